/*
 * Checks the motion of the showcase cameras and of both mouse-look components by running the real
 * frame loop and reading transforms afterwards. `Scene` wraps a build action in a runtime and
 * loads it; the menu and boot tests load the game's own scenes instead. The `Look` helper adds
 * scripted pointer input, and its `Mouse` method runs one frame per movement. Build actions hand
 * their objects out through captured locals, which are filled once the scene is loaded.
 */
using System.Numerics;
using Engine;
using Game;
using Xunit;
using Game.Tests.Shell;
using static Game.Tests.Shell.ShellFixture;

namespace Game.Tests.Effects;

/// <summary>The menu's turntable, the boot scene's circling camera and the mouse-look components, on the real frame loop.</summary>
[Collection("engine")]
public sealed class ShowcaseCameraTests
{
    private static Runtime Scene(Action build)
    {
        var rt = NewRuntime(new BuildList().Add("showcase", build));
        rt.LoadNow(0);
        return rt;
    }

    private static float Yaw(Transform t) => t.eulerAngles.Y;

    /// <summary>
    /// The turn is counted in frames, not seconds: 18 degrees over 60 frames is 0.3 a frame. The
    /// rows go from 1/120 s to 0.25 s, so a turn scaled by frame time would fail most of them.
    /// </summary>
    [Theory]
    [InlineData(1f / 120f)]
    [InlineData(1f / 60f)]
    [InlineData(1f / 20f)]
    [InlineData(0.25f)]
    public void The_menu_turntable_turns_18_degrees_in_60_frames_whatever_the_frame_time(float dt)
    {
        var build = GameBuild.Create();
        var rt = NewRuntime(build, new FakeAds());
        rt.LoadNow(build.IndexOf("MainMenu"));
        // One frame runs before the starting yaw is read, which keeps start-up work out of the
        // measured 60.
        Frames(rt, 1, dt);
        var table = SceneObject.Find("Turntable")!.transform;
        Assert.NotNull(table.gameObject.GetComponent<GRCamRotate>());
        float y0 = Yaw(table);
        Frames(rt, 60, dt);
        // `DeltaAngle` takes the difference across the wrap, so a turn from 350 to 8 degrees still
        // counts as 18.
        Assert.Equal(18f, Mathx.DeltaAngle(y0, Yaw(table)), 3);
        Assert.Equal(0, rt.ExceptionCount);
    }

    [Fact]
    public void The_turntable_turns_about_its_own_up_axis()
    {
        Transform? t = null;
        var rt = Scene(() =>
        {
            var o = new SceneObject("Tilted");
            o.transform.rotation = Rot.Euler(0f, 0f, 20f);
            o.AddComponent<GRCamRotate>();
            t = o.transform;
        });
        var up = t!.up;
        Frames(rt, 100);
        Assert.True(Vector3.Dot(up, t.up) > 0.99999f, "the axis moved");
        // 100 frames at 0.3 degrees make 30. The right vector is perpendicular to the turning
        // axis, so the angle between its old and new direction is the whole turn.
        Assert.Equal(30f, Vec3.Angle(Vector3.Transform(Vec3.Right, Rot.Euler(0f, 0f, 20f)), t.right), 2);
    }

    [Fact]
    public void The_boot_camera_circles_the_car_and_its_table_stands_still()
    {
        var build = GameBuild.Create();
        var rt = NewRuntime(build, new FakeAds());
        rt.LoadNow(build.IndexOf("loading"));
        Frames(rt, 2);
        var table = SceneObject.Find("Turntable")!.transform;
        var cam = Camera.main!.transform;
        var orbit = cam.gameObject.GetComponent<CamRotate>()!;
        var rot0 = table.rotation;
        float h0 = cam.position.Y;
        var seen = new List<float>();
        for (int i = 0; i < 8; i++)
        {
            Frames(rt, 24);   // 0.4 s
            var flat = new Vector2(cam.position.X - table.position.X, cam.position.Z - table.position.Z);
            // With x as the first argument, the angle runs from +z towards +x, the same way round
            // as the camera circles, so the steps come out positive.
            seen.Add(MathF.Atan2(flat.X, flat.Y) * Mathx.Rad2Deg);
            Assert.Equal(orbit.distance, flat.Length(), 2);
            Assert.Equal(h0, cam.position.Y, 3);
            // it looks at the car
            var toCar = Vector3.Normalize(orbit.target!.position - cam.position);
            Assert.True(Vector3.Dot(cam.forward, toCar) > 0.9999f);
        }
        Assert.Equal(rot0, table.rotation);
        // a radian of game time, a radian round
        Assert.Equal(0.4f * Mathx.Rad2Deg * 7f, seen.Zip(seen.Skip(1), (a, b) => Mathx.DeltaAngle(a, b)).Sum(), 1);
        Assert.Equal(0, rt.ExceptionCount);
    }

