/*
 * Covers the record taken at a take-off and the revive that restores it, then the computer rivals:
 * their throws, landings, rubber band and decision timer. Tests that need a scene build their own
 * RaceRun, set fields and call methods on PathFollower, AIPathFollower and AI directly, step
 * frames and read the state back. RespawnSnapshot is read through static members, so both classes
 * share the "engine" collection, whose tests xUnit does not run in parallel with each other.
 * Racing supplies a rival in a running race, and tests of a single decision set the AI's timers
 * and call Update by hand.
 */
using System.Numerics;
using Engine;
using Game;
using Xunit;

namespace Game.Tests.Race;

[Collection("engine")]
public sealed class ReviveSnapshotTests
{
    [Fact]
    public void Revive_after_two_flights_returns_to_the_second_take_off()
    {
        var run = new RaceRun(RaceFixture.StraightLevel(800f));
        run.QuietContacts();
        var f = run.Follower;
        // Player is switched off and the race is started through the flag, so no touch is involved
        // in this run.
        run.Player.enabled = false;
        f.isStart = true;
        run.Seconds(0.5f);
        f.StartFly();
        run.Frames(1);
        // Vector3 is a struct, so this local keeps the first take-off even after the second flight
        // overwrites the record.
        var first = RespawnSnapshot.carPosition;
        f.Land();
        run.Seconds(1f);
        f.StartFly();
        run.Frames(1);
        var second = RespawnSnapshot.carPosition;
        var rivalAt = RespawnSnapshot.rivalPositions[0];
        Assert.True(Vector3.Distance(second, f.transform.position) < 1f);   // taken one frame into the flight
        // More than 5 m apart proves that the second flight replaced the record instead of keeping
        // the first one.
        Assert.True(Vector3.Distance(first, second) > 5f);
        Assert.Equal(5, RespawnSnapshot.rivalPositions.Count);
        run.Seconds(0.5f);
        // the crash ground switches the car off
        f.enabled = false;
        run.Player.enabled = false;
        // Zeroed so that the 40 asserted below can only come from ResetLastPos.
        f.flyingSpeed = 0f;
        float maxBefore = f.MaxSpeed;
        f.ResetLastPos();
        // No frame runs after ResetLastPos, so the restored positions can be compared exactly, for
        // the player and for the rival.
        Assert.Equal(second, f.transform.position);
        Assert.Equal(rivalAt, run.Rivals[0].transform.position);
        Assert.True(f.enabled);
        Assert.True(run.Player.enabled);
        Assert.Equal(maxBefore + 10f, f.MaxSpeed);
        Assert.Equal(40f, f.flyingSpeed);
        Assert.True(f.onPath);
    }

    [Fact]
    public void Restore_without_a_record_leaves_the_car_and_just_lands()
    {
        var run = new RaceRun(RaceFixture.StraightLevel(rivals: true));
        var f = run.Follower;
        var rival = run.Rivals[0].transform.position;
        // The record is static, so one left over from an earlier test would fail here.
        Assert.False(RespawnSnapshot.hasRecord);
        var at = f.transform.position;
        f.ResetLastPos();
        Assert.Equal(at, f.transform.position);
        Assert.Equal(rival, run.Rivals[0].transform.position);
        // Without a record nobody is moved, yet ResetLastPos still goes through one landing.
        Assert.Equal(1, f.landingCount);
    }
}

[Collection("engine")]
public sealed class RivalTests
{
    [Fact]
    public void Throw_targets_go_24_m_sideways_8_9_up_and_72_forward()
    {
        // The offsets scale with the last argument: for 12 they are 2 x 12 = 24 sideways, 12 /
        // 1.35 = 8.889 up and 6 x 12 = 72 forward. The ramp target has the same height but only 4
        // x 12 = 48 forward and no sideways part.
        var t = AIPathFollower.ThrowTarget(Vector3.Zero, Vec3.Right, Vec3.Forward, 1f, 12f);
        Assert.Equal(24f, t.X, 3);
        Assert.Equal(12f / 1.35f, t.Y, 3);
        Assert.Equal(72f, t.Z, 3);
        var ramp = AIPathFollower.RampTarget(Vector3.Zero, Vec3.Forward, 12f);
        Assert.Equal(new Vector3(0f, 12f / 1.35f, 48f), ramp);
    }

    /// <summary>
    /// Returns the first rival after 30 frames of a started race. The touch is never released here,
    /// so the input stays held while the caller goes on stepping frames.
    /// </summary>
    private static (RaceRun run, AIPathFollower f, AI ai, PathFollower p) Racing(int seed = 3)
    {
        var run = new RaceRun(RaceFixture.StraightLevel(800f), seed);
        run.QuietContacts();
        run.Press();
        run.Frames(30);
        var f = run.Rivals[0];
        return (run, f, f.GetComponent<AI>()!, run.Follower);
    }

