/*
 * Drives a Movements component frame by frame over a flat floor, without a generator: Ride fills
 * the static TobogganGenerator.TotalPath by hand and places the rider. The tests cover the states
 * a rider passes through: following the path, being thrown off, falling, rejoining at the nearest
 * point and finishing. Speeds and distances are round numbers, so the expected place after a given
 * number of frames can be worked out by hand.
 */
using System.Numerics;
using Engine;
using Game;
using Xunit;
using static Game.Tests.Shell.ShellFixture;

namespace Game.Tests.FreeRide;

/// <summary>The slide rider on a flat stretch of slide (a box on the slide layer, its top at y 0), on the real loop.</summary>
[Collection("engine")]
public sealed class RiderTests
{
    /// <summary>
    /// Path points lie half a metre above the floor's surface, while Ride starts the rider itself
    /// at height 0 unless told otherwise.
    /// </summary>
    private static Vector3 P(float x, float z) => new(x, 0.5f, z);

    /// <summary>
    /// The path list is static and may still hold an earlier test's points, so it is cleared before
    /// filling. The setup callback runs last, so its values win over the ones set here, and before
    /// any frame has run.
    /// </summary>
    private static (Runtime rt, Movements m) Ride(Vector3[] path, Action<Movements>? setup = null, Vector3? at = null)
    {
        var rt = NewRuntime();
        var floor = new SceneObject("Slide") { layer = 9 };
        floor.transform.position = new Vector3(0f, -0.5f, 0f);
        // One metre thick and centred at y -0.5, the box has its top at y 0. It reaches 100 m from
        // the origin along x and z.
        floor.AddComponent<BoxCollider>().size = new Vector3(200f, 1f, 200f);
        var o = new SceneObject("Rider");
        var m = o.AddComponent<Movements>();
        TobogganGenerator.TotalPath.Clear();
        TobogganGenerator.TotalPath.AddRange(path);
        m.posOnPath = path[0];
        o.transform.position = at ?? new Vector3(path[0].X, 0f, path[0].Z);
        setup?.Invoke(m);
        return (rt, m);
    }

    private static readonly Vector3[] Straight = { P(0, 0), P(0, 4), P(0, 8), P(0, 12) };

    [Fact]
    public void A_zero_length_segment_is_passed_in_the_frame_that_reaches_it()
    {
        var (rt, m) = Ride(new[] { P(0, 0), P(0, 0), P(0, 10) }, r => r.speed = 6f);
        Frames(rt, 1);
        Assert.Equal(1, m.actualWaypoint);
        // the frame's travel goes on along the next segment
        Assert.Equal(0.1f, m.posOnPath.Z, 4);
        Assert.Equal(0f, m.posOnPath.X);
    }

    [Fact]
    public void With_the_defaults_the_rider_is_never_thrown()
    {
        var (rt, m) = Ride(Straight);
        Frames(rt, 240);
        Assert.True(m.onPath);
        Assert.Equal(0f, m.deviation);
    }

    [Fact]
    public void At_the_last_point_the_rider_goes_into_a_holder_and_stops()
    {
        var (rt, m) = Ride(new[] { P(0, 0), P(0, 2), P(0, 4) }, r => { r.speed = 10f; r.moveHardness = 20f; });
        var parentBefore = m.transform.parent;
        // The 4 m path takes 0.4 s at speed 10, about 24 frames, so 40 leave room to spare.
        Frames(rt, 40);
        Assert.True(m.Finished);
        Assert.False(m.enabled);
        Assert.Equal(2, m.actualWaypoint);
        var holder = m.transform.parent!;
        Assert.Equal("Holder", holder.gameObject.name);
        // The holder is slipped in between the rider and its former parent, so the rider keeps its
        // place in the hierarchy one level deeper.
        Assert.Same(parentBefore, holder.parent);
        Assert.InRange(holder.localScale.Z, 1f, 1.2f);
        Assert.Equal(1f, holder.localScale.X);
        Assert.InRange(Mathx.DeltaAngle(holder.eulerAngles.Y, m.transform.eulerAngles.Y), -5.01f, 5.01f);
        var pos = m.transform.position;
        Frames(rt, 30);
        // Exact equality is meant: once the component is disabled, not even a tiny drift is
        // accepted.
        Assert.Equal(pos, m.transform.position);
        Assert.Equal(0, rt.ExceptionCount);
    }

