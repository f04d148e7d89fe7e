/*
 * Moves a car through three states held in onPath and istransation. While driving, LateUpdate
 * advances distanceTravelled, puts the root on the centre line and sets the Car child sideways on
 * the slide. StartFly or StartFlyRamp leaves the path and tweens Car; EndTransition then hands
 * over to free flight, where LateUpdate moves the root until a downward ray meets the slide. Land
 * tweens the root back to the path and RejoinPath resumes driving. Callers of Land must set
 * distanceTravelled first, since the landing point comes from it.
 */
using System.Collections;
using System.Numerics;
using Engine;

namespace Game;

/// <summary>
/// A rival car on the race path: the player's follower's twin (distance along the path plus a
/// deviation across the slide), thrown off by tweens of its body and brought back by short tweens
/// onto the centre line.
/// </summary>
public sealed class AIPathFollower : Component
{
    public PathCreator? pathCreator;
    internal EndOfPathInstruction endOfPathInstruction = EndOfPathInstruction.Stop;
    public float speed = 5f;
    public float MaxSpeed = 48f;
    internal float acclearionRate = 10f;
    public float distanceTravelled;
    public float startDistance;
    internal Vector3 pathPosition;
    internal Quaternion carRotation;
    internal Quaternion bodyRotation;
    /// <summary>
    /// Sideways position in half slide widths, signed along the root's right: with a width of 11, a
    /// value of 0.5 is 2.75 units from the centre. It is not clamped here; passing ejectionThresold
    /// is what throws the car off.
    /// </summary>
    public float deviation;
    internal float tobogganWidth = 11f;
    internal float offsetFromGround = 0.035f;
    public bool onPath = true;
    public bool deviationModifAuthorization = true;
    internal float speedMultiplicator = 1f;
    /// <summary>
    /// Size of the change in deviation since the previous LateUpdate, not divided by the frame
    /// time.
    /// </summary>
    public float absDeviationAcceleration;
    public float ejectionThresold = 0.9f;
    internal float ejectionForce = 12f;
    internal float flyingSpeed = 40f;
    internal float fallSpeed = 0.525f;
    /// <summary>
    /// True both while a throw or ramp tween carries the body and during the short landing; in
    /// either case the free-fall step and its ground test are skipped.
    /// </summary>
    public bool istransation;
    public TrailRenderer? backLight1, backLight2;
    public ParticleSystem? spark;
    public ParticleSystem? dropspark;
    public ParticleSystem? nos;
    public ParticleSystem? dust;
    public ParticleSystem? fire;
    public bool isStart;
    public bool isfinish;
    public bool canFly;
    public Transform Car = null!;
    internal float lastDeviation;
    public float distanceCovered;
    internal DistanceCounter? distanceCounter;
    public bool landBoost;
    public float finishDistanceTravelled;
    /// <summary>The finish line this car has crossed; it keeps finished cars apart.</summary>
    internal Finish? finishLine;

    /// <summary>The throw or ramp tween still moving the car body, if any.</summary>
    private Tween? _throwTween;

    public float FallSpeed => fallSpeed;
    public float SpeedMultiplicator => speedMultiplicator;
    public float EjectionForce => ejectionForce;
    public float FlyingSpeed => flyingSpeed;

    public override int ExecutionOrder => -10;

    public override void Awake()
    {
        if (transform.childCount > 0) Car = transform.GetChild(0);
        distanceCounter = GetComponent<DistanceCounter>();
    }

    public override void Start()
    {
        PathFollower.SetEmitting(backLight1, false);
        PathFollower.SetEmitting(backLight2, false);
        ShowFire(false);
        isStart = false;
        canFly = true;
        if (pathCreator != null)
        {
            distanceTravelled = startDistance;
            pathPosition = pathCreator.path.GetPointAtDistance(distanceTravelled, endOfPathInstruction);
            transform.SetPositionAndRotation(pathPosition, Quaternion.Identity);
        }
    }

