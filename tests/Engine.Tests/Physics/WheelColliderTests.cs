/*
 * Checks the wheel suspension end to end: how the load is shared, what the wheel ray hits, how a
 * wheel holds or rolls, and what happens with bad settings or a hard landing. Most tests call
 * MakeCar for a 1200 kg body with four wheels, add ground as boxes, step the runtime and then read
 * the wheels' ground hits, sprung masses or the body's motion. The expected numbers come from the
 * dimensions and spring rates set in MakeCar, so changing those means working out the expectations
 * again. A wheel reaches 0.51 m below its hub, which is 0.2 m of travel plus the 0.31 m radius.
 */
using System.Numerics;
using Engine;
using Xunit;
using static Engine.Tests.PhysicsAudioFixture;

namespace Engine.Tests.Physics;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other, which matters because
/// gravity, layer rules and the log event are static and shared.
/// </summary>
[Collection("engine")]
public class WheelColliderTests
{
    private sealed class Car
    {
        public RigidBody rb = null!;
        public readonly List<WheelCollider> wheels = new();
        /// <summary>
        /// Sums the contact force over the wheels that report a hit; a wheel in the air adds
        /// nothing. At rest on level ground the sum equals the car's weight.
        /// </summary>
        public float Load() { float s = 0; foreach (var w in wheels) if (w.GetGroundHit(out var h)) s += h.force; return s; }
    }

    /// <summary>A 1200 kg box on four wheels (wheelbase 2.6 m, track 1.52 m, radius 0.31 m, 0.2 m of travel).</summary>
    private static Car MakeCar(Vector3 pos, Quaternion rot, float spring = 35000f, float damper = 3500f, float motorTorque = 1e-5f, int layer = 0)
    {
        var body = new SceneObject("car") { layer = layer };
        body.transform.SetPositionAndRotation(pos, rot);
        var box = body.AddComponent<BoxCollider>();
        box.size = new Vector3(1.6f, 0.5f, 4f);
        box.center = new Vector3(0, 0.3f, 0);
        var car = new Car { rb = body.AddComponent<RigidBody>() };
        car.rb.mass = 1200f;
        // The box centre is 0.3 m up, but the centre of mass is put at hub height midway between
        // the axles, so each wheel carries exactly a quarter, 300 kg.
        car.rb.centerOfMass = Vector3.Zero;
        // The order is front left, front right, rear left, rear right. The tests pick wheels by
        // these indices, so keep it.
        foreach (var (x, z) in new[] { (-0.76f, 1.3f), (0.76f, 1.3f), (-0.76f, -1.3f), (0.76f, -1.3f) })
        {
            var wo = new SceneObject("wheel") { layer = layer };
            wo.transform.SetParent(body.transform, false);
            wo.transform.localPosition = new Vector3(x, 0f, z);
            var w = wo.AddComponent<WheelCollider>();
            w.radius = 0.31f;
            w.suspensionDistance = 0.2f;
            float weight = 300f * 9.81f;
            // The target is the share of the travel that the static load takes up: 2943 / 35000 /
            // 0.2 = 0.42. With the soft 3000 spring it would be 4.9, so it is clamped to 1.
            w.suspensionSpring = new JointSpring { spring = spring, damper = damper, targetPosition = Mathx.Clamp01(weight / spring / 0.2f) };
            // Exactly zero torque holds the wheels, so the default is a tiny value that lets them
            // turn freely without noticeably driving the car.
            w.motorTorque = motorTorque;
            car.wheels.Add(w);
        }
        return car;
    }

