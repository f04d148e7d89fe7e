/*
 * Checks the car's sound in two layers. The table tests call static functions of VehicleAudio on
 * freshly made settings objects, so their expected numbers rest on the default settings wherever a
 * test sets none. The later tests put a whole car in a VehicleRig, let it settle, listen to
 * onImpact or oneShotPlayed, set inputs on the controller, and judge what was heard after Run.
 * Listeners are attached after the settling wherever the landing must not be counted.
 * Time.timeScale is static, so the tests that stop time restore it in a finally block, and the
 * xUnit collection keeps this class from running in parallel with others of the same collection.
 */
using System.Numerics;
using Drivon;
using Engine;
using Xunit;
using Xunit.Abstractions;
using static Game.Tests.Shell.ShellFixture;

namespace Game.Tests.Vehicle;

/// <summary>The car's sound: the gearbox, turbo and pitch rules as tables, and the component on a car in the rig.</summary>
[Collection("engine")]
public sealed class VehicleAudioTests
{
    private readonly ITestOutputHelper _out;
    public VehicleAudioTests(ITestOutputHelper output) => _out = output;

    // ---------------------------------------------------------------- the rules as tables

    [Theory]
    [InlineData(100f, 1, 2200f)]      // e = 1600: first gear
    [InlineData(300f, 2, 2900f)]      // e = 4800, x = 400: second gear
    [InlineData(-50f, -1, 1400f)]     // backwards: reverse
    [InlineData(0.5f, 0, 608f)]       // barely turning: neutral
    [InlineData(0f, 0, 600f)]
    [InlineData(274f, 1, 4984f)]      // just below the first up-shift
    [InlineData(276f, 2, 2516f)]      // just past it: the revs drop to the gear-down rpm
    [InlineData(431f, 2, 4996f)]      // top of second
    [InlineData(432f, 3, 2512f)]
    [InlineData(800f, 5, 3400f)]      // fifth
    [InlineData(950f, 5, 5800f)]      // the top gear runs on past the gear-up revs
    [InlineData(1000f, 5, 6000f)]     // up to the rev limit
    public void The_gearbox_picks_the_gear_and_the_target_revs(float wheelsRpm, int gear, float rpm)
    {
        // The rows fit a factor of 16 from wheel to engine revs. First gear adds that to the idle
        // 600 until 5000, so it ends at e = 4400, or 275 wheel rpm. Each later gear spans 2500:
        // 800 rpm gives e = 12800, minus 4400 leaves 8400, which is three whole spans and 900
        // over, hence fifth gear at 2500 + 900 = 3400.
        var e = new VehicleAudio.Engine();
        Assert.Equal(gear, VehicleAudio.GearAndTargetRpm(e, wheelsRpm, out float r));
        // The tolerance of half a revolution absorbs float rounding but still separates
        // neighbouring rows such as 4984 and 4996.
        Assert.Equal(rpm, r, 0.5f);
    }

    [Theory]
    [InlineData(2500f, 2500f, 1000f)]   // equal gear-up and gear-down revs: no span
    [InlineData(5000f, 2500f, 1000f)]   // gear-down above gear-up: a negative span
    [InlineData(2500f, 2500f, 100000f)]
    [InlineData(2500f, 2500f, float.MaxValue)]
    public void A_gearbox_without_a_gear_span_still_gives_a_gear_and_finite_revs(float up, float down, float wheelsRpm)
    {
        // With equal gear-up and gear-down revs the division into gears has a divisor of zero, and
        // float.MaxValue overflows as soon as a gearing factor above 1 is applied. Both must end
        // in a valid gear.
        var e = new VehicleAudio.Engine { gearUpRpm = up, gearDownRpm = down };
        int g = VehicleAudio.GearAndTargetRpm(e, wheelsRpm, out float r);
        // The lower bound is 1 because the wheels turn forwards in these rows; neutral or reverse
        // would be a wrong answer here, as would a gear past the last one.
        Assert.InRange(g, 1, e.gears);
        Assert.True(float.IsFinite(r), $"target {r}");
        Assert.InRange(r, 10f, e.maxRpm);
    }

