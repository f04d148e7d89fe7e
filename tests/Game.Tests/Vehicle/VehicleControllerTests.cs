/*
 * Builds cars in a running engine, drives them through the controller's public fields and methods,
 * and checks the state of the controller, its wheels and the rigid body afterwards. Some tests use
 * the rig's own car; those that need a setting in place before the controller is enabled go
 * through CarWith, which adds a second car beside it. Time passes only when a test calls Run,
 * Settle or Frame, so inputs are written first, steps are run, and results are read last. The
 * controller's instance and the gravity are static, and the shared xUnit collection keeps these
 * tests from running in parallel with others in it.
 */
using System.Numerics;
using Drivon;
using Engine;
using Xunit;
using Xunit.Abstractions;
using static Game.Tests.Shell.ShellFixture;

namespace Game.Tests.Vehicle;

/// <summary>The controller's set-up, public operations and step rules on real cars in a running engine.</summary>
[Collection("engine")]
public sealed class VehicleControllerTests
{
    private readonly ITestOutputHelper _out;
    public VehicleControllerTests(ITestOutputHelper output) => _out = output;

    /// <summary>A car whose wheel colliders are set before it is enabled.</summary>
    private static (VehicleRig rig, SceneObject car) CarWith(Action<VehicleController> configure, bool activate = true)
    {
        // The rig comes first because it brings up the engine and its own car; the second car is
        // then built 20 m to the side, out of that car's way.
        var rig = new VehicleRig();
        var car = CarBuilder.BuildVehicle(VehicleRig.Reference, "Other");
        // The car is switched off before configure runs, so that the controller meets the changed
        // wheels when it is enabled at the end. Changing them on an active car would test a
        // different path.
        car.SetActive(false);
        car.transform.position = new Vector3(20f, 0f, 0f);
        configure(car.GetComponent<VehicleController>()!);
        // With the standard input component off, the inputs a test writes to the controller are
        // the only ones it gets.
        car.GetComponent<VehicleStandardInput>()!.enabled = false;
        if (activate) car.SetActive(true);
        return (rig, car);
    }

    /// <summary>
    /// One value is bad in each case while the other is usable. NaN has its own case because a test
    /// such as "radius &lt;= 0" is false for NaN and would let it through.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.2f)]
    [InlineData(0.31f, 0f)]
    [InlineData(-0.1f, 0.2f)]
    [InlineData(float.NaN, 0.2f)]
    public void A_wheel_without_radius_or_travel_disables_the_car_with_an_error_and_no_NaN(float radius, float travel)
    {
        using var log = new LogCapture();
        // Index 2 is the rear left wheel, which is why the error below must name
        // WheelRearLeftCollider.
        var (rig, car) = CarWith(vc => { var wc = vc.wheels[2].wheelCollider!; wc.radius = radius; wc.suspensionDistance = travel; });
        var vc = car.GetComponent<VehicleController>()!;
        Assert.False(vc.enabled);
        Assert.Contains(log.lines, l => l.level == LogLevel.Error && l.text.StartsWith("The WheelCollider WheelRearLeftCollider of vehicle Other needs a radius and a suspension distance above 0"));
        // The disabled controller is not enough by itself: the body still runs in the physics for
        // a second with the bad wheel on it, and its pose and speed must stay finite.
        rig.Run(1f);
        var rb = car.GetComponent<RigidBody>()!;
        Assert.True(VehicleRig.Finite(rb.position) && VehicleRig.Finite(rb.velocity) && VehicleRig.Finite(rb.rotation));
    }

