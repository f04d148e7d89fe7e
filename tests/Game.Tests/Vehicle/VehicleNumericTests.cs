/*
 * Drives one car through set manoeuvres and compares what it does with figures worked out
 * beforehand, within tolerance bands. Each test builds its own VehicleRig, so no state passes
 * between them, and usually lets the car settle before changing anything. It then moves or
 * launches the body directly, or writes the controller's inputs, and steps the engine with Run,
 * RunUntil or a single Frame. Per-step callbacks collect peaks, timings or paths that a final
 * reading would miss. The measured values are written to the test output before most of the
 * assertions, so a failing run still shows them.
 */
using System.Numerics;
using Drivon;
using Engine;
using Xunit;
using Xunit.Abstractions;

namespace Game.Tests.Vehicle;

/// <summary>
/// The reference car's measured behaviour against the figures its formulas give (forces acting in the
/// step they are added): settling, acceleration and top speeds, braking, coasting, the slope hold,
/// turning, a drop, straight running and the wheels' rest.
/// </summary>
[Collection("engine")]
public sealed class VehicleNumericTests
{
    private readonly ITestOutputHelper _out;
    public VehicleNumericTests(ITestOutputHelper output) => _out = output;

    private const float G = 9.81f;

    [Fact]
    public void Settles_from_two_centimetres_above_rest_onto_its_static_load_and_stays()
    {
        // The long settle comes first so that the 2 cm lift starts from true rest. Zeroing the
        // velocity then makes the drop the only disturbance.
        var rig = new VehicleRig().Settle(3f);
        rig.rb.position += new Vector3(0f, 0.02f, 0f);
        rig.rb.velocity = Vector3.Zero;
        rig.Run(2f);
        // 1200 × 9.81 = 11772 N in all, so 2943 N a wheel. The bands allow 1 % on the sum (about
        // 11654 to 11890 N) and 3 % on a single wheel (about 2855 to 3031 N).
        float mg = 1200f * G;
        float total = rig.TotalLoad();
        _out.WriteLine($"total load {total:0.0} N (m·g {mg:0.0}); wheels {string.Join(", ", rig.vc.wheelData.Select(w => w.normalLoad.ToString("0.0")))}");
        Assert.InRange(total, mg * 0.99f, mg * 1.01f);
        foreach (var w in rig.vc.wheelData) Assert.InRange(w.normalLoad, mg / 4f * 0.97f, mg / 4f * 1.03f);
        // The reference point is taken only after the 2 s of settling, so the 1 cm limit measures
        // creep at rest and not the landing.
        var p0 = rig.rb.position;
        rig.Run(10f);
        float drift = Vector3.Distance(p0, rig.rb.position);
        _out.WriteLine($"drift over 10 s {drift * 1000f:0.00} mm");
        Assert.True(drift < 0.01f, $"drifted {drift} m");
    }

    /// <summary>
    /// The figures are the speeds expected at 5 s and 10 s and the highest speed allowed, in m/s. A
    /// zero for 10 s means that no figure is checked there, as in the all-wheel-drive row.
    /// </summary>
    [Theory]
    [InlineData(DriveLayout.Front, 11.57f, 17.95f, 25.69f * 1.005f)]
    [InlineData(DriveLayout.All, 19.40f, 0f, 27.78f * 1.001f)]
    public void Full_throttle_from_rest_reaches_its_limit_and_no_further(DriveLayout drive, float at5, float at10, float ceiling)
    {
        // The with expression makes a changed copy, so the shared Reference entry keeps its front
        // drive for the other tests.
        var rig = new VehicleRig(VehicleRig.Reference with { Drive = drive }).Settle(1f);
        float max = 0f, v5 = 0f, v10 = 0f, t = 0f;
        rig.vc.throttleInput = 1f;
        rig.Run(60f, () =>
        {
            t += VehicleRig.Step;
            max = MathF.Max(max, rig.vc.speed);
            // The time is a sum of 0.02 s float steps and may miss 5 exactly. A window of 0.001 s
            // is far below half a step, so it catches one step only. If it caught none, v5 would
            // stay 0 and fail the range below.
            if (MathF.Abs(t - 5f) < 0.001f) v5 = rig.vc.speed;
            if (MathF.Abs(t - 10f) < 0.001f) v10 = rig.vc.speed;
        });
        _out.WriteLine($"{drive}: v(5) {v5:0.000}, v(10) {v10:0.000}, highest {max:0.000}, after 60 s {rig.vc.speed:0.000}");
        Assert.InRange(v5, at5 * 0.95f, at5 * 1.05f);
        if (at10 > 0f) Assert.InRange(v10, at10 * 0.95f, at10 * 1.05f);
        // The peak over the whole minute is tested, not the final speed, so a brief overshoot
        // fails too. For front drive the ceiling is 25.69 × 1.005, about 25.82 m/s.
        Assert.True(max <= ceiling, $"highest speed {max}");
    }

