using Engine;

namespace Engine.Tests;

/// <summary>Shared helpers: a fresh runtime per test, frame stepping and a hook recorder.</summary>
public static class TestUtil
{
    public const float Dt = 1f / 60f;

    /// <summary>Every hook call recorded by <see cref="Recorder"/> and the test systems, in order.</summary>
    public static readonly List<string> Calls = new();

    /// <summary>A fresh runtime (made current) with these scenes in its build list; clears <see cref="Calls"/>.</summary>
    public static Runtime NewRuntime(params (string name, Action build)[] scenes)
    {
        var b = new BuildList();
        foreach (var (name, build) in scenes) b.Add(name, build);
        return NewRuntime(b);
    }

    public static Runtime NewRuntime(BuildList build)
    {
        Calls.Clear();
        return new Runtime(build);
    }

    /// <summary>Runs this many frames of the given length (1/60 s by default).</summary>
    public static void Step(this Runtime rt, int frames = 1, float dt = Dt)
    {
        for (int i = 0; i < frames; i++) rt.Frame(dt);
    }

    public static void Log(string line) => Calls.Add(line);

    /// <summary>The recorded calls that start with this prefix.</summary>
    public static List<string> CallsOf(string prefix) => Calls.Where(c => c.StartsWith(prefix, StringComparison.Ordinal)).ToList();
}

/// <summary>Logs every lifecycle hook as "objectName.Hook" into <see cref="TestUtil.Calls"/>; optional actions run inside the hooks.</summary>
public class Recorder : Component
{
    public int order;
    public Action<Recorder>? onAwake, onEnable, onStart, onFixed, onUpdate, onLate, onDisable;
    public override int ExecutionOrder => order;

    private void Rec(string hook) => TestUtil.Calls.Add($"{name}.{hook}");

    public override void Awake() { Rec("Awake"); onAwake?.Invoke(this); }
    public override void OnEnable() { Rec("OnEnable"); onEnable?.Invoke(this); }
    public override void Start() { Rec("Start"); onStart?.Invoke(this); }
    public override void FixedUpdate() { Rec("FixedUpdate"); onFixed?.Invoke(this); }
    public override void Update() { Rec("Update"); onUpdate?.Invoke(this); }
    public override void LateUpdate() { Rec("LateUpdate"); onLate?.Invoke(this); }
    public override void OnDisable() { Rec("OnDisable"); onDisable?.Invoke(this); }
    public override void OnDestroy() => Rec("OnDestroy");
}

/// <summary>An engine system that logs its hooks as "sys.Hook".</summary>
public sealed class RecordingSystem : EngineSystem
{
    public override void PhysicsStep(float dt) => TestUtil.Calls.Add("sys.PhysicsStep");
    public override void DispatchContacts() => TestUtil.Calls.Add("sys.DispatchContacts");
    public override void AfterUpdate() => TestUtil.Calls.Add("sys.AfterUpdate");
    public override void AfterLateUpdate() => TestUtil.Calls.Add("sys.AfterLateUpdate");
    public override void EndOfFrame() => TestUtil.Calls.Add("sys.EndOfFrame");
}

/// <summary>Collects the log lines written while it is alive.</summary>
public sealed class LogCapture : IDisposable
{
    public readonly List<(LogLevel level, string text)> Lines = new();
    private readonly bool _console;

    public LogCapture()
    {
        _console = Engine.Log.ToConsole;
        Engine.Log.ToConsole = false;
        Engine.Log.Line += OnLine;
    }

    private void OnLine(LogLevel level, string text) => Lines.Add((level, text));
    public IEnumerable<string> Errors => Lines.Where(l => l.level == LogLevel.Error).Select(l => l.text);

    public void Dispose()
    {
        Engine.Log.Line -= OnLine;
        Engine.Log.ToConsole = _console;
    }
}