    /// <summary>
    /// A falling rider over the slide: where it starts (z along the straight, height above the surface)
    /// and how far it falls a frame; the waypoint it rejoins at and where it ends up.
    /// </summary>
    [Theory]
    [InlineData(6f, 0.5f, 0.1f, 1, 0.4f)]      // half-way between points 1 and 2: the first of the two
    [InlineData(6.5f, 0.5f, 0.1f, 2, 0.4f)]    // nearer point 2
    [InlineData(1.9f, 0.5f, 0.1f, 0, 0.4f)]
    [InlineData(6.5f, 0.7f, 1f, 2, 0f)]         // a 1 m step through a surface 0.7 m below: found, and stands on it
    [InlineData(6.5f, 3.7f, 1f, 2, 0f)]         // several frames of falling, then the same
    [InlineData(12f, 0.5f, 0.1f, 3, 0.4f)]     // at the last point
    public void A_falling_rider_rejoins_at_the_nearest_point_once_it_touches_the_slide(float z, float height, float fall, int waypoint, float endHeight)
    {
        // With flyingSpeed 0 the rider drops straight down, so z decides the waypoint. A start at
        // 0.5 falling 0.1 touches at 0.4 in the first frame and keeps that height. A start at 3.7
        // falling 1 passes 2.7, 1.7 and 0.7 untouched, then would reach -0.3 and is set on the
        // surface at 0.
        var (rt, m) = Ride(Straight, r =>
        {
            r.onPath = false;
            r.flyingSpeed = 0f;
            r.fallSpeed = fall;
        }, new Vector3(0f, height, z));
        // Stops at the first frame that puts the rider back on the path, so the height checked
        // below is the one at the moment of rejoining.
        for (int i = 0; i < 10 && !m.onPath; i++) Frames(rt, 1);
        Assert.True(m.onPath, "the rider never touched the slide");
        Assert.Equal(waypoint, m.actualWaypoint);
        Assert.Equal(Straight[waypoint], m.posOnPath);
        Assert.Equal(endHeight, m.transform.position.Y, 4);
    }

    [Fact]
    public void A_rider_that_rejoins_at_the_last_point_stays_there_on_the_path()
    {
        // Starts 1 m beyond the last point, at z 12, and falls from 0.6 to 0.4 in the first frame.
        // Unlike a rider that arrives along the path, one that rejoins here is not marked as
        // finished and stays enabled.
        var (rt, m) = Ride(Straight, r => { r.onPath = false; r.flyingSpeed = 0f; r.fallSpeed = 0.2f; }, new Vector3(0f, 0.6f, 13f));
        Frames(rt, 3);
        Assert.True(m.onPath);
        Assert.Equal(3, m.actualWaypoint);
        var pos = m.transform.position;
        Frames(rt, 60);
        Assert.Equal(pos, m.transform.position);
        Assert.False(m.Finished);
        Assert.True(m.enabled);
    }

