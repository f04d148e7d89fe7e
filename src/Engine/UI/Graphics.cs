using System.Numerics;

namespace Engine;

public enum SpriteShape { Texture, RoundedRect, Circle, Ring }

/// <summary>
/// What an image shows: a texture (a part of it, by <see cref="uv"/>), or a shape drawn by the
/// renderer: a rounded rectangle, a circle or a ring. Radius and thickness are in canvas units.
/// </summary>
public sealed class Sprite
{
    public readonly SpriteShape shape;
    public readonly Texture? texture;
    public readonly Rect uv;
    public readonly float radius;
    public readonly float thickness;
    public string name;

    private Sprite(SpriteShape shape, Texture? texture, Rect uv, float radius, float thickness, string name)
    {
        this.shape = shape; this.texture = texture; this.uv = uv; this.radius = radius; this.thickness = thickness; this.name = name;
    }

    public static Sprite FromTexture(Texture t, string? name = null) => new(SpriteShape.Texture, t, new Rect(0, 0, 1, 1), 0, 0, name ?? t.name);
    public static Sprite FromTexture(Texture t, Rect uv, string? name = null) => new(SpriteShape.Texture, t, uv, 0, 0, name ?? t.name);
    public static Sprite RoundedRect(float radius) => new(SpriteShape.RoundedRect, null, default, MathF.Max(0f, radius), 0, "rounded");
    public static Sprite Circle() => new(SpriteShape.Circle, null, default, 0, 0, "circle");
    public static Sprite Ring(float thickness) => new(SpriteShape.Ring, null, default, 0, MathF.Max(0f, thickness), "ring");

    /// <summary>Width over height of the texture part (1 for shapes).</summary>
    public float aspect => texture == null ? 1f : texture.width * MathF.Max(uv.width, 1e-6f) / MathF.Max(1f, texture.height * MathF.Max(uv.height, 1e-6f));

    public static implicit operator Sprite(Texture t) => FromTexture(t);
    public override string ToString() => name;
}

/// <summary>A visible UI element: a colour, an alpha and whether it catches the pointer.</summary>
public abstract class Graphic : Component, ITweenAlpha
{
    public Color color = Color.white;
    /// <summary>When on, the element catches the pointer (and blocks what lies beneath it).</summary>
    public bool raycastTarget = true;

    /// <summary>Tint from the control that uses this graphic (pressed, disabled); set by the UI system.</summary>
    internal Color stateTint = Color.white;

    public float alpha
    {
        get => color.a;
        set => color = color.WithAlpha(value);
    }

    public RectTransform rectTransform => UiSystem.RectOf(gameObject);

    public override void Awake() => _ = rectTransform;

    /// <summary>Adds this element's drawing; <paramref name="groupAlpha"/> is the product of the canvas groups above.</summary>
    internal abstract void Emit(UiDrawContext ctx, RectTransform rt, float groupAlpha);
}

public enum ImageType { Simple, Filled }
public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>
/// A coloured box, a shape or a texture. Filled images draw a part: horizontal from the left,
/// vertical from the bottom, or radial clockwise from the top.
/// </summary>
public sealed class Image : Graphic
{
    public Sprite? sprite;
    public ImageType type = ImageType.Simple;
    public FillMethod fillMethod = FillMethod.Horizontal;
    private float _fillAmount = 1f;
    /// <summary>Keeps the texture's proportions inside the box.</summary>
    public bool preserveAspect;
    /// <summary>Soft drop shadow under the image; none while its alpha is 0.</summary>
    public Color shadowColor = Color.clear;
    /// <summary>Shadow offset in canvas units (y up, so negative drops it).</summary>
    public Vector2 shadowOffset = new(0f, -6f);
    public float shadowSoftness = 10f;
    /// <summary>Outline drawn round rounded-rect, circle and box shapes when above 0 (canvas units).</summary>
    public float outlineWidth;
    public Color outlineColor = Color.clear;

