using Engine;

namespace Game;

/// <summary>
/// Eases the camera towards an anchor (<see cref="placeHolder"/>) and turns it to look at
/// <see cref="target"/>, after everything has moved. Without a target it stays where it is; a target
/// without an anchor leaves the frame out rather than fail.
/// </summary>
public sealed class CameraFollow : Component
{
    public float moveHardness = 1f;
    public float lookHardness = 1f;
    public Transform? placeHolder;
    public Transform? target;

    public override int ExecutionOrder => 100;

    public override void LateUpdate()
    {
        if (!EngineObject.Alive(target) || !EngineObject.Alive(placeHolder)) return;
        float dt = Time.deltaTime;
        var pos = transform.position;
        pos += (placeHolder!.position - pos) * Mathx.Clamp01(moveHardness * dt);
        var toTarget = target!.position - pos;
        var rot = transform.rotation;
        if (toTarget.LengthSquared() > 1e-12f)
            rot = Rot.Slerp(rot, Rot.LookRotation(toTarget, Vec3.Up), Mathx.Clamp01(lookHardness * dt));
        transform.SetPositionAndRotation(pos, rot);
    }
}
