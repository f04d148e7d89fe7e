using System.Diagnostics;
using Raylib_cs;

namespace Engine.RaylibHost;

/// <summary>The desktop window: runs the game loop, draws each frame and presents it.</summary>
public static class WindowHost
{
    public const string Title = "Slide Racer";

    public static int Run(GameHost host)
    {
        var rt = host.runtime;
        var o = host.options;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // no multisampling: the 3D goes through render textures (motion blur, edge smoothing), which a
        // multisampled window would not smooth; it would only cost a resolve of the whole screen each frame
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(o.width, o.height, Title);
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("Could not open the window. Run with --headless to play without one.");
            Log.CloseFile();
            return 5;
        }
        Raylib.SetExitKey(KeyboardKey.Null);   // Escape belongs to the game
        Raylib.SetWindowMinSize(320, 240);
        int fps = rt.App.targetFrameRate > 0 ? rt.App.targetFrameRate : 60;
        Raylib.SetTargetFPS(fps);

        var input = new WindowInput();
        host.windowInput = input;
        Clipboard.Writer = text => Raylib.SetClipboardText(text);
        AudioOutputRaylib.TryOpen();
        var planner = new RenderPlanner();
        var renderer = new Renderer();
        rt.App.screenWidth = Raylib.GetScreenWidth();
        rt.App.screenHeight = Raylib.GetScreenHeight();

        bool focused = true, focusKnown = false;
        var clock = Stopwatch.StartNew();
        double last = clock.Elapsed.TotalSeconds;
        long frames = 0;
        RenderFrame? frame = null;
        while (!Raylib.WindowShouldClose())
        {
            double now = clock.Elapsed.TotalSeconds;
            float dt = o.fixedDtGiven ? o.fixedDt : frames == 0 ? 1f / fps : (float)(now - last);
            last = now;

            rt.App.screenWidth = Math.Max(1, Raylib.GetScreenWidth());
            rt.App.screenHeight = Math.Max(1, Raylib.GetScreenHeight());

            // the first reading is the baseline; only changes are reported
            bool f = Raylib.IsWindowFocused();
            if (!focusKnown) { focused = f; focusKnown = true; }
            else if (f != focused)
            {
                focused = f;
                rt.App.isFocused = f;
                rt.RaiseFocus(f);
                rt.RaisePause(!f);
            }

            rt.Frame(dt);
            frame = planner.Plan(rt);
            Raylib.BeginDrawing();
            renderer.Draw(frame);
            Raylib.EndDrawing();

            int want = rt.App.targetFrameRate > 0 ? rt.App.targetFrameRate : 60;
            if (want != fps) { fps = want; Raylib.SetTargetFPS(fps); }

            frames++;
            if (o.frames >= 0 && frames >= o.frames) break;
            if (rt.App.quitRequested) break;
        }

        bool shotSaved = true;
        if (!string.IsNullOrEmpty(o.screenshot))
        {
            // draw the last state once more and read it back before it is presented
            frame = planner.Plan(rt);
            Raylib.BeginDrawing();
            renderer.Draw(frame);
            Rlgl.DrawRenderBatchActive();
            shotSaved = SaveScreen(o.screenshot);
            Raylib.EndDrawing();
        }

        if (!rt.App.quitRequested)
        {
            rt.App.quitRequested = true;
            rt.RaiseQuit();
        }
        host.windowInput = null;
        renderer.Dispose();
        AudioOutputRaylib.Close();
        Raylib.CloseWindow();
        Log.CloseFile();
        return shotSaved ? 0 : 6;
    }

    /// <summary>
    /// Why the window cannot open here, or null when a display looks reachable: the DISPLAY variable
    /// is set and, for a local X server, its socket exists (raylib crashes instead of failing when
    /// it finds no display).
    /// </summary>
    public static string? DisplayProblem()
        => DisplayProblem(Environment.GetEnvironmentVariable("DISPLAY"), Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"),
            LocalXServerListens);

    /// <summary>
    /// A local X server answers on its socket: the socket file, or (in some sandboxes) only the abstract
    /// socket of that name. A socket file left behind by a server that has gone refuses the connection.
    /// </summary>
    public static bool LocalXServerListens(int n)
    {
        string socket = $"/tmp/.X11-unix/X{n}";
        return Connects(socket) || Connects("\0" + socket);
    }

    private static bool Connects(string path)
    {
        try
        {
            using var s = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.Unix, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Unspecified);
            s.Connect(new System.Net.Sockets.UnixDomainSocketEndPoint(path));
            return true;
        }
        catch (Exception e) when (e is System.Net.Sockets.SocketException or IOException or ArgumentException)
        {
            return false;
        }
    }

    public static string? DisplayProblem(string? display, string? wayland, Func<int, bool> localServerExists)
    {
        const string hint = "Run with --headless to play without a window.";
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        if (string.IsNullOrWhiteSpace(display))
        {
            if (!string.IsNullOrWhiteSpace(wayland))
                return $"No X display: DISPLAY is not set (the window needs X or XWayland). {hint}";
            return $"No display to open the window on: DISPLAY is not set. {hint}";
        }
        // ":N" or ":N.S" is a local server with a socket; "host:N" goes over the network and is left to X
        if (display.StartsWith(':'))
        {
            var number = display[1..].Split('.')[0];
            if (!int.TryParse(number, out var n) || n < 0) return $"The display '{display}' is not a display name. {hint}";
            if (!localServerExists(n)) return $"No X server answers on display {display}. {hint}";
        }
        return null;
    }

    /// <summary>
    /// Why a screenshot could not be saved at this path, or null when its folder exists (or was made)
    /// and nothing but a file stands at the path. Checked before the run, so a bad path is reported
    /// without waiting for the frames.
    /// </summary>
    public static string? ScreenshotProblem(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            if (Directory.Exists(full)) return $"Could not save the screenshot to {path}: a folder stands at that path.";
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"Could not save the screenshot to {path}: {e.Message}";
        }
    }

    /// <summary>Saves the screen as a PNG; false (and the reason in the log) when it cannot be written.</summary>
    private static bool SaveScreen(string path)
    {
        string full;
        try
        {
            full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            if (Directory.Exists(full)) throw new IOException("a folder stands at that path");
            // an old picture must not pass for a new one
            if (File.Exists(full)) File.Delete(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.EngineError($"Could not save the screenshot to {path}: {e.Message}");
            return false;
        }
        var img = Raylib.LoadImageFromScreen();
        bool ok = Raylib.ExportImage(img, full);
        Raylib.UnloadImage(img);
        // raylib reports success for some files it did not write: believe only what is on the disk
        ok = ok && File.Exists(full) && new FileInfo(full).Length > 0;
        if (ok) Log.Info($"Screenshot saved to {full}");
        else Log.EngineError($"Could not save the screenshot to {full}");
        return ok;
    }
}
