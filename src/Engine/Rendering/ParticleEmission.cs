using System.Numerics;

namespace Engine;

/// <summary>An 8-bit-per-channel colour, as particles carry it.</summary>
public struct Color32 : IEquatable<Color32>
{
    public byte r, g, b, a;
    public Color32(byte r, byte g, byte b, byte a) { this.r = r; this.g = g; this.b = b; this.a = a; }

    /// <summary>Each channel clamped to 0..1, times 255, rounded to the nearest integer (ties to the even one).</summary>
    public static Color32 From(Color c) => new(To8(c.r), To8(c.g), To8(c.b), To8(c.a));

    private static byte To8(float v) => (byte)MathF.Round(Mathx.Clamp01(v) * 255f, MidpointRounding.ToEven);

    public Color ToColor() => new(r / 255f, g / 255f, b / 255f, a / 255f);
    public bool Equals(Color32 o) => r == o.r && g == o.g && b == o.b && a == o.a;
    public override bool Equals(object? obj) => obj is Color32 c && Equals(c);
    public override int GetHashCode() => HashCode.Combine(r, g, b, a);
    public override string ToString() => $"RGBA32({r}, {g}, {b}, {a})";
}

/// <summary>Everything one emitted particle starts with; the emitter fills one record and reuses it.</summary>
public struct EmitParams
{
    /// <summary>World position.</summary>
    public Vector3 position;
    /// <summary>World velocity, m/s.</summary>
    public Vector3 velocity;
    public float startLifetime;
    /// <summary>Billboard width in metres.</summary>
    public float startSize;
    /// <summary>Billboard roll in degrees, and its change per second.</summary>
    public float rotation, angularVelocity;
    public Color32 startColor;
    public uint randomSeed;
}

/// <summary>How a particle's colour changes over its life.</summary>
public enum ParticleColorOverLifetime
{
    /// <summary>From the particle's colour to <see cref="ParticleSystem.endColor"/>.</summary>
    StartToEnd,
    /// <summary>The particle's own colour throughout; its alpha swells in over the first tenth of the life and dies away to 0 (smoke, dust).</summary>
    FadeInOut,
}

public sealed partial class ParticleSystem
{
    public ParticleColorOverLifetime colorOverLifetime = ParticleColorOverLifetime.StartToEnd;

    /// <summary>
    /// Soft against the ground: a particle emitted with <see cref="Emit(in EmitParams, int)"/> fades out
    /// where its billboard comes down to its birth height plus <see cref="softFloorOffset"/> (negative:
    /// below it), over the lowest <see cref="softFloorRange"/> metres, so puffs born near the ground meet
    /// it without the hard line a flat billboard cutting into it draws.
    /// </summary>
    public bool softFloor;
    public float softFloorOffset;
    public float softFloorRange = 0.4f;

    /// <summary>
    /// Emits this many particles, each started exactly as <paramref name="p"/> says (no shape, no
    /// randomness), playing or not; nothing past <see cref="maxParticles"/>, and nothing with a lifetime of
    /// 0 or less.
    /// </summary>
    public void Emit(in EmitParams p, int count)
    {
        if (count <= 0 || !(p.startLifetime > 0f)) return;
        for (int i = 0; i < count; i++)
        {
            if (_count >= maxParticles) return;
            if (_count == _particles.Length) Array.Resize(ref _particles, Math.Min(maxParticles, _particles.Length * 2));
            _particles[_count++] = new Particle
            {
                position = p.position,
                velocity = p.velocity,
                lifetime = p.startLifetime,
                size = p.startSize,
                rotation = p.rotation,
                angularVelocity = p.angularVelocity,
                color = p.startColor,
                randomSeed = p.randomSeed,
                floor = softFloor ? p.position.Y + softFloorOffset : float.NegativeInfinity,
            };
        }
    }

    /// <summary>Makes room for this many live particles now, so the ring does not grow while effects run.</summary>
    public void Reserve(int particles)
    {
        int n = Math.Min(maxParticles, particles);
        if (n > _particles.Length) Array.Resize(ref _particles, n);
    }

    /// <summary>A live particle's colour at its present age, as the window draws it.</summary>
    public Color ColorAt(in Particle p)
    {
        float k = p.lifetime > 0f ? Mathx.Clamp01(p.age / p.lifetime) : 1f;
        var c = p.color.ToColor();
        if (colorOverLifetime == ParticleColorOverLifetime.StartToEnd) return Color.Lerp(c, endColor, k);
        float fade = Mathx.Clamp01(k * 10f) * (1f - k);
        return c.WithAlpha(c.a * fade);
    }

    /// <summary>A live particle's size at its present age.</summary>
    public float SizeAt(in Particle p)
    {
        float k = p.lifetime > 0f ? Mathx.Clamp01(p.age / p.lifetime) : 1f;
        return p.size * Mathx.LerpUnclamped(1f, endSizeScale, k);
    }
}
