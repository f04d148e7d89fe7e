namespace Engine;

/// <summary>
/// Base of everything that lives in a scene. A destroyed object compares equal to null from the
/// moment Destroy is called (the removal itself happens at the end of the frame), so game code can
/// keep using plain <c>x == null</c> and <c>if (x)</c> checks.
/// </summary>
public abstract class EngineObject
{
    internal bool destroyMarked;
    internal bool destroyDone;

    public virtual string name { get; set; } = "";

    private static int _lastInstanceId;
    private readonly int _instanceId = Interlocked.Increment(ref _lastInstanceId);
    /// <summary>A number unique to this object for the life of the process (never reused).</summary>
    public int GetInstanceID() => _instanceId;

    /// <summary>Tool-facing flags (hidden, not saved); the engine only keeps them.</summary>
    public HideFlags hideFlags;

    /// <summary>True while the object exists and has not been destroyed.</summary>
    public static bool Alive(EngineObject? o) => o is not null && !o.destroyMarked;

    public static implicit operator bool(EngineObject? o) => Alive(o);

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aa = Alive(a), ba = Alive(b);
        if (!aa || !ba) return aa == ba;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public override bool Equals(object? obj) => obj is EngineObject o ? this == o : obj is null && !Alive(this);
    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);
    public override string ToString() => name;

    /// <summary>Destroys the object (a scene object with its children, or a component) at the end of the frame.</summary>
    public static void Destroy(EngineObject? o, float delay = 0f) => Runtime.Current.Destroy(o, delay);

    /// <summary>Destroys the object now: its OnDisable and OnDestroy run before this returns; a render texture is released.</summary>
    public static void DestroyImmediate(EngineObject? o)
    {
        if (!Alive(o)) return;
        if (o is RenderTexture rt) { rt.Release(); return; }
        if (o is Transform) { Runtime.Current.Destroy(o, 0f); return; }
        o!.destroyMarked = true;
        Runtime.Current.DestroyNow(o);
    }

    public static T Instantiate<T>(T template) where T : EngineObject
        => Runtime.Current.Instantiate(template, null, null, null);

    public static T Instantiate<T>(T template, Transform? parent) where T : EngineObject
        => Runtime.Current.Instantiate(template, null, null, parent);

    public static T Instantiate<T>(T template, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation,
        Transform? parent = null) where T : EngineObject
        => Runtime.Current.Instantiate(template, position, rotation, parent);

    /// <summary>Keeps the object's root alive across single-mode scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject o) => Runtime.Current.MarkPersistent(o);

    public static T? FindObjectOfType<T>() where T : class => Runtime.Current.FindObjectOfType<T>();
    public static T[] FindObjectsOfType<T>() where T : class => Runtime.Current.FindObjectsOfType<T>();
}
