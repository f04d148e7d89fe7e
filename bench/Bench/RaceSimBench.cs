using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Engine;
using Game;

namespace Bench;

/// <summary>
/// The race level ("SlideValley", build index 2) simulated headless at 1/60 s with the race bot
/// driving through the scripted input, exactly as <c>--headless --autoplay --scene 2</c> runs it.
/// One operation is one frame; the memory column is the race's garbage per frame.
/// </summary>
[MemoryDiagnoser]
public class RaceSimBench
{
    public const float Dt = 1f / 60f;
    public const int RaceScene = 2;
    /// <summary>Frames per benchmark invocation: a stretch of racing from the grid on.</summary>
    public const int FramesPerInvoke = 1200;
    /// <summary>Frames of the throwaway race that brings the JIT to its optimised code before measuring.</summary>
    public const int JitWarmupFrames = 3000;

    private GameHost _host = null!;
    private string _dir = "";

    /// <summary>A fresh race with the bot at the wheel, warmed up by this many frames.</summary>
    public static GameHost StartRace(string dataDir, int warmupFrames)
    {
        var o = HostOptions.Parse(new[] { "--headless", "--autoplay", "--scene", RaceScene.ToString() });
        o.dataDir = dataDir;
        var host = new GameHost(o, GameBuild.Create(), GameSetup.Configure);
        Log.ToConsole = false;
        if (!host.Start()) throw new InvalidOperationException("the race scene is missing from the build list");
        for (int i = 0; i < warmupFrames; i++) host.runtime.Frame(Dt);
        return host;
    }

    public static string TempDir()
    {
        string d = Path.Combine(Path.GetTempPath(), "slide-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(d);
        return d;
    }

    [GlobalSetup]
    public void Setup() => _dir = TempDir();

    [IterationSetup]
    public void NewRace() => _host = StartRace(_dir, 120);

    [IterationCleanup]
    public void EndRace() => Log.CloseFile();

    [Benchmark(OperationsPerInvoke = FramesPerInvoke)]
    public void Frame()
    {
        var rt = _host.runtime;
        for (int i = 0; i < FramesPerInvoke; i++) rt.Frame(Dt);
    }

    /// <summary>What one measured run of the race reports (no benchmark harness).</summary>
    public readonly record struct Report(int frames, double wallSeconds, long bytes, long maxFrameBytes, int framesAllocating,
        int gen0, float distance, int exceptions, long chunkBytes = 0, int chunkFrames = 0)
    {
        public double RealTimeFactor => frames * Dt / wallSeconds;
        public double BytesPerFrame => (double)bytes / frames;
    }

    /// <summary>Runs a race: warm-up frames, then measured frames with allocation counted frame by frame.</summary>
    public static Report Measure(int warmup, int frames, Action<int, long>? perFrame = null, RenderPlanner? planner = null)
    {
        // a throwaway race first, so the measured one runs on optimised code (tiered JIT)
        StartRace(TempDir(), JitWarmupFrames);
        Log.CloseFile();
        var host = StartRace(TempDir(), warmup);
        var rt = host.runtime;
        int gen0 = GC.CollectionCount(0);
        long total = 0, max = 0;
        int allocating = 0, chunkFrames = 0;
        long chunkBytes = 0;
        var physics = rt.GetSystem<PhysicsWorld>();
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            int chunks = physics.MeshChunksAdded;
            rt.Frame(Dt);
            planner?.Plan(rt);
            long used = GC.GetAllocatedBytesForCurrentThread() - before;
            // a crate reaching a new stretch of the slide puts that stretch into the simulation
            if (physics.MeshChunksAdded != chunks) { chunkFrames++; chunkBytes += used; }
            total += used;
            if (used > max) max = used;
            if (used > 0) { allocating++; perFrame?.Invoke(i, used); }
        }
        clock.Stop();
        var player = EngineObject.FindObjectOfType<PathFollower>();
        var r = new Report(frames, clock.Elapsed.TotalSeconds, total, max, allocating, GC.CollectionCount(0) - gen0,
            player?.distanceTravelled ?? 0f, rt.ExceptionCount, chunkBytes, chunkFrames);
        Log.CloseFile();
        return r;
    }
}