    /// <summary>0..1 of the image drawn when filled; values outside are clamped.</summary>
    public float fillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0f : Mathx.Clamp01(value);
    }

    /// <summary>Shorthand for a texture sprite.</summary>
    public Texture? texture
    {
        get => sprite?.texture;
        set => sprite = value == null ? null : Sprite.FromTexture(value);
    }

    internal override void Emit(UiDrawContext ctx, RectTransform rt, float groupAlpha)
    {
        var c = color * stateTint;
        c.a *= groupAlpha;
        Vector2 min = rt.localMin, max = rt.localMax;
        if (preserveAspect && sprite != null && sprite.shape == SpriteShape.Texture)
        {
            float w = max.X - min.X, h = max.Y - min.Y, a = sprite.aspect;
            if (w > 0 && h > 0)
            {
                if (w / h > a) { float nw = h * a; min.X += (w - nw) * 0.5f; max.X = min.X + nw; }
                else { float nh = w / a; min.Y += (h - nh) * 0.5f; max.Y = min.Y + nh; }
            }
        }
        var (rect, rot, sc) = UiLayout.Place(rt.toScreen, min, max);
        if (rect.width <= 0.01f || rect.height <= 0.01f) return;
        bool filled = type == ImageType.Filled;
        if (filled && _fillAmount <= 0f) return;
        var shape = sprite?.shape ?? SpriteShape.RoundedRect;
        float radius = sprite == null ? 0f : MathF.Min(sprite.radius * sc, MathF.Min(rect.width, rect.height) * 0.5f);

        if (shadowColor.a > 0f && c.a > 0f)
        {
            var sc2 = shadowColor; sc2.a *= groupAlpha * color.a;
            var off = new Vector2(shadowOffset.X * sc, -shadowOffset.Y * sc);
            float soft = MathF.Max(0f, shadowSoftness * sc);
            const int Steps = 4;
            for (int i = Steps - 1; i >= 0; i--)
            {
                float grow = soft * (i + 1) / Steps;
                var r = new Rect(rect.x + off.X - grow * 0.5f, rect.y + off.Y - grow * 0.5f, rect.width + grow, rect.height + grow);
                var col = sc2; col.a = sc2.a / Steps * 1.6f * (1f - i / (float)(Steps + 1));
                if (shape == SpriteShape.Circle || shape == SpriteShape.Ring)
                    ctx.Add(new GuiCommand { kind = GuiKind.Circle, rect = r, color = col, radius = r.width * 0.5f });
                else
                    ctx.Add(new GuiCommand { kind = GuiKind.RoundedBox, rect = r, color = col, radius = radius + grow * 0.5f, rotation = rot });
            }
        }

        if (c.a <= 0f && outlineColor.a <= 0f) return;
        float fill = filled ? _fillAmount : 1f;
        Rect clip = default;
        Rect drawRect = rect;
        if (filled && fill < 1f && fillMethod != FillMethod.Radial360 && rot == 0f)
        {
            if (fillMethod == FillMethod.Horizontal)
            {
                clip = new Rect(rect.x, rect.y, rect.width * fill, rect.height);
                // a rounded bar keeps its rounded end while it grows
                if (shape == SpriteShape.RoundedRect && sprite != null)
                    drawRect.width = MathF.Max(rect.width * fill, MathF.Min(2f * radius, rect.width));
            }
            else
            {
                float h = rect.height * fill;
                clip = new Rect(rect.x, rect.y + rect.height - h, rect.width, h);
                if (shape == SpriteShape.RoundedRect && sprite != null)
                {
                    float dh = MathF.Max(h, MathF.Min(2f * radius, rect.height));
                    drawRect = new Rect(rect.x, rect.y + rect.height - dh, rect.width, dh);
                }
            }
        }
        if (ctx.clip.width > 0f) clip = clip.width > 0f ? UiDrawContext.Intersect(clip, ctx.clip) : ctx.clip;

        bool radial = filled && fillMethod == FillMethod.Radial360 && fill < 1f;
        switch (shape)
        {
            case SpriteShape.Texture:
                if (c.a > 0f)
                    ctx.Add(new GuiCommand { kind = GuiKind.Image, rect = drawRect, color = c, texture = sprite!.texture, uv = sprite.uv, rotation = rot, clip = clip });
                break;
            case SpriteShape.Circle:
                if (radial)
                    ctx.Add(new GuiCommand { kind = GuiKind.Ring, rect = drawRect, color = c, radius = drawRect.width * 0.5f, thickness = drawRect.width * 0.5f, fill = fill, clip = clip });
                else if (c.a > 0f)
                    ctx.Add(new GuiCommand { kind = GuiKind.Circle, rect = drawRect, color = c, radius = drawRect.width * 0.5f, clip = clip });
                if (outlineWidth > 0f && outlineColor.a > 0f)
                    ctx.Add(new GuiCommand { kind = GuiKind.Ring, rect = drawRect, color = Tinted(outlineColor, groupAlpha), radius = drawRect.width * 0.5f, thickness = outlineWidth * sc, fill = 1f, clip = clip });
                break;
            case SpriteShape.Ring:
                ctx.Add(new GuiCommand { kind = GuiKind.Ring, rect = drawRect, color = c, radius = drawRect.width * 0.5f, thickness = MathF.Max(1f, sprite!.thickness * sc), fill = radial ? fill : 1f, clip = clip });
                break;
            default:
                if (radial)
                {
                    float rr = MathF.Min(drawRect.width, drawRect.height) * 0.5f;
                    var sq = new Rect(drawRect.center.X - rr, drawRect.center.Y - rr, rr * 2, rr * 2);
                    ctx.Add(new GuiCommand { kind = GuiKind.Ring, rect = sq, color = c, radius = rr, thickness = rr, fill = fill, clip = clip });
                    break;
                }
                if (c.a > 0f)
                    ctx.Add(new GuiCommand { kind = radius > 0f ? GuiKind.RoundedBox : GuiKind.Box, rect = drawRect, color = c, radius = radius, rotation = rot, clip = clip });
                if (outlineWidth > 0f && outlineColor.a > 0f)
                    ctx.Add(new GuiCommand { kind = GuiKind.RoundedBox, rect = drawRect, color = Tinted(outlineColor, groupAlpha), radius = MathF.Max(radius, 0.01f), thickness = MathF.Max(1f, outlineWidth * sc), rotation = rot, clip = clip });
                break;
        }
    }

    private Color Tinted(Color c, float groupAlpha)
    {
        var t = c * stateTint;
        t.a *= groupAlpha;
        return t;
    }
}

