/*
 * Pins down the order of phases inside Runtime.Frame and the rules of its clocks. Components,
 * coroutines, a delayed call and a RecordingSystem append names to the shared Calls list, and the
 * tests compare that list with the expected sequence. Other tests feed chosen frame times to check
 * the 0.02 s fixed step, the frame time cap, time scale and input latching. Calls is cleared after
 * set-up frames so that only the frame under test is compared.
 */
using System.Collections;
using Engine;
using Xunit;
using static Engine.Tests.TestUtil;

namespace Engine.Tests;

public class FrameOrderTests
{
    private sealed class Pinger : Component
    {
        /// <summary>
        /// Reached by its name through Invoke("Ping", ...), so renaming it means changing that
        /// string as well.
        /// </summary>
        public void Ping() => Calls.Add("invoke.Ping");
    }

    private sealed class DestroyProbe : Component
    {
        public override void OnDestroy() => Calls.Add("probe.OnDestroy");
    }

    private static IEnumerator FixedWaiter()
    {
        yield return WaitForFixedUpdate.Instance;
        Calls.Add("routine.fixed");
    }

    private static IEnumerator FrameWaiter()
    {
        yield return null;
        Calls.Add("routine.frame");
    }

    private static IEnumerator EndWaiter()
    {
        // The routine is started from LateUpdate, so it first lets that frame pass; otherwise the
        // end-of-frame wait could be met in the set-up frame, whose calls are cleared.
        yield return null;
        yield return WaitForEndOfFrame.Instance;
        Calls.Add("routine.end");
    }

    [Fact]
    public void OneFrame_RunsThePhasesInOrder()
    {
        var rt = NewRuntime();
        rt.AddSystem(new RecordingSystem());
        var probe = new SceneObject("probe").AddComponent<DestroyProbe>();
        var pinger = new SceneObject("pinger").AddComponent<Pinger>();
        var r = new SceneObject("r").AddComponent<Recorder>();
        r.onLate = self =>
        {
            // Frame 1 sets the waits up so that they all fall due in frame 2. Frame 2 asks for the
            // destruction, and its OnDestroy shows up only after the end-of-frame routine, not
            // inside LateUpdate.
            if (Time.frameCount == 1)
            {
                self.StartRoutine(FixedWaiter());
                self.StartRoutine(FrameWaiter());
                self.StartRoutine(EndWaiter());
                pinger.Invoke("Ping", 0.01f);
            }
            else EngineObject.Destroy(probe);
        };
        // The 0.0167 s saved here is short of a 0.02 s step. The next frame brings it to 0.0367 s,
        // which pays for one step and leaves 0.0167 s.
        rt.Frame(1f / 60f); // no physics step yet
        Calls.Clear();
        rt.Frame(0.02f);    // exactly one step
        Assert.Equal(new[]
        {
            "r.FixedUpdate", "sys.PhysicsStep", "routine.fixed", "sys.DispatchContacts",
            "r.Update", "sys.AfterUpdate",
            "routine.frame", "invoke.Ping",
            "r.LateUpdate", "sys.AfterLateUpdate",
            "routine.end", "probe.OnDestroy", "sys.EndOfFrame",
        }, Calls);
    }

    private sealed class InputProbe : Component
    {
        public override void FixedUpdate() => Calls.Add($"fixed:{Input.GetKeyDown(Key.Space)}");
        public override void Update() => Calls.Add($"update:{Input.GetKeyDown(Key.Space)}");
        public override void LateUpdate() => Calls.Add($"late:{Input.GetKeyDown(Key.Space)}");
    }

    private sealed class CountingSource : IInputSource
    {
        public int reads;
        public readonly Queue<RawInput> frames = new();
        /// <summary>
        /// An empty queue yields a default reading with no key down, so frames that nothing was
        /// queued for count as released.
        /// </summary>
        public RawInput Read(Runtime rt) { reads++; return frames.Count > 0 ? frames.Dequeue() : default; }
    }

    [Fact]
    public void Input_IsLatchedOncePerFrame_AndReadsTheSameInEveryPhase()
    {
        var rt = NewRuntime();
        var src = new CountingSource();
        rt.Input.source = src;
        new SceneObject("p").AddComponent<InputProbe>();
        // Gives the engine a frame with Space up, so that the next reading is a change from up to
        // down. It also leaves 0.005 s in the accumulator: 0.055 s then makes two steps, and 0.015
        // + 0.02 s makes one.
        rt.Frame(0.005f);
        var down = new RawInput();
        down.SetKey(Key.Space, true);
        src.frames.Enqueue(down);
        src.frames.Enqueue(down);
        Calls.Clear();
        rt.Frame(0.05f); // two physics steps in this frame
        Assert.Equal(new[] { "fixed:True", "fixed:True", "update:True", "late:True" }, Calls);
        Calls.Clear();
        rt.Frame(0.02f); // still held: no longer "pressed this frame"
        Assert.Equal(new[] { "fixed:False", "update:False", "late:False" }, Calls);
        // Three frames and three reads, although the frames held three physics steps as well.
        Assert.Equal(3, src.reads);
    }

