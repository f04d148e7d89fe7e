/*
 * Plays out parking, crashing, falling and reviving against the loaded GamePlay scene and checks
 * what the player would end up with. A test gets a ParkingRig, usually through Rig, sets the car
 * in the bay or on the far pad, puts tagged blocks against its nose, and lets frames pass so that
 * physics contacts drive the game. Results are read from the panels, the car's triggers, the
 * stored prefs, the log and the recorded ads. Prefs, GamePlay.instance, Haptics and ParkingSummary
 * are static, so the tests share the "engine" collection, which xUnit doesn't run in parallel with
 * itself.
 */
using System.Numerics;
using Drivon;
using Engine;
using Xunit;
using static Game.Tests.Shell.ShellFixture;

namespace Game.Tests.Parking;

/// <summary>The car's triggers in a real parking level: the park gauge, crashes, falls, checkpoints and the revive.</summary>
[Collection("engine")]
public sealed class ParkingTriggerTests
{
    /// <summary>
    /// The prefs have to be written through the rig's callback: it runs before the GamePlay scene
    /// is loaded, and the scene picks its level and car from them.
    /// </summary>
    private static ParkingRig Rig(int level = 1, int car = 0)
        => new(() =>
        {
            Prefs.SetInt("Level", level);
            Prefs.SetInt("CarIndex", car);
            Prefs.SetInt("UnlockedLevel", level);
        });

    /// <summary>
    /// Speed is the share of the gauge filled per second, so the expected time is 1 / speed: 0.5
    /// gives 2 s, 0.25 gives 4 s.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 2f)]
    [InlineData(1f, 1f)]
    [InlineData(0.25f, 4f)]
    public void The_gauge_fills_at_its_speed_and_completes_the_level_once_full(float speed, float seconds)
    {
        using var rig = Rig();
        rig.triggers.speed = speed;
        var gauge = rig.triggers.parkImage!;
        var indicator = gauge.transform.parent!.gameObject;
        Assert.False(indicator.activeSelf);
        rig.ParkIn();
        // Until gives the seconds waited, or a negative number when the time runs out, so a gauge
        // that never reaches half fails the range check below.
        float half = rig.Until(() => gauge.fillAmount >= 0.5f, seconds + 1f);
        Assert.True(indicator.activeSelf);
        Assert.InRange(half, seconds * 0.5f - 0.1f, seconds * 0.5f + 0.1f);
        // The second wait starts where the first ended, so the two are added to get the time since
        // the car was set down.
        float done = half + rig.Until(() => rig.game.GameComplete!.activeSelf, seconds + 1f);
        Assert.InRange(done, seconds - 0.1f, seconds + 0.12f);
        Assert.True(rig.triggers.filled);
        Assert.Equal(0, rig.rt.ExceptionCount);
    }

    [Fact]
    public void Leaving_the_bay_at_one_and_a_half_seconds_empties_the_gauge_and_hides_it()
    {
        using var rig = Rig();
        var gauge = rig.triggers.parkImage!;
        rig.ParkIn();
        // Long enough to show a clear filling, short enough that the level isn't won yet.
        rig.Run(1.5f);
        Assert.InRange(gauge.fillAmount, 0.6f, 0.8f);
        // Level 1 is the level Rig loads by default, so this is the car's own start, outside the
        // bay. Moving the body only takes effect on the triggers once the physics has stepped,
        // hence the short run after it.
        rig.Place(ParkingLevels.Get(1).SpawnPosition, ParkingLevels.Get(1).SpawnYaw);
        rig.Run(0.2f);
        Assert.Equal(0f, gauge.fillAmount);
        Assert.False(gauge.transform.parent!.gameObject.activeSelf);
        Assert.False(rig.triggers.parking);
        Assert.True(rig.log.Has("Parked Out"));
        // At the rate just measured, at least 0.4 of the gauge per second, the rest would fill
        // within a second. Two seconds therefore expose a fill that went on after the exit.
        rig.Run(2f);
        Assert.False(rig.game.GameComplete!.activeSelf);
        Assert.Equal(0, Prefs.GetInt("wincount"));
    }

