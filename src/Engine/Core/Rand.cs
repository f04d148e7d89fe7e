/*
 * Produces reproducible random numbers, ranges and points from four words of state that one seed
 * fills. Every shape and range is built on NextUInt, so each draw shifts all later results, and
 * the static Rand shares the current runtime's stream among its callers.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// The game's one random stream (xoshiro128**), seedable for reproducible runs. Float ranges include
/// both ends; whole-number ranges exclude the upper end.
/// </summary>
public sealed class RandomStream
{
    private uint _a, _b, _c, _d;

    public RandomStream(int seed) { Seed(seed); }

    public void Seed(int seed)
    {
        var sm = new SplitMix((ulong)(uint)seed * 0x9E3779B97F4A7C15UL + 1);
        ulong x = sm.Next(), y = sm.Next();
        _a = (uint)x; _b = (uint)(x >> 32); _c = (uint)y; _d = (uint)(y >> 32);
        // An all-zero state would yield zeros forever.
        if ((_a | _b | _c | _d) == 0) _a = 1;
    }

    public uint NextUInt()
    {
        uint result = BitOperations.RotateLeft(_b * 5, 7) * 9;
        uint t = _b << 9;
        _c ^= _a; _d ^= _b; _b ^= _c; _a ^= _d; _c ^= t;
        _d = BitOperations.RotateLeft(_d, 11);
        return result;
    }

    /// <summary>Uniform in [0, 1], both ends included.</summary>
    public float value => (NextUInt() >> 8) / 16777215f;

    public float Range(float min, float max) => min + (max - min) * value;

    public int Range(int min, int maxExclusive)
    {
        // An empty or reversed range returns min without advancing the stream.
        if (maxExclusive <= min) return min;
        // The unsigned cast keeps spans beyond int.MaxValue right: -2000000000 to 2000000000 gives
        // 4000000000.
        return min + (int)(NextUInt() % (uint)(maxExclusive - min));
    }

    public Vector3 onUnitSphere
    {
        get
        {
            float z = Range(-1f, 1f);
            float a = Range(0f, MathF.PI * 2f);
            // Uniform height gives uniform area on a sphere; Max stops rounding from feeding Sqrt
            // a negative.
            float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
            return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
        }
    }

    /// <summary>
    /// Volume grows with the cube of the radius, so the cube root spreads points evenly: 0.125
    /// gives radius 0.5.
    /// </summary>
    public Vector3 insideUnitSphere => onUnitSphere * MathF.Cbrt(value);

    public Vector2 insideUnitCircle
    {
        get
        {
            float a = Range(0f, MathF.PI * 2f);
            // Area grows with the square: 0.25 gives radius 0.5.
            float r = MathF.Sqrt(value);
            return new Vector2(r * MathF.Cos(a), r * MathF.Sin(a));
        }
    }
}

/// <summary>The global random stream of the running game.</summary>
public static class Rand
{
    private static RandomStream S => Runtime.Current.Random;
    public static void InitState(int seed) => S.Seed(seed);
    public static float value => S.value;
    public static float Range(float min, float max) => S.Range(min, max);
    public static int Range(int min, int maxExclusive) => S.Range(min, maxExclusive);
    public static Vector3 onUnitSphere => S.onUnitSphere;
    public static Vector3 insideUnitSphere => S.insideUnitSphere;
    public static Vector2 insideUnitCircle => S.insideUnitCircle;
}
