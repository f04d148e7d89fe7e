/*
 * Checks where the vehicle camera ends up in the loaded VehicleLab scene, in open space and with a
 * wall behind the car. The nested Lab class loads the scene with a scripted input, finds the lab
 * and the camera controller, and can respawn the car at a chosen place and yaw. Tests then set a
 * mode or press a control, let enough frames pass for the camera to settle, and compare its
 * transform with the car's.
 */
using System.Numerics;
using Drivon;
using Engine;
using Game;
using Xunit;
using Xunit.Abstractions;
using Game.Tests.Shell;
using static Game.Tests.Shell.ShellFixture;

namespace Game.Tests.Vehicle;

/// <summary>
/// The vehicle camera in the test track: a real car with its colliders, view settings and driver view,
/// walls to pull the camera in, C and the camera button.
/// </summary>
[Collection("engine")]
public sealed class VehicleLabCameraTests
{
    private readonly ITestOutputHelper _out;
    public VehicleLabCameraTests(ITestOutputHelper output) => _out = output;

    private sealed class Lab
    {
        public readonly Runtime rt;
        public readonly ScriptedInput input = new();
        public readonly VehicleLab lab;
        public readonly VehicleCameraController ctl;

        /// <summary>
        /// Without a spawn point the car stays where the scene puts it. With one, the lab's spawn
        /// fields are set first and Spawn(0) is called to make them count, and then 30 frames let
        /// the new car settle.
        /// </summary>
        public Lab(Vector3? spawn = null, float yaw = 0f)
        {
            var build = GameBuild.Create();
            rt = NewRuntime(build);
            rt.Input.source = input;
            rt.LoadNow(build.IndexOf("VehicleLab"));
            Frames(rt, 2);
            lab = EngineObject.FindObjectOfType<VehicleLab>()!;
            ctl = EngineObject.FindObjectOfType<VehicleCameraController>()!;
            if (spawn != null)
            {
                lab.spawnPosition = spawn.Value;
                lab.spawnYaw = yaw;
                lab.Spawn(0);
            }
            Frames(rt, 30);
        }

        /// <summary>
        /// Looked up on each use, because a respawn gives the lab another car and a stored
        /// transform would belong to the old one.
        /// </summary>
        public Transform car => lab.car!.transform;
        public Transform cam => ctl.transform;
    }

    [Fact]
    public void The_lab_starts_in_the_chase_view_behind_the_car()
    {
        var l = new Lab();
        Frames(l.rt, 240);
        Assert.Equal(CameraModeType.SmoothFollow, l.ctl.mode);
        Assert.Same(l.car, l.ctl.target);
        var back = l.cam.position - l.car.position;
        // The dot product with the car's forward axis is negative behind it, so the camera must be
        // more than 8 m back, whatever its height.
        Assert.True(Vector3.Dot(back, l.car.forward) < -8f, $"camera at {l.cam.position}, car at {l.car.position}");
        Assert.Equal(0, l.rt.ExceptionCount);
    }

    [Fact]
    public void C_and_the_camera_button_cycle_the_modes_and_the_hud_names_them()
    {
        var l = new Lab();
        var hud = SceneObject.Find("Speed")!.GetComponent<Text>()!;
        Assert.EndsWith("chase", hud.text);
        l.input.KeyDown(Key.C);
        Frames(l.rt, 1);
        l.input.KeyUp(Key.C);
        Frames(l.rt, 2);
        Assert.Equal(CameraModeType.MouseOrbit, l.ctl.mode);
        Assert.EndsWith("orbit", hud.text);
        // The tap goes through the button's place on the screen, so the pointer path is tested as
        // well; it must move on from orbit to look-at, as another press of C would.
        new Tapper(l.rt, l.input).Tap(SceneObject.Find("CameraButton")!.GetComponent<RectTransform>()!);
        Frames(l.rt, 2);
        Assert.Equal(CameraModeType.LookAt, l.ctl.mode);
        Assert.EndsWith("look-at", hud.text);
        Assert.Equal(0, l.rt.ExceptionCount);
    }

