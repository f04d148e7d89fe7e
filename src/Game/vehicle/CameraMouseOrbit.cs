using System.Numerics;
using Engine;

namespace Drivon;

/// <summary>
/// Circles the vehicle under the player's control of yaw, pitch and zoom (axis values applied per
/// frame, not per second), and pulls in before obstacles. The angles and distance are taken from the
/// camera once, on enable, and kept between visits.
/// </summary>
public sealed class CameraMouseOrbit : CameraMode
{
    public float distance = 10f;
    public float minVerticalAngle = -20f;
    public float maxVerticalAngle = 80f;
    public float horizontalSpeed = 5f;
    public float verticalSpeed = 2.5f;
    public float orbitDamping = 4f;
    public float minDistance = 5f;
    public float maxDistance = 50f;
    public float distanceSpeed = 10f;
    public float distanceDamping = 4f;
    public string horizontalAxis = "Mouse X";
    public string verticalAxis = "Mouse Y";
    public string distanceAxis = "Mouse ScrollWheel";

    private VehicleController? m_vehicle;
    private Camera? m_camera;
    private float m_orbitX;
    private float m_orbitY;
    private float m_orbitDistance;

    /// <summary>Orbit yaw and pitch, degrees, and the distance in use, metres.</summary>
    public float orbitX => m_orbitX;
    public float orbitY => m_orbitY;
    public float orbitDistance => m_orbitDistance;

    public override void InitializeMode(Transform cam)
    {
        m_camera = FindCamera(cam);
        m_orbitDistance = distance;
        var e = cam.eulerAngles;
        m_orbitX = e.Y;
        // read as -180..180: a rig pitched up by 10° is at -10, not at 350 (which the limits would turn into 80)
        m_orbitY = Signed(e.X);
    }

    public override void SetViewConfig(VehicleViewConfig viewConfig)
    {
        distance = viewConfig.viewDistance;
        minDistance = viewConfig.viewMinDistance;
        minVerticalAngle = viewConfig.viewMinHeight;
    }

    public override void ResetMode(Transform cam, Transform? target, Vector3 targetOffset)
    {
        if (target != null) m_vehicle = target.gameObject.GetComponent<VehicleController>();
    }

    public override void UpdateMode(Transform cam, Transform? target, Vector3 targetOffset, float deltaTime)
    {
        if (target == null) return;
        m_orbitX += GetInputForAxis(horizontalAxis) * horizontalSpeed;
        m_orbitY -= GetInputForAxis(verticalAxis) * verticalSpeed;
        distance -= GetInputForAxis(distanceAxis) * distanceSpeed;
        m_orbitY = Mathx.Clamp(m_orbitY, minVerticalAngle, maxVerticalAngle);
        distance = Mathx.Clamp(distance, minDistance, maxDistance);
        m_orbitDistance += (distance - m_orbitDistance) * Mathx.Clamp01(distanceDamping * deltaTime);

        cam.rotation = Rot.Slerp(cam.rotation, Rot.Euler(m_orbitY, m_orbitX, 0f), orbitDamping * deltaTime);
        var o = target.position + targetOffset;
        var back = Vector3.Transform(Vec3.Back, cam.rotation);
        if (m_vehicle != null && controller != null && controller.cameraCollisions)
        {
            if (m_camera != null)
            {
                float near = m_camera.nearClipPlane;
                float radius = near * MathF.Tan(m_camera.fieldOfView * 0.5f * Mathx.Deg2Rad) + 0.05f;
                // never a negative sweep: that would put the camera on the far side of the car
                float sweep = MathF.Max(0f, m_orbitDistance - near);
                float hit = m_vehicle.SphereRaycastOthers(o, back, radius, sweep, controller.collisionMask);
                cam.position = o + back * hit;
            }
            else cam.position = m_vehicle.RaycastOthers(o, o + back * m_orbitDistance, controller.collisionMask);
        }
        else cam.position = o + Vector3.Transform(new Vector3(0f, 0f, -m_orbitDistance), cam.rotation);
    }
}
