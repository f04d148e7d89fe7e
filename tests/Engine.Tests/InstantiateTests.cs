/*
 * Checks how EngineObject.Instantiate copies an object tree: which references move to the copy,
 * which stay shared, and when the copy's lifecycle calls run. MakeTemplate builds a "car" template
 * with a "wheel" child, whose components point at each other, at themselves and at an object
 * outside the tree. The tests instantiate that template, or a live object in one case, and compare
 * the copy with its source. The wheel's Recorder writes lifecycle calls to Calls.
 */
using System.Numerics;
using Engine;
using Xunit;
using static Engine.Tests.TestUtil;

namespace Engine.Tests;

public class InstantiateTests
{
    /// <summary>
    /// Has a field for each kind of value the copy must treat differently: objects, transforms and
    /// components inside the tree, an object outside it, lists and arrays of references, plain
    /// numbers, and a shared asset.
    /// </summary>
    private sealed class Holder : Component
    {
        public SceneObject? selfObject;
        public Transform? childTransform;
        public Recorder? childRecorder;
        public SceneObject? external;
        public Holder? sibling;
        public List<Transform> list = new();
        public Transform[] array = Array.Empty<Transform>();
        public Recorder[] recorders = Array.Empty<Recorder>();
        public List<int> numbers = new();
        public Material? shared;
    }

    /// <summary>
    /// Sits on the child and points up at the root's Holder, so remapping is tested from child to
    /// parent as well as downwards.
    /// </summary>
    private sealed class Ref : Component { public Holder? holder; }

    /// <summary>
    /// Returns the template root, its Holder and the outside object. The external object is an
    /// ordinary scene object, not a template, and never becomes part of the tree.
    /// </summary>
    private static (SceneObject template, Holder holder, SceneObject external) MakeTemplate()
    {
        var external = new SceneObject("external");
        var t = SceneObject.CreateTemplate("car");
        var child = SceneObject.CreateTemplate("wheel");
        child.transform.SetParent(t.transform, false);
        child.transform.localPosition = new Vector3(1, 0, 0);
        var rec = child.AddComponent<Recorder>();
        var h = t.AddComponent<Holder>();
        h.selfObject = t;
        h.childTransform = child.transform;
        h.childRecorder = rec;
        h.external = external;
        h.sibling = h;
        h.list.Add(child.transform);
        // The list mixes an inside and an outside reference, so remapping has to be decided for
        // each element, not for the list as a whole.
        h.list.Add(external.transform);
        h.array = new[] { t.transform, child.transform };
        h.recorders = new[] { rec };
        h.numbers.Add(4);
        h.shared = new Material("paint");
        child.AddComponent<Ref>().holder = h;
        return (t, h, external);
    }

    [Fact]
    public void Instantiate_DeepCopiesTheTree_AndRemapsInternalReferences()
    {
        NewRuntime();
        var (template, th, external) = MakeTemplate();
        var copy = EngineObject.Instantiate(template);
        var h = copy.GetComponent<Holder>()!;
        var wheel = copy.transform.GetChild(0);
        Assert.NotSame(th, h);
        Assert.Equal("car(Clone)", copy.name);
        Assert.Same(copy, h.selfObject);
        Assert.Same(wheel, h.childTransform);
        Assert.Same(wheel.gameObject.GetComponent<Recorder>(), h.childRecorder);
        Assert.Same(h, h.sibling);
        Assert.Same(h, wheel.gameObject.GetComponent<Ref>()!.holder);
        // The first element now points at the copy's own wheel, the second still at the outside
        // object.
        Assert.Equal(new[] { wheel, external.transform }, h.list);
        Assert.NotSame(th.list, h.list);
        Assert.Equal(new[] { copy.transform, wheel }, h.array);
        Assert.NotSame(th.array, h.array);
        Assert.Same(wheel.gameObject.GetComponent<Recorder>(), Assert.Single(h.recorders));
        // external references are kept
        Assert.Same(external, h.external);
        Assert.Same(th.shared, h.shared);
        // the template is untouched
        Assert.Same(template, th.selfObject);
        Assert.Equal(new[] { th.childTransform!, external.transform }, th.list);
        // Changing the copy's list must leave the template's at { 4 }, which shows that lists of
        // plain values are duplicated too.
        h.numbers.Add(5);
        Assert.Equal(new[] { 4 }, th.numbers);
        Assert.Equal(new Vector3(1, 0, 0), wheel.localPosition);
    }

