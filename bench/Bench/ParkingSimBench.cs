using System.Diagnostics;
using Drivon;
using Engine;
using Game;

namespace Bench;

/// <summary>
/// A parking level simulated headless with one car: the level's template in a fresh engine, a car of
/// the catalogue at the spawn and the parking bot driving the route through the input axes, at
/// 1/60 s frames (the physics at its 0.02 s step). Run with --parking [level] [car]; it prints the
/// real-time factor of whole drives from the spawn into the bay and the bytes allocated per frame
/// in the steady state (after a first drive has brought the JIT to its optimised code).
/// </summary>
public static class ParkingSimBench
{
    public const float Dt = 1f / 60f;

    public readonly record struct Drive(int level, int car, int frames, double wallSeconds, double cpuSeconds, long bytes,
        int framesAllocating, long maxFrameBytes, bool parked, int exceptions)
    {
        public double RealTimeFactor => frames * Dt / wallSeconds;
        public double CpuFactor => frames * Dt / cpuSeconds;
        public double BytesPerFrame => (double)bytes / frames;
    }

    private sealed class Level
    {
        public Runtime rt = null!;
        public ParkingBot bot = null!;
        public VehicleController vc = null!;
    }

    private static Level Start(int number, int carIndex)
    {
        Log.ToConsole = false;
        var l = new Level { rt = new Runtime(new BuildList().Add("parking", () => { })) };
        l.rt.LoadNow(0);
        var level = ParkingLevels.Get(number);
        EngineObject.Instantiate(ParkingLevels.CreateTemplate(number));
        var car = CarBuilder.BuildVehicle(CarCatalogue.All[carIndex], "Car");
        car.transform.SetPositionAndRotation(level.SpawnPosition, Rot.Euler(0f, level.SpawnYaw, 0f));
        l.vc = car.GetComponent<VehicleController>()!;
        l.bot = car.AddComponent<ParkingBot>();
        l.bot.vehicle = l.vc;
        l.bot.route = level.Route;
        var bot = l.bot;
        l.rt.Input.source = new ScriptedInput { driver = (r, _) => bot.WriteAxes(r.Input) };
        return l;
    }

    /// <summary>One drive from the spawn until the bot holds the car in the bay (or the par runs out); the first <paramref name="skipFrames"/> are not measured.</summary>
    public static Drive Measure(int number, int carIndex, int skipFrames = 120)
    {
        var l = Start(number, carIndex);
        int limit = (int)(ParkingLevels.Get(number).ParSeconds / Dt);
        int i = 0;
        for (; i < skipFrames; i++) l.rt.Frame(Dt);
        int frames = 0, allocating = 0;
        long bytes = 0, maxFrame = 0;
        var proc = Process.GetCurrentProcess();
        var cpu0 = proc.TotalProcessorTime;
        var sw = Stopwatch.StartNew();
        for (; i < limit && !l.bot.parked; i++)
        {
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            l.rt.Frame(Dt);
            long d = GC.GetAllocatedBytesForCurrentThread() - b0;
            frames++;
            bytes += d;
            if (d > 0)
            {
                allocating++;
                maxFrame = Math.Max(maxFrame, d);
                if (Verbose) Console.WriteLine($"  frame {i}: {d} bytes, car at {l.vc.transform.position}, speed {l.vc.speed:0.00}, leg {l.bot.leg}, parked {l.bot.parked}");
            }
        }
        sw.Stop();
        proc.Refresh();
        double cpu = (proc.TotalProcessorTime - cpu0).TotalSeconds;
        return new Drive(number, carIndex, frames, sw.Elapsed.TotalSeconds, Math.Max(cpu, 1e-6), bytes, allocating, maxFrame, l.bot.parked, l.rt.ExceptionCount);
    }

