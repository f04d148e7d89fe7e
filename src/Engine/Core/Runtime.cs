/*
 * Drives one running game: it owns the scene graph, decides when component, routine and system
 * callbacks run, and takes destroyed objects apart. The host calls Frame, which walks flat lists
 * of components; Enable and Disable keep those lists in step with the enabled and active flags.
 * Changes made during a pass don't shift its entries: removals leave a null that is squeezed out
 * later, new starts wait in a queue, and Destroy marks its target for teardown at the end of the
 * frame. Calls into components, systems and overlays are wrapped so that an exception is reported
 * and the frame carries on. Systems and overlay layers plug in through the types declared ahead of
 * Runtime.
 */
using System.Diagnostics;
using System.Numerics;

namespace Engine;

/// <summary>
/// An engine system with hooks into the frame (physics, tweens, the virtual camera, audio...).
/// Systems run in ascending Order within each hook.
/// </summary>
public abstract class EngineSystem
{
    /// <summary>
    /// Read when the system is added, to find its place in the list, so a value that changes later
    /// does not move it. Systems with equal values run in the order they were added.
    /// </summary>
    public virtual int Order => 0;
    /// <summary>At the start of each physics step, before its fixed updates.</summary>
    public virtual void BeforeFixedUpdate() { }
    /// <summary>The physics step slot, after the fixed updates.</summary>
    public virtual void PhysicsStep(float dt) { }
    /// <summary>Once a frame after its physics steps (none or more); alpha is how far the frame's time lies into the next step, 0..1.</summary>
    public virtual void AfterFixedSteps(float alpha) { }
    /// <summary>After the routines waiting for the step: trigger and collision callbacks.</summary>
    public virtual void DispatchContacts() { }
    /// <summary>After the component updates (the tweening library runs here).</summary>
    public virtual void AfterUpdate() { }
    /// <summary>After the late updates (the virtual camera solves here).</summary>
    public virtual void AfterLateUpdate() { }
    /// <summary>At the end of the frame, after deferred destroys.</summary>
    public virtual void EndOfFrame() { }
    /// <summary>A scene is about to be unloaded (single-mode load).</summary>
    public virtual void SceneUnloading(Scene scene) { }
}

/// <summary>
/// A layer drawn over the game by the host (the ad network's full-screen ads and banner). While any
/// layer is blocking, the game's callbacks, routines, delayed calls and tweens pause and the game
/// clocks stand still; the first frame afterwards uses a clamped frame time.
/// </summary>
public interface IOverlayLayer
{
    /// <summary>
    /// Polled for all layers at the start of Frame, before input is latched. A change made inside
    /// OverlayUpdate therefore takes hold on the next frame.
    /// </summary>
    bool Blocking { get; }
    /// <summary>Runs every frame, blocking or not, with real time.</summary>
    void OverlayUpdate(Runtime rt, float realDelta);
    /// <summary>Adds the layer's drawing to the frame's GUI list.</summary>
    void OverlayGui(GuiList gui);
    /// <summary>True when the pointer at this window position belongs to the layer (the game does not see the click).</summary>
    bool CapturesPointer(System.Numerics.Vector2 windowPosition);
}

/// <summary>An overlay a player can dismiss (a full-screen ad's close control); bots use it.</summary>
public interface IDismissibleOverlay
{
    /// <summary>The window point (top-left origin) to click now to dismiss the layer, when it can be dismissed.</summary>
    bool TryGetDismissPoint(out System.Numerics.Vector2 windowPosition);
}

/// <summary>
/// The engine's state for one running game: scenes, components, time, schedulers and systems. One
/// frame runs in this order:
///  1. input is latched once;
///  2. 0..n physics steps (0.02 s) from an accumulator: pending starts, fixed updates, the physics
///     step, routines waiting for the step, trigger and collision callbacks;
///  3. pending starts, updates, then the systems' AfterUpdate (tweens);
///  4. routines that resume each frame or whose timed wait elapsed; due delayed calls;
///  5. late updates in ExecutionOrder, then the systems' AfterLateUpdate (virtual camera);
///  6. the GUI pass, end-of-frame routines, deferred destroys, scene switches.
/// Drawing is the host's, after Frame returns.
/// </summary>
public sealed partial class Runtime
{
    [ThreadStatic] private static Runtime? _threadCurrent;
    /// <summary>
    /// Set by the constructor and by MakeCurrent, so the runtime built last is the current one
    /// until another is chosen.
    /// </summary>
    private static Runtime? _current;

    /// <summary>The running engine. Tests make a fresh one per case.</summary>
    public static Runtime Current
    {
        get => _current ?? throw new InvalidOperationException("No engine runtime has been created.");
    }

    public static bool HasCurrent => _current != null;

    /// <summary>
    /// The thread that ran the constructor; the main-thread checks compare against it.
    /// </summary>
    private readonly int _mainThread;

