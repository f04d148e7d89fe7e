namespace Engine;

/// <summary>
/// The game's sounds, made in code the first time they are asked for (no sound files): the engine hum
/// at four pitches ("idle", "low_off", "med_on", "high_on"), "Wind", the crashes ("CarCrash",
/// "BoxCrash", "Boom"), the ramp whoosh ("FlyBefore"), the music loop ("BGM"), the jingles ("Win",
/// "Lose") and the button click ("Button"); the driving cars' sounds are in ClipLibrary.Vehicle.cs.
/// Loops repeat seamlessly; everything stays well below full
/// scale and is softened by envelopes and gentle filters.
/// </summary>
public static partial class ClipLibrary
{
    public const int Rate = 22050;
    private static readonly Lazy<AudioClip[]> _all = new(Build, LazyThreadSafetyMode.ExecutionAndPublication);

    public static IReadOnlyList<AudioClip> All => _all.Value;

    /// <summary>The clip of this exact name (ordinal), or null.</summary>
    public static AudioClip? Get(string name)
    {
        foreach (var c in _all.Value)
            if (string.Equals(c.name, name, StringComparison.Ordinal)) return c;
        return null;
    }

    private static AudioClip[] Build() =>
    [
        Hum("idle", 48, 6, 0.30f),
        Hum("low_off", 64, 8, 0.28f),
        Hum("med_on", 86, 11, 0.30f),
        Hum("high_on", 118, 15, 0.30f),
        Wind(),
        Crash("CarCrash", 0.9f, 0.22f, 1800f, 70f, 0.60f, 11),
        Crash("BoxCrash", 0.55f, 0.12f, 2600f, 170f, 0.55f, 12),
        Crash("Boom", 1.8f, 0.55f, 600f, 45f, 0.70f, 13),
        Whoosh(),
        Music(),
        Jingle("Win", new[] { 72, 76, 79, 84 }, new[] { 72, 76, 79, 84 }, 0.13f, false),
        Jingle("Lose", new[] { 67, 66, 65, 64 }, new[] { 60, 63, 67 }, 0.26f, true),
        Click(),
        .. VehicleClips(),
    ];

    // ------------------------------------------------------------------ helpers

    private static float[] Normalize(float[] s, float peak)
    {
        float m = 0f;
        foreach (var v in s) m = MathF.Max(m, MathF.Abs(v));
        if (m < 1e-9f) return s;
        float k = peak / m;
        for (int i = 0; i < s.Length; i++) s[i] *= k;
        return s;
    }

    private static float Midi(int note) => 440f * MathF.Pow(2f, (note - 69) / 12f);

    /// <summary>Deterministic white noise.</summary>
    private sealed class Noise
    {
        private uint _s;
        public Noise(uint seed) { _s = seed * 2654435761u + 1u; }
        public float Next()
        {
            _s ^= _s << 13; _s ^= _s >> 17; _s ^= _s << 5;
            return (_s & 0xFFFFFF) / (float)0x800000 - 1f;
        }
    }

    /// <summary>A one-pole low-pass step.</summary>
    private static float Lp(ref float state, float x, float cutoff)
    {
        float a = 1f - MathF.Exp(-2f * MathF.PI * cutoff / Rate);
        state += a * (x - state);
        return state;
    }

    // ------------------------------------------------------------------ the sounds

    /// <summary>
    /// An engine hum: a soft saw (a few harmonics) at an integer frequency with a firing wobble, exactly
    /// one second long so every component completes whole periods and the loop is seamless.
    /// </summary>
    private static AudioClip Hum(string name, int f0, int wobble, float level)
    {
        var s = new float[Rate];
        for (int i = 0; i < s.Length; i++)
        {
            double t = i / (double)Rate;
            double v = 0;
            for (int k = 1; k <= 7; k++) v += Math.Sin(2 * Math.PI * f0 * k * t) / (k * (k > 3 ? 1.6 : 1.0));
            v += 0.35 * Math.Sin(2 * Math.PI * f0 * 0.5 * 2 * t + 0.3); // body
            double am = 0.78 + 0.22 * Math.Sin(2 * Math.PI * wobble * t);
            s[i] = (float)(v * am);
        }
        return new AudioClip(name, Normalize(s, level), Rate);
    }