    /// <summary>
    /// The ratio is (rpm + throttleRpm - idle) / (max - idle), held between 0 and 1, and the pitch
    /// runs from 0.25 to 1.5 along it. With 3300 revs and a boost of 500 that is 3200 / 5400 =
    /// 0.5926, and 0.25 + 1.25 * 0.5926 = 0.9907.
    /// </summary>
    [Theory]
    [InlineData(600f, 0f, 600f, 6000f, 0f, 0.25f)]
    [InlineData(6000f, 0f, 600f, 6000f, 1f, 1.5f)]
    [InlineData(3300f, 0f, 600f, 6000f, 0.5f, 0.875f)]
    [InlineData(3300f, 500f, 600f, 6000f, 0.5926f, 0.9907f)]   // the throttle's boost raises the note
    [InlineData(9000f, 500f, 600f, 6000f, 1f, 1.5f)]
    [InlineData(3000f, 0f, 600f, 600f, 0f, 0.25f)]             // rev limit at idle: no range, no NaN
    [InlineData(3000f, 0f, 800f, 600f, 0f, 0.25f)]             // rev limit below idle
    public void The_engine_note_follows_the_revs_between_idle_and_the_rev_limit(float rpm, float throttleRpm, float idle, float max, float ratio, float pitch)
    {
        var e = new VehicleAudio.Engine { idleRpm = idle, maxRpm = max };
        float r = VehicleAudio.EngineRatio(e, rpm, throttleRpm);
        Assert.Equal(ratio, r, 0.001f);
        // The pitch is computed from the returned ratio, not from the expected one, so this also
        // shows that the two functions fit together.
        Assert.Equal(pitch, VehicleAudio.EnginePitch(e, r), 0.001f);
    }

    /// <summary>
    /// The rows fit a linear rise from 3000 to 6000 revs, multiplied by the throttle when the turbo
    /// needs it: 4500 gives 0.5, and half throttle halves that to 0.25. A negative throttle counts
    /// as none.
    /// </summary>
    [Theory]
    [InlineData(3000f, 1f, true, 0f)]
    [InlineData(4500f, 1f, true, 0.5f)]
    [InlineData(4500f, 0.5f, true, 0.25f)]
    [InlineData(4500f, -1f, true, 0f)]     // reversing spins no turbo
    [InlineData(4500f, 0f, false, 0.5f)]   // a turbo that needs no throttle
    [InlineData(7000f, 1f, true, 1f)]
    public void The_turbo_spins_up_with_the_revs_and_the_throttle(float rpm, float throttle, bool needsThrottle, float target)
    {
        var x = new VehicleAudio.EngineExtras { turboRequiresThrottle = needsThrottle };
        Assert.Equal(target, VehicleAudio.TurboTarget(x, rpm, throttle), 0.001f);
    }

    [Fact]
    public void A_turbo_without_an_rpm_range_stays_quiet()
    {
        // Equal limits leave a range of zero to divide by. At 5000 revs the engine is past both of
        // them, so a quiet turbo here comes from the missing range and not from low revs.
        var x = new VehicleAudio.EngineExtras { turboMinRpm = 4000f, turboMaxRpm = 4000f };
        Assert.Equal(0f, VehicleAudio.TurboTarget(x, 5000f, 1f));
    }

    /// <summary>
    /// Two conditions must hold together: the throttle ends below 0.5, and its fall per second is
    /// steep. From 1 to 0 in a sixtieth of a second is 60 per second and counts; from 0.5 to 0.3 is
    /// only 12. A frame time of zero or less would make the speed meaningless, so it gives no
    /// lift-off.
    /// </summary>
    [Theory]
    [InlineData(0.0f, 1.0f, 1 / 60f, true)]     // a key let go
    [InlineData(0.6f, 1.0f, 1 / 60f, false)]    // not below half
    [InlineData(0.3f, 0.5f, 1 / 60f, false)]    // falling at 12 per second: too slow
    [InlineData(0.0f, 1.0f, 0f, false)]         // the pause: no frame time, no lift-off
    [InlineData(0.0f, 1.0f, -0.01f, false)]
    public void A_lift_off_is_a_throttle_falling_fast_below_half(float throttle, float last, float dt, bool lift)
        => Assert.Equal(lift, VehicleAudio.IsLiftOff(throttle, last, dt));

