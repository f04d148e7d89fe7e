/*
 * Checks the timed effects on a car, the player's steering and engine sound, and the order of work
 * within one frame. The effect tests drive the PathFollower directly with the Player component
 * switched off, while the steering tests send touches through RaceRun and let Player pass them on
 * to the follower. Timing is tested by stepping to just before and just after the expected moment.
 * Time.timeScale and the singletons are shared state, which is why the classes sit in the "engine"
 * collection and do not run in parallel with one another.
 */
using System.Numerics;
using Engine;
using Game;
using Xunit;

namespace Game.Tests.Race;

[Collection("engine")]
public sealed class TimedEffectsTests
{
    /// <summary>
    /// Player is disabled so that steering cannot overwrite the deviation a test sets. No touch
    /// will then start the race, so isStart is set by hand, and two frames are run to get the car
    /// moving.
    /// </summary>
    private static (RaceRun run, PathFollower f) Racing()
    {
        var run = new RaceRun(RaceFixture.StraightLevel(800f, rivals: false));
        var f = run.Follower;
        run.Player.enabled = false;
        f.isStart = true;
        run.Frames(2);
        return (run, f);
    }

    [Fact]
    public void Speed_factor_two_for_one_second_then_flame_off_at_2_4_s_with_a_1_4_s_shake()
    {
        var (run, f) = Racing();
        f.ApplyTempMultiplicator(2f, 1f);
        Assert.Equal(2f, f.SpeedMultiplicator);
        Assert.True(f.nos!.gameObject.activeSelf);
        Assert.Equal(0.6f, run.Vcam.amplitudeGain);
        // The steps add up to 0.95, 1.05, 1.45, 2.35 and 2.45 s, which bracket the three ends:
        // factor at 1 s, shake at 1.4 s, flame at 2.4 s.
        run.Seconds(0.95f);
        Assert.Equal(2f, f.SpeedMultiplicator);
        run.Seconds(0.1f);
        Assert.Equal(1f, f.SpeedMultiplicator);
        Assert.Equal(0.6f, run.Vcam.amplitudeGain);
        run.Seconds(0.4f);   // 1.45 s
        Assert.Equal(0f, run.Vcam.amplitudeGain);
        Assert.True(f.nos.gameObject.activeSelf);
        run.Seconds(0.9f);   // 2.35 s
        Assert.True(f.nos.gameObject.activeSelf);
        run.Seconds(0.1f);
        Assert.False(f.nos.gameObject.activeSelf);
        Assert.False(f.dropspark!.isPlaying);
    }

    [Fact]
    public void Overlapping_factors_stack_and_unwind()
    {
        var (run, f) = Racing();
        f.ApplyTempMultiplicator(2f, 1f);
        run.Seconds(0.5f);
        f.ApplyTempMultiplicator(2f, 1f);
        // A factor adds its excess over 1 instead of multiplying: 1 + 1 + 1 = 3, where a product
        // would give 4. The two calls end at 1 s and 1.5 s, and each takes back what it added, so
        // 1.6 s reads 1 again.
        Assert.Equal(3f, f.SpeedMultiplicator);
        run.Seconds(1.1f);
        Assert.Equal(1f, f.SpeedMultiplicator);
    }

    [Fact]
    public void Spread_deviation_makes_101_single_precision_passes()
    {
        var (run, f) = Racing();
        f.deviation = 0f;
        f.ApplyTempDeviation(0.4f, 2f);
        Assert.False(f.deviationModifAuthorization);
        // One pass adds 0.4 / 100 = 0.004, and the first runs inside the call. The loop makes 101
        // passes, so the total is 0.404 and not 0.4; a change to the step count would show here.
        Assert.Equal(0.004f, f.deviation, 6);
        run.Seconds(2.2f);
        Assert.Equal(0.404f, f.deviation, 4);
        Assert.True(f.deviationModifAuthorization);
        Assert.False(f.dropspark!.isPlaying);
    }

    [Fact]
    public void Zero_duration_changes_nothing()
    {
        var (_, f) = Racing();
        f.deviation = 0.2f;
        // A duration of zero must return before the flag, the sparks or the deviation are touched;
        // otherwise the share per pass would have no time to be spread over.
        f.ApplyTempDeviation(0.4f, 0f);
        Assert.Equal(0.2f, f.deviation);
        Assert.True(f.deviationModifAuthorization);
        Assert.False(f.dropspark!.isPlaying);
    }

    [Fact]
    public void Deviation_stop_holds_the_flag_for_its_duration()
    {
        var (run, f) = Racing();
        f.ApplyDeviationStop(0.5f);
        run.Seconds(0.45f);
        Assert.False(f.deviationModifAuthorization);
        run.Seconds(0.1f);
        Assert.True(f.deviationModifAuthorization);
    }
}

[Collection("engine")]
public sealed class SteeringTests
{
    [Fact]
    public void First_touch_starts_the_race_with_no_drag_and_a_big_drag_is_clamped()
    {
        var run = new RaceRun(RaceFixture.StraightLevel(rivals: false));
        var p = run.Player;
        // With dragControl at 1, a 100-pixel drag asks for far more than the slide allows, so the
        // target stops at 0.98. The first touch has no earlier position to compare with, so it
        // gives no drag.
        p.dragControl = 1f;
        run.Press(500f);
        run.Frames(1);
        Assert.True(run.Follower.isStart);
        Assert.Equal(0f, p.targetDeviation);
        run.DragTo(600f);
        run.Frames(1);
        Assert.Equal(0.98f, p.targetDeviation);
        // eased towards the target at the responsiveness rate (10 at low speed)
        Assert.Equal(0.98f * 10f * RaceRun.Dt, run.Follower.deviation, 3);
    }