    public override void LateUpdate()
    {
        float dt = Time.deltaTime;
        if (Input.GetMouseButtonDown(0))
        {
            isStart = true;
            PathFollower.SetEmitting(backLight1, true);
            PathFollower.SetEmitting(backLight2, true);
        }

        // Until the start the car is placed again each frame without advancing, so a change of
        // deviation shows at once. The roll steps up past 0.48: a deviation of 0.4 gives 4
        // degrees, 0.5 gives 17.5.
        if (!isStart && pathCreator != null)
        {
            var e = ReadPath();
            float roll;
            if (Math.Abs((double)deviation) > 0.48) { roll = 35f * deviation; offsetFromGround = 0.18f; }
            else { roll = 10f * deviation; offsetFromGround = 0.035f; }
            carRotation = Rot.Euler(e.X, e.Y - 10f * deviation, roll);
            PlaceOnSlide();
        }

        if (pathCreator != null && isStart)
        {
            // Speed also builds up in flight, as onPath is not tested. From 5 to 48 at a rate of
            // 10 takes 4.3 seconds, and a lowered MaxSpeed cuts the speed on the same frame.
            speed += acclearionRate * dt;
            if (speed > MaxSpeed) speed = MaxSpeed;
        }

        if (onPath)
        {
            if (isStart && !istransation && pathCreator != null)
            {
                distanceCovered = distanceTravelled - startDistance;
                float from = distanceTravelled;
                // Driving away from the centre costs speed: a deviation of 0.6 on either side
                // leaves 90 percent of it.
                distanceTravelled += dt * speed * speedMultiplicator * (1f - MathF.Abs(deviation) / 6f);
                if (isfinish && distanceTravelled >= finishDistanceTravelled) distanceTravelled = finishDistanceTravelled;
                // Comes after the cap at the finish distance, so the finish line judges the capped
                // step and its answer is the distance used for placing the car.
                if (isfinish && finishLine != null) distanceTravelled = finishLine.KeepBehind(this, from, distanceTravelled);
                var e = ReadPath();
                // Multiplying by the absolute value keeps the sign while the roll grows with the
                // square: 0.5 gives 11.25 degrees, -0.8 gives -28.8.
                carRotation = Rot.Euler(e.X, e.Y, 45f * deviation * MathF.Abs(deviation));
                offsetFromGround = 0.4f * MathF.Abs(deviation);
                PlaceOnSlide();
                if (spark != null)
                {
                    if (MathF.Abs(deviation) > 0.6f) { if (!spark.isPlaying) spark.Play(); }
                    else spark.Stop();
                }
                // Tested after PlaceOnSlide because the throw starts from the position Car has
                // just been given.
                if (MathF.Abs(deviation) > ejectionThresold && canFly) StartFly();
            }
        }
        else if (istransation)
        {
            transform.position += transform.forward * (flyingSpeed * 0.5f * dt);
        }
        else
        {
            fallSpeed = MathF.Min(fallSpeed + 0.1f * dt, 0.525f);
            transform.position += transform.forward * (flyingSpeed * dt) - transform.up * fallSpeed;
            if (Physics.Raycast(transform.position, Vec3.Down, 2f, PathFollower.SlideLayerMask))
            {
                // The flight did not follow the path, so the distance is taken from the nearest
                // path point before Land reads it.
                if (pathCreator != null) distanceTravelled = pathCreator.path.GetClosestDistanceAlongPath(transform.position);
                distanceCovered = distanceTravelled - startDistance;
                Land();
            }
        }

        absDeviationAcceleration = MathF.Abs(lastDeviation - deviation);
        // Stored before the finishing pull below, so that pull counts towards the next frame's
        // change.
        lastDeviation = deviation;
        if (isfinish) deviation += (0f - deviation) * Mathx.Clamp01(4.5f * dt);
        if (distanceCounter != null) distanceCounter.distance = distanceTravelled;
    }

    /// <summary>
    /// Refreshes pathPosition, carRotation and bodyRotation for the current distanceTravelled, and
    /// needs a non-null pathCreator. The body rotation drops the path's roll; the returned angles
    /// let LateUpdate build its own roll into carRotation.
    /// </summary>
    private Vector3 ReadPath()
    {
        var vp = pathCreator!.path;
        pathPosition = vp.GetPointAtDistance(distanceTravelled, endOfPathInstruction);
        carRotation = vp.GetRotationAtDistance(distanceTravelled, endOfPathInstruction);
        var e = carRotation.EulerAngles();
        bodyRotation = Rot.Euler(e.X, e.Y, 0f);
        return e;
    }

    private void PlaceOnSlide()
    {
        // The root must turn first, because the sideways offset below uses its right vector.
        transform.SetPositionAndRotation(pathPosition, bodyRotation);
        // The ray starts one unit above the path and is five long, so it finds slide down to four
        // units below. On a miss Car gets no new pose.
        var origin = pathPosition + Vec3.Up + transform.right * (deviation * tobogganWidth * 0.5f);
        if (Physics.Raycast(origin, Vec3.Down, out var hit, 5f, PathFollower.SlideLayerMask))
            Car.SetPositionAndRotation(hit.point + hit.normal * offsetFromGround, carRotation);
    }

    private void ShowFire(bool on) => PathFollower.ShowObject(fire, on);

    private void LeaveSlide(bool showFire)
    {
        var e = transform.eulerAngles;
        // Only the heading is kept, so the forward motion in flight is level whatever the slope of
        // the slide.
        transform.eulerAngles = new Vector3(0f, e.Y, 0f);
        PathFollower.SetEmitting(backLight1, false);
        PathFollower.SetEmitting(backLight2, false);
        dust?.Stop();
        ShowFire(showFire);
        onPath = false;
        istransation = true;
        // An earlier tween left running would go on moving the same body against the new one.
        _throwTween?.Kill();
        _throwTween = null;
    }

