/*
 * Renders through an output of fixed block size and judges the mix from the recorded left channel,
 * sample by sample. Setup joins a runtime, that output and one source whose hand-made clip lets
 * speed or level be read straight from the samples. Tests change pitch or volume between runs, so
 * a change falls on a block boundary and its glide fills the block after it. The remaining tests
 * need no output: they read a property back or analyse the samples of library clips.
 */
using Engine;
using Xunit;
using static Engine.Tests.PhysicsAudioFixture;

namespace Engine.Tests.Audio;

/// <summary>
/// Pitch and volume changes glide over the next rendered buffer instead of stepping, a bad value never
/// reaches the mix, and the driving cars' clips are sound.
/// </summary>
[Collection("engine")]
public sealed class AudioGlideTests
{
    /// <summary>A device that takes a buffer of a fixed size every frame, as the window's does.</summary>
    private sealed class BlockOutput : IAudioOutput
    {
        public readonly int frames;
        public readonly List<float> left = new();
        private readonly float[] _buf;
        public BlockOutput(int frames) { this.frames = frames; _buf = new float[2 * frames]; }
        public int SampleRate => 44100;
        public void Update(AudioRender render)
        {
            // The same buffer is handed over every frame, so the left samples, at the even
            // indexes, are copied out before the next render overwrites them.
            render(_buf);
            for (int i = 0; i < frames; i++) left.Add(_buf[2 * i]);
        }
    }

    private static (Runtime rt, BlockOutput o, AudioSource s) Setup(float[] samples, int block = 2048)
    {
        var rt = NewRuntime();
        var o = new BlockOutput(block);
        rt.GetSystem<AudioSystem>().output = o;
        var s = new SceneObject("src").AddComponent<AudioSource>();
        s.clip = new AudioClip("test", samples, 44100);
        return (rt, o, s);
    }

    [Fact]
    public void A_pitch_change_glides_over_the_next_buffer_instead_of_stepping()
    {
        // the clip's value is its own position, so the output shows how fast the voice moves
        const int n = 44100 * 4;
        // Four seconds is ample: three blocks at speeds 1, 1 to 2, and 2 use about 9200 of the
        // 176400 samples, so the voice does not reach the end.
        var ramp = new float[n];
        for (int i = 0; i < n; i++) ramp[i] = 0.5f * i / n;
        var (rt, o, s) = Setup(ramp);
        s.Play();
        Run(rt, 1);
        s.pitch = 2f;
        Run(rt, 2);
        // Turns the difference between neighbouring outputs into clip samples moved per output
        // sample. The ramp rises 0.5 / n per sample, so multiplying by n / 0.5 gives 1 at pitch 1
        // and 2 at pitch 2.
        float Step(int i) => (o.left[i] - o.left[i - 1]) * n / 0.5f;
        int b = o.frames;
        // the first buffer at pitch 1; the second from 1 to 2; the third at 2
        Assert.Equal(1f, Step(b - 1), 0.01f);
        Assert.Equal(1f, Step(b + 1), 0.01f);
        Assert.Equal(2f, Step(2 * b - 1), 0.01f);
        Assert.Equal(1.5f, Step(b + b / 2), 0.01f);
        Assert.Equal(2f, Step(2 * b + 10), 0.01f);
        float worst = 0f;
        // Spread over 2048 samples, the glide changes the speed by about 0.0005 per sample; a jump
        // at the boundary would show up here as 1.
        for (int i = b + 1; i < 3 * b; i++) worst = MathF.Max(worst, MathF.Abs(Step(i) - Step(i - 1)));
        Assert.True(worst < 0.01f, $"the speed stepped by {worst}");
    }

    [Fact]
    public void A_volume_change_fades_over_the_next_buffer_and_a_new_voice_starts_at_its_own_volume()
    {
        var dc = Enumerable.Repeat(0.5f, 44100).ToArray();
        var (rt, o, s) = Setup(dc, 1024);
        s.loop = true;
        s.volume = 0.6f;
        s.Play();
        Run(rt, 1);
        // 0.5 x 0.6 on the very first sample: a new voice does not fade in from zero.
        Assert.Equal(0.3f, o.left[0], 0.0001f);
        s.volume = 0.2f;
        Run(rt, 2);
        int b = o.frames;
        Assert.Equal(0.3f, o.left[b - 1], 0.0001f);
        Assert.Equal(0.1f, o.left[2 * b - 1], 0.0001f);
        // Half-way between volumes 0.6 and 0.2 is 0.4, and 0.4 x 0.5 = 0.2.
        Assert.Equal(0.2f, o.left[b + b / 2 - 1], 0.001f);
        float worst = 0f;
        for (int i = 1; i < o.left.Count; i++) worst = MathF.Max(worst, MathF.Abs(o.left[i] - o.left[i - 1]));
        // The level falls from 0.3 to 0.1 over b samples, 0.2 / b each, with one percent for
        // rounding. The loop also crosses the joins between blocks.
        Assert.True(worst <= 0.2f / b * 1.01f, $"the level stepped by {worst}");
    }