    [Fact]
    public void The_driver_view_rides_at_CarView_and_looks_round_with_the_mouse()
    {
        var l = new Lab();
        var view = l.car.Find("MiniCar/CarView")!;
        // The CarView object is active only while the driver's view is in use, so its active flag
        // shows whether it listens to the mouse.
        Assert.False(view.gameObject.activeSelf);
        l.ctl.mode = CameraModeType.AttachTo;
        Frames(l.rt, 3);
        Assert.True(view.gameObject.activeSelf, "the driver's view is not looking round");
        Assert.True(Vector3.Distance(view.position, l.cam.position) < 1e-3f);
        float yaw0 = l.cam.eulerAngles.Y;
        var r = l.input.current;
        r.mousePosition += new Vector2(20f, 0f);   // 2 on "Mouse X": 30° to the right
        l.input.Enqueue(r);
        l.input.current = r;
        Frames(l.rt, 2);
        // DeltaAngle keeps the sign and copes with the wrap at 360: from 350 to 20 it gives 30,
        // not -330. Precision 0 compares whole degrees.
        Assert.Equal(30f, Mathx.DeltaAngle(yaw0, l.cam.eulerAngles.Y), 0);
        // back in the chase view the eye stops following the pointer
        l.ctl.mode = CameraModeType.SmoothFollow;
        Frames(l.rt, 2);
        Assert.False(view.gameObject.activeSelf);
        Assert.Equal(0, l.rt.ExceptionCount);
    }

    [Fact]
    public void A_wall_behind_the_car_pulls_the_chase_camera_in_front_of_it()
    {
        // the car 5 m in front of the wall (z 49.7..50.3), facing away from it: the chase camera wants to be 10 m behind
        var l = new Lab(new Vector3(0f, 0.05f, 45f), 180f);
        // A low camera keeps the line from the car to the camera nearly level, so the wall cuts
        // across it.
        l.ctl.smoothFollow.height = 0.6f;
        Frames(l.rt, 300);
        var c = l.cam.position;
        _out.WriteLine($"chase camera at {c}, car at {l.car.position}");
        // With the car at z 45 and no wall, the camera would stand near z 55. It has to stop
        // before the wall's near face at 49.7, yet stay more than 2.5 m behind the car.
        Assert.True(c.Z < 49.7f, $"the camera went through the wall: z {c.Z}");
        Assert.True(c.Z > 47.5f, $"the camera stopped short of the wall: z {c.Z}");
        Assert.True(MathF.Abs(c.X) < 0.1f);
    }

    [Fact]
    public void A_wall_behind_the_car_pulls_the_orbit_camera_in()
    {
        var l = new Lab(new Vector3(0f, 0.05f, 45f), 180f);
        // the orbit takes its angles from the rig when the rig is switched on: aim it at the car across the wall
        l.ctl.enabled = false;
        // A yaw of 180 looks towards -Z, which puts the orbiting camera on the +Z side of the car,
        // where the wall is.
        l.cam.rotation = Rot.Euler(0f, 180f, 0f);
        l.ctl.mode = CameraModeType.MouseOrbit;
        // Switched on only after rotation and mode are set, since this is the moment when the
        // orbit takes over its angles.
        l.ctl.enabled = true;
        Frames(l.rt, 300);
        var c = l.cam.position;
        _out.WriteLine($"orbit camera at {c}");
        Assert.True(c.Z < 49.7f, $"the camera went through the wall: z {c.Z}");
        Assert.True(c.Z > 47.5f, $"the camera stopped short of the wall: z {c.Z}");
    }

    [Theory]
    [InlineData(0.1f)]     // nearer than the camera's near plane (0.3 m)
    [InlineData(0f)]
    [InlineData(0.29f)]
    public void A_chase_camera_wanted_inside_the_near_plane_stays_on_its_own_side(float distance)
    {
        var l = new Lab();
        // Together with the zero height, a distance of 0 asks for a camera exactly at the followed
        // point, where the direction between the two has no length.
        l.ctl.smoothFollow.distance = distance;
        l.ctl.smoothFollow.height = 0f;
        Frames(l.rt, 300);
        var p = l.car.position + l.ctl.TargetOffset;
        // Signed distance along the car's forward axis, measured from the followed point and not
        // from the car's origin: negative is behind, zero is at the point, positive means the
        // camera has come out in front.
        float ahead = Vector3.Dot(l.cam.position - p, l.car.forward);
        _out.WriteLine($"distance {distance}: camera {ahead:0.000} m ahead of the followed point");
        Assert.True(ahead <= 1e-3f, $"the camera is {ahead} m in front of the car");
        Assert.True(float.IsFinite(l.cam.position.X));
    }
}
