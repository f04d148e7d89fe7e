using System.Numerics;
using Engine;

namespace Game;

/// <summary>
/// Holds the camera rigidly behind the car, turned with the heading of a guide path at the car's
/// nearest point (never with the car's own pitch or roll), looking down at a fixed 50°.
/// </summary>
public sealed class CameraFollowRotate : Component
{
    public const float Pitch = 50f;

    public Transform? target;
    /// <summary>The camera's offset in the path heading's frame: x side, y up, z along the heading.</summary>
    public Vector3 offsetPosition;
    public PathCreator? midPath;
    public float targetDistance;

    public override int ExecutionOrder => 100;

    public override void LateUpdate() => Refresh();

    public void Refresh()
    {
        if (!EngineObject.Alive(target) || !EngineObject.Alive(midPath)) return;
        var path = midPath!.path;
        targetDistance = path.GetClosestDistanceAlongPath(target!.position);
        float yaw = Rot.Wrap360(path.GetRotationAtDistance(targetDistance, EndOfPathInstruction.Loop).EulerAngles().Y);
        transform.SetPositionAndRotation(target.position + RotateAroundY(offsetPosition, yaw), Rot.Euler(Pitch, yaw, 0f));
    }

    /// <summary>The vector turned about the world up axis by this many degrees.</summary>
    public static Vector3 RotateAroundY(Vector3 v, float degrees) => Rot.Euler(0f, degrees, 0f).Rotate(v);
}
