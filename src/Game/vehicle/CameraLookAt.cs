using System.Numerics;
using Engine;

namespace Drivon;

/// <summary>
/// Stands still (or moves by input) and keeps the vehicle in view, optionally sizing the field of view
/// to the vehicle's distance. The camera's own field of view and near plane are saved on entry and
/// put back on leaving, so the other modes always see the camera's own lens.
/// </summary>
public sealed class CameraLookAt : CameraMode
{
    /// <summary>Rotation interpolation rate per second; 0 or less turns at once.</summary>
    public float damping = 6f;
    public float minFov = 10f;
    public float maxFov = 60f;
    public float fovSpeed = 20f;
    public float fovDamping = 4f;
    public string fovAxis = "Mouse ScrollWheel";
    /// <summary>Size the field of view to the target's distance.</summary>
    public bool autoFov;
    public float targetRadius = 5f;
    public float targetRadiusSpeed = 5f;
    public bool adjustNearPlane;
    public float nearPlaneAtMinFov = 1.5f;
    public bool enableMovement;
    public float movementSpeed = 2f;
    public float movementDamping = 5f;
    public string forwardAxis = "";
    public string sidewaysAxis = "";
    public string verticalAxis = "";

    private Camera? m_camera;
    private Vector3 m_position;
    private float m_fov;
    private float m_savedFov;
    private float m_savedNearPlane;

    /// <summary>The field of view the camera is steered toward.</summary>
    public float wantedFov => m_fov;

    public override void InitializeMode(Transform cam) => m_camera = FindCamera(cam);

    public override void SetViewConfig(VehicleViewConfig viewConfig) => targetRadius = viewConfig.targetDiameter;

    public override void EnableMode(Transform cam, Transform? target, Vector3 targetOffset)
    {
        m_position = cam.position;
        if (m_camera == null) return;
        m_fov = m_savedFov = m_camera.fieldOfView;
        m_savedNearPlane = m_camera.nearClipPlane;
    }

    public override void DisableMode(Transform cam, Transform? target, Vector3 targetOffset)
    {
        if (m_camera == null) return;
        m_camera.fieldOfView = m_savedFov;
        m_camera.nearClipPlane = m_savedNearPlane;
    }

    public override void UpdateMode(Transform cam, Transform? target, Vector3 targetOffset, float deltaTime)
    {
        if (enableMovement)
            m_position = Move(cam, m_position, movementSpeed * deltaTime, forwardAxis, sidewaysAxis, verticalAxis);
        cam.position = Vec3.Lerp(cam.position, m_position, movementDamping * deltaTime);

        if (target != null)
        {
            var look = Rot.LookRotation(target.position + targetOffset - cam.position, Vec3.Up);
            cam.rotation = damping > 0f ? Rot.Slerp(cam.rotation, look, damping * deltaTime) : look;
        }

        if (m_camera == null) return;
        float fov;
        if (autoFov && target != null)
        {
            targetRadius = MathF.Max(0f, targetRadius - GetInputForAxis(fovAxis) * targetRadiusSpeed);
            float dist = Vector3.Distance(cam.position, target.position);
            fov = MathF.Atan2(targetRadius, dist) * 57.29578f;
        }
        else fov = m_fov - GetInputForAxis(fovAxis) * fovSpeed;
        m_fov = Mathx.Clamp(fov, minFov, maxFov);
        m_camera.fieldOfView = Mathx.Lerp(m_camera.fieldOfView, m_fov, fovDamping * deltaTime);
        if (adjustNearPlane) AdjustNearPlane(m_camera, minFov, maxFov, m_savedNearPlane, nearPlaneAtMinFov);
    }
}