    // Time
    internal double time;
    /// <summary>
    /// Adds up unscaled frame time but stands still behind a blocking layer, whereas
    /// realtimeSinceStartup keeps counting there.
    /// </summary>
    internal double unscaledTime;
    /// <summary>
    /// Moves by one fixed step at a time, so it trails the game time by whatever is still in the
    /// accumulator.
    /// </summary>
    internal double fixedTime;
    internal float deltaTime;
    internal float unscaledDeltaTime;
    internal float fixedDeltaTime = 0.02f;
    /// <summary>
    /// Caps the frame time before timeScale is applied. At scale 1 with 0.02 s steps, a long stall
    /// can cause at most 17 physics steps in one frame: 0.333 s plus a remainder below 0.02 s.
    /// </summary>
    internal float maximumDeltaTime = 1f / 3f;
    internal float timeScale = 1f;
    internal long frameCount;
    /// <summary>
    /// Goes up after the physics step and before the waiting routines are checked, so they compare
    /// against a count that includes the current step.
    /// </summary>
    internal long fixedStepCount;
    internal bool inFixedStep;
    internal bool inEndOfFrame;
    /// <summary>
    /// Game time not yet used up by physics steps; the remainder carries over to the next frame.
    /// </summary>
    private double _accumulator;
    internal double realtimeSinceStartup;

    public long FrameCount => frameCount;
    public int ExceptionCount { get; private set; }
    public string? LastException { get; private set; }

    // Scenes
    internal readonly BuildList Build;
    internal readonly Scene persistentScene = new("DontDestroyOnLoad", -1);
    internal readonly List<Scene> openScenes = new();
    internal Scene activeScene;
    internal Scene? sceneBeingBuilt;
    private int _pendingLoad = -1;
    private readonly List<SceneLoadOperation> _asyncLoads = new();
    public float SceneLoadSeconds = 0.3f;
    internal event Action<Scene, LoadSceneMode>? SceneLoaded;

    // Components
    private readonly List<Component> _fixed = new(256);
    private readonly List<Component> _update = new(256);
    private readonly List<Component> _late = new(256);
    private readonly List<Component> _gui = new(16);
    /// <summary>
    /// A dirty flag means the list holds nulls left by Disable and needs compacting. _lateUnsorted
    /// means a component joined the late list since its last sort.
    /// </summary>
    private bool _fixedDirty, _updateDirty, _lateDirty, _guiDirty, _lateUnsorted;
    /// <summary>
    /// Components enabled but not yet started. The startQueued flag on the component keeps it from
    /// being listed twice.
    /// </summary>
    private readonly List<Component> _pendingStarts = new(64);
    private readonly List<EngineObject> _destroyQueue = new(32);
    private readonly List<(EngineObject obj, double due)> _delayedDestroys = new();
    /// <summary>
    /// Scratch buffer for DestroyNow, which copies it to an array before running any callback.
    /// </summary>
    private readonly List<SceneObject> _walk = new(64);

    // Schedulers and systems
    internal readonly List<Routine> Routines = new(64);
    public InvokeScheduler Invokes { get; }
    private readonly List<EngineSystem> _systems = new();
    /// <summary>
    /// Keyed by the exact runtime type, so looking up a base class does not find a system of a
    /// derived type.
    /// </summary>
    private readonly Dictionary<Type, EngineSystem> _systemsByType = new();

    public InputState Input { get; } = new();
    /// <summary>Layers over the game (ads); see <see cref="IOverlayLayer"/>.</summary>
    public readonly List<IOverlayLayer> Overlays = new();
    /// <summary>
    /// Remembers that the previous frame was blocked, so the first free frame can shorten its frame
    /// time.
    /// </summary>
    private bool _wasBlocked;
    public bool GameBlocked { get; private set; }
    public RandomStream Random { get; } = new(0);
    public Preferences Prefs { get; private set; }
    public AppState App { get; } = new();
    /// <summary>The vibration presets played (recorded on the desktop).</summary>
    public HapticsDevice Haptics { get; } = new();
    /// <summary>The open scene's ambient light and fog; a scene load starts from defaults.</summary>
    public RenderSettings Render { get; internal set; } = new();
    /// <summary>Immediate-mode GUI commands of the current frame.</summary>
    public GuiList Gui { get; } = new();

    /// <summary>
    /// Leaves the runtime usable at once: an empty scene is open and active, preferences fall back
    /// to an in-memory store, and this instance becomes Current.
    /// </summary>
    public Runtime(BuildList? build = null, Preferences? prefs = null)
    {
        _mainThread = Environment.CurrentManagedThreadId;
        Build = build ?? new BuildList();
        activeScene = new Scene("Untitled", -1) { isLoaded = true };
        openScenes.Add(activeScene);
        persistentScene.isLoaded = true;
        Invokes = new InvokeScheduler(this);
        Prefs = prefs ?? Preferences.InMemory();
        // a fresh runtime starts with the game's log on; hosts then set it from the build flavour
        Log.Enabled = true;
        _current = this;
        _threadCurrent = this;
    }

    /// <summary>Makes this runtime the current one again (tests that juggle two).</summary>
    public void MakeCurrent() { _current = this; _threadCurrent = this; }

    public void SetPreferences(Preferences p) => Prefs = p;

    /// <summary>
    /// Calls to this method are compiled in only where DEBUG is defined; other builds do no thread
    /// check at these points.
    /// </summary>
    [Conditional("DEBUG")]
    internal void AssertMainThread()
    {
        if (Environment.CurrentManagedThreadId != _mainThread)
            throw new InvalidOperationException("The engine may only be used from the main thread.");
    }

    public bool IsMainThread => Environment.CurrentManagedThreadId == _mainThread;

