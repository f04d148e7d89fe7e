/*
 * Checks the two follow cameras by placing them in small scenes and stepping frames. CameraFollow
 * closes a share of the gap to its anchor that grows with the frame time, and turns towards its
 * target; FollowRig sets the two at right angles so that movement and gaze cannot be confused.
 * CameraFollowRotate stands at an offset from the car that is turned by the heading of a path, not
 * by the car's own rotation; RotateRig gives it a straight path along x, where the expected
 * numbers can be worked out by hand.
 */
using System.Numerics;
using Engine;
using Game;
using Xunit;
using static Game.Tests.Shell.ShellFixture;

namespace Game.Tests.FreeRide;

[Collection("engine")]
public sealed class FollowCameraTests
{
    private static (Runtime rt, CameraFollow cam, Transform target, Transform anchor) FollowRig()
    {
        var rt = NewRuntime();
        var cam = new SceneObject("Camera").AddComponent<CameraFollow>();
        var target = new SceneObject("Target").transform;
        target.position = new Vector3(0f, 0f, 100f);
        var anchor = new SceneObject("Anchor").transform;
        anchor.position = new Vector3(60f, 0f, 0f);
        cam.target = target;
        cam.placeHolder = anchor;
        return (rt, cam, target, anchor);
    }

    [Fact]
    public void At_60_frames_a_second_a_hardness_of_1_closes_a_sixtieth_of_the_gap_a_frame()
    {
        var (rt, cam, _, _) = FollowRig();
        // The gap of 60 m shrinks by 60 / 60 = 1 m in the first frame. The second takes a sixtieth
        // of the 59 m left, so the camera reaches 1.9833 and not 2.
        Frames(rt, 1);
        Assert.Equal(1f, cam.transform.position.X, 4);
        Frames(rt, 1);
        Assert.Equal(1f + 59f / 60f, cam.transform.position.X, 4);
    }

    [Fact]
    public void A_frame_of_a_second_snaps_to_the_anchor_and_looks_at_the_target()
    {
        var (rt, cam, target, anchor) = FollowRig();
        // Without the raised limit a frame of 1 s could be clamped and the camera would stop
        // short. With it the share of the gap is 1 × 1 s, the whole of it.
        Time.maximumDeltaTime = 2f;
        Frames(rt, 1, 1f);
        Assert.Equal(anchor.position, cam.transform.position);
        var look = Vector3.Normalize(target.position - anchor.position);
        // A dot product of 0.9999 allows an error of about 0.8 degrees.
        Assert.True(Vector3.Dot(cam.transform.forward, look) > 0.9999f);
    }

    [Fact]
    public void Without_a_target_or_without_an_anchor_the_camera_stays_where_it_is()
    {
        var (rt, cam, target, _) = FollowRig();
        cam.transform.position = new Vector3(5f, 6f, 7f);
        cam.placeHolder = null;
        Frames(rt, 10);
        Assert.Equal(new Vector3(5f, 6f, 7f), cam.transform.position);
        // The new anchor is at the origin, away from the camera, so any following would show in
        // the position.
        cam.placeHolder = new SceneObject("Anchor2").transform;
        cam.target = null;
        Frames(rt, 10);
        Assert.Equal(new Vector3(5f, 6f, 7f), cam.transform.position);
        // and a destroyed anchor counts as none
        cam.target = target;
        EngineObject.Destroy(cam.placeHolder.gameObject);
        // The position must match exactly after two frames, so the destroyed anchor may not pull
        // the camera even once, nor may reading it raise an exception.
        Frames(rt, 2);
        Assert.Equal(new Vector3(5f, 6f, 7f), cam.transform.position);
        Assert.Equal(0, rt.ExceptionCount);
    }

    private static (Runtime rt, CameraFollowRotate cam, Transform car) RotateRig(Vector3 offset)
    {
        var rt = NewRuntime();
        var pathObj = new SceneObject("MidPath");
        var path = pathObj.AddComponent<PathCreator>();
        path.bezierPath = new BezierPath(new[] { new Vector3(0, 0, 0), new Vector3(50, 0, 0), new Vector3(100, 0, 0) });
        var car = new SceneObject("Car").transform;
        // The car stands 0.5 m beside the path and 1 m above it, so a camera placed relative to
        // the path point instead of the car would miss the expected position.
        car.position = new Vector3(40f, 1f, 0.5f);
        var cam = new SceneObject("Camera").AddComponent<CameraFollowRotate>();
        cam.target = car;
        cam.midPath = path;
        cam.offsetPosition = offset;
        return (rt, cam, car);
    }

    [Fact]
    public void Behind_a_car_on_a_path_along_x_the_camera_stands_10_m_back_along_minus_x_and_5_m_up()
    {
        var (rt, cam, car) = RotateRig(new Vector3(0f, 5f, -10f));
        Frames(rt, 1);
        // On a heading of 90 degrees the offset's z turns into x: (0, 5, -10) becomes (-10, 5, 0),
        // which puts the camera at (30, 6, 0.5).
        var expected = car.position + new Vector3(-10f, 5f, 0f);
        Assert.True(Vector3.Distance(expected, cam.transform.position) < 1e-3f, $"camera at {cam.transform.position}");
        var e = cam.transform.eulerAngles;
        // The pitch of 50 degrees does not come from looking at the car, which would take about 27
        // for 5 m up and 10 m back. The yaw of 90 is the path's heading.
        Assert.Equal(50f, e.X, 2);
        Assert.Equal(90f, e.Y, 2);
        // A roll just below 360 is as good as 0, so the difference of the angles is compared and
        // not the raw value.
        Assert.Equal(0f, Mathx.DeltaAngle(0f, e.Z), 2);
        Assert.Equal(40f, cam.targetDistance, 1);
    }

    [Fact]
    public void The_car_s_own_pitch_and_roll_never_turn_the_camera()
    {
        var (rt, cam, car) = RotateRig(new Vector3(1f, 3f, -6f));
        Frames(rt, 1);
        var pos = cam.transform.position;
        var rot = cam.transform.rotation;
        car.rotation = Rot.Euler(25f, 70f, -40f);
        Frames(rt, 1);
        // Exact equality is right here: the car has not moved, so the same inputs must give the
        // same pose.
        Assert.Equal(pos, cam.transform.position);
        Assert.Equal(rot, cam.transform.rotation);
        Assert.Equal(new Vector3(0f, 0f, -10f), CameraFollowRotate.RotateAroundY(new Vector3(10f, 0f, 0f), 90f), new Approx());
    }

    /// <summary>
    /// Sine and cosine leave tiny remainders where 0 is expected, so vectors within 1e-4 count as
    /// equal. The constant hash code keeps the comparer consistent, as nearly equal vectors must
    /// not hash apart.
    /// </summary>
    private sealed class Approx : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-4f;
        public int GetHashCode(Vector3 v) => 0;
    }
}
