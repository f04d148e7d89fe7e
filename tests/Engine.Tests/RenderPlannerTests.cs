/*
 * Checks which renderers RenderPlanner puts into a view's opaque and transparent lists, and in
 * what order. Box places a coloured cube, then Plan runs a planner and passes the result through a
 * RecordingDevice, whose last frame the tests inspect. Items are told apart by their material,
 * which is named after the object.
 */
using System.Numerics;
using Engine;
using Xunit;
using static Engine.Tests.TestUtil;

namespace Engine.Tests;

public class RenderPlannerTests
{
    private static MeshRenderer Box(string name, Vector3 at, Color? color = null)
    {
        var o = new SceneObject(name);
        o.transform.position = at;
        var mr = o.AddComponent<MeshRenderer>();
        mr.mesh = Primitives.Box;
        mr.material = new Material(name, color ?? Color.red);
        return mr;
    }

    /// <summary>
    /// Creates a new planner per call, so no state carries over when a test plans twice.
    /// </summary>
    private static RenderFrame Plan(Runtime rt)
    {
        var device = new RecordingDevice();
        device.Draw(new RenderPlanner().Plan(rt));
        Assert.Equal(1, device.Frames);
        return device.Last!;
    }

    [Fact]
    public void MeshBehindTheCameraOrBeyondFogEnd_IsCulled_OneInFrontIsDrawn()
    {
        var rt = NewRuntime();
        rt.Render.fog = true;
        rt.Render.fogEndDistance = 100f;
        new SceneObject("cam").AddComponent<Camera>();
        var front = Box("front", new Vector3(0, 0, 10));
        Box("behind", new Vector3(0, 0, -10));
        Box("far", new Vector3(0, 0, 300));
        Box("aside", new Vector3(200, 0, 10));
        var f = Plan(rt);
        var view = Assert.Single(f.views);
        var item = Assert.Single(view.opaque);
        Assert.Same(front.mesh, item.mesh);
        Assert.Same(front.material, item.material);
        // The three are behind (z = -10), far (z = 300, past the fog end at 100) and aside (200 to
        // the side at depth 10, outside the view angle).
        Assert.Equal(3, view.culled);
        rt.Render.fog = false;
        Assert.Equal(2, Plan(rt).views[0].opaque.Count); // far is inside the far clip without fog
    }

    [Fact]
    public void OpaqueItems_AreSortedFrontToBack_TransparentBackToFront()
    {
        var rt = NewRuntime();
        var cam = new SceneObject("cam");
        cam.AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 0, -5);
        Box("mid", new Vector3(0, 0, 20));
        Box("near", new Vector3(0, 0, 5));
        Box("farthest", new Vector3(0, 0, 40));
        // An alpha of 0.5 sends the item to the transparent list; Box's default red stays opaque.
        Box("glassNear", new Vector3(0, 0, 3), new Color(1, 1, 1, 0.5f));
        Box("glassFar", new Vector3(0, 0, 30), new Color(1, 1, 1, 0.5f));
        var v = Plan(rt).views[0];
        Assert.Equal(new[] { "near", "mid", "farthest" }, v.opaque.Select(i => i.material.name));
        Assert.Equal(new[] { "glassFar", "glassNear" }, v.transparent.Select(i => i.material.name));
        // The camera stands at z = -5, so depths 5, 20 and 40 become distances 10, 25 and 45;
        // rounding absorbs float error.
        Assert.Equal(new[] { 10f, 25f, 45f }, v.opaque.Select(i => MathF.Round(i.distance, 3)));
    }

    [Fact]
    public void InactiveOrDisabledRenderers_AreNotDrawn()
    {
        var rt = NewRuntime();
        new SceneObject("cam").AddComponent<Camera>();
        // Both hidden boxes stand in front of the camera, so only their state can keep them out.
        Box("off", new Vector3(0, 0, 10)).enabled = false;
        Box("hidden", new Vector3(0, 0, 12)).gameObject.SetActive(false);
        Box("on", new Vector3(0, 0, 14));
        Assert.Equal(new[] { "on" }, Plan(rt).views[0].opaque.Select(i => i.material.name));
    }
}
