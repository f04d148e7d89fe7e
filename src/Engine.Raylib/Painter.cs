/*
 * Turns a frame's 2D content into immediate raylib draw calls on whatever target is current.
 * DrawScreenLayer merges two lists by sorting order and scales them to the window, while DrawGui
 * replays a command list in list order, so later commands cover earlier ones. Both convert colours
 * through ToRl and share RoundedRect and Segments for round corners. Text goes to the shared Fonts
 * and GUI images are looked up in the TextureCache; no other state is kept between calls.
 */
using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Engine.RaylibHost;

using Image = Raylib_cs.Image;

/// <summary>
/// The 2D pass: screen rectangles and texts laid out in reference pixels (1280x720, fitted to the
/// window by its constraining side and centred), then the frame's GUI commands in window pixels.
/// </summary>
internal sealed class Painter
{
    public const float RefWidth = 1280f, RefHeight = 720f;
    private readonly Fonts _fonts;
    private readonly TextureCache _textures;

    public Painter(Fonts fonts, TextureCache textures) { _fonts = fonts; _textures = textures; }

    /// <summary>
    /// Clamping first keeps the cast within a byte, and adding 0.5 rounds to nearest instead of
    /// truncating: 0.5 gives 127.5 + 0.5 = 128.
    /// </summary>
    public static RColor ToRl(Engine.Color c) => new(
        (byte)(Mathx.Clamp01(c.r) * 255f + 0.5f), (byte)(Mathx.Clamp01(c.g) * 255f + 0.5f),
        (byte)(Mathx.Clamp01(c.b) * 255f + 0.5f), (byte)(Mathx.Clamp01(c.a) * 255f + 0.5f));

    public void DrawScreenLayer(RenderFrame f, int w, int h)
    {
        // The smaller ratio makes the whole reference area fit, and the offsets split what is left
        // over. At 1920x1200, s = min(1.5, 1.67) = 1.5, so ox = 0 and oy = (1200 - 1080) / 2 = 60.
        float s = MathF.Min(w / RefWidth, h / RefHeight);
        float ox = (w - RefWidth * s) * 0.5f, oy = (h - RefHeight * s) * 0.5f;
        // rects and texts interleave by sorting order
        int ri = 0, ti = 0;
        while (ri < f.rects.Count || ti < f.texts.Count)
        {
            // This is a merge step, so both lists must already be in ascending sortingOrder. On a
            // tie the rectangle goes first, which puts the text on top of it.
            bool rectNext = ti >= f.texts.Count || ri < f.rects.Count && f.rects[ri].sortingOrder <= f.texts[ti].sortingOrder;
            if (rectNext)
            {
                var r = f.rects[ri++];
                float fill = Mathx.Clamp01(r.fill);
                if (fill <= 0f || r.color.a <= 0f) continue;
                // Fill scales only the width, so a partly filled bar keeps its left edge and
                // shrinks from the right.
                var rect = new Rectangle(ox + r.position.X * s, oy + r.position.Y * s, r.size.X * s * fill, r.size.Y * s);
                RoundedRect(rect, r.cornerRadius * s, ToRl(r.color));
            }
            else
            {
                var t = f.texts[ti++];
                if (string.IsNullOrEmpty(t.text) || t.color.a <= 0f) continue;
                float size = t.fontSize * s;
                var anchor = new Vector2(ox + t.position.X * s, oy + t.position.Y * s);
                // a zero-size rect at the anchor point: alignment then places the text around it
                _fonts.Draw(t.text, new Rect(anchor.X, anchor.Y, 0, 0), t.alignment, size, t.bold, t.color,
                    default, 0f);
            }
        }
    }

    public static void RoundedRect(Rectangle rect, float radius, RColor c)
    {
        float m = MathF.Min(rect.Width, rect.Height);
        if (radius <= 0f || m <= 0f) { Raylib.DrawRectangleRec(rect, c); return; }
        // raylib takes roundness as a share of half the shorter side, not as pixels: radius 10 on
        // a 200x40 box gives 20 / 40 = 0.5. Larger radii stop at 1, fully round ends.
        float roundness = Mathx.Clamp01(radius * 2f / m);
        Raylib.DrawRectangleRounded(rect, roundness, Segments(radius), c);
    }

    /// <summary>
    /// Bigger corners get more segments, within 6 to 32: radius 3 gives 5, raised to 6, and radius
    /// 10 gives 10.
    /// </summary>
    private static int Segments(float radius) => Math.Clamp((int)(radius * 0.6f) + 4, 6, 32);

