using System.Numerics;

namespace Engine;

// The colliders as the game sees them (box, sphere, static mesh) and ray hits. The wheel collider has
// its own file; the world keeps their shapes (PhysicsWorld.cs).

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
    /// <summary>
    /// The surface's material, shared with every collider given the same one (compared by identity). When
    /// set, its dynamic friction and bounciness take the place of <see cref="friction"/> and <see cref="bounciness"/>.
    /// </summary>
    public PhysicMaterial? sharedMaterial;
    /// <summary>Same as <see cref="sharedMaterial"/>.</summary>
    public PhysicMaterial? material { get => sharedMaterial; set => sharedMaterial = value; }

    internal float EffectiveFriction => sharedMaterial is { } m ? MathF.Max(0f, m.dynamicFriction) : MathF.Max(0f, friction);
    internal float EffectiveBounciness => Math.Clamp(sharedMaterial is { } m ? m.bounciness : bounciness, 0f, 1f);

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
