using System.Numerics;

namespace Engine;

/// <summary>Linear RGBA colour, 0..1 per channel.</summary>
public struct Color : IEquatable<Color>
{
    public float r, g, b, a;
    public Color(float r, float g, float b, float a = 1f) { this.r = r; this.g = g; this.b = b; this.a = a; }

    public static readonly Color white = new(1, 1, 1);
    public static readonly Color black = new(0, 0, 0);
    public static readonly Color clear = new(0, 0, 0, 0);
    public static readonly Color red = new(1, 0, 0);
    public static readonly Color green = new(0, 1, 0);
    public static readonly Color blue = new(0, 0, 1);
    public static readonly Color yellow = new(1, 0.92f, 0.016f);
    public static readonly Color cyan = new(0, 1, 1);
    public static readonly Color gray = new(0.5f, 0.5f, 0.5f);

    /// <summary>From "#RRGGBB" or "#RRGGBBAA".</summary>
    public static Color Hex(string hex)
    {
        hex = hex.TrimStart('#');
        uint v = Convert.ToUInt32(hex, 16);
        if (hex.Length == 6) v = (v << 8) | 0xFF;
        return new Color(((v >> 24) & 255) / 255f, ((v >> 16) & 255) / 255f, ((v >> 8) & 255) / 255f, (v & 255) / 255f);
    }

    public Color WithAlpha(float alpha) => new(r, g, b, alpha);
    public static Color Lerp(Color x, Color y, float t)
    {
        t = Mathx.Clamp01(t);
        return new Color(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);
    }
    public static Color operator *(Color c, float k) => new(c.r * k, c.g * k, c.b * k, c.a * k);
    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);
    public bool Equals(Color o) => r == o.r && g == o.g && b == o.b && a == o.a;
    public override bool Equals(object? obj) => obj is Color c && Equals(c);
    public override int GetHashCode() => HashCode.Combine(r, g, b, a);
    public static bool operator ==(Color x, Color y) => x.Equals(y);
    public static bool operator !=(Color x, Color y) => !x.Equals(y);
    public override string ToString() => $"RGBA({r:0.###}, {g:0.###}, {b:0.###}, {a:0.###})";
}

/// <summary>A procedural texture: RGBA8 pixels made in code; row 0 is the top row (as on screen).</summary>
public sealed class Texture
{
    public readonly int width, height;
    public readonly byte[] pixels;
    public int version;
    public bool repeat = true;
    public bool filter = true;
    public string name;

    public Texture(int width, int height, string name = "texture")
    {
        this.width = width; this.height = height; this.name = name;
        pixels = new byte[width * height * 4];
    }

    public void SetPixel(int x, int y, Color c)
    {
        int i = (y * width + x) * 4;
        pixels[i] = (byte)(Mathx.Clamp01(c.r) * 255f + 0.5f);
        pixels[i + 1] = (byte)(Mathx.Clamp01(c.g) * 255f + 0.5f);
        pixels[i + 2] = (byte)(Mathx.Clamp01(c.b) * 255f + 0.5f);
        pixels[i + 3] = (byte)(Mathx.Clamp01(c.a) * 255f + 0.5f);
    }

    public void Apply() => version++;
}

/// <summary>Surface look: colour, emission and an optional texture.</summary>
public sealed partial class Material
{
    public string name;
    public Color color = Color.white;
    public Color emission = Color.black;
    public Texture? mainTexture;
    public Vector2 textureScale = Vector2.One;
    public Vector2 textureOffset;
    public bool transparent;
    public bool unlit;
    public bool doubleSided;
    public bool useVertexColors;
    public Material(string name = "material", Color? color = null) { this.name = name; if (color.HasValue) this.color = color.Value; }
    public Material Clone() { var m = (Material)MemberwiseClone(); m.CopyPropertiesFrom(this); return m; }
}

/// <summary>Triangle mesh data. Bump <see cref="version"/> (or call <see cref="MarkChanged"/>) after editing.</summary>
public sealed partial class Mesh
{
    public string name;
    public Vector3[] vertices = Array.Empty<Vector3>();
    public Vector3[] normals = Array.Empty<Vector3>();
    public Vector2[] uv = Array.Empty<Vector2>();
    public Color[] colors = Array.Empty<Color>();
    public int[] triangles = Array.Empty<int>();
    public int version;
    public Vector3 boundsMin, boundsMax;
    /// <summary>Set by the renderer for its own GPU copy.</summary>
    public object? gpuHandle;
    public int gpuVersion = -1;

    public Mesh(string name = "mesh") { this.name = name; }

    public Vector3 boundsCenter => (boundsMin + boundsMax) * 0.5f;
    public Vector3 boundsExtents => (boundsMax - boundsMin) * 0.5f;

    public void RecalculateBounds()
    {
        if (vertices.Length == 0) { boundsMin = boundsMax = Vector3.Zero; return; }
        Vector3 mn = vertices[0], mx = vertices[0];
        foreach (var v in vertices) { mn = Vector3.Min(mn, v); mx = Vector3.Max(mx, v); }
        boundsMin = mn; boundsMax = mx;
    }

