/*
 * Turns what the physics step left in each WheelData (contact, compression, spin speed) into the
 * pose of the wheel and caliper models, and condenses body contacts into averaged values in car
 * space. Steering is applied before a wheel is posed, because UpdateVisualWheel reads the
 * resulting angle. The collision callbacks feed ProcessContacts, which adds impacts to running
 * sums and passes scrapes on to UpdateDrag. FixedUpdate ends with ReportImpacts, which averages
 * those sums, calls onImpact and clears them.
 */
using System.Numerics;
using Engine;

namespace Drivon;

/// <summary>
/// Outside the forces: the visible wheels and calipers every frame, the car body's collisions sorted
/// into impacts (hitting something) and drags (scraping along it), and the impact report once per
/// physics step, no more often than a slightly random interval. The debug lines of the collision
/// gizmos are left out: the game has no development views to draw them in.
/// </summary>
public sealed partial class VehicleController
{
    public override void Update()
    {
        if (_cachedRigidbody == null) return;
        if (_paused)
        {
            // While paused, a requested frame waits until FixedUpdate has consumed any pending
            // step, so it shows the state after that step.
            if (singleStepPending || !singleFramePending) return;
            singleFramePending = false;
        }
        switch (wheelUpdateRate)
        {
            case UpdateRate.Disabled:
                // The models stay put in this mode, but the wheel colliders still need their
                // steering angle for the physics.
                ComputeSteerAngle();
                for (int i = 0; i < _wheelData.Count; i++) ApplySteerAngle(_wheelData[i]);
                break;
            case UpdateRate.OnFixedUpdate when wheelPositionMode == PositionMode.Fast:
                // FixedUpdate has already steered and posed the wheels; repeating it here would
                // advance the spin twice.
                break;
            default:
                // Decided once, so that the restore in the finally block matches the hiding even
                // if a wheel update throws.
                bool hide = _cachedRigidbody.interpolation != RigidbodyInterpolation.None && wheelPositionMode == PositionMode.Accurate;
                if (hide) HideOwnColliders();
                try
                {
                    ComputeSteerAngle();
                    // A single frame run while paused advances the spin by one physics step.
                    float dt = _paused ? Time.fixedDeltaTime : Time.deltaTime;
                    for (int i = 0; i < _wheelData.Count; i++)
                    {
                        ApplySteerAngle(_wheelData[i]);
                        UpdateVisualWheel(_wheelData[i], dt);
                    }
                }
                finally { if (hide) RestoreOwnColliders(); }
                break;
        }
        // A zero velocity takes the fading branch of UpdateDrag, so the drag dies away once
        // contacts stop refreshing it; dragHardness keeps its value.
        if (processContacts) UpdateDrag(Vector3.Zero, Vector3.Zero, dragHardness, Time.deltaTime);
    }

    /// <summary>Moves one visible wheel and its caliper to the suspension's position, steering and spin.</summary>
    private void UpdateVisualWheel(WheelData wd, float dt)
    {
        var w = wd.wheel;
        if (w.wheelTransform == null && w.caliperTransform == null)
        {
            // With no model to move, the contact is still copied so that visualHit stays current.
            wd.visualHit.point = wd.hit.point;
            wd.visualHit.normal = wd.hit.normal;
            return;
        }
        var wc = wd.collider;
        if (!wc.enabled || !wc.gameObject.activeInHierarchy)
        {
            w.wheelTransform?.gameObject.SetActive(false);
            w.caliperTransform?.gameObject.SetActive(false);
            return;
        }
        float turn = wd.angularVelocity * dt;
        // The remainder keeps the angle within one turn either way, so it doesn't grow and lose
        // float precision on long drives.
        wd.spinAngle = (invertVisualWheelSpinDirection ? wd.spinAngle - turn : wd.spinAngle + turn) % (2f * MathF.PI);

        // Undoes the compression formula of ReadGroundHit to get the wheel centre's drop, then
        // sinks the wheel by 5% of its radius. With travel 0.2, radius 0.3 and the contact 0.4
        // below, compression is 0.5 and the depth 0.1 + 0.015 = 0.115.
        float fastDepth = wc.suspensionDistance * (1f - wd.suspensionCompression) + 0.05f * wc.radius;
        float depth;
        var t = wd.transform;
        if (wheelPositionMode == PositionMode.Fast)
        {
            depth = fastDepth;
            wd.visualHit.point = wd.hit.point;
            wd.visualHit.normal = wd.hit.normal;
        }
        else if (Physics.Raycast(wd.colliderCenter, -t.up, out wd.visualHit, wc.suspensionDistance + wc.radius, -5))
        {
            // The ray may hit a layer the wheel doesn't collide with; the physics contact is used
            // then. Otherwise distance less 0.95 radius gives the same depth as the fast formula:
            // 0.4 - 0.285 = 0.115.
            if (!Physics.GetIgnoreLayerCollision(wd.visualHit.collider.gameObject.layer, wc.gameObject.layer))
                depth = wd.visualHit.distance - 0.95f * wc.radius;
            else
            {
                depth = fastDepth;
                wd.visualHit.point = wd.hit.point;
                wd.visualHit.normal = wd.hit.normal;
            }
        }
        else depth = wc.suspensionDistance + 0.05f * wc.radius;

        var position = t.position - t.up * depth;
        if (w.caliperTransform != null)
        {
            w.caliperTransform.gameObject.SetActive(true);
            w.caliperTransform.position = position;
            // The caliper steers with the wheel but takes no spin.
            w.caliperTransform.rotation = t.rotation * Rot.Euler(0f, wd.steerAngle, 0f);
        }
        if (w.wheelTransform != null)
        {
            w.wheelTransform.gameObject.SetActive(true);
            float spinDegrees = wd.spinAngle * Mathx.Rad2Deg;
            // Only the local spin is set here; position and steering come from the parent, and
            // adding them again would double them.
            if (wd.wheelUnderCaliper) w.wheelTransform.localRotation = Rot.Euler(spinDegrees, 0f, 0f);
            else w.wheelTransform.SetPositionAndRotation(position, t.rotation * Rot.Euler(spinDegrees, wd.steerAngle, 0f));
        }
    }

