using System.Numerics;

namespace Engine;

/// <summary>
/// The layout box of a UI object, in canvas units (reference pixels), relative to its parent's box.
/// Like the usual UI layout model: <see cref="anchorMin"/>/<see cref="anchorMax"/> are fractions of
/// the parent's box, <see cref="sizeDelta"/> is added to the anchored span, <see cref="pivot"/> is the
/// fraction of this box that sits at the anchor point plus <see cref="anchoredPosition"/>. The y axis of
/// these values points up (0,0 = bottom-left anchor). The anchored position is the transform's local
/// x/y, so a tween of the local position moves the box; the transform's local scale and its rotation
/// about z (counter-clockwise, degrees) apply about the pivot and are inherited by the children.
/// Parent UI objects with <c>SetParent(parent, false)</c>.
/// </summary>
public sealed class RectTransform : Component, ITweenAnchorX
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 sizeDelta = new(100f, 100f);

    /// <summary>Extra visual scale (button press animation); not part of the transform.</summary>
    internal float pressScale = 1f;

    // filled in by the layout pass of the UI system
    internal Matrix3x2 toScreen;            // this box's pivot frame (y up) to window pixels
    internal Vector2 localMin, localMax;    // this box relative to its pivot
    internal long layoutFrame = -1;

    public Vector2 anchoredPosition
    {
        get { var p = transform.localPosition; return new Vector2(p.X, p.Y); }
        set { var p = transform.localPosition; transform.localPosition = new Vector3(value.X, value.Y, p.Z); }
    }

    /// <summary>The anchored x position alone (tweened by the hand tutorial).</summary>
    public float anchoredX
    {
        get => transform.localPosition.X;
        set { var p = transform.localPosition; transform.localPosition = new Vector3(value, p.Y, p.Z); }
    }

    public float anchoredY
    {
        get => transform.localPosition.Y;
        set { var p = transform.localPosition; transform.localPosition = new Vector3(p.X, value, p.Z); }
    }

    public Vector3 localScale
    {
        get => transform.localScale;
        set => transform.localScale = value;
    }

    /// <summary>Rotation about the screen axis, degrees, counter-clockwise.</summary>
    public float rotationZ
    {
        get => ZAngle(transform.localRotation);
        set => transform.localRotation = Rot.Euler(0f, 0f, value);
    }

    /// <summary>Sets anchors, pivot, position and size in one call.</summary>
    public RectTransform Set(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        this.anchorMin = anchorMin; this.anchorMax = anchorMax; this.pivot = pivot;
        this.anchoredPosition = anchoredPosition; this.sizeDelta = sizeDelta;
        return this;
    }

    /// <summary>Stretches over the parent's whole box, inset by <paramref name="inset"/> on every side.</summary>
    public RectTransform Stretch(float inset = 0f)
    {
        anchorMin = Vector2.Zero; anchorMax = Vector2.One; pivot = new(0.5f, 0.5f);
        anchoredPosition = Vector2.Zero; sizeDelta = new Vector2(-2f * inset, -2f * inset);
        return this;
    }

    /// <summary>The box in window pixels (top-left origin); the bounding box when rotated.</summary>
    public Rect screenRect
    {
        get
        {
            UiSystem.EnsureLayout(this);
            return UiLayout.Bounds(toScreen, localMin, localMax);
        }
    }

    /// <summary>The box's size in canvas units, as last laid out (or estimated from sizeDelta).</summary>
    public Vector2 rectSize
    {
        get
        {
            UiSystem.EnsureLayout(this);
            return localMax - localMin;
        }
    }

    /// <summary>True when this window point (top-left origin) falls inside the box, rotation and scale included.</summary>
    public bool ContainsScreenPoint(Vector2 windowPoint)
    {
        UiSystem.EnsureLayout(this);
        return UiLayout.Contains(toScreen, localMin, localMax, windowPoint);
    }

    internal static float ZAngle(Quaternion q)
    {
        var v = Vector3.Transform(Vec3.Right, q);
        if (v.X * v.X + v.Y * v.Y < 1e-10f) return 0f;
        return MathF.Atan2(v.Y, v.X) * Mathx.Rad2Deg;
    }
}

/// <summary>The arithmetic of boxes under 2D affine transforms.</summary>
internal static class UiLayout
{
    public static Rect Bounds(in Matrix3x2 m, Vector2 min, Vector2 max)
    {
        var a = Vector2.Transform(min, m);
        var b = Vector2.Transform(new Vector2(max.X, min.Y), m);
        var c = Vector2.Transform(max, m);
        var d = Vector2.Transform(new Vector2(min.X, max.Y), m);
        float x0 = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X));
        float x1 = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        float y0 = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y));
        float y1 = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    public static bool Contains(in Matrix3x2 m, Vector2 min, Vector2 max, Vector2 p)
    {
        if (!Matrix3x2.Invert(m, out var inv)) return false;
        var l = Vector2.Transform(p, inv);
        return l.X >= min.X && l.X <= max.X && l.Y >= min.Y && l.Y <= max.Y;
    }

    /// <summary>
    /// A drawable box for a part of the element's local box: the centre and size in window pixels and
    /// the rotation in degrees, clockwise on screen.
    /// </summary>
    public static (Rect rect, float rotation, float scale) Place(in Matrix3x2 m, Vector2 min, Vector2 max)
    {
        var centre = Vector2.Transform((min + max) * 0.5f, m);
        float sx = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12);
        float sy = MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22);
        float w = (max.X - min.X) * sx, h = (max.Y - min.Y) * sy;
        float rot = MathF.Atan2(m.M12, m.M11) * Mathx.Rad2Deg;
        if (MathF.Abs(rot) < 1e-3f) rot = 0f;
        return (new Rect(centre.X - w * 0.5f, centre.Y - h * 0.5f, w, h), rot, MathF.Min(sx, sy));
    }
}