    /// <summary>Smooth normals from the triangles (area weighted). Winding: clockwise seen from the front.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[vertices.Length];
        for (int i = 0; i + 2 < triangles.Length; i += 3)
        {
            int a = triangles[i], b = triangles[i + 1], c = triangles[i + 2];
            // clockwise front faces in a left-handed frame: normal = (b - a) x (c - a)
            var fn = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            n[a] += fn; n[b] += fn; n[c] += fn;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].Normalized();
        normals = n;
    }

    public void MarkChanged()
    {
        RecalculateBounds();
        version++;
    }
}

/// <summary>Draws a mesh with a material at its object's transform.</summary>
public sealed partial class MeshRenderer : Component
{
    public Mesh? mesh;
    public Material? material;
    public bool castShadows = true;
    /// <summary>Distance past which this renderer is not drawn (0: the camera's far plane).</summary>
    public float cullDistance;
    public int renderQueue;
    // the planner's record of where this renderer was drawn in the last two planned frames
    internal Matrix4x4 lastWorld, previousWorld;
    internal int plannedIn = -1;
    // set by the planner's walk when a component of this object wants OnWillRenderObject
    internal bool willRender;
}

public enum CameraClear { SolidColor, Skybox, Nothing }

/// <summary>A rendering camera: the renderer draws the scene through every enabled one by depth.</summary>
public sealed partial class Camera : Component
{
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;
    public Color backgroundColor = Color.Hex("#7EC8F2");
    public CameraClear clearFlags = CameraClear.SolidColor;
    public float depth;
    public int cullingMask = -1;
    public bool orthographic;
    public float orthographicSize = 5f;
    // the planner's record of this camera's pose in the last two planned frames
    internal (Vector3 position, Quaternion rotation, float fov) lastPose, previousPose;
    internal int plannedIn = -1;

    public static Camera? main
    {
        get
        {
            var tagged = SceneObject.FindWithTag("MainCamera");
            var c = tagged?.GetComponent<Camera>();
            if (c != null && c.enabled) return c;
            // cameras that render only on request (reflections) are disabled and never the main one
            return Runtime.Current.FindEnabledCamera();
        }
    }

    /// <summary>Screen point (pixels, origin bottom-left) of a world point; z is the depth in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 p)
    {
        var local = transform.InverseTransformDirection(p - transform.position);
        float w = Screen.width, h = Screen.height;
        if (local.Z <= 1e-5f) return new Vector3(-1e5f, -1e5f, local.Z);
        float f = 1f / MathF.Tan(fieldOfView * 0.5f * Mathx.Deg2Rad);
        float aspect = w / h;
        float x = local.X / local.Z * f / aspect, y = local.Y / local.Z * f;
        return new Vector3((x * 0.5f + 0.5f) * w, (y * 0.5f + 0.5f) * h, local.Z);
    }

    /// <summary>A world ray through a screen point.</summary>
    public (Vector3 origin, Vector3 direction) ScreenPointToRay(Vector2 screen)
    {
        float w = Screen.width, h = Screen.height;
        float f = MathF.Tan(fieldOfView * 0.5f * Mathx.Deg2Rad);
        float x = (screen.X / w * 2f - 1f) * f * (w / h), y = (screen.Y / h * 2f - 1f) * f;
        var dir = transform.TransformDirection(new Vector3(x, y, 1f)).Normalized();
        return (transform.position, dir);
    }
}

public enum LightType { Directional, Point }

/// <summary>A light; the renderer uses the first enabled directional light as the sun.</summary>
public sealed class Light : Component
{
    public LightType type = LightType.Directional;
    public Color color = Color.Hex("#FFF4E0");
    public float intensity = 1f;
    public float range = 10f;
}

/// <summary>Scene-wide look: ambient light and distance fog.</summary>
public sealed class RenderSettings
{
    public Color ambientLight = Color.Hex("#8FB8D8");
    public bool fog;
    public Color fogColor = Color.Hex("#7EC8F2");
    public float fogStartDistance = 60f;
    public float fogEndDistance = 240f;
    public Color skyColor = Color.Hex("#7EC8F2");
    public Color horizonColor = Color.Hex("#CFEAF8");

    public static RenderSettings Current => Runtime.Current.Render;
}

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>A text label placed in the world (rank labels over cars, signs).</summary>
public sealed class WorldText : Component
{
    public string text = "";
    public Color color = Color.white;
    public float size = 1f;   // world height of a line, metres
    /// <summary>Readable range of the drawn line height, as shares of the screen height (see <see cref="WorldLabels"/>).</summary>
    public float minScreenSize = 0.024f, maxScreenSize = 0.055f;
    public bool faceCamera = true;
    public Color outline = new(0.11f, 0.21f, 0.34f, 1f);
}

/// <summary>A line of text fixed on the screen, laid out in reference pixels (1280x720, origin top-left).</summary>
public sealed class ScreenText : Component
{
    public string text = "";
    public Color color = Color.white;
    public float fontSize = 32f;
    public Vector2 position;              // reference pixels of the anchor point
    public TextAnchor alignment = TextAnchor.MiddleCenter;
    public bool bold;
    public int sortingOrder;
}

/// <summary>A flat screen rectangle in reference pixels (loading bars, backdrops).</summary>
public sealed class ScreenRect : Component
{
    public Vector2 position;   // top-left, reference pixels
    public Vector2 size = new(100, 20);
    public Color color = Color.white;
    public float cornerRadius;
    public float fill = 1f;     // 0..1 of the width drawn
    public int sortingOrder;
}
