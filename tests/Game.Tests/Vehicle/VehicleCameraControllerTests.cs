/*
 * Checks how VehicleCameraController picks its camera mode and target, and what it hands on to the
 * modes. Most tests build a CameraRig, whose setUp and targetSetUp callbacks prepare the
 * controller and the target, then advance it with Frames, Tap or Mouse and read the controller or
 * the camera. Changes to settings and targets take effect in the frames that follow, so a frame is
 * run before they are judged. The last two tests need no camera and build a bare Runtime to look
 * at VehicleViewConfig alone. The car list, Prefs and the time scale are shared static state.
 */
using System.Numerics;
using Drivon;
using Engine;
using Xunit;
using static Game.Tests.Shell.ShellFixture;

namespace Game.Tests.Vehicle;

/// <summary>The camera rig's modes: cycling, hot keys, the chosen car, view settings and the centre of mass.</summary>
[Collection("engine")]
public sealed class VehicleCameraControllerTests
{
    [Fact]
    public void C_five_times_from_the_chase_view_passes_every_mode_and_comes_back()
    {
        var r = new CameraRig();
        r.Frames(2);
        Assert.Equal(CameraModeType.SmoothFollow, r.ctl.mode);
        var seen = new List<CameraModeType>();
        // There are five modes, so five taps make one full round; recording each stop shows that
        // none is skipped or visited twice.
        for (int i = 0; i < 5; i++)
        {
            r.Tap(Key.C);
            seen.Add(r.ctl.mode);
        }
        Assert.Equal(new[] { CameraModeType.MouseOrbit, CameraModeType.LookAt, CameraModeType.Free, CameraModeType.AttachTo, CameraModeType.SmoothFollow }, seen);
        Assert.Equal(0, r.rt.ExceptionCount);
    }

    [Fact]
    public void The_camera_button_cycles_like_C_and_does_nothing_while_the_rig_is_off()
    {
        var r = new CameraRig();
        r.Frames(1);
        r.ctl.NextCameraMode();
        r.Frames(1);
        Assert.Equal(CameraModeType.MouseOrbit, r.ctl.mode);
        r.ctl.enabled = false;
        // The mode is read straight after the call, with no frame in between: a rig that is off
        // must ignore the button at once.
        r.ctl.NextCameraMode();
        Assert.Equal(CameraModeType.MouseOrbit, r.ctl.mode);
    }

    [Fact]
    public void A_hot_key_picks_its_mode_the_last_in_mode_order_wins_and_C_in_the_same_frame_only_cycles()
    {
        var r = new CameraRig(setUp: c =>
        {
            c.lookAt.hotKey = Key.L;
            c.free.hotKey = Key.F;
            c.attachTo.hotKey = Key.V;
        });
        r.Frames(1);
        r.Tap(Key.L);
        Assert.Equal(CameraModeType.LookAt, r.ctl.mode);
        // Free wins although V was named first. In the mode order AttachTo comes first and Free
        // last, which is also why the cycle steps from Free round to AttachTo.
        r.Tap(Key.V, Key.F);
        Assert.Equal(CameraModeType.Free, r.ctl.mode);
        // The rig stands in Free here, so C leads to AttachTo; had L been obeyed as well, the
        // result would be LookAt.
        r.Tap(Key.C, Key.L);
        Assert.Equal(CameraModeType.AttachTo, r.ctl.mode);
    }

