/*
 * Drives the car in the VehicleLab scene by on-screen buttons and keys and checks speed, heading,
 * car choice, impacts and holding on a slope. Lab loads the scene with a scripted input and lets
 * 30 frames pass; Centre finds where the pointer must press a named button. Tests queue or hold
 * input, advance frames and read the lab's current car. RunUntil stops early when a condition is
 * met, and a result above zero counts as success.
 */
using System.Numerics;
using Drivon;
using Engine;
using Xunit;
using Xunit.Abstractions;
using static Game.Tests.Shell.ShellFixture;

namespace Game.Tests.Vehicle;

/// <summary>The test track scene, driven through the same input path as the window (keys and the pointer).</summary>
[Collection("engine")]
public sealed class VehicleLabTests
{
    private readonly ITestOutputHelper _out;
    public VehicleLabTests(ITestOutputHelper output) => _out = output;

    private static (Runtime rt, ScriptedInput input, VehicleLab lab) Lab()
    {
        var build = GameBuild.Create();
        var rt = NewRuntime(build);
        var input = new ScriptedInput();
        rt.Input.source = input;
        rt.LoadNow(build.IndexOf("VehicleLab"));
        Frames(rt, 30);
        return (rt, input, EngineObject.FindObjectOfType<VehicleLab>()!);
    }

    private static System.Numerics.Vector2 Centre(string name)
    {
        var r = SceneObject.Find(name)!.GetComponent<RectTransform>()!.screenRect.center;
        // The button's rectangle counts Y from the bottom and the pointer from the top, so Y is
        // flipped: on a screen 720 high, a centre at 100 is pressed at 620.
        return new System.Numerics.Vector2(r.X, Screen.height - r.Y);
    }

    [Fact]
    public void The_gas_and_steer_buttons_drive_the_car()
    {
        var (rt, input, lab) = Lab();
        var start = lab.car!.transform.position;
        float yaw0 = lab.car.transform.eulerAngles.Y;
        input.Press(Centre("GasButton"));
        // The hold lasts as many frames as are run on the next line, so the gas stays pressed for
        // the whole drive.
        input.Hold(120);
        Frames(rt, 120);
        _out.WriteLine($"gas button: {lab.vehicle!.speed:0.00} m/s");
        Assert.True(lab.vehicle.speed > 3f, $"speed {lab.vehicle.speed}");
        input.Release();
        // Steering comes after the gas on purpose: the car has to be rolling still, because turned
        // wheels do not change the heading of a standing car.
        input.Press(Centre("SteerRightButton"));
        input.Hold(60);
        Frames(rt, 62);
        // The signed difference is positive for a right turn and stays correct when the yaw passes
        // 360.
        float turned = Mathx.DeltaAngle(yaw0, lab.car.transform.eulerAngles.Y);
        _out.WriteLine($"steer right button: turned {turned:0.0} degrees");
        Assert.True(turned > 5f, $"turned {turned}");
        input.Release();
        Assert.True(Vector3.Distance(start, lab.car.transform.position) > 5f);
    }

    [Fact]
    public void The_keyboard_drives_brakes_with_the_handbrake_and_picks_cars()
    {
        var (rt, input, lab) = Lab();
        input.KeyDown(Key.W);
        Frames(rt, 150);
        Assert.True(lab.vehicle!.speed > 5f, $"speed {lab.vehicle.speed}");
        input.KeyUp(Key.W);
        input.KeyDown(Key.Space);
        Frames(rt, 200);
        Assert.True(MathF.Abs(lab.vehicle.speed) < 0.05f, $"speed {lab.vehicle.speed}");
        input.KeyUp(Key.Space);
        Frames(rt, 2);
        // The number keys count from 1 and the cars from 0, so key 4 picks index 3, and Tab then
        // moves on to Car4.
        input.KeyDown(Key.Alpha4);
        Frames(rt, 2);
        input.KeyUp(Key.Alpha4);
        Frames(rt, 2);
        Assert.Equal("Car3", lab.car!.name);
        Assert.Equal(3, lab.carIndex);
        // Exactly one controller may be left, which shows that the car chosen before was removed
        // and not just hidden.
        Assert.Single(EngineObject.FindObjectsOfType<VehicleController>());
        input.KeyDown(Key.Tab);
        Frames(rt, 2);
        input.KeyUp(Key.Tab);
        Frames(rt, 2);
        Assert.Equal("Car4", lab.car!.name);
        // The static instance must move to the new car too, or code that reads it would still
        // address the removed one.
        Assert.Same(lab.vehicle, VehicleController.instance);
    }

