using System.Numerics;

namespace Engine;

// A rigid body as the game sees it: mass properties, velocities, forces and the pose calls. The world
// (PhysicsWorld.Bodies.cs) carries these into Jitter2 at each step and the results back.

/// <summary>How a force or torque is taken: per second (Force, Acceleration) or at once (Impulse, VelocityChange).</summary>
public enum ForceMode
{
    /// <summary>Newtons over the step, divided by the mass (N·m over the step, through the inertia, for torques).</summary>
    Force,
    /// <summary>Newton-seconds at once, divided by the mass.</summary>
    Impulse,
    /// <summary>A change of velocity at once, whatever the mass.</summary>
    VelocityChange,
    /// <summary>An acceleration over the step, whatever the mass.</summary>
    Acceleration,
}

/// <summary>How the drawn pose of a body follows its simulated one between physics steps.</summary>
public enum RigidbodyInterpolation { None, Interpolate, Extrapolate }

/// <summary>
/// A rigid body. Kinematic bodies are posed from their transforms before each step (their velocity is
/// derived from the pose change, so they shove dynamic bodies); dynamic bodies are simulated and their
/// poses written back to the transform after each step. Writing <see cref="velocity"/> or the transform of
/// a dynamic body between steps is taken over by the simulation at the next step.
///
/// Forces (<see cref="AddForce(Vector3, ForceMode)"/> and the rest) act in the step they are added to:
/// Force and Acceleration are gathered and turned into velocity changes right before the simulation
/// step (through the world inverse inertia for torques); Impulse and VelocityChange change
/// <see cref="velocity"/> and <see cref="angularVelocity"/> at once.
///
/// The centre of mass is placed from the solid box and sphere colliders (by volume) until
/// <see cref="centerOfMass"/> is written; the inertia is computed from the same colliders about it until
/// <see cref="inertiaTensor"/> is written. Moving the centre of mass never moves the transform.
/// </summary>
public class RigidBody : Component
{
    private float _mass = 1f;
    /// <summary>Kilograms; values below 1e-4 count as 1e-4.</summary>
    public float mass
    {
        get => _mass;
        set => _mass = value;
    }
    /// <summary>Linear damping per second (0 none).</summary>
    public float drag;
    /// <summary>Angular damping per second.</summary>
    public float angularDrag = 0.05f;
    public bool useGravity = true;
    public bool isKinematic;
    /// <summary>A dynamic body placed at rest: it sleeps from the start until something moves it.</summary>
    public bool sleepUntilTouched;
    /// <summary>World velocity of the centre of mass, m/s.</summary>
    public Vector3 velocity;
    /// <summary>World angular velocity, rad/s.</summary>
    public Vector3 angularVelocity;
    /// <summary>The angular speed is clamped to this after each step, rad/s.</summary>
    public float maxAngularVelocity = 7f;
    /// <summary>Kept for the callers that set it; the simulation resolves overlaps its own way.</summary>
    public float maxDepenetrationVelocity = 1e10f;
    /// <summary>The body does not rotate under forces or contacts (its angular velocity stays as written).</summary>
    public bool freezeRotation;
    public RigidbodyInterpolation interpolation;

    // gathered forces of the coming step, world space
    internal Vector3 pendingForce;        // N
    internal Vector3 pendingTorque;       // N·m
    internal Vector3 pendingAngularAccel; // rad/s²

    internal bool hasMovePosition, hasMoveRotation;
    internal Vector3 movePosition;
    internal Quaternion moveRotation = Quaternion.Identity;

    internal bool comSet;
    internal Vector3 comLocal;          // the one in force (set or computed)
    internal bool inertiaSet;
    internal Vector3 inertiaDiag = Vector3.One;
    internal Quaternion inertiaRot = Quaternion.Identity;
    internal int massVersion;           // bumped by writes to the mass properties
    internal bool sleepRequested, wakeRequested;

    internal PhysicsWorld.BodyEntry? entry;

    private PhysicsWorld? World => Runtime.HasCurrent ? Runtime.Current.GetSystem<PhysicsWorld>() : null;

    /// <summary>
    /// Centre of mass in the body's local space. Writing it keeps the transform where it is (the body turns
    /// about the new point from the next step on).
    /// </summary>
    public Vector3 centerOfMass
    {
        get { World?.EnsureMassProperties(this); return comLocal; }
        set { comLocal = value; comSet = true; massVersion++; }
    }

    /// <summary>Goes back to the centre of mass computed from the colliders.</summary>
    public void ResetCenterOfMass() { comSet = false; massVersion++; }

    /// <summary>Centre of mass in world space, at the simulated pose.</summary>
    public Vector3 worldCenterOfMass => position + Vector3.Transform(centerOfMass, rotation);

