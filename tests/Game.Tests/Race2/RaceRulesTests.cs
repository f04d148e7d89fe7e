/*
 * Pins down the race's numbers by putting cars into a known state, running a counted number of
 * frames and comparing the result with exact values. Tests of moving cars start from Racing, which
 * gives a field already under way with contacts quieted; the bumper tests use a fresh race and
 * call OnTriggerEnter on a bumper themselves. Drivers, speeds or sorting are switched off wherever
 * they would change the measured value as well. Several checks depend on the order within a frame:
 * the ranking runs in the update, and the player's new distance is written in the late update
 * after it.
 */
using System.Numerics;
using Engine;
using Game;
using Game.Tests.Race;
using Xunit;
using static Game.Tests.Race2.Race2Fixture;

namespace Game.Tests.Race2;

/// <summary>
/// The race's rules measured exactly: where a finished car stops, which frame's distances the
/// ranking reads, where rivals are kept once the player is through, how pushes and falls step, and
/// when the leader board's rows move.
/// </summary>
[Collection("engine")]
public sealed class RaceRulesTests
{
    /// <summary>
    /// Contacts are quieted before the start so that no bump alters a speed or deviation during the
    /// measurement, and 1.5 s of driving gets the cars moving before a test reads its starting
    /// values.
    /// </summary>
    private static RaceRun Racing(float length = 600f)
    {
        var run = Run(length: length);
        run.QuietContacts();
        run.StartRace();
        run.Seconds(1.5f);
        return run;
    }

    [Theory]
    [InlineData("player")]
    [InlineData("rival")]
    public void A_finished_car_runs_on_to_its_stop_point_and_no_further(string who)
    {
        var run = Racing();
        var p = run.Follower;
        var r = run.Rivals[2];
        float start = who == "player" ? p.distanceTravelled : r.distanceTravelled;
        // At more than 5 m/s, 3 s of driving would cover over 15 m, so a car found exactly 8 m on
        // was held there by its stop point.
        float stop = start + 8f;
        if (who == "player") { p.finishDistanceTravelled = stop; p.isfinish = true; }
        else { r.finishDistanceTravelled = stop; r.isfinish = true; }
        run.Seconds(3f);
        float at = who == "player" ? p.distanceTravelled : r.distanceTravelled;
        float speed = who == "player" ? p.speed : r.speed;
        var record = (who == "player" ? (Component)p : r).GetComponent<DistanceCounter>()!;
        Assert.True(speed > 5f, $"still driving at {speed}");   // held by the stop point, not by its speed
        Assert.Equal(stop, at, 4);
        // The ranking record must hold the same held distance as the follower, not one that runs
        // on past the stop.
        Assert.Equal(stop, record.distance, 4);
    }

    [Fact]
    public void The_ranking_of_a_frame_uses_the_distances_the_previous_frame_wrote()
    {
        var run = Racing();
        var p = run.Follower;
        var record = p.GetComponent<DistanceCounter>()!;
        p.distanceTravelled = run.Rivals.Min(r => r.distanceTravelled) - 15f;
        // The first frame writes the new distance and the second ranks by it. Behind five rivals
        // the player is sixth.
        run.Frames(2);
        Assert.Equal(6, record.rank);
        Assert.Equal("6th", record.text!.text);
        p.distanceTravelled = run.Rivals.Max(r => r.distanceTravelled) + 15f;
        run.Frames(1);
        // the ranking ran in this frame's update, before the player's late update wrote the new distance
        Assert.Equal(6, record.rank);
        Assert.Equal("6th", record.text!.text);
        run.Frames(1);
        Assert.Equal(1, record.rank);
        Assert.Equal("1st", record.text!.text);
    }

