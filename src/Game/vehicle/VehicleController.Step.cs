using System.Numerics;
using Engine;

namespace Drivon;

/// <summary>The physics step: ground contact, force application, rest torque, steering and aerodynamics.</summary>
public sealed partial class VehicleController
{
    private bool FixedWheelUpdate => wheelUpdateRate == UpdateRate.OnFixedUpdate && wheelPositionMode == PositionMode.Fast;

    public override void FixedUpdate()
    {
        if (_paused)
        {
            if (!singleStepPending) return;
            singleStepPending = false;
        }
        var rb = _cachedRigidbody;
        if (rb == null) return;
        if (!disallowRuntimeChanges) UpdateCenterOfMass();

        throttleInput = Mathx.Clamp(throttleInput, -1f, 1f);
        brakeInput = Mathx.Clamp01(brakeInput);
        handbrakeInput = Mathx.Clamp01(handbrakeInput);

        // the ground body changes one step after most wheels moved onto another one
        if (otherGroundWheelCount > _wheelData.Count / 2) groundRigidbody = otherGroundRigidbody;

        var velocity = rb.velocity;
        if (groundRigidbody != null) velocity -= groundRigidbody.velocity;
        var forward = cachedTransform.forward;
        _speed = Vector3.Dot(velocity, forward);
        _speedAngle = SignedAngleTo(velocity, forward, cachedTransform.right);

        float staticLoad = 0f;
        if (computeExtendedTireData && _wheelData.Count > 0)
            staticLoad = rb.mass * Physics.gravity.Length() / _wheelData.Count;

        otherGroundWheelCount = 0;
        bool fixedWheels = FixedWheelUpdate;
        if (fixedWheels) ComputeSteerAngle();

        int grounded = 0;
        float dt = Time.fixedDeltaTime;
        for (int i = 0; i < _wheelData.Count; i++)
        {
            var wd = _wheelData[i];
            if (!disallowRuntimeChanges) SetupSuspension(wd.collider);
            if (fixedWheels) ApplySteerAngle(wd);
            ReadGroundHit(wd, rb, dt);
            ComputeContactVelocity(wd, rb, dt);
            if (wd.grounded) LookUpGroundMaterial(wd.hit.collider?.sharedMaterial, ref wd.lastPhysicMaterial, ref wd.groundMaterial);
            ComputeTireForces(wd);
            ApplyTireForces(wd, rb);
            DecideRestTorque(wd);
            if (fixedWheels) UpdateVisualWheel(wd, dt);
            if (wd.grounded) grounded++;
            if (computeExtendedTireData) ComputeExtendedTireData(wd, staticLoad);
        }

        ApplyAerodynamics(rb, grounded > 0);
        if (processContacts) ReportImpacts();
    }

    /// <summary>Angle in degrees between v and forward, + when v points to the right of forward.</summary>
    private static float SignedAngleTo(Vector3 v, Vector3 forward, Vector3 right)
    {
        float root = MathF.Sqrt(v.LengthSquared() * forward.LengthSquared());
        if (root < 1e-15f) return 0f;
        float a = MathF.Acos(Mathx.Clamp(Vector3.Dot(v, forward) / root, -1f, 1f)) * 57.2958f;
        return Vector3.Dot(v, right) >= 0f ? a : -a;
    }

    private void ReadGroundHit(WheelData wd, RigidBody rb, float dt)
    {
        var wc = wd.collider;
        wd.grounded = wc.GetGroundHit(out wd.hit);
        wd.colliderCenter = WheelCenterWorld(wc);
        // the engine reports the contact of the pose before the step; moved on to where the wheel will be
        wd.hit.point += rb.velocity * dt;
        if (wd.grounded)
        {
            float localY = wd.transform.InverseTransformPoint(wd.hit.point).Y;
            wd.suspensionCompression = 1f - (-localY - wc.radius) / wc.suspensionDistance;
            if (wd.hit.force < 0f) wd.hit.force = 0f;
            wd.normalLoad = wd.hit.force;
        }
        else
        {
            wd.suspensionCompression = 0f;
            wd.normalLoad = 0f;
        }
    }

