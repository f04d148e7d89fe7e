using System.Diagnostics;
using System.Numerics;
using Drivon;
using Engine;
using Game;

namespace Bench;

/// <summary>
/// Headless tyre marks and smoke: a catalogue car circling on full lock and full throttle on a big
/// asphalt slab with the game's grounds (so one marks renderer and one emitter per ground), at 1/60 s
/// frames with the render planner each frame, as the window would run it. After a warm-up that fills
/// the particle rings it counts the bytes allocated per frame, then times the same frames with the
/// car's tyre effects on and off, alternated frame by frame. Run: Bench --tyre-alloc [warmup] [frames]
/// </summary>
public static class TyreEffectsAllocBench
{
    public static int Run(string[] args)
    {
        int warmup = args.Length > 1 && int.TryParse(args[1], out var w) ? w : 900;
        int frames = args.Length > 2 && int.TryParse(args[2], out var n) ? n : 3000;
        Log.ToConsole = false;
        var rt = new Runtime(new BuildList().Add("bench", () => { }));
        rt.LoadNow(0);
        var grounds = GroundMaterials.AddManager(new SceneObject("GroundMaterials"));
        var g = new SceneObject("Ground");
        g.transform.position = new Vector3(0f, -0.5f, 0f);
        var box = g.AddComponent<BoxCollider>();
        box.size = new Vector3(400f, 1f, 400f);
        box.sharedMaterial = GroundMaterials.MaterialOf(grounds, GroundMaterials.Asphalt);
        var car = CarBuilder.BuildVehicle(CarCatalogue.All[0], "Car");
        car.GetComponent<VehicleStandardInput>()!.enabled = false;
        var vc = car.GetComponent<VehicleController>()!;
        var fx = car.GetComponent<VehicleTireEffects>()!;
        var planner = new RenderPlanner();
        var asphalt = grounds.groundMaterials[0];
        const float dt = 1f / 60f;
        void Frame()
        {
            vc.throttleInput = 1f;
            vc.steerInput = 1f;
            rt.Frame(dt);
            planner.Plan(rt);
        }
        for (int i = 0; i < warmup; i++) Frame();
        int quads0 = asphalt.marksRenderer!.quadsWritten, emitted0 = asphalt.particleEmitter!.emitted;
        long before = GC.GetAllocatedBytesForCurrentThread();
        int allocating = 0, maxLive = 0;
        for (int i = 0; i < frames; i++)
        {
            long b = GC.GetAllocatedBytesForCurrentThread();
            Frame();
            if (GC.GetAllocatedBytesForCurrentThread() != b) allocating++;
            maxLive = Math.Max(maxLive, asphalt.particleEmitter.particles!.particleCount);
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"tyre effects, headless ({warmup} warm-up frames): {bytes} bytes over {frames} frames ({bytes / (double)frames:0.##} per frame, {allocating} frames allocated); " +
                          $"{asphalt.marksRenderer.quadsWritten - quads0} mark quads and {asphalt.particleEmitter.emitted - emitted0} particles in them, up to {maxLive} alive, speed {vc.speed:0.0} m/s");

        // the same frames with the effects on and off in turn
        var on = new List<double>(frames); var off = new List<double>(frames);
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++)
        {
            bool effects = (i & 1) == 0;
            fx.enabled = effects;
            double t0 = clock.Elapsed.TotalMilliseconds;
            Frame();
            (effects ? on : off).Add((clock.Elapsed.TotalMilliseconds - t0) * 1000.0);
        }
        fx.enabled = true;
        on.Sort(); off.Sort();
        Console.WriteLine($"frame time, effects on: median {on[on.Count / 2]:0.0} µs; off: median {off[off.Count / 2]:0.0} µs");
        return bytes == 0 ? 0 : 1;
    }
}
