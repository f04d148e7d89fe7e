/*
 * Checks what ramps, no-fly stretches, boxes and the crash ground do to the cars that meet them.
 * Each test builds its own race with Run, which takes the track objects wanted, and then works in
 * one or both of two ways. It may call an object's trigger or collision handler directly, so that
 * the test sets the car's speed and the order of hits, or it may start the race and let frames run
 * until the car arrives. Effects of a handler are read at once, while delayed ones need the run's
 * clock moved on first.
 */
using System.Numerics;
using Engine;
using Game;
using Xunit;
using static Game.Tests.Race2.Race2Fixture;

namespace Game.Tests.Race2;

[Collection("engine")]
public sealed class TrackObjectTests
{
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void A_ramp_launches_only_the_cars_its_flags_allow_and_mirrors_a_rival(bool player, bool ai)
    {
        var run = Run(ramps: new[] { new RampSpec(200f, player, ai) });
        var ramp = EngineObject.FindObjectOfType<PlayerJump>()!;
        var p = run.Follower;
        var r = run.Rivals[0];
        // The offset must not be zero, or a mirrored rival could not be told from an untouched
        // one.
        r.deviation = 0.4f;
        ramp.OnTriggerEnter(Body(p));
        ramp.OnTriggerEnter(Body(r));
        Assert.Equal(player, p.takeOffCount == 1);
        Assert.Equal(ai, !r.onPath);
        Assert.Equal(ai ? -0.4f : 0.4f, r.deviation);
    }

    [Fact]
    public void A_ramp_on_the_slide_launches_the_player_through_the_physics_step_and_logs()
    {
        var run = Run(rivals: false, ramps: new[] { new RampSpec(60f, true, false) });
        // The capture has to exist before the race runs, because the take-off is logged during the
        // frames below.
        using var log = new Game.Tests.Shell.ShellFixture.LogCapture();
        run.StartRace();
        run.Seconds(4f);
        Assert.True(run.Follower.takeOffCount >= 1);
        Assert.True(log.Has("StartFly"));
    }

    [Fact]
    public void A_no_fly_zone_forbids_take_offs_inside_and_allows_them_after_its_end()
    {
        var run = Run(rivals: false, noFly: new[] { new Stretch(40f, 140f) });
        var p = run.Follower;
        run.StartRace();
        bool sawInside = false;
        // The checks leave a margin at both ends of the 40 to 140 stretch, so the frames around
        // its edges are not judged. The cap of 600 frames ends the loop if the car stalls, and the
        // two asserts after it make sure the car was really seen inside and got past 200.
        for (int i = 0; i < 600 && p.distanceTravelled < 200f; i++)
        {
            run.Frames(1);
            if (p.distanceTravelled > 60f && p.distanceTravelled < 120f) { Assert.False(p.canFly); sawInside = true; }
            if (p.distanceTravelled > 150f) Assert.True(p.canFly);
        }
        Assert.True(sawInside);
        Assert.True(p.distanceTravelled >= 200f);
    }

    [Fact]
    public void Boxes_slow_only_the_first_car_with_impulses_6_4_then_at_least_10()
    {
        var run = Run(boxes: new[] { new BoxSpec(150f, 0f), new BoxSpec(250f, 0f) });
        var boxes = EngineObject.FindObjectsOfType<ObstacleControl>();
        var p = run.Follower;
        var r = run.Rivals[0];
        // A first hit pushes with 0.8 of the car's speed, 0.8 * 8 = 6.4, and then cuts that speed
        // to 5.
        p.speed = 8f;
        boxes[0].OnCollisionEnter(HitBy(p));
        Assert.Equal(6.4f, boxes[0].pushForce, 4);
        Assert.Equal(5f, p.speed);
        var rb = boxes[0].GetComponent<RigidBody>()!;
        Assert.Equal(6.4f / rb.mass, rb.velocity.Length(), 4);   // impulse / mass along the car's heading
        // The box is already hit, so the rival keeps its speed. Half of 8 is only 4, so the push
        // is raised to the floor of 10, while at 30 below it is 15.
        r.speed = 8f;
        boxes[0].OnCollisionEnter(HitBy(r));
        Assert.Equal(10f, boxes[0].LastImpulse, 4);
        Assert.Equal(8f, r.speed);
        r.speed = 30f;
        boxes[0].OnCollisionEnter(HitBy(r));
        Assert.Equal(15f, boxes[0].LastImpulse, 4);

        // a boosting player keeps its speed; a rival never does
        p.landBoost = true;
        p.speed = 30f;
        // This needs the box not yet hit: on the first one the player would keep its speed even
        // without the boost.
        boxes[1].OnCollisionEnter(HitBy(p));
        Assert.Equal(30f, p.speed);
        Assert.True(boxes[1].hasBeenHit);
    }

