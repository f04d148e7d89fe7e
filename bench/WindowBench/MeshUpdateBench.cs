/*
 * Builds two identical strips that differ only in the dynamic flag, then lets the parity of the
 * frame number choose which one is enabled, edited and drawn. The engine step and the planning run
 * before the clock starts, so only the renderer's work on the finished plan is measured. Times and
 * byte counts go into slot 0 for the plain strip and slot 1 for the dynamic one, and the medians
 * are printed at the end.
 */
using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.RaylibHost;
using Raylib_cs;
using Mesh = Engine.Mesh;
using Material = Engine.Material;

namespace WindowBench;

/// <summary>
/// What a changed mesh costs the window: a 4,096-vertex strip of quads (as the tyre marks' ring) that
/// changes every frame, drawn once as a plain mesh (unloaded and uploaded again on each change) and once
/// as a dynamic mesh (its GPU buffers rewritten in place), alternated frame by frame in one run. Times
/// the renderer's draw of the frame and counts the bytes it allocates. Run: WindowBench --mesh-update [--frames N]
/// </summary>
public static class MeshUpdateBench
{
    public static int Run(string[] args)
    {
        int frames = 600;
        for (int i = 0; i < args.Length; i++)
            if (args[i] == "--frames" && i + 1 < args.Length) frames = int.Parse(args[++i]);
        Log.ToConsole = false;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(640, 360, "mesh update bench");
        // Without a window there is no GL context to draw with, so the run ends here with exit
        // code 5.
        if (!Raylib.IsWindowReady()) return 5;
        Raylib.SetTargetFPS(0);
        var rt = new Runtime(new BuildList());
        rt.App.screenWidth = 640; rt.App.screenHeight = 360;
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.transform.SetPositionAndRotation(new Vector3(0f, 8f, -4f), Rot.Euler(60f, 0f, 0f));
        var plain = Strip("plain", false);
        var dynamic = Strip("dynamic", true);
        var planner = new RenderPlanner();
        var renderer = new Renderer();
        var times = new[] { new List<double>(), new List<double>() };
        var bytes = new long[2];
        var clock = Stopwatch.StartNew();
        // The 60 negative frames are warm-up, 30 per strip: they draw in full but are not
        // recorded.
        for (int f = -60; f < frames; f++)
        {
            int k = f & 1;
            var mr = k == 0 ? plain : dynamic;
            (k == 0 ? dynamic : plain).enabled = false;
            mr.enabled = true;
            // Masking with 1023 keeps the quad index in 0..1023 for negative frames too: f = -60
            // gives quad 964, so vertex 3856 moves.
            var m = mr.mesh!;
            // the ring's newest quad moves, as a new mark would
            m.vertices[(f & 1023) * 4] += new Vector3(0f, 0f, 0.001f);
            // Writing an array element runs no setter on the mesh, so the change is announced
            // explicitly.
            m.MarkChanged();
            rt.Frame(1f / 60f);
            var frame = planner.Plan(rt);
            Raylib.BeginDrawing();
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            double t0 = clock.Elapsed.TotalMilliseconds;
            renderer.Draw(frame);
            // Flushes raylib's pending batch inside the timed span, so its submission counts
            // towards this frame.
            Rlgl.DrawRenderBatchActive();
            double ms = clock.Elapsed.TotalMilliseconds - t0;
            long b = GC.GetAllocatedBytesForCurrentThread() - b0;
            Raylib.EndDrawing();
            if (f < 0) continue;
            times[k].Add(ms * 1000.0);
            bytes[k] += b;
        }
        // The medians are read by index, which needs sorted lists: with 600 frames each holds 300
        // times and index 150 is taken.
        foreach (var t in times) t.Sort();
        int n = frames / 2;
        Console.WriteLine($"4,096 vertices changed every frame, {n} frames each, alternated; renderer draw (upload included):");
        Console.WriteLine($"  plain mesh, uploaded again: median {times[0][times[0].Count / 2]:0} µs, {bytes[0] / (double)n:0} bytes per change");
        Console.WriteLine($"  dynamic mesh, rewritten in place: median {times[1][times[1].Count / 2]:0} µs, {bytes[1] / (double)n:0} bytes per change");
        renderer.Dispose();
        Raylib.CloseWindow();
        return 0;
    }

    private static MeshRenderer Strip(string name, bool dynamic)
    {
        const int quads = 1024;
        var m = new Mesh(name);
        m.vertices = new Vector3[quads * 4];
        m.normals = new Vector3[quads * 4];
        m.colors = new Engine.Color[quads * 4];
        m.uv = new Vector2[quads * 4];
        m.tangents = new Vector4[quads * 4];
        m.triangles = new int[quads * 6];
        for (int q = 0; q < quads; q++)
        {
            // Integer division makes 32 rows of 32 quads: q = 33 gives x = -4.7, z = 0.3. Quads
            // are 0.2 wide at a 0.3 pitch, so they never touch.
            float x = (q % 32) * 0.3f - 5f, z = (q / 32) * 0.3f;
            int v = q * 4;
            m.vertices[v] = new Vector3(x, 0f, z); m.vertices[v + 1] = new Vector3(x + 0.2f, 0f, z);
            m.vertices[v + 2] = new Vector3(x, 0f, z + 0.2f); m.vertices[v + 3] = new Vector3(x + 0.2f, 0f, z + 0.2f);
            for (int i = 0; i < 4; i++) { m.normals[v + i] = Vector3.UnitY; m.colors[v + i] = new Engine.Color(0f, 0f, 0f, 0.8f); m.tangents[v + i] = new Vector4(1f, 0f, 0f, 1f); }
            int t = q * 6;
            // Both triangles wind so that their cross product points to +Y, matching the normals;
            // they share the edge v + 1 to v + 2.
            m.triangles[t] = v; m.triangles[t + 1] = v + 2; m.triangles[t + 2] = v + 1;
            m.triangles[t + 3] = v + 2; m.triangles[t + 4] = v + 3; m.triangles[t + 5] = v + 1;
        }
        if (dynamic) m.MarkDynamic();
        m.MarkChanged();
        var o = new SceneObject(name);
        var mr = o.AddComponent<MeshRenderer>();
        mr.mesh = m;
        mr.material = new Material(name, new Engine.Color(0.1f, 0.1f, 0.1f, 1f)) { shader = ShaderKind.Marks, transparent = true };
        return mr;
    }
}
