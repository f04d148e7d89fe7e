/*
 * Compares what the car reports with what its WAV file holds. LabSound.Run plays a scripted drive
 * and returns the mono samples with one record per frame, whose sample position says where to
 * listen. The helpers then take the spectrum of a short window there and measure a note or a band.
 * Scripts act through everyFrame, which runs before the frame is stepped. The run swaps the shared
 * audio output and log settings, so the class belongs to the engine collection, whose tests do not
 * run in parallel with each other.
 */
using System.Numerics;
using Drivon;
using Engine;
using Xunit;
using Xunit.Abstractions;

namespace Game.Tests.Vehicle;

/// <summary>
/// Listens to the test track through its sound file: the autoplay lap, a run flat out through the
/// gears, and hits on the wall at three speeds. The engine loops fire at 120 Hz at pitch 1, the skid
/// tone sits at 1.1 kHz at pitch 1; the file is searched for them where the car says they should be.
/// </summary>
[Collection("engine")]
public sealed class VehicleAudioRunTests
{
    /// <summary>
    /// Transform size, a power of two as Spectrum requires. The window is zero-padded to twice its
    /// length, giving bins 44100 / 8192 = 5.4 Hz apart.
    /// </summary>
    private const int Fft = 8192;
    private const int Window = 4096;   // 93 ms
    private readonly ITestOutputHelper _out;
    public VehicleAudioRunTests(ITestOutputHelper output) => _out = output;

    /// <summary>The engine's note heard in the window starting at <paramref name="at"/>, looked for within a third of the expected one.</summary>
    private static double EngineHeard(float[] mono, int at, double expected)
    {
        var mag = LabSound.Spectrum(mono, at, Window, Fft);
        // The range leaves out half and double the expected note, which share harmonics with it
        // and could otherwise win the search. For 100 Hz it is 75 to 133 Hz.
        return LabSound.Fundamental(mag, Fft, expected * 0.75, expected * 1.33);
    }

    /// <summary>
    /// Energy within 3% of the skid tone and of its second harmonic. The tone drops as the skid
    /// grows: 990 Hz at ratio 0, 935 at 0.5 and 880 at 1, so the band has to follow the ratio.
    /// </summary>
    private static double SkidTone(float[] mono, int at, float skidRatio)
    {
        double f = 1100 * (0.9 - 0.1 * Math.Clamp(skidRatio, 0f, 1f));
        var mag = LabSound.Spectrum(mono, at, Window, Fft);
        return LabSound.Band(mag, Fft, f * 0.97, f * 1.03) + LabSound.Band(mag, Fft, 2 * f * 0.97, 2 * f * 1.03);
    }

    [Fact]
    public void The_autoplay_lap_is_heard_without_a_fault_its_engine_where_the_car_sets_it_and_a_skid_while_a_tyre_slips()
    {
        // 1500 frames are 25 seconds at 60 frames per second.
        var rec = LabSound.Run(1500);
        var m = rec.mono;
        double rms = LabSound.Rms(m, 0, m.Length);
        float peak = LabSound.Peak(m, 0, m.Length);
        _out.WriteLine($"{m.Length / 44100.0:0.0} s, rms {rms:0.000}, peak {peak:0.000}, {rec.shots.Count} one-shots, warnings: {string.Join(" | ", rec.warnings)}");
        Assert.Equal(0, rec.exceptions);
        Assert.Equal(0, rec.nonFinite);
        Assert.Equal(0, rec.clipped);
        Assert.Equal(0, rec.nonFiniteSources);
        Assert.DoesNotContain(rec.warnings, w => w.StartsWith("Audio source "));
        Assert.InRange(rms, 0.03, 0.3);

        int agree = 0, heard = 0;
        var skid = new List<double>();
        var quiet = new List<double>();
        // Ten frames are 7350 samples, more than a window, so neighbouring windows do not overlap
        // while the sound clock runs.
        for (int i = 0; i < rec.frames.Count; i += 10)
        {
            var f = rec.frames[i];
            if (f.at + Window >= m.Length) break;
            // Neutral is left out, and a pitch above 0.3 keeps the expected note over 120 × 0.3 =
            // 36 Hz, where bins 5.4 Hz wide can still tell notes apart.
            if (f.gear != 0 && f.enginePitch > 0.3f)
            {
                double exp = ClipLibrary.EngineFiringHz * f.enginePitch;
                double h = EngineHeard(m, f.at, exp);
                heard++;
                if (Math.Abs(h / exp - 1) < 0.05) agree++;
            }
            // Frames between the two groups, with a ratio from 0.01 to 0.5, go into neither, which
            // keeps faint skids out of the comparison. The rolling windows are measured at ratio
            // 0, so at 990 Hz.
            if (f.skidRatio > 0.5f) skid.Add(SkidTone(m, f.at, f.skidRatio));
            else if (f.skidRatio < 0.01f && f.maxSlip < 1f && MathF.Abs(f.speed) > 3f) quiet.Add(SkidTone(m, f.at, 0f));
        }
        _out.WriteLine($"engine note where the car set it in {agree} of {heard} windows");
        Assert.True(heard > 60, $"{heard} windows");
        // Some windows may miss, for example one in which a gear change puts two notes.
        Assert.True(agree >= heard * 0.85, $"{agree} of {heard}");
        double skidMean = skid.Average(), quietMean = quiet.Average();
        _out.WriteLine($"skid tone: {skid.Count} windows while tyres slip, mean {skidMean:0.0}, least {skid.Min():0.0}; {quiet.Count} windows rolling, mean {quietMean:0.0}, most {quiet.Max():0.0}");
        Assert.True(skid.Count >= 5 && quiet.Count >= 5);
        Assert.True(skidMean > 6 * quietMean, $"skid {skidMean} against {quietMean}");
        // Stricter than the means: even the weakest skid window must beat the strongest rolling
        // one.
        Assert.True(skid.Min() > quiet.Max(), $"quietest skid window {skid.Min()}, loudest rolling one {quiet.Max()}");
    }

