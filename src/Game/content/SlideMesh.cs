using System.Numerics;
using Engine;

namespace Game;

/// <summary>
/// The slide trough extruded along the race path. Each ring lies in the frame Euler(pitch, yaw, 0) of
/// the path at its distance (the right vector the cars use); the trough's walls rise at the roll the
/// cars take at each deviation, so a car lies flat on the surface wherever it steers.
/// </summary>
public static class SlideMesh
{
    public const float RingSpacing = 1.5f;
    public const int InnerSteps = 24;

    public static readonly Color Turquoise = Color.Hex("#2EC4B6");
    public static readonly Color DeepTurquoise = Color.Hex("#1F9E93");
    public static readonly Color Stripe = Color.Hex("#F4FBFA");
    public static readonly Color Shell = Color.Hex("#CFEFEA");
    public static readonly Color Under = Color.Hex("#6FA8A2");

    /// <summary>Height of the trough surface above its bottom at a lateral offset (the walls' slope matches the cars' roll, 45° × u²).</summary>
    public static float SurfaceHeight(float x, float halfWidth)
    {
        float u = MathF.Min(MathF.Abs(x) / halfWidth, 1f);
        const int n = 64;
        float h = 0f, du = u / n;
        for (int i = 0; i < n; i++)
        {
            float m = (i + 0.5f) * du;
            h += MathF.Tan(MathF.PI / 4f * m * m) * du;
        }
        h *= halfWidth;
        float beyond = MathF.Abs(x) - halfWidth;
        if (beyond > 0) h += beyond;   // 45° past the edge of the trough
        return h;
    }

    /// <summary>The closed cross-section, outside of the solid on the left of travel: (x, height above the bottom, colour).</summary>
    public static List<(Vector2 p, Color c)> Profile(float halfWidth)
    {
        var pts = new List<(Vector2, Color)>();
        float edge = halfWidth, wall = halfWidth * 1.2f, rim = wall + 0.3f;
        float rimH = SurfaceHeight(wall, halfWidth);
        // colours belong to the segment that starts at the point
        pts.Add((new Vector2(-rim, rimH), Stripe));
        pts.Add((new Vector2(-wall, rimH), Turquoise));
        pts.Add((new Vector2(-(edge + wall) * 0.5f, SurfaceHeight((edge + wall) * 0.5f, halfWidth)), Turquoise));
        for (int k = 0; k <= InnerSteps; k++)
        {
            float u = -1f + 2f * k / InnerSteps;
            float x = u * halfWidth;
            float mid = MathF.Abs(u + 1f / InnerSteps);
            Color c = mid < 0.3f ? DeepTurquoise : mid > 0.82f && mid < 0.92f ? Stripe : Turquoise;
            if (k == InnerSteps) c = Turquoise;
            pts.Add((new Vector2(x, SurfaceHeight(x, halfWidth)), c));
        }
        pts.Add((new Vector2((edge + wall) * 0.5f, SurfaceHeight((edge + wall) * 0.5f, halfWidth)), Turquoise));
        pts.Add((new Vector2(wall, rimH), Stripe));
        pts.Add((new Vector2(rim, rimH), Shell));
        pts.Add((new Vector2(rim, -0.4f), Under));
        pts.Add((new Vector2(-rim, -0.4f), Shell));
        pts.Add((new Vector2(-rim, rimH), Stripe));   // closes the loop
        return pts;
    }

    /// <summary>The frame of the slide at a distance: path point, right and up of Euler(pitch, yaw, 0).</summary>
    public static (Vector3 point, Vector3 right, Vector3 up) Frame(VertexPath path, float d)
    {
        var p = path.GetPointAtDistance(d, EndOfPathInstruction.Stop);
        var e = path.GetRotationAtDistance(d, EndOfPathInstruction.Stop).EulerAngles();
        var q = Rot.Euler(e.X, e.Y, 0f);
        return (p, q.Rotate(Vec3.Right), q.Rotate(Vec3.Up));
    }

    /// <summary>One chunk of the slide between two distances, in world coordinates.</summary>
    public static Mesh Build(VertexPath path, float from, float to, float halfWidth, float pathHeight)
    {
        var prof = Profile(halfWidth);
        int rings = Math.Max(2, (int)MathF.Ceiling((to - from) / RingSpacing) + 1);
        var frames = new (Vector3 p, Vector3 r, Vector3 u)[rings];
        var dist = new float[rings];
        for (int i = 0; i < rings; i++)
        {
            dist[i] = from + (to - from) * i / (rings - 1);
            frames[i] = Frame(path, dist[i]);
        }
        var b = new Primitives.Builder();
        for (int s = 0; s + 1 < prof.Count; s++)
        {
            var (a2, col) = prof[s];
            var b2 = prof[s + 1].p;
            var t = b2 - a2;
            if (t.LengthSquared() < 1e-8f) continue;
            var n2 = Vector2.Normalize(new Vector2(-t.Y, t.X));
            int start = b.v.Count, tstart = b.t.Count;
            for (int i = 0; i < rings; i++)
            {
                var (p, r, u) = frames[i];
                // soft bands along the length make speed and curvature readable
                float band = ((int)MathF.Floor(dist[i] / 6f) & 1) == 0 ? 1f : 0.93f;
                b.color = new Color(col.r * band, col.g * band, col.b * band, 1f);
                var nrm = Vector3.Normalize(r * n2.X + u * n2.Y);
                b.Vertex(p + r * a2.X + u * (a2.Y - pathHeight), nrm, new Vector2(a2.X / 4f, dist[i] / 4f));
                b.Vertex(p + r * b2.X + u * (b2.Y - pathHeight), nrm, new Vector2(b2.X / 4f, dist[i] / 4f));
            }
            for (int i = 0; i + 1 < rings; i++)
            {
                int i0 = start + i * 2, i1 = i0 + 1, j0 = i0 + 2, j1 = i0 + 3;
                b.Tri(i0, j0, i1);
                b.Tri(i1, j0, j1);
            }
            Primitives.FixWinding(b, tstart);
        }
        return b.Build("slide");
    }
}
