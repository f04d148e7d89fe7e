using Engine;

namespace Game;

/// <summary>
/// How the game's screens sit in the window: every canvas scales by the constraining side of its
/// 1280x720 reference, so a screen laid out for the reference fits any window from 800x600 to
/// 2560x1440 and portrait ones, with corner elements anchored to the corners; the content lives in a
/// box that keeps clear of the banner strip.
/// </summary>
public static class ScreenLayout
{
    public const string SafeAreaName = "SafeArea";

    /// <summary>A screen canvas scaled by the constraining side.</summary>
    public static UiBuilder Canvas(string name, int sortingOrder = 0)
    {
        var ui = UiBuilder.Canvas(name, sortingOrder);
        ui.canvas.scaleMode = CanvasScaleMode.Expand;
        return ui;
    }

    /// <summary>A box over <paramref name="parent"/> minus the banner strip, for a screen's content.</summary>
    public static RectTransform SafeArea(UiBuilder ui, RectTransform? parent = null)
    {
        var rt = ui.Group(SafeAreaName, parent);
        rt.gameObject.AddComponent<BannerSpace>();
        return rt;
    }
}
