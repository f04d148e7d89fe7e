/*
 * Renders tyre marks and smoke in a hidden window and checks both the cost of drawing them and the
 * pixels they leave. The one test runs in phases on a single scene: it grows a strip of marks
 * while counting mesh uploads and allocated bytes, emits hard and soft smoke, lets it age, and
 * compares brightness at chosen world points. The local `Draw` runs each frame and can pass the
 * finished image to a callback, which holds the pixel checks.
 */
using System.Numerics;
using Drivon;
using Engine;
using Engine.RaylibHost;
using Raylib_cs;
using Xunit;
using Xunit.Abstractions;
using Color = Engine.Color;
using Image = Raylib_cs.Image;
using Material = Engine.Material;

namespace Game.Tests.Effects;

/// <summary>
/// Tyre marks and smoke as the window draws them: a strip of marks darkens the ground under it and is
/// rewritten in place as it grows (no fresh upload, no allocation per change), and emitted smoke puffs
/// lighten the view where they float.
/// </summary>
[Collection("engine")]
public sealed class TireEffectsWindowTests
{
    private const int W = 640, H = 360;
    private readonly ITestOutputHelper _out;
    public TireEffectsWindowTests(ITestOutputHelper output) => _out = output;

    /// <summary>
    /// The plain mean of red, green and blue, from 0 to 255, so marks, ground and smoke can be
    /// compared as single numbers.
    /// </summary>
    private static float Brightness(Image img, int x, int y)
    {
        var c = Raylib.GetImageColor(img, x, y);
        return (c.R + c.G + c.B) / 3f;
    }