    /// <summary>
    /// `x` and `z` are offsets from the target. `distance` is not set in this test, so the radius
    /// of 3 is the one the component starts with.
    /// </summary>
    [Theory]
    [InlineData(0.0001f, 0f, 3f)]                   // game time 0: in front of the target on +z
    [InlineData(MathF.PI / 2f, 3f, 0f)]             // a quarter turn: on +x
    [InlineData(MathF.PI, 0f, -3f)]
    public void CamRotate_stands_on_its_circle_at_its_own_height(float time, float x, float z)
    {
        Transform? cam = null, target = null;
        var rt = Scene(() =>
        {
            target = new SceneObject("Target").transform;
            target.position = new Vector3(5f, 1f, -2f);
            var c = new SceneObject("Cam");
            c.transform.position = new Vector3(0f, 4f, 0f);
            c.AddComponent<CamRotate>().target = target;
            cam = c.transform;
        });
        // The time is fed in ten equal frames, and the place on the circle must follow from their
        // sum. For a quarter turn the camera ends at x = 5 + 3 = 8 and z = -2, still at its
        // starting height of 4.
        const int n = 10;
        for (int i = 0; i < n; i++) rt.Frame(time / n);
        Assert.Equal(5f + x, cam!.position.X, 3);
        Assert.Equal(4f, cam.position.Y, 4);
        Assert.Equal(-2f + z, cam.position.Z, 3);
        // a target that goes up or down leaves the height alone
        target!.position += new Vector3(0f, 3f, 0f);
        // A frame of zero length lets the component react to the moved target without carrying the
        // camera further round.
        rt.Frame(0f);
        Assert.Equal(4f, cam.position.Y, 4);
        Assert.True(Vector3.Dot(cam.forward, Vector3.Normalize(target.position - cam.position)) > 0.9999f);
    }

    [Fact]
    public void CamRotate_without_a_target_stays_where_it_is()
    {
        Transform? cam = null;
        var rt = Scene(() =>
        {
            var c = new SceneObject("Cam");
            c.transform.SetPositionAndRotation(new Vector3(1f, 2f, 3f), Rot.Euler(10f, 20f, 0f));
            c.AddComponent<CamRotate>();
            cam = c.transform;
        });
        Frames(rt, 30);
        Assert.Equal(0, rt.ExceptionCount);
        Assert.Equal(new Vector3(1f, 2f, 3f), cam!.position);
    }

    // ---------------------------------------------------------------- mouse look

    private sealed class Look
    {
        public readonly Runtime rt;
        public readonly ScriptedInput input = new();
        public Transform t = null!;
        public Component c = null!;

        public Look(Type type, RotationAxes axes, Quaternion? start = null, bool rigidBody = false)
        {
            Transform? tt = null;
            Component? cc = null;
            rt = Scene(() =>
            {
                var o = new SceneObject("Head");
                o.transform.rotation = start ?? Quaternion.Identity;
                // The body is added before the look component, so it is already there when the
                // look starts. Gravity is off to keep the head from falling.
                if (rigidBody) o.AddComponent<RigidBody>().useGravity = false;
                if (type == typeof(MouseLook)) { var m = o.AddComponent<MouseLook>(); m.axes = axes; cc = m; }
                else { var m = o.AddComponent<RRMouseLook>(); m.axes = axes; cc = m; }
                tt = o.transform;
            });
            // The scripted source is in place before the first frame, which runs with the pointer
            // at rest. Later `Mouse` calls are therefore measured from a started component.
            rt.Input.source = input;
            t = tt!;
            c = cc!;
            Frames(rt, 1);
        }

