using Engine;

namespace Game;

/// <summary>The open-air look of the slide scenes: the sky blending into the horizon's fog, and the sun.</summary>
public static class OutdoorLight
{
    public static void Set(float fogStart, float fogEnd)
    {
        var rs = RenderSettings.Current;
        rs.ambientLight = Palette.Ambient;
        rs.fog = true;
        rs.fogColor = Palette.SkyHorizon;
        rs.skyColor = Palette.Sky;
        rs.horizonColor = Palette.SkyHorizon;
        rs.fogStartDistance = fogStart;
        rs.fogEndDistance = fogEnd;

        var sun = new SceneObject("Sun");
        var light = sun.AddComponent<Light>();
        light.color = Palette.Sun;
        light.intensity = 1.1f;
        sun.transform.rotation = Rot.Euler(55f, -40f, 0f);
    }
}
