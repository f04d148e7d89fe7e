/*
 * Checks how key presses and the automatic drivers turn into throttle, brake, steering and
 * velocity on a simulated car. Rig builds a VehicleRig, connects a scripted keyboard, switches on
 * VehicleStandardInput and lets the car settle. The tests hold keys, advance simulated time with
 * Run or Frame and read the inputs back from the vehicle controller. The heading and random-input
 * tests build the VehicleRig directly, without that keyboard set-up.
 */
using System.Numerics;
using Drivon;
using Engine;
using Xunit;

namespace Game.Tests.Vehicle;

/// <summary>The input components on a car, fed through the scripted keyboard like the window's.</summary>
[Collection("engine")]
public sealed class VehicleInputTests
{
    private static (VehicleRig rig, ScriptedInput keys, VehicleStandardInput input) Rig()
    {
        var rig = new VehicleRig();
        var keys = new ScriptedInput();
        rig.rt.Input.source = keys;
        var input = rig.car.GetComponent<VehicleStandardInput>()!;
        input.enabled = true;
        // The car comes to rest on its wheels first, so that its settling does not disturb the
        // positions and speeds measured later.
        rig.Settle(1f);
        return (rig, keys, input);
    }

    [Fact]
    public void A_reset_key_press_resets_the_car_once_in_the_next_physics_step()
    {
        var (rig, keys, _) = Rig();
        var before = rig.rb.position;
        keys.KeyDown(Key.Enter);
        rig.rt.Frame(0.005f);          // a frame too short for a physics step
        Assert.Equal(before.X, rig.rb.position.X, 3);
        // The key is already up when the physics step comes, so the reset works only if the press
        // was remembered from the earlier frame.
        keys.KeyUp(Key.Enter);
        rig.Run(0.2f);
        Assert.Equal(before.X + 1f, rig.rb.position.X, 1);
        // The reset shifts the car by 1 m in X; a second later it must still be 1 m and not 2,
        // which shows that the request was used up.
        rig.Run(1f);
        Assert.Equal(before.X + 1f, rig.rb.position.X, 1);
    }

    [Fact]
    public void Without_continuous_mode_the_brake_key_brakes_and_reverses_only_with_control_held()
    {
        var (rig, keys, input) = Rig();
        input.continuousForwardAndReverse = false;
        keys.KeyDown(Key.S);
        rig.Run(0.6f);
        Assert.Equal(0f, rig.vc.throttleInput);
        Assert.Equal(1f, rig.vc.brakeInput);
        // S stays down, so adding Control alone turns the same key from brake 1, throttle 0 into
        // brake 0, throttle -1.
        keys.KeyDown(Key.LeftControl);
        rig.Run(0.1f);
        Assert.Equal(-1f, rig.vc.throttleInput);
        Assert.Equal(0f, rig.vc.brakeInput);
        rig.Run(1f);
        Assert.True(rig.vc.speed < -0.5f, $"speed {rig.vc.speed}");
    }

    [Fact]
    public void In_continuous_mode_the_brake_key_brakes_a_rolling_car_then_reverses_it()
    {
        var (rig, keys, _) = Rig();
        rig.Launch(5f);
        keys.KeyDown(Key.Down);
        rig.Run(0.6f);
        Assert.Equal(0f, rig.vc.throttleInput);
        Assert.Equal(1f, rig.vc.brakeInput);
        // The key is held throughout: the same input that braked the rolling car must change over
        // to reverse throttle once the car has slowed.
        rig.Run(3f);
        Assert.Equal(-1f, rig.vc.throttleInput);
        Assert.True(rig.vc.speed < -1f, $"speed {rig.vc.speed}");
    }

    [Fact]
    public void Space_pulls_the_handbrake_and_the_arrows_steer()
    {
        var (rig, keys, _) = Rig();
        keys.KeyDown(Key.Space);
        keys.KeyDown(Key.Left);
        rig.Run(0.6f);
        Assert.Equal(1f, rig.vc.handbrakeInput);
        Assert.Equal(-1f, rig.vc.steerInput);
        Assert.Equal(-35f, rig.vc.steerAngle);
    }

