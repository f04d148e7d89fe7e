using Engine;
using Game;

namespace Game.Desktop;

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
            Console.Error.WriteLine("usage: SlideRacer [--headless] [--scene NAME|INDEX] [--frames N] [--fixed-dt S] [--seed N] [--data-dir DIR] [--debug] [--screenshot FILE] [--autoplay] [--size WxH] [--audio-out FILE]");
            return 2;
        }
        var host = new GameHost(options, GameBuild.Create(), GameSetup.Configure);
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