    [Fact]
    public void Hitting_a_parked_car_blinks_its_hazard_lights_vibrates_plays_the_crash_and_fails_a_second_later()
    {
        using var rig = Rig();
        rig.ToPad();
        // The block's animator comes from HazardLights.Add and stays disabled until the crash
        // enables it, so its enabled flag tells whether the lights were set off.
        var parked = rig.Block("vlc");
        var animator = parked.GetComponent<Animator>()!;
        Assert.False(animator.enabled);
        Assert.True(rig.RollInto(() => rig.triggers.stopped), "no crash");
        // Taken as soon as the crash is seen, so the delay of the fail can be measured on the
        // game's clock.
        float crashedAt = Time.time;
        Assert.Equal("Untagged", rig.car.tag);
        Assert.True(animator.enabled);
        Assert.Equal(1, Haptics.Device.vibrations);
        Assert.True(rig.triggers.CarHit!.isPlaying);
        Assert.Equal("CarCrash", rig.triggers.CarHit.clip!.name);
        // The crash alone leaves the controls up; they go away with the fail a second later.
        Assert.True(rig.game.controls!.activeSelf);
        var lit = new HashSet<bool>();
        // The condition doubles as a sampler: each check records whether the first light is on.
        // The set ends up with both values only if the light really switched during the wait.
        float failedAfter = rig.Until(() => { lit.Add(animator.targets[0].activeSelf); return rig.game.GameOver!.activeSelf; }, 2f);
        Assert.InRange(Time.time - crashedAt, 0.95f, 1.1f);
        Assert.True(failedAfter >= 0f);
        Assert.Equal(new[] { false, true }, lit.OrderBy(x => x));
        Assert.False(rig.game.controls.activeSelf);
        Assert.False(rig.game.GameComplete!.activeSelf);
        Assert.Equal("failed", ParkingSummary.outcome);
        // backing away: the crashed car's lights go on blinking (the car is no longer the player)
        rig.body.velocity = -rig.car.transform.forward * 3f;
        rig.Run(1f);
        Assert.True(animator.enabled);
    }

    [Fact]
    public void A_second_parked_car_hit_after_a_crash_does_nothing_more()
    {
        using var rig = Rig();
        rig.ToPad();
        var first = rig.Block("vlc");
        Assert.True(rig.RollInto(() => rig.triggers.stopped));
        EngineObject.Destroy(first);
        rig.Run(0.1f);
        // A negative gap puts the block's near face 5 cm inside the nose, so the contact comes
        // without rolling the car. The first block was destroyed and a few frames run beforehand,
        // so this is a new contact.
        var second = rig.Block("vlc", gap: -0.05f);
        rig.Run(0.3f);
        Assert.False(second.GetComponent<Animator>()!.enabled);
        // Still the one vibration of the first crash.
        Assert.Equal(1, Haptics.Device.vibrations);
    }

    [Fact]
    public void A_parked_car_without_an_animator_still_crashes_the_player()
    {
        using var rig = Rig();
        rig.ToPad();
        // With no Animator to switch on, the crash must still go through its remaining steps
        // without an exception.
        rig.Block("vlc", withAnimator: false);
        Assert.True(rig.RollInto(() => rig.triggers.stopped), "no crash");
        Assert.True(rig.triggers.CarHit!.isPlaying);
        Assert.True(rig.Until(() => rig.game.GameOver!.activeSelf, 1.5f) >= 0f, "the level never failed");
        Assert.Equal(0, rig.rt.ExceptionCount);
    }

    [Fact]
    public void A_fall_fails_the_level_a_second_later_and_leaves_the_car_the_player()
    {
        using var rig = Rig();
        rig.ToPad();
        rig.Block("fall", withAnimator: false);
        // Unlike a crash, a fall is recognised by the game's outcome, because it neither sets
        // stopped nor takes the "Player" tag away.
        Assert.True(rig.RollInto(() => rig.game.outcome == ParkOutcome.Failing), "no fall");
        Assert.Equal(1, Haptics.Device.vibrations);
        Assert.Equal("Player", rig.car.tag);
        Assert.False(rig.triggers.stopped);
        Assert.True(rig.Until(() => rig.game.GameOver!.activeSelf, 1.2f) >= 0f);
    }

