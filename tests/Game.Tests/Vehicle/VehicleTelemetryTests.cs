/*
 * Checks the telemetry text at two levels, then the debug drawing that goes with it. The format
 * tests feed hand-made wheel data straight to the static append methods and compare whole strings,
 * with no physics step involved. The other table tests run a car built in debug mode, change
 * something on it, step a frame so that the text is composed again, and read the result. The last
 * tests cover log scaling, how long debug lines live and how many the gizmos draw.
 */
using System.Numerics;
using System.Text;
using Drivon;
using Engine;
using Xunit;

namespace Game.Tests.Vehicle;

/// <summary>The telemetry table's lines, its keys, and the debug lines (debug builds only).</summary>
[Collection("engine")]
public sealed class VehicleTelemetryTests
{
    /// <summary>
    /// The callback runs inside the rig's constructor, after the runtime exists and before the car
    /// is built. The flag must be set by then, because a car built in a release runtime gets no
    /// telemetry component. The lambda goes through Runtime.Current since the rig itself is not yet
    /// assigned.
    /// </summary>
    private static VehicleRig DebugRig() => new VehicleRig(extraScene: () => Runtime.Current.App.isDebugBuild = true);

    /// <summary>
    /// Fixed readings with more decimals than are printed, so the expected strings also pin the
    /// rounding: 10 rad/s is 95.49 rpm and prints as 95, and a load of 2943.4 prints as 2943. A
    /// torque of 0 gives the × mark in place of the colon.
    /// </summary>
    private static WheelData Wheel(string name, bool grounded, float torque = 1e-5f)
    {
        var o = new SceneObject(name);
        var wc = o.AddComponent<WheelCollider>();
        wc.motorTorque = torque;
        return new WheelData
        {
            collider = wc, transform = o.transform, grounded = grounded, angularVelocity = 10f,
            suspensionCompression = 0.5f, normalLoad = 2943.4f, tireSlip = new Vector2(0.123f, -0.05f),
            tireForce = new Vector2(-12.4f, 340.2f), normalizedLoad = 1.234f, combinedTireSlip = 0.46f,
            hit = new WheelHit { force = 2900f },
        };
    }

    /// <summary>
    /// Maps a case name to one append call, so the theory's rows can stay plain strings. An unknown
    /// name appends nothing and fails against the expected text. The force sum f is needed by the
    /// calls but not looked at here.
    /// </summary>
    private static string Line(string kind)
    {
        var sb = new StringBuilder();
        float f = 0f;
        switch (kind)
        {
            // 3.5 m/s × 3.6 = 12.6 km/h, and about 7.8 mph.
            case "speed": VehicleTelemetry.AppendSpeedLine(sb, 3.5f, 90f); break;
            // The minus signs must fit inside the columns: -12.25 prints as -12.3, and the km/h
            // value is -44.1.
            case "speed backwards": VehicleTelemetry.AppendSpeedLine(sb, -12.25f, -179.9f); break;
            case "wheel driven": VehicleTelemetry.AppendWheelLine(sb, Wheel("FrontLeft", true), TelemetryMode.TireSlipAndForce, ref f); break;
            case "wheel held": VehicleTelemetry.AppendWheelLine(sb, Wheel("RearRight", true, 0f), TelemetryMode.TireSlipAndForce, ref f); break;
            case "wheel in the air": VehicleTelemetry.AppendWheelLine(sb, Wheel("RearRight", false), TelemetryMode.TireSlipAndForce, ref f); break;
            case "wheel on grass":
                var onGrass = Wheel("FrontRight", true);
                // Without this material the same mode prints "no mat" in place of the grip, drag
                // and name columns.
                onGrass.groundMaterial = new GroundMaterial { physicMaterial = new PhysicMaterial("grass"), grip = 0.7f, drag = 0.45f };
                VehicleTelemetry.AppendWheelLine(sb, onGrass, TelemetryMode.GroundMaterial, ref f);
                break;
            case "wheel on no material": VehicleTelemetry.AppendWheelLine(sb, Wheel("FrontRight", true), TelemetryMode.GroundMaterial, ref f); break;
            // Perceived mass is the force sum over the strength of gravity: 9810 / 9.81 = 1000.
            // Gravity is passed as a negative number, yet the mass prints positive.
            case "mass": VehicleTelemetry.AppendMassLines(sb, 9810f, -9.81f, 1000f); break;
            // With zero gravity there is nothing to divide by, so a dash fills the column while
            // the body's own mass still prints.
            case "mass without gravity": VehicleTelemetry.AppendMassLines(sb, 9810f, 0f, 1200f); break;
            case "audio": VehicleTelemetry.AppendAudioLine(sb, 3, 2500.4f); break;
            case "damage": VehicleTelemetry.AppendDamageLine(sb, 0.26f, 0f, 0.421f, false); break;
            // 12.50 fills the five-character column, so the space after the colon seen in the
            // other damage row disappears.
            case "damage repairing": VehicleTelemetry.AppendDamageLine(sb, 12.5f, 1f, 3f, true); break;
        }
        return sb.ToString();
    }