    [Theory]
    [InlineData(-1, 0, true)]     // below 0: car 0, with a log line
    [InlineData(-7, 0, true)]
    [InlineData(0, 0, false)]
    [InlineData(2, 2, false)]
    [InlineData(3, -1, false)]    // past the list: the scene's own target stays
    public void The_rig_follows_the_car_stored_in_CarIndex(int stored, int expected, bool logged)
    {
        SceneObject[]? cars = null;
        // The list is a static delegate shared by all rigs, so the old one is kept and put back in
        // the finally block even when an assertion fails.
        var old = VehicleCameraController.carList;
        VehicleCameraController.carList = () => cars;
        try
        {
            using var log = new LogCapture();
            var r = new CameraRig(targetSetUp: _ =>
            {
                // The cars are created in the set-up callback, after the delegate was assigned; it
                // reads the variable when called and so still returns them.
                cars = new[] { new SceneObject("Car0"), new SceneObject("Car1"), new SceneObject("Car2") };
            });
            // Written after the rig is built but before its first frame, which is when the stored
            // index is looked up.
            Prefs.SetInt("CarIndex", stored);
            r.Frames(2);
            // An expected value of -1 stands for no car at all: the name must then still be that
            // of the rig's own target.
            Assert.Equal(expected < 0 ? "Target" : "Car" + expected, r.ctl.target!.name);
            Assert.Equal(logged, log.Has($"VehicleCameraController: \"CarIndex\" {stored} is no car; following car 0"));
            // Falling back to car 0 concerns only this rig; the stored number is left as it was.
            Assert.Equal(stored, Prefs.GetInt("CarIndex"));
            Assert.Equal(0, r.rt.ExceptionCount);
        }
        finally { VehicleCameraController.carList = old; }
    }

    [Fact]
    public void Without_a_car_list_the_rig_keeps_the_target_it_was_given()
    {
        var r = new CameraRig();
        r.Frames(3);
        Assert.Equal("Target", r.ctl.target!.name);
    }

    [Fact]
    public void A_target_with_view_settings_hands_them_to_the_modes()
    {
        var r = new CameraRig(targetSetUp: t =>
        {
            var eye = new SceneObject("Eye");
            eye.transform.SetParent(t, false);
            var v = t.gameObject.AddComponent<VehicleViewConfig>();
            // The settings get five different numbers, so a value handed to the wrong field shows
            // up. viewDistance feeds both the chase and the orbit mode, and viewMinHeight ends up
            // as the orbit's lowest vertical angle.
            v.driverView = eye.transform;
            v.viewDistance = 7f;
            v.viewHeight = 2f;
            v.viewDamping = 4.5f;
            v.viewMinDistance = 3f;
            v.viewMinHeight = 5f;
        });
        r.Frames(1);
        Assert.Equal(7f, r.ctl.smoothFollow.distance);
        Assert.Equal(2f, r.ctl.smoothFollow.height);
        Assert.Equal(4.5f, r.ctl.smoothFollow.rotationDamping);
        Assert.Equal(7f, r.ctl.mouseOrbit.distance);
        Assert.Equal(3f, r.ctl.mouseOrbit.minDistance);
        Assert.Equal(5f, r.ctl.mouseOrbit.minVerticalAngle);
        Assert.Equal("Eye", r.ctl.attachTo.attachTarget!.name);
    }

    [Fact]
    public void A_target_without_view_settings_keeps_the_modes_own_numbers()
    {
        var r = new CameraRig();
        r.Frames(2);
        // These are the modes' own defaults, against which the numbers from a view config in the
        // test above can be told apart.
        Assert.Equal(10f, r.ctl.smoothFollow.distance);
        Assert.Equal(5f, r.ctl.smoothFollow.height);
        Assert.Equal(3f, r.ctl.smoothFollow.rotationDamping);
        Assert.Equal(5f, r.ctl.mouseOrbit.minDistance);
        Assert.Equal(5f, r.ctl.lookAt.targetRadius);
    }

    [Fact]
    public void Only_a_new_target_is_set_up_again()
    {
        SceneObject? other = null;
        var r = new CameraRig(targetSetUp: t =>
        {
            t.gameObject.AddComponent<VehicleViewConfig>().viewDistance = 7f;
            other = new SceneObject("Other");
        });
        r.Frames(2);
        Assert.Equal(7f, r.ctl.smoothFollow.distance);
        // The 12 is a marker: set-up would overwrite it with 7, so as long as it survives no
        // set-up from this config has run.
        r.ctl.smoothFollow.distance = 12f;
        r.ctl.target = r.target;          // the same transform again: no set-up
        r.Frames(2);
        Assert.Equal(12f, r.ctl.smoothFollow.distance);
        r.ctl.target = other!.transform;  // a target without view settings keeps the numbers in use
        r.Frames(2);
        Assert.Equal(12f, r.ctl.smoothFollow.distance);
        r.ctl.target = r.target;          // back to the car: its settings again
        r.Frames(2);
        Assert.Equal(7f, r.ctl.smoothFollow.distance);
    }