    [Fact]
    public void A_level_won_stays_won_when_the_car_crashes_or_falls_afterwards()
    {
        using var rig = Rig();
        rig.ParkIn();
        Assert.True(rig.Until(() => rig.game.GameComplete!.activeSelf, 3f) >= 0f);
        // Both hazards overlap the car at once, and the run after them outlasts the one-second
        // delay of a fail, so a late one would show.
        rig.Block("vlc", gap: -0.05f);
        rig.Block("fall", withAnimator: false, gap: -0.3f);
        rig.Run(2.5f);
        Assert.Equal(ParkOutcome.Complete, rig.game.outcome);
        Assert.True(rig.game.GameComplete!.activeSelf);
        Assert.False(rig.game.GameOver!.activeSelf);
        Assert.Equal("complete", ParkingSummary.outcome);
        Assert.Equal(1, Prefs.GetInt("wincount"));
    }

    [Fact]
    public void A_car_failing_after_a_fall_cannot_park_until_it_is_revived_and_then_completes_at_once()
    {
        using var rig = Rig();
        rig.ParkIn();
        // The gauge is only partly full here. The car stays in the bay, so it goes on filling
        // during the second before the fail: about 2.2 s in all when the game-over panel appears.
        rig.Run(1.2f);
        rig.Block("fall", withAnimator: false, gap: -0.05f);
        rig.Run(0.1f);
        Assert.Equal(ParkOutcome.Failing, rig.game.outcome);
        // the gauge fills while the fall's fail is on its way, and winning is off
        Assert.True(rig.Until(() => rig.game.GameOver!.activeSelf, 1.5f) >= 0f);
        Assert.True(rig.triggers.filled);
        // The gauge is already full, so this extra second would reveal a win that slipped through
        // after the fail.
        rig.Run(1f);
        Assert.False(rig.game.GameComplete!.activeSelf);
        Assert.Equal(0, Prefs.GetInt("wincount"));
        Assert.Equal(0, rig.log.Count("GameCpmpleted !!!"));

        rig.Tap("GameOver/Panel/ReviveButton");
        Assert.Equal(new[] { AdsContr.RewardType.Revive }, rig.ads.shown);
        // The revive hangs on the reward being paid, not on the tap. With the car still in the bay
        // and the gauge full, the win then follows within 0.1 s.
        rig.ads.PayAll();
        rig.Run(0.1f);
        Assert.True(rig.game.GameComplete!.activeSelf);
        Assert.False(rig.game.GameOver!.activeSelf);
        Assert.Equal(1, Prefs.GetInt("wincount"));
    }

    [Fact]
    public void The_revive_calls_off_the_fails_still_waiting()
    {
        using var rig = Rig();
        rig.ToPad();
        // The first fall comes at about 0 s and its fail at 1 s. The second comes at about 0.6 s,
        // so a fail of its own would be due near 1.6 s, after the revive.
        var first = rig.Block("fall", withAnimator: false, gap: -0.05f);
        rig.Run(0.5f);
        EngineObject.Destroy(first);
        rig.Place(ParkingRig.Pad);
        rig.Run(0.1f);
        rig.Block("fall", withAnimator: false, gap: -0.05f);
        Assert.True(rig.Until(() => rig.game.GameOver!.activeSelf, 1f) >= 0f);
        rig.Tap("GameOver/Panel/ReviveButton");
        rig.ads.PayAll();
        // Checked without running a frame: the revive takes place inside PayAll.
        Assert.False(rig.game.GameOver!.activeSelf);
        // Runs well past the moment the second fall's fail would be due.
        rig.Run(1.5f);
        Assert.False(rig.game.GameOver!.activeSelf);
        Assert.True(rig.game.controls!.activeSelf);
        Assert.Equal(ParkOutcome.Driving, rig.game.outcome);
        Assert.Equal("driving", ParkingSummary.outcome);
    }

    [Fact]
    public void The_revive_makes_a_crashed_car_the_player_again_where_it_stands()
    {
        using var rig = Rig();
        rig.ToPad();
        rig.Block("vlc");
        Assert.True(rig.RollInto(() => rig.triggers.stopped));
        Assert.True(rig.Until(() => rig.game.GameOver!.activeSelf, 1.5f) >= 0f);
        // Lets the car come to rest, so that the later distance check measures the revive and not
        // leftover rolling.
        rig.Run(1f);
        var at = rig.car.transform.position;

        // With no ad to be had, the tap must leave nothing pending and the game-over panel up, so
        // the player can try again.
        rig.ads.fill = false;
        rig.Tap("GameOver/Panel/ReviveButton");
        Assert.Equal(0, rig.ads.Pending);
        Assert.True(rig.game.GameOver!.activeSelf);

        rig.ads.fill = true;
        rig.Tap("GameOver/Panel/ReviveButton");
        rig.ads.PayAll();
        rig.Run(0.1f);
        Assert.Equal("Player", rig.car.tag);
        Assert.False(rig.triggers.stopped);
        Assert.False(rig.game.GameOver!.activeSelf);
        Assert.False(rig.game.GameComplete!.activeSelf);
        Assert.True(rig.game.controls!.activeSelf);
        Assert.True(Vector3.Distance(at, rig.car.transform.position) < 0.2f);
    }

