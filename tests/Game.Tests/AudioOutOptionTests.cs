/*
 * Calls the game's Main inside the test process with --audio-out and checks the exit code, the
 * error text and the size of the WAV file. Run swaps the console streams for one call, then resets
 * the console, audio and log statics. Because those are shared by the whole process, two such
 * calls must not overlap.
 */
using Engine;
using Xunit;

namespace Game.Tests;

[Collection("engine")]
public sealed class AudioOutOptionTests
{
    private static (int code, string err) Run(params string[] args)
    {
        var err = new StringWriter();
        var oldErr = Console.Error;
        var oldOut = Console.Out;
        Console.SetError(err);
        Console.SetOut(TextWriter.Null);
        // The tuple is built left to right, so the error text is read only after Main has
        // returned.
        try { return (Game.Desktop.Program.Main(args), err.ToString()); }
        finally
        {
            Console.SetError(oldErr);
            Console.SetOut(oldOut);
            AudioSystem.SharedOutput = null;
            Log.CloseFile();
            Log.Enabled = true;
            Log.ToConsole = false;
        }
    }

    [Theory]
    [InlineData("SlideJumps")]
    [InlineData(null)]   // the boot scene starts quiet: silence is written all the same
    public void A_headless_run_writes_one_frame_of_sound_per_game_frame_and_leaves_no_output_behind(string? scene)
    {
        string dir = Path.Combine(Path.GetTempPath(), "audio-out-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string wav = Path.Combine(dir, "race.wav");
            var args = new List<string> { "--headless", "--frames", "120", "--data-dir", dir, "--audio-out", wav };
            if (scene != null) args.AddRange(new[] { "--scene", scene });
            var (code, err) = Run(args.ToArray());
            Assert.Equal(0, code);
            Assert.Equal("", err);
            // A 44-byte header, then 735 stereo 16-bit frames (44100 / 60) for each of 120 game
            // frames: 44 + 352,800 = 352,844 bytes.
            Assert.Equal(44 + 120 * 735 * 4, new FileInfo(wav).Length);
            Assert.Null(AudioSystem.SharedOutput);
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    /// <summary>
    /// In the second row an option follows --audio-out, and it must not be taken for the file name.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--headless", "--audio-out" }, "--audio-out needs a file name")]
    [InlineData(new[] { "--audio-out", "--headless" }, "--audio-out needs a file name")]
    [InlineData(new[] { "--headless", "--audio-out", "/nonexistent-folder/x/race.wav" }, "--audio-out: cannot write /nonexistent-folder/x/race.wav")]
    public void A_missing_or_unwritable_file_stops_with_a_message(string[] args, string message)
    {
        var (code, err) = Run(args);
        Assert.Equal(2, code);
        Assert.StartsWith(message, err);
    }
}