    [Fact]
    public void A_look_at_point_replaces_the_target_and_without_a_rigid_body_gives_no_offset()
    {
        var r = new CameraRig(targetSetUp: t =>
        {
            var rb = t.gameObject.AddComponent<RigidBody>();
            // Kinematic, so gravity does not move the target while the frames run.
            rb.isKinematic = true;
            rb.centerOfMass = new Vector3(0f, 0.5f, 1f);
            var p = new SceneObject("LookPoint");
            p.transform.SetParent(t, false);
            p.transform.localPosition = new Vector3(0f, 1f, 0f);
            t.gameObject.AddComponent<VehicleViewConfig>().lookAtPoint = p.transform;
        });
        r.Frames(2);
        Assert.Equal("LookPoint", r.ctl.target!.name);
        // The offset is taken from the target now in use. The look-at point has no rigid body, so
        // the parent's centre of mass of (0, 0.5, 1) must not leak through.
        Assert.Equal(Vector3.Zero, r.ctl.TargetOffset);
    }

    [Fact]
    public void The_centre_of_mass_offset_turns_with_the_target()
    {
        var r = new CameraRig(targetSetUp: t =>
        {
            // A quarter turn about the vertical carries the local z axis onto world x, so the
            // centre of mass (0, 0.5, 1) becomes (1, 0.5, 0). An offset left in local space would
            // fail on both X and Z.
            t.rotation = Rot.Euler(0f, 90f, 0f);
            var rb = t.gameObject.AddComponent<RigidBody>();
            rb.isKinematic = true;
            rb.centerOfMass = new Vector3(0f, 0.5f, 1f);
        });
        r.Frames(2);
        var off = r.ctl.TargetOffset;
        Assert.Equal(1f, off.X, 3);
        Assert.Equal(0.5f, off.Y, 3);
        Assert.Equal(0f, off.Z, 3);
        r.ctl.followCenterOfMass = false;
        r.ctl.target = null;
        // The frame is needed for the rig to notice the changes; the offset of the earlier target
        // must not linger.
        r.Frames(1);
        Assert.Equal(Vector3.Zero, r.ctl.TargetOffset);
    }

    [Fact]
    public void The_attached_mode_rides_at_the_driver_view_or_on_the_target_without_one()
    {
        var r = new CameraRig(CameraModeType.AttachTo, targetSetUp: t =>
        {
            // Target and eye both get a position off the origin and the target a turn, so a camera
            // that ignores the parent's transform cannot land in the right place by chance.
            t.SetPositionAndRotation(new Vector3(3f, 0f, 4f), Rot.Euler(0f, 30f, 0f));
            var eye = new SceneObject("Eye");
            eye.transform.SetParent(t, false);
            eye.transform.localPosition = new Vector3(-0.3f, 1.2f, 0.1f);
            t.gameObject.AddComponent<VehicleViewConfig>().driverView = eye.transform;
        });
        r.Frames(2);
        var eyeT = SceneObject.Find("Eye")!.transform;
        Assert.True(Vector3.Distance(eyeT.position, r.camera.position) < 1e-4f);
        // The dot product of two unit quaternions is 1 when they are equal, so this bound allows
        // rounding only.
        Assert.True(Quaternion.Dot(eyeT.rotation, r.camera.rotation) > 0.99999f);
        // Clearing the attach point while the mode is active must move the camera onto the target
        // itself by the next frame.
        r.ctl.attachTo.attachTarget = null;
        r.Frames(1);
        Assert.True(Vector3.Distance(r.target.position, r.camera.position) < 1e-4f);
    }

