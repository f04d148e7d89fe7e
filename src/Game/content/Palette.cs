/*
 * Names the world's colours in one place, passing some on from UiColors so that the scene follows
 * a change there.
 */
using Engine;

namespace Game;

/// <summary>The game's colours: the UI palette's, plus those of the world.</summary>
public static class Palette
{
    public static readonly Color Sky = UiColors.Sky;
    /// <summary>
    /// OutdoorLight gives this to both the fog and the horizon, so distant ground fades into the
    /// sky without an edge.
    /// </summary>
    public static readonly Color SkyHorizon = Color.Hex("#CFEAF8");
    public static readonly Color Slide = UiColors.Turquoise;
    public static readonly Color GrassLight = UiColors.Green;
    public static readonly Color GrassDark = Color.Hex("#5FA83A");
    public static readonly Color Orange = UiColors.Accent;
    public static readonly Color Red = UiColors.Red;
    public static readonly Color DeepBlue = UiColors.DeepBlue;
    public static readonly Color Cream = UiColors.Cream;
    public static readonly Color Ambient = Color.Hex("#8FB8D8");
    public static readonly Color Sun = Color.Hex("#FFF1D6");
}