    /// <summary>Principal moments of inertia (kg·m²) about the centre of mass, along <see cref="inertiaTensorRotation"/>.</summary>
    public Vector3 inertiaTensor
    {
        get { World?.EnsureMassProperties(this); return inertiaDiag; }
        set { inertiaDiag = Vector3.Max(value, new Vector3(1e-6f)); inertiaSet = true; massVersion++; }
    }

    /// <summary>Orientation of the principal axes of inertia in the body's local space.</summary>
    public Quaternion inertiaTensorRotation
    {
        get { World?.EnsureMassProperties(this); return inertiaRot; }
        set { inertiaRot = Rot.NormalizeSafe(value); inertiaSet = true; massVersion++; }
    }

    /// <summary>Goes back to the inertia computed from the colliders.</summary>
    public void ResetInertiaTensor() { inertiaSet = false; massVersion++; }

    /// <summary>
    /// Position of the body's transform as the simulation has it (under interpolation the transform may
    /// show a blend of the last two steps instead). Writing it moves the body at once.
    /// </summary>
    public Vector3 position
    {
        get => entry != null && entry.drawnPose ? entry.physPos : transform.position;
        set { World?.RestorePhysicsPose(this); transform.position = value; }
    }

    /// <summary>Rotation of the body as the simulation has it. Writing it turns the body at once.</summary>
    public Quaternion rotation
    {
        get => entry != null && entry.drawnPose ? entry.physRot : transform.rotation;
        set { World?.RestorePhysicsPose(this); transform.rotation = value; }
    }

    /// <summary>Moves the body to this position at the next physics step.</summary>
    public void MovePosition(Vector3 p) { movePosition = p; hasMovePosition = true; }

    /// <summary>Turns the body to this rotation at the next physics step.</summary>
    public void MoveRotation(Quaternion q) { moveRotation = Rot.NormalizeSafe(q); hasMoveRotation = true; }

    /// <summary>Velocity of a world point moving with the body.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint)
        => velocity + Vector3.Cross(angularVelocity, worldPoint - worldCenterOfMass);

    /// <summary>Velocity of a point given in the body's local space.</summary>
    public Vector3 GetRelativePointVelocity(Vector3 localPoint)
        => GetPointVelocity(position + Vector3.Transform(localPoint, rotation));

    public void AddForce(Vector3 f, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic || !IsFinite(f)) return;
        switch (mode)
        {
            case ForceMode.Impulse: velocity += f / SafeMass; break;
            case ForceMode.VelocityChange: velocity += f; break;
            case ForceMode.Acceleration: pendingForce += f * SafeMass; break;
            default: pendingForce += f; break;
        }
    }

    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vector3(x, y, z), mode);

    /// <summary>A force in the body's local directions.</summary>
    public void AddRelativeForce(Vector3 f, ForceMode mode = ForceMode.Force) => AddForce(Vector3.Transform(f, rotation), mode);

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic || !IsFinite(torque)) return;
        switch (mode)
        {
            case ForceMode.Impulse: if (!freezeRotation) angularVelocity += World?.InverseInertiaTimes(this, torque) ?? Vector3.Zero; break;
            case ForceMode.VelocityChange: if (!freezeRotation) angularVelocity += torque; break;
            case ForceMode.Acceleration: pendingAngularAccel += torque; break;
            default: pendingTorque += torque; break;
        }
    }

    /// <summary>A torque about the body's local axes.</summary>
    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => AddTorque(Vector3.Transform(torque, rotation), mode);

    /// <summary>A force at a world point: the force on the centre of mass plus the torque about it.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic || !IsFinite(force) || !IsFinite(worldPoint)) return;
        // mass-free modes push like the same force on a body of this mass
        if (mode == ForceMode.Acceleration) { force *= SafeMass; mode = ForceMode.Force; }
        else if (mode == ForceMode.VelocityChange) { force *= SafeMass; mode = ForceMode.Impulse; }
        var torque = Vector3.Cross(worldPoint - worldCenterOfMass, force);
        AddForce(force, mode);
        AddTorque(torque, mode);
    }

    /// <summary>Puts the body to sleep until something touches, moves or pushes it.</summary>
    public void Sleep() { sleepRequested = true; wakeRequested = false; World?.ApplySleepNow(this); }

    /// <summary>Wakes the body for at least the next step.</summary>
    public void WakeUp() { wakeRequested = true; sleepRequested = false; World?.ApplySleepNow(this); }

    public bool IsSleeping() => World?.IsSleeping(this) ?? false;

    internal float SafeMass => _mass >= 1e-4f ? _mass : 1e-4f;

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    public override void OnEnable() => Runtime.Current.GetSystem<PhysicsWorld>().BodyChanged();
    public override void OnDisable() => Runtime.Current.GetSystem<PhysicsWorld>().BodyChanged();
}