    [Theory]
    [InlineData("speed", "V:   3.5 m/s   12.6 km/h   7.8 mph   90.0º\n\n")]
    [InlineData("speed backwards", "V: -12.3 m/s  -44.1 km/h -27.4 mph  -179.9º\n\n")]
    [InlineData("wheel driven", "FrontLeft :   95 rpm  C: 0.50  F: 2943  Sx:  0.12 Sy: -0.05 Fx:  -12 Fy:  340  \n")]
    [InlineData("wheel held", "RearRight ×   95 rpm  C: 0.50  F: 2943  Sx:  0.12 Sy: -0.05 Fx:  -12 Fy:  340  \n")]
    [InlineData("wheel in the air", "RearRight :   95 rpm  C: 0.--  \n")]
    [InlineData("wheel on grass", "FrontRight:   95 rpm  C: 0.50  F: 1.2 %  Slip: 0.5  Grip: 0.7 Drag: 0.5  [grass]\n")]
    [InlineData("wheel on no material", "FrontRight:   95 rpm  C: 0.50  F: 1.2 %  Slip: 0.5  no mat\n")]
    [InlineData("mass", "\n     ΣF:  9810  Perceived mass: 1000.0\n                Rigidbody mass: 1000.0\n")]
    [InlineData("mass without gravity", "\n     ΣF:  9810  Perceived mass:      —\n                Rigidbody mass: 1200.0\n")]
    [InlineData("audio", "\nAudio gear/rpm: 3  2500")]
    [InlineData("damage", "\nDamage mesh/collider/node: 0.26 0.00 0.42  ")]
    [InlineData("damage repairing", "\nDamage mesh/collider/node:12.50 1.00 3.00  REPAIRING")]
    public void Each_line_keeps_its_format(string kind, string expected)
    {
        // Wheel creates scene objects, so a fresh runtime is set up before Line is called.
        _ = new VehicleRig();
        Assert.Equal(expected, Line(kind));
    }

    [Fact]
    public void Only_grounded_wheels_add_to_the_force_sum()
    {
        var rig = new VehicleRig();
        float f = 0f;
        var sb = new StringBuilder();
        VehicleTelemetry.AppendWheelLine(sb, Wheel("A", true), TelemetryMode.TireSlipAndForce, ref f);
        VehicleTelemetry.AppendWheelLine(sb, Wheel("B", false), TelemetryMode.TireSlipAndForce, ref f);
        VehicleTelemetry.AppendWheelLine(sb, Wheel("C", true), TelemetryMode.GroundMaterial, ref f);
        // A and C add their hit force of 2900 each and B, off the ground, adds nothing. Using
        // normalLoad instead would give 5886.8. C is appended in the other mode, which shows that
        // the sum does not depend on the columns shown.
        Assert.Equal(5800f, f);
        _ = rig;
    }

