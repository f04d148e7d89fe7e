using Engine;

namespace Game;

/// <summary>
/// Base of the self-registering managers: at most one instance survives scene loads and is reached
/// through <see cref="Instance"/>, which finds or creates it. Later copies destroy their own object
/// when they wake. Derived types that override Awake must call base.Awake().
/// </summary>
public abstract class Singleton<T> : Component where T : Singleton<T>
{
    private static T? _slot;
    private static Runtime? _slotRuntime;

    private static T? Slot
    {
        get => _slotRuntime == (Runtime.HasCurrent ? Runtime.Current : null) && _slot != null ? _slot : null;
        set { _slot = value; _slotRuntime = Runtime.Current; }
    }

    public static T Instance
    {
        get
        {
            var s = Slot;
            if (s != null) return s;
            Slot = FindObjectOfType<T>();
            s = Slot;
            if (s == null)
            {
                var o = new SceneObject(typeof(T).Name);
                s = (T)o.AddComponent(typeof(T));
                if (Slot == null) Slot = s;
            }
            return Slot!;
        }
    }

    /// <summary>True when an instance is registered (without creating one).</summary>
    public static bool HasInstance => Slot != null;

    public override void Awake()
    {
        var s = Slot;
        if (s != null && s != this)
        {
            // a later copy goes without taking its scene's root along into the survivors
            Destroy(gameObject);
            return;
        }
        Slot = (T)this;
        DontDestroyOnLoad(gameObject);
    }
}

/// <summary>Keeps its object alive across scene loads; nothing else.</summary>
public sealed class LoginInOrOn : Component
{
    public override void Awake() => DontDestroyOnLoad(gameObject);
}
