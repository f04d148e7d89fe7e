using System.Numerics;

namespace Engine;

/// <summary>
/// A ribbon left behind by its object: the world positions of the transform are recorded every frame
/// (after the late updates) and fade out over <see cref="time"/> seconds. The window draws it facing the camera.
/// </summary>
public sealed class TrailRenderer : Component, IRenderExtra
{
    public bool emitting = true;
    /// <summary>Seconds a recorded point lives.</summary>
    public float time = 0.5f;
    public float startWidth = 0.3f, endWidth;
    public Color startColor = Color.white, endColor = new(1, 1, 1, 0);
    /// <summary>A new point is recorded once the object has moved this far from the last one.</summary>
    public float minVertexDistance = 0.1f;
    /// <summary>Additive blending (glows, light streaks) instead of plain alpha.</summary>
    public bool additive;

    private Vector3[] _points = new Vector3[32];
    private float[] _times = new float[32];
    private int _start, _count;
    private bool _hasHead;
    private Vector3 _head;
    private float _headTime;

    /// <summary>Recorded points, oldest first (the live head, when emitting, is the last).</summary>
    public int positionCount => _count + (_hasHead ? 1 : 0);

    /// <summary>Point i (0 is the oldest) and its age in seconds.</summary>
    public Vector3 GetPosition(int i) => i < _count ? _points[(_start + i) % _points.Length] : _head;

    public float GetAge(int i, float now) => now - (i < _count ? _times[(_start + i) % _times.Length] : _headTime);

    /// <summary>The time the points were last recorded at (scaled game time).</summary>
    public float recordedAt { get; private set; }

    /// <summary>Removes every recorded point.</summary>
    public void Clear() { _start = 0; _count = 0; _hasHead = false; }

    public override void OnEnable() => Runtime.Current.GetSystem<EffectsSystem>().Register(this);
    public override void OnDisable() => Runtime.Current.GetSystem<EffectsSystem>().Unregister(this);

    /// <summary>Frames a second the ring is sized for: a trail records at most one point a frame.</summary>
    private const float RingFrameRate = 120f;
    private float _ringSizedFor = -1f;

    internal void Record(float now)
    {
        // the ring holds a whole lifetime of points from the first frame on, so it does not grow (and
        // allocate) in the middle of a race
        if (time != _ringSizedFor) Reserve();
        recordedAt = now;
        // drop points older than the lifetime
        while (_count > 0 && now - _times[_start] > time)
        {
            _start = (_start + 1) % _points.Length;
            _count--;
        }
        if (_count == 0) _start = 0;
        if (!emitting) { _hasHead = false; return; }
        var p = transform.position;
        if (_count == 0 || Vector3.DistanceSquared(p, _points[(_start + _count - 1) % _points.Length]) >= minVertexDistance * minVertexDistance)
        {
            Push(p, now);
            _hasHead = false;
        }
        else { _hasHead = true; _head = p; _headTime = now; }
    }

    private void Reserve()
    {
        _ringSizedFor = time;
        int need = (int)MathF.Min(MathF.Ceiling(MathF.Max(0f, time) * RingFrameRate) + 2f, 4096f);
        if (need > _points.Length) Grow(need);
    }

    private void Push(Vector3 p, float t)
    {
        if (_count == _points.Length) Grow(_points.Length * 2);
        int w = (_start + _count) % _points.Length;
        _points[w] = p; _times[w] = t;
        _count++;
    }

    private void Grow(int size)
    {
        var np = new Vector3[size];
        var nt = new float[size];
        for (int i = 0; i < _count; i++)
        {
            np[i] = _points[(_start + i) % _points.Length];
            nt[i] = _times[(_start + i) % _times.Length];
        }
        _points = np; _times = nt; _start = 0;
    }
}

public enum ParticleShape { Sphere, Cone }

