/*
 * Checks ray and sphere queries against boxes and meshes placed at known coordinates, so that each
 * expected distance can be worked out by hand. Each test builds a scene with the
 * PhysicsAudioFixture helpers, runs one frame and then queries Engine.Physics. Some tests change a
 * collider after that frame and query again without running another, so queries must reflect the
 * current state of the scene. Grid takes a half-width, a cell size and a height, with an optional
 * height function.
 */
using System.Numerics;
using Engine;
using Xunit;
using static Engine.Tests.PhysicsAudioFixture;

namespace Engine.Tests.Physics;

[Collection("engine")]
public class RaycastTests
{
    [Fact]
    public void Ray_returns_the_closest_solid_hit_and_skips_triggers()
    {
        var rt = NewRuntime();
        Box("far", new Vector3(0, 0, 10), Vector3.One);
        Box("near", new Vector3(0, 0, 5), Vector3.One);
        Box("trigger", new Vector3(0, 0, 2), Vector3.One, trigger: true);
        Run(rt, 1);

        Assert.True(Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Equal("near", hit.collider.name);
        // The near box is centred at z = 5 with a half-size of 0.5, so its face is at 4.5. The 4.4
        // ray below stops just short of it.
        Assert.Equal(4.5f, hit.distance, 4);
        Assert.Equal(new Vector3(0, 0, 4.5f), hit.point);
        Assert.Equal(-Vector3.UnitZ, hit.normal);
        Assert.False(Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 4.4f));
        // The far box was created first, so this order shows sorting by distance and not by
        // creation; the trigger is left out here too.
        Assert.Equal(new[] { "near", "far" }, Engine.Physics.RaycastAll(Vector3.Zero, Vector3.UnitZ).Select(h => h.collider.name));
    }