    [Fact]
    public void Flat_out_the_engine_note_rises_with_speed_and_falls_at_each_gear_change()
    {
        // a clear lane 175 m long beside the hill, throttle held from the second second on
        var rec = LabSound.Run(840, autoplay: false, everyFrame: (rt, f, lab) =>
        {
            // By now the scene has its first car. The replacement gets its input component
            // switched off, as that would compete with the throttle written by this script.
            if (f == 5)
            {
                lab.spawnPosition = new Vector3(45f, 0.05f, -65f);
                lab.Spawn(0);
                lab.car!.GetComponent<VehicleStandardInput>()!.enabled = false;
            }
            if (f > 60 && lab.vehicle != null) lab.vehicle.throttleInput = 1f;
        });
        var m = rec.mono;
        // Later code uses index distances in this list as frame counts, so the filter should cut
        // only at the ends of the run. The last condition drops frames whose window would pass the
        // end of the file.
        var run = rec.frames.Where(f => f.car == "Car0" && f.position.Z > -66f && f.position.Z < 105f && f.at + Window < m.Length).ToList();
        double Heard(LabSound.Frame f) => EngineHeard(m, f.at, ClipLibrary.EngineFiringHz * f.enginePitch);

        // Holds the index of the first frame in each higher gear. Leaving neutral for first is not
        // counted.
        var shifts = new List<int>();
        for (int i = 1; i < run.Count; i++)
            if (run[i].gear > run[i - 1].gear && run[i - 1].gear >= 1) shifts.Add(i);
        _out.WriteLine($"up-shifts at {string.Join(", ", shifts.Select(i => $"{run[i].at / 44100.0:0.00} s ({run[i - 1].gear}->{run[i].gear}, {run[i].speed:0.0} m/s)"))}");
        Assert.True(shifts.Count >= 2, $"{shifts.Count} up-shifts");
        _out.WriteLine("one-shots: " + string.Join(", ", rec.shots.Select(s => $"{s.clip} at {s.at / 44100.0:0.00} s")));
        // each up-shift blows the turbo off, heard as a hiss over 1.5 kHz
        foreach (int s in shifts)
        {
            // Gives null when no blow-off lies within one frame of the shift and throws when there
            // are two, so exactly one is required.
            var dump = rec.shots.SingleOrDefault(x => x.clip == "TurboDump" && Math.Abs(x.at - run[s].at) <= LabSound.PerFrame);
            Assert.True(dump != null, $"no blow-off at the shift to {run[s].gear}");
            double Hiss(int at) => LabSound.Band(LabSound.Spectrum(m, at, Window, Fft), Fft, 1500, 8000);
            // One window ends where the blow-off starts and the other begins there. Band sums
            // squared magnitudes, so three times the energy is about 1.7 times the amplitude.
            double hissBefore = Hiss(dump.at - Window), hissAfter = Hiss(dump.at);
            _out.WriteLine($"  blow-off at gear {run[s].gear}: hiss {hissAfter:0.0} against {hissBefore:0.0} before");
            Assert.True(hissAfter > 3 * hissBefore, $"blow-off at gear {run[s].gear}: {hissAfter} against {hissBefore}");
        }
        // the whistle sounds once the turbo spins
        double Whistle(LabSound.Frame f)
        {
            // The whistle climbs with the turbo: 2080 Hz at rest, 2808 at ratio 0.4, 3900 at 1.
            double hz = 2600 * (0.8 + 0.7 * f.turboRatio);
            return LabSound.Band(LabSound.Spectrum(m, f.at, Window, Fft), Fft, hz * 0.98, hz * 1.02);
        }
        var spinning = run.Where((f, i) => i % 10 == 0 && f.turboRatio > 0.4f).Select(Whistle).ToList();
        var still = run.Where((f, i) => i % 10 == 0 && f.turboRatio < 0.02f && f.gear == 1).Select(Whistle).ToList();
        // Average throws on an empty sequence. DefaultIfEmpty lets this line print 0, so that the
        // count check below reports the failure.
        _out.WriteLine($"whistle: {spinning.Count} windows spinning, mean {spinning.DefaultIfEmpty().Average():0.0}; {still.Count} still, mean {still.DefaultIfEmpty().Average():0.0}");
        Assert.True(spinning.Count >= 5 && still.Count >= 5);
        Assert.True(spinning.Average() > 5 * still.Average());

        foreach (int s in shifts)
        {
            // the window ending as the gear changes, and one a third of a second later
            var before = run[Math.Max(0, s - Window / LabSound.PerFrame - 1)];
            var after = run[Math.Min(run.Count - 1, s + 20)];
            double hb = Heard(before), ha = Heard(after);
            _out.WriteLine($"  gear {run[s].gear}: {hb:0.0} Hz before, {ha:0.0} Hz after");
            Assert.True(ha < hb * 0.85, $"up-shift to {run[s].gear}: {hb:0.0} Hz -> {ha:0.0} Hz");
        }

        // within each gear, from half a second after its shift to the next, the note climbs with the speed
        var bounds = new List<int> { run.FindIndex(f => f.gear == 1 && f.speed > 0.5f) };
        bounds.AddRange(shifts);
        bounds.Add(run.Count);
        for (int g = 0; g + 1 < bounds.Count; g++)
        {
            // The end is moved back by seven frames so that the last window closes before the next
            // shift.
            int from = bounds[g] + 30, to = bounds[g + 1] - Window / LabSound.PerFrame - 2;
            // A stretch of at least 30 frames, sampled every 15, gives three notes or more.
            if (to - from < 30) continue;
            var notes = new List<(float speed, double hz)>();
            for (int i = from; i <= to; i += 15) notes.Add((run[i].speed, Heard(run[i])));
            _out.WriteLine($"  gear {run[from].gear}: " + string.Join("  ", notes.Select(n => $"{n.speed:0.0} m/s {n.hz:0.0} Hz")));
            for (int k = 1; k < notes.Count; k++)
            {
                Assert.True(notes[k].speed > notes[k - 1].speed);
                // Allows a dip of 1 Hz, since the note is estimated from bins 5.4 Hz apart. The
                // check after the loop demands a clear rise of 5% over the whole gear.
                Assert.True(notes[k].hz > notes[k - 1].hz - 1.0, $"gear {run[from].gear}: {notes[k - 1].hz:0.0} -> {notes[k].hz:0.0} Hz");
            }
            Assert.True(notes[^1].hz > notes[0].hz * 1.05, $"gear {run[from].gear}: {notes[0].hz:0.0} -> {notes[^1].hz:0.0} Hz");
        }
    }