    /// <summary>
    /// A spring that just carries its wheel over the full travel has the rate weight / travel. A
    /// wheel bearing a quarter of 1200 kg weighs 2943 N, so over 0.2 m the rate becomes 14715 N/m,
    /// and the target position is then 1, the whole travel.
    /// </summary>
    [Fact]
    public void A_spring_rate_of_zero_is_stiffened_to_carry_the_weight()
    {
        var (rig, car) = CarWith(vc => { foreach (var w in vc.wheels) { var s = w.wheelCollider!.suspensionSpring; s.spring = 0f; w.wheelCollider.suspensionSpring = s; } });
        var vc = car.GetComponent<VehicleController>()!;
        Assert.True(vc.enabled);
        rig.Run(1f);
        foreach (var w in vc.wheelData)
        {
            float weight = w.collider.sprungMass * 9.81f;
            Assert.Equal(weight / 0.2f, w.collider.suspensionSpring.spring, 0);
            Assert.Equal(1f, w.collider.suspensionSpring.targetPosition);
        }
        Assert.True(VehicleRig.Finite(car.GetComponent<RigidBody>()!.position));
    }

    /// <summary>
    /// The target position is the share of the travel that the weight takes up: weight / rate /
    /// travel. With 2943 N on a 35000 N/m spring and 0.2 m of travel that is about 0.42, below 1,
    /// so the rate is left as it is.
    /// </summary>
    [Fact]
    public void A_soft_spring_is_stiffened_to_exactly_weight_over_travel_and_a_stiff_one_keeps_its_rate()
    {
        var rig = new VehicleRig().Settle(0.2f);
        foreach (var w in rig.vc.wheelData)
        {
            float weight = w.collider.sprungMass * 9.81f;
            Assert.Equal(35000f, w.collider.suspensionSpring.spring);
            Assert.Equal(weight / 35000f / 0.2f, w.collider.suspensionSpring.targetPosition, 4);
        }
        var wc = rig.vc.wheelData[0].collider;
        // This spring is weakened while the car is already running, so the correction has to come
        // from the running controller and not only from its set-up.
        var s = wc.suspensionSpring; s.spring = 1000f; wc.suspensionSpring = s;
        rig.Run(0.02f);
        float need = wc.sprungMass * 9.81f / 0.2f;
        Assert.Equal(need, wc.suspensionSpring.spring, 0);
        Assert.Equal(1f, wc.suspensionSpring.targetPosition);
    }

    [Fact]
    public void A_missing_wheel_collider_or_an_empty_wheel_list_disables_the_car()
    {
        using var log = new LogCapture();
        // Both faults end in a disabled component, but each has its own message; the log capture
        // is opened before the cars are built because the messages come while they are switched
        // on.
        var (_, car) = CarWith(vc => vc.wheels[1].wheelCollider = null);
        Assert.False(car.GetComponent<VehicleController>()!.enabled);
        Assert.True(log.Has("A WheelCollider is missing in the list of wheels for this vehicle: Other"));
        var (_, empty) = CarWith(vc => vc.wheels.Clear());
        Assert.False(empty.GetComponent<VehicleController>()!.enabled);
        Assert.True(log.Has("The wheels property is empty. You must configure wheels and WheelColliders first. Component is disabled."));
        // The body's spin limit must read 14 even on the car whose controller gave up for want of
        // wheels.
        Assert.Equal(14f, empty.GetComponent<RigidBody>()!.maxAngularVelocity);
    }

    /// <summary>
    /// CarWith enables the rig's car first and the other car second, so the second is the instance.
    /// Switching it off does not clear the reference; only a different engine makes it null.
    /// </summary>
    [Fact]
    public void The_last_enabled_controller_is_the_instance_of_its_own_engine_only()
    {
        var (_, car) = CarWith(_ => { });
        var vc = car.GetComponent<VehicleController>()!;
        Assert.Same(vc, VehicleController.instance);
        car.SetActive(false);
        Assert.Same(vc, VehicleController.instance);
        // The new engine loads a single scene that builds nothing, so no controller is ever
        // enabled in it and both static properties must be null there.
        var other = new Runtime(new BuildList().Add("x", () => { }));
        other.LoadNow(0);
        Assert.Null(VehicleController.instance);
        Assert.Null(VehicleController.current);
    }

