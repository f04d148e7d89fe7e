using System.Numerics;
using Engine;

namespace Drivon;

/// <summary>Raised for each impact report; no arguments, the controller's impact fields describe it.</summary>
public delegate void ImpactDelegate();

/// <summary>
/// The simulated car. The wheel colliders give it suspension and ground contact only: their own
/// friction is switched off and every tyre force is computed here. It is split over four files:
/// this file (configuration, set-up when enabled, centre of mass, axles, suspension set-up and the
/// public operations), the physics step (VehicleController.Step.cs: ground contact, forces, rest
/// torque, steering, aerodynamics), the tyre model (VehicleController.Tires.cs) and the wheel visuals
/// with contact and impact reporting (VehicleController.Wheels.cs).
///
/// Each physics step, in this order: centre of mass, input clamps, the ground body, the measured
/// speed, then per wheel the suspension set-up, ground hit, contact velocity, ground material, tyre
/// forces, their application and the rest torque; then aerodynamics and the impact report. Every
/// frame: steering and the visible wheels. On collisions: impacts and drags.
/// </summary>
public sealed partial class VehicleController : Component
{
    // ---------------------------------------------------------------- designer fields

    public List<Wheel> wheels = new();

    public CenterOfMassMode centerOfMassMode = CenterOfMassMode.Parametric;
    public float centerOfMassPosition = 0.5f;
    public float centerOfMassHeightOffset;
    public Transform? centerOfMassTransform;

    public float maxSpeedForward = 27.78f;
    public float maxSpeedReverse = 12f;

    public float tireFriction = 1f;
    public float rollingResistance = 0.05f;
    public float antiRoll = 0.2f;
    public float maxSteerAngle = 35f;
    public float aeroDrag;
    public float aeroDownforce = 1f;

    public float driveBalance = 0.5f;
    public float brakeBalance = 0.5f;
    public float tireFrictionBalance = 0.5f;
    public float aeroBalance = 0.5f;
    public float handlingBias = 0.5f;

    public float maxDriveForce = 2000f;
    public float forceCurveShape = 0.5f;
    public float maxDriveSlip = 4f;
    public float driveForceToMaxSlip = 1000f;
    public float maxBrakeForce = 3000f;
    public float brakeForceToMaxSlip = 1000f;
    public BrakeMode brakeMode = BrakeMode.Slip;
    public float maxBrakeSlip = 2f;
    public float maxBrakeRatio = 0.5f;
    public BrakeMode handbrakeMode = BrakeMode.Slip;
    public float maxHandbrakeSlip = 10f;
    public float maxHandbrakeRatio = 1f;

    public bool tractionControl;
    public float tractionControlRatio = 1f;
    public bool brakeAssist;
    public float brakeAssistRatio = 1f;
    public bool steeringLimit;
    public float steeringLimitRatio = 0.5f;
    public bool steeringAssist = true;
    public float steeringAssistRatio = 0.5f;

    /// <summary>−1 (left) .. 1 (right). Deliberately not clamped: the steering angle limit bounds the result.</summary>
    public float steerInput;
    /// <summary>−1 (reverse) .. 1 (forward), clamped every physics step.</summary>
    public float throttleInput;
    /// <summary>0..1, clamped every physics step.</summary>
    public float brakeInput;
    /// <summary>0..1, clamped every physics step.</summary>
    public float handbrakeInput;

    public UpdateRate wheelUpdateRate = UpdateRate.OnUpdate;
    public PositionMode wheelPositionMode = PositionMode.Accurate;
    public float sleepVelocity = 0.2f;
    public float defaultGroundGrip = 1f;
    public float defaultGroundDrag;
    public bool disallowRuntimeChanges;
    public bool disableSteerAngleCorrection;
    public bool showCollisionGizmos;
    public bool processContacts;
    public float impactThreeshold = 0.6f;
    public float impactInterval = 0.2f;
    public float impactIntervalRandom = 0.4f;
    public float impactMinSpeed = 2f;
    public bool computeExtendedTireData;
    /// <summary>Raised for each impact report; not serialized.</summary>
    public ImpactDelegate? onImpact;
    public string debugText = "";