    [Fact]
    public void A_car_settles_on_its_springs_with_the_whole_weight_on_the_wheels()
    {
        var rt = NewRuntime();
        Box("ground", new Vector3(0, -0.5f, 0), new Vector3(100, 1, 100));
        // at rest each spring is compressed by weight / rate = 2943 / 35000 = 0.084 m: wheel centre 0.31 up
        var car = MakeCar(new Vector3(0, 0.31f + 0.2f - 0.084f + 0.02f, 0), Quaternion.Identity);
        // Two seconds let the springs settle after the car starts 2 cm above its rest height.
        Run(rt, 100, 0.02f);
        float mg = 1200f * 9.81f;
        Assert.InRange(car.Load(), mg * 0.99f, mg * 1.01f);
        foreach (var w in car.wheels)
        {
            Assert.True(w.isGrounded);
            Assert.Equal(300f, w.sprungMass, 1);
            Assert.True(w.GetGroundHit(out var h));
            Assert.InRange(h.force, mg / 4 * 0.97f, mg / 4 * 1.03f);
            Assert.Equal(Vector3.UnitY, h.normal);
            // The ground box is 1 m thick and centred at -0.5, so its top face is at height 0.
            Assert.Equal(0f, h.point.Y, 3);
            Assert.Same(EngineObject.FindObjectsOfType<BoxCollider>().First(b => b.name == "ground"), h.collider);
            w.GetWorldPose(out var wp, out _);
            Assert.Equal(0.31f, wp.Y, 2);   // the wheel centre sits one radius above the ground
        }
        var p = car.rb.position;
        // Ten more seconds with free wheels: on level ground the suspension forces must not push
        // the car sideways, or even a small error would add up here.
        Run(rt, 500, 0.02f);
        Assert.True(Vector3.Distance(p, car.rb.position) < 0.01f, $"drifted {Vector3.Distance(p, car.rb.position)} m");
    }

    [Fact]
    public void Sprung_masses_are_known_before_the_first_step()
    {
        NewRuntime();
        var car = MakeCar(new Vector3(0, 0.5f, 0), Quaternion.Identity);
        // No frame is run, and the centre of mass moves after the wheels were added, so the masses
        // must follow the current value. It sits 0.65 m from the rear axle and 1.95 m from the
        // front one: the front carries 0.65 / 2.6 = 1/4, 150 kg a wheel, and the rear 450 kg.
        car.rb.centerOfMass = new Vector3(0, 0, -0.65f);
        Assert.Equal(150f, car.wheels[0].sprungMass, 1);
        Assert.Equal(450f, car.wheels[3].sprungMass, 1);
    }

    [Fact]
    public void Sprung_masses_add_up_to_the_mass_and_balance_about_the_centre_of_mass()
    {
        var rt = NewRuntime();
        Box("ground", new Vector3(0, -0.5f, 0), new Vector3(100, 1, 100));
        var car = MakeCar(new Vector3(0, 0.5f, 0), Quaternion.Identity);
        car.rb.centerOfMass = new Vector3(0, 0, 0.65f);   // a quarter of the wheelbase toward the front
        Run(rt, 2, 0.02f);
        float sum = 0, momentZ = 0, momentX = 0;
        foreach (var w in car.wheels)
        {
            var local = w.transform.localPosition;
            sum += w.sprungMass;
            // Moments are taken about the shifted centre of mass and must cancel: 2 * 450 * 0.65
            // in front against 2 * 150 * 1.95 behind, 585 on both sides.
            momentZ += w.sprungMass * (local.Z - 0.65f);
            momentX += w.sprungMass * local.X;
        }
        Assert.Equal(1200f, sum, 1);
        Assert.Equal(0f, momentZ, 1);
        Assert.Equal(0f, momentX, 1);
        Assert.Equal(450f, car.wheels[0].sprungMass, 1);   // front wheels carry 3/4
        Assert.Equal(150f, car.wheels[2].sprungMass, 1);
    }

    // motor torque exactly 0 holds the wheels: on a 10° slope the car stays; the smallest torque lets it roll
    [Theory]
    [InlineData(0f, 500, 0f, 0.05f)]        // 10 s held
    [InlineData(1e-5f, 150, 10f, 16f)]      // 3 s free: frictionless wheels slide at g·sin 10°
    public void Motor_torque_zero_holds_the_car_on_a_slope(float torque, int steps, float minMove, float maxMove)
    {
        var rt = NewRuntime();
        var slope = Rot.Euler(-10f, 0, 0);   // rises toward +z
        // The box centre is turned with the slope, so the top face still passes through the origin
        // and the car can be placed 0.45 m along the slope's normal.
        var g = Box("slope", Vector3.Transform(new Vector3(0, -0.5f, 0), slope), new Vector3(40, 1, 80));
        g.transform.rotation = slope;
        var car = MakeCar(Vector3.Transform(new Vector3(0, 0.45f, 0), slope), slope, motorTorque: torque);
        // One second for the springs to settle before the distance is measured. A free car is
        // already rolling at about 1.7 m/s by then.
        Run(rt, 50, 0.02f);
        var start = car.rb.position;
        Run(rt, steps, 0.02f);
        float moved = Vector3.Distance(start, car.rb.position);
        // For the free car, g * sin 10° is about 1.7 m/s², so three seconds give roughly 1.7 * 3 +
        // 0.5 * 1.7 * 9 = 12.8 m, inside the range of 10 to 16.
        Assert.InRange(moved, minMove, maxMove);
        if (torque == 0f) Assert.True(car.rb.velocity.Length() < 0.01f);
    }

