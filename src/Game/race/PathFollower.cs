/*
 * Advances the player's car in LateUpdate, using the deviation that Player has written. Until
 * isStart is raised the car is only posed at its start distance; after that onPath chooses between
 * RacingStep, which moves it by distance along the path, and OffPathStep, which moves it freely
 * through space. RacingStep hands over through StartFly and OffPathStep through Land, with
 * istransation marking the rise in between. The root follows the path and the child Car is laid on
 * the surface, so the root has to be placed before SurfaceRay is cast.
 */
using System.Numerics;
using Engine;

namespace Game;

/// <summary>
/// The player's car on the race path: progress is <see cref="distanceTravelled"/>, the place across
/// the slide is <see cref="deviation"/>. After movement every frame the follower sits on the path
/// point, turned like the path without roll, and the car body is laid on the slide surface found by a
/// downward ray. Too much deviation throws the car into a flight; off the path it drifts and falls
/// until a short ray meets the slide again.
/// </summary>
public sealed partial class PathFollower : Component
{
    /// <summary>
    /// Bit 9 alone (1 &lt;&lt; 9), the same mask as in Movements, so the rays test just that layer.
    /// </summary>
    public const int SlideLayerMask = 512;

    public PathCreator? pathCreator;
    public EndOfPathInstruction endOfPathInstruction = EndOfPathInstruction.Loop;
    public float speed = 5f;
    public float MaxSpeed = 7f;
    public float acclearionRate = 5f;
    public float distanceTravelled;
    public float startDistance;
    internal Vector3 pathPosition;
    internal Quaternion pathRotation = Quaternion.Identity;
    internal Quaternion bodyRotation = Quaternion.Identity;
    internal Quaternion carRotation = Quaternion.Identity;
    /// <summary>
    /// 0 is the centre, positive values lie towards the root's right, and a magnitude of 1 is half
    /// of tobogganWidth.
    /// </summary>
    public float deviation;
    public float tobogganWidth = 2f;
    public float offsetFromGround;
    public float absDeviationAcceleration;
    public bool onPath = true;
    public bool deviationModifAuthorization = true;
    internal float speedMultiplicator = 1f;
    public float ejectionThresold;
    /// <summary>
    /// The height MakePlayerFly adds to the root's height at take-off.
    /// </summary>
    public float ejectionForce;
    internal float lastDeviation;
    public float flyingSpeed = 1f;
    /// <summary>
    /// Distance dropped per rendered frame, not per second. OffPathStep raises it during a fall and
    /// Land resets it to zero.
    /// </summary>
    public float fallSpeed = 1f;
    /// <summary>
    /// While raised, OffPathStep only drifts the car forward: it neither falls nor looks for the
    /// slide.
    /// </summary>
    public bool istransation;
    public TrailRenderer? backLight1, backLight2;
    public TrailRenderer? skidMark1, skidMark2;
    internal Vector3 skidMark1LocalPosition, skidMark2LocalPosition;
    public ParticleSystem? warpEffect;
    public ParticleSystem? spark;
    public ParticleSystem? dropspark;
    public ParticleSystem? nos;
    public ParticleSystem? dust;
    public ParticleSystem? dead;
    public bool isStart;
    public bool isfinish;
    public bool canFly = true;
    public SceneObject? WingLeft, WingRight;
    public Transform Car = null!;
    public Transform? CameraLookAt;
    public SceneObject? leftWingTrail, RightWingTrail;
    internal DistanceCounter? distanceCounter;
    public Player? playerControl;
    public bool landBoost;
    public SceneObject? solidcar, brokencar;
    public float finishDistanceTravelled;
    /// <summary>The finish line this car has crossed; it keeps finished cars apart.</summary>
    internal Finish? finishLine;
    internal Vector3 landingPosition;
    public bool landed;

    /// <summary>Take-offs and landings so far (for the run summary).</summary>
    public int takeOffCount, landingCount;
    /// <summary>Times the car hit the crash ground.</summary>
    public int crashCount;

    public float SpeedMultiplicator => speedMultiplicator;

    public override int ExecutionOrder => -10;

    public override void Awake()
    {
        distanceCounter = GetComponent<DistanceCounter>();
        // The first child replaces a Car assigned beforehand. Without children the assigned one
        // stays, and it must exist, since later steps use Car without a null check.
        if (transform.childCount > 0) Car = transform.GetChild(0);
    }

