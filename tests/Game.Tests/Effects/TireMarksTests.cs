/*
 * Drives a TireMarksRenderer through AddMark and checks the quads, alphas and mesh it leaves
 * behind. Marks builds a runtime holding one renderer and runs a first frame; Strip then lays
 * marks in a row, handing the index AddMark returns back in as the previous mark, where -1 starts
 * a new strip. Mark and quad numbers run on past the ring's size and wrap to a slot on lookup.
 * Bounds and faded alphas are read after rt.Frame, which brings the mesh up to date. Log is static
 * state, so the shared "engine" collection matters: xUnit does not run classes of one collection
 * in parallel.
 */
using System.Numerics;
using Drivon;
using Engine;
using Xunit;

namespace Game.Tests.Effects;

/// <summary>
/// The tyre-mark ring: strips of quads between consecutive marks, the minimum spacing, the ring that
/// overwrites the oldest marks and quads, and the fade over its oldest share, run through the engine's
/// frames (the mesh is written after movement).
/// </summary>
[Collection("engine")]
public sealed class TireMarksTests
{
    /// <summary>
    /// Builds the renderer on an inactive object and activates it last, so that the ring size, the
    /// material and whatever setup changes are in place before the component first runs. Capacity
    /// is derived from maxMarks at start-up, so a test must set it here and not on the returned
    /// renderer.
    /// </summary>
    private static (Runtime rt, TireMarksRenderer marks) Marks(int maxMarks = 1024, Action<TireMarksRenderer>? setup = null)
    {
        Log.Enabled = true;
        Log.ToConsole = false;
        var rt = new Runtime(new BuildList().Add("track", () => { }));
        rt.LoadNow(0);
        var o = new SceneObject("TireMarks");
        o.SetActive(false);
        var m = o.AddComponent<TireMarksRenderer>();
        m.maxMarks = maxMarks;
        m.material = new Material("marks", Color.black) { shader = ShaderKind.Marks, transparent = true };
        setup?.Invoke(m);
        o.SetActive(true);
        rt.Frame(1f / 60f);
        return (rt, m);
    }

    /// <summary>Adds a straight strip of <paramref name="count"/> marks 0.5 m apart along z, at full strength; returns the last index.</summary>
    private static int Strip(TireMarksRenderer m, int count, float x = 0f, float z0 = 0f, int last = -1, float intensity = 1f)
    {
        // The 0.5 m step is well above the minimum spacing, so no mark is dropped and count marks
        // close count - 1 quads when last is -1. Intensity goes in as the pressure with a skid of
        // 1, which makes the product equal to it.
        for (int i = 0; i < count; i++) last = m.AddMark(new Vector3(x, 0f, z0 + 0.5f * i), Vector3.UnitY, intensity, 1f, 0.2f, last);
        return last;
    }

    [Fact]
    public void Five_marks_in_the_scene_give_ten_quads_and_twenty_mark_records()
    {
        // The 5 is raised to 10 quads. Four vertices and six triangle indices a quad give 40 and
        // 60, and the mark ring has twice as many slots as there are quads, 20.
        var (rt, m) = Marks(5);
        Assert.Equal(10, m.maxMarks);
        Assert.Equal(10, m.quadCapacity);
        Assert.Equal(40, m.mesh!.vertices.Length);
        Assert.Equal(60, m.mesh.triangles.Length);
        Assert.Same(m.mesh, m.GetComponent<MeshRenderer>()!.mesh);
        // 20 records: mark 20 lives in mark 0's slot
        Strip(m, 21);
        Assert.Equal(new Vector3(0f, 0.02f, 10f), m.GetMark(0).position);
        Assert.Equal(new Vector3(0f, 0.02f, 0.5f), m.GetMark(1).position);
        rt.Frame(1f / 60f);
    }