    [Fact]
    public void Follow_heading_adds_its_correction_to_the_steering_every_step()
    {
        var rig = new VehicleRig(yaw: 10f).Settle(0.5f);
        var f = rig.car.AddComponent<FollowHeading>();
        f.heading = 350f;
        rig.vc.steerInput = 0f;
        rig.rt.Frame(VehicleRig.Step);
        // From yaw 10 to heading 350 the short way is -20 degrees, not +340; divided by the 35
        // degree steering lock that gives about -0.571.
        Assert.Equal(-20f / 35f, rig.vc.steerInput, 3);
        rig.rt.Frame(VehicleRig.Step);
        // The correction is added to what is there, so a second step doubles it to about -1.143.
        // The input itself may pass -1, while the wheel angle stops at the -35 degree lock.
        Assert.Equal(-40f / 35f, rig.vc.steerInput, 2);
        Assert.Equal(-35f, rig.vc.steerAngle, 3);
    }

    [Theory]
    [InlineData(NitroMode.Impulse, 0f, 10f)]
    [InlineData(NitroMode.Impulse, 60f, 0f)]      // above its top speed it does nothing
    [InlineData(NitroMode.Acceleration, 0f, 2f)]  // 10 m/s² for 0.2 s
    public void Nitro_pushes_forward_below_its_top_speed(NitroMode mode, float speed, float gain)
    {
        var (rig, keys, input) = Rig();
        input.enabled = false;
        var nitro = rig.car.AddComponent<VehicleNitro>();
        nitro.mode = mode;
        Physics.gravity = Vector3.Zero;
        rig.rb.position += new Vector3(0f, 5f, 0f);   // in the air: no tyre or ground in the way
        rig.rb.velocity = rig.car.transform.forward * speed;
        // One step runs before the first reading, so the speed set above is already part of the
        // simulation when v0 is taken.
        rig.rt.Frame(VehicleRig.Step);
        float v0 = Vector3.Dot(rig.rb.velocity, rig.car.transform.forward);
        keys.KeyDown(Key.N);
        rig.Run(0.2f);
        float v1 = Vector3.Dot(rig.rb.velocity, rig.car.transform.forward);
        // Precision 0 rounds both sides to whole metres a second, so small losses do not matter: a
        // gain of 1.8 still passes as 2.
        Assert.Equal(gain, v1 - v0, 0);
    }

    [Fact]
    public void Random_input_drives_within_the_input_ranges()
    {
        var rig = new VehicleRig().Settle(0.5f);
        rig.car.AddComponent<VehicleRandomInput>();
        var start = rig.rb.position;
        bool moved = false;
        rig.Run(30f, () =>
        {
            Assert.InRange(rig.vc.steerInput, -1f, 1f);
            Assert.InRange(rig.vc.throttleInput, -1f, 1f);
            Assert.InRange(rig.vc.brakeInput, 0f, 1f);
            Assert.Equal(0f, rig.vc.handbrakeInput);
            // Latched with |=, because the car may wander back near its start before the 30
            // seconds are over.
            moved |= Vector3.Distance(start, rig.rb.position) > 5f;
        });
        Assert.True(moved, "the car drove somewhere");
    }

    [Fact]
    public void Random_input_that_always_goes_straight_and_forward_does_so()
    {
        var rig = new VehicleRig().Settle(0.5f);
        var r = rig.car.AddComponent<VehicleRandomInput>();
        // A chance above 1 cannot be missed by a random number between 0 and 1, so the steering
        // stays straight; 2.6 times 0.4 is 1.04 and does the same for the throttle.
        r.steerStraightRandom = 1.01f;
        r.throttleForwardRandom = 2.6f;   // still above 1 after the standing-still factor of 0.4
        float highest = 0f;
        rig.Run(20f, () =>
        {
            Assert.Equal(0f, rig.vc.steerInput);
            Assert.InRange(rig.vc.throttleInput, 0f, 1f);
            Assert.Equal(0f, rig.vc.brakeInput);
            highest = MathF.Max(highest, rig.vc.throttleInput);
        });
        // Zero lies inside the range checked above, so a driver that did not touch the throttle
        // would pass without this line.
        Assert.True(highest > 0f);
    }
}
