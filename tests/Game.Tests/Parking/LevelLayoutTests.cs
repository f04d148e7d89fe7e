/*
 * Instantiates each level's template in a fresh Runtime and checks its contents and its route by
 * geometry alone. The template test counts tagged objects, colliders and renderers; the route test
 * casts a ray down at each point, measures the distance to obstacle boxes, then works out slope
 * and turning radius from neighbouring points. Both take their level from Instantiate and their
 * limits from the static fields. The last test does drive, using a BotRig without its bot, to
 * prove that a car leaving the roof is caught by the fall floor.
 */
using System.Numerics;
using Engine;
using Xunit;

namespace Game.Tests.Parking;

/// <summary>
/// The 21 levels as built, without driving: what each template holds, and a check of each route
/// against the level (over drivable floor, clear of parked cars and walls, turns a car can make,
/// slopes it can climb).
/// </summary>
[Collection("engine")]
public sealed class LevelLayoutTests
{
    public static IEnumerable<object[]> Levels() => Enumerable.Range(1, ParkingLevels.Count).Select(n => new object[] { n });

    // the widest car of the catalogue, half, and what a route keeps clear beside it
    private static readonly float HalfWidth = CarCatalogue.All.Max(c => c.Shape.Width) * 0.5f;
    private const float Clearance = 0.2f, MinRadius = 4.5f;
    /// <summary>
    /// Rise allowed per metre travelled on the level: tan 8.05° is about 0.141, so a 10 m segment
    /// may climb about 1.41 m.
    /// </summary>
    private static readonly float MaxSlope = MathF.Tan(8.05f * MathF.PI / 180f);

    /// <summary>
    /// Steps one frame before handing the level over, so the tests look at it inside a running
    /// engine. The Single assertions on tags hold only because the new Runtime starts without an
    /// earlier level's objects.
    /// </summary>
    private static (Runtime rt, SceneObject level) Instantiate(int number)
    {
        Log.ToConsole = false;
        var rt = new Runtime(new BuildList().Add("parking", () => { }));
        rt.LoadNow(0);
        var level = EngineObject.Instantiate(ParkingLevels.CreateTemplate(number));
        rt.Frame(0.02f);
        return (rt, level);
    }