    // ---------------------------------------------------------------- contacts

    public override void OnCollisionEnter(Collision collision)
    {
        // DecideRestTorque keeps the wheels released for 0.2 s after this time, so a hard hit can
        // move a resting car. It is recorded even when contact processing is off.
        if (collision.relativeVelocity.Length() > 4f) lastHardContactTime = Time.time;
        if (processContacts) ProcessContacts(collision, true);
    }

    public override void OnCollisionStay(Collision collision)
    {
        if (processContacts) ProcessContacts(collision, false);
    }

    private void ProcessContacts(Collision collision, bool entering)
    {
        var rb = _cachedRigidbody;
        if (rb == null) return;
        int count = collision.contactCount;
        if (count == 0) return;
        int impacts = 0, drags = 0, impactH = 0, dragH = 0;
        Vector3 impactPoint = default, impactVelocity = default, dragPoint = default, dragVelocity = default;
        var otherBody = collision.rigidbody;
        float minSpeed2 = impactMinSpeed * impactMinSpeed;
        for (int i = 0; i < count; i++)
        {
            var c = collision.GetContact(i);
            LookUpGroundMaterial(collision.collider?.sharedMaterial, ref contactPhysicMaterial, ref contactGroundMaterial);
            // Each contact votes 1 for hard, -1 for another surface and 0 for no known material;
            // the sign of the sum gives the majority.
            int h = contactGroundMaterial == null ? 0 : contactGroundMaterial.surfaceType == SurfaceType.Hard ? 1 : -1;
            var v = rb.GetPointVelocity(c.point);
            if (otherBody != null) v -= otherBody.GetPointVelocity(c.point);
            float vn = Vector3.Dot(v, c.normal);
            // A negative vn means closing along the normal. With a threshold of 0.6, -1 is an
            // impact, 0.2 a drag and 1 is ignored as separating. On entry, a high enough relative
            // velocity makes every contact an impact, whatever its vn.
            if (vn < -impactThreeshold || (entering && collision.relativeVelocity.LengthSquared() > minSpeed2))
            {
                impactPoint += c.point;
                impactVelocity += collision.relativeVelocity;
                impactH += h;
                impacts++;
            }
            else if (vn < impactThreeshold)
            {
                dragPoint += c.point;
                dragVelocity += v;
                dragH += h;
                drags++;
            }
        }
        var tr = cachedTransform;
        if (impacts > 0)
        {
            // Counts collision calls, not contacts: each call adds the mean of its impact
            // contacts. Car space keeps the sums meaningful while the car moves on before the
            // report.
            impactCount++;
            _localImpactPosition += tr.InverseTransformPoint(impactPoint / impacts);
            _localImpactVelocity += tr.InverseTransformDirection(impactVelocity / impacts);
            impactHardness += impactH;
        }
        if (drags > 0)
            UpdateDrag(tr.InverseTransformPoint(dragPoint / drags), tr.InverseTransformDirection(dragVelocity / drags), dragH, Time.fixedDeltaTime);
    }

    /// <summary>Follows a scraping contact smoothly; with no scrape the drag velocity fades to zero.</summary>
    private void UpdateDrag(Vector3 position, Vector3 velocity, int hardness, float dt)
    {
        if (velocity.LengthSquared() > 0.001f)
        {
            // The blend factors are clamped so a long step can't overshoot. At 0.02 s the position
            // closes 20% of the gap and the velocity 40%.
            _localDragPosition = Vector3.Lerp(_localDragPosition, position, Mathx.Clamp01(10f * dt));
            _localDragVelocity = Vector3.Lerp(_localDragVelocity, velocity, Mathx.Clamp01(20f * dt));
            dragHardness = hardness;
        }
        else _localDragVelocity = Vector3.Lerp(_localDragVelocity, Vector3.Zero, Mathx.Clamp01(10f * dt));
    }

    /// <summary>Reports the impacts gathered since the last report, as their mean, then waits a slightly random interval.</summary>
    private void ReportImpacts()
    {
        // Despite its name, nextImpactTime holds the last report's time plus a random shift. With
        // interval 0.2 and random 0.5 the next report is due 0.1 to 0.3 s after the last; impacts
        // keep adding up meanwhile.
        if (Time.time - nextImpactTime < impactInterval || impactCount < 1) return;
        _localImpactPosition /= impactCount;
        _localImpactVelocity /= impactCount;
        if (onImpact != null)
        {
            // Handlers take no arguments, so current tells them which car is reporting. They must
            // read the averages during the call, as they are zeroed right after.
            current = this;
            try { onImpact(); }
            finally { current = null; }
        }
        impactCount = 0;
        _localImpactPosition = Vector3.Zero;
        _localImpactVelocity = Vector3.Zero;
        impactHardness = 0;
        nextImpactTime = Time.time + impactInterval * Runtime.Current.Random.Range(-impactIntervalRandom, impactIntervalRandom);
    }
}
