/*
 * Tests what happens when one car touches another car's bumper: side pushes, throws off the slide
 * and boosts from behind. Most cases skip the physics and call OnTriggerEnter on one car's bumper
 * with the other car's body collider, then read deviation, speed and path state. Timed effects are
 * followed by stepping past their end. The last test does the opposite and lets the real physics
 * run to show that a car's own bumpers stay quiet.
 */
using Engine;
using Game;
using Xunit;
using static Game.Tests.Race2.Race2Fixture;

namespace Game.Tests.Race2;

[Collection("engine")]
public sealed class BumpTests
{
    /// <summary>
    /// The expected push is 10.0125 times the difference in swerve: 0.1 gives 1.00125 and 0.04
    /// gives 0.4005. A hit on the left bumper raises the rival's deviation, one on the right lowers
    /// it.
    /// </summary>
    [Theory]
    [InlineData(BumperType.LeftBumper, 0.1f, 1.00125f)]
    [InlineData(BumperType.RightBumper, 0.1f, -1.00125f)]
    [InlineData(BumperType.LeftBumper, 0.04f, 0.4005f)]
    public void A_harder_swerving_player_pushes_the_rival_sideways_and_is_frozen(BumperType side, float swerve, float push)
    {
        var run = Run();
        var rival = run.Rivals[0];
        var p = run.Follower;
        // Player and AI are both off, so the bump alone changes the rival's deviation.
        run.Player.enabled = false;
        rival.GetComponent<AI>()!.enabled = false;
        float start = rival.deviation;
        p.absDeviationAcceleration = swerve;
        rival.absDeviationAcceleration = 0f;
        Part<Bumper>(rival, side).OnTriggerEnter(Body(p));
        Assert.False(p.deviationModifAuthorization);   // the other car's steering is frozen
        run.Seconds(2.2f);
        // spread over the physics steps of 2 s (the float sum of steps may add one more step)
        float moved = rival.deviation - start;
        Assert.Equal(MathF.Sign(push), MathF.Sign(moved));
        // The upper limit is 1.1 % above the push, about 1.0123 for 1.00125, which leaves room for
        // the one extra step; below, only 0.001 is allowed.
        Assert.InRange(MathF.Abs(moved), MathF.Abs(push) - 1e-3f, MathF.Abs(push) * 1.011f);
        Assert.True(p.deviationModifAuthorization);
    }

    [Fact]
    public void Equal_swerving_pushes_nobody_and_a_finished_car_never_pushes()
    {
        var run = Run();
        var rival = run.Rivals[0];
        var p = run.Follower;
        rival.GetComponent<AI>()!.enabled = false;
        p.absDeviationAcceleration = rival.absDeviationAcceleration = 0.05f;
        Part<Bumper>(rival, BumperType.LeftBumper).OnTriggerEnter(Body(p));
        Assert.True(p.deviationModifAuthorization);
        // Now the player clearly swerves harder, so only its isfinish flag can be what prevents
        // the push.
        p.absDeviationAcceleration = 0.2f;
        p.isfinish = true;
        Part<Bumper>(rival, BumperType.RightBumper).OnTriggerEnter(Body(p));
        Assert.True(p.deviationModifAuthorization);
    }

    /// <summary>
    /// The middle row fixes the boundary: at equal distance the boosting player does not throw the
    /// rival.
    /// </summary>
    [Theory]
    [InlineData(10f, 20f, true)]    // the boosting player comes from behind: thrown off
    [InlineData(20f, 20f, false)]   // level: no push, still on the slide
    [InlineData(30f, 20f, false)]   // ahead: a plain side push
    public void A_boosting_player_throws_a_rival_off_from_its_left_only_from_behind(float playerAt, float rivalAt, bool thrown)
    {
        var run = Run();
        var rival = run.Rivals[0];
        var p = run.Follower;
        p.landBoost = true;
        p.distanceTravelled = playerAt;
        rival.distanceTravelled = rivalAt;
        Part<Bumper>(rival, BumperType.LeftBumper).OnTriggerEnter(Body(p));
        Assert.Equal(thrown, !rival.onPath);
        // the right bumper never throws
        var other = run.Rivals[1];
        // In the first two rows the player is behind this rival as well, so it is the side of the
        // bumper that keeps it on the path.
        other.distanceTravelled = 30f;
        Part<Bumper>(other, BumperType.RightBumper).OnTriggerEnter(Body(p));
        Assert.True(other.onPath);
    }

    [Fact]
    public void A_back_bump_boosts_the_front_car_and_leaves_the_one_behind_4_5_slower()
    {
        var run = Run();
        var front = run.Rivals[0];
        var behind = run.Rivals[1];
        // The front car jumps to its own top speed of 42 and the one behind is set to 42 - 4.5 =
        // 37.5.
        front.MaxSpeed = 42f;
        Part<Bumper>(front, BumperType.BackBumper).OnTriggerEnter(Body(behind));
        Assert.Equal(42f, front.speed);
        Assert.Equal(37.5f, behind.speed);
        Assert.Equal(2f, front.SpeedMultiplicator);
        // Steps past the end of the boost: the doubled multiplier must be back at 1 within 1.1 s.
        run.Seconds(1.1f);
        Assert.Equal(1f, front.SpeedMultiplicator);

        // the player's back: the rival behind ends 7 below its own top speed
        var p = run.Follower;
        // Set again because frames have run since and the AI may have moved it. The rival then
        // drops to 42 - 7 = 35, and the player's 39.5 is again 4.5 faster.
        behind.MaxSpeed = 42f;
        Part<PlayerBumper>(p, BumperType.BackBumper).OnTriggerEnter(Body(behind));
        Assert.Equal(39.5f, p.speed);
        Assert.Equal(35f, behind.speed);
        Assert.Equal(2f, p.SpeedMultiplicator);
    }

    [Fact]
    public void Back_bumps_do_nothing_when_either_car_has_finished()
    {
        var run = Run();
        var front = run.Rivals[0];
        var behind = run.Rivals[1];
        behind.isfinish = true;
        // Both speeds are set to a known 10, so a boost that went through despite the finished car
        // would show up in the front car's speed.
        front.speed = 10f; behind.speed = 10f;
        Part<Bumper>(front, BumperType.BackBumper).OnTriggerEnter(Body(behind));
        Assert.Equal(10f, front.speed);
        Assert.Equal(1f, front.SpeedMultiplicator);
    }

    [Fact]
    public void A_car_never_meets_its_own_bumpers_in_the_physics_step()
    {
        // a lone player on the slide: its bumpers overlap its own body every frame and must stay quiet
        var run = Run(rivals: false);
        run.StartRace();
        run.Seconds(2f);
        // A back bump would have doubled the multiplier and a side bump would have frozen the
        // steering; neither may have happened.
        Assert.Equal(1f, run.Follower.SpeedMultiplicator);
        Assert.True(run.Follower.deviationModifAuthorization);
        Assert.Single(run.Follower.Car.GetComponents<BoxCollider>());
        // The first box collider found under the follower, inactive ones included, has to be the
        // body and not one of the bumpers.
        Assert.Same(Body(run.Follower), run.Follower.GetComponentInChildren<BoxCollider>(true));
        Assert.All(run.Follower.Car.GetComponentsInChildren<PlayerBumper>(true), b => Assert.Equal("Untagged", b.gameObject.tag));
    }
}
