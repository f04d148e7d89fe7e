/*
 * Holds the closest-point queries of VertexPath to the answers of a brute-force search. Reference
 * walks all the segments and DistanceOf turns its result into a distance along the path; the
 * theory compares both with the path's own answers for random points and for the vertices
 * themselves. Results must be equal to the last bit, so a faster search has to keep the same
 * arithmetic and the same choice between ties.
 */
using System.Numerics;
using Engine;
using Xunit;

namespace Engine.Tests.Paths;

public sealed class ClosestOnPathTests
{
    /// <summary>The plain search over every segment: the nearest point, the first of equally near segments.</summary>
    private static (int seg, float f, Vector3 p) Reference(VertexPath vp, Vector3 q)
    {
        // With a single vertex the loop below does not run, and these starting values, the vertex
        // itself at fraction 0, are the answer.
        var pts = vp.localPoints;
        int seg = 0; float frac = 0f; var point = pts[0];
        float best = float.PositiveInfinity;
        for (int i = 0; i + 1 < pts.Length; i++)
        {
            Vector3 a = pts[i], ab = pts[i + 1] - a;
            float ll = ab.LengthSquared();
            // Projects q onto the segment and clamps to its ends; a segment of zero length would
            // divide by zero, so it counts as its start point.
            float f = ll > 0f ? Mathx.Clamp01(Vector3.Dot(q - a, ab) / ll) : 0f;
            Vector3 p = a + ab * f;
            float d = Vector3.DistanceSquared(p, q);
            // The strict comparison keeps the earlier segment when two are equally near.
            if (d < best) { best = d; seg = i; frac = f; point = p; }
        }
        return (seg, frac, point);
    }

    private static float DistanceOf(VertexPath vp, (int seg, float f, Vector3 p) r)
    {
        // A lone vertex has no segment, and reading seg + 1 would run past the array.
        if (vp.localPoints.Length == 1) return 0f;
        float a = vp.cumulativeLengthAtEachVertex[r.seg], b = vp.cumulativeLengthAtEachVertex[r.seg + 1];
        return a + (b - a) * r.f;
    }

    public static IEnumerable<object[]> Paths()
    {
        // a long winding descent like a race slide, a loop that comes back over its start, a straight line
        var slide = new List<Vector3>();
        // Swings 60 m to each side while dropping 8 m for every 90 m forward.
        for (int i = 0; i < 40; i++) slide.Add(new Vector3(60f * MathF.Sin(i * 0.7f), -8f * i, 90f * i));
        yield return new object[] { "slide", slide.ToArray() };
        var loop = new List<Vector3>();
        // Steps of 30 degrees, 24 of them, make two full turns, so the second lap lies over the
        // first and far-apart segments compete for the same point.
        for (int i = 0; i <= 24; i++) loop.Add(new Vector3(50f * MathF.Cos(i * MathF.PI / 6f), 0f, 50f * MathF.Sin(i * MathF.PI / 6f)));
        yield return new object[] { "loop", loop.ToArray() };
        yield return new object[] { "line", new[] { Vector3.Zero, new Vector3(0, 0, 10) } };
    }

    [Theory]
    [MemberData(nameof(Paths))]
    public void Closest_point_and_distance_match_the_search_over_every_segment(string name, Vector3[] anchors)
    {
        var vp = new VertexPath(new BezierPath(anchors));
        // The seed comes from the name's length, so a failing case repeats on the next run.
        var rng = new Random(name.Length * 7919);
        var lo = new Vector3(float.MaxValue); var hi = new Vector3(float.MinValue);
        foreach (var p in vp.localPoints) { lo = Vector3.Min(lo, p); hi = Vector3.Max(hi, p); }
        // Widened by 40 m so that some query points fall well outside the path's own bounds.
        lo -= new Vector3(40f); hi += new Vector3(40f);
        for (int k = 0; k < 1500; k++)
        {
            Vector3 q;
            if (k % 3 == 0)
            {
                // right on or next to the path, where neighbouring segments compete
                var v = vp.localPoints[rng.Next(vp.localPoints.Length)];
                // Offsets reach 5 mm per axis for even k and 2 m for odd k.
                q = v + new Vector3((float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f) * (k % 2 == 0 ? 0.01f : 4f);
            }
            else
                q = lo + (hi - lo) * new Vector3((float)rng.NextDouble(), (float)rng.NextDouble(), (float)rng.NextDouble());
            var want = Reference(vp, q);
            // No tolerance here or for the distance: picking the other of two tied segments could
            // already change the last bits.
            Assert.Equal(want.p, vp.GetClosestPointOnPath(q));
            Assert.Equal(DistanceOf(vp, want), vp.GetClosestDistanceAlongPath(q));
        }
        // vertices themselves (ties between the two segments meeting there)
        foreach (var v in vp.localPoints)
        {
            var want = Reference(vp, v);
            Assert.Equal(DistanceOf(vp, want), vp.GetClosestDistanceAlongPath(v));
        }
    }
}