    [Fact]
    public void The_lab_is_no_race_level_and_offers_every_ground()
    {
        var b = GameBuild.Create();
        int lab = b.IndexOf("VehicleLab");
        // The scene's build index lies behind the last race level, which keeps it out of the range
        // of levels.
        Assert.True(lab > b.LastLevel);
        // Called for its effect alone: it loads the scene that the lookups below search.
        var (_, _, _) = Lab();
        var m = EngineObject.FindObjectOfType<GroundMaterialManager>()!;
        // The order is part of the check, since the next line reads the grass entry by its index
        // 2.
        Assert.Equal(new[] { "Asphalt", "Concrete", "Grass" }, m.groundMaterials.Select(g => g.physicMaterial!.name));
        Assert.Equal(SurfaceType.Soft, m.groundMaterials[2].surfaceType);
        Assert.NotNull(SceneObject.Find("MovingPlatform")!.GetComponent<RigidBody>());
        // Euler angles are reported from 0 to 360, so a slope of 10 degrees upwards reads as 350;
        // -350 + 360 turns it back into 10.
        Assert.Equal(10f, -SceneObject.Find("HillUp")!.transform.eulerAngles.X + 360f, 2);
    }

    [Fact]
    public void After_a_handbrake_stop_the_gas_button_drives_off_again()
    {
        var (rt, input, lab) = Lab();
        input.KeyDown(Key.Up);
        Frames(rt, 150);
        input.KeyUp(Key.Up);
        input.KeyDown(Key.Space);
        // The handbrake is let go before the gas is pressed, so the car may not stay held by the
        // stop that came before.
        Frames(rt, 90);
        input.KeyUp(Key.Space);
        input.Press(Centre("GasButton"));
        input.Hold(150);
        Frames(rt, 150);
        _out.WriteLine($"after the handbrake stop, gas button: {lab.vehicle!.speed:0.00} m/s, throttle {lab.vehicle.throttleInput}, handbrake {lab.vehicle.handbrakeInput}, torques {string.Join(",", lab.vehicle.wheelData.Select(w => w.collider.motorTorque))}");
        Assert.True(lab.vehicle.speed > 3f, $"speed {lab.vehicle.speed}");
    }

    [Fact]
    public void Driving_into_the_wall_reports_impacts()
    {
        var (rig, input, lab) = Lab();
        // Opened before the drive starts, so that the line logged at the moment of the impact is
        // caught.
        using var log = new LogCapture();
        // the wall stands 50 m ahead of the start
        input.KeyDown(Key.W);
        float t = RunUntil(rig, () => lab.impactCount > 0, 20f);
        _out.WriteLine($"first impact after {t:0.00} s at z {lab.car!.transform.position.Z:0.0}");
        Assert.True(t > 0f, "the car hit something");
        Assert.Contains(log.lines, l => l.text.StartsWith("Vehicle lab: impact at "));
    }

    [Fact]
    public void The_car_climbs_the_hill_and_the_handbrake_holds_it_on_the_slope()
    {
        var (rt, input, lab) = Lab();
        lab.spawnPosition = new Vector3(17f, 0.05f, 2f);
        // The spawn position takes effect through this call, which places a new car in line with
        // the hill; the lab's car has to be read after it.
        lab.Spawn(0);
        Frames(rt, 30);
        input.KeyDown(Key.W);
        float t = RunUntil(rt, () => lab.car!.transform.position.Y > 0.6f, 10f);
        _out.WriteLine($"on the slope after {t:0.00} s, at {lab.car!.transform.position}");
        Assert.True(t > 0f, "the car went up the hill");
        // brake and handbrake together, then only the handbrake once stopped (the brake key would reverse)
        input.KeyUp(Key.W);
        input.KeyDown(Key.S);
        input.KeyDown(Key.Space);
        Assert.True(RunUntil(rt, () => lab.vehicle!.speed < 0.3f, 5f) > 0f);
        input.KeyUp(Key.S);
        // The car gets 60 frames to finish rocking before its place is noted, otherwise that
        // movement would count as sliding.
        Frames(rt, 60);
        var held = lab.car.transform.position;
        // Nose up is a negative pitch and reads as 350 here, so the range 349 to 351 shows that
        // the whole car stands on the 10 degree slope.
        Assert.InRange(lab.car.transform.eulerAngles.X, 360f - 11f, 360f - 9f);   // nose up 10°
        Frames(rt, 300);
        float moved = Vector3.Distance(held, lab.car.transform.position);
        _out.WriteLine($"held on the slope: moved {moved * 100f:0.00} cm in 5 s");
        Assert.True(moved < 0.05f, $"moved {moved} m");
    }
}