    public override void Start()
    {
        // Recorded before any DetachSkidMarks, because Land needs these offsets to put the marks
        // back on the body.
        if (skidMark1 != null) skidMark1LocalPosition = skidMark1.transform.localPosition;
        if (skidMark2 != null) skidMark2LocalPosition = skidMark2.transform.localPosition;
        landBoost = false;
        SetEmitting(backLight1, false);
        SetEmitting(backLight2, false);
        SetEmitting(skidMark1, false);
        SetEmitting(skidMark2, false);
        isStart = false;
        canFly = true;
        if (pathCreator != null)
        {
            distanceTravelled = startDistance;
            pathPosition = pathCreator.path.GetPointAtDistance(distanceTravelled, endOfPathInstruction);
            transform.SetPositionAndRotation(pathPosition, Quaternion.Identity);
        }
        RespawnSnapshot.Clear();
        RespawnSnapshot.RegisterRivals();
    }

    public override void LateUpdate()
    {
        float dt = Time.deltaTime;
        if (isStart)
        {
            SetEmitting(backLight1, true);
            SetEmitting(backLight2, true);
        }

        // waiting on the start line; only with a path to stand on
        if (!isStart && pathCreator != null)
        {
            var vp = pathCreator.path;
            pathPosition = vp.GetPointAtDistance(distanceTravelled, endOfPathInstruction);
            pathRotation = vp.GetRotationAtDistance(distanceTravelled, endOfPathInstruction);
            var e = pathRotation.EulerAngles();
            float p = e.X, y = e.Y;
            bodyRotation = Rot.Euler(p, y, 0f);
            float roll;
            // Two stances: a deviation of 0.5 rolls the body 17.5 degrees at an offset of 0.18,
            // while 0.4 rolls it 4 degrees at 0.035.
            if (Math.Abs((double)deviation) > 0.48) { roll = 35f * deviation; offsetFromGround = 0.18f; }
            else { roll = 10f * deviation; offsetFromGround = 0.035f; }
            // From here pathRotation holds the body's pose, not the path's; the next frame reads
            // it from the path again.
            pathRotation = Rot.Euler(p, y - 10f * deviation, roll);
            transform.SetPositionAndRotation(pathPosition, bodyRotation);
            CameraLookAtControl(landed);
            if (SurfaceRay(out var hit))
                Car.SetPositionAndRotation(hit.point + hit.normal * offsetFromGround, pathRotation);
        }

        if (pathCreator != null && isStart)
        {
            speed += acclearionRate * dt;
            // This also brings the speed down after EndLandingBoost lowers the cap, and it runs in
            // flight as well as on the slide.
            if (speed > MaxSpeed) speed = MaxSpeed;
        }

        if (onPath)
        {
            if (!istransation && isStart && pathCreator != null) RacingStep(dt);
        }
        else OffPathStep(dt);

        // The change over one frame, not divided by the frame time.
        absDeviationAcceleration = MathF.Abs(lastDeviation - deviation);
        lastDeviation = deviation;
        if (distanceCounter != null) distanceCounter.distance = distanceTravelled;
    }

    private void RacingStep(float dt)
    {
        var vp = pathCreator!.path;
        float from = distanceTravelled;
        // Riding off centre costs progress: at a deviation of 0.6 the last factor is 0.9, so a
        // speed of 50 over 0.02 s covers 0.9 instead of 1.
        distanceTravelled += dt * speed * speedMultiplicator * (1f - MathF.Abs(deviation) / 6f);
        if (isfinish && distanceTravelled >= finishDistanceTravelled) distanceTravelled = finishDistanceTravelled;
        // KeepBehind gets the distance before this frame and the one already capped at the finish,
        // and its answer is final.
        if (isfinish && finishLine != null) distanceTravelled = finishLine.KeepBehind(this, from, distanceTravelled);
        pathPosition = vp.GetPointAtDistance(distanceTravelled, endOfPathInstruction);
        pathRotation = vp.GetRotationAtDistance(distanceTravelled, endOfPathInstruction);
        var e = pathRotation.EulerAngles();
        bodyRotation = Rot.Euler(e.X, e.Y, 0f);
        transform.SetPositionAndRotation(pathPosition, bodyRotation);
        carRotation = Rot.Euler(e.X, e.Y, 45f * deviation * MathF.Abs(deviation));
        offsetFromGround = 0.4f * MathF.Abs(deviation);
        // On a miss the body simply moves along with its parent, except just after a landing, when
        // landingPosition serves instead. This has to precede CameraLookAtControl, which clears
        // landed.
        if (SurfaceRay(out var hit))
            Car.SetPositionAndRotation(hit.point + hit.normal * offsetFromGround, carRotation);
        else if (landed)
            Car.SetPositionAndRotation(landingPosition, carRotation);
        CameraLookAtControl(landed);

        float m = MaxSpeed - 0.1f;
        if (warpEffect != null)
        {
            // With a cap of 50 the effect shows above 49.9 and hides below it. At exactly 49.9, or
            // above it after the finish, the object stays as it was.
            if (speed > m && !isfinish) warpEffect.gameObject.SetActive(true);
            else if (speed < m) warpEffect.gameObject.SetActive(false);
        }
        if (spark != null)
        {
            if (MathF.Abs(deviation) > 0.6f) { if (!spark.isPlaying) spark.Play(); }
            else spark.Stop();
        }
        // Comes last because StartFly levels the root's rotation, which the pose set above would
        // otherwise overwrite.
        if (MathF.Abs(deviation) > ejectionThresold && canFly) StartFly();
    }

