/*
 * Pins the numbers that the tyre formulas must give. The first tests call the static curve and
 * balance helpers directly. The later ones build a bare VehicleController, set its public inputs,
 * hand ComputeTireForces a WheelData from GroundedWheel and read back the force and spin written
 * to it. No scene or physics step runs, so a speed that matters is fed in through
 * SetMeasuredSpeed. Settings a test leaves alone keep the controller's defaults, and many expected
 * values rest on those defaults, so changing one moves results here.
 */
using System.Numerics;
using Drivon;
using Xunit;

namespace Game.Tests.Vehicle;

/// <summary>The curve helpers and the tyre model on single wheels, without a physics step.</summary>
public sealed class TireModelTests
{
    /// <summary>
    /// Wheel radius handed to ComputeTireForces. Spin times R is the tread's surface speed, so a
    /// spin of 8 / R at vy = 8 rolls without slip.
    /// </summary>
    private const float R = 0.31f;

    /// <summary>
    /// The curve is x raised to log(bias) / log(0.5), which puts x = 0.5 exactly at the bias: 0.25
    /// gives exponent 2 and 0.5² = 0.25. Inputs outside 0..1 must land on the end points, and so
    /// must a bias at or beyond 0 or 1, where the logarithm has no usable value.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 0.5f, 0.25f)]
    [InlineData(0.5f, 0.25f, 0.25f)]     // exponent 2
    [InlineData(0.5f, 0.75f, 0.75f)]
    [InlineData(0f, 0.3f, 0f)]
    [InlineData(-2f, 0.3f, 0f)]
    [InlineData(1f, 0.3f, 1f)]
    [InlineData(3f, 0.3f, 1f)]
    [InlineData(0.4f, 0f, 0f)]
    [InlineData(0.4f, -0.5f, 0f)]
    [InlineData(0.4f, 1f, 1f)]
    [InlineData(0.4f, 2f, 1f)]
    public void Bias_passes_through_its_three_points_and_saturates(float x, float bias, float expected)
        => Assert.Equal(expected, DebugUtility.Bias(x, bias, new BiasCache()), 4);

    /// <summary>
    /// The sign is taken off, the curve applied to the size, and the sign put back, so −0.5 with
    /// shape 0.25 gives −0.25.
    /// </summary>
    [Theory]
    [InlineData(-0.5f, 0.25f, -0.25f)]
    [InlineData(0.5f, 0.75f, 0.75f)]
    [InlineData(0.5f, 0.25f, 0.25f)]
    [InlineData(-0.5f, 0.75f, -0.75f)]
    [InlineData(0f, 0.75f, 0f)]
    public void SignedBias_keeps_the_sign_and_mirrors_shapes_above_a_half(float x, float shape, float expected)
        => Assert.Equal(expected, DebugUtility.SignedBias(x, shape, new BiasCache()), 4);

    /// <summary>
    /// Above a half the curve is the lower one turned around, 1 − Bias(1 − x, 1 − shape), not a
    /// plain power. The two agree at x = 0.5 but not elsewhere: at x = 0.1 shape 0.7 gives about
    /// 0.167 here, where the power would give about 0.306. That is why no row uses 0.5.
    /// </summary>
    [Theory]
    [InlineData(0.1f)]
    [InlineData(0.35f)]
    [InlineData(0.8f)]
    public void Shapes_point_three_and_point_seven_are_mirror_images(float x)
        => Assert.Equal(1f - DebugUtility.Bias(1f - x, 0.3f, new BiasCache()), DebugUtility.SignedBias(x, 0.7f, new BiasCache()), 5);

    [Fact]
    public void The_exponent_is_cached_per_bias_and_a_half_leaves_the_cache_alone()
    {
        var cache = new BiasCache();
        Assert.Equal(0.5f, DebugUtility.Bias(0.5f, 0.5f, cache));
        // A bias of 0.5 is a straight line and returns before the cache is touched, so the fields
        // still hold their starting values.
        Assert.Equal(-1f, cache.lastBias);
        Assert.Equal(0f, cache.lastExponent);

        DebugUtility.Bias(0.5f, 0.25f, cache);
        Assert.Equal(0.25f, cache.lastBias);
        Assert.Equal(2f, cache.lastExponent, 3);
        // a second call with the same bias uses the cached exponent, not a new logarithm
        cache.lastExponent = 3f;
        // The planted exponent 3 shows in the result: 0.5³ = 0.125, where a fresh logarithm would
        // give 0.25.
        Assert.Equal(0.125f, DebugUtility.Bias(0.5f, 0.25f, cache), 5);
        // a new bias recomputes it
        DebugUtility.Bias(0.5f, 0.125f, cache);
        // 0.125 is 0.5³, so the recomputed exponent equals the planted 3; lastBias shows that the
        // key moved too.
        Assert.Equal(3f, cache.lastExponent, 3);
        Assert.Equal(0.125f, cache.lastBias);
    }

