/*
 * Checks when routines resume, what they can wait for and what ends them. A test starts an
 * iterator on a component, which runs the body up to its first yield at once, then steps the
 * runtime so that the later parts resume during frames. Most iterators write frame numbers or
 * labels into a list that the test compares. The end-of-frame test uses the shared Calls list
 * instead, to place the routine among the component hooks.
 */
using System.Collections;
using Engine;
using Xunit;
using static Engine.Tests.TestUtil;

namespace Engine.Tests;

public class RoutineTests
{
    private sealed class Host : Component { }

    private static Host MakeHost(string name = "host") => new SceneObject(name).AddComponent<Host>();

    /// <summary>
    /// Endless body that logs the frame of each step, so the length of the list counts the steps
    /// run.
    /// </summary>
    private static IEnumerator Ticker(List<long> frames)
    {
        while (true)
        {
            frames.Add(Time.frameCount);
            yield return null;
        }
    }

    [Fact]
    public void FirstStep_RunsInsideStartRoutine_NullWaitsOneFrame()
    {
        var rt = NewRuntime();
        var h = MakeHost();
        var frames = new List<long>();
        var r = h.StartRoutine(Ticker(frames));
        Assert.Equal(new long[] { 0 }, frames);
        Assert.True(r.running);
        rt.Step(3);
        Assert.Equal(new long[] { 0, 1, 2, 3 }, frames);
    }

    private static IEnumerator WaitThenMark(float seconds, List<long> at)
    {
        yield return new WaitForSeconds(seconds);
        at.Add(Time.frameCount);
    }

    /// <summary>
    /// With frames of 1/60 s and a start in frame 1, 0.04 s is 2.4 frames, so the third pass after
    /// the start resumes it, in frame 4; 0.09 s is 5.4 frames, giving frame 7. At half scale a
    /// frame adds 1/120 s, so 0.04 s takes 4.8 frames and ends in frame 6.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 2)]     // at least one frame later
    [InlineData(0.01f, 1f, 2)]
    [InlineData(0.04f, 1f, 4)]  // first pass at or after the time
    [InlineData(0.09f, 1f, 7)]
    [InlineData(0.04f, 0.5f, 6)] // scaled time
    public void WaitForSeconds_ResumesAtFirstPassAtOrAfterTheTime(float seconds, float scale, long expectedFrame)
    {
        var rt = NewRuntime();
        var h = MakeHost();
        Time.timeScale = scale;
        var at = new List<long>();
        bool started = false;
        new SceneObject("starter").AddComponent<Recorder>().onUpdate = _ =>
        {
            // Update runs again in later frames; the flag keeps the routine to one start, in frame
            // 1.
            if (started) return;
            started = true;
            h.StartRoutine(WaitThenMark(seconds, at)); // at frame 1
        };
        rt.Step(12);
        Assert.Equal(new[] { expectedFrame }, at);
    }

    [Fact]
    public void WaitForSeconds_WithTimeScaleZero_NeverResumes()
    {
        var rt = NewRuntime();
        var h = MakeHost();
        var at = new List<long>();
        Time.timeScale = 0f;
        h.StartRoutine(WaitThenMark(0.01f, at));
        // At normal scale 0.01 s is over within one frame. Scaled time stands still at 0, so 30
        // frames bring the wait no nearer to its end.
        rt.Step(30);
        Assert.Empty(at);
    }

    /// <summary>
    /// An iterator cannot take a ref parameter, so the count comes back through a one-element
    /// array.
    /// </summary>
    private static IEnumerator FixedCounter(int[] count)
    {
        while (true)
        {
            yield return WaitForFixedUpdate.Instance;
            count[0]++;
        }
    }