/// <summary>
/// A text label in its box: text, colour, size in canvas units, alignment, bold and an optional
/// outline colour. Line feeds break lines.
/// </summary>
public class Text : Graphic
{
    public string text = "";
    public int fontSize = 32;
    public TextAnchor alignment = TextAnchor.MiddleCenter;
    public bool bold;
    /// <summary>Outline round the glyphs when its alpha is above 0.</summary>
    public Color outlineColor = Color.clear;

    public Text() { raycastTarget = false; }

    internal override void Emit(UiDrawContext ctx, RectTransform rt, float groupAlpha)
    {
        if (string.IsNullOrEmpty(text)) return;
        var c = color * stateTint;
        c.a *= groupAlpha;
        if (c.a <= 0f) return;
        var (rect, _, sc) = UiLayout.Place(rt.toScreen, rt.localMin, rt.localMax);
        // text follows the vertical scale (a label inside a panel that pops in grows with it)
        float sy = MathF.Sqrt(rt.toScreen.M21 * rt.toScreen.M21 + rt.toScreen.M22 * rt.toScreen.M22);
        int size = (int)MathF.Round(fontSize * sy);
        if (size < 1 || sc <= 0f) return;
        var oc = outlineColor; oc.a *= groupAlpha * color.a;
        ctx.Add(new GuiCommand { kind = GuiKind.Label, rect = rect, text = text, color = c, fontSize = size, alignment = alignment, bold = bold, outlineColor = oc, clip = ctx.clip });
    }
}

/// <summary>The rendered-text label the game's panels use; the same as <see cref="Text"/>.</summary>
public sealed class TextLabel : Text { }