    /// <summary>
    /// Records and logs the exception without rethrowing it, so one failing callback does not stop
    /// the rest of the frame. Only the latest text is kept, while the count covers them all.
    /// </summary>
    internal void ReportException(Exception e, string context)
    {
        ExceptionCount++;
        LastException = $"{context}: {e}";
        Log.Exception(e, context);
    }

    // ---------------------------------------------------------------- systems

    public T GetSystem<T>() where T : EngineSystem, new()
    {
        // Creates and registers the system on the first request, so asking for it is enough to
        // make it part of the frame. FindSystem only looks and returns null when there is none.
        if (_systemsByType.TryGetValue(typeof(T), out var s)) return (T)s;
        var n = new T();
        AddSystem(n);
        return n;
    }

    public IReadOnlyList<EngineSystem> Systems => _systems;

    public T? FindSystem<T>() where T : EngineSystem
        => _systemsByType.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>
    /// Keeps the list sorted by inserting after the entries whose Order is not greater. With orders
    /// 0, 10, 10 in the list, a new 10 goes to index 3 and a new 5 goes to index 1.
    /// </summary>
    public void AddSystem(EngineSystem s)
    {
        _systemsByType[s.GetType()] = s;
        int i = 0;
        while (i < _systems.Count && _systems[i].Order <= s.Order) i++;
        _systems.Insert(i, s);
    }

    // ---------------------------------------------------------------- the frame

    /// <summary>Runs one frame with this much real time since the previous one.</summary>
    public void Frame(float realDelta)
    {
        AssertMainThread();
        // A negative or NaN frame time counts as zero. NaN would otherwise spread into the clocks
        // and the accumulator and stay there.
        if (realDelta < 0f || float.IsNaN(realDelta)) realDelta = 0f;
        bool blocked = false;
        for (int i = 0; i < Overlays.Count; i++) blocked |= Overlays[i].Blocking;
        if (blocked)
        {
            // the game stands still behind a blocking layer: only the layers run
            GameBlocked = true;
            _wasBlocked = true;
            // The frame count and the game clocks are left alone on this path, so waits measured
            // in frames or game time do not move on behind the layer.
            unscaledDeltaTime = 0f;
            realtimeSinceStartup += realDelta;
            Input.Latch(this);
            // Drops the game's commands from the last free frame, leaving the list to the layers.
            Gui.Clear();
            for (int i = 0; i < Overlays.Count; i++)
            {
                try { Overlays[i].OverlayUpdate(this, realDelta); Overlays[i].OverlayGui(Gui); }
                catch (Exception e) { ReportException(e, "overlay layer"); }
            }
            // Returning here also puts off the end-of-frame work: queued destroys and scene loads
            // wait for the next free frame.
            return;
        }
        GameBlocked = false;
        // Time spent behind the layer must not reach the game in one jump: if the host passes 5 s
        // here, the game sees 1/30 s.
        if (_wasBlocked) { realDelta = MathF.Min(realDelta, 1f / 30f); _wasBlocked = false; }
        frameCount++;
        unscaledDeltaTime = realDelta;
        unscaledTime += realDelta;
        realtimeSinceStartup += realDelta;
        // The cap comes before the scale: 0.5 s of real time at timeScale 0.5 gives 0.333 * 0.5 =
        // 0.167 s.
        deltaTime = MathF.Min(realDelta, maximumDeltaTime) * timeScale;
        time += deltaTime;

        // 1. input
        Input.Latch(this);

        // 2. physics steps
        if (timeScale > 0f)
        {
            // With timeScale at zero this whole block is skipped: no steps run and AfterFixedSteps
            // is not called.
            _accumulator += deltaTime;
            double fdt = fixedDeltaTime;
            // The small tolerance lets a sum that rounding left just short of a full step still
            // count as one. From an empty accumulator, a 0.05 s frame runs two 0.02 s steps and
            // leaves 0.01 s, which makes alpha 0.5.
            while (_accumulator >= fdt - 1e-9)
            {
                _accumulator -= fdt;
                // Advanced before the step runs, so callbacks inside it read the time of the step
                // they belong to.
                fixedTime += fdt;
                FixedStep();
            }
            // The tolerance above can leave the accumulator slightly below zero, and the clamp
            // keeps that out of alpha.
            float alpha = (float)Math.Clamp(_accumulator / fdt, 0.0, 1.0);
            for (int i = 0; i < _systems.Count; i++)
            {
                try { _systems[i].AfterFixedSteps(alpha); }
                catch (Exception e) { ReportException(e, _systems[i].GetType().Name); }
            }
        }

        // 3. updates
        RunPendingStarts();
        inFixedStep = false;
        RunList(_update, ref _updateDirty, CallbackMask.Update);
        for (int i = 0; i < _systems.Count; i++) SafeSystem(_systems[i], 2);

        // 4. routines and delayed calls
        RunFrameRoutines();
        Invokes.RunDue();

        // 5. late updates
        if (_lateUnsorted) SortLate();
        // The list was sorted just above if a component had joined it, so one enabled during
        // Update already takes its ordered place here, provided it has started.
        RunList(_late, ref _lateDirty, CallbackMask.LateUpdate);
        for (int i = 0; i < _systems.Count; i++) SafeSystem(_systems[i], 3);

        // 6. end of frame
        Gui.Clear();
        // The list was cleared just before, so GUI commands issued earlier in the frame do not
        // survive. Layers add theirs after the game's.
        RunList(_gui, ref _guiDirty, CallbackMask.OnGUI);
        for (int i = 0; i < Overlays.Count; i++)
        {
            try { Overlays[i].OverlayUpdate(this, realDelta); Overlays[i].OverlayGui(Gui); }
            catch (Exception e) { ReportException(e, "overlay layer"); }
        }
        inEndOfFrame = true;
        RunEndOfFrameRoutines();
        inEndOfFrame = false;
        // Delayed destroys that are due go into the queue first, so the next call tears them down
        // in this same frame.
        ProcessDelayedDestroys();
        ProcessDestroys();
        for (int i = 0; i < _systems.Count; i++) SafeSystem(_systems[i], 4);
        // Scene switches come last, when no component list or routine list is being walked.
        ProcessSceneLoads();
    }