    [Fact]
    public void Leaving_the_look_at_and_free_modes_puts_the_lens_back()
    {
        var r = new CameraRig(CameraModeType.LookAt, setUp: c =>
        {
            c.lookAt.autoFov = true;
            c.lookAt.adjustNearPlane = true;
            c.free.adjustNearPlane = true;
        });
        r.Frames(120);
        // The lens has to differ from its starting values of 55 and 0.3 first; otherwise the
        // restoring checked at the end would prove nothing.
        Assert.NotEqual(55f, r.cam.fieldOfView, 1);
        Assert.NotEqual(0.3f, r.cam.nearClipPlane, 2);
        r.Tap(Key.C);   // to the free mode: the look-at mode's lens is put back first
        Assert.Equal(CameraModeType.Free, r.ctl.mode);
        // The free mode changes the lens in its turn, through the third mouse value, so that
        // leaving it has something to undo.
        for (int i = 0; i < 30; i++) r.Mouse(0f, 0f, 5f);
        Assert.NotEqual(55f, r.cam.fieldOfView, 1);
        r.Tap(Key.C);
        Assert.Equal(55f, r.cam.fieldOfView, 4);
        Assert.Equal(0.3f, r.cam.nearClipPlane, 4);
    }

    [Fact]
    public void The_cameras_run_on_real_time_while_the_game_is_paused()
    {
        // The camera starts at the target's low height while the chase mode wants to be 5 above
        // it, so it has to climb, and a standstill would be visible.
        var r = new CameraRig(cameraPosition: new Vector3(0f, 0f, -8f));
        r.Frames(1);
        Time.timeScale = 0f;
        float y0 = r.camera.position.Y;
        r.Frames(30);
        Assert.True(r.camera.position.Y > y0 + 0.5f, $"the chase camera stood still while paused: {y0} -> {r.camera.position.Y}");
        // Scaled time is zero here, so the same camera must now stay where it is; this shows that
        // the climb before came from real time.
        r.ctl.useUnscaledTime = false;
        float y1 = r.camera.position.Y;
        r.Frames(30);
        Assert.Equal(y1, r.camera.position.Y, 5);
    }

    [Fact]
    public void A_view_config_measures_the_visible_car()
    {
        var rt = new Runtime(new BuildList().Add("s", () => { }));
        rt.LoadNow(0);
        var root = new SceneObject("Car");
        // The car is assembled while inactive, so the config first wakes when the body and the
        // hidden part are in place and there is something to measure.
        root.SetActive(false);
        var body = new SceneObject("Body");
        body.transform.SetParent(root.transform, false);
        body.AddComponent<MeshRenderer>().mesh = Primitives.MakeBox(new Vector3(2f, 1f, 4f));
        body.transform.localPosition = new Vector3(0f, 0.5f, 0f);
        var hidden = new SceneObject("Hidden");
        hidden.transform.SetParent(root.transform, false);
        hidden.AddComponent<MeshRenderer>().mesh = Primitives.MakeBox(new Vector3(30f, 30f, 30f));
        // An inactive part of 30 units on each side would swamp the measure if it were counted.
        hidden.SetActive(false);
        var config = root.AddComponent<VehicleViewConfig>();
        root.SetActive(true);
        // The diameter is the mean of the three box sides: (2 + 1 + 4) / 3, about 2.33.
        Assert.Equal((2f + 1f + 4f) / 3f, config.targetDiameter, 3);
    }

    [Fact]
    public void The_catalogue_cars_carry_view_settings_with_the_driver_view()
    {
        var rt = new Runtime(new BuildList().Add("s", () => { }));
        rt.LoadNow(0);
        var car = Game.CarBuilder.BuildVehicle(Game.CarCatalogue.All[0], "Car0");
        var config = car.GetComponent<VehicleViewConfig>()!;
        // The driver view is expected as the first child of the car's first child, so a change in
        // the order in which the builder adds children breaks this.
        Assert.Same(car.transform.GetChild(0).GetChild(0), config.driverView);
        Assert.Equal("CarView", config.driverView!.name);
        Assert.NotNull(config.driverView.gameObject.GetComponent<Game.RRMouseLook>());
        // The measured size depends on the car's meshes, so only a plausible range is asked for;
        // zero from a car with nothing measured would fail.
        Assert.InRange(config.targetDiameter, 1f, 4f);
    }
}