    /// <summary>
    /// The favoured axle keeps the whole value and the other gets twice its share: at balance 0.75
    /// the front keeps 1000 and the rear gets 1000 × 2 × 0.25 = 500. At 0.5 neither loses anything.
    /// </summary>
    [Theory]
    [InlineData(1000f, 0.75f, 1f, 1000f)]
    [InlineData(1000f, 0.75f, 0f, 500f)]
    [InlineData(1000f, 0.5f, 0f, 1000f)]
    [InlineData(1000f, 0.2f, 1f, 400f)]
    [InlineData(1000f, 0f, 1f, 0f)]
    public void Ramp_balance_takes_the_value_away_from_one_axle_only(float v, float balance, float front, float expected)
        => Assert.Equal(expected, VehicleController.GetRampBalancedValue(v, balance, front), 3);

    /// <summary>
    /// Front gets 2 × balance × value and rear 2 × (1 − balance) × value, so the two always add up
    /// to twice the value. Unlike the ramp, the favoured axle can exceed the value itself: 1.5 at
    /// balance 0.75.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.75f, 1f, 1.5f)]
    [InlineData(1f, 0.75f, 0f, 0.5f)]
    [InlineData(1f, 0.5f, 1f, 1f)]
    [InlineData(2f, 0f, 0f, 4f)]
    public void Balance_shares_twice_the_value_between_the_axles(float v, float balance, float front, float expected)
        => Assert.Equal(expected, VehicleController.GetBalancedValue(v, balance, front), 4);

    // ---------------------------------------------------------------- speed-limited drive force

    [Theory]
    [InlineData(0f, 2000f, 2000f)]            // at rest the full force
    [InlineData(13.89f, 2000f, 1000f)]        // half the limit: half the force (shape 0.5)
    [InlineData(13.89f, 500f, 500f)]          // a small demand is met
    [InlineData(13.89f, -2000f, -2000f)]      // a force against the motion keeps the full cap
    [InlineData(27.78f, 2000f, 0f)]           // at the limit nothing
    [InlineData(30f, 2000f, -159.83f)]        // above it a small force against the motion, whatever the throttle
    [InlineData(30f, 0f, -159.83f)]
    [InlineData(30f, -2000f, -2000f)]         // L − M clamped to −M
    [InlineData(-6f, -2000f, -1000f)]        // reversing at half the reverse limit
    [InlineData(-24f, -2000f, 2000f)]         // twice the reverse limit: the full force against the motion
    public void Drive_force_falls_to_zero_at_the_speed_limit(float speed, float demanded, float expected)
    {
        var c = new VehicleController();
        c.SetMeasuredSpeed(speed);
        // The second argument is the largest force M. The speed-dependent limit is M × (1 − speed
        // / top speed), so at 30 against 27.78 it is 2000 × (1 − 1.0799) = −159.83, and even a
        // closed throttle gets that force.
        Assert.Equal(expected, c.SpeedLimitedDriveForce(demanded, 2000f), 1);
    }

    /// <summary>
    /// A zero limit is a case of its own: the blocked direction gives exactly 0 even when the car
    /// already moves that way, not the opposing force seen above an ordinary limit.
    /// </summary>
    [Theory]
    [InlineData(0f, 2000f, 0f, 12f, 0f)]       // no forward limit: no forward drive from rest
    [InlineData(5f, 2000f, 0f, 12f, 0f)]
    [InlineData(0f, -2000f, 0f, 12f, -2000f)]  // reverse still drives
    [InlineData(5f, -2000f, 0f, 12f, -2000f)]  // and brakes a car rolling forward
    [InlineData(-3f, -2000f, 27.78f, 0f, 0f)]  // no reverse limit: no reverse drive
    [InlineData(0f, -2000f, 27.78f, 0f, 0f)]
    [InlineData(-3f, 2000f, 27.78f, 0f, 2000f)]
    public void A_speed_limit_of_zero_means_no_drive_that_way(float speed, float demanded, float forward, float reverse, float expected)
    {
        var c = new VehicleController { maxSpeedForward = forward, maxSpeedReverse = reverse };
        c.SetMeasuredSpeed(speed);
        float f = c.SpeedLimitedDriveForce(demanded, 2000f);
        // Speed over limit is 0/0 for a car at rest with a zero limit, so a NaN gets its own
        // assertion ahead of the value.
        Assert.False(float.IsNaN(f));
        Assert.Equal(expected, f, 2);
    }

