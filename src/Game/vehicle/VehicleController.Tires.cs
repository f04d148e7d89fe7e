using System.Numerics;
using Engine;

namespace Drivon;

/// <summary>
/// The tyre model: a slip-velocity model. Each wheel keeps its own spin; the difference between the
/// contact's forward speed and the wheel's surface speed is the longitudinal slip, the sideways
/// contact speed the sideways slip, and the friction available is shared between the two in
/// proportion to the slip direction. Every value is a 32-bit float; the comparisons near zero
/// divisions are written out so that a NaN or infinite quotient takes the branch described.
/// </summary>
public sealed partial class VehicleController
{
    private static float Sign(float x) => x >= 0f ? 1f : -1f;

    /// <summary>Computes one wheel's tyre force, ground drag and new spin for this step.</summary>
    internal void ComputeTireForces(WheelData wd) => ComputeTireForces(wd, wd.collider.radius);

    internal void ComputeTireForces(WheelData wd, float radius)
    {
        var w = wd.wheel;
        float vy = wd.localVelocity.Y, vx = wd.localVelocity.X;

        float t = w.drive ? throttleInput : 0f;
        float driveSlip = Sign(t) == Sign(vy) ? maxDriveSlip : maxDriveSlip - vy * Sign(t);

        float amount, ratio, brakeSlip;
        if (w.brake && w.handbrake)
        {
            amount = Mathx.Max(brakeInput, handbrakeInput);
            BrakeSettings(handbrakeInput >= brakeInput, vy, out ratio, out brakeSlip);
        }
        else if (w.brake)
        {
            amount = brakeInput;
            BrakeSettings(false, vy, out ratio, out brakeSlip);
        }
        else if (w.handbrake)
        {
            amount = handbrakeInput;
            BrakeSettings(true, vy, out ratio, out brakeSlip);
        }
        else { amount = 0f; ratio = 0f; brakeSlip = 0f; }

        // without any input the balance is −rollingResistance: every wheel brakes lightly
        float p = MathF.Abs(t) * (1f + rollingResistance) - rollingResistance - amount * (1f - rollingResistance);
        float force;
        bool braking = p < 0f;
        if (braking)
        {
            wd.isBraking = true;
            wd.inputRatio = -p;
            force = GetRampBalancedValue(maxBrakeForce, brakeBalance, wd.frontFactor) * -p;
        }
        else
        {
            wd.isBraking = false;
            wd.inputRatio = Sign(t) * p;
            float max = GetRampBalancedValue(maxDriveForce, driveBalance, wd.frontFactor);
            force = SpeedLimitedDriveForce(max * wd.inputRatio, max);
        }

        if (wd.grounded)
        {
            if (tractionControl) driveSlip += (0.1f - driveSlip) * Mathx.Clamp01(tractionControlRatio);
            if (brakeAssist && brakeInput > handbrakeInput)
            {
                float c = Mathx.Clamp01(brakeAssistRatio);
                brakeSlip += (0.1f - brakeSlip) * c;
                ratio += (0.1f * ratio - ratio) * c;
            }
            var slip = new Vector2(vx, vy - wd.angularVelocity * radius);
            float grip = wd.groundMaterial != null ? wd.groundMaterial.grip : defaultGroundGrip;
            float drag = wd.groundMaterial != null ? wd.groundMaterial.drag : defaultGroundDrag;
            float friction = grip * GetBalancedValue(tireFriction, tireFrictionBalance, wd.frontFactor) * wd.normalLoad;

            slip.Y = ApplyLeastSlip(slip.Y, MathF.Abs(force * slip.X) / friction, braking, MathF.Abs(ratio * vy), brakeSlip, driveSlip, force);

            float len = slip.Length();
            var n = len > 1e-5f ? slip / len : Vector2.Zero;
            wd.tireSlip = slip;
            wd.frictionLimit = new Vector2(MathF.Abs(n.X) * friction, MathF.Abs(n.Y) * friction);
            float fx = Mathx.Clamp(wd.localRestForce.X, -wd.frictionLimit.X, wd.frictionLimit.X);
            float fy;
            if (braking)
            {
                float cap = Mathx.Min(wd.frictionLimit.Y, force);
                fy = Mathx.Clamp(wd.localRestForce.Y, -cap, cap);
            }
            else fy = Mathx.Clamp(force, -wd.frictionLimit.Y, wd.frictionLimit.Y);
            wd.tireForce = new Vector2(fx, fy);
            wd.dragForce = wd.localVelocity * (-0.001f * wd.localVelocity.Length() * friction * drag);
        }
        else
        {
            wd.tireSlip = Vector2.Zero;
            wd.tireForce = Vector2.Zero;
            wd.dragForce = Vector2.Zero;
        }

        float unmet = Mathx.Clamp01((MathF.Abs(force) - MathF.Abs(wd.tireForce.Y)) / (braking ? brakeForceToMaxSlip : driveForceToMaxSlip));
        float s = braking ? Mathx.Clamp(-ratio * vy * unmet, -brakeSlip, brakeSlip) : Sign(force) * driveSlip * unmet;
        wd.angularVelocity = (vy + s) / radius;
    }

