/*
 * Takes the car off the slide and brings it back. StartFly switches off the ground effects and
 * starts MakePlayerFly, which clears onPath and keeps istransation raised during the rise. Once
 * that flag drops, OffPathStep lets the car fall and calls Land when its ray meets the slide. Land
 * works out the new deviation and pose, raises onPath so that RacingStep takes over again, and
 * schedules the end of the boost and the release of the skid marks.
 */
using System.Collections;
using System.Numerics;
using Engine;

namespace Game;

// Take-off, the rise, landing and the landing boost of the player's car.
public sealed partial class PathFollower
{
    public void StartFly()
    {
        var e = transform.eulerAngles;
        // Only the heading is kept, so the motion along forward is level whatever the slope or
        // roll at take-off.
        transform.eulerAngles = new Vector3(0f, e.Y, 0f);
        SetEmitting(backLight1, false);
        SetEmitting(backLight2, false);
        SetEmitting(skidMark1, false);
        SetEmitting(skidMark2, false);
        dust?.Stop();
        ShowObject(warpEffect, false);
        spark?.Stop();
        dropspark?.Stop();
        playerControl?.DisallowControl();
        takeOffCount++;
        StartRoutine(MakePlayerFly());
        HapticManager.Instance.PlayHaptic(FeedbackKind.LightImpact);
    }

    /// <summary>The take-off rise: up to <see cref="ejectionForce"/> over about 0.4 s, wings out.</summary>
    public IEnumerator MakePlayerFly()
    {
        onPath = false;
        istransation = true;
        float t = 0f;
        float currentYPos = transform.position.Y;
        float upflyingSpeed = flyingSpeed / 1.5f;
        Vector3 childPosition = Car.position;
        Vector3 childMiddlePosition = Vector3.Zero;
        Tweens.LocalRotate(Car, Vector3.Zero, 0.75f);
        WingActivity(true);
        GameManager.Instance?.cameraManagement?.PlayerFlyLand(true);
        while (true)
        {
            // Tested before the move, so the pass in which t reaches 1 still runs with k = 1 and
            // puts the root exactly on the target; the next pass ends the rise.
            if (t >= 1f)
            {
                istransation = false;
                ShowObject(nos, false);
                yield break;
            }
            float dt = Time.deltaTime;
            t += dt / 0.4f;
            childPosition += transform.forward * (dt * upflyingSpeed);
            // The target starts from the body's place, not the root's. The body's local position
            // shrinks to zero by the same factor, so root and body meet at the target.
            var target = new Vector3(childPosition.X, currentYPos, childPosition.Z) + Vec3.Up * ejectionForce;
            float k = Mathx.Clamp01(t);
            transform.position += (target - transform.position) * k;
            Car.localPosition += (childMiddlePosition - Car.localPosition) * k;
            if (CameraLookAt != null) CameraLookAt.localPosition += (childMiddlePosition - CameraLookAt.localPosition) * k;
            yield return null;
        }
    }

    public void WingActivity(bool open)
    {
        if (open)
        {
            leftWingTrail?.SetActive(true);
            RightWingTrail?.SetActive(true);
            if (WingLeft != null) Tweens.LocalRotate(WingLeft.transform, Vector3.Zero, 0.5f);
            if (WingRight != null) Tweens.LocalRotate(WingRight.transform, Vector3.Zero, 0.5f);
            Tweens.DelayedCall(this, 0.4f, SetWingTrails, true);
        }
        else
        {
            leftWingTrail?.SetActive(false);
            RightWingTrail?.SetActive(false);
            SetEmitting(leftWingTrail?.GetComponent<TrailRenderer>(), false);
            SetEmitting(RightWingTrail?.GetComponent<TrailRenderer>(), false);
            if (WingLeft != null) Tweens.LocalRotate(WingLeft.transform, new Vector3(0f, -90f, 0f), 0.5f);
            if (WingRight != null) Tweens.LocalRotate(WingRight.transform, new Vector3(0f, 90f, 0f), 0.5f);
        }
    }

    public void SetWingTrails()
    {
        SetEmitting(leftWingTrail?.GetComponent<TrailRenderer>(), true);
        SetEmitting(RightWingTrail?.GetComponent<TrailRenderer>(), true);
    }