    [Fact]
    public void The_first_mark_of_a_strip_draws_nothing_and_the_second_closes_one_quad_between_them()
    {
        var (rt, m) = Marks();
        // The width of 0.4 puts the edges 0.2 either side of x = 1, at 0.8 and 1.2. The first mark
        // has no direction yet, so its edges are settled when the second arrives and both ends of
        // the quad line up.
        int first = m.AddMark(new Vector3(1f, 0f, 2f), Vector3.UnitY, 1f, 1f, 0.4f, -1);
        Assert.Equal(0, first);
        Assert.Equal(0, m.quadsWritten);
        int second = m.AddMark(new Vector3(1f, 0f, 3f), Vector3.UnitY, 1f, 0.5f, 0.4f, first);
        Assert.Equal(1, second);
        Assert.Equal(1, m.quadsWritten);
        rt.Frame(1f / 60f);
        var v = m.mesh!.vertices;
        // moving along +z on flat ground: the left edge is at -x, lifted 2 cm; both marks share the side
        Assert.Equal(new Vector3(0.8f, 0.02f, 2f), v[0]);
        Assert.Equal(new Vector3(1.2f, 0.02f, 2f), v[1]);
        Assert.Equal(new Vector3(0.8f, 0.02f, 3f), v[2]);
        Assert.Equal(new Vector3(1.2f, 0.02f, 3f), v[3]);
        // unwritten quads collapse into the first vertex, so the bounds hold just the one quad
        Assert.All(v.Skip(4), p => Assert.Equal(v[0], p));
        Assert.Equal(new Vector3(0.8f, 0.02f, 2f), m.mesh.boundsMin);
        Assert.Equal(new Vector3(1.2f, 0.02f, 3f), m.mesh.boundsMax);
        // X and Y belong to the quad's older edge, Z and W to its newer one: 1 × 1 = 1 for the
        // first mark and 1 × 0.5 = 0.5 for the second.
        Assert.Equal(new Vector4(1f, 1f, 0.5f, 0.5f), m.GetQuadAlphas(0));
        Assert.Equal(new Vector4(-1f, 0f, 0f, 1f), m.mesh.tangents[0]);
        Assert.Equal(new Vector2(0f, 0.05f), m.mesh.uv[0]);
        Assert.Equal(new Vector2(1f, 0.95f), m.mesh.uv[3]);
    }

    [Fact]
    public void A_mark_within_the_minimum_distance_returns_its_predecessor_which_the_next_is_measured_against()
    {
        var (_, m) = Marks();
        int a = m.AddMark(new Vector3(0f, 0f, 0f), Vector3.UnitY, 1f, 1f, 0.2f, -1);
        int b = m.AddMark(new Vector3(0f, 0f, 0.06f), Vector3.UnitY, 1f, 1f, 0.2f, a);
        Assert.Equal(a, b);
        // The dropped mark at 0.06 left a as the predecessor, so this gap counts as 0.12 and
        // passes. Measured from the dropped position it would be 0.06 again, and a slow wheel
        // could creep on without leaving a mark.
        int c = m.AddMark(new Vector3(0f, 0f, 0.12f), Vector3.UnitY, 1f, 1f, 0.2f, b);
        Assert.Equal(1, c);
        Assert.Equal(2, m.marksAdded);
        Assert.Equal(1, m.quadsWritten);
        // No frame has run since the marks were added, so the corners must already be in the
        // vertex array when AddMark returns.
        Assert.Equal(new Vector3(0.1f, 0.02f, 0f), m.mesh!.vertices[1]);
    }

    [Theory]
    [InlineData(MarkMode.PressureAndSkid, 0f, 1f, -1)]
    [InlineData(MarkMode.PressureAndSkid, 1f, 0f, -1)]
    [InlineData(MarkMode.PressureOnly, 0f, 1f, -1)]
    [InlineData(MarkMode.PressureOnly, 1f, 0f, 1)]
    [InlineData(MarkMode.PressureAndSkid, float.NaN, 1f, -1)]
    public void No_pressure_or_no_skid_makes_no_mark_and_breaks_the_strip(MarkMode mode, float pressure, float skid, int expected)
    {
        // The first mark is made at full pressure and skid, so it exists in either mode and the
        // second call alone decides the result. PressureOnly ignores the skid, so pressure 1 with
        // skid 0 yields mark 1; NaN must count as no strength, or it would spread into the alphas.
        var (_, m) = Marks(setup: r => r.mode = mode);
        int a = m.AddMark(Vector3.Zero, Vector3.UnitY, 1f, 1f, 0.2f, -1);
        Assert.Equal(expected, m.AddMark(new Vector3(0f, 0f, 1f), Vector3.UnitY, pressure, skid, 0.2f, a));
    }