    [Fact]
    public void A_hit_on_the_wall_is_heard_louder_the_faster_the_car_hits()
    {
        float[] speeds = { 3f, 6f, 12f };
        // Frames per hit, three seconds. The slowest car needs about two to cover 6 m at 3 m/s, so
        // each hit falls within its own slot.
        const int every = 180;
        var rec = LabSound.Run(60 + every * speeds.Length, autoplay: false,
            // the hits' random spread off and the loops muted, so the file holds the hits alone
            setUp: a =>
            {
                a.impacts.randomVolume = 0f;
                a.impacts.randomPitch = 0f;
                // Must be done for each car: LabSound calls setUp again when a spawn brings a new
                // VehicleAudio, whose loops would otherwise sound over the hit.
                foreach (var s in a.GetComponentsInChildren<AudioSource>(true)) s.mute = s.loop;
            },
            everyFrame: (rt, f, lab) =>
            {
                // Acts only on the first two frames of each slot. Frame 240 gives (240 − 60) / 180
                // = 1, the 6 m/s run.
                if (f < 60 || (f - 60) % every > 1) return;
                float sp = speeds[(f - 60) / every];
                if ((f - 60) % every == 0)
                {
                    // 6 m before the wall, rolling at it without throttle
                    lab.spawnPosition = new Vector3(0f, 0.05f, 44f);
                    lab.Spawn(0);
                    lab.car!.GetComponent<VehicleStandardInput>()!.enabled = false;
                }
                // Set on the spawn frame and on the next one; after that the car rolls on by
                // itself.
                lab.car!.GetComponent<RigidBody>()!.velocity = new Vector3(0f, 0f, sp);
            });
        var m = rec.mono;
        var peaks = new List<float>();
        var rmss = new List<double>();
        for (int k = 0; k < speeds.Length; k++)
        {
            // Converts the slot to samples, which holds as long as every frame was mixed: slot 1
            // starts at 240 × 735 = 176400, four seconds in.
            int start = (60 + every * k) * LabSound.PerFrame, end = start + every * LabSound.PerFrame;
            // Takes the first impact in the slot, so later bounces are ignored.
            var hit = rec.shots.FirstOrDefault(s => s.at >= start && s.at < end && s.clip.StartsWith("Impact"));
            Assert.True(hit != null, $"no hit heard at {speeds[k]} m/s");
            // The 0.15 s before the hit must be nearly silent, which shows that the loops are
            // muted and the previous hit has died away.
            double before = LabSound.Rms(m, hit.at - 6615, 6615);
            float peak = LabSound.Peak(m, hit.at, 4410);
            double rms = LabSound.Rms(m, hit.at, 4410);
            _out.WriteLine($"{speeds[k]} m/s: {hit.clip} at {hit.impactSpeed:0.0} m/s, volume {hit.volume:0.00}, pitch {hit.pitch:0.00}; " +
                           $"peak {peak:0.000}, rms {rms:0.000} over the first 0.1 s, {before:0.0000} before");
            Assert.True(before < 0.01, "only the hits are heard");
            Assert.True(peak > 0.2f, "the hit is heard");
            peaks.Add(peak);
            rmss.Add(rms);
        }
        for (int k = 1; k < peaks.Count; k++)
        {
            // Margins of 5% for the peak and 3% for the rms make the order of loudness more than
            // rounding.
            Assert.True(peaks[k] > peaks[k - 1] * 1.05f, $"{speeds[k]} m/s: peak {peaks[k]:0.000} against {peaks[k - 1]:0.000} at {speeds[k - 1]} m/s");
            Assert.True(rmss[k] > rmss[k - 1] * 1.03, $"{speeds[k]} m/s: rms {rmss[k]:0.000} against {rmss[k - 1]:0.000} at {speeds[k - 1]} m/s");
        }
    }

