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
        var options = HostOptions.Parse(args);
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
        if (!host.Start()) return 3;
        if (options.headless) return host.RunHeadless(Console.Out);
        return Engine.RaylibHost.WindowHost.Run(host);
    }
}
