using Engine;
using Engine.RaylibHost;
using Game;
using Raylib_cs;

namespace WindowBench;

/// <summary>
/// The window benches' common start: the game booted headless into a scene, then an unthrottled
/// raylib window of the given size whose pixel size the game is told. Null (with the exit code) when
/// either fails.
/// </summary>
public static class BenchWindow
{
    public static Runtime? Open(string[] hostArgs, string name, string title, int width, int height, out int exitCode,
        Action<HostOptions>? prepare = null, bool msaa = false)
    {
        var o = HostOptions.Parse(hostArgs);
        o.width = width; o.height = height;
        o.dataDir = Path.Combine(Path.GetTempPath(), name + "-" + Environment.ProcessId);
        prepare?.Invoke(o);
        var host = new GameHost(o, GameBuild.Create(), GameSetup.Configure);
        Log.ToConsole = false;
        exitCode = 3;
        if (!host.Start()) return null;
        var rt = host.runtime;

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (msaa) Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(width, height, title);
        exitCode = 5;
        if (!Raylib.IsWindowReady()) { Console.Error.WriteLine("Could not open the window."); return null; }
        Raylib.SetTargetFPS(0);
        rt.App.screenWidth = Raylib.GetScreenWidth();
        rt.App.screenHeight = Raylib.GetScreenHeight();
        exitCode = 0;
        return rt;
    }
}
