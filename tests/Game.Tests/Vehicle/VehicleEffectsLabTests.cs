/*
 * Drives the VehicleLab scene with scripted keys and checks what happens to the car's mesh,
 * telemetry text, on-screen table and time scale. Lab builds a runtime, sets the debug flag, loads
 * the scene and lets 30 frames pass; the tests then press keys, advance frames and read the
 * components. The last test goes another way: it runs the whole host in this process with
 * command-line options and inspects the scene objects that remain afterwards.
 */
using System.Numerics;
using Drivon;
using Engine;
using Xunit;
using Xunit.Abstractions;
using static Game.Tests.Shell.ShellFixture;

namespace Game.Tests.Vehicle;

/// <summary>Damage, repair, telemetry and the tools on the test track of a debug build, through the keys a player presses.</summary>
[Collection("engine")]
public sealed class VehicleEffectsLabTests
{
    private readonly ITestOutputHelper _out;
    public VehicleEffectsLabTests(ITestOutputHelper output) => _out = output;

    private static (Runtime rt, ScriptedInput input, VehicleLab lab) Lab(bool debug)
    {
        var build = GameBuild.Create();
        var rt = NewRuntime(build);
        // Has to come before the scene load, because whether the lab's car carries telemetry
        // depends on this flag.
        rt.App.isDebugBuild = debug;
        var input = new ScriptedInput();
        rt.Input.source = input;
        rt.LoadNow(build.IndexOf("VehicleLab"));
        Frames(rt, 30);
        return (rt, input, EngineObject.FindObjectOfType<VehicleLab>()!);
    }