    /// <summary>
    /// The parking scene itself, as <c>--headless --autoplay --scene GamePlay</c> runs it (panels, controls,
    /// cameras, the car's triggers and the bot as the autoplay's pilot): the frames of one level from the
    /// 120th until the level completes, three times after a throwaway one. --parking-scene [level] [car]
    /// </summary>
    public static int RunScene(string[] args)
    {
        int level = args.Length > 1 && int.TryParse(args[1], out var n) ? n : 20;
        int car = args.Length > 2 && int.TryParse(args[2], out var c) ? c : 0;
        for (int run = 0; run < 4; run++)
        {
            string dir = Path.Combine(Path.GetTempPath(), "parking-bench-" + Environment.ProcessId + "-" + run);
            Directory.CreateDirectory(dir);
            var o = HostOptions.Parse(new[] { "--headless", "--autoplay", "--scene", "GamePlay" });
            o.dataDir = dir;
            var host = new GameHost(o, GameBuild.Create(), GameSetup.Configure);
            Log.ToConsole = false;
            Prefs.SetInt("Level", level);
            Prefs.SetInt("UnlockedLevel", level);
            Prefs.SetInt("CarIndex", car);
            if (!host.Start()) return 1;
            var rt = host.runtime;
            for (int i = 0; i < 120; i++) rt.Frame(Dt);
            int frames = 0, allocating = 0;
            long bytes = 0;
            var sw = Stopwatch.StartNew();
            int limit = (int)(ParkingLevels.Get(level).ParSeconds / Dt);
            while (Prefs.GetInt("wincount") == 0 && frames < limit)
            {
                long b0 = GC.GetAllocatedBytesForCurrentThread();
                rt.Frame(Dt);
                long d = GC.GetAllocatedBytesForCurrentThread() - b0;
                frames++;
                bytes += d;
                if (d > 0) allocating++;
            }
            sw.Stop();
            Log.CloseFile();
            bool won = Prefs.GetInt("wincount") > 0;
            if (run > 0)
                Console.WriteLine($"parking scene, level {level} ({CarCatalogue.All[car].Name}), run {run}: {frames} frames ({frames * Dt:0.0} s) in " +
                                  $"{sw.Elapsed.TotalMilliseconds:0} ms = {frames * Dt / sw.Elapsed.TotalSeconds:0}x real time; {bytes} bytes in {allocating} frames; " +
                                  $"completed {won}, {rt.ExceptionCount} exceptions");
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
        return 0;
    }

    public static bool Verbose;
    public static int Rounds = 3;

    /// <summary>
    /// The same car driven straight on at 3 m/s over a bare ground slab, in the same run: what the car's
    /// own simulation costs without a level round it, to compare the level against.
    /// </summary>
    public static double PlainFactor(int carIndex, int frames)
    {
        Log.ToConsole = false;
        var rt = new Runtime(new BuildList().Add("plain", () => { }));
        rt.LoadNow(0);
        var g = new SceneObject("Ground");
        g.transform.position = new System.Numerics.Vector3(0f, -0.5f, 0f);
        g.AddComponent<BoxCollider>().size = new System.Numerics.Vector3(400f, 1f, 4000f);
        var car = CarBuilder.BuildVehicle(CarCatalogue.All[carIndex], "Car");
        var route = new[] { new RoutePoint(System.Numerics.Vector3.Zero, false, 0f), new RoutePoint(new System.Numerics.Vector3(0f, 0f, 1000f), false, 3f),
            new RoutePoint(new System.Numerics.Vector3(0f, 0f, 1001f), false, 0f) };
        var bot = car.AddComponent<ParkingBot>();
        bot.vehicle = car.GetComponent<VehicleController>();
        bot.route = route;
        rt.Input.source = new ScriptedInput { driver = (r, _) => bot.WriteAxes(r.Input) };
        for (int i = 0; i < 120; i++) rt.Frame(Dt);
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) rt.Frame(Dt);
        return frames * Dt / sw.Elapsed.TotalSeconds;
    }

    public static int Run(string[] args)
    {
        Verbose = Array.IndexOf(args, "--verbose") >= 0;
        int only = args.Length > 1 && int.TryParse(args[1], out var n) ? n : 0;
        int car = args.Length > 2 && int.TryParse(args[2], out var c) ? c : 0;
        // a throwaway drive brings the JIT to its optimised code; then rounds over the levels (the tiered
        // JIT keeps improving the hot code for a round or so), the
        // bare slab measured before each, so a shared machine's load falls on both alike
        Measure(only > 0 ? only : 21, car);
        var drives = new List<Drive>();
        for (int round = 1; round <= Rounds; round++)
        {
            double plain = PlainFactor(car, 1500);
            var these = new List<Drive>();
            for (int level = 1; level <= ParkingLevels.Count; level++)
            {
                if (only > 0 && level != only) continue;
                var d = Measure(level, car);
                these.Add(d);
                Console.WriteLine($"round {round}, level {level,2} ({CarCatalogue.All[car].Name}): {d.frames} frames ({d.frames * Dt:0.0} s) in {d.wallSeconds * 1000:0} ms = " +
                                  $"{d.RealTimeFactor:0}x real time ({d.CpuFactor:0}x by the process's CPU time); {d.bytes} bytes, " +
                                  $"{d.framesAllocating} frames allocating (the most {d.maxFrameBytes}); parked {d.parked}, {d.exceptions} exceptions");
            }
            plain = Math.Max(plain, PlainFactor(car, 1500));
            var factors = these.Select(d => d.RealTimeFactor).OrderBy(x => x).ToList();
            long total = these.Sum(d => d.bytes);
            int frames = these.Sum(d => d.frames);
            double median = factors[factors.Count / 2];
            Console.WriteLine($"round {round}: median {median:0}x real time, slowest {factors[0]:0}x; the same car on a bare slab {plain:0}x " +
                              $"(level / bare {median / plain:0.00}); {total} bytes over {frames} frames ({(double)total / frames:0.###} per frame) " +
                              $"in {these.Sum(d => d.framesAllocating)} frames");
            drives.AddRange(these);
        }
        return drives.All(d => d.parked && d.exceptions == 0) ? 0 : 1;
    }
}
