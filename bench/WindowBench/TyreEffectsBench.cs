using System.Diagnostics;
using Drivon;
using Engine;
using Engine.RaylibHost;
using Game;
using Raylib_cs;

namespace WindowBench;

/// <summary>
/// The tyre marks and smoke in the window: the test track ("VehicleLab") with its autoplay lap (turns,
/// a hard stop, circles on full lock), the tyre effects on in even frames and off in odd ones (the cars'
/// tyre effects, the marks renderers and the particle systems switched off, so nothing of them is
/// updated or drawn), so both medians come from the same run and the same stretch of the lap. Every
/// frame is simulate + plan + draw + present, unthrottled, with the edge smoothing on. Prints both
/// medians, their ratio, and how the marks meshes reached the GPU (whole uploads against in-place
/// rewrites). Run: WindowBench --tyre-effects [--frames N] [--warmup N] [--size WxH] [--screenshot FILE]
/// </summary>
public static class TyreEffectsBench
{
    public static int Run(string[] args)
    {
        int frames = 1200, warmup = 120, width = 1280, height = 720;
        string? screenshot = null;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--frames" when i + 1 < args.Length: frames = int.Parse(args[++i]); break;
                case "--warmup" when i + 1 < args.Length: warmup = int.Parse(args[++i]); break;
                case "--screenshot" when i + 1 < args.Length: screenshot = args[++i]; break;
                case "--size" when i + 1 < args.Length:
                    var v = args[++i].Split('x'); width = int.Parse(v[0]); height = int.Parse(v[1]); break;
                default: Console.Error.WriteLine("usage: WindowBench --tyre-effects [--frames N] [--warmup N] [--size WxH] [--screenshot FILE]"); return 2;
            }
        }
        var rt = BenchWindow.Open(new[] { "--autoplay", "--scene", "VehicleLab" }, "slide-tyre-bench",
            "Slide Racer tyre effects bench", width, height, out int failed);
        if (rt == null) return failed;
        var planner = new RenderPlanner();
        var renderer = new Renderer();

        var on = new List<double>(frames); var off = new List<double>(frames);
        var clock = Stopwatch.StartNew();
        int uploads0 = 0, inPlace0 = 0, particlesSeen = 0, quadsEnd = 0;
        for (int f = -warmup; f < frames; f++)
        {
            if (f == 0) { uploads0 = Renderer.MeshUploads; inPlace0 = Renderer.MeshUpdatesInPlace; }
            bool effects = (f & 1) == 0;
            Switch(rt, effects);
            double t0 = clock.Elapsed.TotalMilliseconds;
            rt.Frame(1f / 60f);
            var frame = planner.Plan(rt);
            Raylib.BeginDrawing();
            renderer.Draw(frame);
            Raylib.EndDrawing();
            double ms = clock.Elapsed.TotalMilliseconds - t0;
            if (f < 0) continue;
            (effects ? on : off).Add(ms);
            if (effects)
                foreach (var ps in EngineObject.FindObjectsOfType<ParticleSystem>()) particlesSeen = Math.Max(particlesSeen, ps.particleCount);
        }
        Switch(rt, true);
        foreach (var m in EngineObject.FindObjectsOfType<TireMarksRenderer>()) quadsEnd += m.quadsWritten;
        if (screenshot != null)
        {
            rt.Frame(1f / 60f);
            Raylib.BeginDrawing();
            renderer.Draw(planner.Plan(rt));
            Rlgl.DrawRenderBatchActive();
            var img = Raylib.LoadImageFromScreen();
            Raylib.ExportImage(img, screenshot);
            Raylib.UnloadImage(img);
            Raylib.EndDrawing();
        }
        double mOn = Median(on), mOff = Median(off);
        Console.WriteLine($"VehicleLab lap, window {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}, {frames} frames after {warmup} warm-up");
        Console.WriteLine($"tyre effects on (even frames):  median {mOn:0.00} ms, p90 {Percentile(on, 0.9):0.00} ms");
        Console.WriteLine($"tyre effects off (odd frames):  median {mOff:0.00} ms, p90 {Percentile(off, 0.9):0.00} ms");
        Console.WriteLine($"ratio on / off: {mOn / mOff:0.000}x; {quadsEnd} mark quads written, up to {particlesSeen} live particles in one system");
        Console.WriteLine($"meshes in the measured frames: {Renderer.MeshUploads - uploads0} whole uploads, {Renderer.MeshUpdatesInPlace - inPlace0} in-place rewrites");
        renderer.Dispose();
        Raylib.CloseWindow();
        Log.CloseFile();
        return 0;
    }

    /// <summary>Every tyre effect of the scene on or off: the cars' effects, the marks renderers' meshes, the particle systems.</summary>
    private static void Switch(Runtime rt, bool on)
    {
        foreach (var fx in EngineObject.FindObjectsOfType<VehicleTireEffects>()) fx.enabled = on;
        foreach (var m in EngineObject.FindObjectsOfType<TireMarksRenderer>())
        {
            var mr = m.GetComponent<MeshRenderer>();
            if (mr != null) mr.enabled = on;
        }
        foreach (var e in EngineObject.FindObjectsOfType<TireParticleEmitter>())
            if (e.particles != null) e.particles.enabled = on;
    }

    private static double Median(List<double> v) => Percentile(v, 0.5);

    private static double Percentile(List<double> v, double p)
    {
        if (v.Count == 0) return 0;
        var s = v.ToArray();
        Array.Sort(s);
        return s[Math.Clamp((int)Math.Round(p * (s.Length - 1)), 0, s.Length - 1)];
    }
}
