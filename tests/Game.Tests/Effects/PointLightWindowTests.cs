/*
 * Draws a white wall in a hidden window under three lighting set-ups and compares the centre pixel
 * of each. `Centre` opens a window, builds the scene, draws three frames and returns a pixel read
 * back from the last one. The test calls it once unlit, once with the red lamp and once with the
 * sun, and judges the two lit results against the unlit one.
 */
using System.Numerics;
using Engine;
using Engine.RaylibHost;
using Raylib_cs;
using Xunit;
using Color = Engine.Color;
using Material = Engine.Material;

namespace Game.Tests.Effects;

/// <summary>The lit shader's point lights and the sun as the window draws them.</summary>
[Collection("engine")]
public sealed class PointLightWindowTests
{
    private const int W = 320, H = 240;

    /// <summary>The centre pixel of a white wall facing the camera, lit as asked.</summary>
    private static Raylib_cs.Color Centre(bool sun, bool lamp)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(W, H, "point light test");
        Assert.True(Raylib.IsWindowReady());
        // `CloseWindow` sits in the `finally` because the next call opens a window of its own. The
        // renderer is disposed on leaving this block, so it goes while the window still exists.
        try
        {
            var rt = new Runtime(new BuildList());
            rt.App.screenWidth = W;
            rt.App.screenHeight = H;
            // 0.05 is about 13 on the 0-255 scale, well below the limit of 60 that the test puts
            // on the unlit wall.
            rt.Render.ambientLight = new Color(0.05f, 0.05f, 0.05f);
            var cam = new SceneObject("cam").AddComponent<Camera>();
            cam.transform.position = new Vector3(0, 0, -5);
            var wall = new SceneObject("wall");
            var mr = wall.AddComponent<MeshRenderer>();
            mr.mesh = Primitives.MakeBox(new Vector3(8, 8, 0.2f));
            mr.material = new Material("wall", Color.white);
            var sunLight = new SceneObject("sun").AddComponent<Light>();
            sunLight.transform.rotation = Rot.LookRotation(Vector3.UnitZ);
            sunLight.color = Color.white;
            sunLight.enabled = sun;
            var point = new SceneObject("lamp").AddComponent<Light>();
            point.type = LightType.Point;
            point.color = Color.red;
            point.intensity = 2f;
            point.range = 4f;
            // The wall is 0.2 thick, so its near face is at z = -0.1. The lamp stands 0.9 in front
            // of it, on the camera's side and inside its range of 4.
            point.transform.position = new Vector3(0, 0, -1);
            point.enabled = lamp;
            var planner = new RenderPlanner();
            using var renderer = new Renderer();
            Raylib_cs.Color c = default;
            for (int f = 0; f < 3; f++)
            {
                rt.Frame(1f / 60f);
                Raylib.BeginDrawing();
                renderer.Draw(planner.Plan(rt));
                // Flushes the geometry raylib still holds in its batch, which would otherwise be
                // missing from the image read back below.
                Rlgl.DrawRenderBatchActive();
                if (f == 2)
                {
                    var shot = Raylib.LoadImageFromScreen();
                    c = Raylib.GetImageColor(shot, W / 2, H / 2);
                    Raylib.UnloadImage(shot);
                }
                Raylib.EndDrawing();
            }
            return c;
        }
        finally { Raylib.CloseWindow(); }
    }

    [DisplayFact]
    public void A_point_light_lights_the_wall_and_a_switched_off_sun_leaves_it_dark()
    {
        var dark = Centre(sun: false, lamp: false);
        var lamp = Centre(sun: false, lamp: true);
        var sun = Centre(sun: true, lamp: false);
        Assert.True(dark.R < 60 && dark.G < 60, $"no sun, no lamp: dark, got {dark.R},{dark.G},{dark.B}");
        // The cap on green is what shows the lamp's colour: a white light would raise red by 80 as
        // well, but would take green up with it.
        Assert.True(lamp.R > dark.R + 80 && lamp.G < 80, $"the red lamp lights the wall red, got {lamp.R},{lamp.G},{lamp.B}");
        Assert.True(sun.G > dark.G + 60, $"the sun lights the wall, got {sun.R},{sun.G},{sun.B}");
    }
}