    // ---------------------------------------------------------------- statics

    public const float RpmToW = 0.10471976f;
    public const float WToRpm = 9.549296f;

    private static VehicleController? _instance, _current;
    private static Runtime? _instanceRuntime, _currentRuntime;

    /// <summary>The controller enabled last in the running engine (kept after it is disabled).</summary>
    public static VehicleController? instance
    {
        get => Runtime.HasCurrent && _instanceRuntime == Runtime.Current ? _instance : null;
        private set { _instance = value; _instanceRuntime = Runtime.HasCurrent ? Runtime.Current : null; }
    }

    /// <summary>The controller whose <see cref="onImpact"/> is being raised; none at all other times.</summary>
    public static VehicleController? current
    {
        get => Runtime.HasCurrent && _currentRuntime == Runtime.Current ? _current : null;
        private set { _current = value; _currentRuntime = value is null ? null : Runtime.Current; }
    }

    // ---------------------------------------------------------------- internal state

    private Transform? _cachedTransform;
    private RigidBody? _cachedRigidbody;
    private GroundMaterialManager? groundMaterialManager;
    private RigidBody? groundRigidbody, otherGroundRigidbody;
    private int otherGroundWheelCount;
    private readonly List<WheelData> _wheelData = new();
    private float _speed, _speedAngle, _steerAngle;
    private bool hasHandbrakeWheels;
    private readonly BiasCache forceCurveCache = new();
    private AxleData axleData;
    private bool _paused, singleStepPending, singleFramePending;
    private readonly List<Collider> ownColliders = new();
    private readonly List<int> ownColliderLayers = new();
    private readonly WheelFrictionCurve zeroFriction = default;
    private int impactCount, impactHardness, dragHardness;
    private Vector3 _localImpactPosition, _localImpactVelocity, _localDragPosition, _localDragVelocity;
    private float nextImpactTime, lastHardContactTime;
    private PhysicMaterial? contactPhysicMaterial = new("unused");
    private GroundMaterial? contactGroundMaterial;

    public Transform cachedTransform => _cachedTransform ?? transform;
    public RigidBody? cachedRigidbody => _cachedRigidbody;
    public IReadOnlyList<WheelData> wheelData => _wheelData;
    public float speed => _speed;
    public float speedAngle => _speedAngle;
    public float steerAngle => _steerAngle;
    public AxleData axles => axleData;
    public Vector3 localImpactPosition => _localImpactPosition;
    public Vector3 localImpactVelocity => _localImpactVelocity;
    public Vector3 localDragPosition => _localDragPosition;
    public Vector3 localDragVelocity => _localDragVelocity;
    public bool isHardImpact => impactHardness >= 0;
    public bool isHardDrag => dragHardness >= 0;
    public bool invertVisualWheelSpinDirection { get; set; }
    /// <summary>The ground body whose velocity the car's motion is measured against, if any.</summary>
    public RigidBody? groundBody => groundRigidbody;

    public bool paused
    {
        get => _paused;
        set
        {
            if (_paused == value) return;
            singleStepPending = false;
            singleFramePending = false;
            _paused = value;
        }
    }

    /// <summary>While paused, lets exactly one physics step and one visual update run.</summary>
    public void SingleStep()
    {
        if (_paused && !singleStepPending && !singleFramePending)
        {
            singleStepPending = true;
            singleFramePending = true;
        }
    }

    // ---------------------------------------------------------------- set-up

