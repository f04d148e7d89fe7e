/*
 * Loads a scene from a build action through the real runtime and steps it, handing the plan of
 * each frame to a `RecordingDevice`. The constructor sets the shared log, quality and `GL` state
 * first and loads last, so the scene is built under known settings. `Step` then advances it, and
 * the static helpers make the cameras, boxes and mirrors to put in it.
 */
using System.Numerics;
using Engine;
using Game;

namespace Game.Tests.Effects;

/// <summary>A small scene built by the real loop, with each frame planned as the window plans it.</summary>
internal sealed class ReflectionFixture
{
    public readonly Runtime rt;
    public readonly RenderPlanner planner = new();
    public readonly RecordingDevice device = new();
    public RenderFrame? frame;

    public ReflectionFixture(Action build)
    {
        Log.Enabled = true;
        Log.ToConsole = false;
        var b = new BuildList();
        b.Add("Reflections", build);
        rt = new Runtime(b);
        rt.App.screenWidth = 1280;
        rt.App.screenHeight = 720;
        rt.MakeCurrent();
        // These two are static and outlive a fixture, so they are set again here in case an
        // earlier test changed them.
        QualitySettings.pixelLightCount = 4;
        GL.invertCulling = false;
        rt.LoadNow(0);
    }

    /// <summary>Runs frames: the frame, then its plan handed to the device.</summary>
    public RenderFrame Step(int frames = 1)
    {
        // With `frames` at 0 nothing runs, and the result is the frame of the previous call, or
        // null if there was none.
        for (int i = 0; i < frames; i++)
        {
            rt.Frame(1f / 60f);
            frame = planner.Plan(rt);
            device.Draw(frame);
        }
        return frame!;
    }

    public static Camera Camera(string name, Vector3 at, Vector3 lookAt, string tag = "MainCamera")
    {
        var o = new SceneObject(name) { tag = tag };
        var c = o.AddComponent<Camera>();
        o.transform.position = at;
        o.transform.LookAt(lookAt);
        return c;
    }

    public static MeshRenderer Box(string name, Vector3 at, Material? material = null)
    {
        var o = new SceneObject(name);
        o.transform.position = at;
        var r = o.AddComponent<MeshRenderer>();
        r.mesh = Primitives.Box;
        // Without a material given, each box gets a new one of its own, so changing it leaves the
        // other boxes alone.
        r.material = material ?? new Material(name, Color.red);
        return r;
    }

    public static PlanarRealtimeReflection Mirror(Vector3 at, Vector3? scale = null, Quaternion? rotation = null)
    {
        var o = new SceneObject("Mirror");
        o.transform.position = at;
        if (scale is { } s) o.transform.localScale = s;
        if (rotation is { } q) o.transform.rotation = q;
        var r = o.AddComponent<MeshRenderer>();
        r.mesh = Primitives.MakePlane(4f, 4f, 1);
        r.material = new Material("mirror", Color.white) { shader = ShaderKind.PlanarReflective };
        // The reflection component goes on last, when the mesh and the reflective material are
        // already in place.
        return o.AddComponent<PlanarRealtimeReflection>();
    }
}