    /// <summary>
    /// The counts are running totals and fit a fixed step of 0.02 s whose remainder carries over.
    /// In the last row the time adds up to 0.02, 0.03, 0.04 and 0.14 s, which gives 1, 1, 2 and 7
    /// steps.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0.05f }, new[] { 2 })]
    [InlineData(new[] { 0.005f, 0.005f, 0.005f, 0.005f }, new[] { 0, 0, 0, 1 })]
    [InlineData(new[] { 0.02f, 0.01f, 0.01f, 0.1f }, new[] { 1, 1, 2, 7 })]
    public void WaitForFixedUpdate_OnePassPerStep_NoneInFramesWithoutAStep(float[] dts, int[] counts)
    {
        var rt = NewRuntime();
        var h = MakeHost();
        var count = new int[1];
        h.StartRoutine(FixedCounter(count));
        for (int i = 0; i < dts.Length; i++)
        {
            rt.Frame(dts[i]);
            Assert.Equal(counts[i], count[0]);
        }
    }

    private static IEnumerator EndOfFrameMarker()
    {
        yield return WaitForEndOfFrame.Instance;
        Calls.Add("routine.end");
        yield return WaitForEndOfFrame.Instance;
        Calls.Add("routine.end");
    }

    [Fact]
    public void WaitForEndOfFrame_ResumesAfterTheLateUpdatesOfEachFrame()
    {
        var rt = NewRuntime();
        var r = new SceneObject("r").AddComponent<Recorder>();
        rt.Step();
        Calls.Clear();
        // The routine starts within frame 2's Update and resumes at the end of that same frame,
        // then again at the end of frame 3.
        r.onUpdate = self => { if (Time.frameCount == 2) self.StartRoutine(EndOfFrameMarker()); };
        rt.Step(2);
        // FixedUpdate entries are dropped because fixed steps do not line up with frames.
        Assert.Equal(new[] { "r.Update", "r.LateUpdate", "routine.end", "r.Update", "r.LateUpdate", "routine.end" },
            Calls.Where(c => !c.EndsWith("FixedUpdate")));
    }

    [Fact]
    public void CreatedRoutine_RunsOnlyWhenStarted_AndStartingTwiceDoesNothing()
    {
        var rt = NewRuntime();
        var h = MakeHost();
        var frames = new List<long>();
        var r = h.CreateRoutine(Ticker(frames));
        rt.Step(2);
        Assert.Empty(frames);
        Assert.False(r.started);
        r.Start();
        Assert.Equal(new long[] { 2 }, frames);
        r.Start();
        rt.Step();
        Assert.Equal(new long[] { 2, 3 }, frames);
    }

    [Fact]
    public void StoppingANeverStartedOrFinishedRoutine_DoesNothing()
    {
        var rt = NewRuntime();
        var h = MakeHost();
        var frames = new List<long>();
        var never = h.CreateRoutine(Ticker(frames));
        h.StopRoutine(never);
        never.Stop();
        Assert.False(never.finished);
        never.Start(); // still startable
        Assert.Single(frames);

        var done = h.StartRoutine(Empty());
        Assert.True(done.finished);
        h.StopRoutine(done);
        h.StopRoutine(null);
        rt.Step(2);
        // One entry from Start and two from the frames: stopping the finished routine and null did
        // not touch the one still running.
        Assert.Equal(3, frames.Count);

        h.StopRoutine(never);
        rt.Step(2);
        Assert.Equal(3, frames.Count);
    }

    private static IEnumerator Empty() { yield break; }

    private static IEnumerator Outer(Host h, List<string> log)
    {
        log.Add("outer.1");
        var inner = h.StartRoutine(Inner(log));
        log.Add("outer.2");
        // Waits on the routine's handle. The inner routine has already run its first step by now,
        // which is why inner.1 comes before outer.2.
        yield return inner;
        log.Add("outer.3");
    }

    private static IEnumerator Inner(List<string> log)
    {
        log.Add("inner.1");
        yield return null;
        log.Add("inner.2");
        yield return null;
        log.Add("inner.3");
    }

