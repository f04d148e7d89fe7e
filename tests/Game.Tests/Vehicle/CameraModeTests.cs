using System.Numerics;
using Drivon;
using Engine;
using Xunit;
using Xunit.Abstractions;

namespace Game.Tests.Vehicle;

/// <summary>The numbers of the five camera modes, run through the controller on the real frame loop.</summary>
[Collection("engine")]
public sealed class CameraModeTests
{
    private readonly ITestOutputHelper _out;
    public CameraModeTests(ITestOutputHelper output) => _out = output;

    // ---------------------------------------------------------------- chase

    [Theory]
    [InlineData(false, 0f, 10f, 5f)]     // the mode's own distance and height
    [InlineData(false, 90f, 10f, 5f)]
    [InlineData(true, 0f, 10f, 3.5f)]    // a car's view settings: 10 m back, 3.5 m up
    [InlineData(true, 225f, 10f, 3.5f)]
    public void The_chase_camera_settles_behind_a_standing_car(bool viewConfig, float heading, float distance, float height)
    {
        var r = new CameraRig(targetSetUp: t =>
        {
            t.SetPositionAndRotation(new Vector3(4f, 1f, -2f), Rot.Euler(0f, heading, 0f));
            if (viewConfig) t.gameObject.AddComponent<VehicleViewConfig>();
        });
        // the camera starts behind the car's heading, so the angle it keeps is that heading
        var back = -Vector3.Transform(Vec3.Forward, Rot.Euler(0f, heading, 0f));
        r.camera.position = r.target.position + back * 6f + Vec3.Up * 2f;
        r.camera.LookAt(r.target.position);
        r.ctl.ResetCamera();
        r.Frames(600);
        var c = r.camera.position;
        var p = r.target.position;
        float flat = new Vector2(c.X - p.X, c.Z - p.Z).Length();
        Assert.Equal(distance, flat, 2);
        Assert.Equal(p.Y + height, c.Y, 2);
        Assert.True(Vector3.Dot(c - p, back) > 0f, "not behind the car");
        // it looks at the car raised by half the height
        var look = p + Vec3.Up * (height * 0.5f);
        Assert.True(Vector3.Dot(r.camera.forward, Vector3.Normalize(look - c)) > 0.99999f);
    }

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(1f / 30f)]
    [InlineData(0.1f)]
    [InlineData(0.6f)]      // the fraction is limited to 1: the camera lands at once
    public void The_chase_height_and_angle_ease_by_their_damping_times_the_frame_time(float dt)
    {
        var r = new CameraRig(cameraPosition: new Vector3(0f, 0f, -10f), targetSetUp: t => t.rotation = Rot.Euler(0f, 0f, 0f));
        r.Frames(1, 0f);   // the set-up frame: no time passes
        r.ctl.smoothFollow.followVelocity = false;
        r.target.rotation = Rot.Euler(0f, 40f, 0f);
        float y0 = r.camera.position.Y;
        r.Frames(1, dt);
        float heightK = MathF.Min(1f, 2f * dt), angleK = MathF.Min(1f, 3f * dt);
        Assert.Equal(y0 + (5f - y0) * heightK, r.camera.position.Y, 4);
        Assert.Equal(40f * angleK, r.ctl.smoothFollow.rotationAngle, 3);
    }

    [Fact]
    public void The_chase_angle_takes_the_short_way_across_north()
    {
        var r = new CameraRig(cameraRotation: Rot.Euler(0f, 350f, 0f), targetSetUp: t => t.rotation = Rot.Euler(0f, 10f, 0f));
        r.Frames(1, 0f);
        r.ctl.smoothFollow.followVelocity = false;
        r.Frames(1, 0.1f);
        // 20° forward by the fraction 0.3, not 340° back
        Assert.Equal(356f, r.ctl.smoothFollow.rotationAngle, 3);
    }

    [Theory]
    [InlineData(5f, false, 90f)]       // driving along +x: the camera swings behind, to 90°
    [InlineData(-5f, false, -90f)]     // reversing fast: the travel direction points back, the camera goes round to the front
    [InlineData(-5f, true, 90f)]       // looking behind: the opposite
    public void The_chase_camera_turns_with_the_direction_of_travel(float speed, bool lookBehind, float expected)
    {
        var r = new CameraRig(cameraPosition: new Vector3(0f, 3f, -8f), targetSetUp: t => t.rotation = Rot.Euler(0f, 90f, 0f));
        r.ctl.smoothFollow.lookBehind = lookBehind;
        r.Frames(1);
        for (int i = 0; i < 600; i++)
        {
            r.target.position += new Vector3(speed / 60f, 0f, 0f);
            r.Frames(1);
        }
        Assert.Equal(0f, Mathx.DeltaAngle(expected, r.ctl.smoothFollow.rotationAngle), 1);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-0.9f)]     // creeping backwards below 1 m/s
    [InlineData(0.9f)]
    public void A_car_slower_than_1_m_s_leaves_the_chase_angle_alone(float speed)
    {
        var r = new CameraRig(cameraRotation: Rot.Euler(0f, 20f, 0f), targetSetUp: t => t.rotation = Rot.Euler(0f, 20f, 0f));
        r.Frames(1);
        float a0 = r.ctl.smoothFollow.rotationAngle;
        r.target.rotation = Rot.Euler(0f, 100f, 0f);   // turned on the spot
        for (int i = 0; i < 300; i++)
        {
            r.target.position += new Vector3(speed / 60f, 0f, 0f);
            r.Frames(1);
        }
        Assert.Equal(a0, r.ctl.smoothFollow.rotationAngle, 2);
    }

    [Fact]
    public void A_car_moved_in_a_frame_without_time_leaves_the_chase_camera_sound()
    {
        // the game paused on scaled time, and the car put back (a respawn) while it is: the velocity
        // step must not divide by the zero frame time
        var r = new CameraRig(setUp: c => c.useUnscaledTime = false);
        r.Frames(10);
        Time.timeScale = 0f;
        r.target.position += new Vector3(3f, 0f, 5f);
        r.Frames(3);
        Time.timeScale = 1f;
        r.Frames(60);
        var c = r.camera.position;
        var v = r.ctl.smoothFollow.smoothVelocity;
        _out.WriteLine($"camera {c}, smoothed velocity {v}");
        Assert.True(float.IsFinite(c.X) && float.IsFinite(c.Y) && float.IsFinite(c.Z), $"camera at {c}");
        Assert.True(float.IsFinite(v.X) && float.IsFinite(v.Z), $"smoothed velocity {v}");
        Assert.True(float.IsFinite(r.ctl.smoothFollow.rotationAngle));
    }

    // ---------------------------------------------------------------- orbit

    [Theory]
    [InlineData(false, 80f)]
    [InlineData(true, 80f)]
    public void Orbit_pitch_input_stops_at_the_highest_angle(bool viewConfig, float max)
    {
        var r = new CameraRig(CameraModeType.MouseOrbit, targetSetUp: t => { if (viewConfig) t.gameObject.AddComponent<VehicleViewConfig>(); });
        r.Frames(1);
        for (int i = 0; i < 40; i++) r.Mouse(0f, -20f);   // each: -2 on "Mouse Y", +5° of pitch
        Assert.Equal(max, r.ctl.mouseOrbit.orbitY, 3);
        // and back at once: no overshoot is stored
        r.Mouse(0f, 20f);
        Assert.Equal(max - 5f, r.ctl.mouseOrbit.orbitY, 3);
        r.Frames(300);
        Assert.Equal(max - 5f, CameraRig.Signed(r.camera.eulerAngles.X), 1);
    }

    [Theory]
    [InlineData(false, 5f, -20f)]
    [InlineData(true, 3.8f, 0f)]     // a car's view settings: 3.8 m, and no lower than level
    public void Orbit_zoom_and_low_pitch_stop_at_the_limits(bool viewConfig, float minDistance, float minPitch)
    {
        var r = new CameraRig(CameraModeType.MouseOrbit, targetSetUp: t => { if (viewConfig) t.gameObject.AddComponent<VehicleViewConfig>(); });
        r.Frames(1);
        for (int i = 0; i < 20; i++) r.Mouse(0f, 40f, 10f);
        Assert.Equal(minDistance, r.ctl.mouseOrbit.distance, 4);
        Assert.Equal(minPitch, r.ctl.mouseOrbit.orbitY, 4);
        for (int i = 0; i < 40; i++) r.Mouse(0f, 0f, -10f);
        Assert.Equal(50f, r.ctl.mouseOrbit.distance, 4);
    }

    [Fact]
    public void Orbit_distance_eases_64_percent_of_a_zoom_step_in_15_frames()
    {
        var r = new CameraRig(CameraModeType.MouseOrbit);
        r.Frames(300);
        Assert.Equal(10f, r.ctl.mouseOrbit.orbitDistance, 3);
        r.Mouse(0f, 0f, 5f);     // 0.5 on the wheel axis: the wanted distance 10 -> 5
        r.Frames(14);
        float done = (10f - r.ctl.mouseOrbit.orbitDistance) / 5f;
        _out.WriteLine($"after 15 frames: {done:P1} of the zoom step");
        Assert.Equal(1f - MathF.Pow(1f - 4f / 60f, 15f), done, 4);
        Assert.InRange(done, 0.63f, 0.66f);
        // the camera stands at the used distance from the car
        Assert.Equal(r.ctl.mouseOrbit.orbitDistance, Vector3.Distance(r.camera.position, r.target.position), 3);
    }

    [Fact]
    public void Orbit_yaw_follows_the_horizontal_axis_per_frame()
    {
        var r = new CameraRig(CameraModeType.MouseOrbit);
        r.Frames(1);
        float x0 = r.ctl.mouseOrbit.orbitX;
        r.Mouse(30f, 0f, 0f, 1f / 120f);
        r.Mouse(30f, 0f, 0f, 1f / 20f);
        Assert.Equal(x0 + 2f * 3f * 5f, r.ctl.mouseOrbit.orbitX, 3);   // 3 on "Mouse X" x 5° each, whatever the frame time
    }

    [Theory]
    [InlineData(-10f, -10f)]    // pitched up 10°: stays at -10 (not read as 350 and limited to 80)
    [InlineData(10f, 10f)]
    [InlineData(-45f, -20f)]    // steeper than the lowest orbit angle: limited to it
    public void An_orbit_rig_keeps_the_pitch_it_starts_with(float startPitch, float expected)
    {
        var r = new CameraRig(CameraModeType.MouseOrbit, cameraRotation: Rot.Euler(startPitch, 0f, 0f));
        r.Frames(1);
        Assert.Equal(expected, r.ctl.mouseOrbit.orbitY, 3);
        r.Frames(300);
        Assert.Equal(expected, CameraRig.Signed(r.camera.eulerAngles.X), 1);
    }

    // ---------------------------------------------------------------- look-at

    [Theory]
    [InlineData(5f, 20f, 14.036f)]    // atan2(5, 20)
    [InlineData(5f, 100f, 10f)]       // narrower than the smallest: limited
    [InlineData(20f, 20f, 45f)]
    [InlineData(50f, 20f, 60f)]       // wider than the largest: limited
    public void Look_at_sizes_the_field_of_view_to_the_car(float radius, float distance, float expected)
    {
        var r = new CameraRig(CameraModeType.LookAt, cameraPosition: new Vector3(0f, 0f, -distance), setUp: c =>
        {
            c.lookAt.autoFov = true;
            c.lookAt.targetRadius = radius;
        });
        r.Frames(1);
        Assert.Equal(expected, r.ctl.lookAt.wantedFov, 2);
        float first = r.cam.fieldOfView;
        Assert.True(MathF.Abs(first - expected) > 0.5f || MathF.Abs(55f - expected) < 0.5f, "reached at once, not gradually");
        r.Frames(300);
        Assert.Equal(expected, r.cam.fieldOfView, 2);
    }

    [Fact]
    public void Look_at_without_damping_turns_to_the_car_in_the_same_frame()
    {
        var r = new CameraRig(CameraModeType.LookAt, cameraPosition: new Vector3(10f, 2f, 0f), setUp: c => c.lookAt.damping = 0f);
        r.Frames(1);
        Assert.True(Vector3.Dot(r.camera.forward, Vector3.Normalize(r.target.position - r.camera.position)) > 0.99999f);
        r.target.position = new Vector3(0f, 0f, 10f);
        r.Frames(1);
        Assert.True(Vector3.Dot(r.camera.forward, Vector3.Normalize(r.target.position - r.camera.position)) > 0.99999f);
        Assert.Equal(new Vector3(10f, 2f, 0f), r.camera.position);   // it stays where it was entered
    }

    [Fact]
    public void Look_at_with_damping_turns_gradually()
    {
        var r = new CameraRig(CameraModeType.LookAt, cameraPosition: new Vector3(10f, 2f, 0f));
        r.Frames(1);
        float d1 = Vector3.Dot(r.camera.forward, Vector3.Normalize(r.target.position - r.camera.position));
        Assert.True(d1 < 0.999f, "turned at once");
        r.Frames(300);
        Assert.True(Vector3.Dot(r.camera.forward, Vector3.Normalize(r.target.position - r.camera.position)) > 0.99999f);
    }

    [Theory]
    [InlineData(60f, 0.3f)]     // at the widest: the camera's own near plane
    [InlineData(10f, 1.5f)]     // at the narrowest: 1.5 m
    [InlineData(35f, 0.9f)]
    public void Look_at_moves_the_near_plane_with_the_field_of_view(float fov, float near)
    {
        var r = new CameraRig(CameraModeType.LookAt, setUp: c =>
        {
            c.lookAt.adjustNearPlane = true;
            c.lookAt.fovDamping = 1000f;
        });
        r.cam.fieldOfView = fov;
        r.ctl.lookAt.EnableMode(r.camera, r.target, Vector3.Zero);
        r.Frames(1);
        Assert.Equal(fov, r.cam.fieldOfView, 3);
        Assert.Equal(near, r.cam.nearClipPlane, 3);
    }

    // ---------------------------------------------------------------- free

    [Theory]
    [InlineData(-10f)]      // pitched up 10°: stays (read as -350 and limited, it would look steeply down)
    [InlineData(10f)]
    [InlineData(-30f)]
    public void A_free_rig_keeps_the_pitch_it_starts_with(float startPitch)
    {
        var r = new CameraRig(CameraModeType.Free, cameraRotation: Rot.Euler(startPitch, 0f, 0f));
        r.Frames(300);
        Assert.Equal(-startPitch, r.ctl.free.vertical, 3);
        Assert.Equal(startPitch, CameraRig.Signed(r.camera.eulerAngles.X), 1);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void Free_pitch_and_field_of_view_stay_within_their_limits(float sign)
    {
        var r = new CameraRig(CameraModeType.Free);
        r.Frames(1);
        for (int i = 0; i < 60; i++) r.Mouse(10f, sign * 50f, sign * 10f);
        Assert.Equal(sign * 60f, r.ctl.free.vertical, 3);
        Assert.Equal(sign > 0 ? 10f : 60f, r.ctl.free.wantedFov, 3);
        r.Frames(300);
        Assert.Equal(-sign * 60f, CameraRig.Signed(r.camera.eulerAngles.X), 1);
        Assert.InRange(r.cam.fieldOfView, 10f, 60f);
        Assert.Equal(sign > 0 ? 10f : 60f, r.cam.fieldOfView, 1);
    }

    [Fact]
    public void Free_mode_ignores_the_car_and_moves_by_its_axes()
    {
        var r = new CameraRig(CameraModeType.Free, cameraPosition: new Vector3(0f, 3f, -8f), setUp: c =>
        {
            c.free.enableMovement = true;
            c.free.forwardAxis = "Vertical";
            c.free.movementDamping = 1000f;
        });
        r.Frames(1);
        var p0 = r.camera.position;
        r.target.position = new Vector3(50f, 0f, 0f);
        r.input.KeyDown(Key.W);
        r.Frames(120);
        r.input.KeyUp(Key.W);
        var moved = r.camera.position - p0;
        _out.WriteLine($"moved {moved}");
        Assert.True(moved.Z > 2f, $"moved {moved}");
        Assert.Equal(0f, moved.X, 3);
        Assert.Equal(0f, moved.Y, 3);
    }
}