    [Fact]
    public void An_intensity_above_one_counts_as_one()
    {
        var (_, m) = Marks();
        // The product 3 × 2 = 6 is clamped to 1 when the mark is stored.
        m.AddMark(Vector3.Zero, Vector3.UnitY, 3f, 2f, 0.2f, -1);
        Assert.Equal(1f, m.GetMark(0).intensity);
    }

    [Fact]
    public void No_quad_fades_before_the_ring_is_half_full_and_then_the_oldest_fades_first()
    {
        // The ring holds 1024 quads and the fade covers its older half, 512. With 512 quads
        // written, the oldest has just reached the edge of that range and keeps 0.8.
        var (rt, m) = Marks();
        // 513 marks in one strip: 512 quads
        Strip(m, 513, intensity: 0.8f);
        rt.Frame(1f / 60f);
        Assert.Equal(512, m.quadsWritten);
        Assert.Equal(new Vector4(0.8f, 0.8f, 0.8f, 0.8f), m.GetQuadAlphas(0));
        // one more: quad 0 fades from 511/512 of its intensity
        Strip(m, 1, z0: 0.5f * 513, last: 512, intensity: 0.8f);
        rt.Frame(1f / 60f);
        Assert.Equal(513, m.quadsWritten);
        var a = m.GetQuadAlphas(0);
        Assert.Equal(511f / 512f * 0.8f, a.X, 5);
        // The newer edge is the older one plus a step of 1/512 that is not scaled by the
        // intensity: about 0.7984 at X and 0.8004 at Z.
        Assert.Equal(1f / 512f + 511f / 512f * 0.8f, a.Z, 5);
        Assert.Equal(new Vector4(0.8f, 0.8f, 0.8f, 0.8f), m.GetQuadAlphas(1));
    }

    [Fact]
    public void Once_the_ring_has_wrapped_the_oldest_quad_still_in_it_starts_at_alpha_zero()
    {
        var (rt, m) = Marks();
        Strip(m, 1501);
        rt.Frame(1f / 60f);
        Assert.Equal(1500, m.quadsWritten);
        // Quads 476 to 1499 are still in the ring. The alpha climbs by 1/512 a quad from 476,
        // passes one half at 732 and is back to full strength from 988 on.
        int oldest = 1500 - 1024;
        Assert.Equal(0f, m.GetQuadAlphas(oldest).X);
        Assert.Equal(1f / 512f, m.GetQuadAlphas(oldest).Z, 6);
        Assert.Equal(256f / 512f, m.GetQuadAlphas(oldest + 256).X, 5);
        // the newest half keeps the alphas it was written with
        Assert.Equal(new Vector4(1f, 1f, 1f, 1f), m.GetQuadAlphas(oldest + 512));
        Assert.Equal(new Vector4(1f, 1f, 1f, 1f), m.GetQuadAlphas(1499));
    }

    [Theory]
    [InlineData(1.5f)]
    [InlineData(40f)]
    public void A_fade_range_above_the_whole_ring_fades_the_whole_ring_and_stays_inside_it(float range)
    {
        // Either range is limited to 1, so the fade spans 10 quads. An unlimited 40 would spread
        // it over 400 quads, more than the ring has.
        var (rt, m) = Marks(10, r => r.fadeOutRange = range);
        Strip(m, 26);
        rt.Frame(1f / 60f);
        // the ring holds quads 15..24; the oldest starts at 0, the newest is faded by 9/10
        Assert.Equal(0f, m.GetQuadAlphas(15).X);
        Assert.Equal(0.9f, m.GetQuadAlphas(24).X, 5);
        Assert.Equal(0.1f + 0.9f, m.GetQuadAlphas(24).Z, 5);
        Assert.All(Enumerable.Range(15, 10), q => Assert.InRange(m.GetQuadAlphas(q).X, 0f, 1f));
    }

