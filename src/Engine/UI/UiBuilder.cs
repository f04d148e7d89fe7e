using System.Numerics;

namespace Engine;

/// <summary>The UI palette: bright, few colours, deep-blue type on cream panels.</summary>
public static class UiColors
{
    public static readonly Color Accent = Color.Hex("#FF9F1C");
    public static readonly Color AccentDark = Color.Hex("#E07F00");
    public static readonly Color DeepBlue = Color.Hex("#1D3557");
    public static readonly Color Cream = Color.Hex("#FFF8EC");
    public static readonly Color Panel = Color.Hex("#FFFFFF");
    public static readonly Color Red = Color.Hex("#E63946");
    public static readonly Color Turquoise = Color.Hex("#2EC4B6");
    public static readonly Color Sky = Color.Hex("#7EC8F2");
    public static readonly Color Green = Color.Hex("#7BC950");
    public static readonly Color Gold = Color.Hex("#FFD23F");
    public static readonly Color Track = Color.Hex("#1D355740");
    public static readonly Color Shadow = new(0.05f, 0.1f, 0.2f, 0.28f);
    public static readonly Color Dim = new(0.05f, 0.08f, 0.15f, 0.55f);
}

public enum ButtonStyle { Primary, Secondary, Danger, Plain }

/// <summary>
/// Builds UI trees in code for the scene builders. Every element takes a parent box, an anchor
/// (a point in the parent's box, 0..1 with y up: (0.5, 1) is top-centre), a position from that anchor
/// (canvas units, y up) and a size; the element's pivot is the same point of itself, so an element
/// anchored top-left at (20, -20) sits 20 units in from the top-left corner.
/// </summary>
public sealed class UiBuilder
{
    public readonly Canvas canvas;
    public RectTransform root => canvas.rectTransform;

    public static readonly Vector2 TopLeft = new(0f, 1f), TopCenter = new(0.5f, 1f), TopRight = new(1f, 1f);
    public static readonly Vector2 MiddleLeft = new(0f, 0.5f), Center = new(0.5f, 0.5f), MiddleRight = new(1f, 0.5f);
    public static readonly Vector2 BottomLeft = new(0f, 0f), BottomCenter = new(0.5f, 0f), BottomRight = new(1f, 0f);

    /// <summary>Corner radius of panels and buttons, canvas units.</summary>
    public float radius = 22f;
    public int buttonFontSize = 34;

    private UiBuilder(Canvas c) { canvas = c; }

    /// <summary>A new screen canvas (1280x720 reference, matching the height).</summary>
    public static UiBuilder Canvas(string name, int sortingOrder = 0, SceneObject? parent = null)
    {
        var o = new SceneObject(name);
        if (parent != null) o.transform.SetParent(parent.transform, false);
        var c = o.AddComponent<Canvas>();
        c.sortingOrder = sortingOrder;
        return new UiBuilder(c);
    }

    /// <summary>Wraps an existing canvas.</summary>
    public static UiBuilder For(Canvas c) => new(c);

    // ---------------------------------------------------------------- plain objects

    /// <summary>An empty box (a group of elements that is shown and hidden together).</summary>
    public RectTransform Object(string name, RectTransform? parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var o = new SceneObject(name);
        o.transform.SetParent((parent ?? root).transform, false);
        var rt = o.AddComponent<RectTransform>();
        rt.Set(anchor, anchor, anchor, position, size);
        return rt;
    }

    /// <summary>An empty box over the whole parent.</summary>
    public RectTransform Group(string name, RectTransform? parent = null)
    {
        var rt = Object(name, parent, Center, Vector2.Zero, Vector2.Zero);
        rt.Stretch();
        return rt;
    }

    public static RectTransform Place(RectTransform rt, Vector2 anchor, Vector2 position, Vector2 size)
        => rt.Set(anchor, anchor, anchor, position, size);

    // ---------------------------------------------------------------- graphics

    /// <summary>A coloured box, rounded when <paramref name="cornerRadius"/> is above 0.</summary>
    public Image Box(string name, RectTransform? parent, Vector2 anchor, Vector2 position, Vector2 size, Color color, float cornerRadius = 0f)
    {
        var rt = Object(name, parent, anchor, position, size);
        var img = rt.gameObject.AddComponent<Image>();
        img.color = color;
        img.raycastTarget = false;
        if (cornerRadius > 0f) img.sprite = Sprite.RoundedRect(cornerRadius);
        return img;
    }

