/*
 * Follows sound from AudioSource play state, through the gain AudioSystem works out, to the mixed
 * samples, and checks the ClipLibrary clips it is fed with. Source puts a clip on a new object; a
 * test then runs frames and reads the voice's state, its gain, or the buffers gathered by a fake
 * output. Without an output, voices still advance by frame time. Tests of distance and panning
 * first create a camera object that carries the AudioListener.
 */
using System.Numerics;
using Engine;
using Xunit;
using static Engine.Tests.PhysicsAudioFixture;

namespace Engine.Tests.Audio;

[Collection("engine")]
public class AudioTests
{
    private static AudioSource Source(string name, AudioClip? clip, Vector3 pos = default)
    {
        var o = new SceneObject(name);
        o.transform.position = pos;
        var s = o.AddComponent<AudioSource>();
        s.clip = clip;
        return s;
    }

    [Fact]
    public void One_shot_clip_ends_after_its_length_and_a_loop_keeps_playing()
    {
        var rt = NewRuntime();
        var crash = ClipLibrary.Get("CarCrash")!;
        var hum = ClipLibrary.Get("idle")!;
        var a = Source("car", crash);
        var b = Source("engine", hum);
        b.loop = true;
        a.Play(); b.Play();
        Assert.True(a.isPlaying);
        // The length in 60ths of a second, rounded up, plus 2. Stopping 4 short leaves the voice
        // more than one frame before its end, and the last 4 take it past.
        int frames = (int)MathF.Ceiling(crash.length * 60f) + 2;
        Run(rt, frames - 4);
        Assert.True(a.isPlaying);
        Run(rt, 4);
        Assert.False(a.isPlaying);
        Assert.True(b.isPlaying);
        Run(rt, 300);
        Assert.True(b.isPlaying);
        Assert.InRange(b.time, 0f, hum.length);
        var log = rt.GetSystem<AudioSystem>().PlayLog;
        // Entries are in the order of the Play calls, and the looping voice adds no second one
        // however long it runs.
        Assert.Equal(new[] { ("CarCrash", "car"), ("idle", "engine") }, log);
    }

    [Fact]
    public void Play_restarts_from_the_start_and_time_scale_does_not_bend_sound()
    {
        var rt = NewRuntime();
        var s = Source("bgm", ClipLibrary.Get("BGM")!);
        s.loop = true;
        s.Play();
        // Game time stands still here, yet 60 frames must still move the voice by one second.
        Time.timeScale = 0f;
        Run(rt, 60);
        Assert.Equal(1f, s.time, 1);
        s.Play();
        Assert.Equal(0f, s.time);
        s.Pause();
        Run(rt, 30);
        Assert.False(s.isPlaying);
        // The pause came before any frame ran after the restart, so the time is still exactly
        // zero.
        Assert.Equal(0f, s.time);
        s.UnPause();
        Assert.True(s.isPlaying);
    }

    [Fact]
    public void Disabled_or_destroyed_sources_stop()
    {
        var rt = NewRuntime();
        var a = Source("a", ClipLibrary.Get("Wind")!); a.loop = true; a.Play();
        var b = Source("b", ClipLibrary.Get("Wind")!); b.loop = true; b.Play();
        var sys = rt.GetSystem<AudioSystem>();
        Assert.Equal(2, sys.PlayingVoiceCount);
        a.enabled = false;
        Assert.False(a.isPlaying);
        // Disabling silences a source at once, whereas the destroyed one is checked only after a
        // frame has run.
        EngineObject.Destroy(b.gameObject);
        Run(rt, 1);
        Assert.Equal(0, sys.PlayingVoiceCount);
        a.enabled = true;
        a.Play();
        Assert.True(a.isPlaying);
    }

    [Fact]
    public void Play_on_awake_starts_when_enabled()
    {
        var rt = NewRuntime();
        var o = new SceneObject("x");
        // Kept inactive until the clip and the flag are set, so that activation finds both in
        // place.
        o.SetActive(false);
        var s = o.AddComponent<AudioSource>();
        s.clip = ClipLibrary.Get("Button");
        s.playOnAwake = true;
        Assert.False(s.isPlaying);
        o.SetActive(true);
        Assert.True(s.isPlaying);
        _ = rt;
    }

    /// <summary>
    /// Linear gain is 1 - (dist - min) / (max - min), kept within 0 and 1: for 1, 51 and 26 that is
    /// 1 - 25 / 50 = 0.5. Logarithmic gain is min / dist with the distance held at max: for 2, 10
    /// and 40 it is 2 / 10 = 0.2, not 2 / 40.
    /// </summary>
    [Theory]
    [InlineData(AudioRolloffMode.Linear, 0f, 50f, 25f, 0.5f)]
    [InlineData(AudioRolloffMode.Linear, 1f, 51f, 26f, 0.5f)]
    [InlineData(AudioRolloffMode.Linear, 1f, 50f, 80f, 0f)]
    [InlineData(AudioRolloffMode.Linear, 1f, 50f, 0.5f, 1f)]
    [InlineData(AudioRolloffMode.Logarithmic, 1f, 500f, 4f, 0.25f)]
    [InlineData(AudioRolloffMode.Logarithmic, 2f, 10f, 40f, 0.2f)]
    public void Roll_off_gain_by_distance(AudioRolloffMode mode, float min, float max, float dist, float expected)
    {
        var rt = NewRuntime();
        var cam = new SceneObject("Main Camera") { tag = "MainCamera" };
        cam.AddComponent<Camera>();
        cam.AddComponent<AudioListener>();
        var s = Source("s", ClipLibrary.Get("Boom")!, new Vector3(0, 0, dist));
        s.rolloffMode = mode; s.minDistance = min; s.maxDistance = max; s.spatialBlend = 1f;
        var sys = rt.GetSystem<AudioSystem>();
        Assert.Equal(expected, sys.GainOf(s), 4);
        s.spatialBlend = 0.5f;
        // The blend mixes the flat level with the rolled-off one: an expected 0.25 gives 0.5 +
        // 0.125 = 0.625. At blend 0, below, distance drops out and only the volume counts.
        Assert.Equal(0.5f + 0.5f * expected, sys.GainOf(s), 4);
        s.spatialBlend = 0f; s.volume = 0.6f;
        Assert.Equal(0.6f, sys.GainOf(s), 4);
        s.mute = true;
        Assert.Equal(0f, sys.GainOf(s));
    }

