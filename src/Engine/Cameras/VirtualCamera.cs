using System.Numerics;

namespace Engine;

/// <summary>
/// A camera rig solved by <see cref="CameraBrainSystem"/> after the late updates; the live one (highest
/// priority, the latest enabled among equals) is copied onto the main camera. Stages:
///  follow  the position is Follow's position plus <see cref="followOffset"/> turned by the tracked yaw
///          (x sideways, y up, z forward of the target's heading). The tracked yaw follows the target's
///          yaw with <see cref="yawDamping"/> (0 turns with the target at once) and the position follows
///          with <see cref="positionDamping"/>; a damping is the time in seconds in which about 99 % of
///          a gap is closed (frame-rate independent exponential smoothing on the scaled frame time).
///  aim     looks at LookAt with the world up; without LookAt it looks along the tracked yaw.
///  noise   Perlin shake of position and rotation, scaled by <see cref="amplitudeGain"/> (0 is still)
///          and sped up by <see cref="frequencyGain"/>.
///  lens    field of view and clip planes.
/// The solved pose is kept on this component's transform, without the noise.
/// </summary>
public sealed class VirtualCamera : Component
{
    public Transform? Follow;
    public Transform? LookAt;
    public Vector3 followOffset = new(0, 7, -10);
    public float yawDamping;
    public float positionDamping = 1f;
    public float amplitudeGain;
    public float frequencyGain = 1f;
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 250f;
    public int priority;

    /// <summary>Noise profile: shake of the position in metres, per camera axis, at gain 1.</summary>
    public Vector3 noisePositionAmplitude = new(0.12f, 0.12f, 0.06f);
    /// <summary>Noise profile: shake of pitch, yaw and roll in degrees at gain 1.</summary>
    public Vector3 noiseRotationAmplitude = new(1.2f, 1.2f, 0.8f);
    /// <summary>Noise profile: shake frequency in Hz at gain 1.</summary>
    public float noiseFrequency = 2.5f;

    private const float LogResidual = 4.60517f; // -ln(0.01): 99 % of a gap closed in one damping time

    private bool _valid;
    private float _yaw;
    private float _noiseTime;
    internal long enableStamp;

    /// <summary>The pose with the noise, as last copied to the camera.</summary>
    public Vector3 FinalPosition { get; private set; }
    public Quaternion FinalRotation { get; private set; } = Quaternion.Identity;

    public override void OnEnable()
    {
        _valid = false;
        Runtime.Current.GetSystem<CameraBrainSystem>().Register(this);
    }

    public override void OnDisable()
    {
        if (Runtime.HasCurrent) Runtime.Current.FindSystem<CameraBrainSystem>()?.Unregister(this);
    }

    /// <summary>The next solve jumps straight to its targets (after a teleport).</summary>
    public void Snap() => _valid = false;

    /// <summary>Blend factor of an exponential approach over one frame.</summary>
    public static float DampFactor(float damping, float dt)
    {
        if (damping <= 0f || dt <= 0f) return damping <= 0f ? 1f : 0f;
        return 1f - MathF.Exp(-LogResidual * dt / damping);
    }

    internal void Solve(float dt)
    {
        var tr = transform;
        Vector3 pos = tr.position;
        bool first = !_valid;
        if (Follow != null)
        {
            float targetYaw = Follow.eulerAngles.Y;
            if (first || yawDamping <= 0f) _yaw = targetYaw;
            else _yaw = Rot.Wrap360(_yaw + Mathx.DeltaAngle(_yaw, targetYaw) * DampFactor(yawDamping, dt));
            Vector3 desired = Follow.position + Vector3.Transform(followOffset, Rot.Euler(0f, _yaw, 0f));
            pos = first ? desired : pos + (desired - pos) * DampFactor(positionDamping, dt);
        }
        else if (first) _yaw = tr.eulerAngles.Y;

        Quaternion rot;
        if (LookAt != null)
        {
            var d = LookAt.position - pos;
            rot = d.LengthSquared() > 1e-12f ? Rot.LookRotation(d, Vec3.Up) : tr.rotation;
        }
        else if (Follow != null) rot = Rot.Euler(0f, _yaw, 0f);
        else rot = tr.rotation;
        tr.SetPositionAndRotation(pos, rot);
        _valid = true;

        Vector3 finalPos = pos;
        Quaternion finalRot = rot;
        _noiseTime += dt * frequencyGain * noiseFrequency;
        if (amplitudeGain != 0f)
        {
            float t = _noiseTime;
            Vector3 pn = new(Noise(t, 11.3f), Noise(t, 47.9f), Noise(t, 83.1f));
            Vector3 rn = new(Noise(t, 131.7f), Noise(t, 171.5f), Noise(t, 211.9f));
            finalPos += Vector3.Transform(pn * noisePositionAmplitude * amplitudeGain, rot);
            var e = rn * noiseRotationAmplitude * amplitudeGain;
            finalRot = Rot.NormalizeSafe(rot * Rot.Euler(e));
        }
        FinalPosition = finalPos;
        FinalRotation = finalRot;
    }

    private static float Noise(float t, float seed) => Mathx.PerlinNoise(t, seed) * 2f - 1f;
}