    [Fact]
    public void A_pitch_or_volume_that_is_no_number_is_ignored_with_one_line_in_the_log()
    {
        var lines = new List<string>();
        Action<LogLevel, string> onLine = (_, t) => lines.Add(t);
        // The handler is kept in a variable so that the finally block can remove the same one from
        // the shared event.
        Log.Line += onLine;
        try
        {
            var dc = Enumerable.Repeat(0.5f, 44100).ToArray();
            var (rt, o, s) = Setup(dc, 735);
            s.loop = true;
            s.pitch = 1.25f;
            s.volume = 0.8f;
            s.Play();
            Run(rt, 1);
            s.pitch = float.NaN;
            s.volume = float.PositiveInfinity;
            s.pitch = float.NegativeInfinity;
            s.volume = float.NaN;
            Assert.Equal(1.25f, s.pitch);
            Assert.Equal(0.8f, s.volume);
            Run(rt, 30);
            // still heard, at the last good volume
            Assert.True(s.isPlaying);
            Assert.Equal(0.4f, o.left[^1], 0.0001f);
            // Four bad writes across both properties leave one line in all, and the first of them,
            // the NaN pitch, is the one named.
            Assert.Single(lines, l => l.StartsWith("Audio source src: ignored a "));
            Assert.Contains("Audio source src: ignored a pitch of NaN; it keeps 1.25.", lines);
            s.pitch = 0.5f;
            Assert.Equal(0.5f, s.pitch);
        }
        finally { Log.Line -= onLine; }
    }

    [Fact]
    public void The_doppler_level_is_kept_as_set()
    {
        var s = new SceneObject("d").AddComponent<AudioSource>();
        Assert.Equal(1f, s.dopplerLevel);
        s.dopplerLevel = 0f;
        Assert.Equal(0f, s.dopplerLevel);
    }

    /// <summary>
    /// True marks a clip held to the seam check; false marks a one-shot, which has to end near zero
    /// instead.
    /// </summary>
    public static readonly TheoryData<string, bool> VehicleClips = new()
    {
        { "EngineIdle", true }, { "EngineOnLoad", true }, { "TurboWhistle", true }, { "TransmissionWhine", true },
        { "TyreSkid", true }, { "OffroadRumble", true }, { "DragHard", true }, { "DragSoft", true },
        { "TurboDump", false }, { "Scratch", false }, { "Bump", false }, { "ImpactSoft", false }, { "ImpactHard", false },
    };

    [Theory]
    [MemberData(nameof(VehicleClips))]
    public void The_driving_cars_clips_are_audible_unclipped_and_their_loops_have_no_seam(string name, bool loop)
    {
        var c = ClipLibrary.Get(name);
        Assert.NotNull(c);
        var s = c!.samples;
        Assert.DoesNotContain(s, x => !float.IsFinite(x));
        float peak = s.Max(MathF.Abs);
        // Peak alone would pass a clip that is silent but for one spike, so the average level is
        // checked too.
        double rms = Math.Sqrt(s.Average(x => (double)x * x));
        Assert.InRange(peak, 0.15f, 0.8f);
        Assert.True(rms > 0.01, $"{name} is nearly silent (rms {rms})");
        Assert.InRange(c.length, 0.2f, 2.5f);
        if (loop)
        {
            float maxStep = 0f;
            for (int i = 1; i < s.Length; i++) maxStep = MathF.Max(maxStep, MathF.Abs(s[i] - s[i - 1]));
            Assert.True(MathF.Abs(s[0] - s[^1]) <= maxStep * 1.01f + 1e-4f, $"{name}: wrap step {MathF.Abs(s[0] - s[^1])} vs {maxStep}");
        }
        else
        {
            // a one-shot ends in silence, so it stops without a click
            Assert.True(MathF.Abs(s[^1]) < 0.01f, $"{name} ends at {s[^1]}");
        }
    }

    [Fact]
    public void The_two_engine_loops_fire_at_the_same_frequency_so_one_pitch_drives_both()
    {
        foreach (var name in new[] { "EngineIdle", "EngineOnLoad" })
        {
            var s = ClipLibrary.Get(name)!.samples;
            int rate = ClipLibrary.Rate;
            // Correlates the clip with a cosine and a sine at f. Summing both squares makes the
            // result independent of phase, so it measures how strongly that frequency is present.
            double Energy(double f)
            {
                double re = 0, im = 0;
                for (int i = 0; i < s.Length; i++) { re += s[i] * Math.Cos(2 * Math.PI * f * i / rate); im += s[i] * Math.Sin(2 * Math.PI * f * i / rate); }
                return re * re + im * im;
            }
            // The second probe sits 10 percent higher; a ratio of 100 shows a sharp peak at the
            // firing frequency and not just broad noise.
            double at = Energy(ClipLibrary.EngineFiringHz), off = Energy(ClipLibrary.EngineFiringHz * 1.1);
            Assert.True(at > 100 * off, $"{name}: {at} at the firing frequency, {off} beside it");
        }
    }
}