    [Fact]
    public void A_throw_at_deviation_zero_goes_right_and_landing_stops_the_throw_tween()
    {
        var (run, f, ai, _) = Racing();
        // With the AI off, nothing it decides can steer the rival away from the deviation of 0 set
        // next.
        ai.enabled = false;
        f.deviation = 0f;
        var right = f.transform.right;
        var body = f.Car.position;
        f.StartFly();
        Assert.False(f.onPath);
        run.Seconds(0.3f);
        Assert.True(Vector3.Dot(f.Car.position - body, right) > 0f);
        f.Land();
        // 0.3 s in flight plus 1.3 s here makes 1.6 s, so a throw tween that survived the landing
        // would have finished by now and moved the car.
        run.Seconds(1.3f);   // past the throw's 1.25 s
        Assert.True(f.onPath);
        var onPath = run.Path.GetPointAtDistance(f.distanceTravelled, EndOfPathInstruction.Stop);
        Assert.True(Vector3.Distance(f.transform.position, onPath) < 1f, "the finished throw snapped the car off the path");
    }

    [Fact]
    public void Throw_completes_into_a_fall_and_a_far_rival_is_brought_back_behind_the_player()
    {
        var (run, f, ai, p) = Racing();
        // No StartFly call is needed: one frame at 0.95 makes the rival leave the path by itself.
        f.deviation = 0.95f;
        run.Frames(1);
        Assert.False(f.onPath);
        Assert.True(f.fire!.gameObject.activeSelf);
        run.Seconds(1.3f);
        Assert.False(f.istransation);   // falling now
        Assert.Equal(new Vector3(0f, 0f, 0.74f), f.Car.localPosition);
        // Puts the player 200 m ahead, then sets the timer past its limit so that the direct
        // Update call decides at once.
        p.distanceTravelled = f.distanceTravelled + 200f;
        ai.changeTimer = 10f; ai.nextChangeTime = 0f;
        ai.Update();
        float gap = p.distanceTravelled - f.distanceTravelled;
        Assert.InRange(gap, 20f, 29f);
        // The new gap is a whole number of metres between 20 and 29.
        Assert.Equal(gap, MathF.Round(gap));
        Assert.Equal(ai.initMaxSpeed + 10f, ai.TargetMaxSpeed);
        Assert.False(f.fire.gameObject.activeSelf);
        run.Seconds(0.2f);
        Assert.True(f.onPath);
    }

    /// <summary>
    /// The pair straddles the limit: a gap of exactly 30 m leaves the rival where it is, 30.01 m
    /// brings it up behind the player.
    /// </summary>
    [Theory]
    [InlineData(30f, false)]
    [InlineData(30.01f, true)]
    public void Rubber_band_moves_a_rival_only_more_than_30_m_behind(float behind, bool moved)
    {
        var (_, f, ai, p) = Racing();
        f.distanceTravelled = 100f;
        p.distanceTravelled = 100f + behind;
        ai.changeTimer = 1f; ai.nextChangeTime = 0f;
        ai.Update();
        float gap = p.distanceTravelled - f.distanceTravelled;
        if (moved) { Assert.InRange(gap, 20f, 29f); Assert.Equal(ai.initMaxSpeed + 10f, ai.TargetMaxSpeed); }
        else Assert.Equal(behind, gap, 3);
    }

    [Fact]
    public void A_rival_more_than_15_m_ahead_gets_the_lower_target()
    {
        var (_, f, ai, p) = Racing();
        p.distanceTravelled = 100f;
        // 115.5 - 100 = 15.5 m ahead, just past the 15 m limit, which lowers the target to 3 below
        // the rival's initial top speed.
        f.distanceTravelled = 115.5f;
        ai.changeTimer = 1f; ai.nextChangeTime = 0f;
        ai.Update();
        Assert.Equal(ai.initMaxSpeed - 3f, ai.TargetMaxSpeed);
        // The chosen lane keeps the margin to the ejection threshold on both sides, so a decision
        // by itself never aims at being thrown off.
        Assert.InRange(MathF.Abs(ai.TargetDeviation), 0f, f.ejectionThresold - ai._marginFromEjection);
    }

    [Fact]
    public void Top_speed_sinks_towards_zero_before_the_first_decision()
    {
        var run = new RaceRun(RaceFixture.StraightLevel());
        var f = run.Rivals[0];
        var ai = f.GetComponent<AI>()!;
        // Nothing starts the race here and no decision has been made, so the target is still 0 and
        // MaxSpeed eases towards it, losing over 90 % within a second.
        Assert.Equal(0f, ai.TargetMaxSpeed);
        float m0 = f.MaxSpeed;
        run.Seconds(1f);
        Assert.True(f.MaxSpeed < m0 * 0.1f);
        Assert.False(f.isStart);
    }

    [Fact]
    public void A_deviation_stop_holds_off_decisions_and_steering()
    {
        var (run, f, ai, _) = Racing();
        f.ApplyDeviationStop(1f);
        float dev = f.deviation;
        // Half of the one-second stop: the decision timer must read 0 and the deviation must be
        // exactly what it was.
        run.Seconds(0.5f);
        Assert.Equal(0f, ai.changeTimer);
        Assert.Equal(dev, f.deviation);
    }

    [Fact]
    public void Seeded_runs_draw_the_same_lanes()
    {
        // The two calls build separate runs with seed 11. Lane and speed targets are added into
        // one number, and exact equality is asked because the same seed must repeat the same
        // draws.
        float Draw()
        {
            var (run, _, ai, _) = Racing(11);
            run.Seconds(5f);
            return ai.TargetDeviation + ai.TargetMaxSpeed;
        }
        Assert.Equal(Draw(), Draw());
    }
}
