using System.Numerics;
using Engine;

namespace Drivon;

/// <summary>
/// One way of placing the vehicle camera: a plain settings object held by
/// <see cref="VehicleCameraController"/>, not a component. The controller calls, in this order:
/// <see cref="InitializeMode"/> once on enable; <see cref="SetViewConfig"/> whenever a target with view
/// settings is set up; on entering a mode <see cref="EnableMode"/> then <see cref="ResetMode"/>;
/// <see cref="UpdateMode"/> every frame after movement while it is active; <see cref="DisableMode"/>
/// on leaving it (always before the next mode is entered) and when the controller is disabled. The
/// base does nothing in any of them.
/// </summary>
public abstract class CameraMode
{
    /// <summary>Selects this mode when pressed (none: no hot key).</summary>
    public Key hotKey = Key.None;
    /// <summary>The owning controller, set on enable; the modes read its collision settings.</summary>
    public VehicleCameraController? controller;

    public virtual void UpdateMode(Transform cam, Transform? target, Vector3 targetOffset, float deltaTime) { }
    public virtual void InitializeMode(Transform cam) { }
    public virtual void DisableMode(Transform cam, Transform? target, Vector3 targetOffset) { }
    public virtual void ResetMode(Transform cam, Transform? target, Vector3 targetOffset) { }
    public virtual void SetViewConfig(VehicleViewConfig viewConfig) { }
    public virtual void EnableMode(Transform cam, Transform? target, Vector3 targetOffset) { }

    /// <summary>The current value of a virtual axis; 0 for a missing or empty name.</summary>
    public static float GetInputForAxis(string? axisName)
        => string.IsNullOrEmpty(axisName) ? 0f : Input.GetAxis(axisName);

    /// <summary>The first camera on the rig object or one of its active children.</summary>
    protected static Camera? FindCamera(Transform cam) => cam.gameObject.GetComponentInChildren<Camera>();

    /// <summary>An angle the engine reports as 0..360 read as -180..180, so a slight upward pitch is not read as a steep downward one.</summary>
    protected static float Signed(float degrees)
    {
        degrees = Rot.Wrap360(degrees);
        return degrees > 180f ? degrees - 360f : degrees;
    }

    /// <summary>
    /// Steers the rig's field of view (and near plane) toward the wanted one: the lens step the look-at
    /// and free modes share. At <paramref name="maxFov"/> the saved near plane is used, at
    /// <paramref name="minFov"/> <paramref name="nearPlaneAtMinFov"/>, in between a straight blend.
    /// </summary>
    internal static void AdjustNearPlane(Camera camera, float minFov, float maxFov, float savedNearPlane, float nearPlaneAtMinFov)
    {
        float t = maxFov == minFov ? 0f : Mathx.Clamp01((camera.fieldOfView - maxFov) / (minFov - maxFov));
        camera.nearClipPlane = savedNearPlane + (nearPlaneAtMinFov - savedNearPlane) * t;
    }

    /// <summary>
    /// The wanted position moved by the movement axes: forward along the rig's flat heading, sideways
    /// along its right, up and down along its up; s is metres for a full axis this frame.
    /// </summary>
    internal static Vector3 Move(Transform cam, Vector3 position, float s, string forwardAxis, string sidewaysAxis, string upAxis)
    {
        var fwd = cam.forward;
        fwd.Y = 0f;
        float len = fwd.Length();
        fwd = len > 0.00001f ? fwd / len : Vector3.Zero;
        position += fwd * (s * GetInputForAxis(forwardAxis));
        position += cam.right * (s * GetInputForAxis(sidewaysAxis));
        position += cam.up * (s * GetInputForAxis(upAxis));
        return position;
    }
}