    /// <summary>A rounded panel with a soft drop shadow; it catches the pointer (clicks do not go through).</summary>
    public Image Panel(string name, RectTransform? parent, Vector2 anchor, Vector2 position, Vector2 size, Color? color = null, float? cornerRadius = null)
    {
        var img = Box(name, parent, anchor, position, size, color ?? UiColors.Cream, cornerRadius ?? radius);
        img.raycastTarget = true;
        img.shadowColor = UiColors.Shadow;
        img.shadowOffset = new Vector2(0f, -8f);
        img.shadowSoftness = 18f;
        return img;
    }

    /// <summary>A full-screen backdrop that dims the game and blocks every click beneath it.</summary>
    public Image Backdrop(string name, RectTransform? parent = null, Color? color = null)
    {
        var rt = Group(name, parent);
        var img = rt.gameObject.AddComponent<Image>();
        img.color = color ?? UiColors.Dim;
        img.raycastTarget = true;
        return img;
    }

    /// <summary>An image showing a texture or a sprite, tinted by <paramref name="color"/>.</summary>
    public Image Image(string name, RectTransform? parent, Vector2 anchor, Vector2 position, Vector2 size, Sprite? sprite, Color? color = null, bool preserveAspect = true)
    {
        var img = Box(name, parent, anchor, position, size, color ?? Color.white);
        img.sprite = sprite;
        img.preserveAspect = preserveAspect;
        return img;
    }

    public Text Text(string name, RectTransform? parent, Vector2 anchor, Vector2 position, Vector2 size, string text, int fontSize = 32, Color? color = null, TextAnchor alignment = TextAnchor.MiddleCenter, bool bold = false)
    {
        var rt = Object(name, parent, anchor, position, size);
        var t = rt.gameObject.AddComponent<TextLabel>();
        t.text = text; t.fontSize = fontSize; t.color = color ?? UiColors.DeepBlue; t.alignment = alignment; t.bold = bold;
        return t;
    }

    /// <summary>A big title with a dark outline, readable over the 3D view.</summary>
    public Text Title(string name, RectTransform? parent, Vector2 anchor, Vector2 position, Vector2 size, string text, int fontSize = 56, Color? color = null)
    {
        var t = Text(name, parent, anchor, position, size, text, fontSize, color ?? Color.white, TextAnchor.MiddleCenter, true);
        t.outlineColor = UiColors.DeepBlue;
        return t;
    }

    // ---------------------------------------------------------------- controls

    /// <summary>
    /// A rounded button with a centred label (the label is the button object's first child). Primary:
    /// accent orange with a white bold label; secondary: outlined in deep blue on cream.
    /// </summary>
    public Button Button(string name, RectTransform? parent, Vector2 anchor, Vector2 position, Vector2 size, string label, Action? onClick = null, ButtonStyle style = ButtonStyle.Primary, int? fontSize = null)
    {
        var rt = Object(name, parent, anchor, position, size);
        var img = rt.gameObject.AddComponent<Image>();
        img.sprite = Sprite.RoundedRect(MathF.Min(radius, size.Y * 0.5f));
        img.raycastTarget = true;
        Color textColor = Color.white;
        switch (style)
        {
            case ButtonStyle.Primary:
                img.color = UiColors.Accent; img.shadowColor = UiColors.Shadow; img.shadowOffset = new(0, -6); img.shadowSoftness = 10;
                break;
            case ButtonStyle.Danger:
                img.color = UiColors.Red; img.shadowColor = UiColors.Shadow; img.shadowOffset = new(0, -6); img.shadowSoftness = 10;
                break;
            case ButtonStyle.Secondary:
                img.color = UiColors.Cream; img.outlineColor = UiColors.DeepBlue; img.outlineWidth = 4f; textColor = UiColors.DeepBlue;
                break;
            case ButtonStyle.Plain:
                img.color = Color.clear; textColor = UiColors.DeepBlue;
                break;
        }
        var b = rt.gameObject.AddComponent<Button>();
        b.targetGraphic = img;
        if (label.Length > 0 || style != ButtonStyle.Plain)
        {
            var t = Text("Text", rt, Center, Vector2.Zero, size, label, fontSize ?? buttonFontSize, textColor, TextAnchor.MiddleCenter, true);
            t.rectTransform.Stretch();
        }
        if (onClick != null) b.onClick.AddListener(onClick);
        return b;
    }