    /// <summary>
    /// The expected 0.0593 fits 100 * 16 / (5 * 6000) / 0.9, that is, the geared wheel revs over
    /// the gear count times the rev limit, then scaled by the maximum ratio. The sign of the wheel
    /// speed drops out, and a zero in either divisor must give 0.
    /// </summary>
    [Theory]
    [InlineData(100f, 5, 0.9f, 0.0593f)]
    [InlineData(-100f, 5, 0.9f, 0.0593f)]
    [InlineData(100f, 5, 0f, 0f)]        // no transmission range: silence, not NaN
    [InlineData(100f, 0, 0.9f, 0f)]
    public void The_transmission_whine_follows_the_wheels(float wheelsRpm, int gears, float maxRatio, float ratio)
    {
        var e = new VehicleAudio.Engine { gears = gears };
        var x = new VehicleAudio.EngineExtras { transmissionMaxRatio = maxRatio };
        float r = VehicleAudio.TransmissionRatio(e, x, wheelsRpm);
        // Checked on its own so that an infinity or NaN is reported as such before the comparison
        // with the table.
        Assert.True(float.IsFinite(r));
        Assert.Equal(ratio, r, 0.0005f);
    }

    /// <summary>
    /// The share climbs from 0 at a slip of 2 to 1 at a slip of 7, so 4.5 lies halfway: 2.5 / 5.
    /// One wheel can give no more than 1, which the skid test on the car relies on.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(2f, 0f)]
    [InlineData(4.5f, 0.5f)]
    [InlineData(7f, 1f)]
    [InlineData(20f, 1f)]
    public void A_wheel_adds_to_the_skid_from_the_minimum_slip(float slip, float share)
        => Assert.Equal(share, VehicleAudio.SkidShare(new VehicleAudio.Wheels(), slip), 0.001f);

    /// <summary>
    /// The ratio starts at 0.1 and is full at 10, so the middle is 5.05: 4.95 / 9.9 = 0.5.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0f)]
    [InlineData(5.05f, 0.5f)]
    [InlineData(10f, 1f)]
    [InlineData(30f, 1f)]
    public void An_impact_sounds_harder_up_to_the_maximum_speed(float speed, float ratio)
        => Assert.Equal(ratio, VehicleAudio.ImpactRatio(new VehicleAudio.Impacts(), speed), 0.001f);

    /// <summary>
    /// This is the guard against broken divisions: a divisor of zero or less, and a quotient that
    /// is infinite or NaN, both turn into silence instead of reaching a volume or pitch.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(1f, -2f)]
    [InlineData(0f, 0f)]
    [InlineData(float.PositiveInfinity, 1f)]
    [InlineData(float.NaN, 1f)]
    public void A_ratio_whose_divisor_is_not_positive_or_that_is_no_number_is_0(float num, float den)
        => Assert.Equal(0f, VehicleAudio.Ratio(num, den));

    // ---------------------------------------------------------------- the component on a car

    private static VehicleRig WallRig() => new(extraScene: () =>
    {
        // Centred at a height of 0.6 and 1.2 tall, the wall stands on height 0, and its near face
        // is at z = 7.75, close enough to be reached within the four seconds of full throttle that
        // the tests run.
        var wall = new SceneObject("Wall");
        wall.transform.position = new Vector3(0f, 0.6f, 8f);
        wall.AddComponent<BoxCollider>().size = new Vector3(30f, 1.2f, 0.5f);
    });

    /// <summary>
    /// An impact plays either the hard or the soft clip, so both names count as one kind of sound;
    /// bumps and scratches come through the same event and must be left out.
    /// </summary>
    private static bool IsImpact(AudioClip c) => c.name is "ImpactHard" or "ImpactSoft";

    [Fact]
    public void The_car_carries_its_sound_set_and_asks_the_controller_for_contacts_and_tyre_data()
    {
        var rig = new VehicleRig().Settle(0.5f);
        var audio = rig.car.GetComponent<VehicleAudio>()!;
        Assert.NotNull(audio);
        // Contacts and extended tyre data are switched on in the controller by the time the car
        // has settled; the impact, drag and skid sounds tested below draw on them.
        Assert.True(rig.vc.processContacts);
        Assert.True(rig.vc.computeExtendedTireData);
        Assert.Equal("EngineOnLoad", audio.engine.audioSource!.clip!.name);
        Assert.Equal("EngineIdle", audio.engine.idleAudioSource!.clip!.name);
        Assert.Equal("TyreSkid", audio.wheels.skidAudioSource!.clip!.name);
        Assert.Equal("Bump", audio.wheels.bumpAudioClip!.name);
        Assert.True(audio.engine.audioSource.isPlaying);
        Assert.Equal(0, audio.simulatedGear);
    }