/// <summary>
/// CPU particles: emitted from the object's position (a sphere or a cone along its forward), simulated
/// in world space with gravity, fading from the start to the end colour. The window draws soft round billboards.
/// </summary>
public sealed partial class ParticleSystem : Component, IRenderExtra
{
    public bool playOnAwake = true;
    public bool loop = true;
    /// <summary>Seconds of emission per cycle when not looping.</summary>
    public float duration = 5f;
    public float startLifetime = 1f;
    public float startSpeed = 5f;
    public float startSize = 0.5f;
    /// <summary>Size at the end of the life, as a factor of the start size.</summary>
    public float endSizeScale = 1f;
    public Color startColor = Color.white;
    public Color endColor = new(1, 1, 1, 0);
    /// <summary>Multiplier of the 9.81 m/s² downward pull.</summary>
    public float gravity;
    /// <summary>Particles per second while playing.</summary>
    public float emissionRate = 10f;
    public ParticleShape shape = ParticleShape.Cone;
    public float radius = 0.2f;
    /// <summary>Half-angle of the cone in degrees.</summary>
    public float angle = 25f;
    /// <summary>0..1 random spread of lifetime, speed and size.</summary>
    public float randomness = 0.2f;
    /// <summary>Slows particles down: fraction of speed lost per second.</summary>
    public float drag;
    public int maxParticles = 1000;
    /// <summary>Additive blending (sparks, flames) instead of plain alpha (dust, smoke).</summary>
    public bool additive;

    public struct Particle
    {
        public Vector3 position, velocity;
        public float age, lifetime, size;
        /// <summary>Billboard roll in degrees, and its change per second.</summary>
        public float rotation, angularVelocity;
        /// <summary>The particle's own colour (the start colour for shape emission).</summary>
        public Color32 color;
        /// <summary>A per-particle random number the look may vary by.</summary>
        public uint randomSeed;
        /// <summary>World height under which the billboard fades out (see <see cref="softFloor"/>); -infinity for none.</summary>
        public float floor;
    }

    private Particle[] _particles = new Particle[64];
    private int _count;
    private float _elapsed, _emitCarry;
    private bool _playing;

    public bool isPlaying => _playing;
    public int particleCount => _count;
    public ref readonly Particle GetParticle(int i) => ref _particles[i];

    public override void OnEnable()
    {
        Runtime.Current.GetSystem<EffectsSystem>().Register(this);
        if (playOnAwake) Play();
    }

    public override void OnDisable() => Runtime.Current.GetSystem<EffectsSystem>().Unregister(this);

    public void Play()
    {
        if (!_playing) { _elapsed = 0f; _emitCarry = 0f; }
        _playing = true;
    }

    /// <summary>Stops emitting; the live particles finish their lives.</summary>
    public void Stop() => _playing = false;

    public void Clear() { _count = 0; }

    /// <summary>Emits this many particles now, playing or not.</summary>
    public void Emit(int count)
    {
        if (count <= 0) return;
        var rng = Runtime.Current.Random;
        var t = transform;
        var origin = t.position;
        var rot = t.rotation;
        float tanA = MathF.Tan(Mathx.Clamp(angle, 0f, 89f) * Mathx.Deg2Rad);
        for (int i = 0; i < count; i++)
        {
            if (_count >= maxParticles) return;
            if (_count == _particles.Length) Array.Resize(ref _particles, Math.Min(maxParticles, _particles.Length * 2));
            Vector3 pos, dir;
            if (shape == ParticleShape.Sphere)
            {
                dir = rng.onUnitSphere;
                pos = origin + dir * (radius * rng.value);
            }
            else
            {
                var c = rng.insideUnitCircle;
                dir = Vector3.Transform(Vector3.Normalize(new Vector3(c.X * tanA, c.Y * tanA, 1f)), rot);
                var d = rng.insideUnitCircle * radius;
                pos = origin + Vector3.Transform(new Vector3(d.X, d.Y, 0f), rot);
            }
            float k = 1f + randomness * rng.Range(-1f, 1f);
            float life = MathF.Max(0.01f, startLifetime * k);
            _particles[_count++] = new Particle
            {
                position = pos,
                velocity = dir * (startSpeed * (1f + randomness * rng.Range(-1f, 1f))),
                lifetime = life,
                size = startSize * (1f + randomness * rng.Range(-1f, 1f)),
                color = Color32.From(startColor),
                floor = float.NegativeInfinity,
            };
        }
    }

