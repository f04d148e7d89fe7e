/*
 * Builds four 128-pixel icons from signed distances, negative inside a shape and positive outside.
 * Each property gives Draw a function made of boxes, a triangle or circles: the smaller of two
 * distances joins shapes, the larger with one negated cuts a hole. Textures are drawn on first
 * read and kept.
 */
using System.Numerics;
using Engine;

namespace Game;

/// <summary>The parking screen's icons, drawn in code in the shell's flat white style.</summary>
public static class ParkingArt
{
    private static Texture? _pause, _camera, _flag, _respawn;

    public static Texture Pause => _pause ??= Draw("pause", (p, s) => MathF.Min(
        Box(p - new Vector2(46, 64) * s, new Vector2(12, 36) * s, 5 * s),
        Box(p - new Vector2(82, 64) * s, new Vector2(12, 36) * s, 5 * s)));

    public static Texture Camera => _camera ??= Draw("camera", (p, s) =>
    {
        float body = Box(p - new Vector2(64, 70) * s, new Vector2(44, 30) * s, 10 * s);
        float top = Box(p - new Vector2(64, 38) * s, new Vector2(18, 10) * s, 4 * s);
        float lens = Vector2.Distance(p, new Vector2(64, 70) * s) - 17 * s;
        return MathF.Max(MathF.Min(body, top), -lens);
    });

    public static Texture Flag => _flag ??= Draw("checkpoint", (p, s) =>
    {
        float pole = Box(p - new Vector2(36, 64) * s, new Vector2(6, 46) * s, 3 * s);
        float cloth = Box(p - new Vector2(68, 42) * s, new Vector2(30, 22) * s, 4 * s);
        return MathF.Min(pole, cloth);
    });

    public static Texture Respawn => _respawn ??= Draw("respawn", (p, s) =>
    {
        // three quarters of a ring with an arrow head where it opens
        var c = new Vector2(64, 66) * s;
        var q = p - c;
        float ring = MathF.Abs(q.Length() - 34 * s) - 9 * s;
        // In this quarter, points more than 2 units from both axes count as outside, so the ring
        // opens; the 2 units kept run under the arrow head's base.
        if (q.X > 0 && q.Y < 0) ring = MathF.Max(ring, MathF.Min(q.X, -q.Y) - 2 * s);
        float head = Tri(p, new Vector2(64, 8) * s, new Vector2(94, 32) * s, new Vector2(64, 56) * s);
        return MathF.Min(ring, head);
    });

    private static Texture Draw(string name, Func<Vector2, float, float> d)
    {
        const int size = 128;
        float s = size / 128f;
        return UiSprites.FromDistance(size, size, name, (x, y) => d(new Vector2(x, y), s), Color.white);
    }

    private static float Box(Vector2 p, Vector2 half, float r)
    {
        r = MathF.Min(r, MathF.Min(half.X, half.Y));
        var q = new Vector2(MathF.Abs(p.X), MathF.Abs(p.Y)) - half + new Vector2(r, r);
        // Outside, the first term is the distance; inside it is zero and the second gives the
        // depth: at the centre of a pause bar q is (-7, -31), so the result is -7 - 5 = -12.
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - r;
    }

    /// <summary>Distance to a triangle (negative inside), given counter-clockwise or clockwise.</summary>
    private static float Tri(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        float Edge(Vector2 u, Vector2 v)
        {
            var e = v - u; var w = p - u;
            var n = Vector2.Normalize(new Vector2(e.Y, -e.X));
            return Vector2.Dot(w, n);
        }
        float d = MathF.Max(MathF.Max(Edge(a, b), Edge(b, c)), Edge(c, a));
        float d2 = MathF.Max(MathF.Max(Edge(a, c), Edge(c, b)), Edge(b, a));
        // Only the winding whose normals point outward can go negative; the other maximum is
        // positive everywhere, so the smaller has the right sign either way.
        return MathF.Min(d, d2);
    }
}