    /// <summary>Keeps the designer values in their ranges (slips, forces and speed limits not negative).</summary>
    public void OnValidate()
    {
        maxDriveSlip = Mathx.Max(maxDriveSlip, 0f);
        maxBrakeSlip = Mathx.Max(maxBrakeSlip, 0f);
        maxHandbrakeSlip = Mathx.Max(maxHandbrakeSlip, 0f);
        maxDriveForce = Mathx.Max(maxDriveForce, 0f);
        maxBrakeForce = Mathx.Max(maxBrakeForce, 0f);
        maxSpeedForward = Mathx.Max(maxSpeedForward, 0f);
        maxSpeedReverse = Mathx.Max(maxSpeedReverse, 0f);
        aeroDrag = Mathx.Max(aeroDrag, 0f);
        driveForceToMaxSlip = Mathx.Max(driveForceToMaxSlip, 1f);
        brakeForceToMaxSlip = Mathx.Max(brakeForceToMaxSlip, 1f);
    }

    public override void OnEnable()
    {
        OnValidate();
        instance = this;
        _cachedTransform = transform;
        _cachedRigidbody = GetComponent<RigidBody>();
        groundMaterialManager = FindObjectOfType<GroundMaterialManager>();

        ownColliders.Clear();
        ownColliderLayers.Clear();
        foreach (var c in GetComponentsInChildren<Collider>(true))
        {
            if (c.isTrigger || c is WheelCollider) continue;
            ownColliders.Add(c);
            ownColliderLayers.Add(0);
        }

        if (_cachedRigidbody == null)
        {
            Log.Error("A Rigidbody is missing on this vehicle: " + gameObject.name + ". Component is disabled.");
            enabled = false;
            return;
        }
        _cachedRigidbody.maxAngularVelocity = 14f;
        _cachedRigidbody.maxDepenetrationVelocity = 8f;

        if (wheels.Count == 0)
        {
            Log.Warning("The wheels property is empty. You must configure wheels and WheelColliders first. Component is disabled.");
            enabled = false;
            return;
        }

        axleData = ComputeAxleData();
        UpdateCenterOfMass();

        hasHandbrakeWheels = false;
        _wheelData.Clear();
        for (int i = 0; i < wheels.Count; i++)
        {
            var w = wheels[i];
            var wd = new WheelData();
            if (w.wheelCollider == null)
            {
                Log.Error("A WheelCollider is missing in the list of wheels for this vehicle: " + gameObject.name);
                enabled = false;
                return;
            }
            // a zero radius or travel would divide by zero in the wheel state and pour NaN into the body
            if (!(w.wheelCollider.radius > 0f) || !(w.wheelCollider.suspensionDistance > 0f))
            {
                Log.Error("The WheelCollider " + w.wheelCollider.gameObject.name + " of vehicle " + gameObject.name
                    + " needs a radius and a suspension distance above 0 (radius " + F(w.wheelCollider.radius)
                    + ", suspension distance " + F(w.wheelCollider.suspensionDistance) + "). Component is disabled.");
                enabled = false;
                return;
            }
            if (w.caliperTransform != null && w.wheelTransform != null && IsSelfOrBelow(w.caliperTransform, w.wheelTransform))
                Log.Warning(ToString() + " (VehicleController): caliper (" + w.caliperTransform.name + ") should not be child of wheel ("
                    + w.wheelTransform.name + ").\nVisual issues will surely appear. Either make wheel child of caliper, or put both at the same level (siblings).");
            wd.wheelUnderCaliper = w.caliperTransform != null && w.wheelTransform != null && IsSelfOrBelow(w.wheelTransform, w.caliperTransform);
            wd.collider = w.wheelCollider;
            wd.transform = w.wheelCollider.transform;
            if (w.handbrake) hasHandbrakeWheels = true;
            SetupSuspension(wd.collider);
            wd.centerOfMassHeight = CenterOfMassHeight(wd.collider);
            wd.wheel = w;
            float z = cachedTransform.InverseTransformPoint(WheelCenterWorld(w.wheelCollider)).Z;
            wd.frontFactor = z < axleData.middlePosition ? 0f : 1f;
            _wheelData.Add(wd);
        }

        foreach (var w in wheels)
        {
            var wc = w.wheelCollider!;
            wc.forwardFriction = zeroFriction;
            wc.sidewaysFriction = zeroFriction;
            wc.motorTorque = 1e-5f;
            SetupSuspension(wc);
            wc.ConfigureVehicleSubsteps(1000f, 1, 1);
        }
        contactPhysicMaterial = new PhysicMaterial("unused");
    }

