/*
 * Checks particles emitted with explicit start values, and the private copies a renderer makes of
 * its material and mesh. The particle tests build a Runtime directly and stop the system first, so
 * that only their own Emit calls add particles. They then read the state back through GetParticle,
 * ColorAt and SizeAt, in places after advancing the runtime by frames of 0.1 s. The renderer test
 * compares references to tell a shared asset from a copy.
 */
using System.Numerics;
using Engine;
using Xunit;

namespace Engine.Tests;

/// <summary>
/// Particles started from explicit values (position, velocity, lifetime, size, roll, colour, seed) and
/// living on with them, and a renderer's own copies of its mesh and material made on first use.
/// </summary>
public class ParticleEmitAndInstanceTests
{
    [Fact]
    public void Emitted_particles_keep_their_start_values_and_move_roll_and_fade_with_their_life()
    {
        var rt = new Runtime();
        var o = new SceneObject("p");
        var ps = o.AddComponent<ParticleSystem>();
        // Without this the system's own emission could add to the count of three expected below.
        ps.Stop();
        ps.colorOverLifetime = ParticleColorOverLifetime.FadeInOut;
        ps.endSizeScale = 3f;
        var e = new EmitParams
        {
            position = new Vector3(1, 2, 3), velocity = new Vector3(0, 0, 2), startLifetime = 2f, startSize = 0.5f,
            rotation = 30f, angularVelocity = 90f, startColor = new Color32(200, 100, 50, 255), randomSeed = 1234,
        };
        ps.Emit(in e, 3);
        Assert.Equal(3, ps.particleCount);
        // The last of the three; they all start from the same values.
        ref readonly var p = ref ps.GetParticle(2);
        Assert.Equal(new Vector3(1, 2, 3), p.position);
        Assert.Equal(1234u, p.randomSeed);
        Assert.Equal(new Color32(200, 100, 50, 255), p.color);
        // Ten frames of 0.1 s make 1 s, half of the 2 s lifetime. By then z is 3 + 2 · 1 = 5 and
        // the roll is 30 + 90 = 120.
        for (int i = 0; i < 10; i++) rt.Frame(0.1f);
        ref readonly var q = ref ps.GetParticle(0);
        Assert.Equal(3f + 2f * 1f, q.position.Z, 4);
        Assert.Equal(30f + 90f, q.rotation, 3);
        // half way through its life: its own colour, alpha dying away, half way to the end size
        var c = ps.ColorAt(q);
        Assert.Equal(200f / 255f, c.r, 4);
        Assert.Equal(0.5f, c.a, 3);
        // The size scale runs from 1 at birth to 3 at the end, so it is 2 at half life and the
        // size is 0.5 · 2 = 1.
        Assert.Equal(0.5f * 2f, ps.SizeAt(q), 3);
        // Brings the age to 2.1 s. The extra frame keeps rounding in the summed time from leaving
        // a particle just short of its end.
        for (int i = 0; i < 11; i++) rt.Frame(0.1f);
        Assert.Equal(0, ps.particleCount);
    }

    [Fact]
    public void Nothing_is_emitted_past_the_cap_or_with_no_lifetime_and_reserving_keeps_the_ring()
    {
        var rt = new Runtime();
        var ps = new SceneObject("p").AddComponent<ParticleSystem>();
        ps.Stop();
        ps.maxParticles = 5;
        ps.Emit(new EmitParams { startLifetime = 0f }, 3);
        // NaN needs its own case: comparisons with it are false, so a plain test for a lifetime at
        // or below zero would let it through.
        ps.Emit(new EmitParams { startLifetime = float.NaN }, 3);
        Assert.Equal(0, ps.particleCount);
        // Room is made ahead of the measurement, so the Emit below has no reason to allocate.
        // Reserving more than maxParticles does not raise the cap.
        ps.Reserve(100);
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Nine are asked for and five fit; the rest are dropped without an error.
        ps.Emit(new EmitParams { startLifetime = 1f }, 9);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(5, ps.particleCount);
        rt.Frame(0.1f);
    }

