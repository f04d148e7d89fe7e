using System.Numerics;
using Engine;

namespace Drivon;

/// <summary>Fixes the camera to a point of the vehicle, normally the driver's eye; without one, to the followed target itself.</summary>
public sealed class CameraAttachTo : CameraMode
{
    /// <summary>The point the camera copies; none: the controller's target.</summary>
    public Transform? attachTarget;

    public override void SetViewConfig(VehicleViewConfig viewConfig) => attachTarget = viewConfig.driverView;

    public override void UpdateMode(Transform cam, Transform? target, Vector3 targetOffset, float deltaTime)
    {
        var point = attachTarget != null ? attachTarget : target;
        if (point == null) return;
        cam.position = point.position;
        cam.rotation = point.rotation;
    }
}
