using System.Numerics;

namespace Engine;

// The wheel collider as the game sees it: a ray-cast spring-damper under a dynamic body. The world runs
// every wheel in the physics step (PhysicsWorld.Wheels.cs), after the fixed updates and before the
// rigid-body step, and keeps the results here until the next step.

/// <summary>A spring of a suspension: rate (N/m), damper (N·s/m) and the rest point (0 fully extended .. 1 fully compressed).</summary>
public struct JointSpring
{
    public float spring;
    public float damper;
    public float targetPosition;
}

/// <summary>
/// A tyre friction curve (extremum and asymptote of slip and force, and a stiffness factor). The wheel
/// keeps it as it is given; it computes no tyre force from it (the vehicle computes its own).
/// </summary>
public struct WheelFrictionCurve
{
    public float extremumSlip;
    public float extremumValue;
    public float asymptoteSlip;
    public float asymptoteValue;
    public float stiffness;
}

/// <summary>The ground under a wheel, as the last physics step found it.</summary>
public struct WheelHit
{
    /// <summary>Where the wheel touches the ground, world space.</summary>
    public Vector3 point;
    /// <summary>Ground normal at the contact, unit length.</summary>
    public Vector3 normal;
    /// <summary>The wheel's rolling direction on the contact plane (steering included), unit length.</summary>
    public Vector3 forwardDir;
    /// <summary>The wheel's right on the contact plane, unit length.</summary>
    public Vector3 sidewaysDir;
    /// <summary>Suspension force on the body at this contact, newtons (bump stop included), never negative.</summary>
    public float force;
    public float forwardSlip;
    public float sidewaysSlip;
    /// <summary>The ground collider.</summary>
    public Collider collider;
}

/// <summary>
/// A wheel under a dynamic <see cref="RigidBody"/> (on this object or a parent): a ray from the wheel's
/// <see cref="center"/> down its transform's up axis, <see cref="suspensionDistance"/> + <see cref="radius"/>
/// long. It has no collision shape: other rays and bodies never meet it.
///
/// At full compression the wheel's centre is at <see cref="center"/>; at full extension it hangs
/// <see cref="suspensionDistance"/> below. The suspension pushes along the ground normal at the contact
/// point with F = spring × (x − targetPosition × suspensionDistance) + sprungMass × |gravity y| + damper × dx/dt,
/// x the compression from full extension (with the targetPosition the vehicle sets up, this is
/// spring × x), never pulling; past full compression a bump stop takes the closing speed away.
///
/// <see cref="motorTorque"/> exactly 0 holds the wheel: the step cancels the velocity of the contact
/// point on the contact plane with an impulse no larger than the suspension force × step; any other value
/// lets it roll. The friction curves, brake torque and sub-step settings are kept but not used.
///
/// A wheel with a radius or suspension distance that is not above 0 logs an error and disables itself
/// when enabled.
/// </summary>
public sealed class WheelCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;
    private float _suspensionDistance = 0.3f;

    /// <summary>The wheel's centre at full compression, in this object's local space.</summary>
    public Vector3 center { get => _center; set => _center = value; }
    public float radius { get => _radius; set => _radius = value; }
    public float suspensionDistance { get => _suspensionDistance; set => _suspensionDistance = value; }
    public JointSpring suspensionSpring = new() { spring = 35000f, damper = 4500f, targetPosition = 0.5f };
    /// <summary>Kept for the callers that set it, kg.</summary>
    public float mass = 20f;
    public float wheelDampingRate = 0.25f;
    public float forceAppPointDistance;
    public WheelFrictionCurve forwardFriction = new() { extremumSlip = 0.4f, extremumValue = 1f, asymptoteSlip = 0.8f, asymptoteValue = 0.5f, stiffness = 1f };
    public WheelFrictionCurve sidewaysFriction = new() { extremumSlip = 0.2f, extremumValue = 1f, asymptoteSlip = 0.5f, asymptoteValue = 0.75f, stiffness = 1f };
    /// <summary>Exactly 0 holds the wheel still on the ground; any other value lets it roll.</summary>
    public float motorTorque;
    public float brakeTorque;
    /// <summary>Steering angle about the wheel transform's up axis, degrees (positive to the right).</summary>
    public float steerAngle;

    internal float sprungMassOverride = float.NaN;
    internal float sprungMassComputed;
    internal bool sprungMassKnown;
    /// <summary>
    /// The share of the body's mass this wheel carries, from the body's mass, centre of mass and the layout
    /// of its wheels (the shares of all wheels add up to the mass and balance about the centre of mass).
    /// Writing it overrides the computed share; NaN goes back to it.
    /// </summary>
    public float sprungMass
    {
        get
        {
            if (!float.IsNaN(sprungMassOverride)) return sprungMassOverride;
            // asked before the first step (a vehicle setting up its suspension): work it out now
            if (!sprungMassKnown && Runtime.HasCurrent) Runtime.Current.GetSystem<PhysicsWorld>().SprungMassesNow(this);
            return sprungMassComputed;
        }
        set => sprungMassOverride = value;
    }

    /// <summary>The sub-step settings last configured (kept, the step does not sub-step wheels).</summary>
    public float subStepSpeedThreshold { get; private set; } = 5f;
    public int subStepsBelowThreshold { get; private set; } = 5;
    public int subStepsAboveThreshold { get; private set; } = 5;

    public void ConfigureVehicleSubsteps(float speedThreshold, int stepsBelowThreshold, int stepsAboveThreshold)
    {
        subStepSpeedThreshold = speedThreshold;
        subStepsBelowThreshold = stepsBelowThreshold;
        subStepsAboveThreshold = stepsAboveThreshold;
    }

    // results of the last step
    internal bool grounded;
    internal WheelHit hit;
    internal float extension;            // wheel centre below the centre point, 0..suspensionDistance
    internal Quaternion steerRotation = Quaternion.Identity;
    /// <summary>Spin of the wheel, revolutions per minute (the ground speed along the wheel over its circumference while grounded).</summary>
    public float rpm { get; internal set; }
    internal float spinAngle;           // degrees

    internal PhysicsWorld.WheelEntry? wheelEntry;

    public bool isGrounded => grounded && wheelEntry != null;

    /// <summary>The ground under the wheel as the last step found it; false (and a default hit) in the air.</summary>
    public bool GetGroundHit(out WheelHit groundHit)
    {
        if (!isGrounded) { groundHit = default; return false; }
        groundHit = hit;
        return true;
    }

    /// <summary>Where the wheel's centre is (on its suspension) and how it is turned (steer and spin).</summary>
    public void GetWorldPose(out Vector3 pos, out Quaternion quat)
    {
        var t = transform;
        var up = t.up;
        float ext = wheelEntry != null ? extension : _suspensionDistance;
        pos = t.TransformPoint(_center) - up * ext;
        quat = t.rotation * Rot.Euler(0f, steerAngle, 0f) * Rot.Euler(spinAngle, 0f, 0f);
    }
}
