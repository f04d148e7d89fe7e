using Engine;

namespace Game;

/// <summary>The turn shared by the mouse-look components.</summary>
internal static class LookRig
{
    public static void FreezeRotation(SceneObject o)
    {
        var rb = o.GetComponent<RigidBody>();
        if (rb != null) rb.freezeRotation = true;
    }

    /// <summary>
    /// One frame of mouse look on <paramref name="t"/>'s local angles. <paramref name="yaw"/> is the
    /// yaw set with both axes (the current yaw otherwise).
    /// </summary>
    public static void Turn(Transform t, RotationAxes axes, float sensitivityX, float sensitivityY,
        float minimumY, float maximumY, ref float rotationY, out float yaw)
    {
        var e = t.localEulerAngles;
        yaw = e.Y;
        switch (axes)
        {
            case RotationAxes.MouseXAndY:
                yaw = e.Y + Input.GetAxis("Mouse X") * sensitivityX;
                rotationY = Limit(rotationY + Input.GetAxis("Mouse Y") * sensitivityY, minimumY, maximumY);
                t.localEulerAngles = new System.Numerics.Vector3(-rotationY, yaw, 0f);
                break;
            case RotationAxes.MouseX:
                t.Rotate(0f, Input.GetAxis("Mouse X") * sensitivityX, 0f, Space.Self);
                break;
            default:
                rotationY = Limit(rotationY + Input.GetAxis("Mouse Y") * sensitivityY, minimumY, maximumY);
                t.localEulerAngles = new System.Numerics.Vector3(-rotationY, e.Y, 0f);
                break;
        }
    }

    private static float Limit(float v, float min, float max) => v < min ? min : v > max ? max : v;
}
