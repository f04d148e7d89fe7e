using System.Collections;
using System.Numerics;

namespace Engine;

/// <summary>
/// Behaviour attached to a scene object. The engine calls the overridable hooks in this order:
///
///  Awake        once, when the component is added to an active object (synchronously inside
///               AddComponent), when its object first becomes active, or when the scene that holds it
///               has been built (every Awake of the scene runs before any OnEnable of it).
///  OnEnable     after Awake and on every re-activation or re-enable.
///  Start        once, before the first FixedUpdate/Update, after every Awake of the scene being built;
///               only when enabled (a disabled component starts when first enabled).
///  FixedUpdate  at every physics step (0.02 s), then the physics step itself, then routines waiting
///               for the step, then the contact callbacks: OnTriggerEnter/Stay/Exit and
///               OnCollisionEnter/Stay/Exit (Stay at every step a pair touches after its Enter).
///  Update       every frame; then the tweens; then routines and due delayed calls (Invoke).
///  LateUpdate   every frame after all updates, in ascending ExecutionOrder; then the virtual camera.
///  OnGUI        once per drawn frame, for immediate-mode overlays.
///  OnWillRenderObject  while the frame is planned, once for each screen camera that sees the
///               object's renderer (Camera.current is that camera).
///  OnDisable    synchronously when disabled or its object is deactivated, and before OnDestroy.
///  OnDestroy    at the end of the frame in which Destroy was called (only if it woke).
///  OnApplicationPause(bool), OnApplicationQuit  from the host.
///
/// An object destroyed during its own Awake gets no OnEnable, Start or updates. Inactive objects and
/// disabled components get no frame callbacks. Exceptions thrown by any hook are logged and counted;
/// the frame goes on.
/// </summary>
public abstract class Component : EngineObject
{
    public SceneObject gameObject { get; internal set; } = null!;
    public Transform transform => gameObject.transform;

    private bool _enabled = true;
    internal bool awoken;
    internal bool started;
    internal bool isOn;            // OnEnable ran and no OnDisable since
    internal bool startQueued;
    internal CallbackMask mask;
    internal List<Routine>? routines;

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            Runtime.Current.OnEnabledChanged(this);
        }
    }

    public bool isActiveAndEnabled => _enabled && awoken && gameObject.activeInHierarchy && !destroyMarked;

    public string tag
    {
        get => gameObject.tag;
        set => gameObject.tag = value;
    }

    public override string name { get => gameObject?.name ?? ""; set { if (gameObject != null) gameObject.name = value; } }

    /// <summary>Late-update order; lower runs first (path followers before cameras).</summary>
    public virtual int ExecutionOrder => 0;

    public virtual void Awake() { }
    public virtual void OnEnable() { }
    public virtual void Start() { }
    public virtual void FixedUpdate() { }
    public virtual void Update() { }
    public virtual void LateUpdate() { }
    public virtual void OnGUI() { }
    /// <summary>Called by the planner, with <see cref="Camera.current"/> set, before each screen camera that sees this object's renderer draws it.</summary>
    public virtual void OnWillRenderObject() { }
    public virtual void OnDisable() { }
    public virtual void OnDestroy() { }
    public virtual void OnApplicationPause(bool paused) { }
    public virtual void OnApplicationFocus(bool focused) { }
    public virtual void OnApplicationQuit() { }
    public virtual void OnTriggerEnter(Collider other) { }
    public virtual void OnTriggerExit(Collider other) { }
    public virtual void OnCollisionEnter(Collision collision) { }
    public virtual void OnCollisionStay(Collision collision) { }
    public virtual void OnCollisionExit(Collision collision) { }
    public virtual void OnTriggerStay(Collider other) { }

    public bool CompareTag(string t) => gameObject.tag == t;

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => gameObject.TryGetComponent(out component);
    public T[] GetComponents<T>() where T : class => gameObject.GetComponents<T>();
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);

    // Delayed calls by method name, on scaled time.
    public void Invoke(string methodName, float seconds) => Runtime.Current.Invokes.Add(this, methodName, seconds, -1f);
    public void InvokeRepeating(string methodName, float seconds, float rate) => Runtime.Current.Invokes.Add(this, methodName, seconds, rate);
    public void CancelInvoke() => Runtime.Current.Invokes.Cancel(this, null);
    public void CancelInvoke(string methodName) => Runtime.Current.Invokes.Cancel(this, methodName);
    public bool IsInvoking() => Runtime.Current.Invokes.IsInvoking(this, null);
    public bool IsInvoking(string methodName) => Runtime.Current.Invokes.IsInvoking(this, methodName);

    // Routines.
    /// <summary>Starts a routine; its first step runs before this call returns.</summary>
    public Routine StartRoutine(IEnumerator body)
    {
        var r = new Routine(this, body);
        r.Start();
        return r;
    }

    /// <summary>Makes a routine that runs only when Start() is called on it.</summary>
    public Routine CreateRoutine(IEnumerator body) => new(this, body);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines()
    {
        if (routines == null) return;
        for (int i = routines.Count - 1; i >= 0; i--) routines[i].Stop();
    }
}

[Flags]
internal enum CallbackMask
{
    None = 0,
    FixedUpdate = 1,
    Update = 2,
    LateUpdate = 4,
    OnGUI = 8,
    Pause = 16,
    Quit = 32,
    Focus = 64,
}
