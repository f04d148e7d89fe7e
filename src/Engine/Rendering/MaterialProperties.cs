using System.Numerics;

namespace Engine;

/// <summary>
/// What a material's shader declares: the named properties that <see cref="Material.HasProperty"/>
/// reports. The window's renderer draws every kind with its lit shader and reads the extra properties.
/// </summary>
public sealed class ShaderKind
{
    public readonly string name;
    private readonly string[] _properties;

    public ShaderKind(string name, params string[] properties) { this.name = name; _properties = properties; }

    public bool Declares(string property)
    {
        for (int i = 0; i < _properties.Length; i++) if (string.Equals(_properties[i], property, StringComparison.Ordinal)) return true;
        return false;
    }

    public IReadOnlyList<string> properties => _properties;

    /// <summary>Sun, sky ambient, point lights, fog; colour and main texture.</summary>
    public static readonly ShaderKind Lit = new("Lit", "_Color", "_MainTex", "_EmissionColor");
    /// <summary>Lit, plus a cube texture mirrored in the surface ("_Cube"), by "_Reflectivity" (0..1, rising toward grazing angles).</summary>
    public static readonly ShaderKind CubeReflective = new("CubeReflective", "_Color", "_MainTex", "_EmissionColor", "_Cube", "_Reflectivity");
    /// <summary>Lit, plus a planar reflection "_ReflectionTex" looked up through "_ProjMatrix" (from the surface's scaled object space), by "_Reflectivity".</summary>
    public static readonly ShaderKind PlanarReflective = new("PlanarReflective", "_Color", "_MainTex", "_EmissionColor", "_ReflectionTex", "_ProjMatrix", "_Reflectivity");
    /// <summary>Lit, with the emission colour scaled by "_EmissionIntensity".</summary>
    public static readonly ShaderKind Emissive = new("Emissive", "_Color", "_MainTex", "_EmissionColor", "_EmissionIntensity");
    /// <summary>
    /// Tyre marks and decals: the colour comes from the material alone, the opacity is the material's
    /// alpha times the vertex alpha (the vertex colour's other channels are ignored). Drawn blended and
    /// without writing depth, lit by the sun like the ground under it.
    /// </summary>
    public static readonly ShaderKind Marks = new("Marks", "_Color");
}

internal enum PropertyType : byte { Float, Matrix, Texture }

internal struct MaterialProperty
{
    public string name;
    public PropertyType type;
    public float f;
    public Matrix4x4 m;
    public RenderTexture? tex;
}

/// <summary>A frozen copy of a material's named properties for one view (pooled by the planner).</summary>
public sealed class MaterialSnapshot
{
    internal MaterialProperty[] props = new MaterialProperty[4];
    internal int count;
    public Material material { get; internal set; } = null!;

    internal void Take(Material m)
    {
        material = m;
        if (props.Length < m.propCount) props = new MaterialProperty[m.props.Length];
        Array.Copy(m.props, props, m.propCount);
        count = m.propCount;
    }

    private int Find(string name, PropertyType type)
    {
        for (int i = 0; i < count; i++) if (props[i].type == type && string.Equals(props[i].name, name, StringComparison.Ordinal)) return i;
        return -1;
    }

    /// <summary>The texture as it was set when the view was planned; null when unset or released since.</summary>
    public RenderTexture? GetTexture(string name)
    {
        int i = Find(name, PropertyType.Texture);
        var t = i < 0 ? null : props[i].tex;
        return t != null && t.IsCreated() ? t : null;
    }

    public bool TryGetMatrix(string name, out Matrix4x4 m)
    {
        int i = Find(name, PropertyType.Matrix);
        m = i < 0 ? Matrix4x4.Identity : props[i].m;
        return i >= 0;
    }

    public float GetFloat(string name, float fallback = 0f)
    {
        int i = Find(name, PropertyType.Float);
        return i < 0 ? fallback : props[i].f;
    }
}

public sealed partial class Material
{
    /// <summary>The shader kind: which named properties this material declares.</summary>
    public ShaderKind shader = ShaderKind.Lit;
    internal MaterialProperty[] props = Array.Empty<MaterialProperty>();
    internal int propCount;

    public bool HasProperty(string name)
    {
        if (shader.Declares(name)) return true;
        return false;
    }

    private void CopyPropertiesFrom(Material source)
    {
        props = source.propCount == 0 ? Array.Empty<MaterialProperty>() : (MaterialProperty[])source.props.Clone();
        propCount = source.propCount;
    }

    private int Find(string name, PropertyType type)
    {
        for (int i = 0; i < propCount; i++) if (props[i].type == type && string.Equals(props[i].name, name, StringComparison.Ordinal)) return i;
        return -1;
    }

    private ref MaterialProperty Slot(string name, PropertyType type)
    {
        int i = Find(name, type);
        if (i >= 0) return ref props[i];
        if (propCount == props.Length) Array.Resize(ref props, Math.Max(4, props.Length * 2));
        props[propCount] = new MaterialProperty { name = name, type = type };
        return ref props[propCount++];
    }

    // a value set under a name the shader does not declare is kept (and handed to the renderer) all the same

    public void SetTexture(string name, RenderTexture? texture) => Slot(name, PropertyType.Texture).tex = texture;

    /// <summary>The render texture set under this name (null when unset).</summary>
    public RenderTexture? GetTexture(string name)
    {
        int i = Find(name, PropertyType.Texture);
        return i < 0 ? null : props[i].tex;
    }

    public void SetMatrix(string name, Matrix4x4 value) => Slot(name, PropertyType.Matrix).m = value;

    public Matrix4x4 GetMatrix(string name)
    {
        int i = Find(name, PropertyType.Matrix);
        return i < 0 ? Matrix4x4.Identity : props[i].m;
    }

    public void SetFloat(string name, float value) => Slot(name, PropertyType.Float).f = value;

    /// <summary>The float set under this name; 0 when unset.</summary>
    public float GetFloat(string name)
    {
        int i = Find(name, PropertyType.Float);
        return i < 0 ? 0f : props[i].f;
    }

    internal bool HasAnyProperty => propCount > 0;
}
