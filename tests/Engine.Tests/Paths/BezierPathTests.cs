/*
 * Checks how a BezierPath built from anchor points becomes a VertexPath, a polyline that answers
 * questions about points, directions, rotations and nearest distances. The tests build that pair
 * afresh, mostly from the Winding anchors, and compare the answers with geometry worked out in the
 * test itself. Other cases cover reading past the ends, repeated anchors and the PathCreator
 * component that hands out the built path. Distances run along the polyline from the first anchor,
 * and a time is such a distance divided by the total length.
 */
using System.Numerics;
using Engine;
using Xunit;

namespace Engine.Tests.Paths;

[Collection("race-engine")]
public class BezierPathTests
{
    /// <summary>
    /// Uneven gaps and turns in all three axes, so a handle rule that ignored distance or height
    /// would show up.
    /// </summary>
    private static readonly Vector3[] Winding =
    {
        new(0, 0, 0), new(4, -1, 20), new(-6, -3, 42), new(3, -4, 65), new(20, -6, 80), new(25, -9, 110),
    };

    private static void Near(Vector3 expected, Vector3 actual, float tol)
        => Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");

    [Fact]
    public void Curve_passes_through_every_anchor_as_a_vertex()
    {
        var vp = new VertexPath(new BezierPath(Winding));
        foreach (var a in Winding)
        {
            // IndexOf compares exactly, so an anchor has to come through sampling bit for bit; a
            // vertex that was merely close would give -1.
            int i = Array.IndexOf(vp.localPoints, a);
            Assert.True(i >= 0, $"anchor {a} is not a vertex");
            Near(a, vp.GetPointAtDistance(vp.cumulativeLengthAtEachVertex[i], EndOfPathInstruction.Stop), 1e-3f);
        }
        Assert.Equal(Winding[0], vp.localPoints[0]);
        Assert.Equal(Winding[^1], vp.localPoints[^1]);
    }

    [Fact]
    public void Automatic_handles_follow_the_neighbour_rule()
    {
        // Points holds anchors and handles in one list: anchor i sits at index i * 3, its incoming
        // handle just before it and its outgoing one just after. Anchor 2, for instance, is point
        // 6 with handles 5 and 7.
        var bp = new BezierPath(Winding);
        var pts = bp.Points;
        for (int i = 1; i < Winding.Length - 1; i++)
        {
            Vector3 a = Winding[i], prev = Winding[i - 1], next = Winding[i + 1];
            // The difference of the two unit vectors is a tangent pointing back towards prev. Both
            // handles lie on this line, on opposite sides of the anchor, which keeps the curve
            // smooth there; each reaches 0.3 of the way to its own neighbour.
            var dir = Vector3.Normalize(Vector3.Normalize(prev - a) - Vector3.Normalize(next - a));
            Near(a + dir * (0.3f * Vector3.Distance(prev, a)), pts[i * 3 - 1], 1e-4f);
            Near(a - dir * (0.3f * Vector3.Distance(next, a)), pts[i * 3 + 1], 1e-4f);
        }
        // An end anchor has one neighbour and so no tangent by the rule above; its handle is the
        // midpoint between the anchor and the neighbour's facing handle.
        Near((pts[0] + pts[2]) * 0.5f, pts[1], 1e-5f);
        int last = pts.Count - 1;
        Near((pts[last] + pts[last - 2]) * 0.5f, pts[last - 1], 1e-5f);
    }

    [Fact]
    public void Direction_is_continuous_through_interior_anchors()
    {
        var vp = new VertexPath(new BezierPath(Winding));
        for (int k = 1; k < Winding.Length - 1; k++)
        {
            // Looking 5 cm to either side of the anchor compares the directions of arrival and
            // departure; with mirrored handles they differ by no more than the curvature over 10
            // cm.
            float d = vp.GetClosestDistanceAlongPath(Winding[k]);
            var before = vp.GetDirectionAtDistance(d - 0.05f, EndOfPathInstruction.Stop);
            var after = vp.GetDirectionAtDistance(d + 0.05f, EndOfPathInstruction.Stop);
            Assert.True(Vec3.Angle(before, after) < 2f, $"kink of {Vec3.Angle(before, after)} degrees at anchor {k}");
        }
    }