    /// <summary>
    /// The position runs from 0 at the rear axle (z = -1.3) to 1 at the front axle (z = 1.3), held
    /// to that range. So 0.75 gives -1.3 + 0.75 × 2.6 = 0.65, and 1.5 counts as 1.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0f)]
    [InlineData(1.5f, 1.3f)]     // clamped: over the front axle
    [InlineData(-3f, -1.3f)]     // over the rear axle
    [InlineData(0.75f, 0.65f)]
    public void The_centre_of_mass_sits_between_the_axles_at_wheel_height(float position, float z)
    {
        var (rig, car) = CarWith(vc => vc.centerOfMassPosition = position);
        var rb = car.GetComponent<RigidBody>()!;
        var vc = car.GetComponent<VehicleController>()!;
        rig.Run(0.04f);
        Assert.Equal(z, rb.centerOfMass.Z, 3);
        Assert.Equal(vc.axles.wheelHeight, rb.centerOfMass.Y, 3);
        Assert.Equal(0.31f + 0.1f, vc.axles.wheelHeight, 3);
        Assert.Equal(0.76f, vc.axles.frontHalfTrack, 3);
    }

    [Fact]
    public void Wheels_that_share_one_z_are_all_front_wheels()
    {
        var (rig, car) = CarWith(vc =>
        {
            // With the wheels at one z there is no distance between the axles. Front and rear
            // position are both 0.4, so the centre of mass lands at 0.4 whatever share is asked
            // for, and no wheel may fall to the rear group.
            foreach (var w in vc.wheels) { var p = w.wheelCollider!.transform.localPosition; p.Z = 0.4f; w.wheelCollider.transform.localPosition = p; }
            vc.centerOfMassPosition = 0.1f;
        });
        var vc = car.GetComponent<VehicleController>()!;
        rig.Run(0.02f);
        Assert.Equal(vc.axles.frontPosition, vc.axles.rearPosition);
        Assert.All(vc.wheelData, w => Assert.Equal(1f, w.frontFactor));
        Assert.Equal(0.4f, car.GetComponent<RigidBody>()!.centerOfMass.Z, 4);
    }

    /// <summary>
    /// The car is turned to a yaw of 90° so that the one-metre shift can be told apart: along the
    /// world's x axis it changes X, along the car's own x axis it would change Z.
    /// </summary>
    [Fact]
    public void Reset_puts_a_car_on_its_roof_upright_at_its_yaw_one_metre_along_x_and_higher()
    {
        var rig = new VehicleRig(position: new Vector3(3f, 2f, 5f));
        rig.car.transform.rotation = Rot.Euler(0f, 90f, 180f);
        rig.Run(1.5f);
        var before = rig.rb.position;
        rig.vc.ResetVehicle();
        rig.rt.Frame(VehicleRig.Step);
        var after = rig.car.transform;
        _out.WriteLine($"before {before}, after {after.position}, euler {after.eulerAngles}");
        Assert.Equal(before.X + 1f, after.position.X, 1);
        Assert.Equal(before.Z, after.position.Z, 1);
        Assert.InRange(after.position.Y - before.Y, 1.5f, 1.62f);
        Assert.True(Vector3.Dot(after.up, Vector3.UnitY) > 0.999f, "upright");
        Assert.Equal(90f, after.eulerAngles.Y, 0);
        rig.Run(3f);
        Assert.True(Vector3.Dot(rig.car.transform.up, Vector3.UnitY) > 0.99f, "lands on its wheels");
    }