    [Fact]
    public void A_car_deactivated_and_activated_again_sounds_each_impact_once()
    {
        var rig = WallRig();
        var audio = rig.car.GetComponent<VehicleAudio>()!;
        // what the parking start-up does to the chosen car: every car off, then this one on
        for (int k = 0; k < 3; k++)
        {
            // Each round runs a frame while the car is off and another while it is on, so both
            // changes are seen by the running game. A listener added on activation but not removed
            // on deactivation would pile up over the three rounds.
            rig.car.SetActive(false);
            rig.rt.Frame(VehicleRig.Step);
            rig.car.SetActive(true);
            rig.rt.Frame(VehicleRig.Step);
        }
        rig.Settle(1f);
        int impacts = 0, sounded = 0;
        // Impacts at or below minSpeed are not expected to sound, so they are not counted either.
        // The velocity is read inside the callback because it belongs to the impact being
        // reported.
        rig.vc.onImpact += () => { if (rig.vc.localImpactVelocity.Length() > audio.impacts.minSpeed) impacts++; };
        audio.oneShotPlayed += (clip, _, _, _) => { if (IsImpact(clip)) sounded++; };
        rig.vc.throttleInput = 1f;
        rig.Run(4f);
        _out.WriteLine($"{impacts} impacts, {sounded} impact sounds");
        // Without this guard a car that never reached the wall would pass with 0 equal to 0.
        Assert.True(impacts > 0, "the wall was hit");
        Assert.Equal(impacts, sounded);
    }

    [Fact]
    public void A_disabled_car_sound_hears_no_impact()
    {
        var rig = WallRig();
        var audio = rig.car.GetComponent<VehicleAudio>()!;
        rig.Settle(1f);
        // Only the sound component is switched off; the car and its controller go on, so the
        // controller still raises onImpact.
        audio.enabled = false;
        int impacts = 0, sounded = 0;
        rig.vc.onImpact += () => impacts++;
        audio.oneShotPlayed += (clip, _, _, _) => { if (IsImpact(clip)) sounded++; };
        rig.vc.throttleInput = 1f;
        rig.Run(4f);
        Assert.True(impacts > 0, "the wall was hit");
        Assert.Equal(0, sounded);
    }

    [Fact]
    public void A_car_set_down_and_one_switched_on_again_start_without_a_thump()
    {
        var rig = new VehicleRig();
        int bumps = 0;
        // Attached before the first frame, with no settling beforehand, because the very first
        // touch of the wheels on the ground is what must stay silent.
        void Count(AudioClip c, float v, float p, float t) { if (c.name == "Bump") bumps++; }
        rig.car.GetComponent<VehicleAudio>()!.oneShotPlayed += Count;
        rig.Run(2f);
        Assert.Equal(0, bumps);
        // standing on its wheels, off and on again (the controller starts its wheel loads from zero)
        rig.car.SetActive(false);
        rig.rt.Frame(VehicleRig.Step);
        rig.car.SetActive(true);
        rig.Run(2f);
        Assert.Equal(0, bumps);
    }

    [Fact]
    public void A_drop_onto_the_wheels_bumps_each_wheel()
    {
        var rig = new VehicleRig().Settle(1f);
        var shots = new List<(string clip, float volume)>();
        rig.car.GetComponent<VehicleAudio>()!.oneShotPlayed += (c, v, _, _) => shots.Add((c.name, v));
        // Lifting the body by 0.6 after it has settled makes a real drop, unlike the gentle start
        // in the test above, so here the bump sounds must come.
        rig.rb.position += new Vector3(0f, 0.6f, 0f);
        rig.Run(1.5f);
        var bumps = shots.Where(s => s.clip == "Bump").ToList();
        _out.WriteLine(string.Join(", ", bumps.Select(b => b.volume.ToString("0.00"))));
        // Four is one bump for each wheel; the upper bound of 12 leaves room for the car to
        // bounce, but not for a bump repeated frame after frame.
        Assert.InRange(bumps.Count, 4, 12);
        Assert.All(bumps, b => Assert.InRange(b.volume, 0.2f, 0.6f));
    }

