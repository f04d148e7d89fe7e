using System.Numerics;

namespace Engine;

/// <summary>What a clip does when its time runs past either end.</summary>
public enum WrapMode
{
    /// <summary>Plays to the end (or back to the start when playing backwards), holds that pose, stops and rewinds to 0.</summary>
    Once = 0,
    /// <summary>Starts again from the other end.</summary>
    Loop = 1,
    /// <summary>Holds the end pose and keeps playing (time goes on growing).</summary>
    ClampForever = 2,
}

/// <summary>A pose of one transform at a time of a clip: local position and local Euler angles (degrees).</summary>
public readonly record struct TransformKey(float Time, Vector3 LocalPosition, Vector3 LocalEulerAngles);

/// <summary>
/// The keys of one transform, found by its path below the animated object ("" for the object itself,
/// "Leaf" or "Frame/Leaf" for a descendant). Poses between keys are eased (smooth step).
/// </summary>
public sealed class TransformTrack
{
    public readonly string path;
    public readonly TransformKey[] keys;

    public TransformTrack(string path, params TransformKey[] keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        if (keys.Length == 0) throw new ArgumentException("a track needs at least one key", nameof(keys));
        this.path = path ?? "";
        this.keys = keys.OrderBy(k => k.Time).ToArray();
    }

    /// <summary>The pose at this time; before the first key the first, after the last the last.</summary>
    public (Vector3 position, Quaternion rotation) Sample(float time)
    {
        var k = keys;
        if (time <= k[0].Time) return (k[0].LocalPosition, Rot.Euler(k[0].LocalEulerAngles));
        for (int i = 1; i < k.Length; i++)
        {
            if (time > k[i].Time) continue;
            float span = k[i].Time - k[i - 1].Time;
            float u = span > 0f ? (time - k[i - 1].Time) / span : 1f;
            u = u * u * (3f - 2f * u);
            var pos = Vector3.Lerp(k[i - 1].LocalPosition, k[i].LocalPosition, u);
            var rot = Rot.Slerp(Rot.Euler(k[i - 1].LocalEulerAngles), Rot.Euler(k[i].LocalEulerAngles), u);
            return (pos, rot);
        }
        return (k[^1].LocalPosition, Rot.Euler(k[^1].LocalEulerAngles));
    }
}

/// <summary>A named, timed set of transform tracks.</summary>
public sealed class AnimationClip
{
    public string name;
    /// <summary>Seconds; at least the last key's time.</summary>
    public float length;
    public WrapMode wrapMode = WrapMode.Once;
    public readonly List<TransformTrack> tracks = new();

    public AnimationClip(string name, float length, params TransformTrack[] tracks)
    {
        this.name = name;
        this.length = MathF.Max(0f, length);
        this.tracks.AddRange(tracks);
    }
}

/// <summary>
/// The playback of one clip on one <see cref="Animation"/>: its speed (negative plays backwards), its
/// time in seconds and the same as a fraction of the clip's length. Setting either time moves the
/// pose at the animation's next update.
/// </summary>
public sealed class AnimationState
{
    public readonly AnimationClip clip;
    public float speed = 1f;
    public float time;
    public WrapMode wrapMode;
    /// <summary>Raised while the state plays; cleared when a once-clip reaches its end.</summary>
    public bool enabled;

    internal AnimationState(AnimationClip clip)
    {
        this.clip = clip;
        wrapMode = clip.wrapMode;
    }

    public string name => clip.name;
    public float length => clip.length;

    public float normalizedTime
    {
        get => clip.length > 0f ? time / clip.length : 0f;
        set => time = value * clip.length;
    }
}

/// <summary>
/// Plays transform clips on this object and its descendants, in the frame's update. One clip plays at
/// a time; <see cref="Play()"/> starts the default <see cref="clip"/> from the time its state holds
/// (it never rewinds on its own, so a caller may set the time first). A once-clip that runs past its
/// end, forwards or backwards, shows the pose at that end, then stops with its time rewound to 0.
/// </summary>
public sealed class Animation : Component
{
    /// <summary>The default clip.</summary>
    public AnimationClip? clip;
    public bool playAutomatically;

    private readonly List<AnimationState> _states = new(2);
    private AnimationState? _playing;
    private Transform?[]? _targets;
    private AnimationClip? _targetsFor;

    /// <summary>The state of the named clip (the default clip's is made on first use), or null.</summary>
    public AnimationState? this[string name]
    {
        get
        {
            var s = Find(name);
            if (s == null && clip != null && clip.name == name) s = Add(clip);
            return s;
        }
    }

    public bool isPlaying => _playing != null && _playing.enabled;

    public void AddClip(AnimationClip extra)
    {
        ArgumentNullException.ThrowIfNull(extra);
        if (Find(extra.name) == null) Add(extra);
    }

    public override void Start()
    {
        if (playAutomatically) Play();
    }

    /// <summary>Plays the default clip; false when there is none.</summary>
    public bool Play() => clip != null && Play(clip.name);

    /// <summary>Plays the named clip from the time its state holds; false when no clip has that name.</summary>
    public bool Play(string name)
    {
        var s = this[name];
        if (s == null)
        {
            Log.Warning($"Animation on {gameObject.name}: no clip named '{name}'.");
            return false;
        }
        if (_playing != null && _playing != s) _playing.enabled = false;
        _playing = s;
        s.enabled = true;
        return true;
    }

    public void Stop()
    {
        if (_playing != null) _playing.enabled = false;
        _playing = null;
    }

    /// <summary>Applies the pose of the playing state at its current time without advancing it.</summary>
    public void Sample()
    {
        if (_playing != null) Apply(_playing, _playing.time);
    }

    public override void Update() => Advance(Time.deltaTime);

    /// <summary>One step of playback; the frame's update calls it with the frame time.</summary>
    public void Advance(float dt)
    {
        var s = _playing;
        if (s == null || !s.enabled) return;
        s.time += dt * s.speed;
        float len = s.clip.length;
        switch (s.wrapMode)
        {
            case WrapMode.Once:
                if (s.time >= len && s.speed >= 0f || s.time <= 0f && s.speed < 0f)
                {
                    Apply(s, s.speed >= 0f ? len : 0f);
                    s.time = 0f;
                    s.enabled = false;
                    _playing = null;
                    return;
                }
                break;
            case WrapMode.Loop:
                if (len > 0f) s.time = Mathx.Repeat(s.time, len);
                break;
        }
        Apply(s, s.time);
    }

    private AnimationState? Find(string name)
    {
        foreach (var s in _states) if (s.name == name) return s;
        return null;
    }

    private AnimationState Add(AnimationClip c)
    {
        var s = new AnimationState(c);
        _states.Add(s);
        return s;
    }

    private void Apply(AnimationState s, float t)
    {
        var c = s.clip;
        if (_targetsFor != c || _targets == null || _targets.Length != c.tracks.Count)
        {
            _targets = new Transform?[c.tracks.Count];
            for (int i = 0; i < _targets.Length; i++)
            {
                var p = c.tracks[i].path;
                _targets[i] = p.Length == 0 ? transform : transform.Find(p);
                if (_targets[i] == null) Log.Warning($"Animation on {gameObject.name}: clip '{c.name}' animates '{p}', which is not there.");
            }
            _targetsFor = c;
        }
        float clamped = Mathx.Clamp(t, 0f, c.length);
        for (int i = 0; i < _targets.Length; i++)
        {
            var tr = _targets[i];
            if (tr == null) continue;
            var (pos, rot) = c.tracks[i].Sample(clamped);
            tr.SetLocalPositionAndRotation(pos, rot);
        }
    }
}
