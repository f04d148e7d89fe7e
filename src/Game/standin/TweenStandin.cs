/*
 * Animates values over time by advancing a list of tweens once per AfterUpdate. Tweens builds a
 * tween from getter and setter closures and registers it with TweenStandinSystem; settings chained
 * on it straight away are in place before its first step. Advance counts delay, time and loops,
 * then Goto eases the position and applies it. Sequence overrides Goto to drive its children at
 * their own offsets. Tweens that are killed, completed or have lost their owner leave the list
 * after the step.
 */
using System.Numerics;
using Engine;

namespace Game;

// A small stand-in for the engine's tweening library while it is being written; replaced by the real one.

public enum Ease { Default, Linear, InQuad, OutQuad, InOutQuad, InSine, OutSine, InOutSine, OutBack, InBack, OutCubic, InOutCubic }
public enum LoopType { Restart, Yoyo }
public interface ITweenAlpha { float alpha { get; set; } }
public interface ITweenAnchorX { float anchoredX { get; set; } }

public class Tween
{
    internal Component? owner;
    internal Action? onStart;        // captures start values
    internal Action<float>? apply;   // eased 0..1
    internal float duration, delay, elapsed;
    internal int loops = 1, loopsDone;
    internal LoopType loopType;
    internal Ease ease = Ease.Default;
    internal bool ignoreTimeScale, started, killed, completed, nested;
    internal object? id;
    internal Action? onComplete, onUpdate;

    public Tween SetEase(Ease e) { ease = e; return this; }
    public Tween SetDelay(float d) { delay = d; return this; }
    public Tween SetLoops(int n, LoopType t = LoopType.Restart) { loops = n; loopType = t; return this; }
    public Tween OnComplete(Action a) { onComplete = a; return this; }
    public Tween OnUpdate(Action a) { onUpdate = a; return this; }
    public Tween SetId(object o) { id = o; return this; }
    public Tween SetUpdate(bool ignore) { ignoreTimeScale = ignore; return this; }
    /// <summary>
    /// Only marks the tween; AfterUpdate drops it from the list later. With complete, the callback
    /// runs before the mark is set, so IsActive is still true inside it.
    /// </summary>
    public void Kill(bool complete = false)
    {
        if (killed) return;
        if (complete && !completed) { Goto(duration); onComplete?.Invoke(); }
        killed = true;
    }
    public bool IsActive() => !killed && !completed;
    public bool IsPlaying() => IsActive();
    public virtual float Duration() => duration;
    public float Elapsed() => elapsed;

    internal virtual void Goto(float t)
    {
        // Start values are read at the first positioning, not at creation, so a delayed tween
        // begins from whatever the target holds by then.
        if (!started) { started = true; onStart?.Invoke(); }
        float d = Duration();
        float x = d <= 0f ? 1f : Mathx.Clamp01(t / d);
        apply?.Invoke(Eval(ease, x));
    }

    internal void Advance(float dt)
    {
        if (killed || completed) return;
        // A dead owner ends the tween without onComplete, before a setter could touch the
        // destroyed object. A tween without an owner skips this check.
        if (owner is not null && !EngineObject.Alive(owner)) { killed = true; return; }
        // Time left over from the delay counts towards the tween: a delay of 0.1 and a step of
        // 0.25 start it 0.15 in.
        if (delay > 0f) { delay -= dt; if (delay > 0f) return; dt = -delay; delay = 0f; }
        float d = Duration();
        elapsed += dt;
        // One long step may finish several rounds. With duration 1, two Yoyo loops and elapsed
        // 1.25, the first round ends at 1, then 0.25 is left and the second, reversed round is
        // placed at 0.75.
        while (true)
        {
            bool reverse = loopType == LoopType.Yoyo && loopsDone % 2 == 1;
            if (elapsed < d || (loops >= 0 && loopsDone + 1 >= loops && elapsed < d))
            {
                Goto(reverse ? d - elapsed : elapsed);
                onUpdate?.Invoke();
                return;
            }
            Goto(reverse ? 0f : d);
            onUpdate?.Invoke();
            loopsDone++;
            // A negative loop count skips this test and repeats until killed.
            if (loops >= 0 && loopsDone >= loops) { completed = true; onComplete?.Invoke(); return; }
            elapsed -= d;
            // Without this return an endless tween of zero length would never leave the loop.
            if (d <= 0f) return;
            if (loopType == LoopType.Restart) Restart();
        }
    }

