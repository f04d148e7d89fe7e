/*
 * Draws the shell's win and fail banners and button faces pixel by pixel, without image assets.
 * Each property paints its sprite on first read and keeps it in a static field, so later reads
 * share one instance. Banner and Face colour every pixel from the signed distance that RoundBox
 * returns, then apply the texture and wrap it as a sprite.
 */
using System.Numerics;
using Engine;

namespace Game;

/// <summary>Sprites of the shell drawn in code: banners and button faces.</summary>
public static class ShellArt
{
    private static Sprite? _winBanner, _failBanner, _winButton, _failButton;

    public static Sprite WinBanner => _winBanner ??= Banner("win banner", Color.Hex("#FFD23F"), Color.Hex("#E07F00"));
    public static Sprite FailBanner => _failBanner ??= Banner("fail banner", Color.Hex("#E63946"), Color.Hex("#9B1D2A"));
    public static Sprite WinButton => _winButton ??= Face("next button", Color.Hex("#7BC950"), Color.Hex("#4E9A2A"));
    public static Sprite FailButton => _failButton ??= Face("retry button", Color.Hex("#FF9F1C"), Color.Hex("#E07F00"));

    /// <summary>A ribbon: a rounded band with folded ends and a lighter top half.</summary>
    private static Sprite Banner(string name, Color light, Color dark)
    {
        const int w = 512, h = 160;
        var t = new Texture(w, h, name) { repeat = false };
        var centre = new Vector2(w * 0.5f, h * 0.5f);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f) - centre;
                float body = RoundBox(p, new Vector2(w * 0.40f, h * 0.36f), 22f);
                // Taking the absolute X mirrors one tail to both ends; the 14 pixel shift in Y
                // sets the tails lower than the band.
                float tails = RoundBox(new Vector2(MathF.Abs(p.X) - w * 0.40f, p.Y - 14f), new Vector2(w * 0.08f, h * 0.26f), 10f);
                float d = MathF.Min(body, tails);
                // Distance becomes alpha over one pixel, smoothing the edge: 0.5 outside gives 0,
                // on the edge 0.5, 0.5 inside 1.
                float cover = Mathx.Clamp01(0.5f - d);
                if (cover <= 0f) { t.SetPixel(x, y, Color.clear); continue; }
                var c = body <= tails ? (p.Y < 0 ? light : Color.Lerp(light, dark, 0.35f)) : dark;
                // The outer 5 pixels of the joined shape turn towards navy; where band and tail
                // overlap, the smaller distance keeps the outline off the seam.
                if (d > -5f) c = Color.Lerp(c, Color.Hex("#1D3557"), 0.55f);
                t.SetPixel(x, y, c.WithAlpha(cover));
            }
        t.Apply();
        return Sprite.FromTexture(t, name);
    }

    /// <summary>A pill-shaped button face, lighter at the top, with a darker bottom edge.</summary>
    private static Sprite Face(string name, Color top, Color edge)
    {
        const int w = 320, h = 112;
        var t = new Texture(w, h, name) { repeat = false };
        var centre = new Vector2(w * 0.5f, h * 0.5f);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f) - centre;
                // The radius equals the half height, 54, which makes the ends semicircles; the 2
                // pixel inset leaves room for the smoothed edge.
                float d = RoundBox(p, new Vector2(w * 0.5f - 2f, h * 0.5f - 2f), h * 0.5f - 2f);
                float cover = Mathx.Clamp01(0.5f - d);
                if (cover <= 0f) { t.SetPixel(x, y, Color.clear); continue; }
                // Negative Y is the upper half: white rises from none at the centre to about a
                // quarter at the top.
                var c = p.Y > h * 0.28f ? edge : Color.Lerp(top, Color.white, MathF.Max(0f, -p.Y / h) * 0.5f);
                t.SetPixel(x, y, c.WithAlpha(cover));
            }
        t.Apply();
        return Sprite.FromTexture(t, name);
    }

    /// <summary>
    /// Signed distance in pixels from a centred rounded box: negative inside, zero on the edge,
    /// positive outside.
    /// </summary>
    private static float RoundBox(Vector2 p, Vector2 half, float r)
    {
        r = MathF.Min(r, MathF.Min(half.X, half.Y));
        // At the centre of a 158 by 54 half size with radius 54, q is (-104, 0) and the result
        // -54.
        var q = new Vector2(MathF.Abs(p.X), MathF.Abs(p.Y)) - half + new Vector2(r, r);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - r;
    }
}
