/*
 * Checks how virtual cameras drive the real one: follow offset, aim, damping, shake, lens values
 * and choice by priority. Make builds a runtime, a main camera, a target with a look point as its
 * child, and one virtual camera; tests then move the target or change a setting, run frames and
 * compare transforms. After a frame the real camera carries the live virtual camera's pose, plus
 * any shake. The expected offset (0, 7, -10) is not set by Make, so these tests depend on it being
 * the default.
 */
using System.Numerics;
using Engine;
using Xunit;

namespace Engine.Tests.Cameras;

[Collection("race-engine")]
public class VirtualCameraTests
{
    private sealed class Rig
    {
        public Runtime rt = null!;
        public Camera cam = null!;
        public Transform target = null!;
        public Transform aim = null!;
        public VirtualCamera vcam = null!;
    }

    /// <summary>
    /// Damping is zero unless asked for, so most tests can expect the exact position after a single
    /// frame.
    /// </summary>
    private static Rig Make(float positionDamping = 0f)
    {
        var r = new Rig { rt = RaceRig.NewRuntime() };
        var camGo = new SceneObject("Main Camera") { tag = "MainCamera" };
        r.cam = camGo.AddComponent<Camera>();
        r.target = new SceneObject("car").transform;
        r.target.position = new Vector3(5, 0, 3);
        var aim = new SceneObject("look");
        // As a child of the target, the look point moves and turns with it, pitch and roll
        // included.
        aim.transform.SetParent(r.target, false);
        aim.transform.localPosition = new Vector3(0, 1, 2);
        r.aim = aim.transform;
        r.vcam = new SceneObject("vcam").AddComponent<VirtualCamera>();
        r.vcam.Follow = r.target;
        r.vcam.LookAt = r.aim;
        r.vcam.positionDamping = positionDamping;
        return r;
    }

    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-3f)
        => Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");

    [Fact]
    public void Brain_exists_once_a_virtual_camera_is_enabled()
    {
        var rt = RaceRig.NewRuntime();
        Assert.Null(rt.FindSystem<CameraBrainSystem>());
        new SceneObject("vcam").AddComponent<VirtualCamera>();
        Assert.NotNull(rt.FindSystem<CameraBrainSystem>());
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    [InlineData(200f)]
    public void Offset_is_in_the_target_yaw_frame_and_turns_at_once_without_damping(float yaw)
    {
        var r = Make();
        r.target.rotation = Rot.Euler(12f, yaw, 5f); // pitch and roll do not turn the offset
        r.rt.Frame(1f / 60f);
        var expected = r.target.position + Vector3.Transform(new Vector3(0, 7, -10), Rot.Euler(0, yaw, 0));
        Near(expected, r.cam.transform.position);
        // Aim is worked out from where the camera should be to the look point's world position, so
        // it does follow the target's pitch and roll even though the offset does not.
        var look = Vector3.Normalize(r.aim.position - expected);
        Near(look, r.cam.transform.forward, 1e-4f);

        r.target.rotation = Rot.Euler(0, yaw + 90f, 0);
        r.target.position += new Vector3(0, -3, 40);
        r.rt.Frame(1f / 60f);
        Near(r.target.position + Vector3.Transform(new Vector3(0, 7, -10), Rot.Euler(0, yaw + 90f, 0)), r.cam.transform.position);
    }

    [Fact]
    public void Yaw_damping_lags_and_is_frame_rate_independent()
    {
        float YawAfterHalfSecond(int fps)
        {
            var r = Make();
            r.vcam.yawDamping = 1.5f;
            // The first frame settles the camera behind the target at yaw 0; the turn must come
            // after it, so that the damping has something to lag behind.
            r.rt.Frame(1f / fps);
            r.target.rotation = Rot.Euler(0, 60, 0);
            RaceRig.Run(r.rt, fps / 2, 1f / fps);
            var back = r.vcam.transform.position - r.target.position;
            // The camera sits behind the target, so the negated horizontal offset points along its
            // yaw: (0, -10) gives 0 degrees, and a finished turn would give 60.
            return MathF.Atan2(-back.X, -back.Z) * Mathx.Rad2Deg;
        }
        float a = YawAfterHalfSecond(60), b = YawAfterHalfSecond(30);
        Assert.InRange(a, 10f, 55f);           // on its way, not there
        Assert.Equal(a, b, 1);
    }

    [Fact]
    public void Position_damping_is_frame_rate_independent()
    {
        float ZAfter(int fps)
        {
            var r = Make(positionDamping: 1f);
            r.rt.Frame(1f / fps);
            r.target.position += new Vector3(0, 0, 10);
            // A quarter of a second either way: 15 frames at 60 per second or 5 at 20. Damping by
            // a fixed share per frame would make the two results differ.
            RaceRig.Run(r.rt, fps / 4, 1f / fps);
            return r.cam.transform.position.Z;
        }
        float a = ZAfter(60), b = ZAfter(20);
        // The camera starts at Z 3 - 10 = -7 and is heading for 3. The range asks for 2 to 9.5 of
        // those 10 units, so it has neither stood still nor arrived.
        Assert.InRange(a, -7f + 2f, -7f + 9.5f);
        Assert.Equal(a, b, 3);
    }

    [Fact]
    public void Zero_amplitude_is_still_and_a_gain_shakes()
    {
        var r = Make();
        for (int i = 0; i < 30; i++)
        {
            r.rt.Frame(1f / 60f);
            Assert.Equal(r.vcam.transform.position, r.cam.transform.position);
            Assert.Equal(r.vcam.transform.rotation, r.cam.transform.rotation);
        }
        r.vcam.amplitudeGain = 2f;
        float moved = 0f, turned = 0f;
        for (int i = 0; i < 30; i++)
        {
            r.rt.Frame(1f / 60f);
            // Shake is the real camera's departure from the virtual camera's own transform. The
            // largest value over 30 frames is kept, since a single frame may happen to lie near
            // zero.
            moved = MathF.Max(moved, Vector3.Distance(r.vcam.transform.position, r.cam.transform.position));
            turned = MathF.Max(turned, Rot.Angle(r.vcam.transform.rotation, r.cam.transform.rotation));
        }
        Assert.InRange(moved, 0.01f, 1f);
        Assert.InRange(turned, 0.1f, 10f);
        r.vcam.amplitudeGain = 0f;
        r.rt.Frame(1f / 60f);
        // Exact equality after one frame shows that the shake leaves no drift behind.
        Assert.Equal(r.vcam.transform.position, r.cam.transform.position);
    }

    [Fact]
    public void Written_values_read_back_and_reach_the_camera()
    {
        var r = Make();
        var v = r.vcam;
        v.followOffset = new Vector3(5, 9, -10);
        v.yawDamping = 1.5f;
        v.farClipPlane = 500f;
        v.nearClipPlane = 0.7f;
        v.fieldOfView = 55.5f;
        v.amplitudeGain = 2.5f;
        v.frequencyGain = 0.3f;
        // Several frames run before reading back, so a value overwritten during the update would
        // be caught.
        RaceRig.Run(r.rt, 5, 1f / 60f);
        Assert.Equal(new Vector3(5, 9, -10), v.followOffset);
        Assert.Equal(1.5f, v.yawDamping);
        Assert.Equal(500f, v.farClipPlane);
        Assert.Equal(0.7f, v.nearClipPlane);
        Assert.Equal(55.5f, v.fieldOfView);
        Assert.Equal(2.5f, v.amplitudeGain);
        Assert.Equal(0.3f, v.frequencyGain);
        Assert.Equal(500f, r.cam.farClipPlane);
        Assert.Equal(0.7f, r.cam.nearClipPlane);
        Assert.Equal(55.5f, r.cam.fieldOfView);
    }

    [Fact]
    public void Highest_priority_enabled_camera_is_live()
    {
        var r = Make();
        // It has neither Follow nor LookAt, so it stays where it is placed.
        var other = new SceneObject("overview").AddComponent<VirtualCamera>();
        other.transform.position = new Vector3(0, 100, 0);
        other.farClipPlane = 900f;
        other.priority = 5;
        r.rt.Frame(1f / 60f);
        Assert.Equal(900f, r.cam.farClipPlane);
        Assert.Equal(new Vector3(0, 100, 0), r.cam.transform.position);
        other.enabled = false;
        r.rt.Frame(1f / 60f);
        // The test never sets 250; it is the first camera's default, so seeing it shows that
        // camera has taken over within a frame.
        Assert.Equal(250f, r.cam.farClipPlane);
    }

    private sealed class Mover : Component
    {
        public override void LateUpdate() => transform.position += new Vector3(0, 0, 1);
    }

    [Fact]
    public void Camera_is_solved_after_the_late_updates()
    {
        var r = Make();
        r.target.gameObject.AddComponent<Mover>();
        r.rt.Frame(1f / 60f);
        // A camera solved before the late updates would trail the target by one unit, far beyond
        // the tolerance of 0.001.
        Near(r.target.position + new Vector3(0, 7, -10), r.cam.transform.position);
    }
}
