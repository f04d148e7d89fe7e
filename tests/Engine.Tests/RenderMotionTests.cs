/*
 * Checks the previous-frame poses that RenderPlanner attaches to draw items and to the camera
 * view. The planner remembers poses from one Plan call to the next, so a test must keep a single
 * planner and call Plan once per simulated frame. The scene is changed between those calls, and
 * the runtime itself is never stepped.
 */
using System.Numerics;
using Engine;
using Xunit;
using static Engine.Tests.TestUtil;

namespace Engine.Tests;

/// <summary>What the planner hands the renderer for the motion blur: where things were in the frame before.</summary>
public class RenderMotionTests
{
    private static MeshRenderer Box(string name, Vector3 at)
    {
        var o = new SceneObject(name);
        o.transform.position = at;
        var mr = o.AddComponent<MeshRenderer>();
        mr.mesh = Primitives.Box;
        mr.material = new Material(name, Color.red);
        return mr;
    }

    /// <summary>
    /// Looks an item up by its material instance, which works because Box gives each renderer its
    /// own; Single throws if the renderer was culled or drawn twice.
    /// </summary>
    private static DrawItem Item(CameraView v, MeshRenderer r) => v.opaque.Single(i => ReferenceEquals(i.material, r.material));

    [Fact]
    public void Each_item_and_the_camera_carry_their_pose_of_the_previous_planned_frame()
    {
        var rt = NewRuntime();
        var cam = new SceneObject("cam").AddComponent<Camera>();
        var moving = Box("moving", new Vector3(0, 0, 10));
        var still = Box("still", new Vector3(2, 0, 12));
        var planner = new RenderPlanner();

        var v = planner.Plan(rt).views[0];
        // the first frame has no past: previous = current, so nothing is smeared
        Assert.Equal(Item(v, moving).world, Item(v, moving).previousWorld);
        Assert.Equal(v.position, v.previousPosition);

        // Taken before the move, so it equals the world matrix of the first plan.
        var before = moving.transform.localToWorldMatrix;
        moving.transform.position = new Vector3(1, 0, 11);
        cam.transform.position = new Vector3(0, 0, 0.5f);
        cam.fieldOfView = 70f;
        v = planner.Plan(rt).views[0];
        Assert.Equal(before, Item(v, moving).previousWorld);
        Assert.Equal(moving.transform.localToWorldMatrix, Item(v, moving).world);
        Assert.Equal(Item(v, still).world, Item(v, still).previousWorld);
        Assert.Equal(Vector3.Zero, v.previousPosition);
        Assert.Equal(new Vector3(0, 0, 0.5f), v.position);
        // 60 is the field of view the camera had in the first plan, before it was set to 70.
        Assert.Equal(60f, v.previousFieldOfView);

        // a frame with nothing new: the previous pose catches up
        v = planner.Plan(rt).views[0];
        Assert.Equal(Item(v, moving).world, Item(v, moving).previousWorld);
        Assert.Equal(v.position, v.previousPosition);
        Assert.Equal(70f, v.previousFieldOfView);
    }

    [Fact]
    public void A_renderer_back_in_view_after_frames_out_of_it_is_not_smeared_across_the_gap()
    {
        var rt = NewRuntime();
        new SceneObject("cam").AddComponent<Camera>();
        var box = Box("box", new Vector3(0, 0, 10));
        var planner = new RenderPlanner();
        planner.Plan(rt);
        box.transform.position = new Vector3(0, 0, -10);   // behind the camera: culled
        Assert.Empty(planner.Plan(rt).views[0].opaque);
        // The last pose drawn was (0, 0, 10), two plans ago. Using it would blur the box over 3
        // units, so after a culled frame the item starts again with previous equal to current.
        box.transform.position = new Vector3(3, 0, 10);
        var item = Assert.Single(planner.Plan(rt).views[0].opaque);
        Assert.Equal(item.world, item.previousWorld);
    }
}