    internal virtual void Restart() => Goto(0f);

    /// <summary>
    /// Maps progress 0..1 to the eased share of the way. Default equals OutQuad, so 0.5 gives 0.75;
    /// the Back curves leave the range, OutBack giving about 1.088 at 0.5.
    /// </summary>
    internal static float Eval(Ease e, float x)
    {
        const float c1 = 1.70158f, c3 = c1 + 1f;
        switch (e)
        {
            case Ease.Linear: return x;
            case Ease.InQuad: return x * x;
            case Ease.Default:
            case Ease.OutQuad: return 1f - (1f - x) * (1f - x);
            case Ease.InOutQuad: return x < 0.5f ? 2f * x * x : 1f - MathF.Pow(-2f * x + 2f, 2f) / 2f;
            case Ease.InSine: return 1f - MathF.Cos(x * MathF.PI / 2f);
            case Ease.OutSine: return MathF.Sin(x * MathF.PI / 2f);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * x) - 1f) / 2f;
            case Ease.OutBack: return 1f + c3 * MathF.Pow(x - 1f, 3f) + c1 * MathF.Pow(x - 1f, 2f);
            case Ease.InBack: return c3 * x * x * x - c1 * x * x;
            case Ease.OutCubic: return 1f - MathF.Pow(1f - x, 3f);
            case Ease.InOutCubic: return x < 0.5f ? 4f * x * x * x : 1f - MathF.Pow(-2f * x + 2f, 3f) / 2f;
        }
        return x;
    }
}

public sealed class Sequence : Tween
{
    private readonly List<(float at, Tween t)> _items = new();
    private readonly List<(float at, Action a)> _calls = new();
    private float _end;
    private float _last;
    private float _lastStart;

    /// <summary>
    /// Join starts with the latest Append, not after it: append 0.5 s, then join 0.6 s with a 0.2 s
    /// delay, and the next Append begins at 0.8.
    /// </summary>
    public Sequence Append(Tween t) { _lastStart = _end; return Insert(_end, t); }
    public Sequence Join(Tween t) => Insert(_lastStart, t);
    public Sequence Insert(float at, Tween t)
    {
        t.nested = true;
        // The sequence positions the child from now on, so the system must not advance it as well.
        // Only Goto reaches it, so its own loops and callbacks play no part.
        TweenStandinSystem.Get().Remove(t);
        _items.Add((at, t));
        // Delay and length are read now; set them before inserting, or the end time will not
        // include them.
        _end = MathF.Max(_end, at + t.delay + t.Duration());
        return this;
    }
    public Sequence AppendInterval(float s) { _end += s; return this; }
    public Sequence AppendCallback(Action a) { _calls.Add((_end, a)); return this; }
    public Sequence InsertCallback(float at, Action a) { _calls.Add((at, a)); _end = MathF.Max(_end, at); return this; }
    public override float Duration() => _end;

    internal override void Goto(float t)
    {
        if (!started) { started = true; }
        // A callback fires on the step that crosses its time: going from 0.4 to 0.6 runs one
        // placed at 0.5, and the next step does not repeat it.
        foreach (var (at, a) in _calls) if (_last < at && t >= at) a();
        foreach (var (at, tw) in _items)
        {
            float local = t - at - tw.delay;
            // A child whose turn has not come stays untouched, so it takes its start value after
            // earlier children have moved the target.
            if (local < 0f) continue;
            // Finished children are held at their end and applied again in insertion order, so the
            // later one wins on a shared property.
            tw.Goto(MathF.Min(local, tw.Duration()));
        }
        _last = t;
    }