    [DisplayFact]
    public void Marks_darken_the_ground_and_grow_in_place_while_smoke_lightens_the_view()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(W, H, "tyre effects test");
        Assert.True(Raylib.IsWindowReady());
        try
        {
            Log.Enabled = true;
            Log.ToConsole = false;
            var rt = new Runtime(new BuildList());
            // Matches the window's size, so the points the camera projects later can be used as
            // pixels of the captured image.
            rt.App.screenWidth = W;
            rt.App.screenHeight = H;
            var camObj = new SceneObject("cam");
            var cam = camObj.AddComponent<Camera>();
            cam.backgroundColor = new Color(0.5f, 0.7f, 0.9f);
            cam.fieldOfView = 50f;
            camObj.transform.SetPositionAndRotation(new Vector3(0f, 6f, -6f), Rot.Euler(45f, 0f, 0f));
            var ground = new SceneObject("ground");
            // The box is 1 high, so a centre at -0.5 puts its top at y = 0, the height at which
            // the marks are laid.
            ground.transform.position = new Vector3(0f, -0.5f, 6f);
            var gr = ground.AddComponent<MeshRenderer>();
            gr.mesh = Primitives.MakeBox(new Vector3(40f, 1f, 40f));
            gr.material = new Material("asphalt", new Color(0.45f, 0.47f, 0.5f));

            var marksObj = new SceneObject("marks");
            var marks = marksObj.AddComponent<TireMarksRenderer>();
            marks.material = new Material("marks", new Color(0.05f, 0.05f, 0.05f, 1f)) { shader = ShaderKind.Marks, transparent = true };
            marks.maxMarks = 64;
            marks.fadeOutRange = 0f;

            var smokeObj = new SceneObject("smoke");
            var ps = smokeObj.AddComponent<ParticleSystem>();
            // Stopped before the first frame; the puffs come from the explicit `Emit` calls below,
            // 6 + 4 = 10 of them, well under the 64 reserved.
            ps.Stop();
            ps.colorOverLifetime = ParticleColorOverLifetime.FadeInOut;
            ps.Reserve(64);

            // a puff born 0.3 m above the ground, soft against it
            var softObj = new SceneObject("soft smoke");
            var soft = softObj.AddComponent<ParticleSystem>();
            soft.Stop();
            soft.colorOverLifetime = ParticleColorOverLifetime.FadeInOut;
            soft.softFloor = true;
            // The offset matches the birth height of 0.3 and so puts the soft floor at ground
            // level. With a range of 0.5, the sample at 0.03 lies deep in the fade and the one at
            // 0.7 lies above it.
            soft.softFloorOffset = -0.3f;
            soft.softFloorRange = 0.5f;

            var planner = new RenderPlanner();
            using var renderer = new Renderer();
            void Draw(Action<Image>? look = null)
            {
                rt.Frame(1f / 60f);
                Raylib.BeginDrawing();
                renderer.Draw(planner.Plan(rt));
                Rlgl.DrawRenderBatchActive();
                if (look != null)
                {
                    // The image is read before `EndDrawing` swaps the buffers. The checks run
                    // inside `look` and may throw, hence the `finally` that frees it.
                    var img = Raylib.LoadImageFromScreen();
                    try { look(img); } finally { Raylib.UnloadImage(img); }
                }
                Raylib.EndDrawing();
            }

            // a strip straight ahead, 0.6 m wide, from z = 2 to z = 11 along x = -2, growing by one mark a
            // frame; the first frames warm the window's paths up, the later ones are counted
            int last = -1;
            // Each call passes the index returned by the one before, which joins the new mark to
            // the strip; -1 begins a new strip.
            void Mark(float z) => last = marks.AddMark(new Vector3(-2f, 0f, z), Vector3.UnitY, 1f, 1f, 0.6f, last);
            for (int i = 0; i < 30; i++) { Mark(2f + 0.15f * i); Draw(); }
            // The counters are static and already hold the warm-up's work, so only their increase
            // over the next 30 frames is judged.
            int uploads = Renderer.MeshUploads, inPlace = Renderer.MeshUpdatesInPlace;
            // Counts allocations on this thread, where the whole loop runs. `Draw` gets no
            // callback here, so no image is read back, and the output is written after the count
            // is closed.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 30; i < 60; i++) { Mark(2f + 0.15f * i); Draw(); }
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            _out.WriteLine($"marks {marks.isActiveAndEnabled} quads {marks.quadsWritten} version {marks.mesh?.version} mr {marksObj.GetComponent<MeshRenderer>()?.material?.name} drawn {renderer.MarksDrawn}");
            _out.WriteLine($"30 growing frames: {Renderer.MeshUploads - uploads} uploads, {Renderer.MeshUpdatesInPlace - inPlace} in place, {bytes} bytes");
            Assert.Equal(0, Renderer.MeshUploads - uploads);
            // One mark is added per frame, so 30 frames must give 30 rewrites. The strip ends at
            // 60 marks, below `maxMarks`, and never has to reuse a slot.
            Assert.Equal(30, Renderer.MeshUpdatesInPlace - inPlace);
            Assert.Equal(0, bytes);

            // smoke: a cluster of light puffs over the ground at x = +2
            var p = new EmitParams { position = new Vector3(2f, 0.5f, 5f), startLifetime = 10f, startSize = 1.5f, startColor = new Color32(240, 240, 240, 200) };
            // The six puffs share one position and differ in rotation, 0 to 300 degrees, and in
            // seed, so they pile up into one dense patch to sample.
            for (int i = 0; i < 6; i++) { p.rotation = i * 60f; p.randomSeed = (uint)i; ps.Emit(in p, 1); }
            var sp = new EmitParams { position = new Vector3(-6f, 0.3f, 8f), startLifetime = 10f, startSize = 2.4f, startColor = new Color32(255, 255, 255, 255) };
            for (int i = 0; i < 4; i++) soft.Emit(in sp, 1);
            // and the same puff, not soft, mirrored across the view
            sp.position = new Vector3(6f, 0.3f, 8f);
            for (int i = 0; i < 4; i++) ps.Emit(in sp, 1);
            // One second passes, a tenth of the puffs' lifetime, because colour that fades in
            // would show little right after birth.
            for (int i = 0; i < 60; i++) Draw();
            Draw(img =>
            {
                Raylib.ExportImage(img, Path.Combine(Path.GetTempPath(), "tyre-effects-test.png"));
                var sx = (Func<Vector3, (int, int)>)(wp =>
                {
                    var sp = cam.WorldToScreenPoint(wp);
                    // Screen points count y from the bottom and image rows from the top, so y = 0
                    // becomes row 359.
                    return ((int)sp.X, H - 1 - (int)sp.Y);
                });
                var (mx, my) = sx(new Vector3(-2f, 0f, 5f));
                // The strip covers x from -2.3 to -1.7, so x = -4 at the same depth is bare
                // ground.
                var (gx, gy) = sx(new Vector3(-4f, 0f, 5f));
                var (px, py) = sx(new Vector3(2f, 0.5f, 5f));
                var (qx, qy) = sx(new Vector3(5f, 0f, 5f));
                float mark = Brightness(img, mx, my), bare = Brightness(img, gx, gy), smoke = Brightness(img, px, py), clear = Brightness(img, qx, qy);
                _out.WriteLine($"mark {mark}, bare ground {bare}, smoke {smoke}, clear ground {clear}");
                // the soft puff: little of it where it meets the ground, against the hard one's line there
                var (fx, fy) = sx(new Vector3(-6f, 0.03f, 8f));
                var (hx, hy) = sx(new Vector3(6f, 0.03f, 8f));
                var (ux, uy) = sx(new Vector3(-6f, 0.7f, 8f));
                float atFloor = Brightness(img, fx, fy), hard = Brightness(img, hx, hy), up = Brightness(img, ux, uy);
                _out.WriteLine($"soft puff at the ground {atFloor}, the hard one {hard}, 0.7 m up {up}");
                // The limit lies 40 percent of the way from bare ground to the hard puff: with
                // ground at 120 and the hard puff at 220, the soft one must stay below 160.
                Assert.True(atFloor < bare + (hard - bare) * 0.4f, $"the soft puff fades out at the ground ({atFloor}; hard {hard}, ground {bare})");
                Assert.True(up > bare + 60f, $"the soft puff shows above it ({up})");
                Assert.True(mark < bare * 0.6f, $"the mark ({mark}) is darker than the ground beside it ({bare})");
                Assert.True(smoke > clear + 40f, $"the smoke ({smoke}) lightens the ground behind it ({clear})");
            });
        }
        finally { Raylib.CloseWindow(); }
    }
}