    /// <summary>
    /// Values are scaled by 255 and limited to 0 to 255: 1.5 would give 382.5 and ends at 255, and
    /// -1 ends at 0. Cases lying exactly on a half tell rounding to even apart from rounding up.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 128)]      // 127.5 ties to the even 128
    [InlineData(0.25f, 64)]      // 63.75
    [InlineData(1.5f, 255)]
    [InlineData(-1f, 0)]
    [InlineData(0.0019607843f, 0)]   // 0.5: ties to the even 0
    public void Eight_bit_colours_round_to_the_nearest_with_ties_to_even(float v, int expected)
    {
        Assert.Equal((byte)expected, Color32.From(new Color(v, v, v, v)).r);
    }

    [Fact]
    public void Shape_emission_gives_each_particle_the_start_colour()
    {
        var rt = new Runtime();
        var ps = new SceneObject("p").AddComponent<ParticleSystem>();
        ps.Stop();
        ps.startColor = new Color(1f, 0f, 0f, 1f);
        ps.Emit(4);
        Assert.Equal(new Color32(255, 0, 0, 255), ps.GetParticle(3).color);
        // Negative infinity means no floor: no height can lie below it.
        Assert.Equal(float.NegativeInfinity, ps.GetParticle(3).floor);
        rt.Frame(0.1f);
    }

    [Fact]
    public void A_soft_floor_sits_at_the_birth_height_plus_its_offset()
    {
        var rt = new Runtime();
        var ps = new SceneObject("p").AddComponent<ParticleSystem>();
        ps.Stop();
        ps.softFloor = true;
        ps.softFloorOffset = -0.25f;
        ps.Emit(new EmitParams { position = new Vector3(0, 2f, 0), startLifetime = 1f }, 1);
        // The floor is fixed from the particle's own start height: 2 - 0.25 = 1.75.
        Assert.Equal(1.75f, ps.GetParticle(0).floor);
        rt.Frame(0.1f);
    }

    [Fact]
    public void A_renderer_copies_its_shared_material_and_mesh_on_first_use_and_keeps_the_copies()
    {
        var rt = new Runtime();
        var shared = new Material("paint", Color.red) { shader = ShaderKind.Marks };
        var mesh = Primitives.MakeBox(Vector3.One).MarkDynamic();
        // Gives the mesh tangents, so the length check below can notice a copy that leaves them
        // out.
        mesh.tangents = new Vector4[mesh.vertices.Length];
        var a = new SceneObject("a").AddComponent<MeshRenderer>();
        var b = new SceneObject("b").AddComponent<MeshRenderer>();
        a.material = shared; b.material = shared;
        a.mesh = mesh; b.mesh = mesh;
        // Reading the property makes the copy and puts it in the renderer's material slot, so from
        // here on a.material is the copy too.
        var mine = a.instanceMaterial!;
        Assert.NotSame(shared, mine);
        Assert.Same(mine, a.material);
        Assert.Same(mine, a.instanceMaterial);
        Assert.Equal(ShaderKind.Marks, mine.shader);
        mine.color = Color.blue;
        // The other renderer still uses the shared material, so recolouring the copy must not
        // reach it.
        Assert.Equal(Color.red, b.material!.color);
        // a material assigned later is copied in its turn
        var other = new Material("other");
        a.material = other;
        Assert.NotSame(other, a.instanceMaterial);

        var myMesh = a.instanceMesh!;
        Assert.NotSame(mesh, myMesh);
        Assert.Same(myMesh, a.instanceMesh);
        Assert.True(myMesh.dynamic);
        Assert.Equal(mesh.tangents.Length, myMesh.tangents.Length);
        // Writing into the array shows that the vertices were copied too, and not just the mesh
        // object around them.
        myMesh.vertices[0] = new Vector3(9, 9, 9);
        Assert.NotEqual(new Vector3(9, 9, 9), mesh.vertices[0]);
        Assert.Same(mesh, b.mesh);
        // With no material assigned there is nothing to copy, and the result is null.
        Assert.Null(new SceneObject("c").AddComponent<MeshRenderer>().instanceMaterial);
        rt.Frame(0.1f);
    }
}