    /// <summary>
    /// The casts start inside the car's own body, so they reach the wall only if the car's
    /// colliders are left out while casting. The wall is 1 m thick around z = 6, which puts its
    /// near face at 5.5.
    /// </summary>
    [Fact]
    public void Own_casts_from_inside_the_car_hit_the_wall_and_give_the_layers_back()
    {
        var rig = new VehicleRig(extraScene: () =>
        {
            var wall = new SceneObject("Wall");
            wall.transform.position = new Vector3(0f, 0.5f, 6f);
            wall.AddComponent<BoxCollider>().size = new Vector3(10f, 1f, 1f);
        }).Settle(0.5f);
        var body = rig.car.transform.Find("BodyCollider")!.gameObject;
        // A layer other than 0 is set on the body, so that giving back the layer it had can be
        // told from simply resetting it to 0.
        body.layer = 5;
        var from = rig.car.transform.position + new Vector3(0f, 0.5f, -1f);
        var hit = rig.vc.RaycastOthers(from, from + new Vector3(0f, 0f, 20f), -1);
        Assert.Equal(5.5f, hit.Z, 2);
        float d = rig.vc.SphereRaycastOthers(from, Vector3.UnitZ, 0.2f, 20f, -1);
        // The sphere's centre stops one radius short of the face. From z = -1 the distance would
        // be 5.5 - 0.2 + 1 = 6.3.
        Assert.Equal(5.5f - 0.2f - from.Z, d, 1);
        Assert.Equal(5, body.layer);
        Assert.Equal(0, rig.car.transform.Find("CabinCollider")!.gameObject.layer);
        // the visible wheels' own rays (an interpolated car in the accurate mode) hide the body for the update only
        Assert.Equal(RigidbodyInterpolation.Interpolate, rig.rb.interpolation);
        rig.Run(0.2f);
        Assert.Equal(5, body.layer);
        Assert.All(rig.vc.wheelData, w => Assert.Same(rig.ground, w.visualHit.collider));
        // nothing in the way: the end point and the full distance
        var end = from + new Vector3(0f, 5f, 0f);
        Assert.Equal(end, rig.vc.RaycastOthers(from, end, -1));
        Assert.Equal(3f, rig.vc.SphereRaycastOthers(from, -Vector3.UnitX, 0.2f, 3f, -1));
    }

    [Fact]
    public void Pause_runs_exactly_one_step_per_single_step_and_toggling_cancels_it()
    {
        var rig = new VehicleRig().Settle(0.5f);
        rig.vc.throttleInput = 1f;
        rig.Run(1f);
        rig.vc.paused = true;
        // The value 5 serves as a marker: a controller step clamps the throttle to 1, so 5 still
        // standing means no step ran, and 1 means one did. It has to be written again before each
        // check.
        rig.vc.throttleInput = 5f;
        rig.Run(0.1f);
        Assert.Equal(5f, rig.vc.throttleInput);          // no step ran: nothing clamped it
        rig.vc.SingleStep();
        // Two requests before one frame still give one step, since the request is a pending state
        // and not a count.
        rig.vc.SingleStep();
        rig.rt.Frame(VehicleRig.Step);
        Assert.Equal(1f, rig.vc.throttleInput);          // one step ran
        rig.vc.throttleInput = 5f;
        rig.rt.Frame(VehicleRig.Step);
        Assert.Equal(5f, rig.vc.throttleInput);          // and only one
        rig.vc.SingleStep();
        rig.vc.paused = false;
        rig.vc.paused = true;
        rig.rt.Frame(VehicleRig.Step);
        Assert.Equal(5f, rig.vc.throttleInput);          // the pending step was cancelled
        rig.vc.paused = false;
        rig.vc.SingleStep();                             // not paused: nothing to do
        rig.rt.Frame(VehicleRig.Step);
        Assert.Equal(1f, rig.vc.throttleInput);
    }

    /// <summary>
    /// Throttle, brake and handbrake are written back held to 0..1. The steering input of 3 stays
    /// as written, and only the resulting angle is held to 35°; the third wheel does not steer and
    /// stays at 0.
    /// </summary>
    [Fact]
    public void Throttle_brake_and_handbrake_are_clamped_but_steering_is_not_and_the_angle_is_limited()
    {
        var rig = new VehicleRig().Settle(0.5f);
        rig.vc.throttleInput = 3f;
        rig.vc.brakeInput = -2f;
        rig.vc.handbrakeInput = 7f;
        rig.vc.steerInput = 3f;
        rig.rt.Frame(VehicleRig.Step);
        Assert.Equal(1f, rig.vc.throttleInput);
        Assert.Equal(0f, rig.vc.brakeInput);
        Assert.Equal(1f, rig.vc.handbrakeInput);
        Assert.Equal(3f, rig.vc.steerInput);
        Assert.Equal(35f, rig.vc.steerAngle);
        Assert.Equal(35f, rig.vc.wheelData[0].steerAngle);
        Assert.Equal(0f, rig.vc.wheelData[2].steerAngle);
    }

