namespace Engine;

/// <summary>A font face the GUI can draw with besides the game's own sans-serif.</summary>
public sealed class GuiFont
{
    public readonly string name;
    /// <summary>Every glyph as wide as the others, so columns of numbers line up.</summary>
    public readonly bool monospace;

    public GuiFont(string name, bool monospace) { this.name = name; this.monospace = monospace; }

    /// <summary>DejaVu Sans Mono, the face of tables and telemetry.</summary>
    public static readonly GuiFont Monospace = new("DejaVu Sans Mono", true);

    public override string ToString() => name;
}

public static partial class GUI
{
    /// <summary>The panel colour of titled boxes: dark, letting the scene show through.</summary>
    public static readonly Color BoxColor = new(0.08f, 0.08f, 0.1f, 0.72f);

    /// <summary>A dark panel with its title centred along the top edge (as tool windows have).</summary>
    public static void Box(Rect r, string title)
    {
        Box(r, BoxColor, 4f);
        if (string.IsNullOrEmpty(title)) return;
        Label(new Rect(r.x, r.y + 3f, r.width, 16f), title, new GuiStyle(TextAnchor.UpperCenter, 12, Color.white));
    }
}