    [Fact]
    public void A_debug_build_car_shows_its_whole_table_and_a_release_car_has_none()
    {
        Assert.Null(new VehicleRig().car.GetComponent<VehicleTelemetry>());
        var rig = DebugRig().Settle(1f);
        var tele = rig.car.GetComponent<VehicleTelemetry>()!;
        Assert.Same(rig.vc, tele.target);
        rig.rt.Frame(VehicleRig.Step);
        // The indexes follow the table's layout: speed, a blank, four wheels at 2 to 5, a blank,
        // then the force sum at 7 and the body mass at 8. The damage line is last as long as no
        // debug text is set.
        var lines = tele.text.Split('\n');
        Assert.StartsWith("V: ", lines[0]);
        Assert.Equal("", lines[1]);
        Assert.StartsWith("WheelFrontLeftCollider", lines[2]);
        Assert.StartsWith("WheelRearRightCollider", lines[5]);
        Assert.StartsWith("     ΣF:", lines[7]);
        Assert.Contains("Perceived mass:", lines[7]);
        Assert.Equal("                Rigidbody mass: 1200.0", lines[8]);
        Assert.StartsWith("Damage mesh/collider/node: 0.00 0.00 0.00", lines[^1]);

        // The dent gives the repair something to undo, so it is still under way when the next
        // frame composes the text.
        rig.car.GetComponent<VehicleDamage>()!.Dent(new Vector3(0f, 0.5f, 1.8f), new Vector3(0f, 0f, -10f));
        rig.car.GetComponent<VehicleDamage>()!.Repair();
        rig.rt.Frame(VehicleRig.Step);
        Assert.EndsWith("  REPAIRING", tele.text);

        rig.vc.debugText = "assist on";
        rig.rt.Frame(VehicleRig.Step);
        // The controller's debug text comes after the damage line, set apart by one empty line.
        Assert.EndsWith("\n\nassist on", tele.text);
    }

    [Fact]
    public void A_car_in_the_air_sums_no_force()
    {
        var rig = DebugRig().Settle(0.5f);
        // In the 0.1 s that follows the car falls only about 5 cm of these 20 m, so all four
        // wheels stay clear of the ground.
        rig.rb.position = rig.rb.position + new Vector3(0f, 20f, 0f);
        rig.Run(0.1f);
        var text = rig.car.GetComponent<VehicleTelemetry>()!.text;
        Assert.Equal(4, text.Split('\n').Count(l => l.EndsWith("C: 0.--  ")));
        // A zero sum under normal gravity gives a perceived mass of 0.0; the dash is kept for zero
        // gravity.
        Assert.Contains("     ΣF:     0  Perceived mass:    0.0", text);
    }

    [Fact]
    public void Y_shows_and_hides_the_table_and_shift_y_switches_the_columns_and_leaves_it_shown()
    {
        var rig = DebugRig().Settle(0.2f);
        var input = new ScriptedInput();
        rig.rt.Input.source = input;
        var tele = rig.car.GetComponent<VehicleTelemetry>()!;
        // every key of a chord goes down in the same frame
        void Tap(params Key[] keys)
        {
            var r = input.current;
            foreach (var k in keys) r.SetKey(k, true);
            input.Enqueue(r);
            input.current = r;
            rig.rt.Frame(VehicleRig.Step);
            // Releasing the keys in a frame of their own makes the next Tap a new press. If they
            // stayed down, a second Y would not be seen as going down again.
            foreach (var k in keys) r.SetKey(k, false);
            input.Enqueue(r);
            input.current = r;
            rig.rt.Frame(VehicleRig.Step);
        }
        Assert.True(tele.show);
        // The draw commands are read after a frame, so one is run before looking for the window's
        // title.
        rig.rt.Frame(VehicleRig.Step);
        Assert.Contains(rig.rt.Gui.commands, c => c.text == "Telemetry");
        Tap(Key.Y);
        Assert.False(tele.show);
        Assert.DoesNotContain(rig.rt.Gui.commands, c => c.text == "Telemetry");
        Tap(Key.Y);
        Assert.True(tele.show);
        // The chord contains Y as well, so this also checks that the plain Y toggle does not fire
        // and hide the table.
        Tap(Key.LeftShift, Key.Y);
        Assert.Equal(TelemetryMode.GroundMaterial, tele.dataMode);
        Assert.True(tele.show);
        // The percent sign before the slip column occurs only in the ground material layout, so
        // the text itself has changed and not just the mode.
        Assert.True(tele.text.Contains(" %  Slip:"), tele.text);
        Tap(Key.RightShift, Key.Y);
        Assert.Equal(TelemetryMode.TireSlipAndForce, tele.dataMode);
        Assert.True(tele.show);
        var label = rig.rt.Gui.commands.First(c => c.kind == GuiKind.Label && c.text == tele.text);
        Assert.Same(GuiFont.Monospace, label.font);
        Assert.Equal(10, label.fontSize);
        Assert.Equal(new Rect(16, 28, 400, 270).ToString(), label.rect.ToString());
    }