    public void Land()
    {
        // The cap rises by 10 and the speed jumps straight to it: a cap of 50 becomes 60 until
        // EndLandingBoost runs.
        MaxSpeed += 10f;
        speed = MaxSpeed;
        landBoost = true;
        fallSpeed = 0f;
        landingPosition = Car.position;
        // DetachSkidMarks leaves the marks in the world, so they are hung on the body again at the
        // offsets Start recorded.
        if (skidMark1 != null) { skidMark1.transform.SetParent(Car, false); skidMark1.transform.localPosition = skidMark1LocalPosition; }
        if (skidMark2 != null) { skidMark2.transform.SetParent(Car, false); skidMark2.transform.localPosition = skidMark2LocalPosition; }
        // Relies on distanceTravelled, which OffPathStep has just moved to the closest path point.
        // The steering target below gets the same value, so Steer does not pull the car towards an
        // older one.
        deviation = LandDeviation();
        if (playerControl != null) playerControl.targetDeviation = deviation;
        if (pathCreator != null)
        {
            pathPosition = pathCreator.path.GetPointAtDistance(distanceTravelled, endOfPathInstruction);
            pathRotation = pathCreator.path.GetRotationAtDistance(distanceTravelled, endOfPathInstruction);
        }
        var e = pathRotation.EulerAngles();
        carRotation = Rot.Euler(e.X, e.Y, 45f * deviation * MathF.Abs(deviation));
        offsetFromGround = 0.4f * MathF.Abs(deviation);
        // Needs the pathPosition and deviation set above. On a miss landingPosition stays the
        // body's own position, which RacingStep falls back on while landed is raised.
        if (SurfaceRay(out var hit)) landingPosition = hit.point + hit.normal * offsetFromGround;
        ShowObject(nos, true);
        Tweens.DelayedCall(this, 1.5f, EndLandingBoost, true);
        Tweens.DelayedCall(this, 1.0f, DetachSkidMarks, true);
        WingActivity(false);
        dust?.Play();
        ShakeCamera(2f, 0.2f);
        onPath = true;
        SetEmitting(backLight1, true);
        SetEmitting(backLight2, true);
        dropspark?.Play();
        landed = true;
        istransation = false;
        if (playerControl != null) playerControl.permitControl = true;
        landingCount++;
        HapticManager.Instance.PlayHaptic(FeedbackKind.MediumImpact);
    }

    /// <summary>The deviation at which the car rejoins the path: the side its body is on, scaled by its distance.</summary>
    public float LandDeviation()
    {
        // Working out the deviation also arms the snapshot, to which OffPathStep hands the root's
        // position on each off-path frame.
        RespawnSnapshot.Arm();
        var p = pathCreator != null ? pathCreator.path.GetPointAtDistance(distanceTravelled, endOfPathInstruction) : transform.position;
        var d = Car.position - p;
        var f = Car.forward;
        return LandDeviationFor(d, f);
    }

    internal static float LandDeviationFor(Vector3 d, Vector3 f)
    {
        double denom = Math.Sqrt((double)d.LengthSquared() * f.LengthSquared());
        // The threshold avoids dividing by zero when either vector has no length, and the clamp
        // stops rounding from pushing the Acos argument outside -1 to 1, which would give NaN.
        float angle = denom < 1e-15 ? 0f : MathF.Acos(Mathx.Clamp((float)(Vector3.Dot(d, f) / denom), -1f, 1f)) * Mathx.Rad2Deg;
        float sign = Vector3.Dot(Vector3.Cross(d, f), Vec3.Up) >= 0f ? 1f : -1f;
        float signed = angle * sign;
        // Only the sign of the angle matters. With forward (0, 0, 1) and the body at (2, 0, 0)
        // from the path, the angle is -90, the side is +1 and the result about 0.37. Height counts
        // in the length too, and the 0.75 cap is reached at about 4.04.
        float side = signed > 0f ? -1f : 1f;
        return side * MathF.Min(d.Length() * 0.77f / 4.15f, 0.75f);
    }

    public void EndLandingBoost()
    {
        // The cap becomes 50 whatever it was before the landing; the clamp in LateUpdate then cuts
        // the speed down to it.
        MaxSpeed = 50f;
        ShowObject(nos, false);
        dropspark?.Stop();
        landBoost = false;
    }

    public void DetachSkidMarks()
    {
        skidMark1?.transform.SetParent(null, true);
        skidMark2?.transform.SetParent(null, true);
    }
}
