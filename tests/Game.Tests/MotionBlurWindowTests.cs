using System.Numerics;
using Engine;
using Engine.RaylibHost;
using Raylib_cs;
using Xunit;
using Image = Raylib_cs.Image;
using Color = Engine.Color;
using Material = Engine.Material;

namespace Game.Tests;

/// <summary>
/// The motion blur as the window draws it, with the camera sliding sideways: a bar standing in the
/// world streams across the view and is smeared into one smooth ramp along its motion (no stepped
/// copies), while a bar that travels with the camera (as the player's car does) stays sharp.
/// </summary>
[Collection("engine")]
public sealed class MotionBlurWindowTests
{
    private const int W = 640, H = 360;

    private static MeshRenderer Bar(string name, Vector3 at)
    {
        var o = new SceneObject(name);
        o.transform.position = at;
        var mr = o.AddComponent<MeshRenderer>();
        mr.mesh = Primitives.MakeBox(new Vector3(1.2f, 3f, 0.2f));
        mr.material = new Material(name, Color.white) { unlit = true };
        return mr;
    }

    /// <summary>Brightness along a row of the window, 0..255.</summary>
    private static float[] Row(Image img, int y)
    {
        var row = new float[img.Width];
        for (int x = 0; x < img.Width; x++)
        {
            var c = Raylib.GetImageColor(img, x, y);
            row[x] = (c.R + c.G + c.B) / 3f;
        }
        return row;
    }

    /// <summary>
    /// The pixels between dark and bright, and the flat steps among them: runs of four or more such
    /// pixels (after a light 3-pixel smoothing) that hardly change, as stacked copies of an edge leave.
    /// </summary>
    private static (int between, int steps) Edges(float[] raw, float dark, float bright)
    {
        var row = new float[raw.Length];
        for (int x = 0; x < raw.Length; x++)
            row[x] = (raw[Math.Max(0, x - 1)] + raw[x] + raw[Math.Min(raw.Length - 1, x + 1)]) / 3f;
        float lo = dark + (bright - dark) * 0.08f, hi = dark + (bright - dark) * 0.92f;
        int between = 0, steps = 0, flat = 0;
        for (int x = 1; x < row.Length; x++)
        {
            bool mid = row[x] > lo && row[x] < hi;
            if (mid) between++;
            if (mid && MathF.Abs(row[x] - row[x - 1]) < 2.5f) { if (++flat == 4) steps++; }
            else flat = 0;
        }
        return (between, steps);
    }

    [DisplayFact]
    public void A_bar_streaming_past_smears_into_a_smooth_ramp_while_one_travelling_with_the_camera_stays_sharp()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(W, H, "motion blur test");
        Assert.True(Raylib.IsWindowReady());
        try
        {
            var rt = new Runtime(new BuildList());
            rt.App.screenWidth = W;
            rt.App.screenHeight = H;
            var camObj = new SceneObject("cam");
            var cam = camObj.AddComponent<Camera>();
            cam.backgroundColor = new Color(0.1f, 0.1f, 0.15f);
            cam.fieldOfView = 40f;
            camObj.AddComponent<MotionBlur>().amount = 1f;
            var riding = Bar("riding", new Vector3(0f, 1.2f, 12f));      // travels with the camera
            Bar("standing", new Vector3(3f, -1.8f, 12f));                 // stands still in the world
            var planner = new RenderPlanner();
            using var renderer = new Renderer();
            Image shot = default;
            const int frames = 20;
            for (int f = 0; f < frames; f++)
            {
                var step = new Vector3(0.35f, 0f, 0f);
                camObj.transform.position += step;
                riding.transform.position += step;
                rt.Frame(1f / 60f);
                Raylib.BeginDrawing();
                renderer.Draw(planner.Plan(rt));
                Rlgl.DrawRenderBatchActive();
                if (f == frames - 1) shot = Raylib.LoadImageFromScreen();
                Raylib.EndDrawing();
            }
            try
            {
                var top = Row(shot, H / 2 - (int)(1.2f / (2f * 12f * MathF.Tan(20f * Mathx.Deg2Rad)) * H));
                var bottom = Row(shot, H / 2 + (int)(1.8f / (2f * 12f * MathF.Tan(20f * Mathx.Deg2Rad)) * H));
                float dark = top[5], bright = 255f;
                // the standing bar streams past: wide soft edges that climb and fall once
                var (smear, steps) = Edges(bottom, dark, bright);
                Assert.True(smear >= 10, $"the standing bar's edges span {smear} px of blur");
                Assert.True(steps == 0, $"the smear is a ramp ({steps} flat steps: copies of the bar)");
                // the bar travelling with the camera keeps hard edges
                var (sharp, _) = Edges(top, dark, bright);
                Assert.True(sharp <= 6, $"the riding bar's edges span {sharp} px");
                Assert.True(top.Count(b => b > 240f) > 20, "the riding bar is drawn");
            }
            finally { Raylib.UnloadImage(shot); }
        }
        finally { Raylib.CloseWindow(); }
    }
}