    [Fact]
    public void Full_reverse_settles_at_its_terminal_speed_and_never_beyond_the_limit()
    {
        var rig = new VehicleRig().Settle(1f);
        float min = 0f;
        rig.vc.throttleInput = -1f;
        // Speed is signed and negative in reverse, so the fastest moment is the minimum.
        rig.Run(60f, () => min = MathF.Min(min, rig.vc.speed));
        _out.WriteLine($"reverse: after 60 s {rig.vc.speed:0.000}, lowest {min:0.000}");
        // With negative bounds the 1.03 factor gives the lower end: the range is about -11.43 to
        // -10.77 m/s.
        Assert.InRange(rig.vc.speed, -11.1f * 1.03f, -11.1f * 0.97f);
        Assert.True(min >= -12f, $"reversed at {min}");
    }

    [Fact]
    public void Full_brake_from_ten_metres_a_second_stops_short_and_does_not_rock_back()
    {
        var rig = new VehicleRig().Settle(1f);
        rig.Launch(10f);
        // Launch sets the body's velocity only. These five steps let the wheels spin up before the
        // brake goes on, and the start point and speed are read after them.
        rig.Run(0.1f);
        var start = rig.rb.position;
        float v0 = rig.vc.speed;
        rig.vc.brakeInput = 1f;
        // The comparison is signed, so a car already moving backwards also counts as stopped.
        // RunUntil gives -1 when 10 s pass without a stop, which the check that t is above 0 turns
        // into a failure.
        float t = rig.RunUntil(() => rig.vc.speed < 0.005f, 10f);
        float distance = Vector3.Distance(start, rig.rb.position);
        float lowest = float.MaxValue;
        // Watching goes on for 2 s after the stop, because springs released by the braking could
        // push the car backwards only then.
        rig.Run(2f, () => lowest = MathF.Min(lowest, rig.vc.speed));
        _out.WriteLine($"brake from {v0:0.000}: stopped in {distance:0.000} m, {t:0.00} s; lowest speed after {lowest:0.0000}");
        Assert.True(t > 0f);
        // Stopping from 10 m/s in 5.75 m means a mean deceleration of 100 / (2 × 5.75), about 8.7
        // m/s².
        Assert.InRange(distance, 5.75f - 0.55f, 5.75f + 0.55f);
        Assert.True(lowest >= -0.02f, $"rocked back at {lowest}");
    }

    [Fact]
    public void Coasting_from_ten_metres_a_second_stops_on_the_rolling_resistance()
    {
        var rig = new VehicleRig().Settle(1f);
        rig.Launch(10f);
        rig.rt.Frame(VehicleRig.Step);
        var start = rig.rb.position;
        // The added step counts the single frame run after the launch. A timeout gives -1 + 0.02,
        // which still falls outside the range.
        float t = rig.RunUntil(() => rig.vc.speed < 0.01f, 30f) + VehicleRig.Step;
        float distance = Vector3.Distance(start, rig.rb.position);
        _out.WriteLine($"coast-down: {t:0.00} s over {distance:0.00} m");
        // The two ranges agree with a steady deceleration of 0.5 m/s²: 10 / 0.5 = 20 s, and 10² /
        // (2 × 0.5) = 100 m.
        Assert.InRange(t, 19f, 21f);
        Assert.InRange(distance, 95f, 105f);
    }