    private static string F(float v) => v.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture);

    private static bool IsSelfOrBelow(Transform t, Transform other) => t == other || t.IsChildOf(other);

    private static Vector3 WheelCenterWorld(WheelCollider wc) => wc.transform.TransformPoint(wc.center);

    private AxleData ComputeAxleData()
    {
        var a = new AxleData();
        int n = 0;
        float sumZ = 0f;
        foreach (var w in wheels)
        {
            if (w.wheelCollider == null) continue;
            sumZ += cachedTransform.InverseTransformPoint(WheelCenterWorld(w.wheelCollider)).Z;
            n++;
        }
        a.middlePosition = n > 0 ? sumZ / n : 0f;
        int nf = 0, nr = 0;
        float fz = 0f, fx = 0f, rz = 0f, rx = 0f, y = 0f;
        foreach (var w in wheels)
        {
            if (w.wheelCollider == null) continue;
            var p = cachedTransform.InverseTransformPoint(WheelCenterWorld(w.wheelCollider));
            y += p.Y;
            if (p.Z >= a.middlePosition) { fz += p.Z; fx += MathF.Abs(p.X); nf++; }
            else { rz += p.Z; rx += MathF.Abs(p.X); nr++; }
        }
        a.frontPosition = nf > 0 ? fz / nf : 0f;
        a.frontHalfTrack = nf > 0 ? fx / nf : 0f;
        a.rearPosition = nr > 0 ? rz / nr : a.frontPosition;
        a.rearHalfTrack = nr > 0 ? rx / nr : a.frontHalfTrack;
        a.wheelHeight = n > 0 ? y / n : 0f;
        return a;
    }

    /// <summary>Places the rigid body's centre of mass as the mode asks; written only when it moved.</summary>
    private void UpdateCenterOfMass()
    {
        var rb = _cachedRigidbody!;
        Vector3 target;
        if (centerOfMassMode == CenterOfMassMode.Parametric)
        {
            target = new Vector3(0f, axleData.wheelHeight + centerOfMassHeightOffset,
                axleData.rearPosition + Mathx.Clamp01(centerOfMassPosition) * (axleData.frontPosition - axleData.rearPosition));
        }
        else
        {
            if (centerOfMassTransform == null) return;
            target = cachedTransform.InverseTransformPoint(centerOfMassTransform.position);
        }
        if ((target - rb.centerOfMass).LengthSquared() >= 1e-10f) rb.centerOfMass = target;
    }

    /// <summary>Height of the centre of mass above the wheel's contact point at rest.</summary>
    private float CenterOfMassHeight(WheelCollider wc)
    {
        float wheelY = cachedTransform.InverseTransformPoint(wc.transform.position).Y;
        return wc.radius + (_cachedRigidbody!.centerOfMass.Y - wheelY) + wc.suspensionDistance * (1f - wc.suspensionSpring.targetPosition);
    }

    /// <summary>
    /// Sets the spring's rest position for the weight it carries, and stiffens a spring too soft to hold
    /// that weight within its travel.
    /// </summary>
    private static void SetupSuspension(WheelCollider wc)
    {
        if (!wc.enabled) return;
        float weight = -wc.sprungMass * Physics.gravity.Y;
        var spring = wc.suspensionSpring;
        float dist = wc.suspensionDistance;
        spring.targetPosition = Mathx.Clamp01(weight / spring.spring / dist);
        spring.spring = Mathx.Max(spring.spring, weight / dist);
        wc.suspensionSpring = spring;
    }

    // ---------------------------------------------------------------- public operations

    /// <summary>2 × value × the balance share of the wheel's axle: 0.5 gives every wheel the full value.</summary>
    public static float GetBalancedValue(float value, float balance, float frontFactor)
        => 2f * value * (balance * frontFactor + (1f - balance) * (1f - frontFactor));

    /// <summary>The full value on both axles at balance 0.5; away from it, one axle loses its share.</summary>
    public static float GetRampBalancedValue(float value, float balance, float frontFactor)
        => value * (frontFactor * Mathx.Clamp01(2f * balance) + (1f - frontFactor) * Mathx.Clamp01(2f * (1f - balance)));

    /// <summary>Puts the car upright at its yaw, 1 m along world x and 1.6 m up, at rest.</summary>
    public void ResetVehicle()
    {
        var rb = _cachedRigidbody;
        if (rb == null) return;
        rb.MoveRotation(Rot.Euler(0f, cachedTransform.localEulerAngles.Y, 0f));
        rb.position = rb.position + new Vector3(1f, 0f, 0f);
        rb.MovePosition(rb.position + new Vector3(0f, 1.6f, 0f));
        rb.velocity = Vector3.Zero;
        rb.angularVelocity = Vector3.Zero;
    }

    /// <summary>First hit point from origin to end that is not one of the car's own colliders; end when nothing is hit.</summary>
    public Vector3 RaycastOthers(Vector3 origin, Vector3 end, int layerMask)
    {
        var d = end - origin;
        float len = d.Length();
        HideOwnColliders();
        try
        {
            return Physics.Raycast(origin, d, out var hit, len, layerMask & ~OwnLayerBit) ? hit.point : end;
        }
        finally { RestoreOwnColliders(); }
    }

    /// <summary>Distance of the first hit of a swept sphere that is not one of the car's own colliders; maxDistance when nothing is hit.</summary>
    public float SphereRaycastOthers(Vector3 origin, Vector3 direction, float radius, float maxDistance, int layerMask)
    {
        HideOwnColliders();
        try
        {
            return Physics.SphereCast(origin, radius, direction, out var hit, maxDistance, layerMask & ~OwnLayerBit) ? hit.distance : maxDistance;
        }
        finally { RestoreOwnColliders(); }
    }

    /// <summary>
    /// Layer 2, where the car's own colliders wait during its own casts. The casts leave it out of any
    /// mask given, so that a mask with every layer still never hits the car itself.
    /// </summary>
    private const int OwnLayerBit = 1 << 2;

    /// <summary>Moves the car's own colliders to layer 2, which the own casts skip; always paired with <see cref="RestoreOwnColliders"/>.</summary>
    private void HideOwnColliders()
    {
        for (int i = 0; i < ownColliders.Count; i++)
        {
            var c = ownColliders[i];
            if (c == null) continue;
            ownColliderLayers[i] = c.gameObject.layer;
            c.gameObject.layer = 2;
        }
    }

    private void RestoreOwnColliders()
    {
        // backwards, so that two colliders on one object give it back its first saved layer
        for (int i = ownColliders.Count - 1; i >= 0; i--)
        {
            var c = ownColliders[i];
            if (c == null) continue;
            c.gameObject.layer = ownColliderLayers[i];
        }
    }

    /// <summary>The cached lookup: searches the list only when the material differs from the cache key.</summary>
    private void LookUpGroundMaterial(PhysicMaterial? material, ref PhysicMaterial? cacheKey, ref GroundMaterial? result)
    {
        if (groundMaterialManager == null || SameMaterial(material, cacheKey)) return;
        cacheKey = material;
        result = groundMaterialManager.GetGroundMaterial(material);
    }

    private static bool SameMaterial(PhysicMaterial? a, PhysicMaterial? b) => a == b;
}