    [Fact]
    public void A_held_car_carries_the_moving_ground_it_stands_on_and_momentum_is_kept()
    {
        var rt = NewRuntime();
        // With floor and slab both frictionless, the slab can slide freely, so car and slab
        // exchange momentum only with each other along x.
        var ice = new PhysicMaterial("ice") { dynamicFriction = 0f, staticFriction = 0f };
        var floor = Box("floor", new Vector3(0, -1.5f, 0), new Vector3(100, 1, 100));
        floor.sharedMaterial = ice;
        var slab = Box("slab", new Vector3(0, -0.5f, 0), new Vector3(8, 1, 8));
        slab.sharedMaterial = ice;
        var srb = Body(slab, kinematic: false, mass: 3600f);
        var car = MakeCar(new Vector3(0, 0.31f + 0.2f - 0.084f, 0), Quaternion.Identity, motorTorque: 0f);
        Run(rt, 60, 0.02f);
        Assert.True(car.wheels.All(w => w.isGrounded));
        // The sideways push adds 1200 * 0.2 = 240 kg m/s. Shared by 4800 kg in all, it would end
        // as 0.05 m/s, so the slab must pass 0.02 after a single step.
        car.rb.velocity += new Vector3(0.2f, 0, 0);
        float p0 = car.rb.mass * car.rb.velocity.X + srb.mass * srb.velocity.X;
        Run(rt, 1, 0.02f);
        float p = car.rb.mass * car.rb.velocity.X + srb.mass * srb.velocity.X;
        // Precision 0 compares the momenta rounded to whole kg m/s.
        Assert.Equal(p0, p, 0);                               // the push went into the slab, not lost
        Assert.True(srb.velocity.X > 0.02f, $"slab {srb.velocity}");
        // the held wheels move with the slab: a held wheel pins the body where it hangs on it (its hub, one
        // radius above the contact), so the car may roll on its springs but its wheels do not slide
        foreach (var w in car.wheels)
        {
            Assert.True(w.GetGroundHit(out var h));
            var hub = h.point + w.transform.up * w.radius;
            float rel = car.rb.GetPointVelocity(hub).X - srb.GetPointVelocity(h.point).X;
            Assert.True(MathF.Abs(rel) < 0.01f, $"wheel slides at {rel} m/s");
        }
    }

    [Fact]
    public void Ground_hit_directions_follow_the_steering_on_the_contact_plane()
    {
        var rt = NewRuntime();
        Box("ground", new Vector3(0, -0.5f, 0), new Vector3(100, 1, 100));
        var car = MakeCar(new Vector3(0, 0.45f, 0), Quaternion.Identity);
        car.wheels[0].steerAngle = 90f;
        // A negative angle steers left: the forward direction becomes (sin -30°, 0, cos -30°),
        // which is (-0.5, 0, 0.866).
        car.wheels[1].steerAngle = -30f;
        Run(rt, 3, 0.02f);
        Assert.True(car.wheels[0].GetGroundHit(out var h0));
        Assert.Equal(1f, h0.forwardDir.X, 4);        // 90° right: rolling toward +x
        Assert.Equal(-1f, h0.sidewaysDir.Z, 4);      // and its right is -z
        Assert.True(car.wheels[1].GetGroundHit(out var h1));
        Assert.Equal(-0.5f, h1.forwardDir.X, 3);
        Assert.Equal(MathF.Sqrt(3) / 2, h1.forwardDir.Z, 3);
        // An unsteered wheel on the same car must keep the plain axes, so steering one wheel does
        // not leak into another.
        Assert.True(car.wheels[2].GetGroundHit(out var h2));
        Assert.Equal(Vector3.UnitZ, h2.forwardDir);
        Assert.Equal(Vector3.UnitX, h2.sidewaysDir);
        car.wheels[0].GetWorldPose(out _, out var q);
        // The dot product of two unit quaternions is 1 when they are the same rotation, so this
        // checks the steering in the wheel's pose as well as in the hit.
        Assert.True(Quaternion.Dot(q, Rot.Euler(0, 90, 0)) > 0.9999f);
    }

