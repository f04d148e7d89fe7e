/*
 * Checks scene-graph poses, and the rotation and float helpers beneath them, in a left-handed
 * frame where a yaw of 90 turns forward (+z) to right (+x). TransformTests builds short parent
 * chains through Make, changes one link and reads world values from another, so caching and
 * composition are tested together. Each of its tests calls NewRuntime before making objects.
 * RotationTests needs no runtime: it feeds numbers to Rot and Mathx and compares the results with
 * literal values or with the same rotation built another way.
 */
using System.Numerics;
using Engine;
using Xunit;
using static Engine.Tests.TestUtil;

namespace Engine.Tests;

public class TransformTests
{
    /// <summary>
    /// Compares by straight-line distance, so the tolerance bounds the error of the whole vector
    /// and not of each component.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    /// <summary>
    /// Compares by the angle between the two rotations, in degrees, not by quaternion components;
    /// Euler angles serve only to make a failure readable.
    /// </summary>
    private static void NearRot(Quaternion expected, Quaternion actual, float degrees = 0.05f)
        => Assert.True(Rot.Angle(expected, actual) < degrees, $"expected {expected.EulerAngles()}, got {actual.EulerAngles()}");

    /// <summary>
    /// Attaching with false keeps the child's fresh local pose, so it starts at its parent's origin
    /// and later local positions count from there.
    /// </summary>
    private static Transform Make(string name, Transform? parent = null)
    {
        var o = new SceneObject(name);
        if (parent != null) o.transform.SetParent(parent, false);
        return o.transform;
    }