    private void FixedStep()
    {
        // Starts run before each step, so a component enabled during the previous step gets its
        // Start before its first FixedUpdate. inFixedStep is still false while they run.
        RunPendingStarts();
        inFixedStep = true;
        for (int i = 0; i < _systems.Count; i++)
        {
            try { _systems[i].BeforeFixedUpdate(); }
            catch (Exception e) { ReportException(e, _systems[i].GetType().Name); }
        }
        RunList(_fixed, ref _fixedDirty, CallbackMask.FixedUpdate);
        for (int i = 0; i < _systems.Count; i++) SafeSystem(_systems[i], 0);
        fixedStepCount++;
        RunFixedRoutines();
        for (int i = 0; i < _systems.Count; i++) SafeSystem(_systems[i], 1);
        inFixedStep = false;
    }

    /// <summary>
    /// Calls one hook chosen by number, from 0 for PhysicsStep to 4 for EndOfFrame, and reports a
    /// failure under the system's type name. Any other number does nothing.
    /// </summary>
    private void SafeSystem(EngineSystem s, int hook)
    {
        try
        {
            switch (hook)
            {
                case 0: s.PhysicsStep(fixedDeltaTime); break;
                case 1: s.DispatchContacts(); break;
                case 2: s.AfterUpdate(); break;
                case 3: s.AfterLateUpdate(); break;
                case 4: s.EndOfFrame(); break;
            }
        }
        catch (Exception e) { ReportException(e, s.GetType().Name); }
    }