    private static bool AllFinite(Mesh m)
    {
        foreach (var v in m.vertices) if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z)) return false;
        foreach (var n in m.normals) if (!float.IsFinite(n.X) || !float.IsFinite(n.Y) || !float.IsFinite(n.Z)) return false;
        return true;
    }

    [Fact]
    public void Crashing_into_the_wall_dents_the_car_and_r_repairs_it()
    {
        var (rt, input, lab) = Lab(debug: true);
        var damage = lab.car!.GetComponent<VehicleDamage>()!;
        var body = damage.meshes[0].mesh!;
        // The crash changes the mesh's vertices, so the undamaged shape is kept as a copy to
        // measure both the dents and the repair against.
        var rest = (Vector3[])body.vertices.Clone();
        input.KeyDown(Key.W);
        // RunUntil gives a time above zero once the condition is met, so this fails if 20 seconds
        // pass without damage.
        Assert.True(RunUntil(rt, () => damage.meshDamage > 0f, 20f) > 0f, "the wall dented the car");
        input.KeyUp(Key.W);
        Frames(rt, 60);
        // Vertices are paired by index, so the largest distance between old and new place is the
        // deepest dent; this relies on the damage keeping the vertex order.
        float worst = rest.Select((r, i) => Vector3.Distance(r, body.vertices[i])).Max();
        _out.WriteLine($"deepest dent {worst:0.000} m, mesh damage {damage.meshDamage:0.00}");
        // A dent has to be at least 5 cm to count and may reach 0.5 m; the extra 0.0001 only
        // absorbs float rounding.
        Assert.InRange(worst, 0.05f, 0.5f + 1e-4f);
        Assert.True(AllFinite(body));
        var tele = lab.car.GetComponent<VehicleTelemetry>()!;
        Assert.DoesNotContain("Damage mesh/collider/node: 0.00", tele.text);

        input.KeyDown(Key.R);
        Frames(rt, 2);
        input.KeyUp(Key.R);
        // The repair is spread over time, so two frames after the key press it must still be under
        // way.
        Assert.True(damage.isRepairing);
        Assert.EndsWith("REPAIRING", tele.text.TrimEnd('\n'));
        Assert.True(RunUntil(rt, () => !damage.isRepairing, 8f) > 0f, "the repair ended");
        // Each vertex has to come back to within 2 mm of its place before the crash, not to the
        // exact bits.
        for (int i = 0; i < rest.Length; i++) Assert.True(Vector3.Distance(rest[i], body.vertices[i]) < 0.002f);
        Assert.Equal(0, rt.ExceptionCount);
    }

    [Fact]
    public void The_lab_hands_its_car_to_the_manager_and_the_tools()
    {
        var (rt, input, lab) = Lab(debug: false);
        var manager = EngineObject.FindObjectOfType<VehicleManager>()!;
        Assert.Same(lab.vehicle, manager.current);
        Assert.NotNull(lab.car!.GetComponent<RigidbodyPause>());
        Assert.NotNull(lab.car.GetComponent<RigidbodyImpulse>());
        // a release build's car has no telemetry
        Assert.Null(lab.car.GetComponent<VehicleTelemetry>());
        input.KeyDown(Key.Tab);
        Frames(rt, 2);
        input.KeyUp(Key.Tab);
        Frames(rt, 2);
        // The car is read from the lab again, since Tab puts another one in place and the manager
        // must follow to that new vehicle.
        Assert.Equal("Car1", lab.car!.name);
        Assert.Same(lab.vehicle, manager.current);
        Assert.True(lab.car.GetComponent<VehicleDamage>()!.enableRepairKey);
        // R repairs here: the first-scene reload sits on F5
        input.KeyDown(Key.R);
        Frames(rt, 2);
        Assert.Equal("VehicleLab", Scenes.GetActiveScene().name);
        input.KeyUp(Key.R);
        input.KeyDown(Key.T);
        Frames(rt, 2);
        Assert.Equal(0.3f, Time.timeScale);
    }

    [Fact]
    public void In_a_debug_build_the_table_sits_top_left_and_the_lab_lines_move_below_it()
    {
        var (rt, input, lab) = Lab(debug: true);
        var speed = SceneObject.Find("Speed")!.GetComponent<RectTransform>()!;
        float shown = speed.anchoredPosition.Y;
        // The table's title is expected at x 8, y 11 in the drawn commands: 8 from the corner plus
        // 3 inside the frame.
        Assert.Contains(rt.Gui.commands, c => c.text == "Telemetry" && c.rect.x == 8f && c.rect.y == 8f + 3f);
        input.KeyDown(Key.Y);
        Frames(rt, 2);
        input.KeyUp(Key.Y);
        Frames(rt, 2);
        Assert.DoesNotContain(rt.Gui.commands, c => c.text == "Telemetry");
        // Hiding the table frees its space, so the speed line moves up; a larger Y is higher, and
        // the shift must exceed 150.
        Assert.True(speed.anchoredPosition.Y > shown + 150f, $"{speed.anchoredPosition.Y} against {shown}");
    }

    [Fact]
    public void A_debug_autoplay_drive_of_a_minute_ends_with_no_exception_and_no_bad_number()
    {
        Log.ToConsole = false;
        var dir = Path.Combine(Path.GetTempPath(), "vdamage-lab-" + Guid.NewGuid().ToString("N"));
        try
        {
            var o = HostOptions.Parse(new[] { "--headless", "--scene", "VehicleLab", "--autoplay", "--debug", "--frames", "3600", "--seed", "5", "--data-dir", dir });
            // Parse collects bad options in a list, so a mistyped argument shows up here and not
            // as an odd run later.
            Assert.Empty(o.errors);
            var host = new GameHost(o, GameBuild.Create(), GameSetup.Configure);
            Assert.True(host.Start());
            var output = new StringWriter();
            Assert.Equal(0, host.RunHeadless(output));
            _out.WriteLine(output.ToString());
            Assert.Contains("\"exceptions\":0", output.ToString());
            // The scene is still there after the headless run returns, so the state after the last
            // frame can be searched for bad numbers.
            var damage = EngineObject.FindObjectOfType<VehicleDamage>()!;
            Assert.True(AllFinite(damage.meshes[0].mesh!));
            foreach (var n in damage.nodes) Assert.True(VehicleRig.Finite(n.localPosition) && VehicleRig.Finite(n.localRotation));
            Assert.False(string.IsNullOrEmpty(EngineObject.FindObjectOfType<VehicleTelemetry>()!.text));
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }
}
