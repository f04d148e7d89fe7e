using System.Numerics;

namespace Engine;

/// <summary>
/// Base of every collider. A collider takes part in the physics world while it is enabled on an active
/// object: it registers in OnEnable and leaves in OnDisable. A collider that leaves raises no further
/// trigger or collision events (not even an exit for the pairs it was in).
/// </summary>
public abstract class Collider : Component
{
    public bool isTrigger;
    /// <summary>Sliding friction of this surface against others (the larger of two touching surfaces wins).</summary>
    public float friction = 0.4f;
    /// <summary>0 no bounce .. 1 fully elastic.</summary>
    public float bounciness;

    /// <summary>Raised when shape parameters change that the world cannot see by polling.</summary>
    internal int shapeVersion;
    protected void Touch() => shapeVersion++;

    /// <summary>The physics world's bookkeeping for this collider while it is registered.</summary>
    internal PhysicsWorld.ColliderEntry? entry;

    /// <summary>The rigid body this collider moves with (on its object or a parent), if any.</summary>
    public RigidBody? attachedRigidbody => gameObject.GetComponentInParent<RigidBody>();

    public sealed override void OnEnable() => Runtime.Current.GetSystem<PhysicsWorld>().Register(this);
    public sealed override void OnDisable() => Runtime.Current.GetSystem<PhysicsWorld>().Unregister(this);

    /// <summary>World-space bounds as last seen by the physics world (updated every step).</summary>
    public (Vector3 min, Vector3 max) bounds => entry is null ? (transform.position, transform.position) : (entry.aabbMin, entry.aabbMax);
}

/// <summary>An oriented box around <see cref="center"/> (local space) with edge lengths <see cref="size"/>.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 center;
    public Vector3 size = Vector3.One;
}

/// <summary>A sphere around <see cref="center"/> (local space); the radius scales by the largest axis scale.</summary>
public sealed class SphereCollider : Collider
{
    public Vector3 center;
    public float radius = 0.5f;
}

/// <summary>
/// A static triangle mesh. Its world pose is taken from its transform when it registers (and again when
/// the transform is later moved). Assigning <see cref="sharedMesh"/> rebuilds it, also with the same mesh
/// after its vertices changed. Rays against it are two-sided.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Mesh? _mesh;
    public Mesh? sharedMesh
    {
        get => _mesh;
        set { _mesh = value; Touch(); }
    }
}

/// <summary>What a ray or sweep hit.</summary>
public struct RaycastHit
{
    public Vector3 point;
    public Vector3 normal;
    public float distance;
    public Collider collider;
    public RigidBody? rigidbody;
    public Transform transform => collider.transform;
}

/// <summary>One contact of a collision.</summary>
public struct ContactPoint
{
    public Vector3 point;
    public Vector3 normal;
    public float separation;
}

/// <summary>What a collision callback receives about the other side.</summary>
public sealed class Collision
{
    public Collider collider = null!;
    public RigidBody? rigidbody;
    public Vector3 relativeVelocity;
    public Vector3 impulse;
    public ContactPoint[] contacts = Array.Empty<ContactPoint>();
    /// <summary>The other body's object when it has a body, else the collider's object.</summary>
    public SceneObject gameObject => rigidbody is not null ? rigidbody.gameObject : collider.gameObject;
    public Transform transform => gameObject.transform;
    public int contactCount => contacts.Length;
    public ContactPoint GetContact(int i) => contacts[i];
}

public enum ForceMode { Force, Impulse, VelocityChange, Acceleration }

/// <summary>
/// A rigid body. Kinematic bodies are posed from their transforms before each step (their velocity is
/// derived from the pose change, so they shove dynamic bodies); dynamic bodies are simulated and their
/// poses written back to the transform after each step. Writing <see cref="velocity"/> or the transform of
/// a dynamic body between steps is taken over by the simulation at the next step.
/// </summary>
public class RigidBody : Component
{
    public float mass = 1f;
    public float drag;
    public float angularDrag = 0.05f;
    public bool useGravity = true;
    public bool isKinematic;
    /// <summary>A dynamic body placed at rest: it sleeps from the start until something moves it.</summary>
    public bool sleepUntilTouched;
    public Vector3 velocity;
    public Vector3 angularVelocity;
    internal Vector3 pendingForce;

    internal PhysicsWorld.BodyEntry? entry;

    public void AddForce(Vector3 f, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic) return;
        switch (mode)
        {
            case ForceMode.Impulse: velocity += f / MathF.Max(mass, 1e-6f); break;
            case ForceMode.VelocityChange: velocity += f; break;
            case ForceMode.Acceleration: pendingForce += f * mass; break;
            default: pendingForce += f; break;
        }
    }

    public override void OnEnable() => Runtime.Current.GetSystem<PhysicsWorld>().BodyChanged();
    public override void OnDisable() => Runtime.Current.GetSystem<PhysicsWorld>().BodyChanged();
}
