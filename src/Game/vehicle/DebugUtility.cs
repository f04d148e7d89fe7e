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

/// <summary>Curve helpers shared by the drive force and the tyre marks.</summary>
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
}
