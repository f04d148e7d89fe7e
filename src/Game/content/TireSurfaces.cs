using Drivon;
using Engine;

namespace Game;

/// <summary>
/// What tyres leave on each ground, as data: the colour and mode of the marks, and the smoke or dust
/// thrown. Asphalt and concrete take dark rubber streaks and light smoke while a tyre skids; grass takes
/// pale ruts wherever a loaded wheel rolls, and throws brown dust with speed. One marks renderer and
/// one emitter per ground of the level, under the scene's ground-material list.
/// </summary>
public static class TireSurfaces
{
    public sealed record Look(string Ground, Color Marks, MarkMode MarkMode, EmissionMode Emission,
        Color Particle1, Color Particle2, float Rate, float MaxLifetime, float Rise, float Drag, float Growth);

    public static readonly Look[] All =
    {
        new("Asphalt", new Color(0.06f, 0.06f, 0.065f, 0.92f), MarkMode.PressureAndSkid, EmissionMode.PressureAndSkid,
            new Color(0.94f, 0.94f, 0.95f, 0.62f), new Color(0.8f, 0.81f, 0.84f, 0.5f), 24f, 7f, 0.04f, 5f, 8f),
        new("Concrete", new Color(0.1f, 0.1f, 0.1f, 0.85f), MarkMode.PressureAndSkid, EmissionMode.PressureAndSkid,
            new Color(0.95f, 0.95f, 0.95f, 0.62f), new Color(0.82f, 0.82f, 0.84f, 0.5f), 24f, 7f, 0.04f, 5f, 8f),
        new("Grass", new Color(0.2f, 0.27f, 0.1f, 0.55f), MarkMode.PressureOnly, EmissionMode.PressureAndVelocity,
            new Color(0.7f, 0.6f, 0.43f, 0.9f), new Color(0.6f, 0.52f, 0.37f, 0.8f), 24f, 2.5f, -0.03f, 6f, 6f),
    };

    /// <summary>Particles one ground's emitter keeps alive at most (four wheels of a few cars).</summary>
    public const int MaxParticles = 768;

    /// <summary>Gives every listed ground with a look its marks renderer and particle emitter, as children of the list's object.</summary>
    public static void AddTo(GroundMaterialManager manager)
    {
        Texture? tread = null;
        foreach (var gm in manager.groundMaterials)
        {
            var look = Find(gm.physicMaterial?.name);
            if (look == null) continue;
            tread ??= MakeTread();

            var marksObj = new SceneObject("TireMarks" + look.Ground);
            marksObj.transform.SetParent(manager.transform, false);
            var marks = marksObj.AddComponent<TireMarksRenderer>();
            marks.mode = look.MarkMode;
            marks.material = new Material("tire marks " + look.Ground, look.Marks)
            {
                shader = ShaderKind.Marks,
                transparent = true,
                mainTexture = tread,
            };
            gm.marksRenderer = marks;

            var fxObj = new SceneObject("TireParticles" + look.Ground);
            fxObj.transform.SetParent(manager.transform, false);
            var ps = fxObj.AddComponent<ParticleSystem>();
            ps.playOnAwake = false;
            ps.emissionRate = 0f;
            ps.gravity = -look.Rise;
            ps.drag = look.Drag;
            ps.endSizeScale = look.Growth;
            ps.maxParticles = MaxParticles;
            ps.colorOverLifetime = ParticleColorOverLifetime.FadeInOut;
            // puffs are born within a tyre's width of the contact: the fade starts just above the
            // highest ground any of them can be born over
            ps.softFloor = true;
            ps.softFloorOffset = 0f;
            ps.softFloorRange = 0.3f;
            ps.Reserve(MaxParticles);
            var emitter = fxObj.AddComponent<TireParticleEmitter>();
            emitter.mode = look.Emission;
            emitter.emissionRate = look.Rate;
            emitter.maxLifetime = look.MaxLifetime;
            emitter.Color1 = look.Particle1;
            emitter.Color2 = look.Particle2;
            emitter.randomColor = true;
            gm.particleEmitter = emitter;
        }
    }

    private static Look? Find(string? ground)
    {
        foreach (var l in All) if (l.Ground == ground) return l;
        return null;
    }

    /// <summary>Across a mark: soft edges and a faint tread of ribs, so a streak reads as rubber, not paint.</summary>
    private static Texture MakeTread()
    {
        const int w = 32, h = 4;
        var t = new Texture(w, h, "tread") { repeat = false };
        for (int x = 0; x < w; x++)
        {
            float u = (x + 0.5f) / w;
            float edge = Mathx.Clamp01(MathF.Min(u, 1f - u) / 0.18f);
            float ribs = 0.8f + 0.2f * MathF.Cos(u * MathF.Tau * 5f);
            for (int y = 0; y < h; y++) t.SetPixel(x, y, new Color(1f, 1f, 1f, edge * edge * (3f - 2f * edge) * ribs));
        }
        t.Apply();
        return t;
    }
}
