/*
 * Loads scenes by build index and copies objects for Instantiate. Load requests are only recorded
 * at first; ProcessSceneLoads later hands at most one of them per call to LoadNow, which tears
 * down the open scenes, runs the builder, then wakes and enables what it made. Instantiate clones
 * a template's tree while filling a map from each source object to its copy, uses that map to
 * redirect references, and then places and activates the copy.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;

namespace Engine;

public sealed partial class Runtime
{
    internal Scene ActiveScene => activeScene;
    internal int OpenSceneCount => openScenes.Count;

    /// <summary>
    /// Matches the scene's build index, not its position in the list of open scenes; null when no
    /// open scene has it.
    /// </summary>
    internal Scene? OpenSceneByIndex(int i)
    {
        foreach (var s in openScenes) if (s.buildIndex == i) return s;
        return null;
    }

    private bool ValidIndex(int i)
    {
        if (i >= 0 && i < Build.Count) return true;
        Log.EngineError($"Scene with build index {i} couldn't be loaded: the build list has {Build.Count} scenes.");
        return false;
    }

    /// <summary>
    /// Index in the survivors' scene where the roots added by the running build begin; -1 outside
    /// that part of LoadNow.
    /// </summary>
    private int _persistFrom = -1;

    private int IndexOfName(string name)
    {
        int i = Build.IndexOf(name);
        if (i < 0) Log.EngineError($"Scene '{name}' couldn't be loaded because it is not in the build list.");
        return i;
    }

    /// <summary>
    /// Only notes the index, so the current scene stays until ProcessSceneLoads runs. A later
    /// request overwrites an earlier one, and an invalid index leaves the earlier one in place.
    /// </summary>
    internal void RequestLoad(int index)
    {
        AssertMainThread();
        if (ValidIndex(index)) _pendingLoad = index;
    }

    internal void RequestLoad(string name)
    {
        AssertMainThread();
        int i = IndexOfName(name);
        if (i >= 0) _pendingLoad = i;
    }

    /// <summary>
    /// Queues the load and returns its handle, or null for an invalid index. The start time is
    /// taken here, so time spent waiting behind other loads counts towards this one.
    /// </summary>
    internal SceneLoadOperation? RequestLoadAsync(int index)
    {
        AssertMainThread();
        if (!ValidIndex(index)) return null;
        var op = new SceneLoadOperation(index, unscaledTime, SceneLoadSeconds);
        _asyncLoads.Add(op);
        return op;
    }

    internal SceneLoadOperation? RequestLoadAsync(string name)
    {
        AssertMainThread();
        int i = IndexOfName(name);
        return i < 0 ? null : RequestLoadAsync(i);
    }

    /// <summary>
    /// Only the oldest async load advances. While its activation is not allowed it stays first and
    /// holds back the ones behind it, but a plain request can still go through below.
    /// </summary>
    private void ProcessSceneLoads()
    {
        if (_asyncLoads.Count > 0)
        {
            var op = _asyncLoads[0];
            double elapsed = unscaledTime - op.startedAt;
            // Progress stops at 0.9 until the scene is activated: with 2 load seconds, 1 elapsed
            // second gives 0.45 and 2 or more give 0.9. Zero load seconds skips the division and
            // is ready at once.
            float p = op.loadSeconds <= 0f ? 0.9f : (float)Math.Min(0.9, 0.9 * elapsed / op.loadSeconds);
            op.progress = p;
            if (p >= 0.9f && op.allowSceneActivation)
            {
                _asyncLoads.RemoveAt(0);
                // Drops any plain request made before this load. It is cleared before LoadNow, so
                // a request made by the new scene while it wakes is kept for the next call.
                _pendingLoad = -1;
                LoadNow(op.buildIndex);
                op.progress = 1f;
                op.isDone = true;
                try { op.RaiseCompleted(); }
                catch (Exception e) { ReportException(e, "scene load completed"); }
                return;
            }
        }
        if (_pendingLoad >= 0)
        {
            int i = _pendingLoad;
            // Cleared first, so that a request made during the load is not wiped out afterwards.
            _pendingLoad = -1;
            LoadNow(i);
        }
    }

    /// <summary>Loads a scene at once, replacing every open scene but the surviving objects.</summary>
    public void LoadNow(int index)
    {
        AssertMainThread();
        if (!ValidIndex(index)) return;
        // Loops over copies of the scene and root lists, because destroying a root can change the
        // lists themselves. The systems hear of the unloading while the scene's objects still
        // exist.
        foreach (var s in openScenes.ToArray())
        {
            foreach (var sys in _systems) sys.SceneUnloading(s);
            foreach (var root in s.roots.ToArray())
            {
                MarkDestroyed(root);
                DestroyNow(root);
            }
            s.isLoaded = false;
        }
        openScenes.Clear();
        ProcessDestroys();
        // Fresh settings go in before the builder runs, so values it sets are kept and nothing
        // carries over from the previous scene.
        Render = new RenderSettings();
        var entry = Build[index];
        var scene = new Scene(entry.Name, index);
        openScenes.Add(scene);
        activeScene = scene;
        sceneBeingBuilt = scene;
        // Roots that the builder adds to the survivors' scene land at or after this index, which
        // lets the wake step below find them without touching earlier survivors.
        _persistFrom = persistentScene.roots.Count;
        // A builder that throws is reported and the load goes on with whatever it had made by
        // then.
        try { entry.Build(); }
        catch (Exception e) { ReportException(e, $"building scene '{entry.Name}'"); }
        sceneBeingBuilt = null;
        scene.isLoaded = true;
        // Every wake of the scene, then every enable, in hierarchy order; objects the builder marked
        // to survive loads were made in this scene too.
        var objs = new List<SceneObject>();
        foreach (var root in scene.roots.ToArray()) CollectActiveForWake(root, objs);
        for (int i = _persistFrom; i < persistentScene.roots.Count; i++)
            if (!persistentScene.roots[i].woken) CollectActiveForWake(persistentScene.roots[i], objs);
        _persistFrom = -1;
        // Counts by index because a wake may add components to the same object, which would break
        // a foreach; the added ones are reached too. The flags are read again for each component,
        // as an earlier wake may have deactivated or destroyed this one.
        foreach (var o in objs)
            for (int i = 0; i < o.components.Count; i++)
            {
                var c = o.components[i];
                if (!c.awoken && !c.destroyMarked && o.activeInHierarchy) Wake(c);
            }
        foreach (var o in objs)
            for (int i = 0; i < o.components.Count; i++)
            {
                var c = o.components[i];
                if (c.enabled && o.activeInHierarchy) Enable(c);
            }
        // Calls each handler on its own, so one that throws does not keep the rest from running.
        var ev = SceneLoaded;
        if (ev != null)
            foreach (var d in ev.GetInvocationList())
            {
                try { ((Action<Scene, LoadSceneMode>)d)(scene, LoadSceneMode.Single); }
                catch (Exception e) { ReportException(e, "sceneLoaded handler"); }
            }
    }

    /// <summary>
    /// Marks the object and its active descendants as active in the hierarchy and lists them parent
    /// first. An inactive or destroyed object is left out together with its whole subtree.
    /// </summary>
    private static void CollectActiveForWake(SceneObject o, List<SceneObject> into)
    {
        if (!o.activeSelfFlag || o.destroyMarked) return;
        o.activeInHierarchyFlag = true;
        into.Add(o);
        foreach (var ch in o.transform.children.ToArray()) CollectActiveForWake(ch.gameObject, into);
    }

    // ---------------------------------------------------------------- instantiate

    internal T Instantiate<T>(T template, Vector3? position, Quaternion? rotation, Transform? parent) where T : EngineObject
    {
        AssertMainThread();
        SceneObject src = template as SceneObject ?? (template as Component)?.gameObject
            ?? throw new ArgumentException("Only scene objects and components can be instantiated.");
        // Keyed by reference, so objects that define their own equality cannot be mistaken for one
        // another.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CloneTree(src, map);
        copy.name = src.name + "(Clone)";
        // Fix references inside the copy.
        foreach (var kv in map)
            if (kv.Value is Component c && c is not Transform) RemapFields(c, map);
        // Place it.
        var scene = sceneBeingBuilt ?? activeScene;
        copy.scene = scene;
        if (parent != null)
        {
            copy.transform.parentRef = parent;
            parent.AttachChild(copy.transform);
            SetSceneRecursive(copy, parent.gameObject.scene, parent.gameObject.isTemplate);
        }
        else
        {
            scene.roots.Add(copy);
            SetSceneRecursive(copy, scene, false);
        }
        // Set after the parent link, because these are world values that the setters convert into
        // the parent's space. When null, the template's local values stay and now apply relative
        // to the new parent.
        if (position.HasValue) copy.transform.position = position.Value;
        if (rotation.HasValue) copy.transform.rotation = rotation.Value;
        if (!copy.isTemplate && ParentActive(copy) && copy.activeSelfFlag)
        {
            // A copy that must wait for the scene's wakes only gets its flags. Otherwise it is
            // first set inactive, so that SetActive sees a change from inactive to active.
            if (WaitsForSceneWakes(copy)) SetFlags(copy, true);
            else
            {
                copy.activeSelfFlag = false;
                copy.activeInHierarchyFlag = false;
                SetActive(copy, true);
            }
        }
        // Returns the same kind of thing that was passed in: for a component, its counterpart on
        // the copy.
        if (template is SceneObject) return (T)(object)copy;
        return (T)map[template];
    }

    /// <summary>
    /// Copies an object and its descendants, leaving out components and children marked as
    /// destroyed. It is made as a template, so its constructor does not register it as a scene
    /// root, and it stays inactive until Instantiate activates it.
    /// </summary>
    private SceneObject CloneTree(SceneObject src, Dictionary<object, object> map)
    {
        var o = SceneObject.CreateDetached(src.name, true);
        o.tag = src.tag;
        o.layer = src.layer;
        o.activeSelfFlag = src.activeSelfFlag;
        o.activeInHierarchyFlag = false;
        map[src] = o;
        map[src.transform] = o.transform;
        o.transform.SetLocalPositionAndRotation(src.transform.localPosition, src.transform.localRotation);
        o.transform.localScale = src.transform.localScale;
        foreach (var c in src.components)
        {
            // The new object already has its own transform, which was mapped and filled above.
            if (c is Transform || c.destroyMarked) continue;
            var copy = CloneComponent(c);
            copy.gameObject = o;
            o.components.Add(copy);
            map[c] = copy;
        }
        foreach (var ch in src.transform.children)
        {
            if (ch.destroyMarked) continue;
            var cc = CloneTree(ch.gameObject, map);
            cc.transform.parentRef = o.transform;
            o.transform.AttachChild(cc.transform);
        }
        return o;
    }

    /// <summary>
    /// MemberwiseClone is protected, so calling it on another object needs reflection.
    /// </summary>
    private static readonly MethodInfo MemberwiseCloneMethod =
        typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    /// <summary>
    /// Makes a shallow copy, so arrays and lists are still shared with the source at this point.
    /// The lifecycle flags are reset so the copy can wake, enable and start by itself. The hook
    /// runs last and sees the reset flags, but CloneTree has not yet set the new gameObject and
    /// references are not yet redirected.
    /// </summary>
    private static Component CloneComponent(Component c)
    {
        var copy = (Component)MemberwiseCloneMethod.Invoke(c, null)!;
        copy.awoken = false;
        copy.started = false;
        copy.isOn = false;
        copy.startQueued = false;
        copy.routines = null;
        copy.destroyMarked = false;
        copy.destroyDone = false;
        if (copy is ICloneHook h) h.OnCloned(c);
        return copy;
    }

    /// <summary>
    /// Field lists by component type, so the reflection is done once for each type; guarded by a
    /// lock on itself.
    /// </summary>
    private static readonly Dictionary<Type, FieldInfo[]> FieldCache = new();

    private static FieldInfo[] FieldsOf(Type t)
    {
        lock (FieldCache)
        {
            if (FieldCache.TryGetValue(t, out var f)) return f;
            var list = new List<FieldInfo>();
            // Climbs the base types one by one because GetFields does not return a base class's
            // private fields. It stops at Component, so the engine's own bookkeeping fields are
            // not touched.
            for (var cur = t; cur != null && cur != typeof(Component) && cur != typeof(object); cur = cur.BaseType)
                foreach (var fi in cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    // These types cannot hold a reference into the copied tree.
                    if (fi.FieldType.IsPrimitive || fi.FieldType.IsEnum || fi.FieldType == typeof(string)) continue;
                    if (fi.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute)) && typeof(Delegate).IsAssignableFrom(fi.FieldType)) continue;
                    list.Add(fi);
                }
            f = list.ToArray();
            FieldCache[t] = f;
            return f;
        }
    }

    private static void RemapFields(object target, Dictionary<object, object> map)
    {
        foreach (var fi in FieldsOf(target.GetType()))
        {
            var v = fi.GetValue(target);
            if (v == null) continue;
            var nv = RemapValue(v, map, 0);
            if (!ReferenceEquals(nv, v)) fi.SetValue(target, nv);
        }
    }

    /// <summary>
    /// Gives the value a copied field should hold. A reference to an object inside the copied tree
    /// becomes its copy, so a field naming the template's child names the clone's child; a
    /// reference to any other engine object is kept. Arrays and lists are given new containers.
    /// </summary>
    private static object? RemapValue(object v, Dictionary<object, object> map, int depth)
    {
        if (v is EngineObject eo) return map.TryGetValue(eo, out var m) ? m : v;
        // Ends the descent into deep or looping data: from depth 7 on, values are shared with the
        // source. Engine objects are looked up before this test and are still redirected.
        if (depth > 6) return v;
        var t = v.GetType();
        if (v is Array arr)
        {
            var et = t.GetElementType()!;
            // Elements without references need no visit, so the plain array copy is enough.
            if (et.IsPrimitive || et.IsEnum || et == typeof(string) || et.IsValueType && !NeedsDeep(et))
                return arr.Clone();
            var na = (Array)arr.Clone();
            for (int i = 0; i < na.Length; i++)
            {
                var e = na.GetValue(i);
                if (e != null) na.SetValue(RemapValue(e, map, depth + 1), i);
            }
            return na;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var src = (IList)v;
            var nl = (IList)Activator.CreateInstance(t, src.Count)!;
            foreach (var e in src) nl.Add(e == null ? null : RemapValue(e, map, depth + 1));
            return nl;
        }
        if (t.IsValueType)
        {
            if (!NeedsDeep(t)) return v;
            var boxed = v;
            foreach (var fi in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            {
                var fv = fi.GetValue(boxed);
                if (fv != null && !fi.FieldType.IsPrimitive) fi.SetValue(boxed, RemapValue(fv, map, depth + 1));
            }
            return boxed;
        }
        if (t.IsDefined(typeof(SerializableAttribute), false) && !typeof(Delegate).IsAssignableFrom(t))
        {
            if (map.TryGetValue(v, out var done)) return done;
            var clone = MemberwiseCloneMethod.Invoke(v, null)!;
            map[v] = clone;
            foreach (var fi in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            {
                if (fi.FieldType.IsPrimitive || fi.FieldType.IsEnum || fi.FieldType == typeof(string)) continue;
                var fv = fi.GetValue(clone);
                if (fv != null) fi.SetValue(clone, RemapValue(fv, map, depth + 1));
            }
            return clone;
        }
        return v;
    }

    /// <summary>
    /// True when a struct holds a reference-type field, directly or in a nested struct; a string
    /// counts. A struct of a float and a Vector3 gives false, and adding a Transform field makes it
    /// true.
    /// </summary>
    private static bool NeedsDeep(Type t)
    {
        if (t.IsPrimitive || t.IsEnum) return false;
        if (t.Namespace == "System.Numerics") return false;
        foreach (var fi in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            if (!fi.FieldType.IsValueType || NeedsDeep(fi.FieldType)) return true;
        return false;
    }
}

/// <summary>A component that needs to fix its own state after being copied by Instantiate.</summary>
public interface ICloneHook
{
    void OnCloned(Component original);
}
