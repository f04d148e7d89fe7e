using Xunit;
using static Game.Tests.CommandLineTests;

namespace Game.Tests;

/// <summary>
/// The recorded sound of a headless run repeats as exactly as its summary: two processes from the boot
/// with one seed write the same WAV file. The summary alone misses a crate knocked a hair differently,
/// the sound does not (its crash is heard a frame earlier or later).
/// </summary>
public sealed class AudioOutRepeatTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "audio-repeat-" + Guid.NewGuid().ToString("N"));

    public AudioOutRepeatTests() => Directory.CreateDirectory(_dir);
    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    [Fact]
    public void Two_headless_autoplay_runs_from_the_boot_with_one_seed_write_the_same_sound_file()
    {
        // through the boot, the menu, the first level and into the second (its crates are hit)
        string[] Args(string name) => new[]
        {
            "--headless", "--autoplay", "--seed", "5", "--frames", "3000",
            "--data-dir", Path.Combine(_dir, name), "--audio-out", Path.Combine(_dir, name + ".wav"),
        };
        var a = StartGame(Args("a"));
        var b = StartGame(Args("b"));
        var ra = Finish(a);
        var rb = Finish(b);
        Assert.Equal(0, ra.exit);
        Assert.Equal(0, rb.exit);
        Assert.Equal("", ra.stderr);
        Assert.Equal(ra.stdout, rb.stdout);
        Assert.Contains("\"exceptions\":0", ra.stdout);
        Assert.Contains("\"levelsCompleted\":1", ra.stdout);

        byte[] wa = File.ReadAllBytes(Path.Combine(_dir, "a.wav"));
        byte[] wb = File.ReadAllBytes(Path.Combine(_dir, "b.wav"));
        // one frame of sound (735 stereo 16-bit frames at 44100 Hz) for every game frame that ran
        var frames = System.Text.RegularExpressions.Regex.Match(ra.stdout, "\"frames\":(\\d+)");
        Assert.True(frames.Success, ra.stdout);
        Assert.Equal(44 + long.Parse(frames.Groups[1].Value) * 735 * 4, wa.LongLength);
        Assert.True(wa.Skip(44).Any(x => x != 0), "the run is heard: the file is not all silence");
        Assert.Equal(wa.Length, wb.Length);
        int first = -1;
        for (int i = 0; i < wa.Length && first < 0; i++) if (wa[i] != wb[i]) first = i;
        Assert.True(first < 0, $"the files part at {(first - 44) / 4 / 44100.0:0.000} s of sound (byte {first})");
    }
}