    internal void Simulate(float dt)
    {
        // age and move; dead ones are swapped out
        var g = new Vector3(0f, -9.81f * gravity * dt, 0f);
        float keep = drag > 0 ? MathF.Max(0f, 1f - drag * dt) : 1f;
        for (int i = 0; i < _count;)
        {
            ref var p = ref _particles[i];
            p.age += dt;
            if (p.age >= p.lifetime)
            {
                _particles[i] = _particles[--_count];
                continue;
            }
            p.velocity = (p.velocity + g) * keep;
            p.position += p.velocity * dt;
            p.rotation += p.angularVelocity * dt;
            i++;
        }
        if (!_playing) return;
        _elapsed += dt;
        if (!loop && _elapsed >= duration)
        {
            _playing = false;
            return;
        }
        _emitCarry += emissionRate * dt;
        int n = (int)_emitCarry;
        if (n > 0) { _emitCarry -= n; Emit(n); }
    }
}

/// <summary>Blends the previous frames into the current one on the window (speed effect). Put it on a camera.</summary>
public sealed class MotionBlur : Component, IRenderExtra
{
    /// <summary>0..1: how much of the previous frames stays visible.</summary>
    public float amount = 0.5f;

    public override void OnEnable() => Runtime.Current.GetSystem<EffectsSystem>().Register(this);
    public override void OnDisable() => Runtime.Current.GetSystem<EffectsSystem>().Unregister(this);
}

/// <summary>Records trails, simulates particles and hands both (and motion blur) to the renderer.</summary>
public sealed class EffectsSystem : EngineSystem, IRenderContributor
{
    private readonly List<TrailRenderer> _trails = new(16);
    private readonly List<ParticleSystem> _particles = new(16);
    private readonly List<MotionBlur> _blurs = new(2);

    public IReadOnlyList<TrailRenderer> Trails => _trails;
    public IReadOnlyList<ParticleSystem> ParticleSystems => _particles;

    internal void Register(TrailRenderer t) { if (!_trails.Contains(t)) _trails.Add(t); }
    internal void Unregister(TrailRenderer t) => _trails.Remove(t);
    internal void Register(ParticleSystem p) { if (!_particles.Contains(p)) _particles.Add(p); }
    internal void Unregister(ParticleSystem p) => _particles.Remove(p);
    internal void Register(MotionBlur m) { if (!_blurs.Contains(m)) _blurs.Add(m); }
    internal void Unregister(MotionBlur m) => _blurs.Remove(m);

    public override void AfterUpdate()
    {
        float dt = Time.deltaTime;
        for (int i = 0; i < _particles.Count; i++)
        {
            var p = _particles[i];
            if (p.destroyMarked) continue;
            p.Simulate(dt);
        }
    }

    public override void AfterLateUpdate()
    {
        float now = Time.time;
        for (int i = 0; i < _trails.Count; i++)
        {
            var t = _trails[i];
            if (t.destroyMarked) continue;
            t.Record(now);
        }
    }

    public void Contribute(RenderFrame frame)
    {
        for (int i = 0; i < _trails.Count; i++)
        {
            var t = _trails[i];
            if (!t.destroyMarked && t.gameObject.activeInHierarchy && t.positionCount >= 2) frame.extras.Add(t);
        }
        for (int i = 0; i < _particles.Count; i++)
        {
            var p = _particles[i];
            if (!p.destroyMarked && p.gameObject.activeInHierarchy && p.particleCount > 0) frame.extras.Add(p);
        }
        for (int i = 0; i < _blurs.Count; i++)
        {
            var m = _blurs[i];
            if (!m.destroyMarked && m.gameObject.activeInHierarchy && m.amount > 0f) frame.extras.Add(m);
        }
    }
}