    [Fact]
    public void WorldPose_IsRightImmediatelyAfterAParentChanges()
    {
        NewRuntime();
        var g = Make("g");
        var p = Make("p", g);
        var c = Make("c", p);
        c.localPosition = new Vector3(1, 0, 0);
        Near(new Vector3(1, 0, 0), c.position); // caches are warm now
        // Only p is written, yet c must not answer from its warm cache: (1,0,0) + (0,2,0) =
        // (1,2,0).
        p.localPosition = new Vector3(0, 2, 0);
        Near(new Vector3(1, 2, 0), c.position);
        _ = p.position;
        // The change is now two levels above c. A yaw of 90 takes +x to -z, so c's offset (1,2,0)
        // from g becomes (0,2,-1). Reading p just before refreshed p's pose, which must not hide
        // the later change from c.
        g.rotation = Rot.Euler(0, 90, 0);
        Near(new Vector3(0, 2, -1), c.position);
        NearRot(Rot.Euler(0, 90, 0), c.rotation);
        g.position = new Vector3(10, 0, 0);
        Near(new Vector3(10, 2, -1), c.position);
        Assert.True(c.version > 0);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SetParent_KeepsTheWorldPoseOrTheLocalPose(bool keepWorld)
    {
        NewRuntime();
        var p = Make("p");
        p.position = new Vector3(10, 0, 0);
        p.rotation = Rot.Euler(0, 90, 0);
        p.localScale = new Vector3(2, 2, 2);
        var c = Make("c");
        c.position = new Vector3(3, 2, 1);
        c.rotation = Rot.Euler(0, 30, 0);
        // Reads both poses first, so that SetParent has to deal with values already computed under
        // the old parent.
        _ = p.position; _ = c.position;
        c.SetParent(p, keepWorld);
        if (keepWorld)
        {
            Near(new Vector3(3, 2, 1), c.position);
            NearRot(Rot.Euler(0, 30, 0), c.rotation);
            // World scale stays 1 below a parent scaled by 2, so the local scale has to become
            // 0.5.
            Near(Vector3.One, c.lossyScale);
        }
        else
        {
            Near(new Vector3(3, 2, 1), c.localPosition);
            // The kept local (3,2,1) doubles to (6,4,2), the yaw of 90 turns that into (2,4,-6),
            // and p's position brings it to (12,4,-6).
            Near(p.TransformPoint(new Vector3(3, 2, 1)), c.position);
            // The unchanged local yaw of 30 adds to the parent's 90.
            NearRot(Rot.Euler(0, 120, 0), c.rotation);
        }
        // Detaching with true holds the world pose in both cases, so the expected place is
        // wherever the first SetParent left c.
        c.SetParent(null, true);
        Assert.Null(c.parent);
        Near(keepWorld ? new Vector3(3, 2, 1) : p.TransformPoint(new Vector3(3, 2, 1)), c.position);
    }

    [Fact]
    public void NonUniformScale_ComposesIntoChildren()
    {
        NewRuntime();
        var p = Make("p");
        p.localScale = new Vector3(2, 1, 3);
        var c = Make("c", p);
        c.localPosition = new Vector3(1, 1, 1);
        Near(new Vector3(2, 1, 3), c.position);
        c.localRotation = Rot.Euler(0, 90, 0);
        var g = Make("g", c);
        g.localPosition = new Vector3(0, 0, 1); // c's forward is the parent's +x
        // In p's space c sits at (1,1,1) and its turned forward adds (1,0,0), giving (2,1,1). The
        // scale (2,1,3) comes last and makes (4,1,3).
        Near(new Vector3(4, 1, 3), g.position);
        // The yaw of c does not swap the components: measured along c's turned axes the scale
        // would read (3,1,2).
        Near(new Vector3(2, 1, 3), c.lossyScale);
    }

    public static TheoryData<Vector3> Points => new()
    {
        Vector3.Zero, new Vector3(1, 2, 3), new Vector3(-7.5f, 0.25f, 100f), new Vector3(1e3f, -1e3f, 0.001f),
    };

    [Theory]
    [MemberData(nameof(Points))]
    public void TransformPoint_AndInverse_RoundTrip(Vector3 point)
    {
        NewRuntime();
        var p = Make("p");
        p.position = new Vector3(4, -2, 9);
        p.rotation = Rot.Euler(20, 75, -10);
        p.localScale = new Vector3(2, 0.5f, 1.5f);
        var c = Make("c", p);
        c.localPosition = new Vector3(0, 3, 0);
        c.localRotation = Rot.Euler(-30, 10, 45);
        var world = c.TransformPoint(point);
        // Float error grows with the size of the coordinates, so the tolerance does too: 0.001 for
        // points up to length 1, about 0.1 for the one near length 100.
        Near(point, c.InverseTransformPoint(world), 1e-3f * MathF.Max(1, point.Length()));
        var d = new Vector3(0.3f, -0.2f, 0.9f);
        Near(d, c.InverseTransformDirection(c.TransformDirection(d)));
    }

    [Fact]
    public void LookAt_AndForward_FollowTheLeftHandedFrame()
    {
        NewRuntime();
        var t = Make("t");
        t.LookAt(new Vector3(5, 0, 0));
        Near(Vec3.Right, t.forward);
        Near(Vec3.Up, t.up);
        // In this frame right is up × forward, and (0,1,0) × (1,0,0) = (0,0,-1).
        Near(new Vector3(0, 0, -1), t.right);
        // The length of 2 must not matter, only the direction.
        t.forward = new Vector3(0, 0, -2);
        Near(Vec3.Back, t.forward);
        var before = t.rotation;
        // A zero vector names no direction, so the setter has to leave the rotation exactly as it
        // was; LookAt on the object's own position below leads to the same case.
        t.forward = Vector3.Zero;
        Assert.Equal(before, t.rotation);
        t.LookAt(t.position);
        Assert.Equal(before, t.rotation);
    }

    [Fact]
    public void ReparentingUnderAnInactiveParent_DeactivatesAndBack()
    {
        NewRuntime();
        var off = Make("off");
        off.gameObject.SetActive(false);
        var c = Make("c");
        c.gameObject.AddComponent<Recorder>();
        // c itself is never switched off. It goes inactive only through its new parent, and its
        // component must still hear of it.
        c.SetParent(off);
        Assert.False(c.gameObject.activeInHierarchy);
        Assert.Contains("c.OnDisable", Calls);
        c.SetParent(null);
        Assert.True(c.gameObject.activeInHierarchy);
        Assert.Equal("c.OnEnable", Calls[^1]);
    }
}

public class RotationTests
{
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    /// <summary>
    /// The two combined rows tell the order apart. With pitch first, forward goes down and the yaw
    /// leaves it there; with yaw first it would turn to right and the pitch would leave it at
    /// (1,0,0).
    /// </summary>
    [Theory]
    [InlineData(0, 90, 0, 0, 0, 1, 1, 0, 0)]    // yaw right: forward turns to right
    [InlineData(90, 0, 0, 0, 0, 1, 0, -1, 0)]   // pitch down: forward turns to down
    [InlineData(0, 0, 90, 1, 0, 0, 0, 1, 0)]    // roll: right turns to up
    [InlineData(0, -90, 0, 0, 0, 1, -1, 0, 0)]
    [InlineData(90, 90, 0, 0, 0, 1, 0, -1, 0)]  // pitch applies before yaw
    [InlineData(0, 90, 90, 1, 0, 0, 0, 1, 0)]   // roll applies before yaw
    public void Euler_RotatesVectorsInTheGamesFrame(float x, float y, float z, float vx, float vy, float vz, float ex, float ey, float ez)
        => Near(new Vector3(ex, ey, ez), Vector3.Transform(new Vector3(vx, vy, vz), Rot.Euler(x, y, z)));

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(-10, -20, -30)]
    [InlineData(80, 370, 5)]
    [InlineData(45, 180, 90)]
    [InlineData(0, 0, 0)]
    [InlineData(300, 359.5f, 1)]
    public void Euler_AppliesZThenXThenY(float x, float y, float z)
    {
        // A quaternion product applies its rightmost factor first, so this reads as roll, then
        // pitch, then yaw.
        var expected = Rot.AngleAxis(y, Vec3.Up) * Rot.AngleAxis(x, Vec3.Right) * Rot.AngleAxis(z, Vec3.Forward);
        Assert.True(Rot.Angle(expected, Rot.Euler(x, y, z)) < 0.01f);
    }