    [Fact]
    public void Clip_library_has_every_name_with_audible_unclipped_samples()
    {
        string[] names = { "idle", "low_off", "med_on", "high_on", "Wind", "CarCrash", "BoxCrash", "Boom", "FlyBefore", "BGM", "Win", "Lose", "Button" };
        foreach (var n in names)
        {
            var c = ClipLibrary.Get(n);
            Assert.NotNull(c);
            Assert.Equal(n, c!.name);
            Assert.True(c.samples.Length > 0, n);
            float peak = c.samples.Max(MathF.Abs);
            double rms = Math.Sqrt(c.samples.Average(x => (double)x * x));
            Assert.InRange(peak, 0.2f, 0.9f);
            Assert.True(rms > 0.01, $"{n} is nearly silent (rms {rms})");
            Assert.DoesNotContain(c.samples, float.IsNaN);
        }
        // Names are matched by case, and an unknown one gives null.
        Assert.Null(ClipLibrary.Get("bgm"));
        Assert.InRange(ClipLibrary.Get("BGM")!.length, 8f, 16f);
    }

    [Theory]
    [InlineData("idle")]
    [InlineData("high_on")]
    [InlineData("Wind")]
    [InlineData("BGM")]
    public void Loops_wrap_without_a_jump(string name)
    {
        var s = ClipLibrary.Get(name)!.samples;
        // the step across the wrap is no larger than the biggest step inside the clip
        float maxStep = 0f;
        for (int i = 1; i < s.Length; i++) maxStep = MathF.Max(maxStep, MathF.Abs(s[i] - s[i - 1]));
        Assert.True(MathF.Abs(s[0] - s[^1]) <= maxStep * 1.01f + 1e-4f, $"{name}: wrap step {MathF.Abs(s[0] - s[^1])} vs {maxStep}");
    }

    private sealed class FakeOutput : IAudioOutput
    {
        public int SampleRate => 44100;
        public readonly List<float> left = new(), right = new();
        public void Update(AudioRender render)
        {
            // 735 stereo frames are a 60th of a second at 44100 Hz, so each update renders one
            // game frame's worth.
            var buf = new float[2 * 735];
            render(buf);
            for (int i = 0; i < 735; i++) { left.Add(buf[2 * i]); right.Add(buf[2 * i + 1]); }
        }
    }

    [Fact]
    public void Mixer_resamples_pans_to_the_listener_side_and_stays_below_full_scale()
    {
        var rt = NewRuntime();
        var cam = new SceneObject("Main Camera") { tag = "MainCamera" };
        cam.AddComponent<Camera>();
        cam.AddComponent<AudioListener>();
        var sys = rt.GetSystem<AudioSystem>();
        var outp = new FakeOutput();
        sys.output = outp;
        // Five units to the listener's side and fully spatial, so it pans; the far limit of 100
        // keeps the distance loss small.
        var right = Source("right", ClipLibrary.Get("high_on")!, new Vector3(5, 0, 0));
        right.spatialBlend = 1f; right.loop = true; right.rolloffMode = AudioRolloffMode.Linear; right.maxDistance = 100f;
        right.Play();
        // Eight identical clips started together line up peak on peak, so plain addition could go
        // well past full scale and the bound below is really put to the test.
        for (int i = 0; i < 8; i++) Source("loud" + i, ClipLibrary.Get("Boom")!).Play();
        Run(rt, 30);
        Assert.Equal(30 * 735, outp.left.Count);
        Assert.True(outp.left.Concat(outp.right).All(x => MathF.Abs(x) <= 1f));
        // the right-hand engine alone after the booms are gone: louder on the right
        for (int i = 0; i < 8; i++) SceneObject.Find("loud" + i)!.GetComponent<AudioSource>()!.Stop();
        // Cleared after the booms stop, so the sums below cover only the ten frames in which the
        // engine plays alone.
        outp.left.Clear(); outp.right.Clear();
        Run(rt, 10);
        double l = outp.left.Sum(x => (double)x * x), r = outp.right.Sum(x => (double)x * x);
        // These are sums of squares, so a tenth means the left side is at least 10 dB quieter. The
        // floor on r keeps two silent channels from passing.
        Assert.True(r > 0.01 && l < r * 0.1, $"left {l} right {r}");
        // the voice advanced by what was rendered: 40 frames of 735 samples at 44.1 kHz
        Assert.Equal((40 * 735 / 44100.0) % right.clip!.length, right.time, 2);
    }
}
