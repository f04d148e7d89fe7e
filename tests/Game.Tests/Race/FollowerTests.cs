/*
 * Pins down how PathFollower places, throws, drops and lands the car. Most tests disable Player,
 * set deviation, speed or isStart by hand, step frames and read the follower's state. That state
 * runs in a cycle: on the path, thrown once the deviation passes the threshold, rising, falling,
 * then landed with a speed boost and back on the path. The expected numbers are exact per-frame
 * results, so a change to a constant or to the order of steps in the follower shows up here.
 */
using System.Numerics;
using Engine;
using Game;
using Xunit;

namespace Game.Tests.Race;

[Collection("engine")]
public sealed class FollowerTests
{
    /// <summary>
    /// Up to the 0.48 bound the roll is 10 degrees per unit of deviation and the lift 0.035; above
    /// it the roll is 35 per unit and the lift 0.18. So 0.3 gives 3 degrees and 0.5 gives 17.5. The
    /// yaw offset is -10 per unit on both sides of the bound.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 17.5f, 0.18f, -5f)]
    [InlineData(0.3f, 3f, 0.035f, -3f)]
    [InlineData(0.48f, 4.8f, 0.035f, -4.8f)]   // single-precision 0.48 is not above the double bound
    [InlineData(-0.6f, -21f, 0.18f, 6f)]
    public void Waiting_pose_rolls_and_lifts_by_deviation(float dev, float roll, float lift, float yawOffset)
    {
        var run = new RaceRun(RaceFixture.StraightLevel(rivals: false));
        var f = run.Follower;
        run.Player.enabled = false;
        f.deviation = dev;
        run.Frames(1);
        Assert.False(f.isStart);
        Assert.Equal(lift, f.offsetFromGround, 4);
        Assert.Equal(roll, RaceFixture.Roll(f.Car.rotation), 1);
        float pathYaw = run.Path.GetRotationAtDistance(f.distanceTravelled, EndOfPathInstruction.Stop).EulerAngles().Y;
        Assert.Equal(yawOffset, Mathx.DeltaAngle(pathYaw, f.Car.rotation.EulerAngles().Y), 1);
        // The roll belongs to the Car child alone; the follower's own transform stays level.
        Assert.Equal(0f, RaceFixture.Roll(f.transform.rotation), 3);
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(0.6f, 0.9f)]
    [InlineData(-0.6f, 0.9f)]
    public void Racing_advance_is_slowed_by_deviation(float dev, float factor)
    {
        var run = new RaceRun(RaceFixture.StraightLevel(rivals: false));
        var f = run.Follower;
        run.Player.enabled = false;
        f.isStart = true;
        // Speed starts at its maximum so that acceleration cannot alter the step, and the
        // threshold of 2 keeps a deviation of 0.6 from throwing the car. One frame then covers 20
        // * Dt, or 0.9 of that when deviated to either side.
        f.MaxSpeed = f.speed = 20f;
        f.deviation = dev;
        f.ejectionThresold = 2f;
        float d0 = f.distanceTravelled;
        run.Frames(1);
        Assert.Equal(20f * RaceRun.Dt * factor, f.distanceTravelled - d0, 4);
        Assert.Equal(f.distanceTravelled, f.GetComponent<DistanceCounter>()!.distance);
    }

    [Fact]
    public void Ejection_needs_more_than_the_threshold_and_sparks_stop_at_0_6()
    {
        var run = new RaceRun(RaceFixture.StraightLevel(rivals: false));
        var f = run.Follower;
        run.Player.enabled = false;
        f.isStart = true;
        f.ejectionThresold = 0.6f;
        // Deviation equal to the threshold keeps the car on the path, and 0.61 throws it. Being
        // thrown also blocks the player's control.
        f.deviation = 0.6f;
        run.Frames(2);
        Assert.True(f.onPath);
        Assert.False(f.spark!.isPlaying);
        f.deviation = 0.61f;
        run.Frames(1);
        Assert.False(f.onPath);
        Assert.True(f.istransation);
        Assert.Equal(1, f.takeOffCount);
        Assert.False(f.Player().permitControl);
    }

