using System.Buffers.Binary;
using Engine;
using Game;
using Xunit;
using Xunit.Abstractions;

namespace Game.Tests.Race2;

/// <summary>
/// Listens to a headless race through its sound file: the mix the game would play, written as a WAV
/// file in game time. The clips are the game's own, so the file is searched for them where the race
/// says they started.
/// </summary>
[Collection("engine")]
public sealed class RaceSoundTests
{
    private const int Rate = 44100;
    private const int PerFrame = Rate / 60;   // 735 stereo frames of sound per 1/60 s frame
    private readonly ITestOutputHelper _out;

    public RaceSoundTests(ITestOutputHelper output) { _out = output; }

    private sealed class Recorded
    {
        public float[] mono = Array.Empty<float>();
        public short peak;
        public long clipped, nonFinite;
        public readonly List<int> takeOffs = new();              // sound offsets of "StartFly"
        public readonly List<int> crashes = new();               // sound offsets of the player's crashes
        public readonly List<(int at, float speed, string? clip, bool onPath)> engine = new();   // per frame
        public long frames;
        public int raceStart = -1;                                 // sound offset of the race level's first frame
        public readonly List<(int at, string clip, string source)> started = new();
        public byte[] bytes = Array.Empty<byte>();
    }

    /// <summary>
    /// Plays the game headless from the boot scene with the bots at the controls (the menu's bot enters
    /// the first race level), the game's log on and the mix going to a file.
    /// </summary>
    private static Recorded Race(int frames, int seed, bool crash)
    {
        string dir = Path.Combine(Path.GetTempPath(), "race-sound-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        string wav = Path.Combine(dir, "race.wav");
        var rec = new Recorded();
        Action<LogLevel, string>? onLine = null;
        try
        {
            var o = HostOptions.Parse(new[] { "--headless", "--autoplay", "--debug", "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture) });
            o.dataDir = dir;
            var build = GameBuild.Create();
            var host = new GameHost(o, build, GameSetup.Configure);
            Log.ToConsole = false;
            ShellAds.Override = null;
            using var output = new AudioFileOutput(wav);
            AudioSystem.SharedOutput = output;
            Assert.True(host.Start());
            var rt = host.runtime;
            // the race entry opens the level with the ramps, so the race has take-offs to listen for
            int jumps = build.IndexOf("SlideJumps");
            Assert.True(jumps >= 2);
            rt.Prefs.SetInt("CurrentLevel", jumps);
            int mixed = 0;
            onLine = (_, text) => { if (text == "StartFly") rec.takeOffs.Add(mixed); };
            Log.Line += onLine;
            PathFollower? player = null;
            int crashes = 0;
            for (int f = 0; f < frames; f++)
            {
                if (rec.raceStart < 0 && Scenes.GetActiveScene().buildIndex >= 2) rec.raceStart = mixed;
                if (rec.raceStart >= 0) player ??= EngineObject.FindObjectOfType<PathFollower>();
                if (crash && player != null && EngineObject.FindObjectOfType<RaceBot>() is { } bot && bot.crashOnBend < 0 && crashes == 0)
                    bot.crashOnBend = 0;
                var mixer = rt.GetSystem<AudioSystem>();
                int before = mixer.PlayLog.Count;
                rt.Frame(o.fixedDt);
                for (int k = before; k < mixer.PlayLog.Count; k++) rec.started.Add((mixed, mixer.PlayLog[k].clip, mixer.PlayLog[k].source));
                if (player != null)
                {
                    var p = player.GetComponent<Player>();
                    // a finished car's engine is switched off: no engine clip from then on
                    string? clip = player.isfinish || p?.engineAudio == null ? null : p.engineAudio.clip?.name;
                    rec.engine.Add((mixed, player.speed, clip, player.onPath));
                    if (player.crashCount > crashes) { crashes = player.crashCount; rec.crashes.Add(mixed); }
                }
                if (!rt.GameBlocked) mixed += PerFrame;
            }
            Assert.Equal(0, rt.ExceptionCount);
            rec.frames = output.Writer.Frames;
            rec.clipped = output.Writer.ClippedSamples;
            rec.nonFinite = output.Writer.NonFiniteSamples;
            Assert.Equal(mixed, rec.frames);
        }
        finally
        {
            if (onLine != null) Log.Line -= onLine;
            AudioSystem.SharedOutput = null;
            Log.CloseFile();
            Log.Enabled = true;
        }
        rec.bytes = File.ReadAllBytes(wav);
        try { Directory.Delete(dir, true); } catch (IOException) { }
        Read(rec);
        return rec;
    }

    private static void Read(Recorded rec)
    {
        var b = rec.bytes;
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(b, 0, 4));
        Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(b, 8, 4));
        Assert.Equal((ushort)1, BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(20)));    // PCM
        Assert.Equal((ushort)2, BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(22)));    // stereo
        Assert.Equal((uint)Rate, BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(24)));
        Assert.Equal((ushort)16, BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(34)));
        Assert.Equal("data", System.Text.Encoding.ASCII.GetString(b, 36, 4));
        uint data = BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(40));
        Assert.Equal(b.Length - 44, (int)data);
        Assert.Equal(rec.frames * 4, data);
        int n = (int)(data / 4);
        rec.mono = new float[n];
        short peak = 0;
        for (int i = 0; i < n; i++)
        {
            short l = BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(44 + 4 * i));
            short r = BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(46 + 4 * i));
            peak = Math.Max(peak, Math.Max(Math.Abs(l), Math.Abs(r)));
            rec.mono[i] = (l + r) / (2f * 32767f);
        }
        rec.peak = peak;
    }

    /// <summary>A clip at the file's rate, interpolated as the mixer plays it.</summary>
    private static float[] AtFileRate(string name)
    {
        var clip = ClipLibrary.Get(name)!;
        var src = clip.samples;
        double step = clip.frequency / (double)Rate;
        var up = new float[(int)(src.Length / step)];
        for (int i = 0; i < up.Length; i++)
        {
            double pos = i * step;
            int i0 = (int)pos;
            int i1 = i0 + 1 < src.Length ? i0 + 1 : 0;
            up[i] = src[i0] + (src[i1] - src[i0]) * (float)(pos - i0);
        }
        return up;
    }

    /// <summary>The least-squares gain of a clip in the file at each lag from..to; returns the best lag and its gain.</summary>
    private static (int lag, double gain) Find(float[] file, float[] clip, int from, int to, int length, bool loop = false)
    {
        int best = from;
        double bestGain = double.NegativeInfinity;
        for (int lag = Math.Max(0, from); lag <= to; lag++)
        {
            double dot = 0, norm = 0;
            for (int i = 0; i < length && lag + i < file.Length; i++)
            {
                if (!loop && i >= clip.Length) break;
                float c = clip[i % clip.Length];
                dot += file[lag + i] * c;
                norm += c * c;
            }
            double g = norm > 0 ? dot / norm : 0;
            if (g > bestGain) { bestGain = g; best = lag; }
        }
        return (best, bestGain);
    }

    /// <summary>Energy of a 0.5 s window at a frequency and its next two harmonics (2 Hz bins: the hums sit on them).</summary>
    private static double Hum(float[] x, int start, int length, int f0)
    {
        double e = 0;
        for (int k = 1; k <= 3; k++)
        {
            double w = 2 * Math.PI * f0 * k / Rate, c = 2 * Math.Cos(w), s1 = 0, s2 = 0;
            for (int i = 0; i < length; i++)
            {
                double s0 = x[start + i] + c * s1 - s2;
                s2 = s1; s1 = s0;
            }
            e += s1 * s1 + s2 * s2 - c * s1 * s2;
        }
        return e;
    }

    [Fact]
    public void A_headless_race_sounds_its_music_engine_take_offs_and_crash_where_the_race_has_them()
    {
        var rec = Race(60 * 55, seed: 3, crash: true);
        float[] m = rec.mono;
        _out.WriteLine($"{m.Length} frames, peak {rec.peak}, take-offs at {string.Join(",", rec.takeOffs)}, crashes at {string.Join(",", rec.crashes)}");

        // not silent, never clipped, never not a number
        double rms = Math.Sqrt(m.Select(x => (double)x * x).Average());
        _out.WriteLine($"rms {rms:F4}");
        Assert.InRange(rms, 0.02, 0.5);
        Assert.Equal(0, rec.clipped);
        Assert.Equal(0, rec.nonFinite);
        Assert.True(rec.peak < 32767, $"peak {rec.peak}");

        // the music from the first frame on
        var bgm = AtFileRate("BGM");
        Assert.True(rec.raceStart > 0, "the race level was not reached");
        var (musicAt, musicGain) = Find(m, bgm, rec.raceStart - 2 * PerFrame, rec.raceStart + 2 * PerFrame, 2 * Rate, loop: true);
        _out.WriteLine($"race from {rec.raceStart}, music at {musicAt} gain {musicGain:F3}");
        Assert.InRange(musicAt, rec.raceStart - PerFrame, rec.raceStart + PerFrame);
        Assert.InRange(musicGain, 0.3, 1.2);

        // the engine: the hum of the clip the car's speed asks for, rising with the speed. The music
        // is taken out where it plays (each start of it runs until the next clip on its channel);
        // stretches with a jingle or a change of music are left out.
        int[] f0 = { 48, 64, 86, 118 };
        string[] hums = { "idle", "low_off", "med_on", "high_on" };
        var channel = rec.started.Where(x => x.clip is "BGM" or "Lose" or "Win").ToList();
        var music = new List<(int from, int to, double gain)>();
        var quiet = new List<(int from, int to)>();   // jingles
        for (int k = 0; k < channel.Count; k++)
        {
            int to = k + 1 < channel.Count ? channel[k + 1].at : m.Length;
            if (channel[k].clip == "BGM")
            {
                var (at, g) = Find(m, bgm, channel[k].at - PerFrame, channel[k].at + 2 * PerFrame, Rate, loop: true);
                music.Add((at, to, g));
            }
            else quiet.Add((channel[k].at, channel[k].at + AtFileRate(channel[k].clip).Length));
        }
        Assert.Contains(music, x => x.from == musicAt);
        var found = new List<(string clip, int heard, float speed)>();
        const int win = Rate / 2;
        for (int start = rec.raceStart; start + win < m.Length; start += win)
        {
            int stop = start + win;
            if (quiet.Any(j => start < j.to && stop > j.from)) continue;
            if (music.Any(x => (x.from > start && x.from < stop) || (x.to > start && x.to < stop))) continue;
            var frames = rec.engine.Where(e => e.at >= start && e.at < stop).ToList();
            if (frames.Count == 0 || frames.Any(e => !e.onPath || e.clip != frames[0].clip) || Array.IndexOf(hums, frames[0].clip) < 0) continue;
            var playing = music.Where(x => x.from <= start && x.to >= stop).Select(x => ((int, int, double)?)x).FirstOrDefault();
            var rest = new float[win];
            for (int i = 0; i < win; i++)
                rest[i] = m[start + i] - (playing is { } p ? (float)p.Item3 * bgm[(start + i - p.Item1) % bgm.Length] : 0f);
            int heard = Enumerable.Range(0, 4).OrderByDescending(k => Hum(rest, 0, win, f0[k])).First();
            found.Add((frames[0].clip!, heard, frames.Average(e => e.speed)));
        }
        _out.WriteLine($"{found.Count} steady stretches: " + string.Join("; ", found.Take(24).Select(x => $"{x.clip}->{hums[x.heard]}@{x.speed:F0}")));
        Assert.True(found.Count >= 10, "too few steady stretches of engine sound");
        Assert.True(found.Count(x => hums[x.heard] == x.clip) >= found.Count * 9 / 10, "the hum heard is not the one the speed asks for");
        var bySpeed = found.GroupBy(x => x.heard).OrderBy(g => g.Key).Select(g => g.Average(x => x.speed)).ToArray();
        Assert.True(bySpeed.Length >= 4, "fewer than four engine pitches heard");
        for (int i = 1; i < bySpeed.Length; i++) Assert.True(bySpeed[i] > bySpeed[i - 1], "a higher hum at a lower speed");

        // each take-off the race logged starts the ramp's whoosh and then the air, and the crash the boom
        var wind = AtFileRate("Wind");
        var boom = AtFileRate("Boom");
        var whoosh = AtFileRate("FlyBefore");
        Assert.NotEmpty(rec.takeOffs);
        foreach (int at in rec.takeOffs)
        {
            var (wl, wg) = Find(m, whoosh, at - 2 * PerFrame, at + 2 * PerFrame, Rate / 4);
            _out.WriteLine($"take-off at {at}: whoosh at {wl} gain {wg:F3}");
            Assert.InRange(wl, at, at + PerFrame);                 // the ramp's whoosh as the car leaves it
            Assert.InRange(wg, 0.3, 1.5);
            var (lag, gain) = Find(m, wind, at, at + Rate / 2, Rate / 4);
            _out.WriteLine($"take-off at {at}: wind at {lag} gain {gain:F3}");
            Assert.InRange(lag, at, at + Rate / 2);                  // then the air, once the steering is free again
            Assert.InRange(gain, 0.3, 1.5);
        }
        Assert.NotEmpty(rec.crashes);
        foreach (int at in rec.crashes)
        {
            var (lag, gain) = Find(m, boom, at - 2 * PerFrame, at + 2 * PerFrame, Rate / 2);
            _out.WriteLine($"crash at {at}: boom at {lag} gain {gain:F3}");
            Assert.InRange(lag, at, at + PerFrame);
            Assert.InRange(gain, 0.5, 1.5);
        }
    }

    [Fact]
    public void A_race_level_run_twice_with_one_seed_writes_the_same_sound_file()
    {
        byte[] Play()
        {
            string dir = Path.Combine(Path.GetTempPath(), "race-sound-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(dir);
            string wav = Path.Combine(dir, "race.wav");
            try
            {
                var o = HostOptions.Parse(new[] { "--headless", "--autoplay", "--scene", "SlideJumps", "--seed", "5", "--frames", "900" });
                o.dataDir = dir;
                var host = new GameHost(o, GameBuild.Create(), GameSetup.Configure);
                Log.ToConsole = false;
                ShellAds.Override = null;
                using (var output = new AudioFileOutput(wav))
                {
                    AudioSystem.SharedOutput = output;
                    Assert.True(host.Start());
                    host.RunHeadless(TextWriter.Null);
                    Assert.Equal(900L * PerFrame, output.Writer.Frames);
                }
                return File.ReadAllBytes(wav);
            }
            finally
            {
                AudioSystem.SharedOutput = null;
                Log.CloseFile();
                Log.Enabled = true;
                try { Directory.Delete(dir, true); } catch (IOException) { }
            }
        }
        var a = Play();
        var b = Play();
        Assert.Equal(44 + 900 * PerFrame * 4, a.Length);
        Assert.True(a.AsSpan().SequenceEqual(b), "two runs of one seed sound different");
    }
}
