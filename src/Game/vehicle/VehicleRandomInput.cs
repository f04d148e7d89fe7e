using Engine;

namespace Drivon;

/// <summary>
/// Drives a car with random inputs: new steering and throttle targets at random intervals, reached
/// at limited rates; a head-on or side hit brings the next change forward.
/// </summary>
public sealed class VehicleRandomInput : Component
{
    public float steerInterval = 2f;
    public float steerIntervalTolerance = 1f;
    public float steerChangeRate = 1f;
    public float steerStraightRandom = 0.4f;
    public float throttleInterval = 5f;
    public float throttleIntervalTolerance = 2f;
    public float throttleChangeRate = 3f;
    public float throttleForwardRandom = 0.8f;

    private float targetSteer, nextSteerTime, targetThrottle, targetBrake, nextThrottleTime;
    private VehicleController? _vehicle;

    public override void OnEnable() => _vehicle = GetComponent<VehicleController>();

    public override void Update()
    {
        var v = _vehicle;
        if (v == null) return;
        var rnd = Runtime.Current.Random;
        float time = Time.time;
        if (time > nextSteerTime)
        {
            targetSteer = rnd.value < steerStraightRandom ? 0f : rnd.Range(-1f, 1f);
            nextSteerTime = time + steerInterval + rnd.Range(-steerIntervalTolerance, steerIntervalTolerance);
        }
        if (time > nextThrottleTime)
        {
            float s = v.cachedRigidbody != null ? v.cachedRigidbody.velocity.Length() : 0f;
            float p = throttleForwardRandom;
            // a car that stands still while aiming forward is more likely to back up
            if (s < 0.1f && targetBrake < 0.001f && targetThrottle >= 0f) p *= 0.4f;
            if (rnd.value < p)
            {
                targetThrottle = rnd.Range(0f, 1f);
                targetBrake = 0f;
            }
            else if (s < 0.5f)
            {
                targetThrottle = -rnd.Range(0f, 1f);
                targetBrake = 0f;
            }
            else
            {
                targetThrottle = 0f;
                targetBrake = rnd.Range(0f, 1f);
            }
            nextThrottleTime = time + throttleInterval + rnd.Range(-throttleIntervalTolerance, throttleIntervalTolerance);
        }
        float dt = Time.deltaTime;
        v.steerInput = Mathx.MoveTowards(v.steerInput, targetSteer, steerChangeRate * dt);
        v.throttleInput = Mathx.MoveTowards(v.throttleInput, targetThrottle, throttleChangeRate * dt);
        v.brakeInput = targetBrake;
        v.handbrakeInput = 0f;
    }

    /// <summary>A new collision brings the next change forward: a head-on or rear hit the throttle's, a side hit the steering's.</summary>
    public override void OnCollisionEnter(Collision collision)
    {
        if (!enabled || collision.contactCount < 1) return;
        float d = System.Numerics.Vector3.Dot(transform.forward, collision.GetContact(0).normal);
        if (d > 0.8f || d < -0.8f) nextThrottleTime -= throttleInterval * 0.5f;
        else if (d > -0.4f && d < 0.4f) nextSteerTime -= steerInterval * 0.5f;
    }
}
