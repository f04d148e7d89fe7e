using System.Numerics;
using Engine;
using Xunit;
using static Engine.Tests.PhysicsAudioFixture;

namespace Engine.Tests.Physics;

/// <summary>
/// Rays, sweeps and overlaps among many static colliders, which the physics world looks up through a
/// tree of their boxes: the answers must be those of testing every collider.
/// </summary>
[Collection("engine")]
public class BroadPhaseTests
{
    /// <summary>A 20 x 20 field of 1 m boxes, 3 m apart, their tops at heights that vary from box to box.</summary>
    private static Dictionary<(int, int), BoxCollider> Field()
    {
        var boxes = new Dictionary<(int, int), BoxCollider>();
        for (int i = 0; i < 20; i++)
            for (int j = 0; j < 20; j++)
                boxes[(i, j)] = Box($"b{i}_{j}", new Vector3(i * 3f, ((i * 7 + j * 3) % 5) * 0.5f, j * 3f), Vector3.One);
        return boxes;
    }

    [Fact]
    public void Rays_down_onto_a_field_of_four_hundred_boxes_hit_the_box_below_at_its_top()
    {
        var rt = NewRuntime();
        var boxes = Field();
        Run(rt, 2);
        foreach (var (i, j) in new[] { (0, 0), (19, 19), (7, 3), (12, 18), (5, 11) })
        {
            float top = ((i * 7 + j * 3) % 5) * 0.5f + 0.5f;
            Assert.True(Engine.Physics.Raycast(new Vector3(i * 3f + 0.2f, 20f, j * 3f - 0.3f), -Vector3.UnitY, out var hit, 50f));
            Assert.Same(boxes[(i, j)], hit.collider);
            Assert.Equal(20f - top, hit.distance, 4);
            // between the boxes the ray goes through
            Assert.False(Engine.Physics.Raycast(new Vector3(i * 3f + 1.5f, 20f, j * 3f + 1.5f), -Vector3.UnitY, out _, 50f));
        }
        // along a row at 0.25 m: the boxes low enough to stand in its way, nearest first
        var inTheWay = Enumerable.Range(0, 20).Where(i => (i * 7 + 9) % 5 <= 1).ToList();
        Assert.True(Engine.Physics.Raycast(new Vector3(-5f, 0.25f, 9f), Vector3.UnitX, out var first));
        Assert.Same(boxes[(inTheWay[0], 3)], first.collider);
        var all = Engine.Physics.RaycastAll(new Vector3(-5f, 0.25f, 9f), Vector3.UnitX);
        Assert.Equal(inTheWay.Select(i => boxes[(i, 3)]), all.Select(h => (BoxCollider)h.collider));
        Assert.True(all.Zip(all.Skip(1)).All(p => p.First.distance <= p.Second.distance));
    }

    [Fact]
    public void A_sphere_swept_over_the_field_meets_the_first_box_in_its_way()
    {
        var rt = NewRuntime();
        var boxes = Field();
        Run(rt, 2);
        // row 5 at 0.25 m: box 0 stands at 0.0..1.0 (its centre at (0*7+15)%5 * 0.5 = 0)
        Assert.True(Engine.Physics.SphereCast(new Vector3(-5f, 0.25f, 15f), 0.5f, Vector3.UnitX, out var hit, 100f));
        Assert.Same(boxes[(0, 5)], hit.collider);
        Assert.Equal(4f, hit.distance, 3);
        Assert.False(Engine.Physics.SphereCast(new Vector3(-5f, 0.25f, 16.5f), 0.5f, Vector3.UnitX, out _, 100f));
    }

    [Fact]
    public void A_static_collider_added_moved_or_disabled_between_steps_is_seen_as_it_now_is()
    {
        var rt = NewRuntime();
        var boxes = Field();
        Run(rt, 2);
        var probe = new Vector3(31.5f, 20f, 31.5f);   // between four boxes
        Assert.False(Engine.Physics.Raycast(probe, -Vector3.UnitY, out _, 50f));
        // added since the last step: hit at once
        var added = Box("added", new Vector3(31.5f, 0f, 31.5f), Vector3.One);
        Assert.True(Engine.Physics.Raycast(probe, -Vector3.UnitY, out var hit, 50f));
        Assert.Same(added, hit.collider);
        // moved away: gone from there after the next step, and found where it went
        Run(rt, 1);
        added.transform.position = new Vector3(100f, 0f, 100f);
        Run(rt, 1);
        Assert.False(Engine.Physics.Raycast(probe, -Vector3.UnitY, out _, 50f));
        Assert.True(Engine.Physics.Raycast(new Vector3(100f, 20f, 100f), -Vector3.UnitY, out hit, 50f));
        Assert.Same(added, hit.collider);
        // disabled: never hit again
        boxes[(10, 10)].enabled = false;
        Assert.False(Engine.Physics.Raycast(new Vector3(30f, 20f, 30f), -Vector3.UnitY, out _, 50f));
        Run(rt, 1);
        Assert.False(Engine.Physics.Raycast(new Vector3(30f, 20f, 30f), -Vector3.UnitY, out _, 50f));
    }

    [Fact]
    public void Of_two_boxes_in_the_same_place_a_ray_reports_the_one_registered_first()
    {
        var rt = NewRuntime();
        Field();
        var a = Box("a", new Vector3(80f, 0f, 80f), Vector3.One);
        var b = Box("b", new Vector3(80f, 0f, 80f), Vector3.One);
        Run(rt, 2);
        Assert.True(Engine.Physics.Raycast(new Vector3(80f, 10f, 80f), -Vector3.UnitY, out var hit));
        Assert.Same(a, hit.collider);
        Assert.NotSame(b, hit.collider);
    }

    [Fact]
    public void A_car_driving_through_a_row_of_trigger_gates_among_many_boxes_enters_and_leaves_each_in_turn()
    {
        var rt = NewRuntime();
        for (int k = 0; k < 300; k++) Box($"scenery{k}", new Vector3(20f + (k % 10) * 4f, 0f, (k / 10) * 4f), Vector3.One);
        var gates = new List<ContactProbe>();
        for (int g = 0; g < 5; g++)
            gates.Add(Box($"gate{g}", new Vector3(0f, 0.5f, 10f + g * 10f), new Vector3(6f, 3f, 1f), trigger: true).gameObject.AddComponent<ContactProbe>());
        var car = Box("car", new Vector3(0f, 0.5f, 0f), new Vector3(2f, 1f, 4f));
        var carProbe = car.gameObject.AddComponent<ContactProbe>();
        Body(car, kinematic: true);
        for (int i = 0; i <= 140; i++)
        {
            car.transform.position = new Vector3(0f, 0.5f, i * 0.5f);
            Run(rt, 1);
        }
        foreach (var g in gates) Assert.Equal(new[] { "enter car", "exit car" }, g.log);
        Assert.Equal(Enumerable.Range(0, 5).SelectMany(g => new[] { $"enter gate{g}", $"exit gate{g}" }), carProbe.log);
    }
}
