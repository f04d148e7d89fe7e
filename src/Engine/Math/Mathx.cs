/*
 * Supplies the engine's scalar, vector and rotation math on top of the System.Numerics types.
 * Mathx holds the clamps, interpolation and damping that Vec3 and Rot build on, and Rot also uses
 * Vec3's guarded normalisation. Public angles are in degrees and become radians only next to the
 * trigonometric calls. Nothing is remembered between calls: the noise table Perm is filled once
 * when Mathx is initialised and only read afterwards, and SmoothDamp leaves its velocity with the
 * caller through a ref argument. Many methods catch zero-length input before dividing and return a
 * fixed fallback.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// Float helpers. Min/Max/Clamp compare the plain way (a &gt; b ? a : b), so a NaN does not win
/// the way it does with MathF.Max; callers that need a defined NaN outcome test for it themselves.
/// </summary>
public static class Mathx
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;
    /// <summary>
    /// The smallest positive float, so testing a squared length with sq &lt; Epsilon catches only
    /// exact zero.
    /// </summary>
    public const float Epsilon = 1.401298E-45f;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Max(float a, float b) => a > b ? a : b;
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Min(float a, float b) => a < b ? a : b;
    public static int Max(int a, int b) => a > b ? a : b;
    public static int Min(int a, int b) => a < b ? a : b;

    /// <summary>
    /// NaN fails both comparisons and comes back unchanged, unlike in Clamp01.
    /// </summary>
    public static float Clamp(float v, float min, float max)
    {
        if (v < min) v = min;
        else if (v > max) v = max;
        return v;
    }

    public static int Clamp(int v, int min, int max)
    {
        if (v < min) v = min;
        else if (v > max) v = max;
        return v;
    }

    /// <summary>v limited to 0..1; NaN gives 0, so a clamp also cleans a failed division.</summary>
    public static float Clamp01(float v)
    {
        if (!(v > 0f)) return 0f;
        if (v > 1f) return 1f;
        return v;
    }

    public static float Abs(float v) => MathF.Abs(v);
    /// <summary>1 for zero and positive values, -1 for negative ones.</summary>
    public static float Sign(float v) => v >= 0f ? 1f : -1f;
    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);
    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;

    /// <summary>
    /// Descending ranges work too: InverseLerp(10, 0, 2.5) is -7.5 / -10 = 0.75. Equal ends give 0
    /// instead of dividing by zero.
    /// </summary>
    public static float InverseLerp(float a, float b, float v)
        => a != b ? Clamp01((v - a) / (b - a)) : 0f;

    public static float MoveTowards(float current, float target, float maxDelta)
    {
        // Returning target itself prevents overshoot. A negative maxDelta never passes this test
        // and moves the value away.
        if (MathF.Abs(target - current) <= maxDelta) return target;
        return current + MathF.Sign(target - current) * maxDelta;
    }

    /// <summary>
    /// The tolerance is relative, a millionth of the larger magnitude: near 1000 it is 0.001, so
    /// 1000 and 1000.0005 match. The Epsilon term lets 0 equal 0 under the strict comparison.
    /// </summary>
    public static bool Approximately(float a, float b)
        => MathF.Abs(b - a) < Max(1E-06f * Max(MathF.Abs(a), MathF.Abs(b)), Epsilon * 8f);

    /// <summary>
    /// Floor makes negative input wrap from the top: Repeat(-90, 360) is -90 + 360 = 270. A tiny
    /// negative t can round up to length itself, so the upper end is included. length must be
    /// positive.
    /// </summary>
    public static float Repeat(float t, float length) => Clamp(t - MathF.Floor(t / length) * length, 0f, length);

    public static float PingPong(float t, float length)
    {
        t = Repeat(t, length * 2f);
        return length - MathF.Abs(t - length);
    }

    /// <summary>Shortest difference between two angles in degrees, in [-180, 180].</summary>
    public static float DeltaAngle(float current, float target)
    {
        float d = Repeat(target - current, 360f);
        // Takes the short way round: from 10 to 350, d is 340 and becomes -20. A half turn stays
        // at +180.
        if (d > 180f) d -= 360f;
        return d;
    }

    /// <summary>
    /// The result is not wrapped: halfway from 350 to 10 is 360, not 0.
    /// </summary>
    public static float LerpAngle(float a, float b, float t) => a + DeltaAngle(a, b) * Clamp01(t);

    public static float MoveTowardsAngle(float current, float target, float maxDelta)
    {
        float delta = DeltaAngle(current, target);
        if (-maxDelta < delta && delta < maxDelta) return target;
        // Aims at current + delta, not target, to follow the short way: from 350 to 10 with
        // maxDelta 5 it heads for 370 and returns 355.
        return MoveTowards(current, current + delta, maxDelta);
    }

    public static float SmoothStep(float from, float to, float t)
    {
        t = Clamp01(t);
        // This curve has zero slope at both ends; t = 0.25 becomes 0.1875 - 0.03125 = 0.15625.
        t = -2f * t * t * t + 3f * t * t;
        return to * t + from * (1f - t);
    }

    /// <summary>
    /// Moves current towards target like a critically damped spring. velocity is the only memory
    /// between steps, so a caller must pass the same variable back each time.
    /// </summary>
    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float deltaTime,
        float maxSpeed = float.PositiveInfinity)
    {
        smoothTime = Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * deltaTime;
        // Approximates e^-x without calling Exp: x = 1 gives 1 / 2.715 = 0.368. For x >= 0 it
        // stays within 0..1, so longer steps damp harder.
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float original = target;
        float maxChange = maxSpeed * smoothTime;
        // Shortening the distance the spring sees is what limits speed to about maxSpeed. target
        // moves to match, while original keeps the real goal for the overshoot test.
        change = Clamp(change, -maxChange, maxChange);
        target = current - change;
        float temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * exp;
        float output = target + (change + temp) * exp;
        // Both > comparisons are evaluated before ==, so this detects passing the goal from either
        // side: 0 to 10 reaching 10.2 is true == true, 10 to 0 reaching -0.1 is false == false.
        // Snapping to the goal stops oscillation around it.
        if (original - current > 0f == output > original)
        {
            output = original;
            velocity = (output - original) / deltaTime;
        }
        return output;
    }

    public static int RoundToInt(float v) => (int)MathF.Round(v, MidpointRounding.ToEven);
    public static int FloorToInt(float v) => (int)MathF.Floor(v);
    public static int CeilToInt(float v) => (int)MathF.Ceiling(v);

    // Classic gradient noise in 2D, in [0, 1] roughly, used by camera shake.
    private static readonly int[] Perm = BuildPerm();

    /// <summary>
    /// Fisher-Yates shuffle of 0..255 from a fixed seed, so the noise is the same on every run.
    /// Another seed or draw order would change it.
    /// </summary>
    private static int[] BuildPerm()
    {
        var p = new int[512];
        var r = new SplitMix(0x5EED);
        var basis = new int[256];
        for (int i = 0; i < 256; i++) basis[i] = i;
        for (int i = 255; i > 0; i--)
        {
            int j = (int)(r.Next() % (ulong)(i + 1));
            (basis[i], basis[j]) = (basis[j], basis[i]);
        }
        // The second copy spares PerlinNoise a wrap: its largest index is 255 + 255 + 1 = 511.
        for (int i = 0; i < 512; i++) p[i] = basis[i & 255];
        return p;
    }

    /// <summary>
    /// First and second derivatives vanish at 0 and 1, so neighbouring noise cells join without a
    /// crease.
    /// </summary>
    private static float Fade(float t) => t * t * t * (t * (t * 6f - 15f) + 10f);

    /// <summary>
    /// Dot product of (x, y) with one of eight gradients, (±1, ±2) or (±2, ±1), chosen by the low
    /// three bits. Hash 5 swaps the axes and negates the first term: 2x - y.
    /// </summary>
    private static float Grad(int hash, float x, float y)
    {
        int h = hash & 7;
        float u = h < 4 ? x : y;
        float v = h < 4 ? y : x;
        return ((h & 1) == 0 ? u : -u) + ((h & 2) == 0 ? 2f * v : -2f * v);
    }

    public static float PerlinNoise(float x, float y)
    {
        // The mask wraps cell numbers, negative ones too (-1 & 255 = 255), so the pattern repeats
        // every 256 units on each axis.
        int xi = (int)MathF.Floor(x) & 255, yi = (int)MathF.Floor(y) & 255;
        float xf = x - MathF.Floor(x), yf = y - MathF.Floor(y);
        float u = Fade(xf), v = Fade(yf);
        int aa = Perm[Perm[xi] + yi], ab = Perm[Perm[xi] + yi + 1];
        int ba = Perm[Perm[xi + 1] + yi], bb = Perm[Perm[xi + 1] + yi + 1];
        float x1 = LerpUnclamped(Grad(aa, xf, yf), Grad(ba, xf - 1, yf), u);
        float x2 = LerpUnclamped(Grad(ab, xf, yf - 1), Grad(bb, xf - 1, yf - 1), u);
        float n = LerpUnclamped(x1, x2, v); // about [-2, 2]
        return Clamp01(0.5f + n * 0.25f);
    }
}

/// <summary>
/// Deterministic 64-bit generator that relies on ulong wrap-around. It is a mutable struct: Next
/// advances _s in place, so a copy goes on separately and repeats the same numbers.
/// </summary>
internal struct SplitMix
{
    private ulong _s;
    public SplitMix(ulong seed) { _s = seed; }
    public ulong Next()
    {
        ulong z = _s += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }
}

/// <summary>Vector helpers in the game's frame: x right, y up, z forward (left-handed).</summary>
public static class Vec3
{
    public static readonly Vector3 Forward = new(0, 0, 1);
    public static readonly Vector3 Back = new(0, 0, -1);
    public static readonly Vector3 Up = new(0, 1, 0);
    public static readonly Vector3 Down = new(0, -1, 0);
    public static readonly Vector3 Right = new(1, 0, 0);
    public static readonly Vector3 Left = new(-1, 0, 0);
    public static readonly Vector3 One = Vector3.One;
    public static readonly Vector3 Zero = Vector3.Zero;

    /// <summary>Unit vector, or zero when the length is below 1e-5.</summary>
    public static Vector3 Normalized(this Vector3 v)
    {
        float m = v.Length();
        return m > 1E-05f ? v / m : Vector3.Zero;
    }

    public static float Magnitude(this Vector3 v) => v.Length();
    public static float SqrMagnitude(this Vector3 v) => v.LengthSquared();

    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDelta)
    {
        Vector3 d = target - current;
        float sq = d.LengthSquared();
        // Squaring drops the sign of maxDelta, hence the separate test: a negative value moves
        // away from target. The zero check protects the division by m.
        if (sq == 0f || (maxDelta >= 0f && sq <= maxDelta * maxDelta)) return target;
        float m = MathF.Sqrt(sq);
        return current + d / m * maxDelta;
    }

    public static Vector3 Project(Vector3 v, Vector3 onNormal)
    {
        float sq = onNormal.LengthSquared();
        if (sq < Mathx.Epsilon) return Vector3.Zero;
        // Dividing by the squared length means onNormal need not be a unit vector: (3, 4, 0) onto
        // (2, 0, 0) is (2, 0, 0) * 6 / 4 = (3, 0, 0).
        return onNormal * (Vector3.Dot(v, onNormal) / sq);
    }

    public static Vector3 ProjectOnPlane(Vector3 v, Vector3 planeNormal)
    {
        float sq = planeNormal.LengthSquared();
        if (sq < Mathx.Epsilon) return v;
        return v - planeNormal * (Vector3.Dot(v, planeNormal) / sq);
    }

    /// <summary>Unsigned angle in degrees.</summary>
    public static float Angle(Vector3 from, Vector3 to)
    {
        float denom = MathF.Sqrt(from.LengthSquared() * to.LengthSquared());
        // A vector without length has no direction and counts as no turn, which VertexPath.Sample
        // gets for steps that do not move.
        if (denom < 1E-15f) return 0f;
        float dot = Mathx.Clamp(Vector3.Dot(from, to) / denom, -1f, 1f);
        return MathF.Acos(dot) * Mathx.Rad2Deg;
    }

    public static float SignedAngle(Vector3 from, Vector3 to, Vector3 axis)
    {
        float a = Angle(from, to);
        Vector3 c = Vector3.Cross(from, to);
        float s = MathF.Sign(Vector3.Dot(axis, c));
        // Parallel and opposite vectors have no cross product; taking the sign as +1 keeps 180
        // from becoming 0. Forward to Right about Up is +90.
        return a * (s == 0 ? 1 : s);
    }

    public static Vector3 ClampMagnitude(Vector3 v, float max)
    {
        float sq = v.LengthSquared();
        if (sq > max * max) return v / MathF.Sqrt(sq) * max;
        return v;
    }

    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => a + (b - a) * Mathx.Clamp01(t);
    public static Vector3 LerpUnclamped(Vector3 a, Vector3 b, float t) => a + (b - a) * t;

    /// <summary>Spherical interpolation of directions, with the lengths interpolated linearly.</summary>
    public static Vector3 Slerp(Vector3 a, Vector3 b, float t)
    {
        t = Mathx.Clamp01(t);
        float la = a.Length(), lb = b.Length();
        if (la < 1E-6f || lb < 1E-6f) return LerpUnclamped(a, b, t);
        Vector3 na = a / la, nb = b / lb;
        float dot = Mathx.Clamp(Vector3.Dot(na, nb), -1f, 1f);
        float theta = MathF.Acos(dot) * t;
        // The part of nb perpendicular to na. Once normalised, it spans the plane of the turn
        // together with na, and theta walks from na towards nb.
        Vector3 rel = nb - na * dot;
        if (rel.LengthSquared() < 1E-12f)
        {
            if (dot > 0) return LerpUnclamped(a, b, t);
            // opposite: rotate around any perpendicular axis
            Vector3 axis = MathF.Abs(na.X) < 0.9f ? Vector3.Cross(na, Vector3.UnitX) : Vector3.Cross(na, Vector3.UnitY);
            // axis is perpendicular to na, so it serves as rel directly and the half turn passes
            // through it.
            rel = Vector3.Normalize(axis);
        }
        else rel = Vector3.Normalize(rel);
        Vector3 dir = na * MathF.Cos(theta) + rel * MathF.Sin(theta);
        return dir * Mathx.LerpUnclamped(la, lb, t);
    }

    public static Vector3 Scale(Vector3 a, Vector3 b) => a * b;
    public static float Distance(Vector3 a, Vector3 b) => Vector3.Distance(a, b);

    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 velocity, float smoothTime, float dt)
    {
        float vx = velocity.X, vy = velocity.Y, vz = velocity.Z;
        var r = new Vector3(
            Mathx.SmoothDamp(current.X, target.X, ref vx, smoothTime, dt),
            Mathx.SmoothDamp(current.Y, target.Y, ref vy, smoothTime, dt),
            Mathx.SmoothDamp(current.Z, target.Z, ref vz, smoothTime, dt));
        velocity = new Vector3(vx, vy, vz);
        return r;
    }
}

/// <summary>
/// Rotation helpers. Euler(x, y, z) applies z (roll), then x (pitch), then y (yaw), in degrees;
/// EulerAngles reports each angle in [0, 360). q1 * q2 applies q2 first.
/// </summary>
public static class Rot
{
    public static readonly Quaternion Identity = Quaternion.Identity;

    public static Quaternion AngleAxis(float degrees, Vector3 axis)
    {
        Vector3 n = axis.Normalized();
        if (n == Vector3.Zero) return Quaternion.Identity;
        return Quaternion.CreateFromAxisAngle(n, degrees * Mathx.Deg2Rad);
    }

    public static Quaternion Euler(float x, float y, float z)
    {
        float hx = x * Mathx.Deg2Rad * 0.5f, hy = y * Mathx.Deg2Rad * 0.5f, hz = z * Mathx.Deg2Rad * 0.5f;
        var qx = new Quaternion(MathF.Sin(hx), 0, 0, MathF.Cos(hx));
        var qy = new Quaternion(0, MathF.Sin(hy), 0, MathF.Cos(hy));
        var qz = new Quaternion(0, 0, MathF.Sin(hz), MathF.Cos(hz));
        return qy * qx * qz;
    }

    public static Quaternion Euler(Vector3 e) => Euler(e.X, e.Y, e.Z);

    /// <summary>Euler angles (pitch, yaw, roll) in [0, 360).</summary>
    public static Vector3 EulerAngles(this Quaternion q)
    {
        q = NormalizeSafe(q);
        float x = q.X, y = q.Y, z = q.Z, w = q.W;
        // This matrix element equals -sin(pitch) for the order Euler uses. The formula assumes a
        // unit quaternion, hence the normalising above.
        float m12 = 2f * (y * z - w * x);
        float sx = Mathx.Clamp(-m12, -1f, 1f);
        float ex, ey, ez;
        if (MathF.Abs(sx) < 0.99999f)
        {
            ex = MathF.Asin(sx);
            float m02 = 2f * (x * z + w * y), m22 = 1f - 2f * (x * x + y * y);
            float m10 = 2f * (x * y + w * z), m11 = 1f - 2f * (x * x + z * z);
            ey = MathF.Atan2(m02, m22);
            ez = MathF.Atan2(m10, m11);
        }
        else
        {
            // Looking straight up or down, yaw and roll turn about the same axis and only their
            // combination can be recovered. Roll is set to 0 and yaw takes it all: Euler(90, 30,
            // 10) reads back as (90, 20, 0).
            ex = MathF.PI * 0.5f * MathF.Sign(sx);
            float m20 = 2f * (x * z - w * y), m00 = 1f - 2f * (y * y + z * z);
            ey = MathF.Atan2(-m20, m00);
            ez = 0f;
        }
        return new Vector3(Wrap360(ex * Mathx.Rad2Deg), Wrap360(ey * Mathx.Rad2Deg), Wrap360(ez * Mathx.Rad2Deg));
    }

    public static float Wrap360(float a)
    {
        a %= 360f;
        if (a < 0f) a += 360f;
        // Adding 360 to a tiny negative angle such as -1e-6 rounds to exactly 360, which has to
        // become 0.
        if (a >= 360f) a -= 360f;
        return a;
    }

    public static Quaternion NormalizeSafe(Quaternion q)
    {
        float l = q.Length();
        return l < 1E-12f ? Quaternion.Identity : Quaternion.Multiply(q, 1f / l);
    }

    public static Vector3 Rotate(this Quaternion q, Vector3 v) => Vector3.Transform(v, q);

    public static Quaternion Inverse(Quaternion q) => Quaternion.Inverse(q);

    /// <summary>Rotation whose +z looks along forward and whose +y leans to up; identity for a zero forward.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        Vector3 f = forward.Normalized();
        if (f == Vector3.Zero) return Quaternion.Identity;
        Vector3 r = Vector3.Cross(up, f);
        // With up parallel to f there is no right axis to build, so take the shortest turn from +z
        // and leave the roll to it.
        if (r.LengthSquared() < 1E-12f) return FromToRotation(Vector3.UnitZ, f);
        r = Vector3.Normalize(r);
        Vector3 u = Vector3.Cross(f, r);
        return FromBasis(r, u, f);
    }

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.UnitY);

    /// <summary>Quaternion of the rotation matrix whose columns are r, u, f.</summary>
    public static Quaternion FromBasis(Vector3 r, Vector3 u, Vector3 f)
    {
        float m00 = r.X, m10 = r.Y, m20 = r.Z;
        float m01 = u.X, m11 = u.Y, m21 = u.Z;
        float m02 = f.X, m12 = f.Y, m22 = f.Z;
        float trace = m00 + m11 + m22;
        Quaternion q;
        // Each branch divides by a component that is well away from zero. A half turn about y has
        // trace -1 and w = 0, so the first formula would divide by zero; the m11 branch gets s = 4
        // and y = 1. The columns must be orthonormal and right-handed in the sense r x u = f.
        if (trace > 0f)
        {
            float s = MathF.Sqrt(trace + 1f) * 2f;
            q = new Quaternion((m21 - m12) / s, (m02 - m20) / s, (m10 - m01) / s, 0.25f * s);
        }
        else if (m00 > m11 && m00 > m22)
        {
            float s = MathF.Sqrt(1f + m00 - m11 - m22) * 2f;
            q = new Quaternion(0.25f * s, (m01 + m10) / s, (m02 + m20) / s, (m21 - m12) / s);
        }
        else if (m11 > m22)
        {
            float s = MathF.Sqrt(1f + m11 - m00 - m22) * 2f;
            q = new Quaternion((m01 + m10) / s, 0.25f * s, (m12 + m21) / s, (m02 - m20) / s);
        }
        else
        {
            float s = MathF.Sqrt(1f + m22 - m00 - m11) * 2f;
            q = new Quaternion((m02 + m20) / s, (m12 + m21) / s, 0.25f * s, (m10 - m01) / s);
        }
        return NormalizeSafe(q);
    }

    public static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        Vector3 a = from.Normalized(), b = to.Normalized();
        if (a == Vector3.Zero || b == Vector3.Zero) return Quaternion.Identity;
        float d = Vector3.Dot(a, b);
        if (d > 0.999999f) return Quaternion.Identity;
        // Opposite vectors leave the cross product and 1 + d near zero, so the formula below
        // cannot be used; a half turn about any perpendicular axis does the job.
        if (d < -0.999999f)
        {
            Vector3 axis = Vector3.Cross(Vector3.UnitX, a);
            if (axis.LengthSquared() < 1E-6f) axis = Vector3.Cross(Vector3.UnitY, a);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        Vector3 c = Vector3.Cross(a, b);
        // (sin, 1 + cos) of the full angle is proportional to (sin, cos) of the half angle, so
        // normalising suffices: at 90 degrees both parts are 1 and become 0.707.
        return NormalizeSafe(new Quaternion(c.X, c.Y, c.Z, 1f + d));
    }

    /// <summary>Angle in degrees between two rotations.</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        // q and -q are the same rotation, hence the Abs. Rotations less than about 0.16 degrees
        // apart read as 0, which makes RotateTowards finish on its goal.
        float dot = MathF.Min(MathF.Abs(Quaternion.Dot(a, b)), 1f);
        return dot > 0.999999f ? 0f : MathF.Acos(dot) * 2f * Mathx.Rad2Deg;
    }

    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) => SlerpUnclamped(a, b, Mathx.Clamp01(t));

    public static Quaternion SlerpUnclamped(Quaternion a, Quaternion b, float t)
    {
        float dot = Quaternion.Dot(a, b);
        // Negating b keeps the same rotation but takes the shorter arc.
        if (dot < 0f) { b = -b; dot = -dot; }
        // Nearly equal rotations make Sin(theta) tiny, so a normalised linear blend replaces the
        // division by s.
        if (dot > 0.9995f) return NormalizeSafe(new Quaternion(
            a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t, a.Z + (b.Z - a.Z) * t, a.W + (b.W - a.W) * t));
        float theta = MathF.Acos(dot);
        float s = MathF.Sin(theta);
        float wa = MathF.Sin((1 - t) * theta) / s, wb = MathF.Sin(t * theta) / s;
        return NormalizeSafe(new Quaternion(
            a.X * wa + b.X * wb, a.Y * wa + b.Y * wb, a.Z * wa + b.Z * wb, a.W * wa + b.W * wb));
    }

    public static Quaternion Lerp(Quaternion a, Quaternion b, float t)
    {
        t = Mathx.Clamp01(t);
        if (Quaternion.Dot(a, b) < 0f) b = -b;
        return NormalizeSafe(new Quaternion(
            a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t, a.Z + (b.Z - a.Z) * t, a.W + (b.W - a.W) * t));
    }

    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        float angle = Angle(from, to);
        if (angle == 0f) return to;
        // Turns the step into a fraction: 30 degrees of a 90 degree gap is t = 1/3. Min stops it
        // at the goal; a negative step turns away from it.
        return SlerpUnclamped(from, to, MathF.Min(1f, maxDegrees / angle));
    }
}
