/*
 * Paints each picture by asking a function for the colour at every pixel. House and Cycle call
 * Paint on their first read and keep the textures in static fields, so later reads cost nothing.
 * Paint turns pixels into (u, v) points and hands them to an art function, which tests its shapes
 * from front to back: the first match returns its colour and the background comes last. Reordering
 * those tests therefore changes what covers what.
 */
using Engine;

namespace Game;

/// <summary>
/// The pictures of the advert boards, painted in code: bold colour blocks and simple shapes in the
/// game's palette (a car, a sun, a star, arrows, a tyre, clouds), 256x128, row 0 at the top. Made once
/// and shared by every board.
/// </summary>
public static class AdvertArt
{
    /// <summary>
    /// The art functions place shapes for a 2:1 board with its middle at u = 1, so the ratio must
    /// stay.
    /// </summary>
    public const int Width = 256, Height = 128;

    private static Texture? _house;
    private static Texture[]? _cycle;

    /// <summary>The board's own picture, shown until its cycle begins: a big parking "P".</summary>
    public static Texture House => _house ??= Paint("advert-house", HouseArt);

    /// <summary>The eight pictures the boards cycle through.</summary>
    public static IReadOnlyList<Texture> Cycle => _cycle ??= new[]
    {
        Paint("advert-car", (u, v) => Car(u, v, Palette.Orange, Color.white, Palette.DeepBlue)),
        Paint("advert-sun", SunArt),
        Paint("advert-star", StarArt),
        Paint("advert-arrows", ArrowArt),
        Paint("advert-tyre", TyreArt),
        Paint("advert-red-car", (u, v) => Car(u, v, Color.Hex("#FFD23F"), Palette.Red, Palette.DeepBlue)),
        Paint("advert-clouds", CloudArt),
        Paint("advert-bands", BandArt),
    };