    [Fact]
    public void On_a_ten_degree_slope_the_handbrake_holds_the_car()
    {
        var rig = new VehicleRig(slopeDegrees: 10f, position: new Vector3(0f, 0.02f, 0f));
        // The handbrake is on before the first step, so the car never rolls free. The half second
        // that follows takes in the 2 cm drop and the springs' settling, which must not count as
        // slipping.
        rig.vc.handbrakeInput = 1f;
        rig.Run(0.5f);
        var p0 = rig.rb.position;
        rig.Run(10f);
        float moved = Vector3.Distance(p0, rig.rb.position);
        _out.WriteLine($"slope hold: moved {moved * 100f:0.00} cm in 10 s");
        Assert.True(moved < 0.05f, $"moved {moved} m");
    }

    [Fact]
    public void Rolling_down_a_ten_degree_slope_without_input_the_hold_does_not_engage()
    {
        // facing downhill: the ground rises along +z, the car looks along −z
        var rig = new VehicleRig(slopeDegrees: 10f, position: new Vector3(0f, 0.02f, 60f), yaw: 180f);
        rig.Run(0.2f);
        rig.Launch(1f);
        rig.Run(3f);
        _out.WriteLine($"rolling down: {rig.vc.speed:0.000} m/s after 3 s");
        Assert.True(rig.vc.speed >= 4.2f, $"speed {rig.vc.speed}");
    }

    [Fact]
    public void Full_right_steer_at_three_metres_a_second_turns_right_on_its_radius()
    {
        var rig = new VehicleRig().Settle(1f);
        rig.Launch(3f);
        rig.vc.steerInput = 1f;
        var path = new List<Vector2>();
        float yaw0 = rig.car.transform.eulerAngles.Y, turned = 0f, lastYaw = yaw0;
        rig.Run(30f, () =>
        {
            // hold 3 m/s
            float e = 3f - rig.vc.speed;
            // A proportional speed hold: half a metre a second too slow gives full throttle, half
            // too fast gives full brake. At 2.8 m/s, e is 0.2, so throttle is 0.4 and brake clamps
            // to 0; the two are never applied together.
            rig.vc.throttleInput = Mathx.Clamp(e * 2f, 0f, 1f);
            rig.vc.brakeInput = Mathx.Clamp(-e * 2f, 0f, 1f);
            float yaw = rig.car.transform.eulerAngles.Y;
            // Summing the signed change per step lets the total pass 360. From 359 to 2 degrees
            // adds 3, where a plain subtraction would take off 357.
            turned += Mathx.DeltaAngle(lastYaw, yaw);
            lastYaw = yaw;
            path.Add(new Vector2(rig.rb.position.X, rig.rb.position.Z));
        });
        // Only the second half of the 1500 points is fitted, since the path into the turn is not
        // yet on the final circle.
        var (centre, radius) = FitCircle(path.Skip(path.Count / 2).ToList());
        _out.WriteLine($"turn: radius {radius:0.000} m about {centre}, turned {turned:0} degrees, speed {rig.vc.speed:0.00}");
        // At 3 m/s for 30 s the car covers about 90 m, some three and a half laps of a 4.14 m
        // circle, so one full turn is a loose bound. A left turn would give a negative sum.
        Assert.True(turned > 360f, $"turned {turned} degrees (right is positive)");
        Assert.InRange(radius, 4.14f - 0.4f, 4.14f + 0.4f);
    }