    public void DrawGui(List<GuiCommand> gui)
    {
        for (int i = 0; i < gui.Count; i++)
        {
            var g = gui[i];
            // A clip without a positive width and height means no clipping, not an empty area.
            bool clip = g.clip.width > 0 && g.clip.height > 0;
            if (clip) Raylib.BeginScissorMode((int)g.clip.x, (int)g.clip.y, (int)MathF.Ceiling(g.clip.width), (int)MathF.Ceiling(g.clip.height));
            // Draw may return early, but only from itself, so the scissor opened above is still
            // closed.
            Draw(in g);
            if (clip) Raylib.EndScissorMode();
        }
    }

    private void Draw(in GuiCommand g)
    {
        var r = g.rect;
        var c = ToRl(g.color);
        switch (g.kind)
        {
            case GuiKind.Label:
                if (string.IsNullOrEmpty(g.text)) return;
                float size = g.fontSize > 0 ? g.fontSize : 16;
                // An explicit font takes its own path, where bold and the outline colour are not
                // passed on.
                if (g.font != null) { _fonts.DrawFace(g.font, g.text, r, g.alignment, size, g.color); break; }
                _fonts.Draw(g.text, r, g.alignment, size, g.bold, g.color, g.outlineColor, MathF.Max(1f, size / 14f));
                break;
            case GuiKind.Box:
                Raylib.DrawRectangleRec(new Rectangle(r.x, r.y, r.width, r.height), c);
                break;
            case GuiKind.RoundedBox:
            {
                var rect = new Rectangle(r.x, r.y, r.width, r.height);
                if (g.thickness > 0f)
                {
                    float m = MathF.Min(r.width, r.height);
                    // The guard on m avoids dividing by zero for an empty box.
                    float roundness = m > 0 ? Mathx.Clamp01(g.radius * 2f / m) : 0f;
                    Raylib.DrawRectangleRoundedLinesEx(rect, roundness, Segments(g.radius), g.thickness, c);
                }
                else RoundedRect(rect, g.radius, c);
                break;
            }
            case GuiKind.Circle:
            {
                float rad = g.radius > 0 ? g.radius : MathF.Min(r.width, r.height) * 0.5f;
                Raylib.DrawCircleSector(new Vector2(r.x + r.width * 0.5f, r.y + r.height * 0.5f), rad, 0f, 360f, Math.Clamp((int)rad, 24, 96), c);
                break;
            }
            case GuiKind.Ring:
            {
                float outer = g.radius > 0 ? g.radius : MathF.Min(r.width, r.height) * 0.5f;
                // Without a thickness the band is a fifth of the outer radius: outer 50 gives
                // inner 40. A thickness beyond the radius stops at inner 0, a full disc.
                float inner = MathF.Max(0f, outer - (g.thickness > 0 ? g.thickness : outer * 0.2f));
                // Fill is the share of the circle swept from the top: 0.25 runs from -90 to 0
                // degrees, ending at the right.
                float fill = Mathx.Clamp01(g.fill);
                if (fill <= 0f) return;
                // screen y points down, so angles grow clockwise; -90 is the top
                Raylib.DrawRing(new Vector2(r.x + r.width * 0.5f, r.y + r.height * 0.5f), inner, outer, -90f, -90f + 360f * fill,
                    Math.Clamp((int)(outer * fill), 12, 96), c);
                break;
            }
            case GuiKind.Image:
            {
                if (g.texture == null) { Raylib.DrawRectangleRec(new Rectangle(r.x, r.y, r.width, r.height), c); return; }
                var tex = _textures.Get(g.texture);
                // An unset uv, with zero width and height, selects the whole texture.
                var uv = g.uv.width == 0 && g.uv.height == 0 ? new Rect(0, 0, 1, 1) : g.uv;
                float tw = g.texture.width, th = g.texture.height;
                // texture rows run top-down (row 0 is the top), uv from the top-left, as on screen
                var src = new Rectangle(uv.x * tw, uv.y * th, uv.width * tw, uv.height * th);
                // The destination is placed by its centre and the origin is half the size, so
                // rotation turns the image about its middle and an unrotated one lands exactly on
                // r.
                var dst = new Rectangle(r.x + r.width * 0.5f, r.y + r.height * 0.5f, r.width, r.height);
                Raylib.DrawTexturePro(tex, src, dst, new Vector2(r.width * 0.5f, r.height * 0.5f), g.rotation, c);
                break;
            }
        }
    }
}
