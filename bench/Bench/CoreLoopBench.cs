using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench;

/// <summary>
/// One frame of the engine's own loop over 1,000 objects with three components each (an update, a
/// late update and a fixed update doing trivial math). The memory column is the loop's garbage per
/// frame; it should read zero.
/// </summary>
[MemoryDiagnoser]
public class CoreLoopBench
{
    public sealed class Spinner : Component
    {
        public float angle;
        public override void Update() => angle = (angle + Time.deltaTime * 90f) % 360f;
    }

    public sealed class Follower : Component
    {
        public float lag;
        public override void LateUpdate() => lag += (1f - lag) * 0.1f;
    }

    public sealed class Integrator : Component
    {
        public float velocity, height;
        public override void FixedUpdate()
        {
            velocity -= 9.81f * Time.fixedDeltaTime;
            height += velocity * Time.fixedDeltaTime;
            if (height < 0f) { height = 0f; velocity = -velocity * 0.5f; }
        }
    }

    /// <summary>Schedules the engine's own work: routines of each yield kind, repeating delayed calls, toggling.</summary>
    public sealed class Busy : Component
    {
        public int ticks;
        public void Tick() => ticks++;
        public override void Start()
        {
            StartRoutine(EveryFrame());
            StartRoutine(EveryStep());
            StartRoutine(EveryEnd());
            InvokeRepeating(nameof(Tick), 0.05f, 0.05f);
        }
        private System.Collections.IEnumerator EveryFrame() { while (true) { ticks++; yield return null; } }
        private System.Collections.IEnumerator EveryStep() { while (true) { ticks++; yield return WaitForFixedUpdate.Instance; } }
        private System.Collections.IEnumerator EveryEnd() { while (true) { ticks++; yield return WaitForEndOfFrame.Instance; } }
    }

    public sealed class Toggler : Component
    {
        public Component? target;
        public override void Update() { if (target != null) target.enabled = !target.enabled; }
    }

    public const int Objects = 1000;
    private Runtime _runtime = null!;

    public static Runtime MakeScene(bool busy = false)
    {
        var build = new BuildList().Add("bench", () =>
        {
            for (int i = 0; i < Objects; i++)
            {
                var o = new SceneObject("o" + i);
                o.AddComponent<Spinner>();
                o.AddComponent<Follower>();
                o.AddComponent<Integrator>().height = i * 0.01f;
                if (busy && i % 100 == 0)
                {
                    o.AddComponent<Busy>();
                    o.AddComponent<Toggler>().target = o.GetComponent<Spinner>();
                }
            }
        });
        var rt = new Runtime(build);
        if (busy) rt.Input.source = new ScriptedInput();
        rt.LoadNow(0);
        for (int i = 0; i < 10; i++) rt.Frame(1f / 60f); // starts and list growth are behind us
        return rt;
    }

    [GlobalSetup]
    public void Setup() => _runtime = MakeScene();

    [Benchmark]
    public void Frame() => _runtime.Frame(1f / 60f);

    /// <summary>Bytes the loop allocates over this many steady-state frames (no benchmark harness).</summary>
    public static long AllocatedOver(int frames, bool busy = false)
    {
        var rt = MakeScene(busy);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++) rt.Frame(1f / 60f);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }
}