    private void RunList(List<Component> list, ref bool dirty, CallbackMask which)
    {
        // The count is taken once, so components that join during the pass wait for the next one.
        // Those that leave become null in place, which keeps the indices valid.
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var c = list[i];
            // Marking for destruction silences a component at once, even though its teardown comes
            // later in the frame. One that has not started yet is passed over until its Start has
            // run.
            if (c is null || !c.isOn || !c.started || c.destroyMarked) continue;
            try
            {
                switch (which)
                {
                    case CallbackMask.FixedUpdate: c.FixedUpdate(); break;
                    case CallbackMask.Update: c.Update(); break;
                    case CallbackMask.LateUpdate: c.LateUpdate(); break;
                    case CallbackMask.OnGUI: c.OnGUI(); break;
                }
            }
            catch (Exception e) { ReportException(e, $"{which} of {c.GetType().Name} on '{c.name}'"); }
        }
        // Compacting waits until the loop is over, because moving entries earlier would make the
        // pass skip or repeat some.
        if (dirty) { Compact(list); dirty = false; }
    }

    /// <summary>
    /// Squeezes out the nulls in one sweep and keeps the order. For A, null, B, null, C it moves B
    /// to index 1 and C to index 2, then cuts the last two entries.
    /// </summary>
    private static void Compact(List<Component> list)
    {
        int w = 0;
        for (int r = 0; r < list.Count; r++)
        {
            var c = list[r];
            if (c is null) continue;
            if (w != r) list[w] = c;
            w++;
        }
        if (w < list.Count) list.RemoveRange(w, list.Count - w);
    }

    private void SortLate()
    {
        // The sort reads ExecutionOrder from each entry, so the nulls have to go first.
        Compact(_late);
        // insertion sort keeps registration order among equal ExecutionOrder values
        for (int i = 1; i < _late.Count; i++)
        {
            var c = _late[i];
            int key = c.ExecutionOrder;
            int j = i - 1;
            // The strict comparison stops at an equal key, which is what keeps ties in order:
            // values 5, 0, 5 become 0, 5, 5 with the two fives unswapped. The keys are read only
            // here, so a changed ExecutionOrder has no effect until the next sort.
            while (j >= 0 && _late[j].ExecutionOrder > key) { _late[j + 1] = _late[j]; j--; }
            _late[j + 1] = c;
        }
        _lateUnsorted = false;
    }

    private void RunPendingStarts()
    {
        // The count is read afresh on each turn, so a component enabled from inside another's
        // Start is started in the same call.
        for (int i = 0; i < _pendingStarts.Count; i++)
        {
            var c = _pendingStarts[i];
            // Cleared even when the component is passed over, so one that was switched off before
            // its Start can queue again when it is enabled.
            c.startQueued = false;
            if (c.started || !c.isOn || c.destroyMarked) continue;
            // Set before the call, so a Start that throws is not tried again and the component
            // still receives its updates.
            c.started = true;
            try { c.Start(); }
            catch (Exception e) { ReportException(e, $"Start of {c.GetType().Name} on '{c.name}'"); }
        }
        _pendingStarts.Clear();
    }

    private void RunFrameRoutines()
    {
        // Entries added beyond this count during the pass are left for a later one.
        int n = Routines.Count;
        for (int i = 0; i < n; i++)
        {
            var r = Routines[i];
            if (r.finished) continue;
            // A routine lives by its owner's object, not by the owner's enabled flag: destroying
            // or deactivating the object ends it, while merely disabling the component does not.
            if (!EngineObject.Alive(r.owner) || !r.owner.gameObject.activeInHierarchy) { r.Finish(); continue; }
            if (r.DueInFramePass(this)) r.Step();
        }
        // Finished routines are removed here, once the pass is over; the fixed-step and
        // end-of-frame passes just skip them.
        CompactRoutines();
    }

    private void RunFixedRoutines()
    {
        int n = Routines.Count;
        for (int i = 0; i < n; i++)
        {
            var r = Routines[i];
            if (r.finished || r.wait != RoutineWait.FixedStep) continue;
            if (!EngineObject.Alive(r.owner) || !r.owner.gameObject.activeInHierarchy) { r.Finish(); continue; }
            // A routine with resumeStep 8 is passed over while the count is 7 and resumes in the
            // eighth step's pass.
            if (fixedStepCount >= r.resumeStep) r.Step();
        }
    }

    private void RunEndOfFrameRoutines()
    {
        int n = Routines.Count;
        for (int i = 0; i < n; i++)
        {
            var r = Routines[i];
            if (r.finished || r.wait != RoutineWait.EndOfFrame) continue;
            if (!EngineObject.Alive(r.owner) || !r.owner.gameObject.activeInHierarchy) { r.Finish(); continue; }
            // Compares frames rather than time, so the wait is the same at any timeScale.
            if (frameCount >= r.resumeFrame) r.Step();
        }
    }

    private void CompactRoutines()
    {
        int w = 0;
        for (int r = 0; r < Routines.Count; r++)
        {
            var x = Routines[r];
            if (x.finished) continue;
            if (w != r) Routines[w] = x;
            w++;
        }
        if (w < Routines.Count) Routines.RemoveRange(w, Routines.Count - w);
    }

    public int RunningRoutineCount
    {
        get
        {
            int n = 0;
            // Finished routines can stay in the list until the next frame pass, so the list's own
            // count could be too high.
            foreach (var r in Routines) if (!r.finished) n++;
            return n;
        }
    }

    // ---------------------------------------------------------------- application events

    public void RaisePause(bool paused) => RaiseOnAll(c => c.OnApplicationPause(paused), "OnApplicationPause");
    public void RaiseFocus(bool focused) => RaiseOnAll(c => c.OnApplicationFocus(focused), "OnApplicationFocus");
    public void RaiseQuit() => RaiseOnAll(c => c.OnApplicationQuit(), "OnApplicationQuit");

    private void RaiseOnAll(Action<Component> call, string what)
    {
        // Gathers the components before calling any of them, so callbacks may create, move or
        // destroy objects without disturbing the walk.
        var all = new List<Component>();
        foreach (var s in AllScenes())
            foreach (var root in s.roots.ToArray())
                SceneObject.CollectInChildren(root, false, all);
        foreach (var c in all)
        {
            // Checked just before each call, because an earlier callback may have disabled or
            // destroyed this component.
            if (!c.isOn || c.destroyMarked) continue;
            try { call(c); }
            catch (Exception e) { ReportException(e, $"{what} of {c.GetType().Name}"); }
        }
    }

    /// <summary>
    /// Walks openScenes lazily, so opening or closing a scene while the loop is still in that list
    /// makes the enumerator throw. The persistent scene comes last.
    /// </summary>
    internal IEnumerable<Scene> AllScenes()
    {
        foreach (var s in openScenes) yield return s;
        yield return persistentScene;
    }

    // ---------------------------------------------------------------- registration and lifecycle

    internal void RegisterRoot(SceneObject o)
    {
        // While a scene is being built, new root objects belong to it rather than to the active
        // scene.
        var s = sceneBeingBuilt ?? activeScene;
        o.scene = s;
        s.roots.Add(o);
    }

    internal Component AddComponent(SceneObject o, Component c)
    {
        AssertMainThread();
        if (!EngineObject.Alive(o))
        {
            Log.Error($"Cannot add {c.GetType().Name}: the object has been destroyed.");
            // The component is returned unattached, without an object or a mask, so the caller
            // gets a non-null result that takes no part in the game.
            return c;
        }
        c.gameObject = o;
        c.mask = MaskOf(c.GetType());
        o.components.Add(c);
        // Templates and objects of a scene under construction only store the component; no
        // callback runs yet.
        if (o.isTemplate || WaitsForSceneWakes(o)) return c;
        if (o.activeInHierarchy)
        {
            Wake(c);
            // Awake may have destroyed, disabled or deactivated its own object, so the conditions
            // are tested again before enabling.
            if (!c.destroyMarked && c.enabled && o.activeInHierarchy) Enable(c);
        }
        return c;
    }

    /// <summary>
    /// True for an object made while a scene is being built: it wakes with the scene, after the build.
    /// That includes one the builder marked to survive loads (it moved to the survivors' scene).
    /// </summary>
    internal bool WaitsForSceneWakes(SceneObject o)
    {
        if (sceneBeingBuilt == null || o.woken) return false;
        if (o.scene == sceneBeingBuilt) return true;
        // Outside the scene being built, only objects moved to the persistent scene can still be
        // waiting.
        if (o.scene != persistentScene || _persistFrom < 0) return false;
        var root = o.transform.root.gameObject;
        int i = persistentScene.roots.IndexOf(root);
        // Roots are appended, so the index tells whether one arrived during this build. With
        // _persistFrom at 3, a root at index 2 was there before and one at index 3 is waiting. A
        // root that isn't found gives -1, which is below the limit.
        return i >= _persistFrom;
    }

    /// <summary>
    /// Caches the reflection result per component type. It is static and so shared by all runtimes,
    /// which is why access is locked.
    /// </summary>
    private static readonly Dictionary<Type, CallbackMask> Masks = new();

    private static CallbackMask MaskOf(Type t)
    {
        lock (Masks)
        {
            if (Masks.TryGetValue(t, out var m)) return m;
            m = CallbackMask.None;
            if (Overrides(t, nameof(Component.FixedUpdate))) m |= CallbackMask.FixedUpdate;
            if (Overrides(t, nameof(Component.Update))) m |= CallbackMask.Update;
            if (Overrides(t, nameof(Component.LateUpdate))) m |= CallbackMask.LateUpdate;
            if (Overrides(t, nameof(Component.OnGUI))) m |= CallbackMask.OnGUI;
            Masks[t] = m;
            return m;
        }
    }

    private static bool Overrides(Type t, string method)
    {
        var mi = t.GetMethod(method, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public |
                                     System.Reflection.BindingFlags.NonPublic, null, Type.EmptyTypes, null);
        // An inherited but untouched method still reports Component as its declaring type. An
        // override in an intermediate base class counts too.
        return mi != null && mi.DeclaringType != typeof(Component);
    }

    private void Wake(Component c)
    {
        if (c.awoken) return;
        // Set before Awake runs, so a nested activation cannot call it twice and a failing Awake
        // is not repeated.
        c.awoken = true;
        c.gameObject.woken = true;
        try { c.Awake(); }
        catch (Exception e) { ReportException(e, $"Awake of {c.GetType().Name} on '{c.name}'"); }
    }

    private void Enable(Component c)
    {
        // isOn guards against listing a component twice, and OnEnable cannot come before Awake.
        if (c.isOn || c.destroyMarked || !c.awoken) return;
        c.isOn = true;
        var m = c.mask;
        if ((m & CallbackMask.FixedUpdate) != 0) _fixed.Add(c);
        if ((m & CallbackMask.Update) != 0) _update.Add(c);
        // Added at the end and sorted just before the next late pass, so enabling many components
        // costs one sort.
        if ((m & CallbackMask.LateUpdate) != 0) { _late.Add(c); _lateUnsorted = true; }
        if ((m & CallbackMask.OnGUI) != 0) _gui.Add(c);
        if (!c.started && !c.startQueued)
        {
            c.startQueued = true;
            _pendingStarts.Add(c);
        }
        // Called after the lists are filled, so an OnEnable that disables its own component finds
        // the entries to take out again.
        try { c.OnEnable(); }
        catch (Exception e) { ReportException(e, $"OnEnable of {c.GetType().Name} on '{c.name}'"); }
    }

    private void Disable(Component c)
    {
        if (!c.isOn) return;
        // started is left as it is, so enabling the component again calls OnEnable but not a
        // second Start.
        c.isOn = false;
        var m = c.mask;
        if ((m & CallbackMask.FixedUpdate) != 0) Tombstone(_fixed, c, ref _fixedDirty);
        if ((m & CallbackMask.Update) != 0) Tombstone(_update, c, ref _updateDirty);
        if ((m & CallbackMask.LateUpdate) != 0) Tombstone(_late, c, ref _lateDirty);
        if ((m & CallbackMask.OnGUI) != 0) Tombstone(_gui, c, ref _guiDirty);
        try { c.OnDisable(); }
        catch (Exception e) { ReportException(e, $"OnDisable of {c.GetType().Name} on '{c.name}'"); }
    }

    private static void Tombstone(List<Component> list, Component c, ref bool dirty)
    {
        int i = list.IndexOf(c);
        // Leaves a null instead of removing the entry, since the list may be in the middle of a
        // pass.
        if (i >= 0) { list[i] = null!; dirty = true; }
    }

    internal void OnEnabledChanged(Component c)
    {
        if (!c.awoken || c.destroyMarked) return;
        // Enabling a component on an inactive object does nothing yet; ActivateTree picks it up
        // when the object becomes active.
        if (c.enabled && c.gameObject.activeInHierarchy) Enable(c);
        else if (!c.enabled) Disable(c);
    }

    internal void SetActive(SceneObject o, bool value)
    {
        AssertMainThread();
        // No change, or an object already marked for destruction: the flag is stored and no
        // callback runs.
        if (o.activeSelfFlag == value || o.destroyMarked) { o.activeSelfFlag = value; return; }
        o.activeSelfFlag = value;
        bool parentActive = ParentActive(o);
        // Under an inactive parent only the object's own flag changes. The callbacks come when the
        // parent is activated.
        if (!parentActive) return;
        if (value) ActivateTree(o);
        else DeactivateTree(o);
    }

    private static bool ParentActive(SceneObject o)
    {
        var p = o.transform.parentRef;
        if (o.isTemplate) return false;
        // A root counts as having an active parent, so its own flag alone decides.
        return p == null || p.gameObject.activeInHierarchyFlag;
    }

    private void ActivateTree(SceneObject o)
    {
        if (WaitsForSceneWakes(o))
        {
            // During a scene build only the flags are set; Awake and OnEnable follow when the
            // scene wakes.
            SetFlags(o, true);
            return;
        }
        var objs = new List<SceneObject>();
        // Sets the active flags of the whole tree before any callback, so an Awake already sees
        // its children as active.
        CollectActivating(o, objs);
        foreach (var x in objs)
            for (int i = 0; i < x.components.Count; i++)
            {
                var c = x.components[i];
                // Awake goes through the whole tree before the second loop enables anything, so
                // OnEnable can rely on neighbours that have woken. Components are reached by index
                // because a callback may add more.
                if (!c.awoken && !c.destroyMarked && x.activeInHierarchy) Wake(c);
            }
        foreach (var x in objs)
            for (int i = 0; i < x.components.Count; i++)
            {
                var c = x.components[i];
                if (c.enabled && x.activeInHierarchy) Enable(c);
            }
    }

    private static void SetFlags(SceneObject o, bool v)
    {
        o.activeInHierarchyFlag = v && o.activeSelfFlag;
        // When switching on, an object whose own flag is off stops the descent, so everything
        // below it stays inactive.
        if (!o.activeInHierarchyFlag && v) return;
        foreach (var ch in o.transform.children)
            if (ch.gameObject.activeSelfFlag) SetFlags(ch.gameObject, v);
    }

    private static void CollectActivating(SceneObject o, List<SceneObject> into)
    {
        if (!o.activeSelfFlag || o.destroyMarked) return;
        o.activeInHierarchyFlag = true;
        into.Add(o);
        foreach (var ch in o.transform.children) CollectActivating(ch.gameObject, into);
    }

    private void DeactivateTree(SceneObject o)
    {
        if (!o.activeInHierarchyFlag) return;
        // Cleared before the callbacks, so OnDisable already sees its object as inactive. Parents
        // are handled before their children.
        o.activeInHierarchyFlag = false;
        for (int i = 0; i < o.components.Count; i++)
        {
            var c = o.components[i];
            if (c.routines != null)
                for (int k = c.routines.Count - 1; k >= 0; k--) c.routines[k].Finish();
            Disable(c);
        }
        // Works on a copy, because an OnDisable may move or detach children.
        foreach (var ch in o.transform.children.ToArray())
            if (ch.gameObject.activeSelfFlag) DeactivateTree(ch.gameObject);
    }

    /// <summary>Counts parent changes, so systems that cache who belongs under whom know when to look again.</summary>
    internal int hierarchyVersion;

    internal void Reparent(Transform t, Transform? newParent)
    {
        hierarchyVersion++;
        var o = t.gameObject;
        // Remembered before the move, so callbacks run only when the effective state changes;
        // moving between two active parents triggers none.
        bool wasActive = o.activeInHierarchyFlag;
        var old = t.parentRef;
        if (old != null) old.children.Remove(t);
        else o.scene?.roots.Remove(o);
        t.parentRef = newParent;
        if (newParent != null)
        {
            newParent.AttachChild(t);
            // The whole subtree takes over the new parent's scene and template state.
            SetSceneRecursive(o, newParent.gameObject.scene, newParent.gameObject.isTemplate);
        }
        else
        {
            var s = o.scene ?? activeScene;
            // A template without a parent belongs to no scene, so it is not listed among any
            // roots.
            if (o.isTemplate) s = null!;
            if (s != null) { s.roots.Add(o); SetSceneRecursive(o, s, false); }
        }
        bool nowParentActive = ParentActive(o);
        bool nowActive = nowParentActive && o.activeSelfFlag;
        if (wasActive && !nowActive) DeactivateTree(o);
        else if (!wasActive && nowActive) ActivateTree(o);
    }

    private static void SetSceneRecursive(SceneObject o, Scene? s, bool template)
    {
        o.scene = s;
        o.isTemplate = template;
        foreach (var ch in o.transform.children) SetSceneRecursive(ch.gameObject, s, template);
    }

    internal void MarkPersistent(EngineObject e)
    {
        SceneObject? o = e as SceneObject ?? (e as Component)?.gameObject;
        if (o == null || o.isTemplate) return;
        // The whole tree moves, so marking a child or one of its components also keeps its root
        // and siblings.
        var root = o.transform.root.gameObject;
        if (root.scene == persistentScene) return;
        root.scene?.roots.Remove(root);
        root.scene = persistentScene;
        persistentScene.roots.Add(root);
        SetSceneRecursive(root, persistentScene, false);
    }

    // ---------------------------------------------------------------- destroy

    internal void Destroy(EngineObject? o, float delay)
    {
        AssertMainThread();
        if (!EngineObject.Alive(o)) return;
        if (o is Transform)
        {
            Log.Error("Destroying the transform component is not allowed; destroy its object instead.");
            return;
        }
        if (delay > 0f)
        {
            // Due in game time, so it waits while timeScale is zero or a layer blocks. At time 10
            // with a delay of 2 it is due at 12, and until then the object is unmarked and works
            // as usual.
            _delayedDestroys.Add((o!, time + delay));
            return;
        }
        // Marks now and tears down later: updates stop at once, while OnDisable and OnDestroy wait
        // for the end of the frame.
        MarkDestroyed(o!);
        _destroyQueue.Add(o!);
    }

    private static void MarkDestroyed(EngineObject o)
    {
        o.destroyMarked = true;
        if (o is SceneObject so)
        {
            // Components and descendants are marked too, so the passes skip the whole subtree.
            foreach (var c in so.components) c.destroyMarked = true;
            foreach (var ch in so.transform.children) MarkDestroyed(ch.gameObject);
        }
    }

    private void ProcessDelayedDestroys()
    {
        for (int i = 0; i < _delayedDestroys.Count; i++)
        {
            var (o, due) = _delayedDestroys[i];
            if (due > time) continue;
            // Stepping the index back keeps the entry that slides into this slot from being
            // skipped.
            _delayedDestroys.RemoveAt(i--);
            // The target may have been destroyed by other means during the delay.
            if (!EngineObject.Alive(o)) continue;
            MarkDestroyed(o);
            _destroyQueue.Add(o);
        }
    }

    private void ProcessDestroys()
    {
        // destroys may queue further destroys from OnDestroy; take them all
        for (int i = 0; i < _destroyQueue.Count; i++) DestroyNow(_destroyQueue[i]);
        _destroyQueue.Clear();
    }

    internal void DestroyNow(EngineObject o)
    {
        // An object can be queued more than once, for instance a child and then its parent; only
        // the first teardown does the work.
        if (o.destroyDone) return;
        if (o is SceneObject so)
        {
            _walk.Clear();
            CollectTree(so, _walk);
            // Callbacks may lead to a nested DestroyNow, which would reuse the shared buffer, so
            // this call keeps its own copy.
            var objs = _walk.ToArray();
            foreach (var x in objs)
                foreach (var c in x.components.ToArray())
                {
                    // The first loop ends routines and disables components across the tree, and
                    // only then does the second call OnDestroy, so OnDestroy finds the whole tree
                    // already switched off.
                    c.destroyMarked = true;
                    if (c.routines != null) for (int k = c.routines.Count - 1; k >= 0; k--) c.routines[k].Finish();
                    Disable(c);
                }
            foreach (var x in objs)
                foreach (var c in x.components.ToArray())
                {
                    // A component whose Awake never ran gets no OnDestroy either, for example one
                    // on an object that was never active.
                    if (c.awoken && !c.destroyDone)
                    {
                        try { c.OnDestroy(); }
                        catch (Exception e) { ReportException(e, $"OnDestroy of {c.GetType().Name}"); }
                    }
                    c.destroyDone = true;
                }
            var t = so.transform;
            // Only the top object is unlinked; its descendants stay attached to it and go with it.
            // A parent already torn down needs no unlinking.
            if (t.parentRef != null && !t.parentRef.destroyDone) t.parentRef.children.Remove(t);
            else so.scene?.roots.Remove(so);
            foreach (var x in objs) { x.destroyMarked = true; x.destroyDone = true; x.activeInHierarchyFlag = false; }
        }
        else if (o is Component c)
        {
            c.destroyMarked = true;
            if (c.routines != null) for (int k = c.routines.Count - 1; k >= 0; k--) c.routines[k].Finish();
            Disable(c);
            if (c.awoken)
            {
                try { c.OnDestroy(); }
                catch (Exception e) { ReportException(e, $"OnDestroy of {c.GetType().Name}"); }
            }
            // Marked done after the callback, then taken out of its object's list; the object
            // itself lives on.
            c.destroyDone = true;
            c.gameObject.components.Remove(c);
        }
    }

    private static void CollectTree(SceneObject o, List<SceneObject> into)
    {
        into.Add(o);
        foreach (var ch in o.transform.children) CollectTree(ch.gameObject, into);
    }

    // ---------------------------------------------------------------- look-ups

    internal IEnumerable<SceneObject> PreOrder()
    {
        // Runs lazily and by index, so roots appended during the walk are visited too, while a
        // removal moves later entries down by one.
        foreach (var s in AllScenes())
            for (int i = 0; i < s.roots.Count; i++)
                foreach (var x in PreOrder(s.roots[i]))
                    yield return x;
    }

    /// <summary>
    /// Gives a parent before its children and finishes each branch before the next. For A with
    /// children B and C, where B has child D, the order is A, B, D, C.
    /// </summary>
    private static IEnumerable<SceneObject> PreOrder(SceneObject o)
    {
        yield return o;
        var ch = o.transform.children;
        for (int i = 0; i < ch.Count; i++)
            foreach (var x in PreOrder(ch[i].gameObject))
                yield return x;
    }

    // the finders (by name, tag and component type) are in RuntimeLookups.cs

    /// <summary>Every live object in every open scene, in hierarchy pre-order.</summary>
    public IEnumerable<SceneObject> AllObjects() => PreOrder();
}