    /// <summary>Low-passed noise with a slow swell; the ends are cross-faded so the loop has no seam.</summary>
    private static AudioClip Wind()
    {
        int n = 3 * Rate, fade = Rate / 2;
        var raw = new float[n + fade];
        var rnd = new Noise(7);
        float l1 = 0, l2 = 0;
        for (int i = 0; i < raw.Length; i++)
        {
            double t = i / (double)Rate;
            float cutoff = (float)(500 + 300 * Math.Sin(2 * Math.PI * t / 3.0));
            float x = Lp(ref l2, Lp(ref l1, rnd.Next(), cutoff), cutoff);
            raw[i] = x * (float)(0.75 + 0.25 * Math.Sin(2 * Math.PI * t / 1.5));
        }
        var s = new float[n];
        for (int i = 0; i < n; i++) s[i] = raw[i];
        // the tail past n blends into the start
        for (int i = 0; i < fade; i++)
        {
            float w = i / (float)fade;
            s[i] = raw[n + i] * (1f - w) + raw[i] * w;
        }
        return new AudioClip("Wind", Normalize(s, 0.35f), Rate);
    }

    /// <summary>A crash: a fast attack, then low-passed noise and a falling thump decaying slowly.</summary>
    private static AudioClip Crash(string name, float seconds, float tau, float cutoff, float thump, float level, uint seed)
    {
        int n = (int)(seconds * Rate);
        var s = new float[n];
        var rnd = new Noise(seed);
        float l1 = 0, l2 = 0;
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float attack = MathF.Min(1f, t / 0.004f);
            float env = attack * MathF.Exp(-t / tau);
            float c = cutoff * (0.35f + 0.65f * MathF.Exp(-t / (tau * 0.6f)));
            float noise = Lp(ref l2, Lp(ref l1, rnd.Next(), c), c);
            float f = thump * (0.6f + 0.4f * MathF.Exp(-t / 0.08f));
            phase += 2 * Math.PI * f / Rate;
            float body = (float)Math.Sin(phase) * MathF.Exp(-t / (tau * 0.8f));
            float tail = MathF.Min(1f, (n - i) / (0.02f * Rate));  // no click at the end
            s[i] = (noise * 2.2f * env + body * 0.8f * attack) * tail;
        }
        return new AudioClip(name, Normalize(s, level), Rate);
    }

    /// <summary>A whoosh: noise through a band that sweeps up and back down, with a smooth swell.</summary>
    private static AudioClip Whoosh()
    {
        int n = (int)(1.1f * Rate);
        var s = new float[n];
        var rnd = new Noise(21);
        float l1 = 0, l2 = 0, h = 0;
        for (int i = 0; i < n; i++)
        {
            float u = i / (float)n;
            float env = MathF.Pow(MathF.Sin(MathF.PI * u), 2f);
            float cutoff = 300f + 2200f * MathF.Sin(MathF.PI * MathF.Min(1f, u * 1.2f));
            float x = Lp(ref l2, Lp(ref l1, rnd.Next(), cutoff), cutoff);
            float hp = x - Lp(ref h, x, 150f);
            s[i] = hp * env;
        }
        return new AudioClip("FlyBefore", Normalize(s, 0.5f), Rate);
    }

    /// <summary>A soft pulse-ish tone: odd harmonics, rolled off.</summary>
    private static float Chip(double phase)
    {
        return (float)(Math.Sin(phase) + Math.Sin(3 * phase) / 5 + Math.Sin(5 * phase) / 14);
    }

    private static float Triangle(double phase)
    {
        double x = phase / (2 * Math.PI);
        x -= Math.Floor(x);
        return (float)(x < 0.5 ? 4 * x - 1 : 3 - 4 * x);
    }

    /// <summary>
    /// The music loop: 8 bars at 160 beats a minute (12 s), C–G–Am–F twice, a bouncing lead, a triangle
    /// bass and soft drums. Every note ends inside its slot, so the loop wraps cleanly.
    /// </summary>
    private static AudioClip Music()
    {
        const float bpm = 160f;
        float beat = 60f / bpm;
        int bars = 8;
        int n = (int)MathF.Round(bars * 4 * beat * Rate);
        var s = new float[n];
        int[][] chords = { new[] { 60, 64, 67 }, new[] { 55, 59, 62 }, new[] { 57, 60, 64 }, new[] { 53, 57, 60 } };
        int[] bassRoots = { 36, 43, 45, 41 };
        // lead pattern over a bar in eighths: indices into the chord (+ octave), -1 rest
        int[] leadA = { 0, 1, 2, 1, 3, 2, 1, 2 };
        int[] leadB = { 2, -1, 2, 3, 4, 3, 2, 1 };
        var rnd = new Noise(33);
        float hatLp = 0;
        for (int bar = 0; bar < bars; bar++)
        {
            var chord = chords[bar % 4];
            var pattern = bar < 4 ? leadA : leadB;
            for (int e = 0; e < 8; e++)
            {
                int start = (int)MathF.Round((bar * 4 + e * 0.5f) * beat * Rate);
                int len = (int)(0.5f * beat * Rate);
                // lead
                int idx = pattern[e];
                if (idx >= 0)
                {
                    int note = chord[idx % 3] + 12 * (idx / 3) + 12;
                    double f = Midi(note);
                    for (int i = 0; i < len && start + i < n; i++)
                    {
                        float t = i / (float)Rate;
                        float env = MathF.Min(1f, t / 0.005f) * MathF.Exp(-t / 0.16f) * MathF.Min(1f, (len - i) / (0.01f * Rate));
                        s[start + i] += 0.22f * env * Chip(2 * Math.PI * f * t);
                    }
                }
                // bass on every eighth, root and fifth
                {
                    int note = bassRoots[bar % 4] + (e % 4 == 3 ? 7 : 0);
                    double f = Midi(note);
                    for (int i = 0; i < len && start + i < n; i++)
                    {
                        float t = i / (float)Rate;
                        float env = MathF.Min(1f, t / 0.004f) * (0.55f + 0.45f * MathF.Exp(-t / 0.1f)) * MathF.Min(1f, (len - i) / (0.008f * Rate));
                        s[start + i] += 0.28f * env * Triangle(2 * Math.PI * f * t);
                    }
                }
                // kick on beats 1 and 3, hat on the off-beats
                if (e == 0 || e == 4)
                {
                    double ph = 0;
                    for (int i = 0; i < len && start + i < n; i++)
                    {
                        float t = i / (float)Rate;
                        ph += 2 * Math.PI * (50 + 90 * MathF.Exp(-t / 0.03f)) / Rate;
                        s[start + i] += 0.30f * MathF.Exp(-t / 0.09f) * (float)Math.Sin(ph) * MathF.Min(1f, (len - i) / (0.01f * Rate));
                    }
                }
                if (e % 2 == 1)
                {
                    int hl = Math.Min(len, (int)(0.05f * Rate));
                    for (int i = 0; i < hl && start + i < n; i++)
                    {
                        float t = i / (float)Rate;
                        float x = rnd.Next();
                        float hp = x - Lp(ref hatLp, x, 3000f);
                        s[start + i] += 0.05f * MathF.Exp(-t / 0.015f) * hp;
                    }
                }
            }
        }
        return new AudioClip("BGM", Normalize(s, 0.55f), Rate);
    }

    /// <summary>A short jingle: a run of notes and a held chord at the end.</summary>
    private static AudioClip Jingle(string name, int[] run, int[] chord, float step, bool minor)
    {
        float hold = minor ? 1.1f : 0.9f;
        int n = (int)((run.Length * step + hold) * Rate);
        var s = new float[n];
        for (int k = 0; k < run.Length; k++)
        {
            int start = (int)(k * step * Rate);
            int len = (int)(step * Rate * 1.6f);
            double f = Midi(run[k]);
            for (int i = 0; i < len && start + i < n; i++)
            {
                float t = i / (float)Rate;
                float env = MathF.Min(1f, t / 0.006f) * MathF.Exp(-t / (minor ? 0.25f : 0.15f));
                s[start + i] += 0.3f * env * Chip(2 * Math.PI * f * t);
            }
        }
        int cs = (int)(run.Length * step * Rate);
        for (int i = cs; i < n; i++)
        {
            float t = (i - cs) / (float)Rate;
            float env = MathF.Min(1f, t / 0.01f) * MathF.Exp(-t / (hold * 0.4f)) * MathF.Min(1f, (n - i) / (0.05f * Rate));
            float v = 0f;
            foreach (var note in chord)
            {
                double f = Midi(note);
                v += (float)Math.Sin(2 * Math.PI * f * t) + 0.3f * (float)Math.Sin(4 * Math.PI * f * t);
            }
            s[i] += 0.18f * env * v;
        }
        return new AudioClip(name, Normalize(s, 0.6f), Rate);
    }

    private static AudioClip Click()
    {
        int n = (int)(0.07f * Rate);
        var s = new float[n];
        var rnd = new Noise(5);
        float lp = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float env = MathF.Min(1f, t / 0.0015f) * MathF.Exp(-t / 0.012f);
            s[i] = env * (MathF.Sin(2 * MathF.PI * 1400f * t) + 0.3f * Lp(ref lp, rnd.Next(), 4000f));
        }
        return new AudioClip("Button", Normalize(s, 0.45f), Rate);
    }
}
