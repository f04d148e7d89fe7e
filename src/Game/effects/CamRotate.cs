using System.Numerics;
using Engine;

namespace Game;

/// <summary>
/// An orbiting showcase camera: every frame after movement it stands on a circle of
/// <see cref="distance"/> round <see cref="target"/> at its own height, one turn every 2π seconds of
/// game time, and looks at the target. Without a target it stays where it is.
/// </summary>
public sealed class CamRotate : Component
{
    public Transform? target;
    public float distance = 3f;
    /// <summary>Carried with the component; the orbit always takes 2π seconds a turn.</summary>
    public float speed = 0.5f;

    /// <summary>After the showcase object has moved.</summary>
    public override int ExecutionOrder => 100;

    public override void LateUpdate()
    {
        if (target == null) return;
        float t = Time.time;
        var at = target.position;
        transform.position = new Vector3(at.X + MathF.Sin(t) * distance, transform.position.Y, at.Z + MathF.Cos(t) * distance);
        transform.LookAt(at);
    }
}
