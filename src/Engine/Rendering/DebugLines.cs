using System.Numerics;

namespace Engine;

/// <summary>
/// Lines for tuning and finding faults, drawn over the 3D in debug builds (and --debug runs) only: in
/// any other build the calls record nothing. A line lasts <c>duration</c> seconds of game time, or
/// the one frame it was drawn in when the duration is 0 or less.
/// </summary>
public static class Debug
{
    public static void DrawLine(Vector3 start, Vector3 end) => DrawLine(start, end, Color.white, 0f);

    public static void DrawLine(Vector3 start, Vector3 end, Color color, float duration = 0f)
    {
        if (!Runtime.HasCurrent) return;
        var rt = Runtime.Current;
        if (!rt.App.isDebugBuild) return;
        rt.GetSystem<DebugLines>().Add(start, end, color, duration);
    }

    public static void DrawRay(Vector3 start, Vector3 direction) => DrawLine(start, start + direction, Color.white, 0f);

    /// <summary>A line from <paramref name="start"/> to start + direction (the direction's length is the line's).</summary>
    public static void DrawRay(Vector3 start, Vector3 direction, Color color, float duration = 0f)
        => DrawLine(start, start + direction, color, duration);
}

/// <summary>The debug lines still to be drawn; the renderer draws them after the scene of each view.</summary>
public sealed class DebugLines : EngineSystem, IRenderContributor, IRenderExtra
{
    public struct Line
    {
        public Vector3 start, end;
        public Color color;
        public float until;
        public long frame;
    }

    private Line[] _lines = new Line[256];
    private int _count;

    public int Count => _count;
    public ref readonly Line this[int i] => ref _lines[i];

    internal void Add(Vector3 start, Vector3 end, Color color, float duration)
    {
        if (!IsFinite(start) || !IsFinite(end)) return;
        if (_count == _lines.Length) Array.Resize(ref _lines, _lines.Length * 2);
        _lines[_count++] = new Line { start = start, end = end, color = color, until = Time.time + MathF.Max(0f, duration), frame = Time.frameCount };
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>Lines of this frame stay for its drawing; older ones go once their time is up.</summary>
    public override void EndOfFrame()
    {
        if (_count == 0) return;
        long frame = Time.frameCount;
        float now = Time.time;
        int keep = 0;
        for (int i = 0; i < _count; i++)
        {
            ref var l = ref _lines[i];
            if (l.frame < frame && l.until < now) continue;
            _lines[keep++] = l;
        }
        _count = keep;
    }

    public override void SceneUnloading(Scene scene) => _count = 0;

    public void Contribute(RenderFrame frame)
    {
        if (_count > 0 && Runtime.Current.App.isDebugBuild) frame.extras.Add(this);
    }
}