    [Fact]
    public void There_are_21_levels_numbered_in_order_with_rising_par_and_a_spawn_on_the_route()
    {
        Assert.Equal(21, ParkingLevels.Count);
        for (int n = 1; n <= 21; n++)
        {
            var l = ParkingLevels.Get(n);
            Assert.Equal(n, l.Number);
            Assert.Equal(l.SpawnPosition, l.Route[0].Position);
            Assert.Equal(0f, l.Route[^1].Speed);
            Assert.InRange(l.ParSeconds, 15f, 120f);
        }
        // Compares the first and last par only; the levels between are held to the 15 to 120 s
        // range, not to an order.
        Assert.True(ParkingLevels.Get(21).ParSeconds > ParkingLevels.Get(1).ParSeconds);
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_template_holds_one_park_zone_parked_cars_with_dark_hazard_lights_and_few_colliders_and_meshes(int number)
    {
        var (rt, level) = Instantiate(number);
        var parks = SceneObject.FindGameObjectsWithTag("park");
        var zone = Assert.Single(parks).GetComponent<BoxCollider>()!;
        Assert.True(zone.isTrigger);
        Assert.Equal(1.5f, zone.size.Y, 3);
        Assert.Equal(0.75f, zone.center.Y, 3);     // from the floor up
        var cars = SceneObject.FindGameObjectsWithTag("vlc");
        Assert.NotEmpty(cars);
        foreach (var c in cars)
        {
            Assert.NotNull(c.GetComponent<BoxCollider>());
            // Passing true includes inactive objects, without which the dark lights would not be
            // found.
            var lights = c.GetComponentsInChildren<MeshRenderer>(true);
            Assert.Equal(4, lights.Length);
            Assert.All(lights, l => Assert.False(l.gameObject.activeSelf));
            var animator = c.GetComponent<Animator>()!;
            Assert.False(animator.enabled);
            // Compares in order, so the animator's targets must be listed in the same sequence as
            // the renderers are found.
            Assert.Equal(lights.Select(l => l.gameObject), animator.targets);
        }
        Assert.All(SceneObject.FindGameObjectsWithTag("waypoint"), w => Assert.True(w.GetComponent<BoxCollider>()!.isTrigger));
        int colliders = level.GetComponentsInChildren<Collider>(true).Length;
        Assert.InRange(colliders, 10, 200);
        // static visuals merged by material; the props (the door that opens, the lamp that flickers, the
        // board that changes) and the tyre marks of each ground keep their own renderers
        var props = level.transform.Find("Props");
        Assert.NotNull(props);
        // Passing false leaves out inactive objects, so the dark hazard lights do not add to the
        // count.
        var renderers = level.GetComponentsInChildren<MeshRenderer>(false)
            .Where(r => !r.transform.IsChildOf(props!) && r.GetComponent<Drivon.TireMarksRenderer>() == null).ToArray();
        Assert.InRange(renderers.Length, 3, 7);
        // A route point above 0.5 m makes the level elevated; other levels skip the fall floor
        // checks.
        bool elevated = ParkingLevels.Get(number).Route.Any(p => p.Position.Y > 0.5f);
        var falls = SceneObject.FindGameObjectsWithTag("fall");
        if (elevated)
        {
            var fall = Assert.Single(falls);
            Assert.Equal(13, fall.layer);
            Assert.False(fall.GetComponent<BoxCollider>()!.isTrigger);
            // Wheels must pass through layer 13, so that the car's body, which the watcher listens
            // to, is what strikes the fall floor.
            Assert.True(Physics.GetIgnoreLayerCollision(CarBuilder.WheelLayer, 13));
        }
        Assert.Equal(0, rt.ExceptionCount);
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_route_runs_over_drivable_floor_clear_of_cars_and_walls_in_turns_and_slopes_a_car_can_take(int number)
    {
        var (_, level) = Instantiate(number);
        var route = ParkingLevels.Get(number).Route;
        // A missing physics material tells obstacles from floors, so a floor built without one
        // would be measured here as a wall.
        var obstacles = level.GetComponentsInChildren<BoxCollider>(true)
            .Where(b => !b.isTrigger && b.sharedMaterial == null && b.gameObject.tag != "fall").ToArray();
        for (int i = 0; i < route.Count; i++)
        {
            var p = route[i].Position;
            // The ray starts 1.2 m above the point and reaches 1.8 m below it, so a deck higher
            // than 1.2 m overhead cannot be hit in place of the floor.
            Assert.True(Physics.Raycast(p + new Vector3(0, 1.2f, 0), new Vector3(0, -1, 0), out var hit, 3f), $"point {i} {p} over nothing");
            Assert.NotEqual("fall", hit.collider.gameObject.tag);
            Assert.NotNull(hit.collider.sharedMaterial);     // floors carry a ground; walls, cars and props do not
            Assert.InRange(hit.point.Y - p.Y, -0.12f, 0.12f);
            Assert.True(hit.normal.Y >= MathF.Cos(8.05f * MathF.PI / 180f), $"point {i} on a slope of {MathF.Acos(hit.normal.Y) * 180f / MathF.PI:0.0}°");
            foreach (var b in obstacles)
            {
                // Working in the box's own space lets a rotated car or wall be measured as an
                // upright, axis-aligned box.
                var local = b.transform.InverseTransformPoint(p + new Vector3(0, 0.6f, 0)) - b.center;
                var half = b.size * 0.5f;
                if (MathF.Abs(local.Y) > half.Y + 0.6f) continue;      // above or below the car
                // Each difference is zero while the point lies within the box's extent on that
                // axis. With a half width of 1 and a local X of 2.5, dx is 1.5; a dz of 2 then
                // gives a distance of 2.5.
                float dx = MathF.Max(0f, MathF.Abs(local.X) - half.X), dz = MathF.Max(0f, MathF.Abs(local.Z) - half.Z);
                float d = MathF.Sqrt(dx * dx + dz * dz);
                Assert.True(d >= HalfWidth + Clearance, $"point {i} {p} only {d:0.00} m from {b.gameObject.name} ({b.gameObject.tag})");
            }
        }
        // Needs a neighbour on both sides, so the first and last points are not treated as turns.
        for (int i = 1; i + 1 < route.Count; i++)
        {
            var a = route[i - 1].Position; var b = route[i].Position; var c = route[i + 1].Position;
            var ab = new Vector2(b.X - a.X, b.Z - a.Z); var bc = new Vector2(c.X - b.X, c.Z - b.Z);
            Assert.True(MathF.Abs(b.Y - a.Y) <= MaxSlope * ab.Length() + 1e-3f, $"segment {i} climbs too steeply");
            // No radius is asked for where the car stops or changes direction, and segments under
            // 5 cm give no dependable heading.
            if (route[i].Speed == 0f || route[i + 1].Reverse != route[i].Reverse || ab.Length() < 0.05f || bc.Length() < 0.05f) continue;
            // Cross and dot product give the change of heading in radians, from 0 for straight on
            // to pi for a full reversal.
            float turn = MathF.Abs(MathF.Atan2(ab.X * bc.Y - ab.Y * bc.X, Vector2.Dot(ab, bc)));
            if (turn < 1e-4f) continue;
            // Arc length over angle, with the mean of both segments as the arc: two 1 m segments
            // turning 0.2 rad give 5 m and pass, while 0.25 rad gives 4 m and fails. Near-zero
            // turns were skipped above to keep the divisor away from zero.
            float radius = 0.5f * (ab.Length() + bc.Length()) / turn;
            Assert.True(radius >= MinRadius, $"level {number}: the turn at point {i} {b} has a radius of {radius:0.0} m");
        }
    }

    [Fact]
    public void A_car_driven_off_the_open_roof_edge_lands_on_its_body_on_the_fall_floor()
    {
        // With the bot disabled the rig's input script writes no axes, so the throttle set below
        // stays in force.
        var rig = new BotRig(9, 3, withBot: false);
        // on the roof, facing its open east edge past the row's end
        rig.car.transform.SetPositionAndRotation(new Vector3(4f, Storey(9), 49f), Rot.Euler(0f, 90f, 0f));
        rig.rt.Input.Axis("Vertical")!.externalValue = 1f;
        bool wheelOnFall = false;
        // Allows 400 steps of 0.02 s, 8 s in all, and ends at the first recorded touch.
        for (int i = 0; i < 400 && rig.watcher.hits.Count == 0; i++)
        {
            rig.rt.Frame(BotRig.Step);
            foreach (var w in rig.vc.wheelData)
                if (w.grounded && w.hit.collider != null && w.hit.collider.gameObject.tag == "fall") wheelOnFall = true;
        }
        // Gives the axis back, since NaN stands for no outside value.
        rig.rt.Input.Axis("Vertical")!.externalValue = float.NaN;
        Assert.Contains(rig.watcher.hits, h => h.StartsWith("fall", StringComparison.Ordinal));
        Assert.False(wheelOnFall);
        Assert.True(rig.car.transform.position.Y < 0f);
    }

    /// <summary>
    /// Takes the height of the route's last point as the storey's floor, which places the car on
    /// level 9's roof.
    /// </summary>
    private static float Storey(int level) => ParkingLevels.Get(level).Route[^1].Position.Y;
}