    /// <summary>A round icon button (a texture on a coloured disc).</summary>
    public Button IconButton(string name, RectTransform? parent, Vector2 anchor, Vector2 position, float diameter, Sprite icon, Action? onClick = null, Color? disc = null, Color? iconColor = null)
    {
        var rt = Object(name, parent, anchor, position, new Vector2(diameter, diameter));
        var img = rt.gameObject.AddComponent<Image>();
        img.sprite = Sprite.Circle();
        img.color = disc ?? UiColors.Accent;
        img.shadowColor = UiColors.Shadow; img.shadowOffset = new(0, -5); img.shadowSoftness = 8;
        var b = rt.gameObject.AddComponent<Button>();
        b.targetGraphic = img;
        Image("Icon", rt, Center, Vector2.Zero, new Vector2(diameter * 0.55f, diameter * 0.55f), icon, iconColor ?? Color.white);
        if (onClick != null) b.onClick.AddListener(onClick);
        return b;
    }

    /// <summary>
    /// A toggle: a box of <paramref name="color"/> (round when <paramref name="round"/>) with a
    /// selection mark shown while on (a ring round a swatch, or a check mark in a square box).
    /// </summary>
    public Toggle Toggle(string name, RectTransform? parent, Vector2 anchor, Vector2 position, float size, Color color, bool round = true, ToggleGroup? group = null, bool isOn = false)
    {
        var rt = Object(name, parent, anchor, position, new Vector2(size, size));
        var bg = rt.gameObject.AddComponent<Image>();
        bg.sprite = round ? Sprite.Circle() : Sprite.RoundedRect(size * 0.2f);
        bg.color = color;
        bg.shadowColor = UiColors.Shadow; bg.shadowOffset = new(0, -4); bg.shadowSoftness = 6;
        var tg = rt.gameObject.AddComponent<Toggle>();
        tg.targetGraphic = bg;
        Image mark;
        if (round)
        {
            mark = Box("Selected", rt, Center, Vector2.Zero, new Vector2(size * 1.28f, size * 1.28f), Color.white);
            mark.sprite = Sprite.Ring(size * 0.09f);
        }
        else mark = Image("Checkmark", rt, Center, Vector2.Zero, new Vector2(size * 0.7f, size * 0.7f), UiSprites.CheckMark, UiColors.DeepBlue);
        tg.graphic = mark;
        tg.SetIsOnWithoutNotify(isOn);
        if (group != null) tg.group = group;
        return tg;
    }

    /// <summary>A toggle group on a new empty object under <paramref name="parent"/>.</summary>
    public ToggleGroup ToggleGroup(string name, RectTransform? parent = null, bool allowSwitchOff = false)
    {
        var g = Group(name, parent).gameObject.AddComponent<ToggleGroup>();
        g.allowSwitchOff = allowSwitchOff;
        return g;
    }