    [Fact]
    public void RoutineMayStartAnotherInsideItsStep_AndWaitForIt()
    {
        var rt = NewRuntime();
        var h = MakeHost();
        var log = new List<string>();
        h.StartRoutine(Outer(h, log));
        Assert.Equal(new[] { "outer.1", "inner.1", "outer.2" }, log);
        rt.Step(3);
        Assert.Equal(new[] { "outer.1", "inner.1", "outer.2", "inner.2", "inner.3", "outer.3" }, log);
        Assert.Equal(0, rt.RunningRoutineCount);
    }

    [Fact]
    public void RoutinesKeepRunningWhileTheComponentIsDisabled()
    {
        var rt = NewRuntime();
        var h = MakeHost();
        var frames = new List<long>();
        h.StartRoutine(Ticker(frames));
        // Disabling the component differs from deactivating its object, which does end the
        // routine.
        h.enabled = false;
        rt.Step(3);
        Assert.Equal(4, frames.Count);
    }

    public enum End { Deactivate, DeactivateParent, DestroyObject, DestroyComponent, StopAll }

    [Theory]
    [InlineData(End.Deactivate)]
    [InlineData(End.DeactivateParent)]
    [InlineData(End.DestroyObject)]
    [InlineData(End.DestroyComponent)]
    [InlineData(End.StopAll)]
    public void RoutinesEnd_WhenTheObjectIsDeactivatedOrDestroyed(End how)
    {
        var rt = NewRuntime();
        var parent = new SceneObject("p");
        var h = MakeHost();
        h.transform.SetParent(parent.transform);
        var frames = new List<long>();
        var r = h.StartRoutine(Ticker(frames));
        rt.Step();
        switch (how)
        {
            case End.Deactivate: h.gameObject.SetActive(false); break;
            case End.DeactivateParent: parent.SetActive(false); break;
            case End.DestroyObject: EngineObject.Destroy(h.gameObject); break;
            case End.DestroyComponent: EngineObject.Destroy(h); break;
            case End.StopAll: h.StopAllRoutines(); break;
        }
        rt.Step(3);
        // One entry from StartRoutine and one from the single frame before the ending.
        Assert.Equal(2, frames.Count);
        Assert.True(r.finished);
        if (how is End.Deactivate or End.DeactivateParent)
        {
            // Both objects are switched on again, since the two cases switch off different ones.
            h.gameObject.SetActive(true);
            parent.SetActive(true);
            rt.Step(2);
            Assert.Equal(2, frames.Count); // does not come back
        }
    }

    private static IEnumerator SelfStopping(Host h, Routine[] self, List<string> log)
    {
        log.Add("a");
        yield return null;
        // StopRoutine does not cut the current step short: the body runs on to its next yield, so
        // b is logged and c is not.
        h.StopRoutine(self[0]);
        log.Add("b");
        yield return null;
        log.Add("c");
    }

    [Fact]
    public void RoutineStoppedFromInsideItsOwnStep_EndsThere()
    {
        var rt = NewRuntime();
        var h = MakeHost();
        var log = new List<string>();
        var self = new Routine[1];
        // The body needs its own handle, which exists only once CreateRoutine has returned, so the
        // slot is filled before Start.
        self[0] = h.CreateRoutine(SelfStopping(h, self, log));
        self[0].Start();
        rt.Step(3);
        Assert.Equal(new[] { "a", "b" }, log);
    }

    private static IEnumerator Thrower()
    {
        // Yielding first moves the throw out of StartRoutine and into a frame.
        yield return null;
        throw new InvalidOperationException("routine boom");
    }

    [Fact]
    public void ExceptionInARoutine_IsCountedAndEndsOnlyThatRoutine()
    {
        var rt = NewRuntime();
        using var log = new LogCapture();
        var h = MakeHost();
        var frames = new List<long>();
        var bad = h.StartRoutine(Thrower());
        h.StartRoutine(Ticker(frames));
        rt.Step(3);
        Assert.True(bad.finished);
        Assert.Equal(1, rt.ExceptionCount);
        // Ticker logged frames 0 to 3, so the other routine's throw cost it no step.
        Assert.Equal(4, frames.Count);
    }
}
