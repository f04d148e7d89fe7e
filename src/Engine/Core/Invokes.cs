/*
 * Calls component methods by name once the runtime's scaled clock reaches their due time, once or
 * repeatedly. Add checks the name by reflection and queues an entry; RunDue later collects the due
 * entries, sorts them and invokes them. Cancel only marks entries dead, and RunDue removes those
 * at the end of its pass, so the collected indices stay valid while invoked methods add or cancel
 * calls.
 */
using System.Reflection;

namespace Engine;

/// <summary>Delayed calls by method name, on scaled time. The method name is the link.</summary>
public sealed class InvokeScheduler
{
    private struct Entry
    {
        public Component target;
        public string method;
        public double due;
        /// <summary>
        /// Seconds between repeats; zero or less means a single call.
        /// </summary>
        public float rate;
        public long seq;
        public bool dead;
    }

    private readonly List<Entry> _entries = new(32);
    private readonly List<int> _due = new(16);
    private long _seq;
    private readonly Runtime _rt;
    private static readonly Dictionary<(Type, string), MethodInfo?> Methods = new();

    /// <summary>
    /// Equal due times fall back to the order of adding, because List.Sort is not stable.
    /// </summary>
    private readonly Comparison<int> _byDue;

    internal InvokeScheduler(Runtime rt)
    {
        _rt = rt;
        // made once: a lambda at the sort would allocate a closure every pass
        _byDue = (a, b) =>
        {
            int c = _entries[a].due.CompareTo(_entries[b].due);
            return c != 0 ? c : _entries[a].seq.CompareTo(_entries[b].seq);
        };
    }

    internal void Add(Component target, string method, float delay, float rate)
    {
        _rt.AssertMainThread();
        if (!EngineObject.Alive(target)) return;
        if (Resolve(target.GetType(), method) == null)
        {
            Log.EngineError($"Trying to Invoke method: {target.GetType().Name}.{method} couldn't be called.");
            return;
        }
        // A negative delay counts as zero, and even then the call waits for a RunDue pass.
        _entries.Add(new Entry
        {
            target = target, method = method, due = _rt.time + MathF.Max(0f, delay), rate = rate, seq = _seq++,
        });
    }

    internal void Cancel(Component target, string? method)
    {
        for (int i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            // The cast forces a reference comparison; EngineObject's own == treats any two
            // destroyed objects as equal.
            if (e.target == (object)target && (method == null || e.method == method) && !e.dead)
            {
                e.dead = true;
                _entries[i] = e;
            }
        }
    }

    internal bool IsInvoking(Component target, string? method)
    {
        foreach (var e in _entries)
            if (!e.dead && ReferenceEquals(e.target, target) && (method == null || e.method == method)) return true;
        return false;
    }

    internal int PendingCount
    {
        get
        {
            int n = 0;
            foreach (var e in _entries) if (!e.dead) n++;
            return n;
        }
    }

    private static MethodInfo? Resolve(Type t, string name)
    {
        lock (Methods)
        {
            if (Methods.TryGetValue((t, name), out var m)) return m;
            // Walking up the base types also finds their private methods, which a lookup on the
            // derived type alone misses. A failed search is cached as null.
            for (var cur = t; cur != null && m == null; cur = cur.BaseType)
                m = cur.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly,
                    null, Type.EmptyTypes, null);
            Methods[(t, name)] = m;
            return m;
        }
    }

    /// <summary>Runs the calls that are due, in due-time order; calls queued meanwhile wait for the next pass.</summary>
    internal void RunDue()
    {
        int count = _entries.Count;
        _due.Clear();
        double now = _rt.time;
        for (int i = 0; i < count; i++)
            if (!_entries[i].dead && _entries[i].due <= now) _due.Add(i);
        if (_due.Count > 1) _due.Sort(_byDue);
        for (int k = 0; k < _due.Count; k++)
        {
            int i = _due[k];
            var e = _entries[i];
            if (e.dead) continue;
            // A repeat advances one period per pass: due at 1.0 with rate 0.1 and now at 1.35, it
            // runs once, is next due at 1.1 and catches up over later passes.
            if (e.rate > 0f) { e.due += e.rate; }
            else e.dead = true;
            // Entry is a struct, so the copy is stored before the call; a method that cancels its
            // own repeat then keeps it cancelled.
            _entries[i] = e;
            var target = e.target;
            // An inactive object loses even a repeating call for good; a merely disabled component
            // still gets its calls.
            if (!EngineObject.Alive(target) || !target.gameObject.activeInHierarchy)
            {
                e.dead = true;
                _entries[i] = e;
                continue;
            }
            var m = Resolve(target.GetType(), e.method);
            try { m!.Invoke(target, null); }
            catch (TargetInvocationException tie) { _rt.ReportException(tie.InnerException ?? tie, $"{target.GetType().Name}.{e.method}"); }
            catch (Exception ex) { _rt.ReportException(ex, $"{target.GetType().Name}.{e.method}"); }
        }
        // compact
        int w = 0;
        for (int r = 0; r < _entries.Count; r++)
        {
            if (_entries[r].dead) continue;
            if (w != r) _entries[w] = _entries[r];
            w++;
        }
        if (w < _entries.Count) _entries.RemoveRange(w, _entries.Count - w);
    }
}