    [Fact]
    public void A_steered_rear_wheel_turns_against_the_front_ones()
    {
        // The rear wheels are made to steer before the car is enabled. Half input on a 35° limit
        // gives 17.5° in front and -17.5° behind, and the collider has to receive the same sign.
        var (rig, car) = CarWith(vc => { vc.wheels[2].steer = true; vc.wheels[3].steer = true; });
        var vc = car.GetComponent<VehicleController>()!;
        vc.steerInput = 0.5f;
        rig.Run(0.1f);
        Assert.Equal(17.5f, vc.wheelData[0].steerAngle, 3);
        Assert.Equal(-17.5f, vc.wheelData[2].steerAngle, 3);
        Assert.Equal(-17.5f, vc.wheelData[2].collider.steerAngle, 2);
    }

    [Fact]
    public void Without_gravity_a_grounded_car_gets_no_NaN_and_a_normalised_load_of_zero()
    {
        var rig = new VehicleRig().Settle(1f);
        rig.vc.computeExtendedTireData = true;
        // Gravity goes only after the car has settled on its springs, so there are still loaded
        // wheels to check. The weight to compare a load with is then 0, and dividing by it would
        // give NaN or infinity, where 0 is required.
        Physics.gravity = Vector3.Zero;
        rig.vc.throttleInput = 0.5f;
        int groundedSteps = 0;
        rig.Run(1f, () =>
        {
            if (rig.vc.wheelData.Any(w => w.grounded)) groundedSteps++;
            Assert.True(VehicleRig.Finite(rig.rb.velocity) && VehicleRig.Finite(rig.rb.position));
            foreach (var w in rig.vc.wheelData)
            {
                Assert.False(float.IsNaN(w.localRestForce.X) || float.IsNaN(w.localRestForce.Y) || float.IsNaN(w.tireForce.Y));
                Assert.Equal(0f, w.normalizedLoad);
            }
        });
        // Without this count the checks above could pass on a car that had simply floated off the
        // ground.
        Assert.True(groundedSteps > 0, "the wheels touched the ground without gravity");
    }

    /// <summary>
    /// At 8 m/s a downforce of 20 gives 20 × 8² = 1280 N, added to the weight of 11772 N going
    /// forwards and taken from it in reverse. The mean load may miss that by a fifth, so the change
    /// must lie between 1024 and 1536 N.
    /// </summary>
    [Fact]
    public void Downforce_presses_the_car_down_forwards_and_lifts_it_in_reverse()
    {
        float Load(float speed)
        {
            // A fresh rig for each speed keeps the second measurement free of the first one's
            // motion.
            var rig = new VehicleRig().Settle(1f);
            rig.vc.aeroDownforce = 20f;
            float sum = 0f;
            int n = 0;
            rig.Run(2f, () =>
            {
                // hold the speed along the ground, leave the springs their own vertical motion
                var f = rig.car.transform.forward;
                f = Vector3.Normalize(new Vector3(f.X, 0f, f.Z));
                rig.rb.velocity = f * speed + new Vector3(0f, rig.rb.velocity.Y, 0f);
                // The first 50 calls are left out while the springs find their new height, and the
                // sum is divided by n - 50 to match.
                if (++n > 50) sum += rig.TotalLoad();
            });
            return sum / (n - 50);
        }
        float mg = 1200f * 9.81f, forward = Load(8f), reverse = Load(-8f);
        _out.WriteLine($"load forward {forward:0}, reverse {reverse:0}, m·g {mg:0}, expected ± {20f * 64f:0}");
        _out.WriteLine($"forward {forward - mg:0}, reverse {mg - reverse:0}");
        Assert.InRange(forward - mg, 20f * 64f * 0.8f, 20f * 64f * 1.2f);
        Assert.InRange(mg - reverse, 20f * 64f * 0.8f, 20f * 64f * 1.2f);
    }
}
