/*
 * Steers one rival by writing into the AIPathFollower on its own object, which turns those values
 * into movement in LateUpdate, after Update has run. Update handles three phases: this rival has
 * finished, the race is on, or the player has finished first. The last two act only when
 * changeTimer passes nextChangeTime, and Start takes the limits for the random draws from the
 * follower's settings.
 */
using System.Numerics;
using Engine;

namespace Game;

/// <summary>
/// A rival's driver: at random intervals it draws a lane and a top speed, and a rubber band keeps it
/// near the player (moved up when too far behind, slowed when too far ahead).
/// </summary>
public sealed class AI : Component
{
    public Vector2 deviationChangeTimeRange;
    public float dragControl = 1f;
    public AIPathFollower? _movements;
    internal float changeTimer;
    internal float nextChangeTime;
    internal float targetDeviation;
    internal float targetMaxSpeed;
    public float _marginFromEjection;
    internal float deviationRange;
    public float initMaxSpeed;
    public Player? player;
    public float finishDeviation;

    public float TargetDeviation => targetDeviation;
    public float TargetMaxSpeed => targetMaxSpeed;

    public override void OnEnable() => _movements = GetComponent<AIPathFollower>();

    public override void Start()
    {
        if (_movements == null) return;
        initMaxSpeed = _movements.MaxSpeed;
        // Drawn lanes stay this far inside the throw-off limit: a threshold of 0.9 with a margin
        // of 0.2 gives lanes from -0.7 to 0.7.
        deviationRange = _movements.ejectionThresold - _marginFromEjection;
        targetDeviation = _movements.deviation;
    }

    private static float Ease(float a, float b, float t) => a + (b - a) * Mathx.Clamp01(t);

    public override void Update()
    {
        var f = _movements;
        var p = player != null ? player._movements : null;
        if (f == null || p == null) return;
        float dt = Time.deltaTime;

        if (f.isfinish)
        {
            if (f.finishLine == null || f.finishLine.MayMoveAcross(f, finishDeviation))
                targetDeviation = Ease(targetDeviation, finishDeviation, 2.25f * dt);
            // Rewritten on each finished frame, so the follower's own pull towards the centre does
            // not build up.
            f.deviation = targetDeviation;
            return;
        }

        if (!p.isfinish)
        {
            if (changeTimer > nextChangeTime && f.isStart && f.deviationModifAuthorization)
            {
                nextChangeTime = Rand.Range(deviationChangeTimeRange.X, deviationChangeTimeRange.Y);
                targetDeviation = Rand.Range(-deviationRange, deviationRange);
                targetMaxSpeed = Rand.Range(initMaxSpeed - 1f, initMaxSpeed + 1f);
                float gap = p.distanceTravelled - f.distanceTravelled;
                if (f.onPath)
                {
                    if (gap > 30f)
                    {
                        f.distanceTravelled = p.distanceTravelled - Rand.Range(20, 30);
                        targetMaxSpeed = initMaxSpeed + 10f;
                    }
                    // Compares the distances afresh instead of using gap, so a rival just moved up
                    // behind the player keeps its raised speed.
                    if (f.distanceTravelled - p.distanceTravelled > 15f) targetMaxSpeed = initMaxSpeed - 3f;
                }
                else if (MathF.Abs(gap) > 80f)
                {
                    // Off the path the follower does not advance distanceTravelled, so a gap above
                    // 80 in either direction puts the rival back behind the player.
                    CatchUp(f, p.distanceTravelled - Rand.Range(20, 30));
                    targetMaxSpeed = initMaxSpeed + 10f;
                }
                changeTimer = 0f;
            }
            if (f.deviationModifAuthorization && f.isStart && f.onPath)
                f.deviation = Ease(f.deviation, targetDeviation, dragControl * dt);
        }
        else if (changeTimer > nextChangeTime && f.isStart && f.deviationModifAuthorization)
        {
            bool wasOff = !f.onPath;
            f.distanceTravelled = p.distanceTravelled - Rand.Range(130, 140);
            if (wasOff)
            {
                f.distanceCovered = f.distanceTravelled - f.startDistance;
                f.Land();
            }
            changeTimer = 0f;
        }

        f.MaxSpeed = Ease(f.MaxSpeed, targetMaxSpeed, 4f * dragControl * dt);
        // Held at zero while deviation changes are barred, so the whole interval must pass again
        // before the next draw.
        if (f.deviationModifAuthorization) changeTimer += dt;
        else changeTimer = 0f;
    }

    private static void CatchUp(AIPathFollower f, float distance)
    {
        // Must be set before Land, which reads the landing point from distanceTravelled.
        f.distanceTravelled = distance;
        f.distanceCovered = f.distanceTravelled - f.startDistance;
        f.Land();
        PathFollower.ShowObject(f.fire, false);
    }
}
