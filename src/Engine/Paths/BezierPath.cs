using System.Numerics;

namespace Engine;

/// <summary>What a path look-up does with a distance or time beyond either end.</summary>
public enum EndOfPathInstruction
{
    /// <summary>Wraps round: t mod 1, negative values wrap from the end.</summary>
    Loop = 0,
    /// <summary>Runs back and forth (ping-pong).</summary>
    Reverse = 1,
    /// <summary>Holds at the nearest end.</summary>
    Stop = 2,
}

/// <summary>
/// An open cubic Bezier path through a list of points. Every point becomes an anchor (consecutive
/// duplicates are dropped) and the control points are placed automatically so that the curve runs
/// C1-smooth through every anchor: at an interior anchor the tangent lies along
/// normalize(normalize(prev - a) - normalize(next - a)) and each handle sits at 0.3 of the distance to
/// its neighbouring anchor; the two end handles sit half-way between their anchor and the next handle.
/// Points are world positions.
/// </summary>
public sealed class BezierPath
{
    private const float HandleScale = 0.3f;

    private readonly Vector3[] _anchors;
    // anchor, handle out, handle in, anchor, ... : 3 * (anchors - 1) + 1 points
    private readonly Vector3[] _points;

    public BezierPath(IEnumerable<Vector3> points)
    {
        ArgumentNullException.ThrowIfNull(points);
        var list = new List<Vector3>();
        foreach (var p in points)
            if (list.Count == 0 || list[^1] != p) list.Add(p);
        _anchors = list.ToArray();
        _points = BuildControlPoints(_anchors);
    }

    public int NumAnchors => _anchors.Length;
    public int NumSegments => Math.Max(0, _anchors.Length - 1);
    public int NumPoints => _points.Length;
    public bool IsClosed => false;

    public Vector3 GetAnchor(int index) => _anchors[index];

    /// <summary>Anchors and control points in order: a0, handle, handle, a1, handle, handle, a2, ...</summary>
    public IReadOnlyList<Vector3> Points => _points;

    /// <summary>The four points of a segment: start anchor, its handle, the end's handle, end anchor.</summary>
    public void GetSegment(int segment, out Vector3 p0, out Vector3 p1, out Vector3 p2, out Vector3 p3)
    {
        int i = segment * 3;
        p0 = _points[i]; p1 = _points[i + 1]; p2 = _points[i + 2]; p3 = _points[i + 3];
    }

    public Vector3 EvaluateSegment(int segment, float t)
    {
        GetSegment(segment, out var a, out var b, out var c, out var d);
        return Cubic(a, b, c, d, t);
    }

    internal static Vector3 Cubic(Vector3 a, Vector3 b, Vector3 c, Vector3 d, float t)
    {
        float u = 1f - t;
        return u * u * u * a + 3f * u * u * t * b + 3f * u * t * t * c + t * t * t * d;
    }

    internal static Vector3 CubicDerivative(Vector3 a, Vector3 b, Vector3 c, Vector3 d, float t)
    {
        float u = 1f - t;
        return 3f * u * u * (b - a) + 6f * u * t * (c - b) + 3f * t * t * (d - c);
    }

    private static Vector3[] BuildControlPoints(Vector3[] anchors)
    {
        int n = anchors.Length;
        if (n == 0) return Array.Empty<Vector3>();
        if (n == 1) return new[] { anchors[0] };
        var pts = new Vector3[3 * (n - 1) + 1];
        for (int i = 0; i < n; i++) pts[i * 3] = anchors[i];
        if (n == 2)
        {
            // a straight segment, evenly parameterised
            var d = anchors[1] - anchors[0];
            pts[1] = anchors[0] + d / 3f;
            pts[2] = anchors[0] + d * (2f / 3f);
            return pts;
        }
        for (int i = 1; i < n - 1; i++)
        {
            Vector3 a = anchors[i], prev = anchors[i - 1], next = anchors[i + 1];
            Vector3 toPrev = prev - a, toNext = next - a;
            float dPrev = toPrev.Length(), dNext = toNext.Length();
            Vector3 dir = (toPrev / dPrev - toNext / dNext).Normalized();
            pts[i * 3 - 1] = a + dir * (dPrev * HandleScale);
            pts[i * 3 + 1] = a - dir * (dNext * HandleScale);
        }
        pts[1] = (pts[0] + pts[2]) * 0.5f;
        int last = pts.Length - 1;
        pts[last - 1] = (pts[last] + pts[last - 2]) * 0.5f;
        return pts;
    }
}
