using Engine;
using Xunit;

namespace Engine.Tests;

public class SkyGradientTests
{
    [Theory]
    // fog on: the sky reaches the fog's colour at the horizon, whatever the horizon colour says
    [InlineData(true, "#7EC8F2", "#CFEAF8", "#7EC8F2")]
    [InlineData(true, "#CFEAF8", "#CFEAF8", "#CFEAF8")]
    // fog off: the horizon colour, as set
    [InlineData(false, "#7EC8F2", "#CFEAF8", "#CFEAF8")]
    public void The_sky_ends_at_the_horizon_in_the_colour_the_ground_fades_to(bool fog, string fogColour, string horizon, string expected)
    {
        var rs = new RenderSettings { fog = fog, fogColor = Color.Hex(fogColour), horizonColor = Color.Hex(horizon), skyColor = Color.Hex("#3A86FF") };
        var (top, band, atHorizon) = SkyGradient.Colours(rs);
        Assert.Equal(Color.Hex("#3A86FF"), top);
        Assert.Equal(Color.Hex(horizon), band);
        Assert.Equal(Color.Hex(expected), atHorizon);
    }

    [Theory]
    [InlineData(70f, 260f, 250f, 70f, 242.5f)]    // the race camera's clip plane cuts in before the fog's end
    [InlineData(30f, 120f, 1000f, 30f, 120f)]     // far plane well beyond: the fog as set
    [InlineData(300f, 400f, 100f, 96.99f, 97f)]   // a clip plane before the fog even starts
    public void Fog_is_complete_before_the_far_clip_plane(float start, float end, float far, float expStart, float expEnd)
    {
        var rs = new RenderSettings { fog = true, fogStartDistance = start, fogEndDistance = end };
        var (s, e) = SkyGradient.FogRange(rs, far);
        Assert.Equal(expStart, s, 2);
        Assert.Equal(expEnd, e, 2);
        Assert.True(e <= far);
        Assert.True(s < e);
    }
}
