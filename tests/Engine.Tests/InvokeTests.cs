/*
 * Covers delayed calls by method name: Invoke, InvokeRepeating, CancelInvoke and IsInvoking.
 * Target's methods add an entry with the object's name and the frame number to the shared Calls
 * list, so one comparison shows which calls ran, in which frame and in what order. The tests queue
 * calls, step the runtime past their due times and then check that list, or the log and exception
 * count for failing calls.
 */
using Engine;
using Xunit;
using static Engine.Tests.TestUtil;

namespace Engine.Tests;

public class InvokeTests
{
    private sealed class Target : Component
    {
        public void A() => Calls.Add($"{name}.A@{Time.frameCount}");
        public void B() => Calls.Add($"{name}.B@{Time.frameCount}");
        public void C() => Calls.Add($"{name}.C@{Time.frameCount}");
        public void Boom() => throw new InvalidOperationException("invoke boom");
    }

    private static Target MakeTarget(string name = "t") => new SceneObject(name).AddComponent<Target>();

    [Fact]
    public void Invoke_RunsOnceAfterTheDelayOnScaledTime()
    {
        var rt = NewRuntime();
        var t = MakeTarget();
        t.Invoke("A", 0.05f); // due at 0.05: the first frame at or after it is frame 3 (0.05)
        rt.Step(10);
        Assert.Equal(new[] { "t.A@3" }, Calls);
        // A call that has run is no longer pending, so a single Invoke does not need to be
        // cancelled.
        Assert.False(t.IsInvoking("A"));
    }

    [Fact]
    public void Invoke_WithTimeScaleZero_WaitsForTimeToRun()
    {
        var rt = NewRuntime();
        var t = MakeTarget();
        Time.timeScale = 0f;
        t.Invoke("A", 0.01f);
        // The delay is measured in scaled time, which stands still here, so ten frames bring the
        // call no closer; one frame at scale 1 is then enough.
        rt.Step(10);
        Assert.Empty(Calls);
        Time.timeScale = 1f;
        rt.Step(1);
        Assert.Single(Calls);
    }

    [Fact]
    public void DueCalls_RunInDueTimeOrder_TiesInCallOrder()
    {
        var rt = NewRuntime();
        var t = MakeTarget();
        t.Invoke("B", 0.03f);
        t.Invoke("C", 0.03f);
        t.Invoke("A", 0.01f);
        // One long frame makes all three calls due together. A comes first with its due time of
        // 0.01, although it was queued last; B and C tie at 0.03 and keep the order in which they
        // were queued.
        rt.Frame(0.2f);
        Assert.Equal(new[] { "t.A@1", "t.B@1", "t.C@1" }, Calls);
    }

    [Fact]
    public void CancelInvoke_ByNameOrAll()
    {
        var rt = NewRuntime();
        var t = MakeTarget();
        var other = MakeTarget("o");
        t.Invoke("A", 0.01f);
        t.Invoke("B", 0.01f);
        // The same method name on another component shows that CancelInvoke("A") reaches only the
        // component it is called on.
        other.Invoke("A", 0.01f);
        t.CancelInvoke("A");
        Assert.True(t.IsInvoking("B"));
        rt.Step(3);
        Assert.Equal(new[] { "t.B@1", "o.A@1" }, Calls);
        Calls.Clear();
        t.Invoke("A", 0.01f);
        t.InvokeRepeating("B", 0.01f, 0.01f);
        t.CancelInvoke();
        Assert.False(t.IsInvoking());
        rt.Step(3);
        Assert.Empty(Calls);
    }

    /// <summary>
    /// Public because it is a parameter type of a public test method, which C# does not allow to be
    /// less accessible.
    /// </summary>
    public enum Gone { DestroyObject, DestroyComponent, Deactivate, DeactivateParent }

    [Theory]
    [InlineData(Gone.DestroyObject)]
    [InlineData(Gone.DestroyComponent)]
    [InlineData(Gone.Deactivate)]
    [InlineData(Gone.DeactivateParent)]
    public void CallOnADestroyedOrInactiveObject_DoesNotRun(Gone how)
    {
        var rt = NewRuntime();
        var p = new SceneObject("p");
        var t = MakeTarget();
        t.transform.SetParent(p.transform);
        t.Invoke("A", 0.05f);
        // The call is still pending after this frame, so what follows happens between queuing and
        // due time. The ten later frames then pass the 0.05 s mark.
        rt.Step();
        switch (how)
        {
            case Gone.DestroyObject: EngineObject.Destroy(t.gameObject); break;
            case Gone.DestroyComponent: EngineObject.Destroy(t); break;
            case Gone.Deactivate: t.gameObject.SetActive(false); break;
            // Here the target's own active flag stays on and only its parent is off, so the check
            // has to look at the whole hierarchy.
            case Gone.DeactivateParent: p.SetActive(false); break;
        }
        rt.Step(10);
        Assert.Empty(Calls);
    }

    [Fact]
    public void InvokeRepeating_RunsAtTheRate()
    {
        var rt = NewRuntime();
        var t = MakeTarget();
        t.InvokeRepeating("A", 0.1f, 0.1f);
        // At the step length used above, with frame 3 at 0.05 s, 60 frames last 1 s: calls fall
        // due at 0.1, 0.2 and so on up to 1.0, which makes 10.
        rt.Step(60);
        Assert.Equal(10, Calls.Count);
    }

    [Fact]
    public void UnknownMethodName_LogsAnError()
    {
        var rt = NewRuntime();
        using var log = new LogCapture();
        var t = MakeTarget();
        t.Invoke("Missing", 0f);
        rt.Step();
        Assert.Contains(log.Errors, e => e.Contains("Missing"));
        // The failed call is also removed from the queue, so it is not tried again in later
        // frames.
        Assert.False(t.IsInvoking());
    }

    [Fact]
    public void ExceptionInADelayedCall_IsCounted_OthersStillRun()
    {
        var rt = NewRuntime();
        using var log = new LogCapture();
        var t = MakeTarget();
        t.Invoke("Boom", 0f);
        // Queued after Boom with the same due time, so it would be lost if the exception ended the
        // pass over the due calls.
        t.Invoke("A", 0f);
        rt.Step();
        Assert.Equal(1, rt.ExceptionCount);
        Assert.Equal(new[] { "t.A@1" }, Calls);
    }
}
