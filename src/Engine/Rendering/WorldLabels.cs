using System.Numerics;

namespace Engine;

/// <summary>Where and how a world label is drawn this frame: window pixels, origin top-left.</summary>
public struct WorldLabelPlacement
{
    public Vector2 center;
    /// <summary>Height of a line in pixels, inside the label's readable range.</summary>
    public float pixelSize;
    /// <summary>0..1, multiplied into the label's colour and outline.</summary>
    public float alpha;
}

/// <summary>
/// Projects world labels (the rank labels over the cars) onto the screen. A label keeps its world
/// size while that reads well, but never leaves a readable range of screen sizes: far labels stop
/// shrinking at <see cref="WorldText.minScreenSize"/> and fade out once they would be much smaller,
/// near ones stop growing at <see cref="WorldText.maxScreenSize"/> and fade out when the car comes
/// right under the camera (very close, or down at the bottom edge where the label would be cut).
/// </summary>
public static class WorldLabels
{
    /// <summary>Natural size, as a share of the minimum, below which a far label fades (gone at the lower end).</summary>
    public const float FarFadeStart = 0.6f, FarFadeEnd = 0.3f;
    /// <summary>Natural size, as a multiple of the maximum, above which a near label fades (gone at the upper end).</summary>
    public const float NearFadeStart = 1.6f, NearFadeEnd = 2.6f;
    /// <summary>Band at the bottom of the view (in normalised screen height from the edge) where labels fade out.</summary>
    public const float BottomFade = 0.125f;

    /// <summary>False when nothing is drawn: behind the camera, off screen, empty or fully faded.</summary>
    public static bool Place(CameraView view, WorldText t, int width, int height, out WorldLabelPlacement p)
    {
        p = default;
        if (string.IsNullOrEmpty(t.text) || width <= 0 || height <= 0) return false;
        var local = Vector3.Transform(t.transform.position - view.position, Quaternion.Inverse(view.rotation));
        if (local.Z <= view.near) return false;
        float tanY = MathF.Tan(view.fieldOfView * 0.5f * Mathx.Deg2Rad);
        float aspect = width / (float)height;
        float x = local.X / (local.Z * tanY * aspect), y = local.Y / (local.Z * tanY);
        if (MathF.Abs(x) > 1.3f || MathF.Abs(y) > 1.3f) return false;

        float natural = t.size * t.transform.lossyScale.Y * height / (2f * local.Z * tanY);
        float min = MathF.Max(1f, t.minScreenSize * height);
        float max = MathF.Max(min, t.maxScreenSize * height);
        float alpha = 1f;
        if (natural < min) alpha *= Mathx.Clamp01((natural / min - FarFadeEnd) / (FarFadeStart - FarFadeEnd));
        if (natural > max) alpha *= 1f - Mathx.Clamp01((natural / max - NearFadeStart) / (NearFadeEnd - NearFadeStart));
        // y runs from -1 at the bottom edge to 1 at the top
        alpha *= Mathx.Clamp01((y + 1f) / (2f * BottomFade));
        if (alpha <= 0.01f) return false;

        p.center = new Vector2((x * 0.5f + 0.5f) * width, (0.5f - y * 0.5f) * height);
        p.pixelSize = Mathx.Clamp(natural, min, max);
        p.alpha = alpha;
        return true;
    }
}
