using System.Numerics;
using Engine;

namespace Drivon;

/// <summary>
/// Flies freely by input and ignores the vehicle. Like the look-at mode it saves the camera's field of
/// view and near plane on entry and puts them back on leaving.
/// </summary>
public sealed class CameraFree : CameraMode
{
    public float minVerticalAngle = -60f;
    public float maxVerticalAngle = 60f;
    public float horizontalSpeed = 4f;
    public float verticalSpeed = 2f;
    public float damping = 4f;
    public bool adjustFov = true;
    public float minFov = 10f;
    public float maxFov = 60f;
    public float fovSpeed = 20f;
    public float fovDamping = 4f;
    public bool adjustNearPlane;
    public float nearPlaneAtMinFov = 1.5f;
    public string horizontalAxis = "Mouse X";
    public string verticalAxis = "Mouse Y";
    public string fovAxis = "Mouse ScrollWheel";
    public bool enableMovement;
    public float movementSpeed = 2f;
    public float movementDamping = 5f;
    public string forwardAxis = "";
    public string sidewaysAxis = "";
    public string upwardsAxis = "";

    private Camera? m_camera;
    private Vector3 m_position;
    private float m_fov;
    private float m_savedFov;
    private float m_savedNearPlane;
    private float m_horizontal;
    private float m_vertical;

    /// <summary>Yaw, and the pitch value (the camera's pitch is its negative), degrees.</summary>
    public float horizontal => m_horizontal;
    public float vertical => m_vertical;
    public float wantedFov => m_fov;

    public override void InitializeMode(Transform cam)
        => m_camera = cam.gameObject.GetComponent<Camera>() ?? FindCamera(cam);

    public override void EnableMode(Transform cam, Transform? target, Vector3 targetOffset)
    {
        m_position = cam.position;
        var e = cam.eulerAngles;
        m_horizontal = e.Y;
        // read as -180..180: a rig pitched up by 10° has the value 10, not -350 (which the limits would turn into a steep look down)
        m_vertical = -Signed(e.X);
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
        m_horizontal += GetInputForAxis(horizontalAxis) * horizontalSpeed;
        m_vertical = Mathx.Clamp(m_vertical + GetInputForAxis(verticalAxis) * verticalSpeed, minVerticalAngle, maxVerticalAngle);
        if (enableMovement)
            m_position = Move(cam, m_position, movementSpeed * deltaTime, forwardAxis, sidewaysAxis, upwardsAxis);
        cam.position = Vec3.Lerp(cam.position, m_position, movementDamping * deltaTime);
        cam.rotation = Rot.Slerp(cam.rotation, Rot.Euler(-m_vertical, m_horizontal, 0f), damping * deltaTime);

        if (m_camera == null) return;
        m_fov = Mathx.Clamp(m_fov - GetInputForAxis(fovAxis) * fovSpeed, minFov, maxFov);
        if (adjustFov) m_camera.fieldOfView = Mathx.Lerp(m_camera.fieldOfView, m_fov, fovDamping * deltaTime);
        if (adjustNearPlane) AdjustNearPlane(m_camera, minFov, maxFov, m_savedNearPlane, nearPlaneAtMinFov);
    }
}
