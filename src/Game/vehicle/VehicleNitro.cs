using Engine;

namespace Drivon;

/// <summary>A steady push while the key is held, or one kick per key press.</summary>
public enum NitroMode { Acceleration, Impulse }

/// <summary>Pushes the car forward on a key, up to a speed.</summary>
public sealed class VehicleNitro : Component
{
    public NitroMode mode = NitroMode.Acceleration;
    public float value = 10f;
    public float maxVelocity = 50f;
    public Key key = Key.N;
    private RigidBody? _body;

    public override void OnEnable() => _body = GetComponent<RigidBody>();

    public override void FixedUpdate()
    {
        if (mode != NitroMode.Acceleration || _body == null) return;
        if (Input.GetKey(key) && _body.velocity.Length() < maxVelocity)
            _body.AddRelativeForce(new System.Numerics.Vector3(0f, 0f, value), ForceMode.Acceleration);
    }

    public override void Update()
    {
        if (mode != NitroMode.Impulse || _body == null) return;
        if (Input.GetKeyDown(key) && _body.velocity.Length() < maxVelocity)
            _body.AddRelativeForce(new System.Numerics.Vector3(0f, 0f, value), ForceMode.VelocityChange);
    }
}
