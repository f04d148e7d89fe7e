using System.Numerics;
using Drivon;
using Engine;

namespace Game.Tests.Vehicle;

/// <summary>
/// A fresh engine with a camera rig (camera and <see cref="VehicleCameraController"/>) and a plain
/// target object, stepped through the real frame loop; the pointer and the wheel go through the same
/// raw input the window writes ("Mouse X"/"Mouse Y" are 0.1 per pixel moved, "Mouse ScrollWheel" 0.1
/// per wheel step).
/// </summary>
internal sealed class CameraRig
{
    public readonly Runtime rt;
    public readonly ScriptedInput input = new();
    public VehicleCameraController ctl = null!;
    public Camera cam = null!;
    public Transform target = null!;

    public CameraRig(CameraModeType mode = CameraModeType.SmoothFollow, Vector3? cameraPosition = null, Quaternion? cameraRotation = null,
        Action<Transform>? targetSetUp = null, Action<VehicleCameraController>? setUp = null)
    {
        Log.ToConsole = false;
        Log.Enabled = true;
        rt = new Runtime(new BuildList().Add("cameras", () =>
        {
            var t = new SceneObject("Target");
            target = t.transform;
            targetSetUp?.Invoke(target);
            var rig = new SceneObject("Main Camera") { tag = "MainCamera" };
            rig.transform.SetPositionAndRotation(cameraPosition ?? new Vector3(0f, 3f, -8f), cameraRotation ?? Quaternion.Identity);
            cam = rig.AddComponent<Camera>();
            cam.fieldOfView = 55f;
            ctl = rig.AddComponent<VehicleCameraController>();
            ctl.mode = mode;
            ctl.target = target;
            setUp?.Invoke(ctl);
        }));
        rt.App.screenWidth = 1280;
        rt.App.screenHeight = 720;
        rt.Input.source = input;
        rt.LoadNow(0);
    }

    public Transform camera => cam.transform;

    public void Frames(int n, float dt = 1f / 60f)
    {
        for (int i = 0; i < n; i++) rt.Frame(dt);
    }

    /// <summary>One frame with the pointer moved by (dx, dy) pixels (y up) and the wheel turned by <paramref name="scroll"/>.</summary>
    public void Mouse(float dx, float dy, float scroll = 0f, float dt = 1f / 60f)
    {
        var r = input.current;
        r.mousePosition += new Vector2(dx, dy);
        r.scroll = scroll;
        input.Enqueue(r);
        r.scroll = 0f;
        input.current = r;
        rt.Frame(dt);
    }

    /// <summary>Presses and releases keys over two frames (pressed in the first).</summary>
    public void Tap(params Key[] keys)
    {
        var r = input.current;
        foreach (var k in keys) r.SetKey(k, true);
        input.Enqueue(r);
        rt.Frame(1f / 60f);
        foreach (var k in keys) r.SetKey(k, false);
        input.Enqueue(r);
        input.current = r;
        rt.Frame(1f / 60f);
    }

    /// <summary>An angle from 0..360 as -180..180.</summary>
    public static float Signed(float a) => a > 180f ? a - 360f : a;
}