    // ---------------------------------------------------------------- one wheel

    private static WheelData GroundedWheel(bool drive = false, bool brake = true, bool handbrake = false,
        float vy = 0f, float vx = 0f, float spin = 0f, float load = 3000f, Vector2 restForce = default)
        => new()
        {
            wheel = new Wheel { drive = drive, brake = brake, handbrake = handbrake },
            grounded = true,
            normalLoad = load,
            localVelocity = new Vector2(vx, vy),
            localRestForce = restForce,
            angularVelocity = spin,
            frontFactor = 1f,
        };

    /// <summary>
    /// Neither brake flag matters here: the input ratio is the rolling resistance 0.05, and 0.05 ×
    /// the load of 3000 gives 150 against the motion. The rest force of −10000 is far larger, so it
    /// does not decide the result.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void Without_input_every_wheel_brakes_with_the_rolling_resistance(bool brake, bool handbrake)
    {
        var c = new VehicleController();
        var wd = GroundedWheel(brake: brake, handbrake: handbrake, vy: 5f, spin: 4f / R, restForce: new Vector2(0f, -10000f));
        c.ComputeTireForces(wd, R);
        Assert.True(wd.isBraking);
        Assert.Equal(0.05f, wd.inputRatio, 5);
        Assert.Equal(-150f, wd.tireForce.Y, 2);
    }

    /// <summary>
    /// The rest force is what would bring the contact to a stop. Full braking could give more than
    /// 400 under this load, but anything beyond the rest force would push the car backwards, so the
    /// result stays at −400.
    /// </summary>
    [Fact]
    public void The_brake_force_is_taken_from_the_rest_force_and_never_beyond_it()
    {
        var c = new VehicleController { brakeInput = 1f };
        var wd = GroundedWheel(vy: 1f, spin: 0.5f / R, restForce: new Vector2(0f, -400f));
        c.ComputeTireForces(wd, R);
        Assert.Equal(-400f, wd.tireForce.Y, 2);
    }

    /// <summary>
    /// At ratio 1 the slip is the whole ground speed, so the tread runs at 8 − 8 = 0.
    /// </summary>
    [Fact]
    public void A_ratio_brake_of_one_with_a_large_unmet_force_stops_the_wheel_turning()
    {
        var c = new VehicleController { brakeMode = BrakeMode.Ratio, maxBrakeRatio = 1f, brakeInput = 1f };
        var wd = GroundedWheel(vy: 8f, spin: 8f / R);
        c.ComputeTireForces(wd, R);
        Assert.Equal(0f, wd.angularVelocity, 4);
    }

    /// <summary>
    /// The wheel stands still over the ground, so its surface speed is the slip itself. The light
    /// load leaves enough drive force unmet to reach the full slip of 4. Traction control blends
    /// that towards 0.1 by its ratio: halfway is (4 + 0.1) / 2 = 2.05.
    /// </summary>
    [Theory]
    [InlineData(false, 1f, 4f)]
    [InlineData(true, 1f, 0.1f)]
    [InlineData(true, 0.5f, 2.05f)]
    public void Traction_control_limits_the_drive_slip(bool tractionControl, float ratio, float slip)
    {
        var c = new VehicleController { throttleInput = 1f, tractionControl = tractionControl, tractionControlRatio = ratio };
        var wd = GroundedWheel(drive: true, load: 500f);
        c.ComputeTireForces(wd, R);
        Assert.Equal(slip, wd.angularVelocity * R, 3);
    }

    /// <summary>
    /// The ratio stays at its default here. At full ratio the blend ends on 0.1, so raising the
    /// largest slip to 10 changes nothing.
    /// </summary>
    [Fact]
    public void Traction_control_with_ratio_one_gives_a_tenth_whatever_the_largest_drive_slip()
    {
        var c = new VehicleController { throttleInput = 1f, tractionControl = true, maxDriveSlip = 10f };
        var wd = GroundedWheel(drive: true, load: 500f);
        c.ComputeTireForces(wd, R);
        Assert.Equal(0.1f, wd.angularVelocity * R, 3);
    }