    [Theory]
    [InlineData(1.5f, 1f)]
    [InlineData(-1.5f, -1f)]
    public void A_deviation_past_the_threshold_throws_the_rider_off_sideways_and_up(float deviation, float side)
    {
        // Flying and falling speeds are 0, so the throw alone moves the rider. The sign of the
        // deviation picks the side, and the 20 degree pitch set below must be levelled out by the
        // throw.
        var (rt, m) = Ride(Straight, r =>
        {
            r.deviation = deviation;
            r.ejectionThresold = 1f;
            r.ejectionForce = 2f;
            r.flyingSpeed = 0f;
            r.fallSpeed = 0f;
        });
        m.transform.rotation = Rot.Euler(20f, 0f, 0f);
        Frames(rt, 1);
        Assert.False(m.onPath);
        Assert.Equal(0f, Mathx.DeltaAngle(0f, m.transform.eulerAngles.X), 3);
        Assert.True(m.transform.position.Y > 1.9f);
        Assert.True(m.transform.position.X * side > 1.9f, $"thrown to x {m.transform.position.X}");
    }

    [Fact]
    public void Off_the_path_the_rider_falls_its_fall_speed_every_frame_whatever_the_frame_time()
    {
        // Far outside the 100 m reach of the floor, so the rider cannot land during the test.
        var far = new Vector3(500f, 50f, 500f);
        var (rt, m) = Ride(Straight, r => { r.onPath = false; r.fallSpeed = 1f; r.flyingSpeed = 0f; }, far);
        Frames(rt, 1, 1f / 60f);
        Assert.Equal(49f, m.transform.position.Y, 4);
        // A frame six times as long still drops the rider by 1 m: fallSpeed is metres per frame,
        // not per second.
        Frames(rt, 1, 0.1f);
        Assert.Equal(48f, m.transform.position.Y, 4);
        Assert.False(m.onPath);
    }

    [Fact]
    public void A_long_frame_walks_the_polyline_segment_by_segment_and_ends_where_short_frames_do()
    {
        var corner = new[] { P(0, 0), P(0, 3), P(3, 3), P(3, 6), P(3, 20) };
        var (rt, m) = Ride(corner, r => r.speed = 7f);
        // Raised so that the one-second frame is not cut down to the usual limit. In that second
        // the rider covers 7 m: 3 along z, 3 along x and 1 more along z, which ends at (3, 4) on
        // segment 2.
        Time.maximumDeltaTime = 2f;
        Frames(rt, 1, 1f);
        Assert.Equal(2, m.actualWaypoint);
        Assert.Equal(P(3, 4), m.posOnPath, new VecEq(1e-4f));

        var (rt2, m2) = Ride(corner, r => r.speed = 7f);
        Frames(rt2, 60);
        Assert.Equal(2, m2.actualWaypoint);
        // The tolerance is wider than for the single frame because sixty small steps add up their
        // rounding errors.
        Assert.Equal(P(3, 4), m2.posOnPath, new VecEq(2e-3f));
    }

    [Fact]
    public void The_nearest_point_is_found_by_a_scan_that_allocates_nothing()
    {
        var pts = new List<Vector3>();
        for (int i = 0; i < 1000; i++) pts.Add(new Vector3(i, 0f, 0f));
        pts.Add(new Vector3(500f, 0f, 0f));        // a repeat later in the path loses to the first
        // An uncounted first call, so that one-time work such as compiling the method does not
        // fall between the two readings.
        Movements.Nearest(pts, new Vector3(500.2f, 3f, 0f));
        long before = GC.GetAllocatedBytesForCurrentThread();
        int found = Movements.Nearest(pts, new Vector3(500.2f, 3f, 0f));
        long after = GC.GetAllocatedBytesForCurrentThread();
        Assert.Equal(500, found);
        Assert.Equal(0L, after - before);
        // three points equally near: the first of them in path order
        Assert.Equal(1, Movements.Nearest(new List<Vector3> { P(0, 0), P(0, 4), P(0, 8), P(0, 4) }, new Vector3(0f, 0.5f, 6f)));
    }

    private sealed class VecEq : IEqualityComparer<Vector3>
    {
        private readonly float _e;
        public VecEq(float e) => _e = e;
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= _e;
        /// <summary>
        /// Equality within a tolerance cannot be matched by a hash of the coordinates, so a
        /// constant keeps the rule that equal values have equal hashes.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
