namespace Engine;

/// <summary>
/// How the window paints the sky behind a view: the sky colour at the top, the horizon colour lower
/// down and, with fog on, the fog colour at the horizon itself and below it, so that fogged ground
/// and sky meet in one colour instead of a stripe.
/// </summary>
public static class SkyGradient
{
    /// <summary>Height of the band above the horizon in which the sky turns into the fog colour, as a fraction of the view.</summary>
    public const float BandFraction = 0.1f;

    /// <summary>Top of the sky, the colour at the top of the horizon band, and the colour at and under the horizon.</summary>
    public static (Color top, Color band, Color horizon) Colours(RenderSettings rs)
        => (rs.skyColor, rs.horizonColor, rs.fog ? rs.fogColor : rs.horizonColor);

    /// <summary>
    /// The fog's start and end for a view: the end is pulled in to just short of the far clip plane, so
    /// whatever the clip plane cuts off has already faded fully into the fog colour.
    /// </summary>
    public static (float start, float end) FogRange(RenderSettings rs, float far)
    {
        float end = MathF.Max(0.02f, MathF.Min(rs.fogEndDistance, far * 0.97f));
        float start = MathF.Min(rs.fogStartDistance, end - 0.01f);
        return (start, end);
    }
}
