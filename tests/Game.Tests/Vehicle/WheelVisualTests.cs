/*
 * Each test builds a VehicleRig, lets it settle for a set time, changes one condition and runs the
 * rig on, then reads the visible wheels through vc.wheelData. Placement is measured from the wheel
 * transforms, spin from spinAngle and hiding from activeSelf. The expected numbers use a wheel
 * radius of 0.31 and a suspension travel of 0.2.
 */
using System.Numerics;
using Drivon;
using Engine;
using Xunit;

namespace Game.Tests.Vehicle;

/// <summary>The visible wheels: where they hang, how they spin, and when they hide.</summary>
[Collection("engine")]
public sealed class WheelVisualTests
{
    [Theory]
    [InlineData(PositionMode.Accurate)]
    [InlineData(PositionMode.Fast)]
    public void Over_nothing_a_visible_wheel_hangs_at_full_extension_plus_five_percent_of_its_radius(PositionMode mode)
    {
        var rig = new VehicleRig().Settle(0.5f);
        rig.vc.wheelPositionMode = mode;
        // With no gravity and no velocity, the lifted body stays up for the whole run, so the
        // wheels find no ground.
        Physics.gravity = Vector3.Zero;
        rig.rb.position += new Vector3(0f, 5f, 0f);
        rig.rb.velocity = Vector3.Zero;
        rig.Run(0.2f);
        foreach (var w in rig.vc.wheelData)
        {
            Assert.False(w.grounded);
            var t = w.collider.transform;
            // Projecting on the collider's up axis gives a positive distance below it: 0.2 +
            // 0.0155 = 0.2155 expected.
            float hang = Vector3.Dot(t.position - w.wheel.wheelTransform!.position, t.up);
            Assert.Equal(0.2f + 0.05f * 0.31f, hang, 0.001f);
        }
    }

    [Fact]
    public void On_the_ground_a_visible_wheel_sinks_five_percent_of_its_radius()
    {
        var rig = new VehicleRig().Settle(1.5f);
        foreach (var w in rig.vc.wheelData)
        {
            float bottom = w.wheel.wheelTransform!.position.Y - 0.31f;
            Assert.Equal(-0.05f * 0.31f, bottom, 0.001f);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Driving_forward_spins_the_wheels_within_one_turn_and_the_invert_flag_turns_them_back(bool invert)
    {
        var rig = new VehicleRig().Settle(0.5f);
        rig.vc.invertVisualWheelSpinDirection = invert;
        rig.vc.throttleInput = 1f;
        float last = rig.vc.wheelData[0].spinAngle;
        int forwardTurns = 0;
        rig.Run(2f, () =>
        {
            float a = rig.vc.wheelData[0].spinAngle;
            if (invert) Assert.InRange(a, -2f * MathF.PI, 0f);
            else Assert.InRange(a, 0f, 2f * MathF.PI);
            // The angle wraps within one turn, so a wrapping step appears to go backwards;
            // counting steps tolerates that.
            if (invert ? a < last : a > last) forwardTurns++;
            last = a;
        });
        Assert.True(forwardTurns > 50, $"{forwardTurns} steps turned the expected way");
    }

    [Fact]
    public void A_disabled_wheel_collider_hides_its_wheel_until_enabled_again()
    {
        var rig = new VehicleRig().Settle(0.5f);
        var w = rig.vc.wheelData[1];
        w.collider.enabled = false;
        rig.Run(0.1f);
        Assert.False(w.wheel.wheelTransform!.gameObject.activeSelf);
        w.collider.enabled = true;
        rig.Run(0.1f);
        Assert.True(w.wheel.wheelTransform.gameObject.activeSelf);
    }
}