    [Fact]
    public void A_rival_first_to_hit_a_box_drops_to_5_even_when_boosting()
    {
        var run = Run(boxes: new[] { new BoxSpec(150f, 0f) });
        var box = EngineObject.FindObjectOfType<ObstacleControl>()!;
        var r = run.Rivals[0];
        r.landBoost = true;
        r.speed = 20f;
        box.OnCollisionEnter(HitBy(r));
        Assert.Equal(5f, r.speed);
        // 0.8 * 20 = 16 shows that the push is worked out from the speed before the drop to 5,
        // which would give 4.
        Assert.Equal(16f, box.LastImpulse, 4);
    }

    [Fact]
    public void A_car_driving_into_a_box_knocks_it_away_through_the_physics_step()
    {
        var run = Run(rivals: false, boxes: new[] { new BoxSpec(80f, 0f) });
        var box = EngineObject.FindObjectOfType<ObstacleControl>()!;
        var start = box.transform.position;
        // The box is given a second to settle before the start, so that the distance measured at
        // the end comes from the car and not from sliding.
        run.Seconds(1f);
        Assert.True(Vector3.Distance(start, box.transform.position) < 0.3f, "the box rests on the slide");
        run.StartRace();
        run.Seconds(6f);
        Assert.True(box.hasBeenHit);
        Assert.True(Vector3.Distance(start, box.transform.position) > 2f);
        Assert.Equal(0, run.rt.ExceptionCount);
    }

    [Fact]
    public void The_crash_ground_wrecks_the_player_and_shows_the_lose_panel_after_1_5_s()
    {
        var run = Run(rivals: false);
        var p = run.Follower;
        run.StartRace();
        run.Seconds(0.5f);
        var ground = EngineObject.FindObjectOfType<Ground>()!;
        ground.OnCollisionEnter(HitBy(p));
        Assert.False(p.enabled);
        Assert.False(run.Player.enabled);
        Assert.False(Body(p).enabled);
        Assert.Equal(0f, p.flyingSpeed);
        Assert.Equal(0f, p.fallSpeed);
        Assert.True(p.dead!.isPlaying);
        Assert.False(p.solidcar!.activeSelf);
        Assert.True(p.brokencar!.activeSelf);
        var source = p.GetComponent<AudioSource>()!;
        Assert.Equal(1f, source.volume);
        Assert.False(source.loop);
        var panel = GameCanvasControl.Instance!.gameOverPanelControl!;
        Assert.Equal(GameState.LevelFailed, GameCanvasControl.Instance.gameState);
        // 1.4 s and then 0.2 s more put the two checks on either side of the 1.5 s delay. The game
        // state, by contrast, has changed already in the handler.
        run.Seconds(1.4f);
        Assert.False(panel.FailBanner!.activeSelf);
        run.Seconds(0.2f);
        Assert.True(panel.FailBanner.activeSelf);
    }

    [Fact]
    public void The_crash_ground_adds_a_sound_source_to_a_car_without_one_and_ignores_rivals()
    {
        var run = Run();
        var p = run.Follower;
        EngineObject.Destroy(p.GetComponent<AudioSource>()!);
        run.Frames(1);
        var ground = EngineObject.FindObjectOfType<Ground>()!;
        // The rival has to come first, since the player's crash sets LevelFailed and the check for
        // None would then mean nothing.
        ground.OnCollisionEnter(HitBy(run.Rivals[0]));
        Assert.True(run.Rivals[0].enabled);
        Assert.Equal(GameState.None, GameCanvasControl.Instance!.gameState);
        ground.OnCollisionEnter(HitBy(p));
        Assert.NotNull(p.GetComponent<AudioSource>());
        Assert.False(p.enabled);
        Assert.Equal(GameState.LevelFailed, GameCanvasControl.Instance.gameState);
    }
}
