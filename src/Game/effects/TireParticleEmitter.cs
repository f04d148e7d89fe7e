using System.Numerics;
using Engine;

namespace Drivon;

/// <summary>What sets a tyre particle's lifetime: the pressure and the skid, or the pressure and the speed.</summary>
public enum EmissionMode { PressureAndSkid, PressureAndVelocity }

/// <summary>
/// Emits one ground's tyre particles (smoke, dust) on request: the particle system on the same object is
/// stopped when this is enabled, so particles appear only when a wheel asks. Each request passes back
/// the emission clock the previous one returned; the batch size comes from the time since then. The
/// random numbers come from the emitter's own stream, so effects never change the simulation's.
/// </summary>
public sealed class TireParticleEmitter : Component
{
    public EmissionMode mode = EmissionMode.PressureAndSkid;
    /// <summary>Particles per second.</summary>
    public float emissionRate = 10f;
    /// <summary>Random jitter of the emission clock, in particle periods.</summary>
    public float emissionShuffle;
    /// <summary>Lifetime at full strength, seconds.</summary>
    public float maxLifetime = 7f;
    /// <summary>Speeds at which <see cref="EmissionMode.PressureAndVelocity"/> starts and reaches full strength, m/s.</summary>
    public float minVelocity = 1f;
    public float maxVelocity = 15f;
    /// <summary>Share of the tyre slip velocity given to the particles.</summary>
    public float tireVelocityRatio = 0.5f;
    public Color Color1 = new(1f, 1f, 1f, 1f);
    public Color Color2 = new(0.5f, 0.5f, 0.5f, 1f);
    /// <summary>Blend each particle between Color1 and Color2 at random.</summary>
    public bool randomColor;

    private ParticleSystem? _particles;
    private EmitParams _emit;
    private readonly RandomStream _random = new(1307);

    /// <summary>Particles emitted since start-up.</summary>
    public int emitted { get; private set; }
    public ParticleSystem? particles => _particles;

    /// <summary>Restarts the emitter's random stream (tests and replays).</summary>
    public void Seed(int seed) => _random.Seed(seed);

    public override void OnEnable()
    {
        _particles = GetComponent<ParticleSystem>();
        _particles?.Stop();
    }

    /// <summary>
    /// Emits the particles due since <paramref name="lastEmitTime"/> and returns the clock to pass back
    /// next time, or -1 when nothing is emitting. Pass -1 to start afresh: a fresh request with any
    /// strength emits exactly one particle at once.
    /// </summary>
    public float EmitParticle(Vector3 position, Vector3 velocity, Vector3 tireVelocity, float pressureRatio, float intensityRatio, float lastEmitTime)
    {
        if (!isActiveAndEnabled || !(emissionRate > 0f) || float.IsInfinity(emissionRate)) return -1f;
        float time = Time.time;
        int n;
        float c;
        if (lastEmitTime < 0f)
        {
            // the clock would start one period back, but (time - c) × rate rounds just below 1 at many
            // game times: count the first particle exactly
            c = time - 1f / emissionRate;
            n = 1;
        }
        else
        {
            c = lastEmitTime;
            n = (int)MathF.Floor((time - c) * emissionRate);
            if (n < 1) return c;
        }

        float life;
        if (mode == EmissionMode.PressureAndSkid) life = maxLifetime * pressureRatio * intensityRatio;
        else
        {
            float span = maxVelocity - minVelocity;
            float ratio = span != 0f ? Mathx.Clamp01((velocity.Length() + tireVelocity.Length() - minVelocity) / span) : 0f;
            life = maxLifetime * pressureRatio * ratio;
        }
        if (!(life > 0f)) return -1f;

        var v = velocity * 0.9f + tireVelocity * tireVelocityRatio;
        for (int i = 0; i < n; i++)
        {
            float l = life * _random.Range(0.6f, 1.4f);
            _emit.position = position;
            _emit.velocity = v;
            _emit.startLifetime = l;
            _emit.startSize = (maxLifetime > 0f ? l / maxLifetime : 0f) * _random.Range(0.8f, 1.4f);
            float rot = _random.Range(0f, 360f);
            _emit.rotation = rot >= 360f ? 0f : rot;
            _emit.angularVelocity = 0f;
            var col = randomColor ? Color.Lerp(Color1, Color2, _random.value) : Color1;
            _emit.startColor = Color32.From(col);
            _emit.randomSeed = (uint)_random.Range(0, 20000);
            _particles?.Emit(in _emit, 1);
            emitted++;
        }
        return time + _random.Range(-emissionShuffle, emissionShuffle) / emissionRate;
    }
}
