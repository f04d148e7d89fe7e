using Engine;

namespace Drivon;

/// <summary>One axis for throttle and brake, or one axis each.</summary>
public enum ThrottleAndBrakeInput { SingleAxis, SeparateAxes }

/// <summary>
/// Turns the player's controls (keyboard or the on-screen touch controls, by axis name) into the
/// car's steering, throttle, brake and handbrake every physics step, and resets the car on a key.
/// </summary>
public sealed class VehicleStandardInput : Component
{
    public VehicleController? target;
    /// <summary>The brake control drives backwards once the car has (nearly) stopped.</summary>
    public bool continuousForwardAndReverse = true;
    public ThrottleAndBrakeInput throttleAndBrakeInput = ThrottleAndBrakeInput.SingleAxis;
    public string steerAxis = "Horizontal";
    public string throttleAndBrakeAxis = "Vertical";
    public string throttleAxis = "Fire2";
    public string brakeAxis = "Fire3";
    public string handbrakeAxis = "Jump";
    public Key resetVehicleKey = Key.Enter;

    private bool resetRequested;

    public override void OnEnable()
    {
        if (target == null) target = GetComponent<VehicleController>();
    }

    public override void Update()
    {
        if (target != null && Input.GetKeyDown(resetVehicleKey)) resetRequested = true;
    }

    public override void FixedUpdate()
    {
        if (target == null) return;
        float steer = Mathx.Clamp(Input.GetAxis(steerAxis), -1f, 1f);
        float handbrake = Mathx.Clamp01(Input.GetAxis(handbrakeAxis));
        float forward, reverse;
        if (throttleAndBrakeInput == ThrottleAndBrakeInput.SeparateAxes)
        {
            forward = Mathx.Clamp01(Input.GetAxis(throttleAxis));
            reverse = Mathx.Clamp01(Input.GetAxis(brakeAxis));
        }
        else
        {
            float a = Input.GetAxis(throttleAndBrakeAxis);
            forward = Mathx.Clamp01(a);
            reverse = Mathx.Clamp01(-a);
        }
        float throttle, brake;
        if (continuousForwardAndReverse)
            (throttle, brake) = ContinuousThrottleAndBrake(forward, reverse, target.speed);
        else if (Input.GetKey(Key.LeftControl) || Input.GetKey(Key.RightControl))
            (throttle, brake) = (-reverse, 0f);
        else
            (throttle, brake) = (forward, reverse);

        target.steerInput = steer;
        target.throttleInput = throttle;
        target.brakeInput = brake;
        target.handbrakeInput = handbrake;
        if (resetRequested)
        {
            target.ResetVehicle();
            resetRequested = false;
        }
    }

    /// <summary>
    /// Forward and reverse controls at speed v: moving forward they throttle and brake; nearly stopped
    /// the reverse control drives backwards; rolling backwards the forward control brakes first.
    /// </summary>
    public static (float throttle, float brake) ContinuousThrottleAndBrake(float forward, float reverse, float v)
    {
        if (v > 0.1f) return (forward, reverse);
        if (reverse > 0.1f) return (-reverse, 0f);
        if (forward > 0.1f) return v < -0.1f ? (0f, forward) : (forward, 0f);
        return (0f, 0f);
    }
}