    private void ComputeContactVelocity(WheelData wd, RigidBody rb, float dt)
    {
        var wc = wd.collider;
        if (!wd.grounded)
        {
            var up = wd.transform.up;
            wd.hit.point = wd.colliderCenter - up * (wc.suspensionDistance + wc.radius);
            wd.hit.normal = up;
            wd.hit.collider = null!;
        }
        var v = rb.GetPointVelocity(wd.hit.point);
        var hitCollider = wd.hit.collider;
        if (hitCollider != null)
        {
            var g = hitCollider.attachedRigidbody;
            if (g != null) v -= g.GetPointVelocity(wd.hit.point);
            if (g != groundRigidbody)
            {
                otherGroundRigidbody = g;
                otherGroundWheelCount++;
            }
        }
        var n = wd.hit.normal;
        float nn = n.LengthSquared();
        wd.contactVelocity = nn < float.Epsilon ? v : v - n * (Vector3.Dot(v, n) / nn);
        wd.localVelocity = new Vector2(Vector3.Dot(wd.hit.sidewaysDir, wd.contactVelocity), Vector3.Dot(wd.hit.forwardDir, wd.contactVelocity));

        if (!wd.grounded)
        {
            wd.localRestForce = Vector2.Zero;
            return;
        }
        float t = Mathx.Clamp01((1f - wd.contactVelocity.LengthSquared()) / 0.75f);
        var worldUp = Vector3.UnitY;
        float upDotN = Vector3.Dot(worldUp, n);
        Vector3 hold;
        if (upDotN > 1e-6f)
        {
            hold = worldUp * (wd.hit.force / upDotN);
            hold = nn < float.Epsilon ? hold : hold - n * (Vector3.Dot(hold, n) / nn);
        }
        else hold = new Vector3(0f, 100000f, 0f);   // a wall or a ceiling: the sentinel the tyre clamps take away
        var a = t * new Vector2(Vector3.Dot(wd.hit.sidewaysDir, hold), Vector3.Dot(wd.hit.forwardDir, hold));

        var b = Vector2.Zero;
        float gy = Physics.gravity.Y;
        // without downward gravity no mass can be read from the load (0/0): no rest-force term then
        if (gy < 0f)
        {
            float m = wd.hit.force / -gy;
            if (m >= 0f) b = wd.localVelocity * (-0.5f * Mathx.Min(m, wc.sprungMass) / dt);
        }
        wd.localRestForce = a + b;
    }

    private void ApplyTireForces(WheelData wd, RigidBody rb)
    {
        if (!wd.grounded) return;
        if (!disallowRuntimeChanges) wd.centerOfMassHeight = CenterOfMassHeight(wd.collider);
        var point = wd.hit.point;
        var longitudinal = wd.hit.forwardDir * (wd.tireForce.Y + wd.dragForce.Y);
        var sideways = wd.hit.sidewaysDir * (wd.tireForce.X + wd.dragForce.X);
        var sidePoint = GetSidewaysForceAppPoint(wd, point);
        rb.AddForceAtPosition(longitudinal, point);
        rb.AddForceAtPosition(sideways, sidePoint);
        var other = wd.hit.collider?.attachedRigidbody;
        if (other != null && !other.isKinematic)
        {
            other.AddForceAtPosition(-longitudinal, point);
            other.AddForceAtPosition(-sideways, sidePoint);
        }
    }

    /// <summary>
    /// Where a wheel's sideways force acts: lifted toward the centre of mass by <see cref="antiRoll"/>,
    /// and for a steered wheel slipping against its steering, moved along the wheel by the handling bias.
    /// </summary>
    public Vector3 GetSidewaysForceAppPoint(WheelData wd, Vector3 point)
    {
        var p = point + wd.transform.up * (antiRoll * wd.centerOfMassHeight);
        if (wd.wheel.steer && wd.steerAngle != 0f && Mathx.Sign(wd.steerAngle) != Mathx.Sign(wd.tireSlip.X))
            p += wd.transform.forward * ((axleData.frontPosition - axleData.rearPosition) * (handlingBias - 0.5f));
        return p;
    }

    /// <summary>A motor torque of exactly 0 lets the wheel collider hold the wheel still; any other value releases it.</summary>
    private void DecideRestTorque(WheelData wd)
    {
        bool rest = wd.localVelocity.Length() < sleepVelocity
            && Time.time - lastHardContactTime > 0.2f
            && ((wd.isBraking && MathF.Abs(wd.localRestForce.Y) <= wd.frictionLimit.Y && MathF.Abs(wd.localRestForce.X) <= wd.frictionLimit.X)
                || (hasHandbrakeWheels && handbrakeInput > 0.1f));
        wd.collider.motorTorque = rest ? 0f : 1e-5f;
    }

