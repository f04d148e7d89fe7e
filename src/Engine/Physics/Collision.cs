using System.Numerics;

namespace Engine;

// What collision callbacks receive; the world fills and reuses these records (PhysicsWorld.Events.cs).

/// <summary>One contact of a collision.</summary>
public struct ContactPoint
{
    public Vector3 point;
    /// <summary>Unit normal pointing from the other collider into the receiving one.</summary>
    public Vector3 normal;
    /// <summary>Distance between the surfaces along the normal; negative while they overlap.</summary>
    public float separation;
    /// <summary>The receiver's collider.</summary>
    public Collider thisCollider;
    public Collider otherCollider;
    /// <summary>Normal impulse of the last step at this point, N·s.</summary>
    public float impulse;
}

/// <summary>
/// What a collision callback receives about the other side. The engine reuses one record per touching
/// pair and side for every callback of that contact: read it during the call, copy what must outlive it.
/// </summary>
public sealed class Collision
{
    public const int MaxContacts = 4;

    public Collider collider = null!;
    public RigidBody? rigidbody;
    /// <summary>Velocity of the other side minus this side, taken before the step's contacts were solved.</summary>
    public Vector3 relativeVelocity;
    /// <summary>Total impulse of the contact on the receiver over the last step, N·s.</summary>
    public Vector3 impulse;
    internal readonly ContactPoint[] points = new ContactPoint[MaxContacts];
    internal int count;

    /// <summary>The other body's object when it has a body, else the collider's object.</summary>
    public SceneObject gameObject => rigidbody is not null ? rigidbody.gameObject : collider.gameObject;
    public Transform transform => gameObject.transform;
    /// <summary>The other side's body (null for a static collider).</summary>
    public Component? body => rigidbody;
    public int contactCount => count;
    public ContactPoint GetContact(int i)
    {
        if ((uint)i >= (uint)count) throw new ArgumentOutOfRangeException(nameof(i), $"contact {i} of {count}");
        return points[i];
    }

    /// <summary>Copies the contacts into the array (as many as fit) and returns how many there are.</summary>
    public int GetContacts(ContactPoint[] into)
    {
        int n = Math.Min(count, into.Length);
        Array.Copy(points, into, n);
        return count;
    }

    /// <summary>Puts contacts in a record made by hand (tests, or a component passing contacts on); keeps the first four.</summary>
    public void SetContacts(ReadOnlySpan<ContactPoint> contacts)
    {
        count = Math.Min(contacts.Length, MaxContacts);
        for (int i = 0; i < count; i++) points[i] = contacts[i];
    }

    /// <summary>A fresh array of the contacts (allocates: prefer <see cref="GetContact"/>).</summary>
    public ContactPoint[] contacts
    {
        get
        {
            var a = new ContactPoint[count];
            Array.Copy(points, a, count);
            return a;
        }
    }
}