    /// <summary>
    /// Negative and over-full inputs come back wrapped: -10 reads as 350 and 370 as 10.
    /// </summary>
    [Theory]
    [InlineData(10, 20, 30, 10, 20, 30)]
    [InlineData(-10, -20, -30, 350, 340, 330)]
    [InlineData(80, 370, 5, 80, 10, 5)]
    [InlineData(0, 0, 0, 0, 0, 0)]
    [InlineData(0, -0.001f, 0, 0, 359.999f, 0)]
    [InlineData(30, 200, 120, 30, 200, 120)]
    public void EulerAngles_ReportEachAngleIn0To360(float x, float y, float z, float ex, float ey, float ez)
    {
        var e = Rot.Euler(x, y, z).EulerAngles();
        foreach (var a in new[] { e.X, e.Y, e.Z }) Assert.InRange(a, 0f, 359.99999f);
        // Compared as a difference of angles, because a yaw near 0 may come back just below 360
        // and still be right.
        Assert.True(MathF.Abs(Mathx.DeltaAngle(ex, e.X)) < 0.01f, $"x {e.X}");
        Assert.True(MathF.Abs(Mathx.DeltaAngle(ey, e.Y)) < 0.01f, $"y {e.Y}");
        Assert.True(MathF.Abs(Mathx.DeltaAngle(ez, e.Z)) < 0.01f, $"z {e.Z}");
    }

    /// <summary>
    /// At a pitch of ±90, yaw and roll turn about the same axis, so many angle triples give one
    /// rotation. The test therefore rebuilds the rotation from the angles instead of expecting the
    /// input back.
    /// </summary>
    [Theory]
    [InlineData(90, 30, 0)]
    [InlineData(-90, 45, 0)]
    [InlineData(90, 0, 20)]
    public void EulerAngles_AtGimbalLock_StillDescribeTheSameRotation(float x, float y, float z)
    {
        var q = Rot.Euler(x, y, z);
        var e = q.EulerAngles();
        Assert.True(Rot.Angle(q, Rot.Euler(e)) < 0.1f, $"{e}");
    }

    public static TheoryData<Vector3, Vector3> Looks => new()
    {
        { new Vector3(0, 0, 1), Vec3.Up },
        { new Vector3(1, 0, 0), Vec3.Up },
        { new Vector3(-3, 1, -2), Vec3.Up },
        { new Vector3(0, 1, 0), Vec3.Up },   // forward along up
        { new Vector3(0, -5, 0), Vec3.Up },
        { new Vector3(0, 0, -1), Vec3.Up },  // straight back
        { new Vector3(1, 2, 3), new Vector3(1, 0, 0) },
    };

