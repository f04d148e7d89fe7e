using BenchmarkDotNet.Running;

namespace Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "--alloc-check")
        {
            // quick check without the harness: the steady-state frame loop must not allocate
            bool verbose = Array.IndexOf(args, "--verbose") >= 0;
            long plain = CoreLoopBench.AllocatedOver(1000);
            long busy = CoreLoopBench.AllocatedOver(1000, busy: true);
            Console.WriteLine($"core loop: {plain} bytes allocated over 1000 frames ({plain / 1000.0:0.##} per frame)");
            Console.WriteLine($"with routines, delayed calls and toggling: {busy} bytes over 1000 frames ({busy / 1000.0:0.##} per frame)");
            var race = RaceSimBench.Measure(RaceWarmup, RaceFrames,
                verbose ? (f, bytes) => Console.WriteLine($"  race frame {f}: {bytes} bytes") : null);
            Console.WriteLine($"race (SlideValley, bot driving, {RaceWarmup} warm-up frames): {race.bytes} bytes over {race.frames} frames " +
                              $"({race.BytesPerFrame:0.##} per frame; {race.framesAllocating} frames allocated, the most {race.maxFrameBytes} bytes; " +
                              $"{race.gen0} gen-0 collections)");
            Console.WriteLine($"  of which {race.chunkBytes} bytes in the {race.chunkFrames} frames that put slide chunks into the simulation " +
                              $"(a crate reaching a new stretch); the other frames {(double)(race.bytes - race.chunkBytes) / race.frames:0.##} per frame");
            Console.WriteLine($"race: {race.frames * RaceSimBench.Dt:0.#} s simulated in {race.wallSeconds:0.###} s wall = {race.RealTimeFactor:0}x real time; " +
                              $"player at {race.distance:0} m, {race.exceptions} exceptions");
            var planned = RaceSimBench.Measure(RaceWarmup, RaceFrames, null, new Engine.RenderPlanner());
            Console.WriteLine($"race with the render planner each frame: {planned.bytes} bytes over {planned.frames} frames " +
                              $"({planned.BytesPerFrame:0.##} per frame; {planned.framesAllocating} frames allocated), {planned.RealTimeFactor:0}x real time");
            return plain == 0 && busy == 0 && race.bytes == 0 ? 0 : 1;
        }
        if (args.Length > 0 && args[0] == "--alloc-types")
        {
            // which types the race allocates in the steady state: --alloc-types [frames]
            int n = args.Length > 1 && int.TryParse(args[1], out var f) ? f : 20000;
            using var types = new AllocationTypes();
            var r = RaceSimBench.Measure(RaceWarmup, n);
            Thread.Sleep(500);   // the listener's events arrive on their own thread
            Console.WriteLine($"race: {r.frames} frames, {r.BytesPerFrame:0.##} bytes per frame; sampled allocations (about one per 100 KB, warm-up included):");
            foreach (var kv in types.Counts.OrderByDescending(kv => kv.Value)) Console.WriteLine($"  {kv.Value,5}  {kv.Key}");
            return 0;
        }
        if (args.Length > 0 && args[0] == "--vehicle-audio")
        {
            // the test track's car with its sound on and off: bytes per frame and frame time
            return VehicleAudioBench.Run(args);
        }
        if (args.Length > 0 && args[0] == "--tyre-alloc")
        {
            // marks and smoke running headless: bytes per frame, effects on against off
            return TyreEffectsAllocBench.Run(args);
        }
        if (args.Length > 0 && args[0] == "--vehicles")
        {
            // vehicle physics steps per second, engine against a bare Jitter2 loop, 1 to 128 cars
            return VehicleBench.Run(args);
        }
        if (args.Length > 0 && args[0] == "--parking-scene") return ParkingSimBench.RunScene(args);
        if (args.Length > 0 && args[0] == "--parking")
        {
            // a parking level with one car and the bot driving: --parking [level] [car]
            return ParkingSimBench.Run(args);
        }
        if (args.Length > 0 && args[0] == "--race-run")
        {
            // a long headless race for profilers: --race-run [frames]
            int n = args.Length > 1 && int.TryParse(args[1], out var f) ? f : 6000;
            var r = RaceSimBench.Measure(RaceWarmup, n);
            Console.WriteLine($"race: {r.frames} frames, {r.RealTimeFactor:0}x real time, {r.BytesPerFrame:0.##} bytes per frame");
            return 0;
        }
        if (args.Length > 0 && args[0] == "--race-speed")
        {
            // whole races from the grid to the finish: --race-speed [measured races] [throwaway races]
            int n = args.Length > 1 && int.TryParse(args[1], out var m) ? m : 5;
            int warm = args.Length > 2 && int.TryParse(args[2], out var w) ? w : 3;
            var races = RaceTrace.WholeRaces(warm, n);
            foreach (var r in races)
                Console.WriteLine($"whole race: {r.frames} frames, {r.factor:0}x real time, {r.bytes} bytes ({(double)r.bytes / r.frames:0.#} per frame); " +
                                  $"without its first two frames {r.racingFactor:0}x ({r.racingCpuFactor:0}x by the thread's CPU time), {r.racingBytes} bytes");
            var sorted = races.Select(r => r.factor).OrderBy(x => x).ToList();
            var racing = races.Select(r => r.racingFactor).OrderBy(x => x).ToList();
            var racingCpu = races.Select(r => r.racingCpuFactor).OrderBy(x => x).ToList();
            Console.WriteLine($"median of {n} whole races after {warm} throwaway ones: {sorted[sorted.Count / 2]:0}x real time; " +
                              $"without their first two frames (the level's collision trees) {racing[racing.Count / 2]:0}x, by CPU time {racingCpu[racingCpu.Count / 2]:0}x");
            return 0;
        }
        if (args.Length > 0 && args[0] == "--trace")
        {
            // a race's poses hashed every second: --trace seed scene frames
            int seed = args.Length > 1 ? int.Parse(args[1]) : 1, scene = args.Length > 2 ? int.Parse(args[2]) : 2;
            int frames = args.Length > 3 ? int.Parse(args[3]) : 3600;
            RaceTrace.Trace(seed, scene, frames, Console.Out);
            return 0;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }

    public const int RaceWarmup = 300;
    // the first level ends at about 1,800 frames; measure the race itself, not the next level's loading
    public const int RaceFrames = 1400;
}
