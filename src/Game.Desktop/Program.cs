using Engine;
using Game;

namespace Game.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var options = HostOptions.Parse(args);
        if (options.errors.Count > 0)
        {
            foreach (var e in options.errors) Console.Error.WriteLine(e);
            Console.Error.WriteLine("usage: SlideRacer [--headless] [--scene NAME|INDEX] [--frames N] [--fixed-dt S] [--seed N] [--data-dir DIR] [--debug] [--screenshot FILE] [--autoplay] [--size WxH]");
            return 2;
        }
        var host = new GameHost(options, GameBuild.Create(), GameSetup.Configure);
        GameSummary.Sink = (key, value) => host.summary[key] = value;
        if (!host.Start()) return 3;
        if (options.headless) return host.RunHeadless(Console.Out);
        return Engine.RaylibHost.WindowHost.Run(host);
    }
}