    private void ComputeExtendedTireData(WheelData wd, float staticLoad)
    {
        float lv = wd.localVelocity.Length();
        if (lv > 0.01f)
        {
            float x = wd.localVelocity.X * wd.tireSlip.X / lv;
            wd.combinedTireSlip = MathF.Sqrt(x * x + wd.tireSlip.Y * wd.tireSlip.Y);
        }
        else wd.combinedTireSlip = wd.tireSlip.Length();
        // with no static load (no gravity) there is nothing to normalise by
        wd.normalizedLoad = staticLoad > 0f ? wd.hit.force / staticLoad : 0f;
    }

    private void ApplyAerodynamics(RigidBody rb, bool anyGrounded)
    {
        var v = rb.velocity;
        float speed = v.Length();
        var dir = speed > 1e-5f ? v / speed : Vector3.Zero;
        var point = cachedTransform.TransformPoint(new Vector3(0f, rb.centerOfMass.Y,
            axleData.rearPosition + Mathx.Clamp01(aeroBalance) * (axleData.frontPosition - axleData.rearPosition)));
        float v2 = speed * speed;
        rb.AddForceAtPosition(dir * (-v2 * aeroDrag), point);
        // driving backwards turns the downforce into lift
        if (anyGrounded)
            rb.AddForceAtPosition(cachedTransform.up * (-v2 * aeroDownforce * Vector3.Dot(dir, cachedTransform.forward)), point);
    }

    // ---------------------------------------------------------------- steering

    /// <summary>The steering angle from the input, with the speed limit and the counter-steer assist.</summary>
    private void ComputeSteerAngle()
    {
        float requested = maxSteerAngle * steerInput;
        float k = Mathx.Clamp01((_speed - 0.1f) / 2.9f);
        if (steeringLimit)
        {
            float limit = SteeringLimit(maxSteerAngle, k, _speed, steeringLimitRatio, _speedAngle);
            requested = Mathx.Clamp(requested, -limit, limit);
        }
        float assist = steeringAssist ? SteeringAssist(_speedAngle, steeringAssistRatio, k) : 0f;
        _steerAngle = Mathx.Clamp(requested + assist, -maxSteerAngle, maxSteerAngle);
    }

    /// <summary>The largest steering angle the speed limit allows: asin(3 / (k × speed × ratio)), or the drift angle if larger.</summary>
    internal static float SteeringLimit(float maxSteerAngle, float k, float speed, float ratio, float speedAngle)
    {
        float den = k * speed * ratio;
        float q = den == 0f ? (speed >= 0f ? 1f : 0f) : Mathx.Clamp01(3f / den);
        return Mathx.Min(maxSteerAngle, Mathx.Max(MathF.Asin(q) * Mathx.Rad2Deg, MathF.Abs(speedAngle)));
    }

    /// <summary>Counter-steer toward the direction of travel, faded in between 2° and 3° of drift.</summary>
    internal static float SteeringAssist(float speedAngle, float ratio, float k)
        => speedAngle * ratio * k * Mathx.Clamp01(MathF.Abs(speedAngle) - 2f);

    /// <summary>Gives the wheel its steering angle (negated on steered rear wheels) and its wheel collider the angle to use.</summary>
    private void ApplySteerAngle(WheelData wd)
    {
        wd.steerAngle = !wd.wheel.steer ? 0f : wd.frontFactor < 0.5f ? -_steerAngle : _steerAngle;
        wd.collider.steerAngle = disableSteerAngleCorrection ? wd.steerAngle : CorrectedSteerAngle(wd);
    }

    /// <summary>The angle that makes a tilted wheel collider steer by the wheel's angle as measured in the car's plane.</summary>
    private float CorrectedSteerAngle(WheelData wd)
    {
        var t = wd.transform;
        var f = Rot.AngleAxis(wd.steerAngle, t.up).Rotate(t.forward);
        var carUp = cachedTransform.up;
        float uu = carUp.LengthSquared();
        if (uu >= float.Epsilon) f -= carUp * (Vector3.Dot(f, carUp) / uu);
        return SignedAngleTo(f, cachedTransform.forward, cachedTransform.right);
    }
}
