using System.Numerics;

namespace Engine;

public struct GuiStyle
{
    public TextAnchor alignment;
    public int fontSize;
    public Color textColor;
    public bool bold;
    /// <summary>The face to draw with; none is the game's sans-serif.</summary>
    public GuiFont? font;
    public GuiStyle(TextAnchor alignment, int fontSize, Color color) { this.alignment = alignment; fontSize = fontSize < 1 ? 12 : fontSize; this.fontSize = fontSize; textColor = color; bold = false; font = null; }
}

public struct Rect
{
    public float x, y, width, height;
    public Rect(float x, float y, float w, float h) { this.x = x; this.y = y; width = w; height = h; }
    public bool Contains(Vector2 p) => p.X >= x && p.X <= x + width && p.Y >= y && p.Y <= y + height;
    public Vector2 center => new(x + width * 0.5f, y + height * 0.5f);
    public override string ToString() => $"({x}, {y}, {width}, {height})";
}

public enum GuiKind { Label, Box, RoundedBox, Circle, Image, Ring }

/// <summary>One immediate-mode drawing command, in window pixels with the origin at the top-left.</summary>
public struct GuiCommand
{
    public GuiKind kind;
    public Rect rect;
    public string? text;
    public Color color;
    public int fontSize;
    public TextAnchor alignment;
    public bool bold;
    public float radius;
    public int layer;   // higher draws later (ad layer above the game)
    public Texture? texture;    // Image: drawn stretched over rect, tinted by color
    public Rect uv;             // Image: source rect in 0..1 texture space (default: whole)
    public float rotation;      // degrees, about the rect centre
    public float thickness;     // Ring: line width; RoundedBox: outline width when > 0
    public float fill;          // Ring: 0..1 of the circle drawn (clockwise from the top)
    public Rect clip;           // when width > 0, drawing is clipped to this rect
    public Color outlineColor;  // Label: outline colour when outlineColor.a > 0
    public GuiFont? font;       // Label: the face, when not the game's sans-serif
}

public sealed class GuiList
{
    public readonly List<GuiCommand> commands = new(64);
    public void Clear() => commands.Clear();
    public void Add(in GuiCommand c) => commands.Add(c);
}

/// <summary>Immediate-mode overlay drawing, called from OnGUI. Coordinates are window pixels, top-left origin.</summary>
public static partial class GUI
{
    private static GuiList L => Runtime.Current.Gui;
    public static int Layer;

    public static void Label(Rect r, string text, GuiStyle style)
        => L.Add(new GuiCommand { kind = GuiKind.Label, rect = r, text = text, color = style.textColor, fontSize = style.fontSize, alignment = style.alignment, bold = style.bold, font = style.font, layer = Layer });

    public static void Box(Rect r, Color c, float radius = 0f)
        => L.Add(new GuiCommand { kind = radius > 0 ? GuiKind.RoundedBox : GuiKind.Box, rect = r, color = c, radius = radius, layer = Layer });

    public static void Circle(Vector2 centre, float radius, Color c)
        => L.Add(new GuiCommand { kind = GuiKind.Circle, rect = new Rect(centre.X - radius, centre.Y - radius, radius * 2, radius * 2), color = c, radius = radius, layer = Layer });
}
