namespace Engine;

/// <summary>
/// A timeline of tweens and callbacks. The sequence owns the tweens put in it: they no longer run on
/// their own and each reads its start value when the playhead first reaches it. On a restart every
/// property returns to the value it had when the sequence first moved it, also when several tweens
/// move it in turn. Callbacks fire when the playhead passes their time going forwards. The timeline runs at linear pace (the sequence ignores
/// its ease).
/// </summary>
public sealed class Sequence : Tween
{
    private struct Item
    {
        public float start;
        public Tween? tween;
        public Action? callback;
        public float lastTime;
        public bool reached;
    }

    private readonly List<Item> _items = new();
    private float _lastStart;
    private float _lastPlayhead = -1f;
    private int _lastLoop = -1;

    internal Sequence(object owner) : base(owner, 0f) { ease = Ease.Linear; }

    public Sequence Append(Tween t) => Insert(duration, t);

    /// <summary>Starts the tween together with the last tween appended or inserted.</summary>
    public Sequence Join(Tween t) => Insert(_lastStart, t);

    public Sequence Insert(float atPosition, Tween t)
    {
        ArgumentNullException.ThrowIfNull(t);
        if (t == this || t.parent != null || t.killed)
        {
            Log.EngineError("A tween can only be put into one sequence, once, while it is alive.");
            return this;
        }
        if (started) Log.EngineError("Adding to a sequence that is already playing.");
        if (t.loops < 0)
        {
            Log.EngineError("Endless loops are not allowed inside a sequence; the tween plays once.");
            t.loops = 1;
        }
        atPosition = MathF.Max(0f, atPosition);
        t.parent = this;
        AddItem(new Item { start = atPosition, tween = t });
        _lastStart = atPosition;
        duration = MathF.Max(duration, atPosition + t.FullDuration);
        return this;
    }

    public Sequence AppendInterval(float seconds)
    {
        duration += MathF.Max(0f, seconds);
        return this;
    }

    public Sequence AppendCallback(Action callback) => InsertCallback(duration, callback);

    public Sequence InsertCallback(float atPosition, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        atPosition = MathF.Max(0f, atPosition);
        AddItem(new Item { start = atPosition, callback = callback });
        duration = MathF.Max(duration, atPosition);
        return this;
    }

    private void AddItem(Item item)
    {
        // sorted by start, stable for equal starts
        int i = _items.Count;
        while (i > 0 && _items[i - 1].start > item.start) i--;
        _items.Insert(i, item);
    }

    internal override void ApplyTime(float local, int loopIndex, bool forward)
    {
        if (_lastLoop >= 0 && loopIndex != _lastLoop)
        {
            // finish the loop that just ended before starting the next one
            bool prevForward = loopType == LoopType.Restart || (_lastLoop & 1) == 0;
            Render(prevForward ? duration : 0f, prevForward);
            if (forward) _lastPlayhead = -1f;
        }
        _lastLoop = loopIndex;
        float p = forward ? local : duration - local;
        Render(p, forward);
    }

    private void Render(float p, bool forward)
    {
        int n = _items.Count;
        if (forward)
        {
            // tweens the playhead is now before (a restart) go back to their start values latest first,
            // so a property moved by several tweens ends at the earliest one's start: the value it had
            // when the sequence first reached it
            for (int i = n - 1; i >= 0; i--)
            {
                var it = _items[i];
                if (it.tween is not { } t || t.killed || !it.reached || p >= it.start || it.lastTime == 0f) continue;
                it.lastTime = 0f;
                _items[i] = it;
                if (!t.OwnerAlive()) { t.killed = true; continue; }
                t.GotoFromParent(0f);
                if (killed) return;
            }
        }
        for (int k = 0; k < n; k++)
        {
            int i = forward ? k : n - 1 - k;
            var it = _items[i];
            if (it.callback != null)
            {
                if (forward && it.start > _lastPlayhead && it.start <= p)
                {
                    Call(it.callback, "sequence callback");
                    if (killed) return;
                }
                continue;
            }
            var t = it.tween!;
            if (t.killed) continue;
            float lt = p - it.start;
            if (!it.reached && lt < 0f) continue;
            float full = t.FullDuration;
            if (lt < 0f) lt = 0f;
            if (lt > full) lt = full;
            if (it.reached && lt == it.lastTime) continue;
            it.reached = true;
            it.lastTime = lt;
            _items[i] = it;
            if (!t.OwnerAlive()) { t.killed = true; continue; }
            t.GotoFromParent(lt);
            if (killed) return;
        }
        _lastPlayhead = p;
    }
}