    internal override void Restart()
    {
        _last = -1f;
        // Rewinds only children that have run; Goto would make the others capture their start
        // values too early.
        foreach (var (_, tw) in _items) if (tw.started) tw.Goto(0f);
        _last = 0f;
    }
}

/// <summary>Steps the stand-in tweens after the component updates.</summary>
public sealed class TweenStandinSystem : EngineSystem
{
    private readonly List<Tween> _tweens = new();
    public static TweenStandinSystem Get() => Runtime.Current.GetSystem<TweenStandinSystem>();
    internal void Add(Tween t) => _tweens.Add(t);
    internal void Remove(Tween t) => _tweens.Remove(t);
    internal IEnumerable<Tween> All => _tweens;

    public override void AfterUpdate()
    {
        // Steps a copy, because callbacks may add or remove tweens; one added during the loop
        // first moves in the next AfterUpdate.
        foreach (var t in _tweens.ToArray())
            t.Advance(t.ignoreTimeScale ? Time.unscaledDeltaTime : Time.deltaTime);
        _tweens.RemoveAll(t => t.killed || t.completed);
    }
}

public static class Tweens
{
    private static T Add<T>(T t) where T : Tween { TweenStandinSystem.Get().Add(t); return t; }

    public static Tween Float(Func<float> get, Action<float> set, float to, float dur, Component? owner)
    {
        float from = 0f;
        var t = new Tween { owner = owner, duration = dur };
        t.onStart = () => from = get();
        // Starting at 0.2 and going to 1, an eased 0.75 sets 0.8.
        t.apply = x => set(from + (to - from) * x);
        return Add(t);
    }

    public static Tween Fade(ITweenAlpha target, float to, float dur, Component owner)
        => Float(() => target.alpha, v => target.alpha = v, to, dur, owner);

    public static Tween AnchorPosX(ITweenAnchorX target, float to, float dur, Component owner)
        => Float(() => target.anchoredX, v => target.anchoredX = v, to, dur, owner);

    public static Tween To(Func<float> get, Action<float> set, float to, float dur, Component owner) => Float(get, set, to, dur, owner);

    public static Tween Scale(Transform tr, float to, float dur) => Scale(tr, new Vector3(to), dur);

    public static Tween Scale(Transform tr, Vector3 to, float dur)
    {
        Vector3 from = default;
        var t = new Tween { owner = tr, duration = dur };
        t.onStart = () => from = tr.localScale;
        t.apply = x => tr.localScale = from + (to - from) * x;
        return Add(t);
    }

    public static Tween Rotate(Transform tr, Vector3 toEuler, float dur)
    {
        Quaternion from = default;
        var goal = Rot.Euler(toEuler.X, toEuler.Y, toEuler.Z);
        var t = new Tween { owner = tr, duration = dur };
        t.onStart = () => from = tr.rotation;
        // Slerp takes the shorter arc, so from no rotation a goal of 270 degrees turns 90 the
        // other way.
        t.apply = x => tr.rotation = Quaternion.Slerp(from, goal, x);
        return Add(t);
    }

    public static Sequence Sequence(Component owner) => Add(new Sequence { owner = owner });

    public static Tween DelayedCall(Component owner, float delay, Action cb, bool ignoreTimeScale = false)
    {
        // A zero-length tween completes on the step its delay runs out. Even with no delay, the
        // callback waits for a system step.
        var t = new Tween { owner = owner, duration = 0f, delay = delay, ignoreTimeScale = ignoreTimeScale };
        t.onComplete = cb;
        return Add(t);
    }

    /// <summary>
    /// Matches ids by Equals and returns how many tweens it killed. Children of a sequence are not
    /// in the list, so their ids are not found.
    /// </summary>
    public static int Kill(object id, bool complete = false)
    {
        int n = 0;
        foreach (var t in TweenStandinSystem.Get().All.ToArray())
            if (t.IsActive() && Equals(t.id, id)) { t.Kill(complete); n++; }
        return n;
    }
}
