using System.Numerics;
using Engine;

namespace Drivon;

/// <summary>
/// Freezes a rigid body (and the car on it) on a key, and releases it later with the velocity and spin
/// it had: the release gives them back in the first physics step after it. The key flips the wish;
/// the freeze and release happen at the physics step, so two presses within one step change nothing.
/// </summary>
public sealed class RigidbodyPause : Component
{
    public bool pause;
    public Key key = Key.P;

    private RigidBody? rb;
    private VehicleController? vehicle;
    private bool isPaused;
    private Vector3 savedVelocity, savedAngularVelocity;

    public bool paused => isPaused;

    public override void OnEnable()
    {
        rb = GetComponent<RigidBody>();
        vehicle = GetComponent<VehicleController>();
    }

    public override void Update()
    {
        if (Input.GetKeyDown(key)) pause = !pause;
    }

    public override void FixedUpdate()
    {
        if (rb == null) return;
        if (pause && !isPaused)
        {
            savedVelocity = rb.velocity;
            savedAngularVelocity = rb.angularVelocity;
            isPaused = true;
            rb.isKinematic = true;
            if (vehicle != null)
            {
                vehicle.enabled = false;
                foreach (var wc in GetComponentsInChildren<WheelCollider>())
                    if (wc.enabled) wc.enabled = false;
            }
        }
        else if (!pause && isPaused)
        {
            rb.isKinematic = false;
            if (vehicle != null)
            {
                foreach (var wc in GetComponentsInChildren<WheelCollider>(true)) wc.enabled = true;
                vehicle.enabled = true;
            }
            rb.AddForce(savedVelocity, ForceMode.VelocityChange);
            rb.AddTorque(savedAngularVelocity, ForceMode.VelocityChange);
            isPaused = false;
        }
    }
}