    /// <summary>
    /// Samples each pixel once, at its centre. Both axes are divided by Height, which keeps discs
    /// round; u runs from about 0.004 to 1.996.
    /// </summary>
    private static Texture Paint(string name, Func<float, float, Color> art)
    {
        var t = new Texture(Width, Height, name) { repeat = false };
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                // u across 0..2 (the board is twice as wide as high), v down 0..1
                float u = (x + 0.5f) / Height, v = (y + 0.5f) / Height;
                var c = art(u, v);
                // a cream frame round every picture
                if (x < 5 || y < 5 || x >= Width - 5 || y >= Height - 5) c = Palette.Cream;
                t.SetPixel(x, y, c);
            }
        t.Apply();
        return t;
    }

    private static bool Disc(float u, float v, float cu, float cv, float r) => (u - cu) * (u - cu) + (v - cv) * (v - cv) <= r * r;
    private static bool Box(float u, float v, float u0, float v0, float u1, float v1) => u >= u0 && u <= u1 && v >= v0 && v <= v1;

    /// <summary>
    /// Clamps the point to the box shrunk by r and accepts it within r of the result, which cuts
    /// only the corners. With the car body's corner at (0.45, 0.45) and r = 0.08, (0.46, 0.46)
    /// clamps to (0.53, 0.53), 0.099 away, and is outside. r must not exceed half the shorter side,
    /// or Math.Clamp throws.
    /// </summary>
    private static bool RoundBox(float u, float v, float u0, float v0, float u1, float v1, float r)
    {
        if (!Box(u, v, u0, v0, u1, v1)) return false;
        float cu = Math.Clamp(u, u0 + r, u1 - r), cv = Math.Clamp(v, v0 + r, v1 - r);
        return Disc(u, v, cu, cv, r);
    }

    private static Color HouseArt(float u, float v)
    {
        var bg = Palette.DeepBlue;
        // Changes only the background, so the bays tested later still show on the circle.
        if (Disc(u, v, 1.45f, 0.5f, 0.36f)) bg = Color.Hex("#2F6FDB");
        // the P: a stem and a bowl
        bool stem = Box(u, v, 0.3f, 0.18f, 0.46f, 0.84f);
        bool bowlOut = Disc(u, v, 0.6f, 0.38f, 0.22f) && u >= 0.4f, bowlIn = Disc(u, v, 0.6f, 0.38f, 0.09f) && u >= 0.4f;
        bool top = Box(u, v, 0.3f, 0.16f, 0.6f, 0.3f) && !Disc(u, v, 0.6f, 0.38f, 0.09f);
        if (stem || (bowlOut && !bowlIn) || top && u <= 0.6f) return Color.white;
        // three bays in the circle
        for (int i = 0; i < 3; i++)
            if (Box(u, v, 1.22f + i * 0.17f, 0.34f, 1.25f + i * 0.17f, 0.66f)) return Color.white;
        return bg;
    }

    private static Color Car(float u, float v, Color bg, Color body, Color dark)
    {
        if (Box(u, v, 0f, 0.82f, 2f, 0.88f)) return dark;                                  // the road line
        // Wheels come before the body so that they cover its lower edge; they reach down to 0.7 +
        // 0.12 = 0.82, the top of the road line.
        if (Disc(u, v, 0.72f, 0.7f, 0.12f) || Disc(u, v, 1.32f, 0.7f, 0.12f))
            return Disc(u, v, 0.72f, 0.7f, 0.05f) || Disc(u, v, 1.32f, 0.7f, 0.05f) ? Color.Hex("#C9C4B8") : dark;
        if (RoundBox(u, v, 0.45f, 0.45f, 1.6f, 0.7f, 0.08f)) return body;
        if (RoundBox(u, v, 0.7f, 0.26f, 1.3f, 0.5f, 0.07f))
            return Box(u, v, 0.78f, 0.31f, 0.98f, 0.45f) || Box(u, v, 1.03f, 0.31f, 1.22f, 0.45f) ? Palette.Sky : body;
        return bg;
    }

    private static Color SunArt(float u, float v)
    {
        float wave = 0.72f + 0.04f * MathF.Sin(u * 14f);
        // v grows downwards, so this is the part below the wave. Testing it first hides the bottom
        // of the sun.
        if (v > wave) return v > wave + 0.1f && v < wave + 0.14f ? Color.white : Color.Hex("#1F9E93");
        if (Disc(u, v, 1f, 0.62f, 0.3f)) return Color.Hex("#FFD23F");
        float a = MathF.Atan2(v - 0.62f, u - 1f);
        // Twelve rays in the ring outside the disc. The whole multiplier keeps the pattern
        // unbroken where Atan2 jumps from pi to -pi.
        if (Disc(u, v, 1f, 0.62f, 0.46f) && MathF.Sin(a * 12f) > 0.55f) return Color.Hex("#FFE98A");
        return Palette.Slide;
    }

    private static Color StarArt(float u, float v)
    {
        float du = u - 1f, dv = v - 0.5f;
        float r = MathF.Sqrt(du * du + dv * dv), a = MathF.Atan2(dv, du) + MathF.PI / 2f;
        // The cosine peaks every 72 degrees, giving five tips of radius 0.36 with dips to 0.2
        // between them; a is 0 straight up, so one tip points there. The cube narrows the tips.
        float edge = 0.2f + 0.16f * MathF.Pow(MathF.Abs(MathF.Cos(a * 2.5f)), 3f);
        if (r < edge) return Color.Hex("#FFD23F");
        if (MathF.Abs(dv) < 0.05f && MathF.Abs(du) > 0.5f && MathF.Abs(du) < 0.9f) return Color.white;
        return Palette.Red;
    }

    private static Color ArrowArt(float u, float v)
    {
        for (int i = 0; i < 3; i++)
        {
            float x = u - (0.45f + i * 0.45f);
            // d grows away from the middle row and shifts the 0.14 wide stroke to the right, so
            // each chevron has its point on the left.
            float d = MathF.Abs(v - 0.5f) * 0.7f;
            if (x > d - 0.12f && x < d + 0.02f && MathF.Abs(v - 0.5f) < 0.32f) return Palette.Orange;
        }
        return Palette.DeepBlue;
    }

    private static Color TyreArt(float u, float v)
    {
        if (Disc(u, v, 1f, 0.5f, 0.36f))
        {
            if (!Disc(u, v, 1f, 0.5f, 0.2f))
            {
                // Sixteen lighter bars round the tread, between radii 0.2 and 0.36.
                float a = MathF.Atan2(v - 0.5f, u - 1f);
                return MathF.Sin(a * 16f) > 0.6f ? Color.Hex("#3A3F4B") : Color.Hex("#2B2D42");
            }
            return Disc(u, v, 1f, 0.5f, 0.07f) ? Color.Hex("#2B2D42") : Color.Hex("#C9C4B8");
        }
        return MathF.Sin((u + v) * 18f) > 0.7f ? Color.Hex("#6FD06F") : Palette.GrassLight;
    }

    private static Color CloudArt(float u, float v)
    {
        if (Box(u, v, 0f, 0.78f, 2f, 0.9f)) return Palette.DeepBlue;
        bool cloud = Disc(u, v, 0.5f, 0.45f, 0.16f) || Disc(u, v, 0.7f, 0.38f, 0.2f) || Disc(u, v, 0.9f, 0.47f, 0.14f)
            || Disc(u, v, 1.3f, 0.3f, 0.12f) || Disc(u, v, 1.46f, 0.26f, 0.15f) || Disc(u, v, 1.6f, 0.32f, 0.1f);
        return cloud ? Palette.Cream : Palette.Sky;
    }

    private static Color BandArt(float u, float v)
    {
        // Adding v slants the bands, each a third of a unit wide in u. At (1, 0.5), s = 3.9 gives
        // k = 3, cream; the mask repeats the four bands from s = 4.
        float s = (u + v * 0.6f) * 3f;
        int k = (int)MathF.Floor(s) & 3;
        return k switch { 0 => Palette.Orange, 1 => Palette.Cream, 2 => Palette.Red, _ => Palette.Cream };
    }
}
