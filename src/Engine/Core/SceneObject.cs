/*
 * Holds a scene object's identity, active state and component list, and answers component queries
 * on the object, its ancestors or its descendants. Changes to the active state, new components and
 * scene-wide searches are passed on to the current Runtime, while the component queries read the
 * lists here directly. Components marked as destroyed stay in the list for a while, so each query
 * skips them.
 */
namespace Engine;

/// <summary>An object in a scene: a name, a tag, a layer, a transform and its components.</summary>
public sealed class SceneObject : EngineObject
{
    public string tag = "Untagged";
    private int _layer;
    /// <summary>
    /// The object's own switch. The next field holds the combined result with its ancestors, kept
    /// up to date by the runtime, so reading it needs no walk up the tree.
    /// </summary>
    internal bool activeSelfFlag = true;
    internal bool activeInHierarchyFlag;
    /// <summary>
    /// The transform is added first by the constructor, so it sits at index 0 unless the list is
    /// reordered.
    /// </summary>
    internal readonly List<Component> components = new(4);
    internal Scene? scene;
    internal bool isTemplate;
    internal bool woken;

    public Transform transform { get; }

    /// <summary>Creates an object in the scene being built, or else the active scene.</summary>
    public SceneObject(string name = "New Object") : this(name, false) { }

    /// <summary>
    /// The transform is linked to this object before registration, so the runtime receives an
    /// object with a usable transform. A template skips registration and starts inactive in the
    /// hierarchy, which keeps it out of scene walks.
    /// </summary>
    private SceneObject(string name, bool template)
    {
        this.name = name;
        isTemplate = template;
        transform = new Transform();
        transform.gameObject = this;
        components.Add(transform);
        if (!template) Runtime.Current.RegisterRoot(this);
        activeInHierarchyFlag = !template;
    }

    /// <summary>
    /// A template lives outside every scene: it gets no callbacks and is only copied by Instantiate.
    /// </summary>
    public static SceneObject CreateTemplate(string name) => new(name, true);

    internal static SceneObject CreateDetached(string name, bool template) => new(name, template);

    public int layer
    {
        get => _layer;
        // Out-of-range values are clamped rather than refused: 40 becomes 31 and -1 becomes 0.
        set => _layer = Mathx.Clamp(value, 0, 31);
    }

    public bool activeSelf => activeSelfFlag;
    /// <summary>
    /// An object marked as destroyed reads as inactive at once, even while its flag is still set.
    /// </summary>
    public bool activeInHierarchy => activeInHierarchyFlag && !destroyMarked;
    public Scene? Scene => scene;

    public bool CompareTag(string t) => tag == t;

    public void SetActive(bool value) => Runtime.Current.SetActive(this, value);

    public T AddComponent<T>() where T : Component, new() => (T)Runtime.Current.AddComponent(this, new T());
    /// <summary>
    /// The type needs a public parameterless constructor and must derive from Component; otherwise
    /// creating or casting it throws.
    /// </summary>
    public Component AddComponent(Type type) => Runtime.Current.AddComponent(this, (Component)Activator.CreateInstance(type)!);
    internal Component AddComponentInstance(Component c) => Runtime.Current.AddComponent(this, c);

    /// <summary>
    /// Returns the first match in list order, or null. T may be an interface, and a base type
    /// matches too: asking for Component normally gives the transform. Disabled components count.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        var list = components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && !list[i].destroyMarked) return t;
        return null;
    }

    /// <summary>
    /// On false the out value is null, although its type does not say so.
    /// </summary>
    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
            if (type.IsInstanceOfType(c) && !c.destroyMarked) return c;
        return null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var r = new List<T>();
        foreach (var c in components)
            if (c is T t && !c.destroyMarked) r.Add(t);
        return r.ToArray();
    }

    /// <summary>Self first, then the nearest ancestor that has one.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        // Climbs through the parent property, which reads as null once the parent's destruction is
        // done. Inactive ancestors are searched as well.
        for (Transform? t = transform; t != null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Self first, then depth-first pre-order; only active objects unless asked; disabled components count.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
        => FindInChildren<T>(this, includeInactive);

    private static T? FindInChildren<T>(SceneObject o, bool includeInactive) where T : class
    {
        // An inactive object ends the search of its whole branch, as nothing below it can be
        // active.
        if (!includeInactive && !o.activeInHierarchy) return null;
        var c = o.GetComponent<T>();
        if (c != null) return c;
        var ch = o.transform.children;
        for (int i = 0; i < ch.Count; i++)
        {
            var r = FindInChildren<T>(ch[i].gameObject, includeInactive);
            if (r != null) return r;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(this, includeInactive, list);
        return list.ToArray();
    }

    /// <summary>
    /// Appends matches in pre-order, the object before its children. An object marked as destroyed
    /// is left out with its subtree even when inactive ones are wanted.
    /// </summary>
    internal static void CollectInChildren<T>(SceneObject o, bool includeInactive, List<T> into) where T : class
    {
        if (o.destroyMarked) return;
        if (!includeInactive && !o.activeInHierarchy) return;
        foreach (var c in o.components)
            if (c is T t && !c.destroyMarked) into.Add(t);
        var ch = o.transform.children;
        for (int i = 0; i < ch.Count; i++) CollectInChildren(ch[i].gameObject, includeInactive, into);
    }

    /// <summary>
    /// Matches run from this object up to the root, nearest first, and include those on inactive
    /// objects.
    /// </summary>
    public T[] GetComponentsInParent<T>() where T : class
    {
        var list = new List<T>();
        for (Transform? t = transform; t != null; t = t.parent)
            foreach (var c in t.gameObject.components)
                if (c is T x && !c.destroyMarked) list.Add(x);
        return list.ToArray();
    }

    /// <summary>First active object with this name.</summary>
    public static SceneObject? Find(string name) => Runtime.Current.FindByName(name);

    /// <summary>First active object with this tag, in hierarchy pre-order.</summary>
    public static SceneObject? FindWithTag(string tag) => Runtime.Current.FindByTag(tag);

    public static SceneObject[] FindGameObjectsWithTag(string tag) => Runtime.Current.FindAllByTag(tag);
}
