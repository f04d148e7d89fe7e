/*
 * Each shape is a function giving the signed distance in pixels from a point to its edge, and
 * FromDistance samples it once per pixel to get coverage and colour. The nested Sd helpers supply
 * the basic distances, which the makers combine: Min joins shapes, Max with a negated distance
 * cuts one out, and a constant added or subtracted shrinks or grows the result. The cached
 * properties run their maker on first read, while Circle, Ring, RoundedRect and FromDistance build
 * a new texture on each call. Y grows downwards throughout.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// Sprites drawn in code: anti-aliased RGBA textures built from distance functions. The icons are
/// white (tint them with the image colour) unless they carry their own outline colour. Each is made
/// once and shared.
/// </summary>
public static class UiSprites
{
    private static readonly Color Outline = Color.Hex("#1D3557");

    /// <summary>
    /// Filled on first read and then kept, so changing a pixel in one of these textures changes it
    /// for every user.
    /// </summary>
    private static Texture? _circle, _ring, _rounded, _hand, _padlock, _check, _star, _arrow;

    public static Texture CircleTexture => _circle ??= Circle(128);
    public static Texture RingTexture => _ring ??= Ring(128, 14);
    public static Texture RoundedRectTexture => _rounded ??= RoundedRect(128, 128, 28);
    /// <summary>A pointing hand (index finger up), white with a deep-blue outline; the fingertip is at the top centre.</summary>
    public static Texture Hand => _hand ??= MakeHand(160);
    public static Texture Padlock => _padlock ??= MakePadlock(128);
    public static Texture CheckMark => _check ??= MakeCheck(128);
    public static Texture Star => _star ??= MakeStar(128);
    /// <summary>An arrow pointing right.</summary>
    public static Texture Arrow => _arrow ??= MakeArrow(128);

    // ---------------------------------------------------------------- shapes

    public static Texture Circle(int size)
    {
        // The radius stops one pixel short of the border to leave room for the soft edge: size 128
        // gives centre 64 and radius 63.
        float r = size * 0.5f - 1f, c = size * 0.5f;
        return FromDistance(size, size, "circle", (x, y) => Vector2.Distance(new(x, y), new(c, c)) - r, Color.white);
    }

    public static Texture Ring(int size, float thickness)
    {
        // r is the middle line of the band. Size 128 and thickness 14 give r = 56, so the band
        // runs from 49 to 63.
        float c = size * 0.5f, r = size * 0.5f - 1f - thickness * 0.5f;
        return FromDistance(size, size, "ring", (x, y) => MathF.Abs(Vector2.Distance(new(x, y), new(c, c)) - r) - thickness * 0.5f, Color.white);
    }

    public static Texture RoundedRect(int width, int height, float radius)
    {
        var half = new Vector2(width * 0.5f - 1f, height * 0.5f - 1f);
        var centre = new Vector2(width * 0.5f, height * 0.5f);
        return FromDistance(width, height, "rounded rect", (x, y) => Sd.RoundBox(new Vector2(x, y) - centre, half, radius), Color.white);
    }

    private static Texture MakeHand(int size)
    {
        // Points are laid out on a 160-unit grid. Radii and blend widths must scale by s too, or
        // the distances would no longer match the output pixels.
        float s = size / 160f;
        Vector2 P(float x, float y) => new(x * s, y * s);
        float D(float x, float y)
        {
            var p = new Vector2(x, y);
            float palm = Sd.RoundBox(p - P(84, 112), P(34, 30), 18 * s);
            float index = Sd.Capsule(p, P(70, 22), P(70, 100), 12 * s);
            float middle = Sd.Capsule(p, P(93, 72), P(93, 104), 11 * s);
            float ring = Sd.Capsule(p, P(112, 78), P(112, 106), 10 * s);
            float little = Sd.Capsule(p, P(128, 86), P(128, 108), 9 * s);
            float thumb = Sd.Capsule(p, P(36, 100), P(58, 122), 11 * s);
            float cuff = Sd.RoundBox(p - P(86, 146), P(30, 10), 4 * s);
            // The fingers are joined with a plain Min, so the distance stays near zero where they
            // meet (index and middle touch at x = 82) and the 4-unit outline draws a dark line
            // between them. SmoothMin melts them into the palm, then adds the thumb; the cuff
            // keeps a hard join.
            return MathF.Min(Sd.SmoothMin(Sd.SmoothMin(MathF.Min(MathF.Min(index, middle), MathF.Min(ring, little)), palm, 4 * s), thumb, 6 * s), cuff);
        }
        return FromDistance(size, size, "hand", D, Color.white, Outline, 4f * s);
    }

    private static Texture MakePadlock(int size)
    {
        float s = size / 128f;
        float D(float x, float y)
        {
            var p = new Vector2(x, y);
            float body = Sd.RoundBox(p - new Vector2(64 * s, 84 * s), new Vector2(40 * s, 32 * s), 10 * s);
            // shackle: the upper half of a ring, with legs down into the body
            var q = p - new Vector2(64 * s, 48 * s);
            // Above the shackle's centre this is a ring of radii 16 to 32; below it, two vertical
            // bars of the same width that continue the ring's ends.
            float arc = q.Y < 0 ? MathF.Abs(q.Length() - 24 * s) - 8 * s : MathF.Abs(MathF.Abs(q.X) - 24 * s) - 8 * s;
            // Cuts the legs off at y = 68, inside the body, whose top is at y = 52.
            if (q.Y > 20 * s) arc = MathF.Max(arc, q.Y - 20 * s);
            float hole = MathF.Min(Vector2.Distance(p, new Vector2(64 * s, 78 * s)) - 8 * s, Sd.RoundBox(p - new Vector2(64 * s, 92 * s), new Vector2(4 * s, 12 * s), 2 * s));
            return MathF.Max(MathF.Min(body, arc), -hole);
        }
        return FromDistance(size, size, "padlock", D, Color.white);
    }

    private static Texture MakeCheck(int size)
    {
        float s = size / 128f;
        float D(float x, float y)
        {
            var p = new Vector2(x, y);
            return MathF.Min(Sd.Capsule(p, new Vector2(26 * s, 66 * s), new Vector2(52 * s, 94 * s), 11 * s),
                             Sd.Capsule(p, new Vector2(52 * s, 94 * s), new Vector2(102 * s, 34 * s), 11 * s));
        }
        return FromDistance(size, size, "check", D, Color.white);
    }

    private static Texture MakeStar(int size)
    {
        var pts = new Vector2[10];
        float c = size * 0.5f, ro = size * 0.48f, ri = ro * 0.45f;
        for (int i = 0; i < 10; i++)
        {
            // Starts straight up and steps 36 degrees, so even points are tips and odd ones the
            // notches between them.
            float a = -MathF.PI / 2f + i * MathF.PI / 5f;
            float r = i % 2 == 0 ? ro : ri;
            pts[i] = new Vector2(c + MathF.Cos(a) * r, c + 2f + MathF.Sin(a) * r);
        }
        return FromDistance(size, size, "star", (x, y) => Sd.Polygon(new Vector2(x, y), pts) + 1f, Color.white);
    }

    private static Texture MakeArrow(int size)
    {
        float s = size / 128f;
        var head = new[] { new Vector2(70 * s, 24 * s), new Vector2(112 * s, 64 * s), new Vector2(70 * s, 104 * s) };
        float D(float x, float y)
        {
            var p = new Vector2(x, y);
            float shaft = Sd.RoundBox(p - new Vector2(50 * s, 64 * s), new Vector2(34 * s, 13 * s), 6 * s);
            // Subtracting 4 units grows the triangle and rounds its corners, moving the tip from x
            // = 112 to 116.
            float tip = Sd.Polygon(p, head) - 4 * s;
            return MathF.Min(shaft, tip);
        }
        return FromDistance(size, size, "arrow", D, Color.white);
    }

    // ---------------------------------------------------------------- rasterising

    /// <summary>
    /// Fills a texture from a distance function (pixels; negative inside), anti-aliased over one pixel.
    /// With an outline width, the outer band of the shape takes the outline colour. Row 0 is the top.
    /// </summary>
    public static Texture FromDistance(int width, int height, string name, Func<float, float, float> distance, Color fill, Color outline = default, float outlineWidth = 0f)
    {
        var t = new Texture(width, height, name) { repeat = false, filter = true };
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                float d = distance(x + 0.5f, y + 0.5f);
                // Coverage is 1 at half a pixel inside the edge, 0.5 on it and 0 at half a pixel
                // outside.
                float cover = Mathx.Clamp01(0.5f - d);
                if (cover <= 0f) { t.SetPixel(x, y, Color.clear); continue; }
                var col = fill;
                // The outline lies within the shape, so it adds no size. With width 4, depth 3.5
                // is still pure outline and depth 4.5 is pure fill.
                if (outlineWidth > 0f) col = Color.Lerp(outline, fill, Mathx.Clamp01(-d - outlineWidth + 0.5f));
                // straight (not premultiplied) alpha; keep the colour of the edge pixel
                t.SetPixel(x, y, new Color(col.r, col.g, col.b, col.a * cover));
            }
        t.Apply();
        return t;
    }

    /// <summary>Signed distances of simple shapes.</summary>
    private static class Sd
    {
        public static float RoundBox(Vector2 p, Vector2 half, float r)
        {
            // A radius above the smaller half extent would turn the inner box inside out, so it is
            // capped there.
            r = MathF.Min(r, MathF.Min(half.X, half.Y));
            var q = new Vector2(MathF.Abs(p.X), MathF.Abs(p.Y)) - half + new Vector2(r, r);
            var outside = Vector2.Max(q, Vector2.Zero).Length();
            return outside + MathF.Min(MathF.Max(q.X, q.Y), 0f) - r;
        }

        public static float Capsule(Vector2 p, Vector2 a, Vector2 b, float r)
        {
            var pa = p - a; var ba = b - a;
            // h is the nearest place on the segment, from 0 at a to 1 at b. The floor avoids
            // dividing by zero when a equals b, which gives a circle.
            float h = Mathx.Clamp01(Vector2.Dot(pa, ba) / MathF.Max(1e-6f, Vector2.Dot(ba, ba)));
            return (pa - ba * h).Length() - r;
        }

        public static float SmoothMin(float a, float b, float k)
        {
            // k must be above zero. Inputs k or more apart give the plain minimum; equal inputs
            // give that value less k / 4, which fills the crease.
            float h = Mathx.Clamp01(0.5f + 0.5f * (b - a) / k);
            return b + (a - b) * h - k * h * (1f - h);
        }

        public static float Polygon(Vector2 p, Vector2[] v)
        {
            // d holds squared distances until the return, so only one square root is taken.
            float d = Vector2.DistanceSquared(p, v[0]);
            float sign = 1f;
            for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
            {
                var e = v[j] - v[i]; var w = p - v[i];
                var b = w - e * Mathx.Clamp01(Vector2.Dot(w, e) / Vector2.Dot(e, e));
                d = MathF.Min(d, Vector2.Dot(b, b));
                // An edge that crosses the point's row on one side of it flips the sign, so an odd
                // number of crossings means inside, for either winding. Pairing >= with < counts a
                // shared corner once.
                bool c1 = p.Y >= v[i].Y, c2 = p.Y < v[j].Y, c3 = e.X * w.Y > e.Y * w.X;
                if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) sign = -sign;
            }
            return sign * MathF.Sqrt(d);
        }
    }
}
