using System.Diagnostics;
using Engine;
using Game;

namespace Bench;

/// <summary>
/// Whole races timed from the grid to the finish, and a bit-exact trace of a race: the poses of every
/// racer and every rigid body, hashed every second of race time, so two builds can be compared for
/// playing the same race.
/// </summary>
public static class RaceTrace
{
    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    private struct TimeSpec { public long sec, nsec; }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec t);

    /// <summary>CPU seconds this thread has run (Linux): steadier than the wall clock on a shared machine.</summary>
    public static double ThreadCpuSeconds()
    {
        try { return ClockGetTime(3, out var t) == 0 ? t.sec + t.nsec * 1e-9 : double.NaN; }   // CLOCK_THREAD_CPUTIME_ID
        catch (Exception) { return double.NaN; }
    }

    /// <summary>
    /// Times whole races of the first race level (six racers, bot driving, 1/60 s): a few throwaway
    /// races bring the JIT to its optimised code, then each measured race runs from the grid until the
    /// level is won (or the cap). Returns the real-time factor of each measured race and its bytes.
    /// </summary>
    public static List<(double factor, int frames, long bytes, double racingFactor, long racingBytes, double racingCpuFactor)> WholeRaces(int warmRaces, int races, int cap = 4000)
    {
        var results = new List<(double, int, long, double, long, double)>();
        for (int r = 0; r < warmRaces + races; r++)
        {
            var host = RaceSimBench.StartRace(RaceSimBench.TempDir(), 0);
            var rt = host.runtime;
            int scene = Scenes.GetActiveScene().buildIndex;
            long before = GC.GetAllocatedBytesForCurrentThread();
            var clock = Stopwatch.StartNew();
            int f = 0;
            var frameMs = new List<(double ms, int f, long bytes)>(cap);
            double cpu0 = 0;
            for (; f < cap; f++)
            {
                double t0 = clock.Elapsed.TotalMilliseconds;
                long b0 = GC.GetAllocatedBytesForCurrentThread();
                if (f == 2) cpu0 = ThreadCpuSeconds();
                rt.Frame(RaceSimBench.Dt);
                frameMs.Add((clock.Elapsed.TotalMilliseconds - t0, f, GC.GetAllocatedBytesForCurrentThread() - b0));
                if (r >= warmRaces && f % 30 == 0 && Environment.GetEnvironmentVariable("RACE_BODIES") == "1")
                {
                    var sb = new System.Text.StringBuilder($"  f{f}:");
                    foreach (var o2 in rt.AllObjects())
                        if (o2.GetComponent<RigidBody>() is { isKinematic: false } b2 && b2.velocity != System.Numerics.Vector3.Zero)
                            sb.Append($" {o2.name[^2..]} v{b2.velocity.Length():0.0} y{o2.transform.position.Y:0}");
                    Console.WriteLine(sb);
                }
                if (GameCanvasControl.Instance?.gameState == GameState.LevelCompleted || Scenes.GetActiveScene().buildIndex != scene) break;
            }
            clock.Stop();
            double racingCpu = ThreadCpuSeconds() - cpu0;
            if (r >= warmRaces && Environment.GetEnvironmentVariable("RACE_FRAMES") == "1")
            {
                var pw = rt.GetSystem<PhysicsWorld>();
                Console.WriteLine($"  {pw.SimulatedSteps} simulation steps in {f} frames, {pw.ColliderCount} colliders, {pw.BroadPhaseRebuilds} rebuilds of the static tree; racing frames {frameMs.Skip(2).Sum(x => x.ms) * 1000 / (f - 2):0.0} us on average");
            }
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Log.CloseFile();
            if (r >= warmRaces && Environment.GetEnvironmentVariable("RACE_FRAMES") == "1")
                foreach (var x in frameMs.OrderByDescending(x => x.ms).Take(8)) Console.WriteLine($"  frame {x.f}: {x.ms:0.00} ms, {x.bytes} bytes");
            // the racing alone: without the level's first two frames, which build its collision trees
            double racingMs = frameMs.Skip(2).Sum(x => x.ms);
            long racingBytes = frameMs.Skip(2).Sum(x => x.bytes);
            if (r >= warmRaces) results.Add((f * RaceSimBench.Dt / clock.Elapsed.TotalSeconds, f, bytes, (f - 2) * RaceSimBench.Dt / (racingMs / 1000.0), racingBytes, (f - 2) * RaceSimBench.Dt / racingCpu));
        }
        return results;
    }

    /// <summary>Prints one hash line per second of race time: frame, scene, and the hash of all poses.</summary>
    public static void Trace(int seed, int scene, int frames, TextWriter into)
    {
        var o = HostOptions.Parse(new[] { "--headless", "--autoplay", "--scene", scene.ToString(), "--seed", seed.ToString() });
        o.dataDir = Path.Combine(Path.GetTempPath(), "slide-trace-" + Environment.ProcessId + "-" + seed + "-" + scene);
        if (Directory.Exists(o.dataDir)) Directory.Delete(o.dataDir, true);
        var host = new GameHost(o, GameBuild.Create(), GameSetup.Configure);
        Log.ToConsole = false;
        host.Start();
        var rt = host.runtime;
        for (int f = 1; f <= frames; f++)
        {
            rt.Frame(RaceSimBench.Dt);
            if (f % 60 != 0) continue;
            // the racers bit for bit; the rigid bodies (crates) to the centimetre, since their simulation
            // is not yet the same from one process to the next
            ulong h = 1469598103934665603UL, hb = h;
            int n = 0, nb = 0;
            foreach (var o2 in rt.AllObjects())
            {
                if (!o2.activeInHierarchy) continue;
                bool racer = o2.GetComponent<PathFollower>() is not null || o2.GetComponent<AIPathFollower>() is not null;
                if (!racer && o2.GetComponent<RigidBody>() is null) continue;
                var t = o2.transform;
                var p = t.position; var q = t.rotation;
                if (racer)
                {
                    foreach (float v in stackalloc[] { p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W }) h = (h ^ BitConverter.SingleToUInt32Bits(v)) * 1099511628211UL;
                    n++;
                }
                else
                {
                    foreach (float v in stackalloc[] { p.X, p.Y, p.Z }) hb = (hb ^ (ulong)(long)MathF.Round(v * 100f)) * 1099511628211UL;
                    nb++;
                }
                if (Environment.GetEnvironmentVariable("TRACE_DETAIL") == "1") into.WriteLine($"  {o2.name} {p.X:R} {p.Y:R} {p.Z:R} {q.X:R} {q.Y:R} {q.Z:R} {q.W:R}");
            }
            into.WriteLine($"{f} {Scenes.GetActiveScene().name} racers {n} {h:x16} bodies {nb} {hb:x16}");
        }
        Log.CloseFile();
    }
}
