namespace Engine;

/// <summary>
/// The driving cars' sounds. Loops: the engine off and on load ("EngineIdle", "EngineOnLoad", both
/// firing at 120 Hz at pitch 1, so one pitch drives both), "TurboWhistle", "TransmissionWhine",
/// "TyreSkid", "OffroadRumble" and the body scraping on hard and soft ground ("DragHard", "DragSoft").
/// One-shots: "TurboDump", "Scratch", and the knocks in three strengths: a wheel's "Bump", then
/// "ImpactSoft" and "ImpactHard". The impacts are made bright because the car plays them at about half
/// pitch; the engine loops are made with every component on a whole number of cycles per loop.
/// </summary>
public static partial class ClipLibrary
{
    /// <summary>The engine's firing frequency at pitch 1, Hz.</summary>
    public const int EngineFiringHz = 120;

    private static AudioClip[] VehicleClips() =>
    [
        EngineLoop("EngineIdle", 1.6, 0.35f, 0.22f, 0.30f, 21),
        EngineLoop("EngineOnLoad", 0.85, 1.0f, 0.10f, 0.32f, 22),
        TurboWhistle(),
        TurboDump(),
        TransmissionWhine(),
        TyreSkid(),
        OffroadRumble(),
        DragHard(),
        DragSoft(),
        Scratch(),
        Knock("Bump", 0.35f, 0.05f, 900f, 75f, 0.02f, 0.3f, 31),
        Knock("ImpactSoft", 0.6f, 0.12f, 3200f, 150f, 0.25f, 0.6f, 32),
        ImpactHard(),
    ];

    /// <summary>A loop of n samples from n + fade raw ones: the tail past n blends into the start.</summary>
    private static float[] CrossFaded(float[] raw, int n)
    {
        int fade = raw.Length - n;
        var s = new float[n];
        Array.Copy(raw, s, n);
        for (int i = 0; i < fade; i++)
        {
            float w = i / (float)fade;
            s[i] = raw[n + i] * (1f - w) + raw[i] * w;
        }
        return s;
    }

    /// <summary>A two-pole band-pass (state-variable filter) step; returns the band output.</summary>
    private static float Band(ref float low, ref float band, float x, float centre, float q)
    {
        float f = 2f * MathF.Sin(MathF.PI * MathF.Min(centre, Rate * 0.2f) / Rate);
        float high = x - low - band / q;
        band += f * high;
        low += f * band;
        return band;
    }

    /// <summary>
    /// An engine: harmonics of the firing frequency falling off as 1/k^rolloff with two body resonances,
    /// the half order of a four-stroke's uneven cylinders, and combustion noise pulsing with each firing.
    /// One second, every component periodic in it (the noise is cross-faded), so the loop has no seam.
    /// </summary>
    private static AudioClip EngineLoop(string name, double rolloff, float bite, float lumpy, float level, uint seed)
    {
        int n = Rate, fade = Rate / 8;
        var raw = new float[n + fade];
        var rnd = new Noise(seed);
        float nl = 0, nb = 0, l1 = 0;
        int f0 = EngineFiringHz;
        for (int i = 0; i < raw.Length; i++)
        {
            double t = i / (double)Rate;
            double v = 0;
            for (int k = 1; k <= 36; k++)
            {
                double f = f0 * k;
                if (f > 5000) break;
                double res = 1 + 1.5 * Math.Exp(-Math.Pow((f - 700) / 250, 2)) + 0.8 * bite * Math.Exp(-Math.Pow((f - 1800) / 500, 2));
                v += res * Math.Sin(2 * Math.PI * f * t + 0.7 * k) / Math.Pow(k, rolloff);
            }
            // the uneven cylinders: the half order and a slow lope
            v += lumpy * 1.4 * Math.Sin(2 * Math.PI * f0 * 0.5 * t);
            v *= 1 + lumpy * Math.Sin(2 * Math.PI * f0 * 0.25 * t);
            // combustion: band noise gated by the firing pulses
            double firing = Math.Pow(0.5 + 0.5 * Math.Cos(2 * Math.PI * f0 * t), 6);
            float noise = Band(ref nl, ref nb, rnd.Next(), 1400f, 0.8f);
            v += bite * 1.8 * noise * firing;
            raw[i] = Lp(ref l1, (float)v, 4500f);
        }
        return new AudioClip(name, Normalize(CrossFaded(raw, n), level), Rate);
    }

    /// <summary>A whistle at 2.6 kHz with a breath of air around it; one second, whole cycles.</summary>
    private static AudioClip TurboWhistle()
    {
        int n = Rate, fade = Rate / 4;
        var raw = new float[n + fade];
        var rnd = new Noise(41);
        float bl = 0, bb = 0;
        for (int i = 0; i < raw.Length; i++)
        {
            double t = i / (double)Rate;
            double tone = Math.Sin(2 * Math.PI * 2600 * t + 0.4 * Math.Sin(2 * Math.PI * 7 * t)) + 0.25 * Math.Sin(2 * Math.PI * 5200 * t);
            float air = Band(ref bl, ref bb, rnd.Next(), 2600f, 3f);
            raw[i] = (float)(tone * 0.6 + air * 0.8);
        }
        return new AudioClip("TurboWhistle", Normalize(CrossFaded(raw, n), 0.2f), Rate);
    }

