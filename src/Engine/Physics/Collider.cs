using System.Numerics;

namespace Engine;

/// <summary>Base of every collider. The physics world builds its shapes from these.</summary>
public abstract class Collider : Component
{
    public bool isTrigger;
    /// <summary>Called by the physics world when shape parameters change.</summary>
    internal int shapeVersion;
    protected void Touch() => shapeVersion++;

    /// <summary>The rigid body this collider moves with (on its object or a parent), if any.</summary>
    public RigidBody? attachedRigidbody => gameObject.GetComponentInParent<RigidBody>();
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
    public SceneObject gameObject => rigidbody != null ? rigidbody.gameObject : collider.gameObject;
    public Transform transform => gameObject.transform;
    public int contactCount => contacts.Length;
    public ContactPoint GetContact(int i) => contacts[i];
}

public enum ForceMode { Force, Impulse, VelocityChange, Acceleration }

/// <summary>A rigid body; kinematic bodies are posed from their transforms before each step.</summary>
public class RigidBody : Component
{
    public float mass = 1f;
    public float drag;
    public float angularDrag = 0.05f;
    public bool useGravity = true;
    public bool isKinematic;
    public Vector3 velocity;
    public Vector3 angularVelocity;
    internal Vector3 pendingForce, pendingImpulse;

    public void AddForce(Vector3 f, ForceMode mode = ForceMode.Force)
    {
        switch (mode)
        {
            case ForceMode.Impulse: velocity += f / MathF.Max(mass, 1e-6f); break;
            case ForceMode.VelocityChange: velocity += f; break;
            case ForceMode.Acceleration: pendingForce += f * mass; break;
            default: pendingForce += f; break;
        }
    }
}
