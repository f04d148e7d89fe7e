using System.Numerics;
using Engine;

namespace Drivon;

/// <summary>
/// Remembers the exponent of the last bias value a curve used, so the logarithm is taken only when the
/// bias changes. Each vehicle owns one for its drive-force curve.
/// </summary>
public sealed class BiasCache
{
    public float lastBias = -1f;
    public float lastExponent;
}

/// <summary>Curve helpers shared by the drive force and the tyre marks, and the debug-line helpers of the telemetry.</summary>
public static class DebugUtility
{
    /// <summary>
    /// A curve through (0, 0), (0.5, bias) and (1, 1): x raised to −log2(bias). The exponent of a bias
    /// other than 0.5 is cached; 0.5 is the straight line and leaves the cache alone.
    /// </summary>
    public static float Bias(float x, float bias, BiasCache cache)
    {
        if (x <= 0f) return 0f;
        if (x >= 1f) return 1f;
        if (bias == cache.lastBias) return MathF.Pow(x, cache.lastExponent);
        if (bias <= 0f) return 0f;
        if (bias >= 1f) return 1f;
        if (bias == 0.5f) return x;
        cache.lastBias = bias;
        cache.lastExponent = -1.4427f * MathF.Log(bias);
        return MathF.Pow(x, cache.lastExponent);
    }

    /// <summary>
    /// The bias curve applied to |x| with the sign of x kept; shapes above 0.5 mirror the curve
    /// (1 − Bias(1 − |x|, 1 − shape)), so 0.3 and 0.7 are mirror images.
    /// </summary>
    public static float SignedBias(float x, float shape, BiasCache cache)
    {
        float a = MathF.Abs(x);
        float m = shape > 0.5f ? 1f - Bias(1f - a, 1f - shape, cache) : Bias(a, shape, cache);
        return x < 0f ? -m : m;
    }

    /// <summary>
    /// v shortened to length ln(1 + |v|): forces of thousands of newtons and slips of a few metres per
    /// second both draw as lines of readable length. A zero vector stays zero.
    /// </summary>
    public static Vector3 LogScale(Vector3 v)
    {
        float len = v.Length();
        if (!(len > 0f)) return Vector3.Zero;
        return v * (MathF.Log(1f + len) / len);
    }

    /// <summary>Three debug lines through position along the transform's forward, up and right, each size long and centred on it.</summary>
    public static void DrawAxisCross(Vector3 position, Transform transform, Color color, float size)
    {
        float h = size * 0.5f;
        Engine.Debug.DrawLine(position - transform.forward * h, position + transform.forward * h, color);
        Engine.Debug.DrawLine(position - transform.up * h, position + transform.up * h, color);
        Engine.Debug.DrawLine(position - transform.right * h, position + transform.right * h, color);
    }
}
