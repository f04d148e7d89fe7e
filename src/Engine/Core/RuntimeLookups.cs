/*
 * Searches the active scene objects by name, tag or component type. Each lookup opens an
 * ActiveWalk, pulls objects from Next until it has its answer, and calls Done in a finally block,
 * so the walk's stack goes back to the runtime even after an early return or an exception. That
 * stack is the only state the lookups share.
 */
using System.Diagnostics.CodeAnalysis;

namespace Engine;

public sealed partial class Runtime
{
    /// <summary>
    /// Spare stack reused between walks; null before the first walk and once a walk has taken it.
    /// </summary>
    private List<SceneObject>? _lookupStack;

    /// <summary>
    /// Walks the active objects of every open scene, then the survivors' scene, in hierarchy pre-order,
    /// without allocating. Inactive objects are skipped with their subtrees (nothing under an inactive
    /// object is active). Call <see cref="Done"/> when finished, also after stopping early.
    /// </summary>
    private struct ActiveWalk
    {
        private readonly Runtime _rt;
        private readonly List<SceneObject> _stack;
        private int _scene, _root;

        public ActiveWalk(Runtime rt)
        {
            _rt = rt;
            _stack = rt._lookupStack ?? new List<SceneObject>(64);
            rt._lookupStack = null;   // a nested walk gets its own stack
            _stack.Clear();
            _scene = 0;
            _root = 0;
        }

        /// <summary>
        /// Pops the top object and pushes its active children last to first, so the first child is
        /// popped next: for A with children B and C the stack goes from [A] to [C, B], and B comes
        /// out before C. The next root is fetched only when the stack is empty.
        /// </summary>
        public bool Next([NotNullWhen(true)] out SceneObject? o)
        {
            while (true)
            {
                int n = _stack.Count;
                if (n > 0)
                {
                    o = _stack[n - 1];
                    _stack.RemoveAt(n - 1);
                    var ch = o.transform.children;
                    for (int i = ch.Count - 1; i >= 0; i--)
                    {
                        var c = ch[i].gameObject;
                        if (c.activeInHierarchy) _stack.Add(c);
                    }
                    return true;
                }
                // The index just past the open scenes stands for the survivors' scene: with two
                // open scenes, 0 and 1 are those, 2 is the survivors' and 3 ends the walk.
                var s = _scene < _rt.openScenes.Count ? _rt.openScenes[_scene]
                    : _scene == _rt.openScenes.Count ? _rt.persistentScene : null;
                if (s == null) { o = null; return false; }
                if (_root < s.roots.Count)
                {
                    var r = s.roots[_root++];
                    if (r.activeInHierarchy) _stack.Add(r);
                }
                else { _scene++; _root = 0; }
            }
        }

        public void Done()
        {
            // Clearing drops the references left by an early stop, so the spare stack does not
            // keep objects alive.
            _stack.Clear();
            _rt._lookupStack = _stack;
        }
    }

    internal SceneObject? FindByName(string name)
    {
        var w = new ActiveWalk(this);
        try
        {
            while (w.Next(out var o))
                if (o.name == name) return o;
            return null;
        }
        finally { w.Done(); }
    }

    internal SceneObject? FindByTag(string tag)
    {
        var w = new ActiveWalk(this);
        try
        {
            while (w.Next(out var o))
                if (o.tag == tag) return o;
            return null;
        }
        finally { w.Done(); }
    }

    internal SceneObject[] FindAllByTag(string tag)
    {
        var r = new List<SceneObject>();
        var w = new ActiveWalk(this);
        try
        {
            while (w.Next(out var o))
                if (o.tag == tag) r.Add(o);
        }
        finally { w.Done(); }
        return r.ToArray();
    }

    internal T? FindObjectOfType<T>() where T : class
    {
        var w = new ActiveWalk(this);
        try
        {
            while (w.Next(out var o))
            {
                var c = o.GetComponent<T>();
                if (c != null) return c;
            }
            return null;
        }
        finally { w.Done(); }
    }

    /// <summary>
    /// Tests every component, so an object with two matches gives two entries. Disabled components
    /// count, and no match gives an empty array.
    /// </summary>
    internal T[] FindObjectsOfType<T>() where T : class
    {
        var r = new List<T>();
        var w = new ActiveWalk(this);
        try
        {
            while (w.Next(out var o))
            {
                var list = o.components;
                for (int i = 0; i < list.Count; i++)
                    if (list[i] is T t && !list[i].destroyMarked) r.Add(t);
            }
        }
        finally { w.Done(); }
        return r.ToArray();
    }
}