    /// <summary>
    /// Raises the longitudinal slip to the least slip the wanted force needs. The quotient q is
    /// |F × sideways slip| / friction: infinite when the friction is 0, so the second term rules; NaN
    /// (0/0) leaves the slip as it is when braking and counts as larger than the drive slip when driving.
    /// </summary>
    internal static float ApplyLeastSlip(float slipY, float q, bool braking, float ratioSlip, float brakeSlip, float driveSlip, float force)
    {
        float m;
        if (braking)
        {
            if (float.IsNaN(q)) return slipY;
            float second = ratioSlip > brakeSlip ? ratioSlip : brakeSlip;
            m = q < second ? q : second;
        }
        else
        {
            m = q < driveSlip ? q : driveSlip;   // a NaN q is not below: the drive slip
            if (m < 0.1f && force != 0f) m = 0.1f;
        }
        if (MathF.Abs(slipY) < m) slipY = m * Sign(slipY);
        return slipY;
    }

    private void BrakeSettings(bool handbrakeSettings, float vy, out float ratio, out float slip)
    {
        var mode = handbrakeSettings ? handbrakeMode : brakeMode;
        if (mode == BrakeMode.Slip)
        {
            ratio = 1f;
            slip = handbrakeSettings ? maxHandbrakeSlip : maxBrakeSlip;
        }
        else
        {
            ratio = handbrakeSettings ? maxHandbrakeRatio : maxBrakeRatio;
            slip = MathF.Abs(vy);
        }
    }

    /// <summary>
    /// The drive force for a demanded force D and a largest force M at the current speed: below the
    /// speed limit the cap falls along the force curve to 0 at the limit (a force against the motion
    /// keeps the full cap); at or above it only a force against the motion remains. A limit of 0
    /// means no drive that way.
    /// </summary>
    internal float SpeedLimitedDriveForce(float demanded, float max)
    {
        float v = _speed;
        // at rest either limit gives the full cap; the drive's own direction decides only whether it may drive
        float vmax = v < 0f || (v == 0f && demanded < 0f) ? maxSpeedReverse : maxSpeedForward;
        bool opposes = (demanded > 0f && v < 0f) || (demanded < 0f && v > 0f);
        // a zero limit would divide by zero: no drive that way, though a push against the motion still brakes
        if (!(vmax > 0f)) return opposes ? Mathx.Clamp(demanded, -max, max) : 0f;
        float av = MathF.Abs(v);
        if (av < vmax)
        {
            float cap = opposes ? max : max * DebugUtility.SignedBias(1f - av / vmax, forceCurveShape, forceCurveCache);
            return Mathx.Clamp(demanded, -cap, cap);
        }
        float l = Mathx.Max(1f - av / vmax, -1f) * max * Sign(v);
        return opposes ? Mathx.Clamp(l + demanded, -max, max) : l;
    }

    /// <summary>Sets the measured speed; for tests of the tyre model without a physics step.</summary>
    internal void SetMeasuredSpeed(float speed) => _speed = speed;
}
