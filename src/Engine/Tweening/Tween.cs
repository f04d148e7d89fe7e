namespace Engine;

/// <summary>Alpha of a UI text or image, for fades.</summary>
public interface ITweenAlpha { float alpha { get; set; } }

/// <summary>Anchored x position of a UI rectangle, for slides.</summary>
public interface ITweenAnchorX { float anchoredX { get; set; } }

/// <summary>An owner that is not an engine object: a tween dies once it reports false.</summary>
public interface ITweenOwner { bool TweenOwnerAlive { get; } }

/// <summary>
/// One animation of a value over time, advanced by <see cref="TweenSystem"/> after the component
/// updates. Timeline: the delay, then <c>loops</c> runs of <see cref="Duration"/> seconds each. The start
/// value is read when the delay is over. A finished or killed tween is dead for good. A tween dies
/// silently (no callbacks, no further writes) once its owner is destroyed; an inactive owner does not
/// pause it.
/// </summary>
public class Tween
{
    internal object? owner;
    internal object? id;
    internal Ease ease = Ease.Default;
    internal float delay, delayElapsed, duration;
    internal int loops = 1;
    internal LoopType loopType;
    internal bool ignoreTimeScale;
    internal Action? onComplete, onUpdate;
    internal bool started, completedFlag, killed, paused;
    internal float elapsed;
    internal Sequence? parent;
    internal Transform? target;

    internal Tween(object? owner, float duration)
    {
        this.owner = owner;
        this.duration = MathF.Max(0f, float.IsNaN(duration) ? 0f : duration);
    }

    public Tween SetEase(Ease e) { ease = e; return this; }
    public Tween SetDelay(float seconds) { delay = MathF.Max(0f, seconds); return this; }

    /// <summary>Number of runs; -1 repeats forever (not inside a sequence).</summary>
    public Tween SetLoops(int loops, LoopType loopType = LoopType.Restart)
    {
        this.loops = loops < 0 ? -1 : Math.Max(1, loops);
        this.loopType = loopType;
        return this;
    }

    public Tween OnComplete(Action action) { onComplete = action; return this; }
    public Tween OnUpdate(Action action) { onUpdate = action; return this; }
    public Tween SetId(object id) { this.id = id; return this; }

    /// <summary>True runs the tween on unscaled time (it keeps going when the time scale changes).</summary>
    public Tween SetUpdate(bool ignoreTimeScale) { this.ignoreTimeScale = ignoreTimeScale; return this; }

    public void Pause() => paused = true;
    public void Play() => paused = false;

    public bool IsActive() => !killed;
    public bool IsPlaying() => !killed && !paused;

    /// <summary>Length of one loop, seconds, without the delay.</summary>
    public float Duration() => duration;

    /// <summary>Seconds played since the delay ended, over all loops.</summary>
    public float Elapsed() => elapsed;

    public object? Id => id;

    /// <summary>Stops the tween; with <paramref name="complete"/> it first jumps to its end and runs its completion.</summary>
    public void Kill(bool complete = false)
    {
        if (killed) return;
        if (complete && OwnerAlive())
        {
            delayElapsed = delay;
            if (loops < 0) loops = 1;
            var p = parent;
            parent = null; // finishing outside a sequence kills it below
            GotoElapsed(duration * loops);
            parent = p;
        }
        killed = true;
    }

    internal bool OwnerAlive()
    {
        switch (owner)
        {
            case EngineObject eo: return EngineObject.Alive(eo);
            case ITweenOwner to: return to.TweenOwnerAlive;
            default: return false;
        }
    }

    /// <summary>Length with delay and loops; infinite for endless loops.</summary>
    internal float FullDuration => loops < 0 ? float.PositiveInfinity : delay + duration * loops;

    /// <summary>Standalone advance by one frame's time.</summary>
    internal void Advance(float dt)
    {
        if (paused || killed) return;
        if (delayElapsed < delay)
        {
            delayElapsed += dt;
            if (delayElapsed < delay) return;
            dt = delayElapsed - delay;
            delayElapsed = delay;
        }
        GotoElapsed(elapsed + dt);
    }

    /// <summary>Placement by a sequence: <paramref name="t"/> counts from the tween's place, delay included.</summary>
    internal void GotoFromParent(float t)
    {
        if (killed) return;
        if (t < delay)
        {
            if (started) GotoElapsed(0f);
            return;
        }
        GotoElapsed(t - delay);
    }

    internal void GotoElapsed(float e)
    {
        if (!started)
        {
            started = true;
            try { Capture(); }
            catch (Exception ex) { Runtime.Current.ReportException(ex, "tween start"); killed = true; return; }
        }
        float total = loops < 0 ? float.PositiveInfinity : duration * loops;
        bool done = e >= total;
        if (done) e = total;
        if (e < 0f) e = 0f;
        elapsed = e;
        int loopIndex;
        float local;
        if (duration <= 0f)
        {
            loopIndex = loops < 0 ? 0 : loops - 1;
            local = 0f;
        }
        else if (done)
        {
            loopIndex = loops - 1;
            local = duration;
        }
        else
        {
            loopIndex = (int)MathF.Floor(e / duration);
            local = e - loopIndex * duration;
        }
        bool forward = loopType == LoopType.Restart || (loopIndex & 1) == 0;
        try { ApplyTime(local, loopIndex, forward); }
        catch (Exception ex) { Runtime.Current.ReportException(ex, "tween update"); }
        if (killed) return;
        Call(onUpdate, "tween OnUpdate");
        if (done && !completedFlag)
        {
            completedFlag = true;
            if (parent == null) killed = true;
            ReachedEnd();
            Call(onComplete, "tween OnComplete");
        }
        else if (!done) completedFlag = false;
    }

    internal void Call(Action? a, string what)
    {
        if (a == null || !OwnerAlive()) return;
        try { a(); }
        catch (Exception ex) { Runtime.Current.ReportException(ex, what); }
    }

    /// <summary>Reads the start value (when the delay is over).</summary>
    protected virtual void Capture() { }

    /// <summary>Writes the value for an eased fraction (0 start, 1 end; overshooting eases go beyond).</summary>
    protected virtual void Apply(float eased) { }

    internal virtual void ReachedEnd() { }

    internal virtual void ApplyTime(float local, int loopIndex, bool forward)
    {
        float f = duration > 0f ? local / duration : 1f;
        if (!forward) f = 1f - f;
        Apply(Easing.Evaluate(ease, f));
    }
}

/// <summary>A call after a delay, as a tween with nothing to animate.</summary>
internal sealed class DelayedCallTween : Tween
{
    private readonly Action _callback;

    internal DelayedCallTween(object owner, float delay, Action callback) : base(owner, delay)
    {
        _callback = callback;
        ease = Ease.Linear;
    }

    internal override void ReachedEnd() => Call(_callback, "delayed call");
}