    /// <summary>The blow-off: a hiss that flutters and dies away in half a second.</summary>
    private static AudioClip TurboDump()
    {
        int n = (int)(0.6f * Rate);
        var s = new float[n];
        var rnd = new Noise(42);
        float h = 0, l1 = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float env = MathF.Min(1f, t / 0.006f) * MathF.Exp(-t / 0.16f) * MathF.Min(1f, (n - i) / (0.02f * Rate));
            float flutter = 0.6f + 0.4f * MathF.Cos(2f * MathF.PI * 28f * t) * MathF.Exp(-t / 0.25f);
            float x = Lp(ref l1, rnd.Next(), 7000f);
            float hp = x - Lp(ref h, x, 1200f);
            s[i] = hp * env * flutter;
        }
        return new AudioClip("TurboDump", Normalize(s, 0.75f), Rate);
    }

    /// <summary>A gear whine: 700 Hz and its second harmonic, gently beating; one second, whole cycles.</summary>
    private static AudioClip TransmissionWhine()
    {
        var s = new float[Rate];
        for (int i = 0; i < s.Length; i++)
        {
            double t = i / (double)Rate;
            double v = Math.Sin(2 * Math.PI * 700 * t) + 0.35 * Math.Sin(2 * Math.PI * 1400 * t + 0.5) + 0.15 * Math.Sin(2 * Math.PI * 2100 * t);
            s[i] = (float)(v * (0.85 + 0.15 * Math.Sin(2 * Math.PI * 3 * t)));
        }
        return new AudioClip("TransmissionWhine", Normalize(s, 0.3f), Rate);
    }

    /// <summary>
    /// A tyre squeal: a tone near 1.1 kHz wavering five times a second, its overtone, and the rough
    /// noise of the rubber; two seconds, the tone's phase whole at the wrap, the noise cross-faded.
    /// </summary>
    private static AudioClip TyreSkid()
    {
        int n = 2 * Rate, fade = Rate / 4;
        var raw = new float[n + fade];
        var rnd = new Noise(43);
        float bl = 0, bb = 0;
        for (int i = 0; i < raw.Length; i++)
        {
            double t = i / (double)Rate;
            // f(t) = 1100 + 45 sin(2π 5 t): its phase is 2π (1100 t − 45/(2π 5) cos(2π 5 t)), periodic over 2 s
            double phase = 2 * Math.PI * 1100 * t - 45.0 / 5 * Math.Cos(2 * Math.PI * 5 * t);
            double wobble = 0.8 + 0.2 * Math.Sin(2 * Math.PI * 3 * t) * Math.Sin(2 * Math.PI * 0.5 * t);
            double tone = Math.Sin(phase) + 0.4 * Math.Sin(2 * phase + 0.3) + 0.12 * Math.Sin(3 * phase);
            float rub = Band(ref bl, ref bb, rnd.Next(), 1800f, 1.2f);
            raw[i] = (float)(tone * wobble * 0.7 + rub * 0.9);
        }
        return new AudioClip("TyreSkid", Normalize(CrossFaded(raw, n), 0.45f), Rate);
    }

    /// <summary>Tyres on grass and dirt: a low rumble with bumps and a sprinkle of gravel; two seconds, cross-faded.</summary>
    private static AudioClip OffroadRumble()
    {
        int n = 2 * Rate, fade = Rate / 4;
        var raw = new float[n + fade];
        var rnd = new Noise(44);
        float l1 = 0, l2 = 0, b1 = 0, h = 0, grit = 0;
        for (int i = 0; i < raw.Length; i++)
        {
            float t = i / (float)Rate;
            float x = rnd.Next();
            float low = Lp(ref l2, Lp(ref l1, x, 380f), 380f);
            float bumps = Lp(ref b1, x, 25f);
            // sparse gravel ticks: a noise value past a threshold sets off a short decaying click
            float r = rnd.Next();
            if (r > 0.9985f) grit = 0.6f + 0.4f * rnd.Next();
            grit *= 0.93f;
            float hp = x - Lp(ref h, x, 1500f);
            raw[i] = low * 2.2f * (1f + 12f * bumps) + hp * grit * 0.5f + 0.3f * MathF.Sin(2f * MathF.PI * 10f * t) * low;
        }
        return new AudioClip("OffroadRumble", Normalize(CrossFaded(raw, n), 0.4f), Rate);
    }

    /// <summary>Metal scraping on something hard: bright grinding noise with a few panel resonances; two seconds, cross-faded.</summary>
    private static AudioClip DragHard()
    {
        int n = 2 * Rate, fade = Rate / 4;
        var raw = new float[n + fade];
        var rnd = new Noise(45);
        float bl = 0, bb = 0, gl = 0;
        double[] partials = { 1870, 2950, 4100 };
        for (int i = 0; i < raw.Length; i++)
        {
            double t = i / (double)Rate;
            float x = rnd.Next();
            float band = Band(ref bl, ref bb, x, 2600f, 0.9f);
            float grind = 0.55f + 0.45f * MathF.Abs(Lp(ref gl, rnd.Next(), 18f)) * 12f;
            double ring = 0;
            foreach (var f in partials) ring += Math.Sin(2 * Math.PI * f * t + f) * (0.5 + 0.5 * Math.Sin(2 * Math.PI * 1.5 * t + f));
            raw[i] = band * MathF.Min(grind, 2f) + (float)ring * 0.08f;
        }
        return new AudioClip("DragHard", Normalize(CrossFaded(raw, n), 0.35f), Rate);
    }

    /// <summary>The body sliding over grass: a soft low rustle that swells and falls; two seconds, cross-faded.</summary>
    private static AudioClip DragSoft()
    {
        int n = 2 * Rate, fade = Rate / 4;
        var raw = new float[n + fade];
        var rnd = new Noise(46);
        float l1 = 0, l2 = 0, sw = 0;
        for (int i = 0; i < raw.Length; i++)
        {
            float t = i / (float)Rate;
            float x = Lp(ref l2, Lp(ref l1, rnd.Next(), 800f), 800f);
            float swell = 0.6f + 0.4f * MathF.Sin(2f * MathF.PI * 2f * t) + 6f * Lp(ref sw, rnd.Next(), 6f);
            raw[i] = x * swell;
        }
        return new AudioClip("DragSoft", Normalize(CrossFaded(raw, n), 0.3f), Rate);
    }

    /// <summary>A short screech of metal: a falling tone over bright noise, a third of a second.</summary>
    private static AudioClip Scratch()
    {
        int n = (int)(0.35f * Rate);
        var s = new float[n];
        var rnd = new Noise(47);
        float bl = 0, bb = 0;
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float u = i / (float)n;
            float env = MathF.Min(1f, t / 0.01f) * MathF.Pow(1f - u, 1.5f);
            phase += 2 * Math.PI * (2600 - 800 * u) / Rate;
            float band = Band(ref bl, ref bb, rnd.Next(), 3200f, 1.5f);
            s[i] = env * ((float)Math.Sin(phase) * 0.5f + band);
        }
        return new AudioClip("Scratch", Normalize(s, 0.5f), Rate);
    }

    /// <summary>
    /// A knock: a falling thump under low-passed noise that dies away with its own time; <paramref name="crack"/>
    /// sets how much of the noise is there beside the thump.
    /// </summary>
    private static AudioClip Knock(string name, float seconds, float tau, float cutoff, float thump, float crack, float level, uint seed)
    {
        int n = (int)(seconds * Rate);
        var s = new float[n];
        var rnd = new Noise(seed);
        float l1 = 0, l2 = 0;
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float attack = MathF.Min(1f, t / 0.002f);
            float tail = MathF.Min(1f, (n - i) / (0.02f * Rate));
            float c = cutoff * (0.3f + 0.7f * MathF.Exp(-t / (tau * 0.5f)));
            float noise = Lp(ref l2, Lp(ref l1, rnd.Next(), c), c);
            phase += 2 * Math.PI * thump * (0.6f + 0.4f * MathF.Exp(-t / 0.04f)) / Rate;
            float body = (float)Math.Sin(phase) * MathF.Exp(-t / (tau * 1.2f));
            float click = MathF.Exp(-t / 0.004f);
            s[i] = attack * tail * (body + crack * 3f * noise * MathF.Exp(-t / tau) + 0.3f * click * noise * 4f);
        }
        return new AudioClip(name, Normalize(s, level), Rate);
    }

    /// <summary>A hard hit: a bright crash with the ringing of bent panels, the loudest of the knocks.</summary>
    private static AudioClip ImpactHard()
    {
        int n = (int)(0.8f * Rate);
        var s = new float[n];
        var rnd = new Noise(33);
        float l1 = 0, l2 = 0;
        double[] ring = { 410, 1130, 1690, 2870, 3950 };
        double thumpPhase = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float attack = MathF.Min(1f, t / 0.002f);
            float tail = MathF.Min(1f, (n - i) / (0.02f * Rate));
            float c = 6500f * (0.25f + 0.75f * MathF.Exp(-t / 0.08f));
            float noise = Lp(ref l2, Lp(ref l1, rnd.Next(), c), c);
            double metal = 0;
            for (int k = 0; k < ring.Length; k++) metal += Math.Sin(2 * Math.PI * ring[k] * t + k) * Math.Exp(-t / (0.25 - 0.035 * k));
            thumpPhase += 2 * Math.PI * 180 * (0.55 + 0.45 * Math.Exp(-t / 0.05)) / Rate;
            float body = (float)Math.Sin(thumpPhase) * MathF.Exp(-t / 0.12f);
            s[i] = attack * tail * (noise * 3f * MathF.Exp(-t / 0.18f) + (float)metal * 0.22f + body * 0.9f);
        }
        return new AudioClip("ImpactHard", Normalize(s, 0.75f), Rate);
    }
}
