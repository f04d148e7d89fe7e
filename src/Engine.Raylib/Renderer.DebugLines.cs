using System.Numerics;
using Raylib_cs;

namespace Engine.RaylibHost;

public sealed partial class Renderer
{
    /// <summary>The frame's debug lines (debug builds only), depth-tested against the scene of the view.</summary>
    private void DrawDebugLines(RenderFrame f)
    {
        DebugLines? lines = null;
        for (int i = 0; i < f.extras.Count; i++) if (f.extras[i] is DebugLines d) { lines = d; break; }
        if (lines == null || lines.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        for (int i = 0; i < lines.Count; i++)
        {
            ref readonly var l = ref lines[i];
            Raylib.DrawLine3D(Gl(l.start), Gl(l.end), ToRl(l.color));
        }
        Rlgl.DrawRenderBatchActive();
    }
}