    /// <summary>
    /// Steps are the whole multiples of 0.02 s in the scaled time that has passed: 0.05 s gives 2
    /// with 0.01 s left over, a 0.5 s frame cut to 0.333 s gives 16, and 60 frames at half speed
    /// give 0.5 / 0.02 = 25. Update runs once per frame whatever the scale.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, 60, 1f, 50)]
    [InlineData(0.05f, 1, 1f, 2)]
    [InlineData(0.5f, 1, 1f, 16)]      // the frame time is capped at 1/3 s
    [InlineData(1f / 60f, 60, 0.5f, 25)]
    [InlineData(1f / 60f, 60, 0f, 0)]  // time scale 0 stops the steps
    public void FixedSteps_ComeFromAnAccumulator(float dt, int frames, float scale, int steps)
    {
        var rt = NewRuntime();
        new SceneObject("r").AddComponent<Recorder>();
        Time.timeScale = scale;
        rt.Step(frames, dt);
        Assert.Equal(steps, CallsOf("r.FixedUpdate").Count);
        Assert.Equal(frames, CallsOf("r.Update").Count);
    }

    [Fact]
    public void TimeScaleZero_StopsScaledTime_NotUpdates()
    {
        var rt = NewRuntime();
        var deltas = new List<float>();
        new SceneObject("r").AddComponent<Recorder>().onUpdate = _ => deltas.Add(Time.deltaTime);
        rt.Step(10);
        float t = Time.time;
        Time.timeScale = 0f;
        rt.Step(10);
        // Exact equality is meant: with scale 0 each frame adds nothing to the scaled clock, while
        // unscaledTime goes on.
        Assert.Equal(t, Time.time);
        Assert.Equal(20, deltas.Count);
        Assert.All(deltas.Skip(10), d => Assert.Equal(0f, d));
        Assert.True(Time.unscaledTime > t);
    }

    [Fact]
    public void FrameTime_IsCappedAtAThirdOfASecond()
    {
        var rt = NewRuntime();
        float seen = -1;
        new SceneObject("r").AddComponent<Recorder>().onUpdate = _ => seen = Time.deltaTime;
        rt.Frame(2f);
        Assert.Equal(1f / 3f, seen);
        Assert.Equal(1f / 3f, Time.time, 5);
    }

    [Fact]
    public void InFixedUpdate_DeltaTimeIsTheFixedStep()
    {
        var rt = NewRuntime();
        var seen = new List<float>();
        var r = new SceneObject("r").AddComponent<Recorder>();
        r.onFixed = _ => seen.Add(Time.deltaTime);
        float update = 0;
        r.onUpdate = _ => update = Time.deltaTime;
        // Five frames of 0.03 s hold several 0.02 s steps, so deltaTime has to switch to the fixed
        // step for FixedUpdate and be back at 0.03 when Update reads it.
        rt.Step(5, 0.03f);
        Assert.NotEmpty(seen);
        Assert.All(seen, d => Assert.Equal(0.02f, d));
        Assert.Equal(0.03f, update);
    }

    /// <summary>
    /// The third recorder keeps its default order, which sorts between -5 and 10. Creation order
    /// differs from execution order, so the two lists would expose a phase that used the wrong one.
    /// </summary>
    [Fact]
    public void LateUpdates_RunInExecutionOrder_UpdatesInCreationOrder()
    {
        var rt = NewRuntime();
        new SceneObject("camera").AddComponent<Recorder>().order = 10;
        new SceneObject("follower").AddComponent<Recorder>().order = -5;
        new SceneObject("plain").AddComponent<Recorder>();
        rt.Step();
        Assert.Equal(new[] { "camera.Update", "follower.Update", "plain.Update" }, CallsOf("").Where(c => c.EndsWith(".Update")));
        Assert.Equal(new[] { "follower.LateUpdate", "plain.LateUpdate", "camera.LateUpdate" }, CallsOf("").Where(c => c.EndsWith(".LateUpdate")));
    }

    [Fact]
    public void ComponentAddedDuringUpdate_StartsNextFrame_BeforeItsFirstUpdate()
    {
        var rt = NewRuntime();
        new SceneObject("spawner").AddComponent<Recorder>().onUpdate = s =>
        {
            // The frame check limits this to one spawn; without it, each later Update would add
            // another "late" and lengthen the expected list.
            if (Time.frameCount == 1) new SceneObject("late").AddComponent<Recorder>();
        };
        rt.Step();
        // Awake and OnEnable run at once inside the spawner's Update, but the newcomer gets
        // neither Start nor the LateUpdate of the same frame.
        Assert.Equal(new[] { "late.Awake", "late.OnEnable" }, CallsOf("late."));
        rt.Step();
        Assert.Equal(new[] { "late.Awake", "late.OnEnable", "late.Start", "late.FixedUpdate", "late.Update", "late.LateUpdate" }, CallsOf("late."));
    }
}
