using System.Numerics;
using Engine;
using Engine.RaylibHost;
using Game;
using Raylib_cs;
using Xunit;
using Image = Raylib_cs.Image;
using Color = Engine.Color;
using Material = Engine.Material;

namespace Game.Tests.Effects;

/// <summary>
/// The reflections as the window draws them, under the motion blur's target: a black mirror-finish
/// box shows the red wall behind the camera (the cube face that looks back, sampled at all), and a
/// black mirror floor shows the green block standing on it, upside down under its foot.
/// </summary>
[Collection("engine")]
public sealed class ReflectionWindowTests
{
    private const int W = 640, H = 360;

    private static MeshRenderer Block(string name, Vector3 at, Vector3 size, Color c, bool unlit = true)
    {
        var o = new SceneObject(name);
        o.transform.position = at;
        var mr = o.AddComponent<MeshRenderer>();
        mr.mesh = Primitives.MakeBox(size);
        mr.material = new Material(name, c) { unlit = unlit };
        return mr;
    }

    /// <summary>Builds the scene, runs frames as the window does and returns the last one's pixels.</summary>
    private static Raylib_cs.Color[,] Shoot(Func<Camera> build, int frames = 8)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(W, H, "reflection test");
        Assert.True(Raylib.IsWindowReady());
        try
        {
            var rt = new Runtime(new BuildList());
            rt.App.screenWidth = W;
            rt.App.screenHeight = H;
            var cam = build();
            // the blur's own target is open while the screen view draws: the reflections must be done before it
            cam.gameObject.AddComponent<MotionBlur>().amount = 1f;
            var planner = new RenderPlanner();
            using var renderer = new Renderer();
            var pixels = new Raylib_cs.Color[W, H];
            for (int f = 0; f < frames; f++)
            {
                rt.Frame(1f / 60f);
                Raylib.BeginDrawing();
                renderer.Draw(planner.Plan(rt));
                Rlgl.DrawRenderBatchActive();
                if (f == frames - 1)
                {
                    var shot = Raylib.LoadImageFromScreen();
                    for (int y = 0; y < H; y++)
                        for (int x = 0; x < W; x++) pixels[x, y] = Raylib.GetImageColor(shot, x, y);
                    Raylib.UnloadImage(shot);
                }
                Raylib.EndDrawing();
            }
            return pixels;
        }
        finally { Raylib.CloseWindow(); }
    }

    /// <summary>Window pixel (origin top-left) of a world point seen by the camera.</summary>
    private static (int x, int y) Pixel(Camera cam, Vector3 p)
    {
        var n = ViewMath.Project(cam.projectionMatrix * cam.worldToCameraMatrix, p);
        return ((int)((n.X * 0.5f + 0.5f) * W), (int)((0.5f - n.Y * 0.5f) * H));
    }

    [DisplayFact]
    public void A_mirror_finish_box_shows_the_wall_behind_the_camera()
    {
        Camera cam = null!;
        var px = Shoot(() =>
        {
            var o = new SceneObject("cam");
            cam = o.AddComponent<Camera>();
            cam.backgroundColor = new Color(0.2f, 0.2f, 0.25f);
            o.transform.position = new Vector3(0, 0, -6);
            Block("wall behind", new Vector3(0, 0, -20), new Vector3(60, 60, 1), Color.red);
            Block("wall ahead", new Vector3(0, 0, 30), new Vector3(60, 60, 1), Color.blue);
            var box = Block("chrome", Vector3.Zero, new Vector3(2, 2, 2), Color.black, unlit: false);
            box.material!.shader = ShaderKind.CubeReflective;
            box.material.SetFloat("_Reflectivity", 1f);
            box.gameObject.AddComponent<RealtimeReflections>().materials.Add(box.material);
            return cam;
        });
        var (x, y) = Pixel(cam, new Vector3(0, 0, -1));
        var c = px[x, y];
        Assert.True(c.R > 150 && c.G < 80 && c.B < 80, $"the box's front shows the red wall behind the camera, got {c.R},{c.G},{c.B}");
    }

    [DisplayFact]
    public void A_mirror_floor_shows_the_block_standing_on_it_under_its_foot()
    {
        Camera cam = null!;
        var px = Shoot(() =>
        {
            var o = new SceneObject("cam");
            cam = o.AddComponent<Camera>();
            cam.backgroundColor = new Color(0.2f, 0.2f, 0.25f);
            o.transform.position = new Vector3(0, 2, -2);
            o.transform.LookAt(new Vector3(0, 0, 6));
            Block("block", new Vector3(0, 1, 6), new Vector3(2, 2, 2), Color.green);
            var floor = new SceneObject("floor");
            var fr = floor.AddComponent<MeshRenderer>();
            fr.mesh = Primitives.MakePlane(30, 30, 1);
            fr.material = new Material("floor", Color.black) { shader = ShaderKind.PlanarReflective };
            fr.material.SetFloat("_Reflectivity", 1f);
            floor.AddComponent<PlanarRealtimeReflection>().m_clipPlaneOffset = 0f;
            return cam;
        });
        // the floor point where the view ray to the block's mirror image (under the floor) crosses it
        var (x, y) = Pixel(cam, new Vector3(0, -1, 6));
        var c = px[x, y];
        Assert.True(c.G > 150 && c.R < 80 && c.B < 80, $"the floor shows the green block, got {c.R},{c.G},{c.B}");
        // beside the block the floor mirrors the background, not the block
        var (sx, sy) = Pixel(cam, new Vector3(6, -1, 6));
        Assert.True(px[sx, sy].G < 120, $"beside it the floor shows no block, got {px[sx, sy].R},{px[sx, sy].G},{px[sx, sy].B}");
    }
}
