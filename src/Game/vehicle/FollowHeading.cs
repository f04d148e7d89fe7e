using Engine;

namespace Drivon;

/// <summary>
/// Steers toward a fixed compass heading by adding to the steering input every physics step; the
/// controller's angle limit bounds the result.
/// </summary>
public sealed class FollowHeading : Component
{
    public float heading;
    private VehicleController? _vehicle;

    public override void OnEnable() => _vehicle = GetComponent<VehicleController>();

    public override void FixedUpdate()
    {
        var v = _vehicle;
        if (v == null) return;
        v.steerInput += Mathx.Clamp(HeadingError(heading, transform.eulerAngles.Y) / v.maxSteerAngle, -1f, 1f);
    }

    /// <summary>heading − yaw wrapped into −180..180 degrees (350 against 10 is −20).</summary>
    public static float HeadingError(float heading, float yaw)
    {
        float d = Rot.Wrap360(heading - yaw);
        return d > 180f ? d - 360f : d;
    }
}