    /// <summary>
    /// The mask has one bit per layer. -1 sets them all and the nearer box wins; 1 &lt;&lt; 9 lets
    /// the ray pass through the near box on layer 3; 1 &lt;&lt; 5 matches neither box.
    /// </summary>
    [Theory]
    [InlineData(-1, "near")]
    [InlineData(1 << 9, "far")]
    [InlineData(1 << 3, "near")]
    [InlineData(1 << 5, null)]
    public void Ray_respects_the_layer_mask(int mask, string? expected)
    {
        var rt = NewRuntime();
        Box("far", new Vector3(0, 0, 10), Vector3.One, layer: 9);
        Box("near", new Vector3(0, 0, 5), Vector3.One, layer: 3);
        Run(rt, 1);
        bool got = Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 100f, mask);
        Assert.Equal(expected != null, got);
        if (got) Assert.Equal(expected, hit.collider.name);
    }

    [Fact]
    public void Disabled_collider_is_not_hit_and_a_moved_one_is_hit_where_it_is_now()
    {
        var rt = NewRuntime();
        var a = Box("a", new Vector3(0, 0, 5), Vector3.One);
        Run(rt, 1);
        a.enabled = false;
        // No frame runs between the changes and the queries, so both the enabled flag and the new
        // position must count at once. At z = 7 the near face is at 6.5.
        Assert.False(Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 100f));
        a.enabled = true;
        a.transform.position = new Vector3(0, 0, 7);
        Assert.True(Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 100f));
        Assert.Equal(6.5f, hit.distance, 4);
    }

    [Theory]
    [InlineData(0.3f, 0.1f, 1f)]
    [InlineData(-3.7f, 2.25f, 0f)]
    [InlineData(12.9f, -8.4f, 0.5f)]
    public void Surface_ray_from_one_metre_above_hits_a_curved_mesh_exactly(float x, float z, float tilt)
    {
        var rt = NewRuntime();
        // a trough-like surface: y = 0.05 x^2 + tilt * 0.1 z, finely tessellated
        static float H(float x, float z, float tilt) => 0.05f * x * x + tilt * 0.1f * z;
        var mesh = Grid(20f, 0.5f, 0f, (px, pz) => H(px, pz, tilt));
        var mc = MeshObject("slide", mesh, layer: 9);
        // This box fills the space from 0.4 to 0.6 m above the surface, right in the ray's path.
        // Mask 512 is 1 << 9, so a ray that ignored the mask would report the box on layer 8.
        Box("car", new Vector3(x, H(x, z, tilt) + 0.5f, z), new Vector3(2, 0.2f, 4), layer: 8);
        Run(rt, 1);

        // With 0.5 m cells the facets leave the curve by at most 0.05 × 0.5² / 4, about 0.003 m,
        // which the 0.01 m tolerance below covers.
        float surface = H(x, z, tilt);
        var origin = new Vector3(x, surface + 1f, z);
        Assert.True(Engine.Physics.Raycast(origin, -Vector3.UnitY, out var hit, 5f, 512));
        Assert.Same(mc, hit.collider);
        // the mesh is piecewise linear: the hit lies on the facet between the grid samples
        Assert.InRange(hit.point.Y, surface - 0.01f, surface + 0.01f);
        Assert.Equal(origin.Y - hit.point.Y, hit.distance, 4);
        // The steepest case is x = 12.9, where the slope is about 1.29 and the normal's Y is still
        // about 0.61.
        Assert.True(hit.normal.Y > 0.5f);
        // from below the same face is hit too (rays are two-sided), normal facing the ray
        Assert.True(Engine.Physics.Raycast(origin - new Vector3(0, 2f, 0), Vector3.UnitY, out var up, 5f, 512));
        Assert.True(up.normal.Y < -0.5f);
        // out of reach
        Assert.False(Engine.Physics.Raycast(origin + new Vector3(0, 5f, 0), -Vector3.UnitY, 5f, 512));
    }

    [Fact]
    public void Mesh_ray_follows_the_transform_and_a_reassigned_mesh()
    {
        var rt = NewRuntime();
        var mc = MeshObject("m", Grid(5f, 1f, 0f));
        mc.transform.position = new Vector3(100, 2, 0);
        // Scaling the half-width of 5 by 2 makes the mesh span x from 90 to 110, so the ray at 108
        // hits and the one at 111 misses. The surface is at y = 2, 8 m below the origin.
        mc.transform.localScale = new Vector3(2, 1, 2);
        Run(rt, 1);
        Assert.True(Engine.Physics.Raycast(new Vector3(108, 10, 3), -Vector3.UnitY, out var hit));
        Assert.Equal(8f, hit.distance, 4);
        Assert.False(Engine.Physics.Raycast(new Vector3(111, 10, 3), -Vector3.UnitY));
        // The new mesh lies 1 m higher, at world y = 3, so the same ray is 1 m shorter with no
        // frame in between.
        mc.sharedMesh = Grid(5f, 1f, 1f);
        Assert.True(Engine.Physics.Raycast(new Vector3(108, 10, 3), -Vector3.UnitY, out hit));
        Assert.Equal(7f, hit.distance, 4);
    }

    [Fact]
    public void Sphere_cast_reaches_surfaces_a_ray_misses()
    {
        var rt = NewRuntime();
        Box("wall", new Vector3(0, 0, 10), new Vector3(1, 1, 1));
        MeshObject("floor", Grid(5f, 1f, -3f));
        Run(rt, 1);
        // The wall ends at x = 0.5, 0.4 m from this line: a ray misses it, but a sphere of radius
        // 0.5 touches its edge after 9.5 - sqrt(0.5² - 0.4²) = 9.2 m.
        var o = new Vector3(0.9f, 0, 0);
        Assert.False(Engine.Physics.Raycast(o, Vector3.UnitZ, 20f));
        Assert.True(Engine.Physics.SphereCast(o, 0.5f, Vector3.UnitZ, out var hit, 20f));
        Assert.Equal("wall", hit.collider.name);
        Assert.InRange(hit.distance, 9f, 9.6f);
        Assert.True(Engine.Physics.SphereCast(new Vector3(0.3f, 0, 0.2f), 0.5f, -Vector3.UnitY, out var down, 10f));
        Assert.Equal("floor", down.collider.name);
        // The distance is how far the sphere's centre travels: 3 m down to the floor less the
        // radius of 0.5.
        Assert.Equal(2.5f, down.distance, 3);
    }
}
