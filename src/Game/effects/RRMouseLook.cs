using Engine;

namespace Game;

/// <summary>
/// The car's own view looking around with the mouse: the same look as <see cref="MouseLook"/>, and it
/// keeps the yaw it set last in <see cref="rotationX"/>.
/// </summary>
public sealed class RRMouseLook : Component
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
    /// <summary>Carried with the component; the angles are applied unsmoothed.</summary>
    public float smoothSpeed = 20f;
    private float rotationX;
    private float rotationY;

    /// <summary>The yaw set in the last frame (both axes), and the pitch held, degrees.</summary>
    public float yaw => rotationX;
    public float pitch => rotationY;

    public override void Start() => LookRig.FreezeRotation(gameObject);

    public override void Update()
    {
        LookRig.Turn(transform, axes, sensitivityX, sensitivityY, minimumY, maximumY, ref rotationY, out float x);
        if (axes == RotationAxes.MouseXAndY) rotationX = x;
    }
}
