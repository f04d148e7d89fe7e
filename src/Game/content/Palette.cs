using Engine;

namespace Game;

/// <summary>The game's colours.</summary>
public static class Palette
{
    public static readonly Color Sky = Color.Hex("#7EC8F2");
    public static readonly Color SkyHorizon = Color.Hex("#CFEAF8");
    public static readonly Color Slide = Color.Hex("#2EC4B6");
    public static readonly Color GrassLight = Color.Hex("#7BC950");
    public static readonly Color GrassDark = Color.Hex("#5FA83A");
    public static readonly Color Orange = Color.Hex("#FF9F1C");
    public static readonly Color Red = Color.Hex("#E63946");
    public static readonly Color DeepBlue = Color.Hex("#1D3557");
    public static readonly Color Cream = Color.Hex("#FFF8EC");
    public static readonly Color Ambient = Color.Hex("#8FB8D8");
    public static readonly Color Sun = Color.Hex("#FFF1D6");
}