    // the wheel ray meets solid ground on layers that collide with the wheel's, nothing else
    [Theory]
    [InlineData("solid", true)]
    [InlineData("trigger", false)]
    [InlineData("ignored layer", false)]
    [InlineData("own collider", false)]
    [InlineData("around the wheel", false)]
    public void The_wheel_ray_skips_triggers_ignored_layers_its_own_car_and_what_it_starts_in(string what, bool grounded)
    {
        var rt = NewRuntime();
        // Without gravity the car stays at height 5, so the distances worked out below still hold
        // when the ray is cast.
        Engine.Physics.gravity = Vector3.Zero;
        var car = MakeCar(new Vector3(0, 5f, 0), Quaternion.Identity, layer: 3);
        var w = car.wheels[0];
        // A block 0.1 m high centred here has its top 0.30 m below the hub, well within the 0.51 m
        // reach. At 0.3 m wide it lies under the front left wheel alone.
        var below = w.transform.position + new Vector3(0, -0.35f, 0);
        switch (what)
        {
            case "solid": Box("rock", below, new Vector3(0.3f, 0.1f, 0.3f)); break;
            case "trigger": Box("zone", below, new Vector3(0.3f, 0.1f, 0.3f), trigger: true); break;
            case "ignored layer":
                Box("ghost", below, new Vector3(0.3f, 0.1f, 0.3f), layer: 7);
                Engine.Physics.IgnoreLayerCollision(3, 7);
                break;
            case "own collider":
            {
                // The skirt has a collider but no body of its own, and it is a child of the car,
                // so it counts as part of the car the wheel belongs to.
                var o = new SceneObject("skirt");
                o.transform.SetParent(car.rb.transform, false);
                o.transform.position = below;
                o.AddComponent<BoxCollider>().size = new Vector3(0.3f, 0.1f, 0.3f);
                break;
            }
            // This box reaches 1 m from the hub in every direction, so the ray starts and ends
            // inside it. It stops short of the front right wheel, 1.52 m away.
            case "around the wheel": Box("shell", w.transform.position, new Vector3(2f, 2f, 2f)); break;
        }
        Run(rt, 2, 0.02f);
        Assert.Equal(grounded, w.isGrounded);
        Assert.Equal(grounded, w.GetGroundHit(out var hit));
        if (!grounded) Assert.Null(hit.collider);
        // The neighbouring wheel has nothing beneath it in these cases, so a hit there would mean
        // a ray cast from the wrong place.
        Assert.False(car.wheels[1].isGrounded);
    }