    [Fact]
    public void Degenerate_settings_and_a_standstill_of_time_give_no_number_that_is_not_finite()
    {
        var rig = new VehicleRig().Settle(0.5f);
        var audio = rig.car.GetComponent<VehicleAudio>()!;
        // From here each pair of limits is made equal or a divisor set to zero, so every range the
        // component divides by collapses: gears, revs, transmission, turbo, skid and wind.
        audio.engine.gearUpRpm = audio.engine.gearDownRpm = 3000f;
        audio.engine.maxRpm = audio.engine.idleRpm;
        audio.engineExtras.transmissionMaxRatio = 0f;
        audio.engineExtras.turboMinRpm = audio.engineExtras.turboMaxRpm = 100f;
        audio.engineExtras.turboDumpMinRpm = 0f;
        audio.wheels.skidMinSlip = audio.wheels.skidMaxSlip = 1f;
        audio.wind.minSpeed = audio.wind.maxSpeed = 1f;
        using var log = new LogCapture();
        var sources = rig.car.GetComponentsInChildren<AudioSource>(true);
        void Check()
        {
            // The object's name is passed as the message, so a failure tells which source received
            // the bad number.
            foreach (var s in sources) Assert.True(float.IsFinite(s.volume) && float.IsFinite(s.pitch), s.gameObject.name);
            Assert.True(float.IsFinite(audio.simulatedEngineRpm));
        }
        rig.vc.throttleInput = 1f;
        rig.Run(3f, Check);
        // the pause: time stands still while the throttle is let go
        Time.timeScale = 0f;
        try
        {
            rig.vc.throttleInput = 0f;
            rig.Run(0.5f, Check);
            rig.vc.throttleInput = 1f;
            rig.Run(0.5f, Check);
        }
        finally { Time.timeScale = 1f; }
        rig.Run(1f, Check);
        Assert.DoesNotContain(log.lines, l => l.text.StartsWith("Audio source "));
    }

    [Fact]
    public void In_the_pause_the_loops_sound_on_at_their_last_pitch_and_a_paused_car_is_silent()
    {
        var rig = new VehicleRig().Settle(0.5f);
        var audio = rig.car.GetComponent<VehicleAudio>()!;
        var engine = audio.engine.audioSource!;
        rig.vc.throttleInput = 1f;
        rig.Run(3f);
        float pitch = engine.pitch, volume = engine.volume;
        // Makes sure the engine is well above the 0.25 of idling, so that the comparison during
        // the pause is about a raised note.
        Assert.True(pitch > 0.6f, $"pitch {pitch}");
        Time.timeScale = 0f;
        try
        {
            rig.Run(1f);
            Assert.True(engine.isPlaying);
            // Compared without a tolerance: the values must be left alone, not merely drift
            // slowly.
            Assert.Equal(pitch, engine.pitch);
            Assert.Equal(volume, engine.volume);
        }
        finally { Time.timeScale = 1f; }
        // The controller's own paused flag is a different pause from a time scale of zero: this
        // one stops each source on the car within one frame, and clearing it brings the engine
        // loops back just as quickly.
        rig.vc.paused = true;
        rig.rt.Frame(VehicleRig.Step);
        Assert.DoesNotContain(rig.car.GetComponentsInChildren<AudioSource>(true), s => s.isPlaying);
        rig.vc.paused = false;
        rig.rt.Frame(VehicleRig.Step);
        Assert.True(engine.isPlaying);
        Assert.True(audio.engine.idleAudioSource!.isPlaying);
    }

    [Fact]
    public void One_gear_in_the_settings_becomes_two_when_the_sound_starts()
    {
        var rig = new VehicleRig();
        var audio = rig.car.GetComponent<VehicleAudio>()!;
        // The count is changed while the component is off, and no frame runs before the assertion,
        // so the raise to two has to happen during the enabling itself.
        audio.enabled = false;
        audio.engine.gears = 1;
        audio.enabled = true;
        Assert.Equal(2, audio.engine.gears);
    }