    [Fact]
    public void Finger_off_follows_the_target_directly_while_it_drifts_to_the_centre()
    {
        var run = new RaceRun(RaceFixture.StraightLevel(rivals: false));
        var p = run.Player;
        run.Press(500f);
        run.Frames(1);
        run.Release();
        // The target is planted after the release, so one frame shows one step of the drift: the
        // target loses the share Dt * releaseHardness of itself. The deviation then equals it
        // exactly, with no easing in between.
        p.targetDeviation = 0.5f;
        run.Frames(1);
        float expected = 0.5f - 0.5f * RaceRun.Dt * p.releaseHardness;
        Assert.Equal(expected, p.targetDeviation, 5);
        Assert.Equal(p.targetDeviation, run.Follower.deviation);
    }

    [Fact]
    public void Control_is_blocked_for_0_35_s_in_unscaled_time()
    {
        var run = new RaceRun(RaceFixture.StraightLevel(rivals: false));
        var p = run.Player;
        // At half scale, 0.4 s of frames is only 0.2 s of scaled time. A 0.35 s wait on the scaled
        // clock would still be blocking at the last assert.
        Time.timeScale = 0.5f;
        p.DisallowControl();
        run.Seconds(0.3f);
        Assert.False(p.permitControl);
        run.Seconds(0.1f);
        Assert.True(p.permitControl);
    }

    /// <summary>
    /// The bands are open at both ends: above 1 and below 20, between 20 and 40, and above 40.
    /// Exactly 20 or 40, like a speed of 1 or less, gives null.
    /// </summary>
    [Theory]
    [InlineData(0.5f, null)]
    [InlineData(1f, null)]
    [InlineData(1.01f, "low_off")]
    [InlineData(19.9f, "low_off")]
    [InlineData(20f, null)]
    [InlineData(30f, "med_on")]
    [InlineData(40f, null)]
    [InlineData(40.5f, "high_on")]
    public void Engine_clip_by_speed(float v, string? clip) => Assert.Equal(clip, Player.EngineClip(v));

    [Fact]
    public void Engine_idles_then_revs_and_the_wind_blows_in_flight_after_the_block()
    {
        var run = new RaceRun(RaceFixture.StraightLevel(rivals: false));
        var src = run.Player.GetComponent<AudioSource>()!;
        run.Frames(1);
        Assert.Equal("idle", src.clip?.name);
        Assert.Equal(0.5f, src.volume);
        run.Press();
        run.Frames(30);
        Assert.Equal("low_off", src.clip?.name);
        Assert.Equal(0.3f, src.volume);
        // Starting the flight blocks control for 0.35 s. The engine clip is therefore still set at
        // 0.2 s, and the wind has replaced it by 0.5 s.
        run.Follower.StartFly();
        run.Seconds(0.2f);
        Assert.Equal("low_off", src.clip?.name);   // no wind while control is blocked
        run.Seconds(0.3f);
        Assert.Equal("Wind", src.clip?.name);
        Assert.Equal(1f, src.volume);
    }

    [Fact]
    public void A_drag_in_the_rise_turns_the_heading_without_rolling()
    {
        var run = new RaceRun(RaceFixture.StraightLevel(rivals: false));
        var p = run.Player;
        run.Press(500f);
        run.Frames(2);
        // The flags put the car in the rise without a real take-off. There a drag of 30 turns the
        // heading by 9 * 30 * Dt, or 4.5 degrees at 60 frames a second, and leaves the tilt at 0.
        // Once the rise is over, the same drag rolls the body by -0.5 degrees.
        p._movements!.istransation = true;
        p._movements.onPath = false;
        p.transform.eulerAngles = new Vector3(0f, p.transform.eulerAngles.Y, 0f);   // as a take-off leaves it
        float yaw = p.transform.eulerAngles.Y;
        p.TiltBody(30f);
        Assert.Equal(9f * 30f * RaceRun.Dt, Mathx.DeltaAngle(yaw, p.transform.eulerAngles.Y), 3);
        Assert.Equal(0f, p.AirTilt);
        p._movements.istransation = false;
        p.TiltBody(30f);
        Assert.Equal(-30f * RaceRun.Dt, Mathx.DeltaAngle(0f, p._movements.Car.localEulerAngles.Z), 3);
    }
}

[Collection("engine")]
public sealed class FrameOrderTests
{
    [Fact]
    public void Steering_shows_in_the_same_frames_placement_and_rivals_start_with_the_player()
    {
        var run = new RaceRun(RaceFixture.StraightLevel());
        Assert.All(run.Rivals, r => Assert.False(r.isStart));
        run.Press(500f);
        run.Frames(1);
        Assert.True(run.Follower.isStart);
        Assert.All(run.Rivals, r => Assert.True(r.isStart));
        // Steering has to run before placement within the frame. If it ran after, the body would
        // still sit at the previous frame's deviation, and the local X below would not match
        // f.deviation * 5.5 metres.
        run.DragTo(560f);
        run.Frames(1);
        var f = run.Follower;
        Assert.True(f.deviation > 0.05f);
        // the body already sits at this frame's deviation across the slide
        var local = f.transform.InverseTransformPoint(f.Car.position);
        Assert.Equal(f.deviation * 5.5f, local.X, 1);
    }
}
