/*
 * Pins down when the runtime calls a component's callbacks and in what order. Recorder components
 * append strings such as "a.Awake" to the shared static list Calls; a test builds objects,
 * advances frames with Step or Frame, and compares the list. Objects come into being in two ways:
 * inside a scene builder handed to NewRuntime, which runs at LoadNow(0), or directly after
 * NewRuntime, where AddComponent wakes them on the spot. NewRuntime must come first, and tests
 * call Calls.Clear() midway when only the later callbacks matter.
 */
using Engine;
using Xunit;
using static Engine.Tests.TestUtil;

namespace Engine.Tests;

public class LifecycleTests
{
    /// <summary>
    /// Covers the earliest moment at which an object can ask for its own destruction, before
    /// OnEnable has been reached.
    /// </summary>
    private sealed class DestroyInAwake : Recorder
    {
        public override void Awake()
        {
            // The base call records "a.Awake" first, so the list still proves that Awake ran
            // before the object went away.
            base.Awake();
            Destroy(gameObject);
        }
    }

    [Fact]
    public void AwakeAndEnableRunInsideAddComponent_StartBeforeFirstUpdate()
    {
        var rt = NewRuntime();
        var o = new SceneObject("a");
        o.AddComponent<Recorder>();
        // No frame has run yet, so both callbacks must have happened inside AddComponent itself.
        Assert.Equal(new[] { "a.Awake", "a.OnEnable" }, Calls);
        rt.Step();
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "a.Start", "a.Update", "a.LateUpdate" }, Calls);
    }

    [Fact]
    public void SceneBuild_AllWakesThenEnables_StartsBeforeUpdates()
    {
        // The builder is only stored here; it runs at LoadNow(0), which is why the check for an
        // empty list sits inside it.
        var rt = NewRuntime(("s", () =>
        {
            new SceneObject("a").AddComponent<Recorder>();
            var b = new SceneObject("b");
            b.AddComponent<Recorder>();
            new SceneObject("b1").transform.SetParent(b.transform);
            b.transform.GetChild(0).gameObject.AddComponent<Recorder>();
            Assert.Empty(Calls); // nothing wakes while the scene is being built
        }));
        rt.LoadNow(0);
        // Callbacks are grouped by phase, not by object: the last Awake comes before the first
        // OnEnable. Within a phase the order follows the hierarchy, so b precedes its child b1.
        Assert.Equal(new[] { "a.Awake", "b.Awake", "b1.Awake", "a.OnEnable", "b.OnEnable", "b1.OnEnable" }, Calls);
        Calls.Clear();
        rt.Step();
        Assert.Equal(new[] { "a.Start", "b.Start", "b1.Start", "a.Update", "b.Update", "b1.Update", "a.LateUpdate", "b.LateUpdate", "b1.LateUpdate" }, Calls);
    }

    [Fact]
    public void StartSeesEveryAwakeOfTheScene()
    {
        bool otherAwoke = false;
        var rt = NewRuntime(("s", () =>
        {
            // The hook is set after AddComponent returns, which is early enough because Start
            // waits for the first frame. "first" also starts before "second", so finding
            // second.Awake in the list shows that waking was finished for both before starting
            // began.
            new SceneObject("first").AddComponent<Recorder>().onStart = _ => otherAwoke = Calls.Contains("second.Awake");
            new SceneObject("second").AddComponent<Recorder>();
        }));
        rt.LoadNow(0);
        rt.Step();
        Assert.True(otherAwoke);
    }

    /// <summary>
    /// The two cases reach the disabled state differently. In a scene the component is switched off
    /// before it wakes, so it gets Awake alone; outside one, AddComponent has already run Awake and
    /// OnEnable by then. The checks therefore look for single entries instead of comparing the
    /// whole list.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void DisabledComponent_StartsOnlyWhenFirstEnabled(bool inScene)
    {
        Recorder? r = null;
        var rt = NewRuntime(("s", () => { r = new SceneObject("a").AddComponent<Recorder>(); r.enabled = false; }));
        if (inScene) rt.LoadNow(0);
        else
        {
            var o = new SceneObject("a");
            r = o.AddComponent<Recorder>();
            r.enabled = false;
        }
        rt.Step(3);
        Assert.DoesNotContain("a.Start", Calls);
        Assert.DoesNotContain("a.Update", Calls);
        Assert.Contains("a.Awake", Calls);
        Calls.Clear();
        // OnEnable runs inside the setter, whereas Start waits for the next frame and comes ahead
        // of that frame's FixedUpdate.
        r!.enabled = true;
        Assert.Equal(new[] { "a.OnEnable" }, Calls);
        rt.Frame(0.02f); // one physics step
        Assert.Equal(new[] { "a.OnEnable", "a.Start", "a.FixedUpdate", "a.Update", "a.LateUpdate" }, Calls);
        // Start belongs to the first enabling only, so switching off and on again must leave a
        // single a.Start in the list.
        r.enabled = false;
        r.enabled = true;
        rt.Step();
        Assert.Single(CallsOf("a.Start"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ObjectDestroyedInItsOwnAwake_GetsNoEnableStartOrUpdate(bool inScene)
    {
        void Make()
        {
            new SceneObject("a").AddComponent<DestroyInAwake>();
        }
        var rt = NewRuntime(("s", Make));
        // Make serves both cases: run by the scene load, or called directly, in which case the
        // registered scene is never loaded.
        if (inScene) rt.LoadNow(0); else Make();
        rt.Step(3, 0.02f);
        // OnDestroy is still delivered because Awake ran; OnEnable is not needed for it.
        Assert.Equal(new[] { "a.Awake", "a.OnDestroy" }, Calls);
        Assert.Null(SceneObject.Find("a"));
    }

    [Fact]
    public void ObjectDestroyedDuringAnotherObjectsAwake_NeverWakes()
    {
        var rt = NewRuntime(("s", () =>
        {
            var victim = new SceneObject("victim");
            var killer = new SceneObject("killer");
            victim.AddComponent<Recorder>();
            killer.AddComponent<Recorder>().onAwake = _ => EngineObject.Destroy(victim);
            // the victim sits under the killer, so the killer wakes first
            victim.transform.SetParent(killer.transform);
        }));
        rt.LoadNow(0);
        rt.Step(2);
        // The prefix matches any callback of the victim, OnDestroy included: a component that
        // never woke is not told of its destruction either.
        Assert.Empty(CallsOf("victim."));
    }

    /// <summary>
    /// The three ways to silence a component. They must look the same to its callbacks and differ
    /// only in what activeInHierarchy reports.
    /// </summary>
    public enum Off { DisableComponent, DeactivateObject, DeactivateParent }

    [Theory]
    [InlineData(Off.DisableComponent)]
    [InlineData(Off.DeactivateObject)]
    [InlineData(Off.DeactivateParent)]
    public void InactiveObjectsAndDisabledComponents_GetNoUpdates(Off how)
    {
        var rt = NewRuntime();
        var parent = new SceneObject("p");
        var o = new SceneObject("a");
        o.transform.SetParent(parent.transform);
        var r = o.AddComponent<Recorder>();
        // Two frames get Awake, OnEnable and Start out of the way, so that after the clear only
        // the effect of switching off is recorded.
        rt.Step(2, 0.02f);
        Calls.Clear();
        switch (how)
        {
            case Off.DisableComponent: r.enabled = false; break;
            case Off.DeactivateObject: o.SetActive(false); break;
            case Off.DeactivateParent: parent.SetActive(false); break;
        }
        Assert.Equal(new[] { "a.OnDisable" }, Calls); // synchronous
        rt.Step(3, 0.02f);
        Assert.Equal(new[] { "a.OnDisable" }, Calls);
        // Disabling the component leaves its object active; the other two ways make the object
        // inactive, by itself or through its parent.
        Assert.Equal(how == Off.DisableComponent, o.activeInHierarchy);
        switch (how)
        {
            case Off.DisableComponent: r.enabled = true; break;
            case Off.DeactivateObject: o.SetActive(true); break;
            case Off.DeactivateParent: parent.SetActive(true); break;
        }
        rt.Step(1, 0.02f);
        // Coming back brings OnEnable and the frame callbacks, but no second Awake or Start.
        Assert.Equal(new[] { "a.OnDisable", "a.OnEnable", "a.FixedUpdate", "a.Update", "a.LateUpdate" }, Calls);
    }

    [Fact]
    public void ObjectCreatedInactive_WakesWhenFirstActivated()
    {
        var rt = NewRuntime();
        var p = new SceneObject("p");
        p.SetActive(false);
        // The object itself is never deactivated; its inactive parent alone is enough to hold back
        // Awake in AddComponent.
        var o = new SceneObject("a");
        o.transform.SetParent(p.transform);
        o.AddComponent<Recorder>();
        rt.Step(2);
        Assert.Empty(Calls);
        p.SetActive(true);
        // Waking happens inside SetActive(true), before any frame, and reaches down to the child.
        Assert.Equal(new[] { "a.Awake", "a.OnEnable" }, Calls);
        rt.Step();
        Assert.Contains("a.Start", Calls);
    }

    [Fact]
    public void Destroy_IsDeferredToEndOfFrame_IdempotentAndNullFromTheCall()
    {
        var rt = NewRuntime();
        var victim = new SceneObject("victim");
        var vr = victim.AddComponent<Recorder>();
        var child = new SceneObject("child");
        child.transform.SetParent(victim.transform);
        var cr = child.AddComponent<Recorder>();
        bool nullRightAway = false, childNull = false, compNull = false;
        new SceneObject("killer").AddComponent<Recorder>().onUpdate = _ =>
        {
            // Acts in the second frame only. The first lets everything start, and Calls is cleared
            // in between, so the list holds just the frame of the destruction.
            if (Time.frameCount != 2) return;
            EngineObject.Destroy(victim);
            EngineObject.Destroy(victim);
            // The variables still hold their references, so these results come from the overloaded
            // operators, which treat a destroyed object as null. The flags are taken inside
            // Update, before the end of the frame.
            nullRightAway = victim == null && !victim;
            childNull = child == null;
            compNull = vr == null && cr == null;
        };
        rt.Step();
        Calls.Clear();
        rt.Step();
        Assert.True(nullRightAway);
        Assert.True(childNull);
        Assert.True(compNull);
        Assert.Null(SceneObject.Find("victim"));
        // from the call on, the destroyed object gets no more callbacks this frame
        Assert.DoesNotContain("victim.LateUpdate", Calls);
        Assert.Single(CallsOf("victim.OnDestroy"));
        Assert.Single(CallsOf("child.OnDestroy"));
        int destroyAt = Calls.IndexOf("victim.OnDestroy");
        // An index past killer.LateUpdate shows that the real destruction waits until the late
        // updates are done.
        Assert.True(destroyAt > Calls.IndexOf("killer.LateUpdate"));
        // Destroying something already gone must do nothing, so OnDestroy stays at one.
        EngineObject.Destroy(victim);
        rt.Step(2);
        Assert.Single(CallsOf("victim.OnDestroy"));
    }

    [Fact]
    public void DestroyComponent_RemovesOnlyThatComponentAtEndOfFrame()
    {
        var rt = NewRuntime();
        var o = new SceneObject("a");
        var r = o.AddComponent<Recorder>();
        rt.Step();
        EngineObject.Destroy(r);
        // The lookup hides the component from the moment of the call, although its OnDestroy comes
        // only with the next frame.
        Assert.Null(o.GetComponent<Recorder>());
        Assert.True(o != null);
        rt.Step();
        Assert.Single(CallsOf("a.OnDestroy"));
        // The transform is all that is left, so the object outlives its component.
        Assert.IsType<Transform>(Assert.Single(o.GetComponents<Component>()));
    }

    [Fact]
    public void DelayedDestroy_HappensAfterTheDelay()
    {
        var rt = NewRuntime();
        var o = new SceneObject("a");
        o.AddComponent<Recorder>();
        // The deadline of 0.1 s has to fall after five default frames and within seven. A change
        // to the default frame length can break this test without any change to Destroy.
        EngineObject.Destroy(o, 0.1f);
        rt.Step(5);
        Assert.True(o != null);
        rt.Step(2);
        Assert.True(o == null);
        Assert.Single(CallsOf("a.OnDestroy"));
    }

    [Fact]
    public void Exceptions_AreCountedAndTheFrameGoesOn()
    {
        var rt = NewRuntime();
        using var log = new LogCapture();
        new SceneObject("bad").AddComponent<Recorder>().onUpdate = _ => throw new InvalidOperationException("boom");
        new SceneObject("good").AddComponent<Recorder>();
        rt.Step(3);
        // One count per frame: a component that throws is neither disabled nor removed, and is
        // called again in the next frame. The other object still reaches LateUpdate in those
        // frames.
        Assert.Equal(3, rt.ExceptionCount);
        Assert.Equal(3, CallsOf("good.LateUpdate").Count);
        Assert.Contains(log.Errors, e => e.Contains("boom"));
    }
}