    /// <summary>Least-squares circle through points (the algebraic fit).</summary>
    private static (Vector2 centre, float radius) FitCircle(List<Vector2> pts)
    {
        // Coordinates are taken about the mean point, which makes the first-order sums vanish and
        // leaves two linear equations for the centre. The list must not be empty, or Average
        // throws.
        double mx = pts.Average(p => p.X), my = pts.Average(p => p.Y);
        double suu = 0, svv = 0, suv = 0, suuu = 0, svvv = 0, suvv = 0, svuu = 0;
        foreach (var p in pts)
        {
            double u = p.X - mx, v = p.Y - my;
            suu += u * u; svv += v * v; suv += u * v;
            suuu += u * u * u; svvv += v * v * v; suvv += u * v * v; svuu += v * u * u;
        }
        double a = 0.5 * (suuu + suvv), b = 0.5 * (svvv + svuu);
        // The determinant is zero when the points lie on one line, and the divisions then give no
        // finite centre. The next line solves the pair of equations by Cramer's rule.
        double det = suu * svv - suv * suv;
        double uc = (a * svv - b * suv) / det, vc = (b * suu - a * suv) / det;
        // For (3,0), (2,1), (1,0), (2,-1) the mean is (2,0), suu and svv are 2 and the cubic sums
        // cancel. So uc and vc are 0, and the radius is √(4 / 4) = 1 about (2,0).
        double r = Math.Sqrt(uc * uc + vc * vc + (suu + svv) / pts.Count);
        return (new Vector2((float)(uc + mx), (float)(vc + my)), (float)r);
    }

    [Fact]
    public void A_half_metre_drop_lands_without_bottoming_or_touching_the_body_and_settles()
    {
        var rig = new VehicleRig().Settle(1f);
        float rest = rig.rb.position.Y;
        rig.rb.position += new Vector3(0f, 0.5f, 0f);
        rig.rb.velocity = Vector3.Zero;
        float maxCompression = 0f;
        int steps = 0, landedAt = -1, settledAt = -1;
        bool airborne = false;
        rig.Run(3f, () =>
        {
            steps++;
            // Landing counts only once all four wheels have been off the ground, so contact left
            // over from before the lift is not taken for it.
            if (rig.vc.wheelData.All(w => !w.grounded)) airborne = true;
            if (airborne && landedAt < 0 && rig.vc.wheelData.Any(w => w.grounded)) landedAt = steps;
            foreach (var w in rig.vc.wheelData) maxCompression = MathF.Max(maxCompression, w.suspensionCompression);
            bool still = MathF.Abs(rig.rb.velocity.Y) < 0.05f && MathF.Abs(rig.rb.position.Y - rest) < 0.01f;
            if (still && settledAt < 0) settledAt = steps;
            // Any movement clears the mark, so settledAt ends as the first step of the last
            // unbroken still stretch. A car passing through its rest height on a bounce does not
            // count.
            if (!still) settledAt = -1;
        });
        // Landing at step 14 and settling at step 60 would give 46 × 0.02 = 0.92 s. If either is
        // still -1 the result means nothing, and the check that both are above 0 fails the test.
        float settle = (settledAt - landedAt) * VehicleRig.Step;
        _out.WriteLine($"drop 0.5 m: landed after {landedAt * VehicleRig.Step:0.00} s, highest compression {maxCompression:0.000}, settled {settle:0.00} s after landing, body contacts {rig.contacts.entered}");
        Assert.True(maxCompression < 1f, $"bottomed out ({maxCompression})");
        Assert.Equal(0, rig.contacts.entered);
        Assert.True(landedAt > 0 && settledAt > 0, "landed and settled");
        Assert.True(settle <= 1.5f, $"settled {settle} s after landing");
    }