    // the wheel finds ground that arrives, moves or rides under it after the first steps
    [Theory]
    [InlineData("placed later")]
    [InlineData("moved under")]
    [InlineData("kinematic platform")]
    [InlineData("another car's body")]
    public void The_wheel_ray_finds_ground_that_comes_or_moves_under_it_later(string how)
    {
        var rt = NewRuntime();
        Engine.Physics.gravity = Vector3.Zero;
        var car = MakeCar(new Vector3(0, 5f, 0), Quaternion.Identity);
        Box("far block", new Vector3(30, 0, 30), Vector3.One);
        Run(rt, 3, 0.02f);
        var w = car.wheels[3];
        // The wheel must be seen in the air first; otherwise the check at the end would not prove
        // that the change was noticed.
        Assert.False(w.isGrounded);
        var below = w.transform.position + new Vector3(0, -0.35f, 0);
        switch (how)
        {
            case "placed later": Box("rock", below, new Vector3(0.3f, 0.1f, 0.3f)); break;
            // The block is 1 m high, so lowering its centre by 0.45 puts its top 0.05 above the
            // point, the same height as the top of the small rock.
            case "moved under": EngineObject.FindObjectsOfType<BoxCollider>().First(b => b.name == "far block").transform.position = below - new Vector3(0, 0.45f, 0); break;
            case "kinematic platform":
            {
                // The platform starts 20 m to the side and runs for two frames, so the wheel has
                // to notice a known kinematic body that moves in, not a new one.
                var p = Box("platform", below + new Vector3(20, 0, 0), new Vector3(0.5f, 0.1f, 0.5f));
                Body(p, kinematic: true);
                Run(rt, 2, 0.02f);
                p.transform.position = below;
                break;
            }
            case "another car's body":
            {
                // The other car's hull spans 0.05 to 0.55 m above its origin. Placed 0.35 m under
                // the point, its top lies 0.15 m below the hub: inside the wheel's reach, yet
                // clear of this car's own hull.
                var other = MakeCar(below + new Vector3(0, -0.3f - 0.05f, 0), Quaternion.Identity);
                other.rb.useGravity = false;
                break;
            }
        }
        // A single frame is allowed, so ground that has just arrived must count in the very next
        // step.
        Run(rt, 1, 0.02f);
        Assert.True(w.isGrounded, how);
        Assert.False(car.wheels[0].isGrounded);
    }

    [Theory]
    [InlineData(0f, 0.2f)]
    [InlineData(0.31f, 0f)]
    [InlineData(-1f, 0.2f)]
    [InlineData(float.NaN, 0.2f)]
    public void A_wheel_without_radius_or_travel_logs_an_error_and_disables_itself(float radius, float travel)
    {
        var rt = NewRuntime();
        var errors = new List<string>();
        void OnLine(LogLevel level, string s) { if (level == LogLevel.Error) errors.Add(s); }
        Log.Line += OnLine;
        try
        {
            var body = new SceneObject("bad car");
            body.AddComponent<BoxCollider>();
            var rb = body.AddComponent<RigidBody>();
            var wo = new SceneObject("front left");
            // The object is inactive while radius and travel are set, so the wheel first becomes
            // active, and is checked, with the bad values already in place.
            wo.SetActive(false);
            wo.transform.SetParent(body.transform, false);
            var w = wo.AddComponent<WheelCollider>();
            w.radius = radius;
            w.suspensionDistance = travel;
            wo.SetActive(true);
            // The wheel is disabled during activation, before any frame has run.
            Assert.False(w.enabled);
            Assert.Contains(errors, e => e.StartsWith("WheelCollider on 'front left': the radius") && e.EndsWith("Component is disabled."));
            Run(rt, 20, 0.02f);
            Assert.False(w.isGrounded);
            // A NaN radius must not reach the body: one bad force would make its position and
            // velocity NaN for good.
            Assert.True(float.IsFinite(rb.position.Y) && float.IsFinite(rb.velocity.Y));
        }
        finally { Log.Line -= OnLine; }
    }

    [Fact]
    public void The_bump_stop_keeps_a_dropped_car_off_the_ground_even_on_soft_springs()
    {
        var rt = NewRuntime();
        Box("ground", new Vector3(0, -0.5f, 0), new Vector3(100, 1, 100));
        // At full travel a 3000 spring gives only 600 N, so four give 2400 N against a weight of
        // 11772 N. The springs cannot hold the car; only the stop at the end of the travel can.
        var car = MakeCar(new Vector3(0, 2.5f, 0), Quaternion.Identity, spring: 3000f, damper: 100f);
        float lowest = float.MaxValue;
        // Stepping one frame at a time catches the deepest point of the landing, which a check at
        // the end would miss.
        for (int i = 0; i < 200; i++)
        {
            Run(rt, 1, 0.02f);
            lowest = MathF.Min(lowest, car.rb.position.Y);
            Assert.True(float.IsFinite(car.rb.position.Y));
        }
        // fully compressed the wheel centres sit at the car's height: never below one radius
        Assert.True(lowest > 0.31f - 0.03f, $"lowest {lowest}");
        // The hull's underside is 0.05 m above the body's origin, so at this height it is clear of
        // the ground and the wheels must be carrying the load.
        Assert.True(car.Load() > 0f);
    }
}