    private void OffPathStep(float dt)
    {
        RespawnSnapshot.RecordIfArmed(transform.position);
        if (istransation)
        {
            transform.position += transform.forward * (flyingSpeed * 0.5f * dt);
            return;
        }
        // the fall advances by one physics step per rendered frame, as the car was tuned
        float step = Time.fixedDeltaTime;
        // From 0 with a 0.02 s physics step the drop grows by 0.002 a frame and reaches the 0.525
        // cap after 263 frames; a larger starting value is cut to the cap at once.
        fallSpeed = MathF.Min(fallSpeed + step * 0.1f, 0.525f);
        transform.position += transform.forward * (step * flyingSpeed) - transform.up * fallSpeed;
        if (Physics.Raycast(transform.position, Vec3.Down, 1f, SlideLayerMask))
        {
            // Flight leaves distanceTravelled untouched, so it is brought up to date before Land
            // derives the deviation and the path pose from it.
            if (pathCreator != null) distanceTravelled = pathCreator.path.GetClosestDistanceAlongPath(transform.position);
            Land();
        }
    }

    /// <summary>One metre above the path point, shifted across the slide by the deviation, 5 m down.</summary>
    internal bool SurfaceRay(out RaycastHit hit)
    {
        // The root's right must already match the path here. A deviation of 0.5 with a width of 2
        // shifts the ray 0.5 to the right.
        var origin = pathPosition + transform.right * (deviation * tobogganWidth * 0.5f) + Vec3.Up;
        return Physics.Raycast(origin, Vec3.Down, out hit, 5f, SlideLayerMask);
    }

    public void CameraLookAtControl(bool justLanded)
    {
        if (justLanded)
        {
            // Clearing first drops the old trail points, so no streak joins the previous track to
            // the landing place.
            if (skidMark1 != null) { skidMark1.Clear(); skidMark1.emitting = true; }
            if (skidMark2 != null) { skidMark2.Clear(); skidMark2.emitting = true; }
            if (CameraLookAt != null) CameraLookAt.position = Car.position;
            GameManager.Instance?.cameraManagement?.PlayerFlyLand(false);
            // Lowering the field makes this branch run once per landing, as the callers pass
            // landed itself.
            landed = false;
        }
        if (CameraLookAt == null) return;
        float target = MathF.Abs(deviation) < 0.4f ? 0f : deviation * 1.35f;
        float x = CameraLookAt.localPosition.X;
        // Y and Z are zeroed on each call, so of the body position copied at landing only the
        // sideways part remains, easing to the target: a deviation of 0.5 aims at 0.675.
        CameraLookAt.localPosition = new Vector3(x + (target - x) * Mathx.Clamp01(2f * Time.deltaTime), 0f, 0f);
    }

    public void ShakeCamera(float intensity, float time)
    {
        if (isfinish) return;
        GameManager.Instance?.cameraManagement?.ShakeCamera(intensity, time);
    }

    /// <summary>The lose panel's revive: back to just after the last take-off, then land.</summary>
    public void ResetLastPos() => RespawnSnapshot.Restore(transform, this);

    /// <summary>
    /// Accepts null, so effects left unassigned are skipped without a check at the call.
    /// </summary>
    internal static void SetEmitting(TrailRenderer? t, bool on)
    {
        if (t != null) t.emitting = on;
    }

    /// <summary>
    /// Switches the whole object on or off, where Play and Stop act on the particle system alone.
    /// </summary>
    internal static void ShowObject(ParticleSystem? p, bool on)
    {
        if (p != null) p.gameObject.SetActive(on);
    }
}
