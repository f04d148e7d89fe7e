/*
 * Turns a Bezier curve into flat arrays that answer distance, time and nearest-point queries. The
 * constructor does all the building in order: Sample lays down points and tangents, their chords
 * are summed into lengths and times, and BuildBlocks runs last because it reads the finished
 * points. Distance look-ups become a time, which Bracket resolves to a vertex and a fraction for
 * interpolation. Nearest-point queries go through Closest, which uses the block boxes to decide
 * which runs SearchBlock must scan. The arrays share one index and are never rebuilt, so changing
 * an element would leave the lengths, times and boxes out of step.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// A Bezier path sampled into a dense polyline with cumulative lengths. A vertex is laid down
/// whenever the walk along the curve has covered <c>minVertexDst</c> metres since the last one or its
/// direction has turned by more than <c>maxAngleError</c> degrees; every anchor is a vertex. Look-ups
/// take t = distance / length, apply the end-of-path rule and interpolate linearly between the two
/// vertices that bracket t.
/// </summary>
public sealed class VertexPath
{
    /// <summary>
    /// Sum of the straight chords between vertices, so bends make it slightly shorter than the true
    /// curve.
    /// </summary>
    public readonly float length;
    /// <summary>
    /// In the same space as the Bezier's points; no transform is applied.
    /// </summary>
    public readonly Vector3[] localPoints;
    public readonly Vector3[] localTangents;
    public readonly float[] cumulativeLengthAtEachVertex;
    /// <summary>Each vertex's fraction of the length, 0 at the start and 1 at the end.</summary>
    public readonly float[] times;

    public int NumPoints => localPoints.Length;

    public VertexPath(BezierPath bezier, float maxAngleError = 0.3f, float minVertexDst = 0.5f)
    {
        ArgumentNullException.ThrowIfNull(bezier);
        // With zero or negative spacing every step would pass the distance test in Sample and
        // become a vertex.
        if (minVertexDst <= 0f) minVertexDst = 0.5f;
        var pts = new List<Vector3>(256);
        var tans = new List<Vector3>(256);
        if (bezier.NumAnchors == 0)
        {
            // Even an empty path gets one vertex, so look-ups can count on index 0.
            pts.Add(Vector3.Zero);
            tans.Add(Vec3.Forward);
        }
        else if (bezier.NumSegments == 0)
        {
            pts.Add(bezier.GetAnchor(0));
            tans.Add(Vec3.Forward);
        }
        else
        {
            Sample(bezier, maxAngleError, minVertexDst, pts, tans);
        }

        localPoints = pts.ToArray();
        localTangents = tans.ToArray();
        int n = localPoints.Length;
        cumulativeLengthAtEachVertex = new float[n];
        // Summed in double so that rounding does not pile up over many short chords.
        double acc = 0;
        for (int i = 1; i < n; i++)
        {
            acc += Vector3.Distance(localPoints[i - 1], localPoints[i]);
            cumulativeLengthAtEachVertex[i] = (float)acc;
        }
        length = (float)acc;
        times = new float[n];
        for (int i = 0; i < n; i++) times[i] = length > 0f ? cumulativeLengthAtEachVertex[i] / length : 0f;
        if (n > 1 && length > 0f) times[n - 1] = 1f;
        BuildBlocks();
    }

    // bounds of runs of BlockSize segments, so the closest-point search can pass over runs that cannot win
    private const int BlockSize = 16;
    private Vector3[] _blockMin = Array.Empty<Vector3>(), _blockMax = Array.Empty<Vector3>();

    private void BuildBlocks()
    {
        int segs = localPoints.Length - 1;
        if (segs <= 0) return;
        // Rounds up: 40 segments give (40 + 15) / 16 = 3 blocks, the last with 8 segments.
        int blocks = (segs + BlockSize - 1) / BlockSize;
        _blockMin = new Vector3[blocks];
        _blockMax = new Vector3[blocks];
        for (int b = 0; b < blocks; b++)
        {
            // Neighbouring blocks share a point, 0..16 then 16..32, because segment 15 ends at
            // point 16 and its box must cover that end.
            int first = b * BlockSize, last = Math.Min(segs, first + BlockSize);   // points first..last
            Vector3 mn = localPoints[first], mx = mn;
            for (int i = first + 1; i <= last; i++) { mn = Vector3.Min(mn, localPoints[i]); mx = Vector3.Max(mx, localPoints[i]); }
            // a little slack: a rounded point on a segment may stray a hair outside its end points' box
            var pad = new Vector3(1e-3f + 1e-5f * MathF.Max(mx.Length(), mn.Length()));
            _blockMin[b] = mn - pad;
            _blockMax[b] = mx + pad;
        }
    }

    /// <summary>
    /// Squared distance from q to the block's box, 0 inside it. On each axis only the overshoot
    /// counts: for a box from 0 to 4, 7 gives 3 and 2 gives 0. No segment in the block can be
    /// nearer than this.
    /// </summary>
    private float BlockDistanceSquared(int b, Vector3 q)
    {
        var d = Vector3.Max(Vector3.Max(_blockMin[b] - q, q - _blockMax[b]), Vector3.Zero);
        return d.LengthSquared();
    }

    private static void Sample(BezierPath bezier, float maxAngleError, float minVertexDst, List<Vector3> pts, List<Vector3> tans)
    {
        bezier.GetSegment(0, out var s0, out var s1, out var s2, out var s3);
        pts.Add(s0);
        tans.Add(SafeTangent(BezierPath.CubicDerivative(s0, s1, s2, s3, 0f), s3 - s0));
        Vector3 lastAdded = s0;
        float dstSinceLast = 0f;
        for (int seg = 0; seg < bezier.NumSegments; seg++)
        {
            bezier.GetSegment(seg, out var a, out var b, out var c, out var d);
            float estimate = Vector3.Distance(a, d) + (Vector3.Distance(a, b) + Vector3.Distance(b, c) + Vector3.Distance(c, d)) * 0.5f;
            // About ten steps per metre of an estimate that runs high: a straight 5 m segment
            // counts as 5 + 5 * 0.5 = 7.5 and takes about 75 steps. The bounds give short segments
            // enough samples and cap the work on huge ones.
            int steps = Math.Clamp((int)MathF.Ceiling(estimate * 10f), 10, 200000);
            Vector3 prev = a;
            for (int k = 1; k < steps; k++)
            {
                float t = k / (float)steps;
                Vector3 p = BezierPath.Cubic(a, b, c, d, t);
                Vector3 next = BezierPath.Cubic(a, b, c, d, (k + 1) / (float)steps);
                dstSinceLast += Vector3.Distance(prev, p);
                prev = p;
                // Compares the chord since the last vertex with the coming step, so a gentle bend
                // adds up over several steps until it passes the limit.
                float angle = Vec3.Angle(p - lastAdded, next - p);
                if (dstSinceLast >= minVertexDst || angle > maxAngleError)
                {
                    pts.Add(p);
                    tans.Add(SafeTangent(BezierPath.CubicDerivative(a, b, c, d, t), next - lastAdded));
                    lastAdded = p;
                    dstSinceLast = 0f;
                }
            }
            // the segment's end anchor is always a vertex
            dstSinceLast += Vector3.Distance(prev, d);
            Vector3 endTan = SafeTangent(BezierPath.CubicDerivative(a, b, c, d, 1f), d - a);
            // A sample within 0.1 mm of the anchor is replaced by it, which avoids a near-zero
            // segment. The count test protects the path's first vertex.
            if (Vector3.DistanceSquared(lastAdded, d) < 1e-8f && pts.Count > 1)
            {
                pts[^1] = d;
                tans[^1] = endTan;
            }
            else
            {
                pts.Add(d);
                tans.Add(endTan);
            }
            lastAdded = d;
            dstSinceLast = 0f;
        }
    }

    /// <summary>
    /// Returns a unit vector in every case: the derivative can vanish where a handle meets its
    /// anchor, then the chord is used, and Forward if that has no length either.
    /// </summary>
    private static Vector3 SafeTangent(Vector3 derivative, Vector3 fallback)
    {
        var t = derivative.Normalized();
        if (t != Vector3.Zero) return t;
        t = fallback.Normalized();
        return t != Vector3.Zero ? t : Vec3.Forward;
    }

    // ------------------------------------------------------------------ look-ups

    public Vector3 GetPointAtDistance(float dst, EndOfPathInstruction endOfPathInstruction = EndOfPathInstruction.Loop)
        => GetPointAtTime(length > 0f ? dst / length : 0f, endOfPathInstruction);

    public Vector3 GetDirectionAtDistance(float dst, EndOfPathInstruction endOfPathInstruction = EndOfPathInstruction.Loop)
        => GetDirection(length > 0f ? dst / length : 0f, endOfPathInstruction);

    /// <summary>LookRotation of the interpolated tangent with the world up.</summary>
    public Quaternion GetRotationAtDistance(float dst, EndOfPathInstruction endOfPathInstruction = EndOfPathInstruction.Loop)
        => GetRotation(length > 0f ? dst / length : 0f, endOfPathInstruction);

    public Vector3 GetPointAtTime(float t, EndOfPathInstruction endOfPathInstruction = EndOfPathInstruction.Loop)
    {
        var (i, f) = Bracket(t, endOfPathInstruction);
        if (f <= 0f || i + 1 >= localPoints.Length) return localPoints[i];
        return Vector3.Lerp(localPoints[i], localPoints[i + 1], f);
    }

    public Vector3 GetDirection(float t, EndOfPathInstruction endOfPathInstruction = EndOfPathInstruction.Loop)
    {
        var (i, f) = Bracket(t, endOfPathInstruction);
        if (i + 1 >= localTangents.Length) return localTangents[i];
        // Blending two unit tangents shortens the result, hence the normalising. Opposite tangents
        // can cancel out, and then the earlier vertex's tangent stands.
        var d = Vector3.Lerp(localTangents[i], localTangents[i + 1], f).Normalized();
        return d != Vector3.Zero ? d : localTangents[i];
    }

    public Quaternion GetRotation(float t, EndOfPathInstruction endOfPathInstruction = EndOfPathInstruction.Loop)
        => Rot.LookRotation(GetDirection(t, endOfPathInstruction), Vec3.Up);

    /// <summary>The path time after the end-of-path rule: in [0, 1].</summary>
    public static float ResolveTime(float t, EndOfPathInstruction endOfPathInstruction)
    {
        if (float.IsNaN(t)) return 0f;
        switch (endOfPathInstruction)
        {
            case EndOfPathInstruction.Loop:
                // t = 1 is left alone, so a distance equal to length gives the end and not the
                // start. 1.25 becomes 0.25 and -0.25 becomes 0.75.
                if (t < 0f || t > 1f)
                {
                    t -= MathF.Floor(t);
                    // A tiny negative t rounds to 1 after the subtraction and is taken as the
                    // start.
                    if (t >= 1f) t = 0f;
                }
                return t;
            case EndOfPathInstruction.Reverse:
                if (t < 0f || t > 1f)
                {
                    float r = t - 2f * MathF.Floor(t * 0.5f); // in [0, 2)
                    // The second half of each period runs backwards: 1.25 gives 0.75, and -0.25
                    // gives r = 1.75 and then 0.25.
                    t = r > 1f ? 2f - r : r;
                }
                return Mathx.Clamp01(t);
            default:
                return Mathx.Clamp01(t);
        }
    }

    private (int index, float fraction) Bracket(float t, EndOfPathInstruction e)
    {
        t = ResolveTime(t, e);
        int n = times.Length;
        if (n == 1 || t <= 0f) return (0, 0f);
        if (t >= 1f) return (n - 1, 0f);
        // the last vertex whose time is at most t
        int lo = 0, hi = n - 1;
        // On a path with length, times[lo] <= t < times[hi] holds throughout. With times 0, 0.4,
        // 0.7, 1 and t = 0.5, lo moves to 1 and hi to 2, and the fraction is 0.1 / 0.3 = 1/3.
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (times[mid] <= t) lo = mid; else hi = mid;
        }
        float span = times[lo + 1] - times[lo];
        float f = span > 0f ? (t - times[lo]) / span : 0f;
        return (lo, Mathx.Clamp01(f));
    }

    /// <summary>Distance along the path of the point nearest to a world point (global search over the segments).</summary>
    public float GetClosestDistanceAlongPath(Vector3 worldPoint)
    {
        Closest(worldPoint, out int seg, out float f, out _);
        if (localPoints.Length == 1) return 0f;
        float a = cumulativeLengthAtEachVertex[seg], b = cumulativeLengthAtEachVertex[seg + 1];
        return a + (b - a) * f;
    }

    public float GetClosestTimeOnPath(Vector3 worldPoint)
        => length > 0f ? GetClosestDistanceAlongPath(worldPoint) / length : 0f;

    public Vector3 GetClosestPointOnPath(Vector3 worldPoint)
    {
        Closest(worldPoint, out _, out _, out var p);
        return p;
    }

    /// <summary>
    /// The nearest point on the polyline: of equally near segments the first. Runs of segments whose bounds lie
    /// farther than the best so far are passed over; the one with the nearest bounds is searched first.
    /// </summary>
    private void Closest(Vector3 q, out int segment, out float fraction, out Vector3 point)
    {
        segment = 0; fraction = 0f; point = localPoints[0];
        float best = float.PositiveInfinity;
        int blocks = _blockMin.Length;
        int segs = localPoints.Length - 1;
        if (blocks == 0) return;
        int seed = 0;
        float seedD = float.PositiveInfinity;
        for (int b = 0; b < blocks; b++)
        {
            float d = BlockDistanceSquared(b, q);
            if (d < seedD) { seedD = d; seed = b; }
        }
        // -1 marks that nothing has been found. A NaN query point fails every comparison and
        // leaves it so; the check at the end then answers with the path's start.
        segment = -1;
        SearchBlock(seed, segs, q, ref segment, ref fraction, ref point, ref best);
        for (int b = 0; b < blocks; b++)
        {
            // The strict > still searches blocks exactly as far as the best, since they may hold
            // an equally near segment with a lower index.
            if (b == seed || BlockDistanceSquared(b, q) > best) continue;
            SearchBlock(b, segs, q, ref segment, ref fraction, ref point, ref best);
        }
        if (segment < 0) { segment = 0; fraction = 0f; point = localPoints[0]; }
    }

    private void SearchBlock(int b, int segs, Vector3 q, ref int segment, ref float fraction, ref Vector3 point, ref float best)
    {
        int first = b * BlockSize, end = Math.Min(segs, first + BlockSize);
        for (int i = first; i < end; i++)
        {
            Vector3 a = localPoints[i], ab = localPoints[i + 1] - a;
            float ll = ab.LengthSquared();
            float f = ll > 0f ? Mathx.Clamp01(Vector3.Dot(q - a, ab) / ll) : 0f;
            Vector3 p = a + ab * f;
            float d = Vector3.DistanceSquared(p, q);
            // The seed block is searched out of order, so ties need the index test: if segment 35
            // was found first, segment 3 at the same distance still replaces it.
            if (d < best || (d == best && i < segment))
            {
                best = d; segment = i; fraction = f; point = p;
            }
        }
    }
}