    [Fact]
    public void The_checkpoint_button_before_any_checkpoint_puts_the_car_back_on_the_spawn_point_at_rest()
    {
        // the level's spawn point moved onto the pad, away from the origin
        using var rig = new ParkingRig(() =>
        {
            Prefs.SetInt("Level", 4);
            Prefs.SetInt("CarIndex", 1);
        }, beforeStart: () =>
        {
            ParkingRig.MakePad();
            SceneObject.Find("Spawnpoint4")!.transform.SetPositionAndRotation(ParkingRig.Pad, Rot.Euler(0f, 30f, 0f));
        });
        Assert.True(Vector3.Distance(ParkingRig.Pad, rig.car.transform.position) < 0.3f);
        // falling fast somewhere else
        rig.body.position = ParkingRig.Pad + new Vector3(30f, -20f, 10f);
        rig.body.velocity = new Vector3(2f, -9f, 1f);
        rig.body.angularVelocity = new Vector3(1f, 0f, 2f);
        rig.Tap("Controls/CheckpointButton");
        // the tap's frames later it stands (kept, the fall's speed would carry it 0.6 m down in them)
        Assert.True(rig.body.velocity.Length() < 0.5f, $"{rig.body.velocity}");
        rig.Run(1f);
        Assert.True(Vector3.Distance(ParkingRig.Pad, rig.car.transform.position) < 0.3f, $"{rig.car.transform.position}");
        Assert.Equal(30f, rig.car.transform.eulerAngles.Y, 0);
        Assert.True(rig.body.velocity.Length() < 0.3f);
    }

    [Fact]
    public void Passing_checkpoints_A_then_B_and_pressing_the_checkpoint_button_puts_the_car_at_B_with_Bs_rotation()
    {
        using var rig = Rig();
        rig.ToPad();
        // The box is 1.5 m high and its centre is placed 0.75 m up, so it stands on the ground.
        // The waypoints are 16 m apart and 4 m wide, so the car is never in both.
        SceneObject Waypoint(string name, Vector3 at, float yaw)
        {
            var o = new SceneObject(name) { tag = "waypoint" };
            o.transform.SetPositionAndRotation(at, Rot.Euler(0f, yaw, 0f));
            var box = o.AddComponent<BoxCollider>();
            box.isTrigger = true;
            box.size = new Vector3(4f, 1.5f, 4f);
            return o;
        }
        var a = Waypoint("A", ParkingRig.Pad + new Vector3(-8f, 0.75f, 8f), 30f);
        var b = Waypoint("B", ParkingRig.Pad + new Vector3(8f, 0.75f, 8f), 120f);
        // The car is set down with yaw 0 at both waypoints, so the 120 degrees expected at the end
        // can only come from B itself, not from how the car stood when it passed.
        rig.Place(a.transform.position - new Vector3(0f, 0.75f, 0f));
        rig.Run(0.3f);
        rig.Place(b.transform.position - new Vector3(0f, 0.75f, 0f));
        rig.Run(0.3f);
        Assert.Equal(2, rig.log.Count("Eay pointed"));
        // Moves the car away with another heading and some speed, so that position, rotation and
        // velocity all have to be restored. In 0.3 s it covers about 1.5 m and stays short of the
        // waypoints.
        rig.Place(ParkingRig.Pad + new Vector3(0f, 0f, -10f), 200f);
        rig.body.velocity = new Vector3(0f, 0f, 5f);
        rig.Run(0.3f);
        rig.Tap("Controls/CheckpointButton");
        rig.Run(1f);
        // The car's own height is put into the target, so only the distance along the ground
        // counts.
        Assert.True(Vector3.Distance(new Vector3(b.transform.position.X, rig.car.transform.position.Y, b.transform.position.Z), rig.car.transform.position) < 0.3f);
        Assert.Equal(120f, rig.car.transform.eulerAngles.Y, 0);
        Assert.True(rig.body.velocity.Length() < 0.3f);
    }
}
