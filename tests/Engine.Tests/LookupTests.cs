/*
 * Checks how components and objects are found by type, tag and name, and in what order. Tests
 * build small trees with Obj and compare the ids of the Mark components that come back. The
 * searches go depth first in sibling order; they pass over inactive objects unless told otherwise,
 * but still count disabled components. Most need no frame, because lookups reflect the hierarchy
 * as it is at the call.
 */
using Engine;
using Xunit;
using static Engine.Tests.TestUtil;

namespace Engine.Tests;

public class LookupTests
{
    /// <summary>
    /// The id tells which object a found component belongs to.
    /// </summary>
    private sealed class Mark : Component { public string id = ""; }
    private sealed class Other : Component { }

    /// <summary>
    /// Builds one node of a test tree. Without a mark the object carries no Mark at all, which lets
    /// a search pass through it.
    /// </summary>
    private static SceneObject Obj(string name, SceneObject? parent = null, string? mark = null, bool active = true, bool enabled = true)
    {
        var o = new SceneObject(name);
        if (parent != null) o.transform.SetParent(parent.transform);
        if (mark != null)
        {
            var m = o.AddComponent<Mark>();
            m.id = mark;
            m.enabled = enabled;
        }
        // Deactivation comes last, so the object is parented and has its component while still
        // active.
        if (!active) o.SetActive(false);
        return o;
    }

    [Fact]
    public void GetComponentInParent_SelfFirst_ThenNearestAncestor()
    {
        NewRuntime();
        var root = Obj("root", mark: "root");
        var mid = Obj("mid", root, mark: "mid");
        var leaf = Obj("leaf", mid);
        var self = Obj("self", leaf, mark: "self");
        Assert.Equal("self", self.GetComponentInParent<Mark>()!.id);
        Assert.Equal("mid", leaf.GetComponentInParent<Mark>()!.id);
        // Nothing here carries Other, so the search climbs past the root and ends in null.
        Assert.Null(leaf.GetComponentInParent<Other>());
    }

    [Fact]
    public void GetComponentInChildren_SelfFirst_PreOrder_ActiveOnly_DisabledIncluded()
    {
        NewRuntime();
        var root = Obj("root");
        var a = Obj("a", root, mark: "a", active: false);
        var b = Obj("b", root);
        Obj("b1", b, mark: "b1", enabled: false);
        Obj("c", root, mark: "c");
        // "a" comes first but is inactive, and "b" has no mark, so the search goes down to b1,
        // whose mark counts although it is disabled.
        Assert.Equal("b1", root.GetComponentInChildren<Mark>()!.id);
        Assert.Equal("a", root.GetComponentInChildren<Mark>(includeInactive: true)!.id);
        root.AddComponent<Mark>().id = "root";
        Assert.Equal("root", root.GetComponentInChildren<Mark>()!.id);
        Assert.Equal(new[] { "root", "b1", "c" }, root.GetComponentsInChildren<Mark>().Select(m => m.id));
        Assert.Equal(new[] { "root", "a", "b1", "c" }, root.GetComponentsInChildren<Mark>(true).Select(m => m.id));
        // The starting object gets no exemption: being inactive, it does not even find its own
        // mark.
        Assert.Null(a.GetComponentInChildren<Mark>());
    }

    [Fact]
    public void FindObjectsOfType_ReturnsActiveOnesInHierarchyOrder()
    {
        NewRuntime();
        var r1 = Obj("r1");
        var r2 = Obj("r2", mark: "r2");
        Obj("r1c2", r1, mark: "r1c2");
        var r1c1 = Obj("r1c1", r1, mark: "r1c1");
        // r1c1 is created after r1c2 and then moved ahead of it, and r2 is older than both. The
        // expected list can therefore only come from hierarchy order, not from creation order.
        r1c1.transform.SetAsFirstSibling();
        Obj("r1c1x", r1c1, mark: "r1c1x");
        Obj("hidden", r2, mark: "hidden", active: false);
        Obj("off", r2, mark: "off", enabled: false);
        Assert.Equal(new[] { "r1c1", "r1c1x", "r1c2", "r2", "off" }, EngineObject.FindObjectsOfType<Mark>().Select(m => m.id));
        Assert.Equal("r1c1", EngineObject.FindObjectOfType<Mark>()!.id);
    }

    [Fact]
    public void FindWithTag_FirstActiveInPreOrder()
    {
        NewRuntime();
        var r1 = Obj("r1");
        var hidden = Obj("hidden", r1, active: false);
        hidden.tag = "Player";
        // The untagged "mid" puts the tagged object two levels down. It is still found before the
        // root "later", because r1's whole subtree is searched first.
        var deep = Obj("deep", Obj("mid", r1));
        deep.tag = "Player";
        var later = Obj("later");
        later.tag = "Player";
        Assert.Same(deep, SceneObject.FindWithTag("Player"));
        Assert.Equal(new[] { deep, later }, SceneObject.FindGameObjectsWithTag("Player"));
        deep.SetActive(false);
        Assert.Same(later, SceneObject.FindWithTag("Player"));
        Assert.Null(SceneObject.FindWithTag("Nobody"));
    }

    [Fact]
    public void FindByName_ActiveOnly()
    {
        NewRuntime();
        var p = Obj("p");
        Obj("target", p, active: false);
        Assert.Null(SceneObject.Find("target"));
        // It shares its name with an inactive object, which must not hide it.
        var live = Obj("target");
        Assert.Same(live, SceneObject.Find("target"));
        p.SetActive(false);
        // "x" is itself active; its inactive parent is what keeps it from being found.
        Obj("x", p);
        Assert.Null(SceneObject.Find("x"));
    }

    [Fact]
    public void Lookups_SkipDestroyedThingsFromTheCallOn()
    {
        var rt = NewRuntime();
        var o = Obj("o", mark: "o");
        o.tag = "Finish";
        EngineObject.Destroy(o);
        Assert.Null(SceneObject.Find("o"));
        Assert.Null(SceneObject.FindWithTag("Finish"));
        // No frame has run since Destroy, so the object must be hidden before it is really
        // removed; the check after Step covers the time afterwards.
        Assert.Null(EngineObject.FindObjectOfType<Mark>());
        rt.Step();
        Assert.Empty(EngineObject.FindObjectsOfType<Mark>());
    }
}
