namespace Engine.Ads;

/// <summary>
/// Where a banner strip sits in the window. The strip is drawn at one and a half window pixels per
/// banner unit in a 1280x720 window and follows the constraining side of larger or smaller windows,
/// never below one pixel per unit, so it always fits the window's width. Screens ask for the strip
/// to keep their content clear of it, whether a banner is up yet or not.
/// </summary>
public static class BannerLayout
{
    /// <summary>Window pixels per banner unit.</summary>
    public static float Scale(int screenWidth, int screenHeight)
        => MathF.Max(1f, 1.5f * MathF.Min(screenWidth / 1280f, screenHeight / 720f));

    /// <summary>The strip in window pixels (top-left origin), centred at the top or bottom edge.</summary>
    public static Rect Strip(AdSize size, AdPosition position, int screenWidth, int screenHeight)
    {
        float s = Scale(screenWidth, screenHeight);
        float bw = MathF.Min(size.Width * s, screenWidth), bh = size.Height * s;
        float y = position == AdPosition.Top ? 0f : screenHeight - bh;
        return new Rect((screenWidth - bw) * 0.5f, y, bw, bh);
    }
}
