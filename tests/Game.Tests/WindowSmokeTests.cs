/*
 * Runs the built game as a child process for a fixed number of frames and checks the file it
 * leaves behind, a screenshot in one test and a sound recording in the other. Each test works in
 * its own temporary directory, which also holds the game's data, and deletes it at the end. The
 * exit code is checked before the output file, so a failed run reports the child's error text.
 * DisplayFactAttribute skips both tests when no display is announced.
 */
using System.Diagnostics;
using Raylib_cs;
using Xunit;

namespace Game.Tests;

/// <summary>A fact that only runs where a display is available (a desktop or xvfb-run).</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    /// <summary>
    /// Either variable alone is enough to run; a non-null Skip makes xUnit report the test as
    /// skipped instead of failed.
    /// </summary>
    public DisplayFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) &&
            string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            Skip = "no display";
    }
}

public class WindowSmokeTests
{
    [DisplayFact]
    public void TheWindowDrawsTheBootSceneAndSavesAScreenshot()
    {
        var dir = Path.Combine(Path.GetTempPath(), "slide-racer-smoke-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var shot = Path.Combine(dir, "shot.png");
        try
        {
            var game = Path.Combine(AppContext.BaseDirectory, "SlideRacer.dll");
            Assert.True(File.Exists(game), "the game is built next to the tests");
            var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
            // Prefers the host named by the environment and falls back to whichever dotnet is
            // found on the PATH.
            if (string.IsNullOrEmpty(dotnet) || !File.Exists(dotnet)) dotnet = "dotnet";
            var psi = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { game, "--frames", "30", "--screenshot", shot, "--data-dir", Path.Combine(dir, "data") }) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            // Both pipes are read while the child runs. If they were left until after the wait, a
            // full pipe could block the child and the wait would time out.
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            Assert.True(p.WaitForExit(120_000), "the game exits on its own after its frames");
            Assert.True(p.ExitCode == 0, $"exit code {p.ExitCode}: {stderr.Result}{stdout.Result}");
            Assert.True(File.Exists(shot), "the screenshot was written");

            var img = Raylib.LoadImage(shot);
            try
            {
                Assert.Equal(1280, img.Width);
                Assert.Equal(720, img.Height);
                var colours = new HashSet<uint>();
                // Samples a grid of 30 rows by 40 columns, 1200 pixels; a blank picture would
                // yield a single colour.
                for (int y = 0; y < img.Height; y += 24)
                    for (int x = 0; x < img.Width; x += 32)
                    {
                        var c = Raylib.GetImageColor(img, x, y);
                        colours.Add((uint)(c.R << 24 | c.G << 16 | c.B << 8 | c.A));
                    }
                Assert.True(colours.Count > 20, $"the picture has detail ({colours.Count} colours sampled)");
            }
            finally { Raylib.UnloadImage(img); }
        }
        finally
        {
            // A file still in use must not turn a finished test into a failure, so IOException is
            // ignored here.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [DisplayFact]
    public void The_window_records_its_sound_to_a_wav_file()
    {
        var dir = Path.Combine(Path.GetTempPath(), "slide-racer-smoke-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var wav = Path.Combine(dir, "window.wav");
        try
        {
            var game = Path.Combine(AppContext.BaseDirectory, "SlideRacer.dll");
            var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
            if (string.IsNullOrEmpty(dotnet) || !File.Exists(dotnet)) dotnet = "dotnet";
            var psi = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            // 90 frames of a sixtieth of a second make 1.5 seconds of game time.
            foreach (var a in new[] { game, "--frames", "90", "--fixed-dt", "0.0166666667", "--audio-out", wav, "--data-dir", Path.Combine(dir, "data"), "--debug" })
                psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            Assert.True(p.WaitForExit(120_000), "the game exits on its own after its frames");
            Assert.True(p.ExitCode == 0, $"exit code {p.ExitCode}: {stderr.Result}");
            var b = File.ReadAllBytes(wav);
            Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(b, 0, 4));
            // The check expects a 44-byte header with the data length in its last four bytes, so
            // that length must equal the rest of the file.
            uint data = BitConverter.ToUInt32(b, 40);
            Assert.Equal(b.Length - 44, (int)data);
            string log = File.ReadAllText(Path.Combine(dir, "data", "game.log"));
            // without a sound card the file is mixed by the fixed frame time: 735 frames of sound a frame
            if (log.Contains("mixed by frame time")) Assert.Equal(90 * 735 * 4, (int)data);
            else Assert.True(data > 0, "the sound card played nothing");
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