    /// <summary>A slider: a rounded track, an orange fill and a round handle.</summary>
    public Slider Slider(string name, RectTransform? parent, Vector2 anchor, Vector2 position, Vector2 size, float min = 0f, float max = 1f, float value = 0f, bool wholeNumbers = false, bool handle = true)
    {
        var rt = Object(name, parent, anchor, position, size);
        var track = rt.gameObject.AddComponent<Image>();
        track.sprite = Sprite.RoundedRect(size.Y * 0.5f);
        track.color = UiColors.Track;
        var s = rt.gameObject.AddComponent<Slider>();
        s.targetGraphic = track;
        var fill = Box("Fill", rt, MiddleLeft, Vector2.Zero, size, UiColors.Accent, size.Y * 0.5f);
        fill.rectTransform.Set(new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f), Vector2.Zero, Vector2.Zero);
        s.fillRect = fill.rectTransform;
        if (handle)
        {
            var area = Group("Handle Slide Area", rt);
            var h = Box("Handle", area, Center, Vector2.Zero, new Vector2(size.Y * 1.6f, size.Y * 1.6f), Color.white);
            h.sprite = Sprite.Circle();
            h.shadowColor = UiColors.Shadow; h.shadowOffset = new(0, -3); h.shadowSoftness = 5;
            h.outlineColor = UiColors.Accent; h.outlineWidth = 3f;
            h.rectTransform.pivot = new Vector2(0.5f, 0.5f);
            h.rectTransform.anchorMin = new Vector2(0, 0.5f); h.rectTransform.anchorMax = new Vector2(0, 0.5f);
            s.handleRect = h.rectTransform;
        }
        s.wholeNumbers = wholeNumbers;
        s.minValue = min; s.maxValue = max;
        s.SetValueWithoutNotify(value);
        return s;
    }

    /// <summary>A progress bar (rounded track, orange fill); returns the filled fill image.</summary>
    public Image ProgressBar(string name, RectTransform? parent, Vector2 anchor, Vector2 position, Vector2 size, Color? fillColor = null)
    {
        var track = Box(name, parent, anchor, position, size, UiColors.Track, size.Y * 0.5f);
        var fill = Box("Fill", track.rectTransform, Center, Vector2.Zero, Vector2.Zero, fillColor ?? UiColors.Accent, size.Y * 0.5f);
        fill.rectTransform.Stretch(3f);
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Horizontal;
        fill.fillAmount = 0f;
        return fill;
    }

    /// <summary>A one-line text field on a white rounded box, with a grey placeholder.</summary>
    public InputField InputField(string name, RectTransform? parent, Vector2 anchor, Vector2 position, Vector2 size, string placeholder = "", int fontSize = 30)
    {
        var rt = Object(name, parent, anchor, position, size);
        var bg = rt.gameObject.AddComponent<Image>();
        bg.sprite = Sprite.RoundedRect(MathF.Min(12f, size.Y * 0.5f));
        bg.color = Color.white; bg.outlineColor = UiColors.DeepBlue; bg.outlineWidth = 3f;
        var f = rt.gameObject.AddComponent<InputField>();
        f.targetGraphic = bg;
        var ph = Text("Placeholder", rt, Center, Vector2.Zero, size, placeholder, fontSize, UiColors.DeepBlue.WithAlpha(0.4f), TextAnchor.MiddleLeft);
        ph.rectTransform.Stretch(12f);
        var t = Text("Text", rt, Center, Vector2.Zero, size, "", fontSize, UiColors.DeepBlue, TextAnchor.MiddleLeft);
        t.rectTransform.Stretch(12f);
        f.placeholder = ph; f.textComponent = t;
        f.SetTextWithoutNotify("");
        return f;
    }

    /// <summary>A full-screen clear area that reports every press on it (the game's touch to start).</summary>
    public PointerDownArea TouchArea(string name, RectTransform? parent = null, Action<Vector2>? onPointerDown = null)
    {
        var rt = Group(name, parent);
        var img = rt.gameObject.AddComponent<Image>();
        img.color = Color.clear;
        img.raycastTarget = true;
        var a = rt.gameObject.AddComponent<PointerDownArea>();
        if (onPointerDown != null) a.onPointerDown.AddListener(onPointerDown);
        return a;
    }

    /// <summary>
    /// A modal dialog: a dimming backdrop that blocks the clicks beneath, a canvas group for fading,
    /// and a centred panel. Returns the group (its object is the dialog to show and hide) and the panel.
    /// </summary>
    public (CanvasGroup group, Image panel) Dialog(string name, Vector2 size, RectTransform? parent = null, string? title = null)
    {
        var back = Backdrop(name, parent);
        var g = back.gameObject.AddComponent<CanvasGroup>();
        var panel = Panel("Panel", back.rectTransform, Center, Vector2.Zero, size);
        if (title != null)
            Text("Title", panel.rectTransform, TopCenter, new Vector2(0, -24), new Vector2(size.X - 40, 60), title, 40, UiColors.DeepBlue, TextAnchor.MiddleCenter, true);
        return (g, panel);
    }
}
