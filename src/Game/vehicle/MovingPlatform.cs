using System.Numerics;
using Engine;

namespace Drivon;

/// <summary>A kinematic platform that slides back and forth between its start and start + travel.</summary>
public sealed class MovingPlatform : Component
{
    public Vector3 travel = new(8f, 0f, 0f);
    /// <summary>Seconds for one way.</summary>
    public float period = 6f;
    private Vector3 _start;
    private float _t;

    public override void Start() => _start = transform.position;

    public override void FixedUpdate()
    {
        _t += Time.fixedDeltaTime;
        float s = 0.5f - 0.5f * MathF.Cos(_t * MathF.PI / period);
        transform.position = _start + travel * s;
    }
}
