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
            Console.Error.WriteLine("Could not open the window.");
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

        if (!string.IsNullOrEmpty(o.screenshot))
        {
            // draw the last state once more and read it back before it is presented
            frame = planner.Plan(rt);
            Raylib.BeginDrawing();
            renderer.Draw(frame);
            Rlgl.DrawRenderBatchActive();
            SaveScreen(o.screenshot);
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
        return 0;
    }

    private static void SaveScreen(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var img = Raylib.LoadImageFromScreen();
            bool ok = Raylib.ExportImage(img, full);
            Raylib.UnloadImage(img);
            if (ok) Log.Info($"Screenshot saved to {full}");
            else Log.Error($"Could not save the screenshot to {full}");
        }
        catch (Exception e)
        {
            Log.Error($"Could not save the screenshot: {e.Message}");
        }
    }
}