    [Fact]
    public void Vertices_are_dense()
    {
        var vp = new VertexPath(new BezierPath(Winding));
        for (int i = 1; i < vp.NumPoints; i++)
            Assert.True(Vector3.Distance(vp.localPoints[i - 1], vp.localPoints[i]) <= 0.62f);
        // Compared without tolerance: the length has to be the last cumulative value itself, and
        // the times have to end on exactly 0 and 1.
        Assert.Equal(vp.length, vp.cumulativeLengthAtEachVertex[^1]);
        Assert.Equal(0f, vp.times[0]);
        Assert.Equal(1f, vp.times[^1]);
    }

    /// <summary>
    /// On a path 10 long, Loop wraps by the length, so -13 becomes 7 and 20 lands on 0, the start.
    /// Reverse runs there and back with a period of 20: 23 becomes 3, and 12 is 2 past the end,
    /// hence 8. Stop clamps to 0..10.
    /// </summary>
    [Theory]
    [InlineData(EndOfPathInstruction.Loop, 5f, 5f)]
    [InlineData(EndOfPathInstruction.Loop, 12f, 2f)]
    [InlineData(EndOfPathInstruction.Loop, 20f, 0f)]
    [InlineData(EndOfPathInstruction.Loop, -3f, 7f)]
    [InlineData(EndOfPathInstruction.Loop, -13f, 7f)]
    [InlineData(EndOfPathInstruction.Reverse, 12f, 8f)]
    [InlineData(EndOfPathInstruction.Reverse, 23f, 3f)]
    [InlineData(EndOfPathInstruction.Reverse, -3f, 3f)]
    [InlineData(EndOfPathInstruction.Reverse, -12f, 8f)]
    [InlineData(EndOfPathInstruction.Stop, 12f, 10f)]
    [InlineData(EndOfPathInstruction.Stop, -3f, 0f)]
    [InlineData(EndOfPathInstruction.Stop, 10f, 10f)]
    public void End_rules_past_both_ends(EndOfPathInstruction rule, float distance, float expectedZ)
    {
        var vp = new VertexPath(new BezierPath(new[] { Vector3.Zero, new Vector3(0, 0, 10) }));
        Assert.Equal(10f, vp.length, 3);
        var p = vp.GetPointAtDistance(distance, rule);
        Assert.Equal(expectedZ, p.Z, 3);
        Assert.Equal(0f, p.X, 5);
    }

    [Fact]
    public void Rotation_looks_along_the_path_with_world_up()
    {
        var vp = new VertexPath(new BezierPath(Winding));
        for (float d = 0; d < vp.length; d += 7.3f)
        {
            var dir = vp.GetDirectionAtDistance(d);
            var q = vp.GetRotationAtDistance(d);
            Near(dir, Vector3.Transform(Vec3.Forward, q), 1e-4f);
            // A right vector with no height means the rotation turns and pitches but does not
            // bank, even where the path descends.
            Assert.True(Vector3.Transform(Vec3.Right, q).Y is > -1e-4f and < 1e-4f, "no roll");
        }
    }

    [Fact]
    public void Closest_distance_of_points_on_and_beside_the_path()
    {
        var vp = new VertexPath(new BezierPath(Winding));
        for (float d = 0.3f; d < vp.length; d += 5.7f)
        {
            var p = vp.GetPointAtDistance(d);
            // A round trip: a point taken at d must be found again at d, which holds as long as no
            // other stretch of the path passes as near.
            Assert.Equal(d, vp.GetClosestDistanceAlongPath(p), 2);
            Assert.Equal(d / vp.length, vp.GetClosestTimeOnPath(p), 4);
            Near(p, vp.GetClosestPointOnPath(p), 1e-3f);
            // a metre to the side and one above the path maps back onto the same distance
            var q = vp.GetRotationAtDistance(d);
            // Right and up are both perpendicular to the path direction, so this offset leaves the
            // foot of the perpendicular almost where it was; the 5 cm allowance covers the bends.
            var off = Vector3.Transform(Vec3.Right, q) + Vector3.Transform(Vec3.Up, q);
            Assert.InRange(vp.GetClosestDistanceAlongPath(p + off), d - 0.05f, d + 0.05f);
        }
    }