    /// <summary>
    /// From 8 m/s the assisted slip of 0.1 leaves 7.9. The handbrake's slip of 10 would give −2,
    /// and the wheel stops at 0 instead of turning backwards.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 7.9f)]    // assist: the brake slip shrinks to 0.1
    [InlineData(1f, 1f, 0f)]      // equal inputs: no assist, and the handbrake settings (slip 10) lock the wheel
    [InlineData(0.5f, 1f, 0f)]
    public void Brake_assist_applies_only_while_the_brake_exceeds_the_handbrake(float brake, float handbrake, float surfaceSpeed)
    {
        var c = new VehicleController { brakeAssist = true, brakeInput = brake, handbrakeInput = handbrake };
        var wd = GroundedWheel(brake: true, handbrake: true, vy: 8f, spin: 8f / R);
        c.ComputeTireForces(wd, R);
        Assert.Equal(surfaceSpeed, wd.angularVelocity * R, 3);
    }

    /// <summary>
    /// The comparison is strict, so a tie goes to the handbrake. Rolling resistance is set to 0 so
    /// that only the two inputs take part; 8 − 2 = 6 is the footbrake case.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, 0f)]   // equal: the handbrake's 10 m/s slip, the wheel locks
    [InlineData(0.6f, 0.5f, 6f)]   // the brake larger: its 2 m/s slip
    public void Equal_brake_and_handbrake_take_the_handbrake_settings(float brake, float handbrake, float surfaceSpeed)
    {
        var c = new VehicleController { brakeInput = brake, handbrakeInput = handbrake, rollingResistance = 0f };
        var wd = GroundedWheel(brake: true, handbrake: true, vy: 8f, spin: 8f / R);
        c.ComputeTireForces(wd, R);
        Assert.Equal(surfaceSpeed, wd.angularVelocity * R, 3);
    }

    /// <summary>
    /// Both axes carry a rest force, so the zeros come from the missing load. Ratios against zero
    /// friction can become NaN, and a NaN spin would carry over into later steps.
    /// </summary>
    [Fact]
    public void A_wheel_without_load_gets_no_force()
    {
        var c = new VehicleController { throttleInput = 1f };
        var wd = GroundedWheel(drive: true, vy: 2f, vx: 1f, load: 0f, restForce: new Vector2(300f, 300f));
        c.ComputeTireForces(wd, R);
        Assert.Equal(0f, wd.tireForce.Length());
        Assert.Equal(0f, wd.dragForce.Length());
        Assert.False(float.IsNaN(wd.angularVelocity));
    }

    [Fact]
    public void An_airborne_driven_wheel_spins_up_by_the_unmet_force()
    {
        var c = new VehicleController { throttleInput = 0.25f };
        var wd = GroundedWheel(drive: true, vy: 3f);
        wd.grounded = false;
        // Marker values: the airborne path must leave the friction limit as it was, which the last
        // assertion checks.
        wd.frictionLimit = new Vector2(7f, 9f);
        // At 3 m/s the speed-limited cap is 2000 × (1 − 3 / 27.78), about 1784, well above the 425
        // demanded.
        c.SetMeasuredSpeed(3f);
        c.ComputeTireForces(wd, R);
        // p = 0.25 × 1.05 − 0.05, F = 2000 × p = 425 (below the cap); surface speed vy + 4 × clamp01(425 / 1000)
        Assert.Equal(3f + 4f * 0.425f, wd.angularVelocity * R, 3);
        Assert.Equal(Vector2.Zero, wd.tireForce);
        Assert.Equal(new Vector2(7f, 9f), wd.frictionLimit);
    }

    /// <summary>
    /// NaN makes every ordered comparison false, so the first two rows depend on how the
    /// comparisons are written. Inverting one, or using MathF.Min or MathF.Max, which pass NaN on,
    /// would change them. The 2 and 4 in the call are the brake and drive slips that cap the result
    /// when q is infinite.
    /// </summary>
    [Theory]
    [InlineData(0.05f, float.NaN, true, 0.05f)]              // 0/0 braking: the slip stays
    [InlineData(0.05f, float.NaN, false, 4f)]                // 0/0 driving: counts as above the drive slip
    [InlineData(0.05f, float.PositiveInfinity, true, 2f)]    // no friction: the brake slip rules
    [InlineData(0.05f, float.PositiveInfinity, false, 4f)]
    [InlineData(-0.05f, 1f, true, -1f)]                      // raised with its sign kept
    [InlineData(3f, 1f, true, 3f)]                           // already above: unchanged
    [InlineData(0f, 0.02f, false, 0.1f)]                     // a driving force needs at least 0.1
    public void Least_slip_follows_the_float_rules(float slip, float q, bool braking, float expected)
        => Assert.Equal(expected, VehicleController.ApplyLeastSlip(slip, q, braking, 0.5f, 2f, 4f, 100f), 5);
}
