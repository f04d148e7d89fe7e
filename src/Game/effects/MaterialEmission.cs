using System.Runtime.CompilerServices;
using Engine;

namespace Game;

/// <summary>
/// A material's "_EmissionIntensity" as a number, shown through its emission colour: the glow colour
/// times the intensity over <see cref="FullStrength"/>. Props read and write the number; the renderer
/// only ever sees the colour. A material never defined reads 0 and glows in its own colour.
/// </summary>
public static class MaterialEmission
{
    public const string IntensityProperty = "_EmissionIntensity";
    /// <summary>The intensity at which the glow shows its colour unscaled.</summary>
    public const float FullStrength = 4f;

    private sealed class Glow
    {
        public Color color;
        public float intensity;
    }

    private static readonly ConditionalWeakTable<Material, Glow> Glows = new();

    /// <summary>Gives the material its glow colour and starting intensity.</summary>
    public static void Define(Material m, Color glow, float intensity)
    {
        var g = Glows.GetOrCreateValue(m);
        g.color = glow;
        Set(m, intensity, g);
    }

    public static float GetIntensity(Material m) => Glows.TryGetValue(m, out var g) ? g.intensity : 0f;

    public static void SetIntensity(Material m, float intensity)
    {
        if (!Glows.TryGetValue(m, out var g))
        {
            g = Glows.GetOrCreateValue(m);
            g.color = m.color;
        }
        Set(m, intensity, g);
    }

    private static readonly ConditionalWeakTable<MeshRenderer, Material> Instanced = new();

    /// <summary>
    /// The renderer's own copy of its material, made on first use (with its glow), so a prop that
    /// blinks never lights up the other renderers that shared the material.
    /// </summary>
    public static Material? OwnMaterial(MeshRenderer? r)
    {
        if (r?.material == null) return null;
        if (Instanced.TryGetValue(r, out var own) && ReferenceEquals(own, r.material)) return own;
        var copy = r.material.Clone();
        if (Glows.TryGetValue(r.material, out var g)) Glows.AddOrUpdate(copy, new Glow { color = g.color, intensity = g.intensity });
        r.material = copy;
        Instanced.AddOrUpdate(r, copy);
        return copy;
    }

    private static void Set(Material m, float intensity, Glow g)
    {
        if (!float.IsFinite(intensity)) intensity = 0f;
        g.intensity = intensity;
        float k = MathF.Max(0f, intensity) / FullStrength;
        m.emission = new Color(g.color.r * k, g.color.g * k, g.color.b * k, 1f);
    }
}
