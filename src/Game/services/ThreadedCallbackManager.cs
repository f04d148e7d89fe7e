using Engine;

namespace Game;

/// <summary>
/// Runs actions queued from any thread on the main thread, in queue order, in its next per-frame
/// update. Each action runs exactly once; one that throws is logged and the rest still run.
/// </summary>
public sealed class ThreadedCallbackManager : Component
{
    private static ThreadedCallbackManager? managerInstance;
    private static Runtime? managerRuntime;
    private static readonly object callbackLock = new();
    private static List<Action> pendingCallbacks = new();
    private static List<Action> executingCallbacks = new();

    /// <summary>The surviving manager of the running engine, if one woke.</summary>
    public static ThreadedCallbackManager? Instance
        => Runtime.HasCurrent && managerRuntime == Runtime.Current && managerInstance ? managerInstance : null;

    /// <summary>Queues an action for the manager's next frame; callable from any thread.</summary>
    public static void AddCallback(Action? action)
    {
        if (action == null) return;
        lock (callbackLock) pendingCallbacks.Add(action);
        if (Runtime.HasCurrent && Runtime.Current.IsMainThread && Instance == null) EnsureExists();
    }

    public static int PendingCount { get { lock (callbackLock) return pendingCallbacks.Count; } }

    /// <summary>Makes the manager when none is running (main thread only).</summary>
    public static ThreadedCallbackManager EnsureExists()
    {
        var m = Instance;
        if (m != null) return m;
        var found = FindObjectOfType<ThreadedCallbackManager>();
        if (found != null) return found; // it takes over when it wakes
        var o = new SceneObject(nameof(ThreadedCallbackManager));
        return o.AddComponent<ThreadedCallbackManager>();
    }

    public override void Awake()
    {
        if (Instance != null && Instance != this)
        {
            Destroy(gameObject);
            return;
        }
        managerInstance = this;
        managerRuntime = Runtime.Current;
        DontDestroyOnLoad(gameObject);
    }

    public override void Update()
    {
        if (Instance != this) return;
        RunPending();
    }

    private static void RunPending()
    {
        List<Action> run;
        lock (callbackLock)
        {
            if (pendingCallbacks.Count == 0) return;
            run = pendingCallbacks;
            pendingCallbacks = executingCallbacks;
            executingCallbacks = run;
        }
        try
        {
            for (int i = 0; i < run.Count; i++)
            {
                try { run[i](); }
                catch (Exception e) { Log.Exception(e, "queued main-thread callback"); }
            }
        }
        finally
        {
            run.Clear();
        }
    }

    /// <summary>Drops the queue and the manager (tests start each engine afresh).</summary>
    internal static void ResetForTests()
    {
        lock (callbackLock)
        {
            pendingCallbacks = new List<Action>();
            executingCallbacks = new List<Action>();
        }
        managerInstance = null;
        managerRuntime = null;
    }
}