    [Fact]
    public void Closest_distance_searches_the_whole_path()
    {
        // a hairpin: a point near the far leg must not snap to the near one
        var vp = new VertexPath(new BezierPath(new[] { new Vector3(0, 0, 0), new Vector3(0, 0, 50), new Vector3(10, 0, 60), new Vector3(20, 0, 50), new Vector3(20, 0, 0) }));
        // The point is about 1 m from the returning leg at x = 20 and 19 m from the outgoing one,
        // some 5 m before the end, so the answer belongs in the last fifth.
        float d = vp.GetClosestDistanceAlongPath(new Vector3(19, 0, 5));
        Assert.True(d > vp.length * 0.8f, $"{d} of {vp.length}");
    }

    /// <summary>
    /// Equal neighbours collapse into one anchor, but the fourth case goes out and back to its
    /// start and keeps all 3, as its equal anchors are not adjacent. The last case shrinks to a
    /// single anchor and so a path of length zero.
    /// </summary>
    [Theory]
    [InlineData(new float[] { 0, 0, 0, 0, 0, 0, 4, 0, 0 }, 2)]
    [InlineData(new float[] { 0, 0, 0, 1, 1, 1, 1, 1, 1, 1, 1, 1, 2, 2, 2 }, 3)]
    [InlineData(new float[] { 0, 0, 0, 0, 0, 0, 0, 0, 5, 0, 0, 5, 0, 0, 10 }, 3)]
    [InlineData(new float[] { 0, 0, 0, 0, 0, 5, 0, 0, 0 }, 3)]
    [InlineData(new float[] { 3, 3, 3, 3, 3, 3 }, 1)]
    public void Consecutive_duplicate_anchors_are_dropped(float[] xyz, int anchors)
    {
        var pts = new Vector3[xyz.Length / 3];
        for (int i = 0; i < pts.Length; i++) pts[i] = new Vector3(xyz[i * 3], xyz[i * 3 + 1], xyz[i * 3 + 2]);
        var bp = new BezierPath(pts);
        Assert.Equal(anchors, bp.NumAnchors);
        var vp = new VertexPath(bp);
        // With one anchor the length is 0, so this and the rotation at distance 1 would turn into
        // NaN if anything divided by the length or normalised a zero direction.
        var p = vp.GetPointAtDistance(vp.length * 0.5f);
        Assert.False(float.IsNaN(p.X) || float.IsNaN(p.Y) || float.IsNaN(p.Z));
        Assert.False(float.IsNaN(vp.GetRotationAtDistance(1f).W));
    }

    [Fact]
    public void Path_component_rebuilds_and_every_holder_sees_the_new_path()
    {
        var rt = RaceRig.NewRuntime();
        var pc = new SceneObject("path").AddComponent<PathCreator>();
        PathCreator holderA = pc, holderB = pc;
        int updates = 0;
        pc.pathUpdated += () => updates++;
        // Assigning the curve raises pathUpdated once, straight away and without a frame having
        // run.
        pc.bezierPath = new BezierPath(new[] { Vector3.Zero, new Vector3(0, 0, 100) });
        Assert.Equal(1, updates);
        Assert.Equal(100f, holderA.path.length, 2);
        // Two reads give the same instance, so the path is kept between reads and not rebuilt for
        // each caller.
        Assert.Same(holderA.path, holderB.path);
        Assert.Equal(2, pc.bezierPath.NumAnchors);
        rt.Frame(1f / 60f);
    }
}