    [Fact]
    public void A_surface_out_of_reach_leaves_the_body_where_it_was()
    {
        var run = new RaceRun(RaceFixture.StraightLevel(rivals: false));
        var f = run.Follower;
        run.Player.enabled = false;
        // The first frame puts the body on the surface, so there is a valid position to keep when
        // the next surface lookup finds nothing.
        run.Frames(1);
        var before = f.Car.position;
        f.deviation = 3f;   // 16.5 m across: beyond the slide
        run.Frames(1);
        Assert.Equal(before, f.Car.position);
    }

    [Fact]
    public void Rise_reaches_the_ejection_height_and_the_fall_never_exceeds_0_525_per_frame()
    {
        var run = new RaceRun(RaceFixture.StraightLevel(rivals: false));
        var f = run.Follower;
        run.Player.enabled = false;
        f.isStart = true;
        run.Frames(5);
        f.deviation = 3f;
        f.ejectionThresold = 0.9f;
        run.Frames(1);
        Assert.True(f.istransation);
        // The path height is read on the frame of the throw, because the rise is measured from
        // there.
        float y0 = run.Path.GetPointAtDistance(f.distanceTravelled, EndOfPathInstruction.Stop).Y;
        int frames = 0;
        while (f.istransation && frames < 60) { run.Frames(1); frames++; }
        Assert.InRange(frames, 24, 26);   // about 0.4 s
        // The frame that ends the rise also takes the first fall step, so the body is already
        // lower by fallSpeed; adding it back gives the peak.
        Assert.Equal(y0 + f.ejectionForce, f.transform.position.Y + f.fallSpeed, 3);   // the first fall step has begun
        run.QuietContacts();   // no crash ground: the fall goes on
        // Moved 40 m sideways, the car cannot meet the slide again. The fall lasts all 400 frames,
        // long enough to reach the speed cap, and landingCount stays 0.
        f.transform.position += f.transform.right * 40f;   // drifted away from the slide
        float max = 0f;
        for (int i = 0; i < 400; i++) { run.Frames(1); max = MathF.Max(max, f.fallSpeed); }
        Assert.Equal(0.525f, max, 5);
        Assert.Equal(0, f.landingCount);
    }

    [Fact]
    public void Lost_wings_unfold_in_flight_and_fold_on_landing()
    {
        var run = new RaceRun(RaceFixture.StraightLevel(rivals: false));
        var f = run.Follower;
        run.Player.enabled = false;
        f.isStart = true;
        run.Frames(3);
        f.StartFly();
        run.Seconds(0.6f);
        // An unfolded wing has the identity as its local rotation; a folded left wing is turned to
        // -90 degrees of yaw. DeltaAngle brings a reading of 270 back to -90.
        Assert.Equal(0f, Rot.Angle(f.WingLeft!.transform.localRotation, Quaternion.Identity), 1);
        Assert.True(f.leftWingTrail!.activeSelf);
        Assert.True(f.leftWingTrail.GetComponent<TrailRenderer>()!.emitting);
        f.Land();
        run.Seconds(0.6f);
        Assert.False(f.leftWingTrail.activeSelf);
        Assert.Equal(-90f, Mathx.DeltaAngle(0f, f.WingLeft.transform.localEulerAngles.Y), 1);
    }
}

internal static class FollowerExt
{
    /// <summary>
    /// Fetches the Player on the follower's own object. The "!" only quiets the compiler: without
    /// that component the result is still null.
    /// </summary>
    public static Player Player(this PathFollower f) => f.GetComponent<Player>()!;
}