    [Fact]
    public void Once_the_player_is_through_each_decision_puts_a_rival_130_to_139_m_behind()
    {
        var run = Racing(2000f);
        var p = run.Follower;
        // Making the current distance the stop point halts the player at once, so the gaps below
        // are measured from a fixed place.
        p.finishDistanceTravelled = p.distanceTravelled;
        p.isfinish = true;
        run.Frames(1);
        float final = p.distanceTravelled;
        var rivals = run.Rivals;
        foreach (var r in rivals) { r.acclearionRate = 0f; r.speed = 0f; }   // they stand where they are put
        var gaps = rivals.ToDictionary(r => r, _ => new List<float>());
        for (int i = 0; i < 60 * 20; i++)
        {
            var before = rivals.Select(r => r.distanceTravelled).ToArray();
            run.Frames(1);
            // The rivals have no speed or acceleration, so a changed distance can only mean that a
            // decision has moved one. Each move is recorded as metres behind the player's final
            // distance.
            for (int k = 0; k < rivals.Length; k++)
                if (rivals[k].distanceTravelled != before[k]) gaps[rivals[k]].Add(final - rivals[k].distanceTravelled);
        }
        Assert.Equal(final, p.distanceTravelled);
        foreach (var (r, g) in gaps)
        {
            Assert.True(g.Count >= 2, $"{r.name} was moved {g.Count} times in 20 s");
            Assert.All(g, gap =>
            {
                // The bounds are 130 and 139 with a millimetre of slack, since subtracting
                // single-precision distances does not give whole numbers exactly.
                Assert.InRange(gap, 129.999f, 139.001f);
                Assert.Equal(MathF.Round(gap), gap, 2);   // a whole number of metres
            });
        }
    }