    [Theory]
    [MemberData(nameof(Looks))]
    public void LookRotation_PointsForwardAlongTheDirection(Vector3 forward, Vector3 up)
    {
        var q = Rot.LookRotation(forward, up);
        Near(Vector3.Normalize(forward), Vector3.Transform(Vec3.Forward, q));
        var u = Vector3.Transform(Vec3.Up, q);
        var r = Vector3.Transform(Vec3.Right, q);
        // Up × forward must give right; a mirrored basis would give -1 here.
        Assert.True(Vector3.Dot(Vector3.Cross(u, Vector3.Transform(Vec3.Forward, q)), r) > 0.99f, "a proper rotation");
        // Skipped when forward lies along the hint, as in the (0,1,0) and (0,-5,0) rows, since the
        // hint then says nothing about which way up should lean.
        if (Vector3.Cross(up, forward).LengthSquared() > 1e-6f) Assert.True(Vector3.Dot(u, up) >= -1e-5f, "up leans to the up hint");
    }

    [Fact]
    public void LookRotation_OfZero_IsIdentity()
        => Assert.Equal(Quaternion.Identity, Rot.LookRotation(Vector3.Zero, Vec3.Up));

    /// <summary>
    /// A comparison with NaN is false, so the second argument wins: (NaN, 1) gives 1 but (1, NaN)
    /// gives NaN. Swapping the arguments at a call therefore changes the result.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, 1f, 1f)]        // a > b ? a : b
    [InlineData(1f, float.NaN, float.NaN)]
    [InlineData(2f, 1f, 2f)]
    [InlineData(-0f, 0f, 0f)]
    public void Max_ComparesThePlainWay(float a, float b, float expected)
    {
        Assert.Equal(expected, Mathx.Max(a, b));
        if (float.IsNaN(a) && !float.IsNaN(b)) Assert.True(float.IsNaN(MathF.Max(a, b))); // unlike the library's
    }

    [Theory]
    [InlineData(float.NaN, 1f, 1f)]
    [InlineData(1f, float.NaN, float.NaN)]
    [InlineData(2f, 1f, 1f)]
    public void Min_ComparesThePlainWay(float a, float b, float expected) => Assert.Equal(expected, Mathx.Min(a, b));

    /// <summary>
    /// A NaN value passes through and a NaN bound has no effect, since neither comparison holds.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, 0f, 1f, float.NaN)]
    [InlineData(-1f, 0f, 1f, 0f)]
    [InlineData(2f, 0f, 1f, 1f)]
    [InlineData(0.5f, float.NaN, 1f, 0.5f)]
    [InlineData(float.PositiveInfinity, 0f, 1f, 1f)]
    public void Clamp_ComparesThePlainWay(float v, float min, float max, float expected)
    {
        Assert.Equal(expected, Mathx.Clamp(v, min, max));
        // NaN is left out because the two differ there: Clamp returns NaN and Clamp01 returns 0.
        if (min == 0f && max == 1f && !float.IsNaN(v)) Assert.Equal(expected, Mathx.Clamp01(v));
    }

    // Clamp01 cleans what a failed division leaves: NaN becomes 0, so a 0/0 ratio reads as none
    [Theory]
    [InlineData(float.NaN, 0f)]
    [InlineData(-0.5f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(1f, 1f)]
    [InlineData(float.PositiveInfinity, 1f)]
    [InlineData(float.NegativeInfinity, 0f)]
    public void Clamp01_limits_to_the_unit_range_and_turns_nan_into_zero(float v, float expected)
        => Assert.Equal(expected, Mathx.Clamp01(v));

    /// <summary>
    /// The two lengths lie on either side of the cutoff: the shorter vector collapses to zero, the
    /// longer comes back at full unit length.
    /// </summary>
    [Theory]
    [InlineData(1e-6f, 0f)]
    [InlineData(2e-5f, 1f)]
    public void Normalized_IsZeroBelow1e5(float length, float expectedLength)
        => Assert.Equal(expectedLength, new Vector3(length, 0, 0).Normalized().Length(), 5);
}
