using System.Numerics;
using Engine;

namespace Drivon;

/// <summary>
/// A plain chase view for the test track: the camera trails the car at a distance and height along
/// its flat heading, eased so that bumps do not shake it, and looks at a point above the car.
/// </summary>
public sealed class ChaseCamera : Component
{
    public Transform? target;
    public float distance = 7f;
    public float height = 2.8f;
    public float lookHeight = 1f;
    /// <summary>How quickly the camera catches up, per second.</summary>
    public float follow = 6f;
    private bool _placed;

    public override int ExecutionOrder => 100;

    public override void LateUpdate()
    {
        if (target == null) return;
        var fwd = target.forward;
        fwd.Y = 0f;
        fwd = fwd.LengthSquared() > 1e-6f ? Vector3.Normalize(fwd) : Vector3.UnitZ;
        var wanted = target.position - fwd * distance + Vector3.UnitY * height;
        var pos = _placed ? Vector3.Lerp(transform.position, wanted, Mathx.Clamp01(follow * Time.deltaTime)) : wanted;
        _placed = true;
        transform.position = pos;
        transform.LookAt(target.position + Vector3.UnitY * lookHeight);
    }

    /// <summary>Jumps to the wanted place at the next update (a new car, a reset).</summary>
    public void Snap() => _placed = false;
}
