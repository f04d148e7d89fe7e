using Engine;
using Game;

namespace Game.Desktop;

/// <summary>
/// Exit codes: 0 a finished run (or --help), 2 a bad command line, 3 the game cannot start (no such
/// first scene, an unusable data folder), 4 no display for the window, 5 the window did not open,
/// 6 the screenshot could not be saved, 7 the headless summary could not be written.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        string? audioOut = TakeAudioOut(ref args, out string? audioOutError);
        var options = HostOptions.Parse(args);
        if (audioOutError != null) options.errors.Add(audioOutError);
        if (options.errors.Count > 0)
        {
            foreach (var e in options.errors) Console.Error.WriteLine(e);
            Console.Error.WriteLine(HostOptions.Usage);
            return 2;
        }
        if (options.help)
        {
            Console.Out.WriteLine(HostOptions.Usage);
            return 0;
        }
        if (options.headless && options.screenshot != null)
            Console.Error.WriteLine("--screenshot is for the window: a headless run draws nothing, so no picture is saved.");
        if (!options.headless)
        {
            // raylib crashes when it cannot reach a display: say so before it is asked
            var display = Engine.RaylibHost.WindowHost.DisplayProblem();
            if (display != null)
            {
                Console.Error.WriteLine(display);
                return 4;
            }
            var shot = options.screenshot == null ? null : Engine.RaylibHost.WindowHost.ScreenshotProblem(options.screenshot);
            if (shot != null)
            {
                Console.Error.WriteLine("[error] " + shot);
                return 6;
            }
        }
        GameHost host;
        try { host = new GameHost(options, GameBuild.Create(), GameSetup.Configure); }
        catch (DataDirException e)
        {
            Console.Error.WriteLine(e.Message);
            return 3;
        }
        GameSummary.Sink = (key, value) => host.summary[key] = value;
        AudioFileOutput? recording = null;
        if (audioOut != null)
        {
            // the file is made now, so a path that cannot be written stops the run before it starts
            try { recording = new AudioFileOutput(audioOut); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                Console.Error.WriteLine($"--audio-out: cannot write {audioOut}: {e.Message}");
                return 2;
            }
            if (options.headless)
            {
                AudioSystem.SharedOutput = recording;
                host.runtime.GetSystem<AudioSystem>();   // mixing from the first frame: a quiet start is recorded as silence
            }
            else
            {
                recording.Dispose();   // the window records through its sound device, or without one by frame time
                Engine.RaylibHost.AudioOutputRaylib.RecordTo(audioOut);
            }
        }
        if (!host.Start()) return 3;
        if (options.headless)
        {
            int code = host.RunHeadless(Console.Out);
            if (recording != null)
            {
                AudioSystem.SharedOutput = null;
                recording.Dispose();
            }
            return code;
        }
        return Engine.RaylibHost.WindowHost.Run(host);
    }

    /// <summary>Takes "--audio-out FILE" out of the arguments: the mix is written to FILE as a WAV.</summary>
    private static string? TakeAudioOut(ref string[] args, out string? error)
    {
        error = null;
        int i = Array.IndexOf(args, "--audio-out");
        if (i < 0) return null;
        if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal))
        {
            error = "--audio-out needs a file name";
            args = args.Where((_, k) => k != i).ToArray();
            return null;
        }
        string path = args[i + 1];
        args = args.Where((_, k) => k != i && k != i + 1).ToArray();
        return path;
    }
}
