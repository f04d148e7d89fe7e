namespace Engine;

/// <summary>Flags for tools: hidden from the hierarchy, not saved with the scene. The engine keeps them only.</summary>
[Flags]
public enum HideFlags
{
    None = 0,
    HideInHierarchy = 1,
    HideInInspector = 2,
    DontSaveInEditor = 4,
    NotEditable = 8,
    DontSaveInBuild = 16,
    DontUnloadUnusedAsset = 32,
    DontSave = DontSaveInEditor | DontSaveInBuild | DontUnloadUnusedAsset,
    HideAndDontSave = HideInHierarchy | DontSave | NotEditable,
}

public enum TextureDimension { Tex2D, Cube }

/// <summary>
/// A texture that cameras draw into: 2D, or a cube of six square faces (+X, -X, +Y, -Y, +Z, -Z in the
/// game's frame). After <see cref="Release"/> (or DestroyImmediate) it is gone: views aimed at it are
/// not drawn and materials that still name it sample nothing.
/// </summary>
public sealed class RenderTexture : EngineObject
{
    public readonly int width, height;
    /// <summary>Bits of the depth buffer (0: none).</summary>
    public readonly int depth;
    public TextureDimension dimension = TextureDimension.Tex2D;
    public bool isPowerOfTwo;
    /// <summary>How many views were planned into it (all faces together).</summary>
    public int renderCount;
    /// <summary>Set by the window's renderer for its own GPU copy.</summary>
    public object? gpuHandle;

    public RenderTexture(int width, int height, int depth, string name = "RenderTexture")
    {
        this.width = Math.Max(1, width);
        this.height = Math.Max(1, height);
        this.depth = depth;
        this.name = name;
    }

    public bool IsCreated() => !destroyMarked;

    /// <summary>Frees the texture for good.</summary>
    public void Release()
    {
        destroyMarked = true;
        destroyDone = true;
    }
}

/// <summary>Renderer-wide limits that a render may lower for itself.</summary>
public static class QualitySettings
{
    /// <summary>Point lights a surface is lit by (the nearest to the view first).</summary>
    public static int pixelLightCount = 4;
}

/// <summary>Raster state that renders requested now pick up.</summary>
public static class GL
{
    /// <summary>Cull front faces instead of back faces (for views whose matrices mirror the world).</summary>
    public static bool invertCulling;
}