    [Fact]
    public void A_car_without_driven_wheels_makes_no_engine_sound_and_keeps_its_gear()
    {
        var rig = new VehicleRig().Settle(0.5f);
        var audio = rig.car.GetComponent<VehicleAudio>()!;
        rig.vc.throttleInput = 1f;
        rig.Run(2f);
        int gear = audio.simulatedGear;
        // A car still in neutral would make the later comparison of gears say little, so it must
        // have pulled away first.
        Assert.True(gear >= 1);
        // With no driven wheel left there are no wheel revs to work from; both engine loops stop,
        // and the gear stays at its last value instead of falling to neutral.
        foreach (var w in rig.vc.wheels) w.drive = false;
        rig.Run(0.5f);
        Assert.False(audio.engine.audioSource!.isPlaying);
        Assert.False(audio.engine.idleAudioSource!.isPlaying);
        Assert.Equal(gear, audio.simulatedGear);
    }

    [Fact]
    public void Skidding_tyres_raise_the_skid_sound_by_their_sum()
    {
        var rig = new VehicleRig().Settle(0.5f);
        var audio = rig.car.GetComponent<VehicleAudio>()!;
        rig.Launch(12f);
        rig.Run(0.5f);
        // Rolling freely gives next to no slip, which sets the baseline for the rise below.
        Assert.Equal(0f, audio.currentSkidRatio, 0.05f);
        // the handbrake locks the rear wheels: two tyres past the maximum slip count twice
        rig.vc.handbrakeInput = 1f;
        float most = 0f, sumAtMost = 0f, volumeAtMost = 0f;
        rig.Run(0.6f, () =>
        {
            float sum = rig.vc.wheelData.Sum(w => VehicleAudio.SkidShare(audio.wheels, w.combinedTireSlip));
            // The volume is taken at the same moment as the highest ratio, since by the end of the
            // run the skid may have faded.
            if (audio.currentSkidRatio > most) { most = audio.currentSkidRatio; sumAtMost = sum; volumeAtMost = audio.wheels.skidAudioSource!.volume; }
        });
        _out.WriteLine($"skid ratio up to {most:0.00} (the wheels' sum then {sumAtMost:0.00})");
        // One wheel contributes at most 1, so a value above 1.2 can only come from adding wheels
        // together. The volume does not follow it that far and stops at skidMaxVolume.
        Assert.True(most > 1.2f, $"skid ratio {most}");
        Assert.True(audio.wheels.skidAudioSource!.isPlaying);
        Assert.Equal(audio.wheels.skidMaxVolume, volumeAtMost, 0.001f);
    }

    [Fact]
    public void Scraping_along_a_wall_sounds_the_hard_drag_and_scratches()
    {
        var rig = new VehicleRig(extraScene: () =>
        {
            // a long wall just right of the car, along its way
            var wall = new SceneObject("Wall");
            // The wall is 0.5 thick, so its near face is at x = 1, and it reaches from z = -10 to
            // z = 210, far enough that the car does not run past its end.
            wall.transform.position = new Vector3(1.25f, 0.6f, 100f);
            wall.AddComponent<BoxCollider>().size = new Vector3(0.5f, 1.2f, 220f);
        }).Settle(1f);
        var audio = rig.car.GetComponent<VehicleAudio>()!;
        rig.Launch(10f);
        // Half steering keeps the car pressed against the wall, so the contact is a lasting scrape
        // and not a single hit.
        rig.vc.steerInput = 0.5f;
        var drag = audio.drags.hardDragAudioSource!;
        int scratches = 0, dragFrames = 0;
        float loudest = 0f;
        audio.oneShotPlayed += (c, _, _, _) => { if (c.name == "Scratch") scratches++; };
        rig.vc.throttleInput = 1f;
        rig.Run(6f, () =>
        {
            // Volume is sampled only while the source plays, so a level left on a stopped source
            // cannot count as the loudest.
            if (drag.isPlaying) { dragFrames++; loudest = MathF.Max(loudest, drag.volume); }
        });
        _out.WriteLine($"drag heard in {dragFrames} frames, up to {loudest:0.00}; {scratches} scratches; drag {rig.vc.localDragVelocity.Length():0.0} m/s");
        Assert.True(dragFrames > 20, $"{dragFrames} frames");
        Assert.InRange(loudest, 0.5f, 1f);
        Assert.False(audio.drags.softDragAudioSource!.isPlaying);
        Assert.True(scratches > 0);
    }
}