        /// <summary>One frame with the pointer moved by (dx, dy) pixels: 0.1 on "Mouse X"/"Mouse Y" per pixel.</summary>
        public void Mouse(float dx, float dy)
        {
            // The pointer position is absolute, so the moved reading is stored in `current` for
            // the next call to add to: two moves of 10 pixels leave it 20 away.
            var r = input.current;
            r.mousePosition += new Vector2(dx, dy);
            input.Enqueue(r);
            input.current = r;
            rt.Frame(1f / 60f);
        }
    }

    public static IEnumerable<object[]> Kinds() => new[] { new object[] { typeof(MouseLook) }, new object[] { typeof(RRMouseLook) } };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void The_look_stops_at_60_degrees_and_comes_back_at_once(Type kind)
    {
        var l = new Look(kind, RotationAxes.MouseXAndY);
        // Ten frames ask for 150 degrees upwards, but the pitch stops at -60, which reads as 300
        // because Euler angles come back in the range 0 to 360.
        for (int i = 0; i < 10; i++) l.Mouse(0f, 10f);    // +1 on "Mouse Y": 15° a frame
        Assert.Equal(300f, l.t.localEulerAngles.X, 2);    // -60
        // One step back must show at once as -60 + 15 = -45. Had the full -150 been stored, this
        // step would only reach -135 and the view would stay at its limit.
        l.Mouse(0f, -10f);
        Assert.Equal(315f, l.t.localEulerAngles.X, 2);    // -45: no overshoot stored
        // 20 pixels are 2 on the axis, and at 15 degrees a unit that gives 30.
        l.Mouse(20f, 0f);
        Assert.Equal(30f, l.t.localEulerAngles.Y, 2);
        for (int i = 0; i < 20; i++) l.Mouse(0f, -10f);
        Assert.Equal(60f, l.t.localEulerAngles.X, 2);
        Assert.Equal(0, l.rt.ExceptionCount);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Yaw_only_leaves_the_pitch_and_pitch_only_leaves_the_yaw_and_drops_the_roll(Type kind)
    {
        var x = new Look(kind, RotationAxes.MouseX, Rot.Euler(20f, 0f, 0f));
        // The vertical 30 pixels must have no effect. The horizontal 20 turn the head by 30
        // degrees about its own tilted up axis, so `up` stays and the whole rotation differs by
        // exactly that angle.
        x.Mouse(20f, 30f);
        Assert.True(Vec3.Angle(Vector3.Transform(Vec3.Up, Rot.Euler(20f, 0f, 0f)), x.t.up) < 0.01f, "turned about another axis than its own up");
        Assert.Equal(30f, Rot.Angle(Rot.Euler(20f, 0f, 0f), x.t.localRotation), 2);

        // Here the horizontal 20 pixels are the ones to be ignored: yaw stays at 40, one unit
        // upwards gives -15, read as 345, and the starting roll of 15 is replaced by 0.
        var y = new Look(kind, RotationAxes.MouseY, Rot.Euler(0f, 40f, 15f));
        y.Mouse(20f, 10f);
        var e = y.t.localEulerAngles;
        Assert.Equal(40f, e.Y, 2);
        Assert.Equal(345f, e.X, 2);
        Assert.Equal(0f, e.Z, 2);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_look_on_a_rigid_body_freezes_its_rotation_and_one_without_starts_cleanly(Type kind)
    {
        var with = new Look(kind, RotationAxes.MouseXAndY, rigidBody: true);
        Assert.True(with.t.gameObject.GetComponent<RigidBody>()!.freezeRotation);
        Assert.Equal(0, with.rt.ExceptionCount);
        var without = new Look(kind, RotationAxes.MouseXAndY);
        without.Mouse(10f, 10f);
        Assert.Equal(0, without.rt.ExceptionCount);
    }
}
