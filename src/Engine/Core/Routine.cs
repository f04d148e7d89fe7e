using System.Collections;

namespace Engine;

/// <summary>What a routine can yield. Yielding null waits for the next frame.</summary>
public abstract class YieldInstruction { }

/// <summary>Waits this many seconds of scaled time; resumes at the first routine pass at or after it (at least one frame).</summary>
public sealed class WaitForSeconds : YieldInstruction
{
    public readonly float seconds;
    public WaitForSeconds(float seconds) { this.seconds = seconds; }
}

/// <summary>Waits this many seconds of unscaled time.</summary>
public sealed class WaitForSecondsRealtime : YieldInstruction
{
    public readonly float seconds;
    public WaitForSecondsRealtime(float seconds) { this.seconds = seconds; }
}

/// <summary>Resumes right after the next physics step (one pass per step; none in frames without a step).</summary>
public sealed class WaitForFixedUpdate : YieldInstruction
{
    public static readonly WaitForFixedUpdate Instance = new();
}

/// <summary>Resumes at the end of the frame, after the late updates.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Resumes at the first frame pass in which the condition holds.</summary>
public sealed class WaitUntil : YieldInstruction
{
    public readonly Func<bool> condition;
    public WaitUntil(Func<bool> condition) { this.condition = condition; }
}

public sealed class WaitWhile : YieldInstruction
{
    public readonly Func<bool> condition;
    public WaitWhile(Func<bool> condition) { this.condition = condition; }
}

internal enum RoutineWait { None, Frame, Seconds, Realtime, FixedStep, EndOfFrame, Until, While, Routine }

/// <summary>
/// A resumable routine owned by a component. It keeps running while its component is disabled and
/// ends when the component's object is deactivated or destroyed, or when it is stopped.
/// </summary>
public sealed class Routine : YieldInstruction
{
    internal readonly Component owner;
    private readonly Stack<IEnumerator> _stack = new(2);
    internal RoutineWait wait;
    internal double resumeAt;
    internal long resumeFrame;
    internal long resumeStep;
    internal object? waitObject;
    internal bool queued;

    public bool started { get; private set; }
    public bool finished { get; private set; }
    public bool running => started && !finished;

    internal Routine(Component owner, IEnumerator body)
    {
        this.owner = owner;
        _stack.Push(body);
    }

    /// <summary>Starts the routine; the first step runs synchronously. Starting twice does nothing.</summary>
    public void Start()
    {
        if (started) return;
        started = true;
        var rt = Runtime.Current;
        rt.AssertMainThread();
        if (!EngineObject.Alive(owner) || !owner.gameObject.activeInHierarchy)
        {
            Log.EngineError($"Routine couldn't be started because the object '{owner.name}' is inactive or destroyed.");
            finished = true;
            return;
        }
        (owner.routines ??= new List<Routine>(2)).Add(this);
        rt.Routines.Add(this);
        Step();
    }

    /// <summary>Stops the routine; stopping one that never started or has finished does nothing.</summary>
    public void Stop()
    {
        if (!started || finished) return;
        Finish();
    }

    internal void Finish()
    {
        finished = true;
        owner.routines?.Remove(this);
        _stack.Clear();
        waitObject = null;
    }

    /// <summary>Advances to the next yield.</summary>
    internal void Step()
    {
        var rt = Runtime.Current;
        while (!finished)
        {
            if (_stack.Count == 0) { Finish(); return; }
            var it = _stack.Peek();
            bool more;
            try
            {
                more = it.MoveNext();
            }
            catch (Exception e)
            {
                rt.ReportException(e, $"routine of {owner.GetType().Name} on '{owner.name}'");
                Finish();
                return;
            }
            if (finished) return; // stopped from inside its own step
            if (!more)
            {
                _stack.Pop();
                continue; // resume the routine that yielded the nested enumerator
            }
            object? y = it.Current;
            switch (y)
            {
                case null:
                    wait = RoutineWait.Frame;
                    resumeFrame = rt.frameCount + 1;
                    return;
                case WaitForSeconds ws:
                    wait = RoutineWait.Seconds;
                    resumeAt = rt.time + ws.seconds;
                    resumeFrame = rt.frameCount + 1;
                    return;
                case WaitForSecondsRealtime wr:
                    wait = RoutineWait.Realtime;
                    resumeAt = rt.unscaledTime + wr.seconds;
                    resumeFrame = rt.frameCount + 1;
                    return;
                case WaitForFixedUpdate:
                    wait = RoutineWait.FixedStep;
                    resumeStep = rt.fixedStepCount + 1;
                    return;
                case WaitForEndOfFrame:
                    wait = RoutineWait.EndOfFrame;
                    resumeFrame = rt.inEndOfFrame ? rt.frameCount + 1 : rt.frameCount;
                    return;
                case WaitUntil wu:
                    wait = RoutineWait.Until; waitObject = wu; resumeFrame = rt.frameCount + 1;
                    return;
                case WaitWhile ww:
                    wait = RoutineWait.While; waitObject = ww; resumeFrame = rt.frameCount + 1;
                    return;
                case Routine other:
                    wait = RoutineWait.Routine; waitObject = other; resumeFrame = rt.frameCount;
                    return;
                case IEnumerator nested:
                    _stack.Push(nested);
                    continue;
                default:
                    wait = RoutineWait.Frame;
                    resumeFrame = rt.frameCount + 1;
                    return;
            }
        }
    }

    internal bool DueInFramePass(Runtime rt)
    {
        switch (wait)
        {
            case RoutineWait.Frame: return rt.frameCount >= resumeFrame;
            case RoutineWait.Seconds: return rt.frameCount >= resumeFrame && rt.time >= resumeAt;
            case RoutineWait.Realtime: return rt.frameCount >= resumeFrame && rt.unscaledTime >= resumeAt;
            case RoutineWait.Until:
                if (rt.frameCount < resumeFrame) return false;
                return Eval(((WaitUntil)waitObject!).condition, rt, true);
            case RoutineWait.While:
                if (rt.frameCount < resumeFrame) return false;
                return !Eval(((WaitWhile)waitObject!).condition, rt, false);
            case RoutineWait.Routine:
                return ((Routine)waitObject!).finished;
            default: return false;
        }
    }

    private bool Eval(Func<bool> f, Runtime rt, bool onError)
    {
        try { return f(); }
        catch (Exception e)
        {
            rt.ReportException(e, "routine wait condition");
            return onError;
        }
    }
}