    [Fact]
    public void A_one_metre_drop_puts_no_NaN_anywhere()
    {
        var rig = new VehicleRig().Settle(1f);
        rig.rb.position += new Vector3(0f, 1f, 0f);
        rig.rb.velocity = Vector3.Zero;
        // Throttle and steering are held through the fall, so the wheels spin and turn without
        // load and then meet the ground in that state.
        rig.vc.throttleInput = 1f;
        rig.vc.steerInput = 0.6f;
        rig.Run(3f, () =>
        {
            Assert.True(VehicleRig.Finite(rig.rb.position) && VehicleRig.Finite(rig.rb.rotation));
            Assert.True(VehicleRig.Finite(rig.rb.velocity) && VehicleRig.Finite(rig.rb.angularVelocity));
            Assert.False(float.IsNaN(rig.vc.speed) || float.IsNaN(rig.vc.steerAngle) || float.IsNaN(rig.vc.speedAngle));
            foreach (var w in rig.vc.wheelData)
            {
                Assert.True(float.IsFinite(w.angularVelocity) && float.IsFinite(w.normalLoad) && float.IsFinite(w.suspensionCompression));
                // One check on the slip's length covers both components, since a NaN in either
                // makes the length NaN.
                Assert.True(float.IsFinite(w.tireForce.X) && float.IsFinite(w.tireForce.Y) && float.IsFinite(w.tireSlip.Length()));
            }
        });
    }

    [Fact]
    public void Twenty_seconds_of_straight_full_throttle_keep_the_line()
    {
        var rig = new VehicleRig().Settle(1f);
        var p0 = rig.rb.position;
        float yaw0 = rig.car.transform.eulerAngles.Y;
        rig.vc.throttleInput = 1f;
        rig.Run(20f);
        // The car starts facing +z, so world X is the sideways offset and Z the distance driven.
        float lateral = MathF.Abs(rig.rb.position.X - p0.X);
        float heading = MathF.Abs(Mathx.DeltaAngle(yaw0, rig.car.transform.eulerAngles.Y));
        _out.WriteLine($"straight: {rig.rb.position.Z - p0.Z:0.0} m, lateral drift {lateral * 100f:0.000} cm, heading change {heading:0.0000} degrees");
        Assert.True(lateral < 0.05f, $"drifted {lateral} m sideways");
        Assert.True(heading < 0.2f, $"turned {heading} degrees");
    }

    [Fact]
    public void A_car_stopped_with_the_handbrake_rests_its_wheels_and_throttle_releases_them()
    {
        var rig = new VehicleRig().Settle(1f);
        rig.Launch(4f);
        rig.Run(0.1f);
        // A motor torque of exactly 1e-5 is read here as a wheel left free to roll, and exactly 0
        // as a wheel put to rest.
        Assert.All(rig.vc.wheelData, w => Assert.Equal(1e-5f, w.collider.motorTorque));
        rig.vc.handbrakeInput = 1f;
        float stop = rig.RunUntil(() => MathF.Abs(rig.vc.speed) < 0.01f, 5f);
        float t = rig.RunUntil(() => rig.vc.wheelData.All(w => w.collider.motorTorque == 0f), 1f);
        _out.WriteLine($"stopped by the handbrake after {stop:0.00} s; every wheel at rest {t:0.00} s later");
        Assert.True(stop > 0f);
        // The lower bound rejects the -1 of a timeout. The upper one allows twelve steps of 0.02
        // s.
        Assert.InRange(t, 0f, 0.25f);
        rig.vc.handbrakeInput = 0f;
        rig.vc.throttleInput = 1f;
        // Only one frame is run, because the driven wheels must be free on the first step after
        // the throttle. The step added to the printed time accounts for it.
        rig.rt.Frame(VehicleRig.Step);
        // the driven wheels roll at once; the others as soon as the car moves off
        Assert.All(rig.vc.wheelData.Where(w => w.wheel.drive), w => Assert.Equal(1e-5f, w.collider.motorTorque));
        float free = rig.RunUntil(() => rig.vc.wheelData.All(w => w.collider.motorTorque == 1e-5f), 1f);
        _out.WriteLine($"every wheel free {free + VehicleRig.Step:0.00} s after the throttle");
        Assert.InRange(free, 0f, 0.25f);
    }
}
