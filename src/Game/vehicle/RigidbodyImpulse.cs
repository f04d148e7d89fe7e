using System.Numerics;
using Engine;

namespace Drivon;

/// <summary>Gives the rigid body on this object a sudden change of velocity on a key (a zero direction gives nothing).</summary>
public sealed class RigidbodyImpulse : Component
{
    public float velocity = 6f;
    public Vector3 direction = new(0f, 1f, 0f);
    public Key key = Key.E;

    private RigidBody? rb;

    public override void OnEnable() => rb = GetComponent<RigidBody>();

    public override void Update()
    {
        if (rb == null || !Input.GetKeyDown(key)) return;
        if (direction.LengthSquared() < 1e-12f) return;
        rb.AddForce(Vector3.Normalize(direction) * velocity, ForceMode.VelocityChange);
    }
}