    [Fact]
    public void A_strip_whose_previous_mark_the_ring_has_overwritten_starts_afresh_instead_of_reaching_back()
    {
        var (rt, m) = Marks(10);
        // one wheel's strip stops at mark 0's successor; then 25 marks elsewhere wrap the 20-slot ring
        int stale = Strip(m, 2, x: 0f);
        Strip(m, 25, x: 50f);
        int quads = m.quadsWritten;
        int next = m.AddMark(new Vector3(0f, 0f, 1f), Vector3.UnitY, 1f, 1f, 0.2f, stale);
        Assert.Equal(m.marksAdded - 1, next);
        // A lastIndex of -1 shows that the link was refused, and the unchanged quad count that
        // nothing was drawn to the old position. The ten quads left, 15 to 24, belong to the strip
        // at x = 50.
        Assert.Equal(-1, m.GetMark(next).lastIndex);
        Assert.Equal(quads, m.quadsWritten);
        rt.Frame(1f / 60f);
        // nothing of the mesh reaches from the other strip back to x = 0
        Assert.True(m.mesh!.boundsMin.X > 40f, $"bounds from x {m.mesh.boundsMin.X}");
    }

    [Theory]
    [InlineData(5)]     // from before a clear
    [InlineData(40)]    // never handed out
    public void An_index_from_before_a_clear_or_not_yet_made_starts_a_new_strip(int lastIndex)
    {
        var (rt, m) = Marks();
        Strip(m, 10, x: 0f);
        // Clear restarts the numbering at 0. The three marks that follow are 0 to 2, so both 5 and
        // 40 lie beyond the newest mark and must be refused, although 5 was valid before the
        // clear.
        m.Clear();
        rt.Frame(1f / 60f);
        Assert.All(m.mesh!.vertices, v => Assert.Equal(Vector3.Zero, v));
        Strip(m, 3, x: 20f);
        int next = m.AddMark(new Vector3(20f, 0f, 8f), Vector3.UnitY, 1f, 1f, 0.2f, lastIndex);
        Assert.Equal(3, next);
        Assert.Equal(2, m.quadsWritten);
        rt.Frame(1f / 60f);
        // Unwritten quads must collapse onto the new strip here too; corners left at the origin
        // would pull the bounds to x = 0.
        Assert.True(m.mesh.boundsMin.X > 19f, $"bounds from x {m.mesh.boundsMin.X}");
    }

    [Fact]
    public void The_mesh_is_rewritten_once_in_a_frame_with_new_marks_and_not_in_frames_without()
    {
        var (rt, m) = Marks();
        // The version is read after the set-up frame, so a write made there does not count. Five
        // marks in one frame must cost a single rewrite.
        int v0 = m.mesh!.version;
        Strip(m, 5);
        rt.Frame(1f / 60f);
        Assert.Equal(v0 + 1, m.mesh.version);
        rt.Frame(1f / 60f);
        rt.Frame(1f / 60f);
        Assert.Equal(v0 + 1, m.mesh.version);
        Assert.True(m.mesh.dynamic);
    }

    [Fact]
    public void A_disabled_renderer_makes_no_marks_and_enabling_starts_it_empty()
    {
        var (rt, m) = Marks();
        Strip(m, 5);
        m.enabled = false;
        Assert.Equal(-1, m.AddMark(Vector3.Zero, Vector3.UnitY, 1f, 1f, 0.2f, -1));
        m.enabled = true;
        // Both counters are back at 0, so an index kept from before the disabling refers to no
        // mark.
        Assert.Equal(0, m.marksAdded);
        Assert.Equal(0, m.quadsWritten);
        rt.Frame(1f / 60f);
    }
}