    /// <summary>Thrown sideways off the slide.</summary>
    public void StartFly()
    {
        LeaveSlide(true);
        float s = deviation >= 0f ? 1f : -1f;
        var target = ThrowTarget(Car.position, transform.right, Car.forward, s, ejectionForce);
        _throwTween = Tweens.Move(Car, target, 1.25f).OnComplete(EndTransition);
        // Outlasts the 1.25 second throw, so the fire burns on into free flight unless Land hides
        // it sooner.
        Tweens.DelayedCall(this, 3f, HideFire, true);
    }

    /// <summary>Launched forward and up by a ramp.</summary>
    public void StartFlyRamp()
    {
        LeaveSlide(false);
        var target = RampTarget(Car.position, Car.forward, ejectionForce);
        _throwTween = Tweens.Move(Car, target, 1.25f).OnComplete(EndTransition);
    }

    /// <summary>
    /// With a force of 12 the body ends 24 units to the side, about 8.9 up and 72 forward.
    /// </summary>
    public static Vector3 ThrowTarget(Vector3 body, Vector3 right, Vector3 forward, float side, float force)
        => body + force * (2f * side * right + Vec3.Up / 1.35f + 6f * forward);

    public static Vector3 RampTarget(Vector3 body, Vector3 forward, float force)
        => body + force * (Vec3.Up / 1.35f + 4f * forward);

    public void EndTransition()
    {
        _throwTween = null;
        // The root catches up with the thrown body before Car gets its local offset back; in the
        // other order the point reached by the throw would be lost, since Car hangs under the
        // root.
        transform.position = Car.position;
        Car.localPosition = new Vector3(0f, 0f, 0.74f);
        Tweens.LocalRotate(Car, Vector3.Zero, 0.75f);
        istransation = false;
    }

    public void HideFire() => ShowFire(false);

    public void Land()
    {
        // a throw still under way would snap the car back when it completes
        _throwTween?.Kill();
        _throwTween = null;
        fallSpeed = 0f;
        landBoost = true;
        if (pathCreator != null)
        {
            var e = ReadPath();
            carRotation = pathCreator.path.GetRotationAtDistance(distanceTravelled, endOfPathInstruction);
            bodyRotation = Rot.Euler(e.X, e.Y, 0f);
        }
        Tweens.Move(transform, pathPosition, 0.05f).SetEase(Ease.Linear);
        Tweens.Rotate(transform, bodyRotation.EulerAngles(), 0.1f).SetEase(Ease.Linear);
        deviation = 0f;
        // Keeps LateUpdate out of the free-fall branch, whose ray would otherwise call Land again
        // before the car has rejoined.
        istransation = true;
        PathFollower.ShowObject(nos, true);
        ShowFire(false);
        Tweens.DelayedCall(this, 1.5f, EndLandingBoost, true);
        // Fires just after the 0.05 second move ends, so that tween and the driving code do not
        // both set the position.
        Tweens.DelayedCall(this, 0.051f, RejoinPath, true);
    }

    public void EndLandingBoost()
    {
        PathFollower.ShowObject(nos, false);
        dropspark?.Stop();
        landBoost = false;
    }

    public void RejoinPath()
    {
        onPath = true;
        istransation = false;
        PathFollower.SetEmitting(backLight1, true);
        PathFollower.SetEmitting(backLight2, true);
        dropspark?.Play();
    }

    public void ApplyTempDeviation(float modification, float duration) => StartRoutine(TempDeviationRoutine(modification, duration));
    public void ApplyDeviationStop(float duration) => StartRoutine(DeviationStopRoutine(duration));
    public void ApplyTempMultiplicator(float multiplicator, float duration) => StartRoutine(TempMultiplicatorRoutine(multiplicator, duration));

    /// <summary>
    /// Spreads the modification over fixed steps and stops at the first step that reaches the
    /// duration, so the sum can run slightly over: steps of 0.02 for 0.05 seconds make three steps
    /// of 0.4 each. A duration of zero or less skips the loop, and with it the division.
    /// </summary>
    public IEnumerator TempDeviationRoutine(float modification, float duration)
    {
        dropspark?.Play();
        float timer = 0f;
        while (timer < duration)
        {
            float step = Time.fixedDeltaTime;
            deviation += step * modification / duration;
            timer += step;
            yield return WaitForFixedUpdate.Instance;
        }
        dropspark?.Stop();
    }

    public IEnumerator DeviationStopRoutine(float duration)
    {
        deviationModifAuthorization = false;
        yield return new WaitForSeconds(duration);
        deviationModifAuthorization = true;
    }

    public IEnumerator TempMultiplicatorRoutine(float multiplicator, float duration)
    {
        // Adds the difference instead of multiplying, so overlapping boosts can each remove their
        // own share: 1.5 and 1.2 together give 1.7.
        speedMultiplicator += multiplicator - 1f;
        PathFollower.ShowObject(nos, true);
        dropspark?.Play();
        yield return new WaitForSeconds(duration);
        speedMultiplicator -= multiplicator - 1f;
        // The effects outlast the boost: with a duration of 2 the speed drops back after 2 seconds
        // and the effects end after 4.4.
        yield return new WaitForSeconds(duration + 0.4f);
        PathFollower.ShowObject(nos, false);
        dropspark?.Stop();
    }
}