    [Fact]
    public void Gravity_zero_prints_a_dash_for_the_perceived_mass()
    {
        var rig = DebugRig().Settle(0.5f);
        // Gravity is set through a static member and not through the rig, so the finally block
        // puts the old value back even when the assertion throws.
        var g = Physics.gravity;
        try
        {
            Physics.gravity = Vector3.Zero;
            rig.rt.Frame(VehicleRig.Step);
            Assert.Contains("Perceived mass:      —\n", rig.car.GetComponent<VehicleTelemetry>()!.text);
        }
        finally { Physics.gravity = g; }
    }

    [Fact]
    public void Log_scale_shortens_a_vector_to_the_log_of_one_plus_its_length()
    {
        // The vector has length e - 1, about 1.718, so the scaled length is ln(1 + 1.718) = 1. The
        // dot product of 1 below shows that the direction is kept.
        var v = Vector3.Normalize(new Vector3(1f, 2f, -2f)) * (MathF.E - 1f);
        var s = DebugUtility.LogScale(v);
        Assert.Equal(1f, s.Length(), 5);
        Assert.Equal(1f, Vector3.Dot(Vector3.Normalize(s), Vector3.Normalize(v)), 5);
        // A zero vector has no direction to normalise, and must come out as zero and not NaN.
        Assert.Equal(Vector3.Zero, DebugUtility.LogScale(Vector3.Zero));
        Assert.Equal(MathF.Log(1001f), DebugUtility.LogScale(new Vector3(0f, 1000f, 0f)).Y, 3);
    }

    [Fact]
    public void Debug_lines_are_kept_in_debug_builds_only_and_last_their_duration()
    {
        var rig = new VehicleRig();
        var lines = rig.rt.GetSystem<DebugLines>();
        Engine.Debug.DrawLine(Vector3.Zero, Vector3.One, Color.red);
        Assert.Equal(0, lines.Count);

        rig.rt.App.isDebugBuild = true;
        Engine.Debug.DrawLine(Vector3.Zero, Vector3.One, Color.red);
        Engine.Debug.DrawRay(Vector3.Zero, Vector3.UnitY * 2f, Color.green, 0.5f);
        Assert.Equal(2, lines.Count);
        // A ray is stored as a line from its origin to origin plus direction. Index 1 relies on
        // lines being kept in the order drawn.
        Assert.Equal(new Vector3(0f, 2f, 0f), lines[1].end);
        var frame = new RenderPlanner().Plan(rig.rt);
        Assert.Contains(lines, frame.extras);
        // After two frames (0.04 s) the red line, drawn without a duration, is gone and the green
        // one with 0.5 s remains. The further 0.6 s takes that past its time too.
        rig.rt.Frame(VehicleRig.Step);
        rig.rt.Frame(VehicleRig.Step);
        Assert.Equal(1, lines.Count);
        rig.Run(0.6f);
        Assert.Equal(0, lines.Count);
    }

    [Fact]
    public void The_gizmos_draw_the_centre_of_mass_cross_and_every_wheel()
    {
        var rig = DebugRig().Settle(0.5f);
        var tele = rig.car.GetComponent<VehicleTelemetry>()!;
        tele.gizmos = true;
        var lines = rig.rt.GetSystem<DebugLines>();
        rig.rt.Frame(VehicleRig.Step);
        // 3 for the centre of mass; per grounded wheel the load line, two crosses, force and slip
        Assert.Equal(3 + 4 * (1 + 3 + 3 + 2), lines.Count);
        for (int i = 0; i < lines.Count; i++) Assert.True(VehicleRig.Finite(lines[i].start) && VehicleRig.Finite(lines[i].end));
    }
}