[Collection("engine")]
public sealed class FlightAndLandingTests
{
    /// <summary>
    /// The sign comes from the side of the heading the body is on, and the size from its distance:
    /// 2 m gives 0.37108, about 0.1855 per metre, which meets the 0.75 cap near 4.04 m.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 1f, 0f)]             // on the path point
    [InlineData(2f, 0f, 0f, 1f, 0.37108f)]        // 2 m to the right, heading along the path
    [InlineData(-2f, 0f, 0f, 1f, -0.37108f)]
    [InlineData(4.1f, 0f, 0f, 1f, 0.75f)]          // beyond about 4.04 m the magnitude stays at 0.75
    [InlineData(0f, 0f, 2f, 1f, 0.37108f)]         // zero signed angle: side +1
    [InlineData(0f, 0f, -2f, 1f, -0.37108f)]       // straight behind: 180 degrees counts as a positive angle
    public void Land_deviation_follows_the_body_side_and_distance(float dx, float dy, float dz, float fz, float expected)
    {
        Assert.Equal(expected, PathFollower.LandDeviationFor(new Vector3(dx, dy, dz), new Vector3(0f, 0f, fz)), 4);
    }

    [Fact]
    public void Landing_boost_adds_ten_then_sets_fifty_after_1_5_s()
    {
        var run = new RaceRun(RaceFixture.StraightLevel(rivals: false));
        var f = run.Follower;
        run.Player.enabled = false;
        f.isStart = true;
        // 33 + 10 gives 43 for both the maximum and the current speed. When the boost ends the
        // maximum is set to 50 outright; it does not return to 33.
        f.MaxSpeed = 33f;
        run.Frames(2);
        f.Land();
        Assert.Equal(43f, f.MaxSpeed);
        Assert.Equal(43f, f.speed);
        Assert.True(f.landBoost);
        Assert.Equal(0f, f.fallSpeed);
        Assert.True(f.nos!.gameObject.activeSelf);
        Assert.Equal(1, f.landingCount);
        run.Seconds(1.45f);
        Assert.True(f.landBoost);
        run.Seconds(0.1f);
        Assert.False(f.landBoost);
        Assert.Equal(50f, f.MaxSpeed);
        Assert.False(f.nos.gameObject.activeSelf);
    }

    [Fact]
    public void An_earlier_landing_cuts_a_later_boost_short()
    {
        var run = new RaceRun(RaceFixture.StraightLevel(rivals: false));
        var f = run.Follower;
        run.Player.enabled = false;
        f.isStart = true;
        run.Frames(2);
        f.Land();
        // The first landing's timer runs out at 1.5 s and the check comes at 1.55 s. The second
        // boost, begun at 1 s, would otherwise last until 2.5 s.
        run.Seconds(1f);
        f.Land();
        run.Seconds(0.55f);
        Assert.False(f.landBoost);   // the first landing's call ended the second boost after 0.55 s
        Assert.Equal(50f, f.MaxSpeed);
    }

    [Fact]
    public void A_thrown_car_falls_back_onto_the_slide_and_lands()
    {
        var run = new RaceRun(RaceFixture.StraightLevel(600f, rivals: false));
        var f = run.Follower;
        run.Player.enabled = false;
        f.isStart = true;
        run.Seconds(1f);
        // 0.95 is past this level's threshold, so one frame is enough for the throw. The car is
        // then left alone until it is back on the path, with 600 frames as the limit against an
        // endless loop.
        f.deviation = 0.95f;
        run.Frames(1);
        Assert.Equal(1, f.takeOffCount);
        int frames = 0;
        while (!f.onPath && frames < 600) { run.Frames(1); frames++; }
        Assert.True(f.onPath, "never landed");
        Assert.Equal(1, f.landingCount);
        // The upper bound is the cap used by LandDeviationFor. The player's target must take the
        // same value, or steering would pull the car away from where it landed.
        Assert.InRange(f.deviation, 0.5f, 0.75f);
        Assert.Equal(f.deviation, f.Player().targetDeviation);
        run.Frames(1);
        // The landed flag is gone one frame later, and by then the camera has its ground damping;
        // the offset needs about three more seconds to blend.
        Assert.False(f.landed);
        Assert.Equal(1.5f, run.Vcam.yawDamping);
        run.Seconds(3.2f);
        Assert.Equal(CameraManagement.GroundOffset, run.Vcam.followOffset);
    }
}
