using System.Numerics;
using Engine;

namespace Drivon;

/// <summary>
/// The chase camera, and the default mode: trails the followed point (the target plus its centre-of-mass
/// offset) at <see cref="distance"/> and <see cref="height"/>, turns with the direction of travel rather
/// than the heading (so a car that stops, or creeps below 1 m/s, leaves the camera where it is), and
/// pulls in when something would come between the camera and the car.
/// </summary>
public sealed class CameraSmoothFollow : CameraMode
{
    public float distance = 10f;
    public float height = 5f;
    /// <summary>The camera looks at the followed point raised by <see cref="height"/> times this.</summary>
    public float viewHeightRatio = 0.5f;
    /// <summary>Camera in front of the car, looking back.</summary>
    public bool lookBehind;
    public float heightDamping = 2f;
    public float rotationDamping = 3f;
    /// <summary>Turn with the direction of travel; when false, with the target's heading.</summary>
    public bool followVelocity = true;
    public float velocityDamping = 5f;

    private VehicleController? m_vehicle;
    private Camera? m_camera;
    private Vector3 m_smoothLastPos;
    private Vector3 m_smoothVelocity;
    private float m_smoothTargetAngle;
    private float m_selfRotationAngle;
    private float m_selfHeight;

    /// <summary>The camera's current angle about the vertical axis, degrees.</summary>
    public float rotationAngle => m_selfRotationAngle;
    /// <summary>The smoothed horizontal velocity of the followed point, metres per second.</summary>
    public Vector3 smoothVelocity => m_smoothVelocity;

    public override void InitializeMode(Transform cam) => m_camera = FindCamera(cam);

    public override void SetViewConfig(VehicleViewConfig viewConfig)
    {
        distance = viewConfig.viewDistance;
        height = viewConfig.viewHeight;
        rotationDamping = viewConfig.viewDamping;
    }

    public override void ResetMode(Transform cam, Transform? target, Vector3 targetOffset)
    {
        if (target == null) return;
        m_vehicle = target.gameObject.GetComponent<VehicleController>();
        m_smoothLastPos = target.position + targetOffset;
        m_smoothVelocity = target.forward * 2f;
        m_smoothTargetAngle = target.eulerAngles.Y;
        m_selfRotationAngle = cam.eulerAngles.Y;
        m_selfHeight = cam.position.Y;
    }

    public override void UpdateMode(Transform cam, Transform? target, Vector3 targetOffset, float deltaTime)
    {
        if (target == null) return;
        var p = target.position + targetOffset;
        // no time has passed (a paused game on scaled time): the velocity is undefined, and a car
        // moved meanwhile would turn it into infinity and then NaN for good
        if (deltaTime > 0f)
        {
            var v = new Vector3((p.X - m_smoothLastPos.X) / deltaTime, 0f, (p.Z - m_smoothLastPos.Z) / deltaTime);
            if (lookBehind) v = -v;
            if (v.Length() > 1f)
            {
                float k = Mathx.Clamp01(velocityDamping * deltaTime);
                m_smoothVelocity += (v - m_smoothVelocity) * k;
                m_smoothTargetAngle = MathF.Atan2(m_smoothVelocity.X, m_smoothVelocity.Z) * 57.29578f;
            }
        }
        m_smoothLastPos = p;
        if (!followVelocity) m_smoothTargetAngle = target.eulerAngles.Y;

        float d = m_smoothTargetAngle - m_selfRotationAngle;
        d = Mathx.Clamp(d - MathF.Floor(d / 360f) * 360f, 0f, 360f);
        if (d > 180f) d -= 360f;
        m_selfRotationAngle += d * Mathx.Clamp01(rotationDamping * deltaTime);

        float wanted = p.Y + height;
        m_selfHeight += (wanted - m_selfHeight) * Mathx.Clamp01(heightDamping * deltaTime);

        var dir = Vector3.Transform(Vec3.Forward, Rot.AngleAxis(m_selfRotationAngle, Vec3.Up));
        var c = new Vector3(p.X - dir.X * distance, m_selfHeight, p.Z - dir.Z * distance);
        var look = p + Vec3.Up * (height * viewHeightRatio);

        if (m_vehicle != null && controller != null && controller.cameraCollisions)
        {
            if (m_camera != null)
            {
                var e = c - look;
                float len = e.Length();
                var n = len > 0.00001f ? e / len : Vector3.Zero;
                float near = m_camera.nearClipPlane;
                float radius = near * MathF.Tan(m_camera.fieldOfView * 0.5f * Mathx.Deg2Rad) + 0.1f;
                // a camera wanted nearer than the near plane sweeps nothing, rather than a negative
                // distance that would put it on the far side of the car
                float sweep = MathF.Max(0f, len - near);
                float hit = m_vehicle.SphereRaycastOthers(look, n, radius, sweep, controller.collisionMask);
                c = look + n * hit;
            }
            else c = m_vehicle.RaycastOthers(look, c, controller.collisionMask);
        }
        cam.position = c;
        cam.LookAt(look, Vec3.Up);
    }
}