    [Fact]
    public void On_grass_the_tyres_rumble_and_on_asphalt_they_stop()
    {
        // across the grass field (x -42..-26, z -12..32) and on onto the asphalt beyond it
        var onGrass = new List<(float volume, bool playing)>();
        var onAsphalt = new List<bool>();
        LabSound.Run(600, autoplay: false, everyFrame: (rt, f, lab) =>
        {
            if (f == 5)
            {
                lab.spawnPosition = new Vector3(-34f, 0.05f, -8f);
                lab.Spawn(0);
                lab.car!.GetComponent<VehicleStandardInput>()!.enabled = false;
            }
            if (f <= 60 || lab.vehicle == null) return;
            lab.vehicle.throttleInput = 0.5f;
            var rumble = lab.car!.GetComponent<VehicleAudio>()!.wheels.offroadAudioSource!;
            float z = lab.car.transform.position.Z;
            // Keeps 8 m from the near edge of the grass and 4 m from the far one, so the whole car
            // is on it, and asks for enough speed to make a rumble. The values read are those the
            // previous frame left.
            if (z > -4f && z < 28f && lab.vehicle.speed > 3f) onGrass.Add((rumble.volume, rumble.isPlaying));
            // Starts 8 m past the edge of the field, when the car is well clear of it.
            if (z > 40f) onAsphalt.Add(rumble.isPlaying);
        });
        _out.WriteLine($"{onGrass.Count} frames on the grass, rumble volume {onGrass.Min(g => g.volume):0.00}..{onGrass.Max(g => g.volume):0.00}; {onAsphalt.Count} frames on asphalt");
        Assert.True(onGrass.Count > 30 && onAsphalt.Count > 30);
        Assert.All(onGrass, g => { Assert.True(g.playing); Assert.InRange(g.volume, 0.3f, 0.6f); });
        // Only the last asphalt frame has to be silent, which leaves the rumble time to fade out.
        Assert.False(onAsphalt[^1]);
    }
}
