using System.Buffers.Binary;
using System.Numerics;
using Drivon;
using Engine;
using Game;
using Xunit;

namespace Game.Tests.Vehicle;

/// <summary>
/// A headless run of the test track with its sound going to a WAV file, as `--audio-out` writes it,
/// and what the car did in every frame beside it, so a test can listen to the file where the car says
/// something should be heard. Also the few signal tools those tests share (a spectrum, band energy).
/// </summary>
internal sealed class LabSound
{
    public const int Rate = 44100;
    public const int PerFrame = Rate / 60;

    public sealed record Frame(int at, float speed, int gear, float engineRpm, float enginePitch, float skidRatio,
        float maxSlip, float throttle, string car, Vector3 position, float turboRatio, float offroadSpeed);

    public sealed record Shot(int at, string clip, float volume, float pitch, float impactSpeed);

    public readonly List<Frame> frames = new();
    public readonly List<Shot> shots = new();
    public readonly List<string> warnings = new();
    public float[] mono = Array.Empty<float>();
    public long nonFinite, clipped;
    public int exceptions;
    /// <summary>Audio sources whose volume or pitch was not a finite number in some frame.</summary>
    public int nonFiniteSources;

    /// <summary>
    /// Runs the track with the autoplay bot at the wheel (its scripted lap, then random keys) for this
    /// many frames; <paramref name="setUp"/> runs once on each car's audio as it appears.
    /// </summary>
    public static LabSound Run(int frameCount, int seed = 3, Action<VehicleAudio>? setUp = null, Action<Runtime, int, VehicleLab>? everyFrame = null, bool autoplay = true)
    {
        string dir = Path.Combine(Path.GetTempPath(), "lab-sound-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        string wav = Path.Combine(dir, "lab.wav");
        var rec = new LabSound();
        Action<LogLevel, string> onLine = (level, text) => { if (level != LogLevel.Info) rec.warnings.Add(text); };
        try
        {
            var args = new List<string> { "--headless", "--scene", "VehicleLab", "--debug", "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture) };
            if (autoplay) args.Add("--autoplay");
            var o = HostOptions.Parse(args.ToArray());
            o.dataDir = dir;
            var host = new GameHost(o, GameBuild.Create(), GameSetup.Configure);
            Log.ToConsole = false;
            ShellAds.Override = null;
            using (var output = new AudioFileOutput(wav))
            {
                AudioSystem.SharedOutput = output;
                Log.Line += onLine;
                Assert.True(host.Start());
                var rt = host.runtime;
                int mixed = 0;
                VehicleAudio? hooked = null;
                VehicleLab? lab = null;
                for (int f = 0; f < frameCount; f++)
                {
                    lab ??= EngineObject.FindObjectOfType<VehicleLab>();
                    var audio = lab?.car?.GetComponent<VehicleAudio>();
                    if (audio != null && !ReferenceEquals(audio, hooked))
                    {
                        hooked = audio;
                        setUp?.Invoke(audio);
                        var vc = audio.GetComponent<VehicleController>()!;
                        int at() => mixed;
                        audio.oneShotPlayed += (clip, volume, pitch, _) =>
                            rec.shots.Add(new Shot(at(), clip.name, volume, pitch, vc.localImpactVelocity.Length()));
                    }
                    if (lab != null) everyFrame?.Invoke(rt, f, lab);
                    rt.Frame(o.fixedDt);
                    if (hooked != null && EngineObject.Alive(hooked) && lab?.vehicle is { } v)
                    {
                        float slip = 0f;
                        foreach (var w in v.wheelData) slip = MathF.Max(slip, w.combinedTireSlip);
                        rec.frames.Add(new Frame(mixed, v.speed, hooked.simulatedGear, hooked.simulatedEngineRpm,
                            hooked.engine.audioSource!.pitch, hooked.currentSkidRatio, slip, v.throttleInput, lab.car!.name, lab.car.transform.position,
                            hooked.currentTurboRatio, hooked.currentOffroadSpeed));
                    }
                    foreach (var s in EngineObject.FindObjectsOfType<AudioSource>())
                        if (!float.IsFinite(s.volume) || !float.IsFinite(s.pitch)) rec.nonFiniteSources++;
                    if (!rt.GameBlocked) mixed += PerFrame;
                }
                rec.exceptions = rt.ExceptionCount;
                rec.nonFinite = output.Writer.NonFiniteSamples;
                rec.clipped = output.Writer.ClippedSamples;
            }
        }
        finally
        {
            Log.Line -= onLine;
            AudioSystem.SharedOutput = null;
            Log.CloseFile();
            Log.Enabled = true;
        }
        rec.mono = ReadMono(wav);
        try { Directory.Delete(dir, true); } catch (IOException) { }
        return rec;
    }

    public static float[] ReadMono(string wav)
    {
        var b = File.ReadAllBytes(wav);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(b, 0, 4));
        Assert.Equal((uint)Rate, BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(24)));
        int n = (b.Length - 44) / 4;
        var m = new float[n];
        for (int i = 0; i < n; i++)
        {
            short l = BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(44 + 4 * i));
            short r = BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(46 + 4 * i));
            m[i] = (l + r) / (2f * 32767f);
        }
        return m;
    }

    // ---------------------------------------------------------------- signal tools

    public static double Rms(float[] x, int start, int length)
    {
        double s = 0;
        int end = Math.Min(x.Length, start + length);
        for (int i = Math.Max(0, start); i < end; i++) s += x[i] * (double)x[i];
        return Math.Sqrt(s / Math.Max(1, end - Math.Max(0, start)));
    }

    public static float Peak(float[] x, int start, int length)
    {
        float p = 0;
        int end = Math.Min(x.Length, start + length);
        for (int i = Math.Max(0, start); i < end; i++) p = MathF.Max(p, MathF.Abs(x[i]));
        return p;
    }

    /// <summary>
    /// The magnitude spectrum of a Hann-windowed stretch, zero-padded to <paramref name="size"/> (a power
    /// of two): bin k is k × Rate / size Hz.
    /// </summary>
    public static double[] Spectrum(float[] x, int start, int length, int size)
    {
        var re = new double[size];
        var im = new double[size];
        for (int i = 0; i < length && start + i < x.Length; i++)
            re[i] = x[start + i] * (0.5 - 0.5 * Math.Cos(2 * Math.PI * i / (length - 1)));
        // in-place radix-2 FFT
        for (int i = 1, j = 0; i < size; i++)
        {
            int bit = size >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j ^= bit;
            if (i < j) { (re[i], re[j]) = (re[j], re[i]); (im[i], im[j]) = (im[j], im[i]); }
        }
        for (int len = 2; len <= size; len <<= 1)
        {
            double a = -2 * Math.PI / len;
            for (int i = 0; i < size; i += len)
                for (int k = 0; k < len / 2; k++)
                {
                    double wr = Math.Cos(a * k), wi = Math.Sin(a * k);
                    int p = i + k, q = i + k + len / 2;
                    double tr = re[q] * wr - im[q] * wi, ti = re[q] * wi + im[q] * wr;
                    re[q] = re[p] - tr; im[q] = im[p] - ti;
                    re[p] += tr; im[p] += ti;
                }
        }
        var mag = new double[size / 2];
        for (int k = 0; k < mag.Length; k++) mag[k] = Math.Sqrt(re[k] * re[k] + im[k] * im[k]);
        return mag;
    }

    /// <summary>Energy of the spectrum between two frequencies.</summary>
    public static double Band(double[] mag, int size, double fromHz, double toHz)
    {
        int a = (int)(fromHz * size / Rate), b = (int)(toHz * size / Rate);
        double e = 0;
        for (int k = Math.Max(1, a); k <= b && k < mag.Length; k++) e += mag[k] * mag[k];
        return e;
    }

    /// <summary>
    /// The fundamental a harmonic sound most likely has in this spectrum, searched between two
    /// frequencies: the candidate whose first <paramref name="harmonics"/> multiples carry the most energy.
    /// </summary>
    public static double Fundamental(double[] mag, int size, double fromHz, double toHz, int harmonics = 6)
    {
        double best = fromHz, bestScore = -1;
        for (double f = fromHz; f <= toHz; f += 0.25)
        {
            double s = 0;
            for (int h = 1; h <= harmonics; h++)
            {
                double bin = h * f * size / Rate;
                int k = (int)Math.Round(bin);
                if (k + 1 >= mag.Length) break;
                s += Math.Max(mag[k], Math.Max(mag[k - 1], mag[k + 1]));
            }
            if (s > bestScore) { bestScore = s; best = f; }
        }
        return best;
    }
}
