using Drivon;
using Xunit;

namespace Game.Tests.Vehicle;

/// <summary>The steering aids' formulas and the input components' rules, without a physics step.</summary>
public sealed class SteeringAndInputTests
{
    [Theory]
    [InlineData(20f, 0.5f, 0f, 17.4576f)]    // asin(0.3)
    [InlineData(20f, 0.5f, 25f, 25f)]        // drifting wider than that: the drift angle
    [InlineData(20f, 0.5f, -25f, 25f)]
    [InlineData(20f, 0.5f, 40f, 35f)]        // never beyond the steering angle
    [InlineData(0.1f, 0.5f, 0f, 35f)]        // at walking pace the full angle
    [InlineData(0f, 0.5f, 0f, 35f)]
    [InlineData(3f, 0.5f, 0f, 35f)]          // 3 / (3 × 0.5) = 2 → clamped to 1 → 90°
    [InlineData(12f, 1f, 0f, 14.4775f)]      // asin(0.25) = 14.4775°
    public void Steering_limit_narrows_with_speed(float speed, float ratio, float speedAngle, float limit)
    {
        float k = Engine.Mathx.Clamp01((speed - 0.1f) / 2.9f);
        Assert.Equal(limit, VehicleController.SteeringLimit(35f, k, speed, ratio, speedAngle), 0.001f);
    }

    [Fact]
    public void Reversing_the_limit_allows_only_the_drift_angle()
    {
        // k is 0 when reversing, and a zero denominator with a negative speed gives asin(0)
        Assert.Equal(0f, VehicleController.SteeringLimit(35f, 0f, -2f, 0.5f, 0f));
        Assert.Equal(6f, VehicleController.SteeringLimit(35f, 0f, -2f, 0.5f, -6f));
    }

    [Theory]
    [InlineData(1.5f, 1f, 0f)]
    [InlineData(2f, 1f, 0f)]
    [InlineData(2.5f, 1f, 0.625f)]     // half of 2.5 × 0.5 × 1
    [InlineData(-2.5f, 1f, -0.625f)]
    [InlineData(3f, 1f, 1.5f)]          // fully in from 3°
    [InlineData(10f, 0.5f, 2.5f)]
    [InlineData(10f, 0f, 0f)]           // no assist at rest or reversing
    public void Steering_assist_fades_in_between_two_and_three_degrees(float speedAngle, float k, float assist)
        => Assert.Equal(assist, VehicleController.SteeringAssist(speedAngle, 0.5f, k), 4);

    [Theory]
    [InlineData(0f, 1f, 0f, -1f, 0f)]      // reverse at rest drives backwards
    [InlineData(0f, 1f, 5f, 0f, 1f)]       // rolling forward it brakes first
    [InlineData(0.7f, 0f, -0.5f, 0f, 0.7f)] // forward while rolling backwards brakes
    [InlineData(0.7f, 0f, -0.05f, 0.7f, 0f)]
    [InlineData(0.05f, 0.05f, 0f, 0f, 0f)] // both below 0.1 at rest: nothing
    [InlineData(1f, 0.3f, 3f, 1f, 0.3f)]
    [InlineData(0.5f, 0.5f, 0f, -0.5f, 0f)] // at rest reverse wins
    public void Continuous_forward_and_reverse(float forward, float reverse, float speed, float throttle, float brake)
    {
        var (t, b) = VehicleStandardInput.ContinuousThrottleAndBrake(forward, reverse, speed);
        Assert.Equal(throttle, t, 5);
        Assert.Equal(brake, b, 5);
    }

    [Theory]
    [InlineData(350f, 10f, -20f)]
    [InlineData(10f, 350f, 20f)]
    [InlineData(90f, 90f, 0f)]
    [InlineData(0f, 180f, 180f)]
    [InlineData(0f, 181f, 179f)]
    [InlineData(270f, 0f, -90f)]
    public void Heading_error_wraps_into_plus_minus_180(float heading, float yaw, float error)
        => Assert.Equal(error, FollowHeading.HeadingError(heading, yaw), 3);
}