    [Fact]
    public void Instantiate_WakesAndEnablesAtOnce_StartsBeforeTheNextUpdate_TemplateGetsNothing()
    {
        var rt = NewRuntime();
        var (template, _, _) = MakeTemplate();
        // Two whole frames with only the template and the external object must record nothing, so
        // a template's Recorder is never woken or updated.
        rt.Step(2);
        Assert.Empty(Calls);
        SceneObject? copy = null;
        new SceneObject("spawner").AddComponent<Recorder>().onUpdate = _ =>
        {
            // One copy is enough; without this guard the next frame would make a second wheel and
            // double the recorded calls.
            if (copy != null) return;
            copy = EngineObject.Instantiate(template);
            Assert.Equal(new[] { "wheel.Awake", "wheel.OnEnable" }, CallsOf("wheel."));
        };
        rt.Step();
        Assert.Equal(new[] { "wheel.Awake", "wheel.OnEnable" }, CallsOf("wheel."));
        rt.Step();
        // FixedUpdate is filtered out because the number of physics steps in a frame depends on
        // accumulated time, which does not matter here.
        Assert.Equal(new[] { "wheel.Awake", "wheel.OnEnable", "wheel.Start", "wheel.Update", "wheel.LateUpdate" },
            CallsOf("wheel.").Where(c => !c.EndsWith("FixedUpdate")));
        Assert.Single(CallsOf("wheel.Awake"));
    }

    [Fact]
    public void Instantiate_PlacesTheCopy_AndCopiesOfComponentsReturnTheCopy()
    {
        NewRuntime();
        var (template, th, _) = MakeTemplate();
        var parent = new SceneObject("parent");
        parent.transform.position = new Vector3(0, 10, 0);
        // Passing a component copies its whole object and returns the matching component of the
        // copy. The position is in world space: the parent stands at y = 10, yet the copy ends up
        // at y = 0.
        var h = EngineObject.Instantiate(th, new Vector3(5, 0, 0), Rot.Euler(0, 90, 0), parent.transform);
        Assert.NotSame(th, h);
        Assert.Same(parent.transform, h.transform.parent);
        Assert.True(Vector3.Distance(new Vector3(5, 0, 0), h.transform.position) < 1e-4f);
        // the wheel sits 1 m along the copy's right, which now points along -z
        Assert.True(Vector3.Distance(new Vector3(5, 0, -1), h.transform.GetChild(0).position) < 1e-4f);
        Assert.Same(h.gameObject, SceneObject.Find("car(Clone)"));
        // The template is still there but is not found by name; only its copy is.
        Assert.Null(SceneObject.Find("car"));
    }

    [Fact]
    public void Instantiate_OfALiveObject_CopiesItsActiveState()
    {
        var rt = NewRuntime();
        var live = new SceneObject("live");
        var inactiveChild = new SceneObject("kid");
        inactiveChild.transform.SetParent(live.transform);
        inactiveChild.AddComponent<Recorder>();
        inactiveChild.SetActive(false);
        // The kid's Recorder was added while its object was active, so the calls from waking it
        // and switching it off are dropped here. Anything recorded later would mean that the
        // inactive copy had been woken.
        Calls.Clear();
        var copy = EngineObject.Instantiate(live);
        Assert.False(copy.transform.GetChild(0).gameObject.activeSelf);
        rt.Step();
        Assert.Empty(Calls);
    }
}
