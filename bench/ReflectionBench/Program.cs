using System.Diagnostics;
using Engine;
using Engine.RaylibHost;
using Game;
using Raylib_cs;

namespace ReflectionBench;

/// <summary>
/// The main menu in the window with its reflections (the shown car's cube, six faces a frame, and the
/// mirror disc) on and off, in one run: blocks of frames alternate between the two, the first frames
/// of each block (where textures and cameras are made again) left out, so both sides see the same
/// load on a shared machine. Prints the median and p90 frame times (simulate + plan + draw + swap,
/// unthrottled), their ratio, the off-screen views and draw calls per frame, and the bytes the
/// planner allocates per frame with the reflections on. Run it under Xvfb with
/// GLIBC_TUNABLES=glibc.malloc.trim_threshold=1073741824:
///   xvfb-run -a -s "-screen 0 1920x1080x24" dotnet bench/ReflectionBench/bin/Release/net10.0/ReflectionBench.dll
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        int blocks = 20, blockFrames = 30, skip = 4, width = 1280, height = 720, warmup = 120;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--blocks" when i + 1 < args.Length: blocks = int.Parse(args[++i]); break;
                case "--block-frames" when i + 1 < args.Length: blockFrames = int.Parse(args[++i]); break;
                case "--warmup" when i + 1 < args.Length: warmup = int.Parse(args[++i]); break;
                case "--size" when i + 1 < args.Length:
                    var v = args[++i].Split('x'); width = int.Parse(v[0]); height = int.Parse(v[1]); break;
                default: Console.Error.WriteLine("usage: ReflectionBench [--blocks N] [--block-frames N] [--warmup N] [--size WxH]"); return 2;
            }
        }

        var rt = WindowBench.BenchWindow.Open(new[] { "--scene", MenuScene.Name }, "slide-reflection-bench",
            "Slide Racer reflection bench", width, height, out int failed);
        if (rt == null) return failed;
        var planner = new RenderPlanner();
        var renderer = new Renderer();
        var clock = Stopwatch.StartNew();

        var on = new List<double>(); var off = new List<double>();
        long planBytes = 0; int planFrames = 0, allocatingPlans = 0, offscreenViews = 0, drawsOn = 0, drawsOff = 0;
        for (int f = -warmup; f < blocks * blockFrames; f++)
        {
            bool reflections = f < 0 || (f / blockFrames) % 2 == 0;
            SetReflections(reflections);
            double t0 = clock.Elapsed.TotalMilliseconds;
            rt.Frame(1f / 60f);
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            var frame = planner.Plan(rt);
            long planned = GC.GetAllocatedBytesForCurrentThread() - b0;
            Raylib.BeginDrawing();
            renderer.Draw(frame);
            Raylib.EndDrawing();
            double ms = clock.Elapsed.TotalMilliseconds - t0;
            if (f < 0 || f % blockFrames < skip) continue;
            if (reflections)
            {
                on.Add(ms);
                planBytes += planned; planFrames++;
                if (planned > 0) allocatingPlans++;
                offscreenViews += frame.offscreenViews.Count;
                drawsOn += renderer.DrawCalls;
            }
            else { off.Add(ms); drawsOff += renderer.DrawCalls; }
        }
        double mOn = Median(on), mOff = Median(off);
        Console.WriteLine($"window {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}, {on.Count} + {off.Count} measured frames in blocks of {blockFrames} (first {skip} of each left out), GL renderer: {GlRenderer()}");
        Console.WriteLine($"menu with reflections (cube face + mirror):     median {mOn:0.00} ms, p90 {Percentile(on, 0.9):0.00} ms, {offscreenViews / (double)on.Count:0.0} off-screen views, {drawsOn / (double)on.Count:0} mesh draws per frame");
        Console.WriteLine($"menu with reflections off:                      median {mOff:0.00} ms, p90 {Percentile(off, 0.9):0.00} ms, {drawsOff / (double)off.Count:0} mesh draws per frame");
        Console.WriteLine($"ratio on / off: {mOn / mOff:0.00}x (the off-screen passes cost {mOn - mOff:0.00} ms a frame)");
        Console.WriteLine($"planner with off-screen views: {planBytes / (double)planFrames:0.0} bytes per frame, {allocatingPlans} of {planFrames} frames allocated");
        renderer.Dispose();
        Raylib.CloseWindow();
        return 0;

        static void SetReflections(bool value)
        {
            bool cube = Environment.GetEnvironmentVariable("REFL_CUBE") != "0", mirror = Environment.GetEnvironmentVariable("REFL_MIRROR") != "0";
            foreach (var r in EngineObject.FindObjectsOfType<RealtimeReflections>()) { r.enabled = value && cube; if (Environment.GetEnvironmentVariable("REFL_ONEFACE") == "1") r.oneFacePerFrame = true; }
            foreach (var p in EngineObject.FindObjectsOfType<PlanarRealtimeReflection>()) p.enabled = value && mirror;
        }
    }

    private static double Median(List<double> v) => Percentile(v, 0.5);

    private static double Percentile(List<double> v, double q)
    {
        if (v.Count == 0) return 0;
        var a = v.ToArray();
        Array.Sort(a);
        return a[Math.Clamp((int)Math.Round(q * (a.Length - 1)), 0, a.Length - 1)];
    }

    private static unsafe string GlRenderer()
    {
        const int GL_RENDERER = 0x1F01;
        try { return System.Runtime.InteropServices.Marshal.PtrToStringAnsi((nint)GlGetString(GL_RENDERER)) ?? "?"; }
        catch { return "?"; }
    }

    [System.Runtime.InteropServices.DllImport("libGL.so.1", EntryPoint = "glGetString")]
    private static extern unsafe byte* GlGetString(int name);
}