    [Theory]
    [InlineData("rival", false)]   // its driver keeps steering and deciding through the push
    [InlineData("player", true)]
    public void A_timed_push_blocks_steering_only_on_the_players_car(string who, bool blocked)
    {
        var run = Racing();
        var r = run.Rivals[1];
        var ai = r.GetComponent<AI>()!;
        var p = run.Follower;
        if (who == "rival") r.ApplyTempDeviation(0.4f, 2f);
        else p.ApplyTempDeviation(0.4f, 2f);
        // Counts the frames in which steering was allowed and those in which the rival's decision
        // timer was above zero. For a pushed rival both must reach 100; for a pushed player the
        // steering count must stay 0.
        int free = 0, counting = 0;
        const int frames = 100;   // 1.67 s, inside the push
        for (int i = 0; i < frames; i++)
        {
            run.Frames(1);
            bool flag = who == "rival" ? r.deviationModifAuthorization : p.deviationModifAuthorization;
            if (flag) free++;
            if (ai.changeTimer > 0f) counting++;
        }
        Assert.Equal(blocked ? 0 : frames, free);
        if (who == "rival") Assert.Equal(frames, counting);   // no frame held its decisions off
        // Brings the total to about 2.27 s, past the 2 s push, by which time the player's steering
        // must be allowed again.
        run.Seconds(0.6f);
        Assert.True(who == "rival" ? r.deviationModifAuthorization : p.deviationModifAuthorization);
    }

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(1f / 30f)]
    [InlineData(1f / 120f)]
    public void A_falling_player_car_steps_forward_by_the_physics_step_each_frame_whatever_the_frame_time(float dt)
    {
        var run = new RaceRun(RaceFixture.StraightLevel(rivals: false));
        var f = run.Follower;
        run.Player.enabled = false;
        f.isStart = true;
        run.Frames(5);
        // A deviation of 3 is far over the threshold of 0.9, so the next frame starts the
        // transition off the slide. The loop below waits for it to end, for 200 frames at most,
        // because the free fall is measured only after that.
        f.deviation = 3f;
        f.ejectionThresold = 0.9f;
        run.Frames(1);
        Assert.True(f.istransation);
        for (int i = 0; i < 200 && f.istransation; i++) run.Frames(1, dt);
        Assert.False(f.onPath);
        run.QuietContacts();
        f.transform.position += f.transform.right * 40f;   // away from the slide: the fall goes on
        // One frame is run after the sideways jump and before measuring, so the jump itself is not
        // part of any measured step.
        run.Frames(1, dt);
        for (int i = 0; i < 20; i++)
        {
            var from = f.transform.position;
            var forward = f.transform.forward;
            float fall = f.fallSpeed;
            run.Frames(1, dt);
            var step = f.transform.position - from;
            // Projecting the step onto the forward direction held before the frame separates the
            // forward travel from the drop. The expected length contains no dt, so it is the same
            // 0.02 times flyingSpeed at 30, 60 and 120 frames a second.
            Assert.Equal(0.02f * f.flyingSpeed, Vector3.Dot(step, forward), 4);
            // The fall speed gains 0.002 per frame, also whatever dt is, and stops at 0.525: 0.1
            // becomes 0.102, while 0.524 becomes 0.525.
            Assert.Equal(MathF.Min(fall + 0.002f, 0.525f), f.fallSpeed, 6);
        }
    }

    // whose bumper, its side, who comes in, how hard the other car swerved, the push before spreading
    [Theory]
    [InlineData("rival", BumperType.LeftBumper, "player", 0.1f, 1.00125f)]
    [InlineData("rival", BumperType.RightBumper, "player", 0.04f, -0.4005f)]
    [InlineData("rival", BumperType.LeftBumper, "rival", 0.08f, 0.801f)]
    [InlineData("rival", BumperType.RightBumper, "rival", 0.2f, -2.0025f)]
    [InlineData("player", BumperType.LeftBumper, "rival", 0.1f, 1.00125f)]
    [InlineData("player", BumperType.RightBumper, "rival", 0.06f, -0.60075f)]
    public void A_side_push_is_25_times_the_swerve_times_0_4005_spread_over_101_steps(
        string owner, BumperType side, string other, float swerve, float push)
    {
        var run = Run();
        var p = run.Follower;
        var rivals = run.Rivals;
        // With the player's control and the rivals' drivers off, nothing but the push changes the
        // deviation.
        run.Player.enabled = false;
        foreach (var r in rivals) r.GetComponent<AI>()!.enabled = false;
        Component pushed = owner == "player" ? p : rivals[0];
        Component comes = other == "player" ? p : rivals[1];
        // The deviation is read through a cast because player and rival use different follower
        // types.
        float Dev(Component c) => c is PathFollower pf ? pf.deviation : ((AIPathFollower)c).deviation;
        // Only the car coming in has swerved; the pushed car's value is zeroed, so the size of the
        // push must come from the other car. A swerve of 0.1 gives 25 * 0.1 * 0.4005 = 1.00125,
        // positive from a left bumper and negative from a right one.
        if (comes is PathFollower cp) cp.absDeviationAcceleration = swerve; else ((AIPathFollower)comes).absDeviationAcceleration = swerve;
        if (pushed is PathFollower pp) pp.absDeviationAcceleration = 0f; else ((AIPathFollower)pushed).absDeviationAcceleration = 0f;
        float start = Dev(pushed);
        if (owner == "player") Part<PlayerBumper>(p, side).OnTriggerEnter(Body(comes));
        else Part<Bumper>(pushed, side).OnTriggerEnter(Body(comes));
        run.Seconds(2.3f);
        // 2 s of 0.02 s steps summed in single precision fall just short of 2: 101 passes of push / 100
        Assert.Equal(push * 1.01f, Dev(pushed) - start, 4);
        // A tighter check than the four decimals above: 2e-5 for pushes up to 1, growing with
        // larger ones, so a push of -2.0025 may be off by about 4e-5.
        Assert.InRange(MathF.Abs(Dev(pushed) - start - push * 1.01f), 0f, 2e-5f * MathF.Max(1f, MathF.Abs(push)));
    }

    // whose back is hit, by whom, the one coming in boosting from its landing, which car has finished
    [Theory]
    [InlineData("rival", "player", false, "")]
    [InlineData("rival", "player", true, "")]
    [InlineData("rival", "rival", false, "")]
    [InlineData("rival", "rival", true, "")]
    [InlineData("rival", "player", false, "behind")]
    [InlineData("rival", "player", true, "front")]
    [InlineData("rival", "rival", true, "front")]
    [InlineData("player", "rival", false, "")]
    [InlineData("player", "rival", false, "behind")]
    [InlineData("player", "rival", false, "front")]
    public void A_back_bump_boosts_the_front_car_slows_the_one_behind_or_throws_the_front_rival(
        string front, string behind, bool boosting, string finished)
    {
        var run = Run();
        var p = run.Follower;
        var rivals = run.Rivals;
        var fr = rivals[0];
        var br = rivals[1];
        // The two top speeds differ so that the results show whose was used, and the common 30
        // makes any change of speed visible.
        fr.MaxSpeed = 42f; br.MaxSpeed = 44f;
        fr.speed = br.speed = p.speed = 30f;
        if (behind == "player") p.landBoost = boosting; else br.landBoost = boosting;
        if (finished == "behind") { if (behind == "player") p.isfinish = true; else br.isfinish = true; }
        if (finished == "front") { if (front == "player") p.isfinish = true; else fr.isfinish = true; }
        // Taken before the contact, so that only vibrations caused by this bump are counted.
        int haptics = run.rt.Haptics.Played.Count;
        Component inBack = behind == "player" ? p : br;
        if (front == "player") Part<PlayerBumper>(p, BumperType.BackBumper).OnTriggerEnter(Body(inBack));
        else Part<Bumper>(fr, BumperType.BackBumper).OnTriggerEnter(Body(inBack));
        int buzzed = run.rt.Haptics.Played.Count - haptics;
        float behindSpeed = behind == "player" ? p.speed : br.speed;

        // Once either car has finished, the bump must do nothing: speeds, multipliers and the
        // slide contact stay as they were and nothing vibrates.
        if (finished != "")
        {
            Assert.Equal((30f, 30f, 30f), (fr.speed, br.speed, p.speed));
            Assert.Equal((1f, 1f), (fr.SpeedMultiplicator, p.SpeedMultiplicator));
            Assert.True(fr.onPath);
            Assert.Equal(0, buzzed);
            return;
        }
        if (front == "player")
        {
            // the player's back: 2.5 below the rival's top speed, the rival 4.5 below that
            Assert.Equal(41.5f, p.speed);
            Assert.Equal(37f, br.speed);
            Assert.Equal(2f, p.SpeedMultiplicator);
            Assert.Equal(1, buzzed);
            return;
        }
        if (boosting)
        {
            Assert.False(fr.onPath);                      // thrown off the slide
            Assert.Equal(1f, fr.SpeedMultiplicator);
            Assert.Equal(30f, behindSpeed);
        }
        else
        {
            // The front rival jumps to its own top speed of 42, and the car behind drops to 4.5
            // below that, 42 - 4.5 = 37.5, whatever its own top speed is.
            Assert.True(fr.onPath);
            Assert.Equal(42f, fr.speed);
            Assert.Equal(37.5f, behindSpeed);
            Assert.Equal(2f, fr.SpeedMultiplicator);
        }
        Assert.Equal(behind == "player" ? 1 : 0, buzzed);  // rival-to-rival bumps do not vibrate
        Assert.All(run.rt.Haptics.Played.Skip(haptics), h => Assert.Equal("MediumImpact", h.ToString()));
    }

    [Fact]
    public void The_leader_board_rows_follow_their_ease_from_3_75_s_each_over_0_15_times_row_and_a_half()
    {
        var run = Run();
        var hud = Hud;
        run.Follower.GetComponent<DistanceCounter>()!.rank = 2;
        Ranking.canSort = false;
        run.Follower.isfinish = true;
        // A fine step, because row 0 moves for only 0.075 s: that is 18 frames here but fewer than
        // 5 at 60 a second.
        const float dt = 1f / 240f;
        run.Frames(1, dt);                                    // the board is built in this frame
        Assert.True(hud.finishOnce);
        var from = hud.leaders.Select(l => l.rectTransform.anchoredX).ToArray();
        Assert.All(from, x => Assert.True(MathF.Abs(x) > 50f, "a row starts away from its place"));
        // Row i takes 0.15 * (i + 0.5) seconds: 0.075 for the first and 0.825 for the sixth, which
        // therefore lands at 4.575 s, inside the 4.8 s watched.
        float[] seconds = { 0.075f, 0.225f, 0.375f, 0.525f, 0.675f, 0.825f };
        // Runs from 0 at u = 0 to 1 at u = 1 but rises above 1 on the way, so a row passes its
        // place and comes back. At u = 0.5 it gives 1 - 0.338 + 0.425, about 1.088, which puts the
        // row some 9% of its travel beyond the target.
        static float OutBack(float u)
        {
            const float c1 = 1.70158f, c3 = c1 + 1f;
            return 1f + c3 * MathF.Pow(u - 1f, 3f) + c1 * MathF.Pow(u - 1f, 2f);
        }
        // the tween's clock: the build frame's own time counts, so after n more frames it reads (n + 1) dt
        double worst = 0;
        int worstRow = -1, worstFrame = -1;
        for (int n = 1; n <= (int)(4.8f / dt); n++)
        {
            run.Frames(1, dt);
            double t = (n + 1) * (double)dt;
            for (int i = 0; i < 6; i++)
            {
                // Clamping keeps a row at its starting place before 3.75 s and at 0 once its time
                // is up, so a single formula covers waiting, moving and resting.
                double u = Math.Clamp((t - 3.75) / seconds[i], 0.0, 1.0);
                double expected = from[i] * (1.0 - OutBack((float)u));
                // The error is taken relative to the row's own travel; the check that each row
                // starts more than 50 away keeps the divisor well off zero.
                double err = Math.Abs(hud.leaders[i].rectTransform.anchoredX - expected) / Math.Abs(from[i]);
                if (err > worst) { worst = err; worstRow = i; worstFrame = n; }
            }
        }
        Assert.True(worst < 0.01, $"row {worstRow} off by {worst:P2} of its travel at {(worstFrame + 1) * dt:F4} s");
        Assert.All(hud.leaders, l => Assert.Equal(0f, l.rectTransform.anchoredX, 3));
    }
}
