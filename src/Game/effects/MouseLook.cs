using Engine;

namespace Game;

/// <summary>
/// Turns its object from the "Mouse X" and "Mouse Y" axes: yaw unlimited, pitch kept within
/// [<see cref="minimumY"/>, <see cref="maximumY"/>] (the stored pitch never passes the limits, so
/// input the other way turns back at once). A rigid body on the object gets its rotation frozen so
/// physics never turns it.
/// </summary>
public sealed class MouseLook : Component
{
    public RotationAxes axes = RotationAxes.MouseXAndY;
    public float sensitivityX = 15f;
    public float sensitivityY = 15f;
    /// <summary>Carried with the component; the yaw is not limited.</summary>
    public float minimumX = -360f;
    /// <summary>Carried with the component; the yaw is not limited.</summary>
    public float maximumX = 360f;
    public float minimumY = -60f;
    public float maximumY = 60f;
    private float rotationY;

    public override void Start() => LookRig.FreezeRotation(gameObject);

    public override void Update()
        => LookRig.Turn(transform, axes, sensitivityX, sensitivityY, minimumY, maximumY, ref rotationY, out _);
}
