using System.Numerics;
using Engine;

namespace Drivon;

/// <summary>How the rigid body's centre of mass is placed.</summary>
public enum CenterOfMassMode { Transform, Parametric }

/// <summary>How a brake's slip is limited: a fixed slip velocity, or a share of the wheel's speed.</summary>
public enum BrakeMode { Slip, Ratio }

/// <summary>When the steering and the visible wheels are updated.</summary>
public enum UpdateRate { OnUpdate, OnFixedUpdate, Disabled }

/// <summary>How the visible wheel height is found: a ray of its own, or the suspension state.</summary>
public enum PositionMode { Accurate, Fast }

/// <summary>One designer entry of a vehicle's wheel list.</summary>
public sealed class Wheel
{
    public WheelCollider? wheelCollider;
    public Transform? wheelTransform;
    public Transform? caliperTransform;
    public bool steer;
    public bool drive;
    public bool brake = true;
    public bool handbrake;
}

/// <summary>Axle geometry in the car's local space, computed when the controller is enabled.</summary>
public struct AxleData
{
    public float frontPosition;
    public float rearPosition;
    public float wheelHeight;
    public float frontHalfTrack;
    public float rearHalfTrack;
    public float middlePosition;
}

/// <summary>
/// Runtime state of one wheel, created when the controller is enabled and reused every step. The 2D
/// vectors have x sideways (to the right) and y forward along the ground contact. Only the controller
/// writes these fields; audio, effects and telemetry read them.
/// </summary>
public sealed class WheelData
{
    public Wheel wheel = null!;
    public WheelCollider collider = null!;
    public Transform transform = null!;
    public Vector3 colliderCenter;
    public float centerOfMassHeight;
    public float steerAngle;
    public bool grounded;
    public WheelHit hit;
    public GroundMaterial? groundMaterial;
    public float suspensionCompression;
    public float normalLoad;
    public Vector3 contactVelocity;
    public Vector2 localVelocity;
    public Vector2 localRestForce;
    public bool isBraking;
    public float inputRatio;
    public Vector2 tireSlip;
    public Vector2 tireForce;
    public Vector2 dragForce;
    public Vector2 frictionLimit;
    public float angularVelocity;
    public float spinAngle;
    /// <summary>Cache key of the ground-material lookup; starts as a material no collider uses.</summary>
    public PhysicMaterial? lastPhysicMaterial = new("unused");
    public RaycastHit visualHit;
    public float frontFactor;
    public bool wheelUnderCaliper;
    public float combinedTireSlip;
    public float normalizedLoad;
}
