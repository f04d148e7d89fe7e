/*
 * Turns trigger contacts between cars into pushes, boosts and slow-downs. OnTriggerEnter sorts the
 * contact by the other object's tag, looks up that car's follower in the collider's parents and
 * then acts on the bumper's type. Side contacts go to the SideBump overload for that kind of
 * follower, while back contacts write the two speeds directly. In both bumper classes
 * movementsComponent is the car that carries the bumper, and the collider belongs to the car that
 * hit it. Bumps holds the push formula, audio setup and sparks they share.
 */
using Engine;

namespace Game;

public enum BumperType { LeftBumper = 0, RightBumper = 1, BackBumper = 2 }

/// <summary>The side pushes both kinds of bumper share, and the short spark burst on the other car.</summary>
internal static class Bumps
{
    public const float PushScale = 25f;
    /// <summary>
    /// Added to bumpDeviation so that a deviation of zero still gives a small push: with a swerve
    /// of 0.4 it is 25 * 0.4 * 0.0005 = 0.005.
    /// </summary>
    public const float PushBias = 0.0005f;

    /// <summary>The sideways push a bumper of the given type gives its own car (left hits push right).</summary>
    public static float SideModification(BumperType type, float otherSwerve, float bumpDeviation)
    {
        // The sign comes from the bumper's side alone. With a swerve of 0.2 and a bumpDeviation of
        // 0.4, the left bumper gives 25 * 0.2 * 0.4005 = 2.0025 and the right one -2.0025.
        // BackBumper would also fall to -1, but OnTriggerEnter handles back contacts without
        // coming here.
        float s = type == BumperType.LeftBumper ? 1f : -1f;
        return PushScale * otherSwerve * s * (bumpDeviation + PushBias);
    }

    public static AudioSource SetUpSource(Component c, float? volume)
    {
        // Reuses a source already on the object, so the blend, rolloff and distance set below
        // overwrite what it had.
        var a = c.GetComponent<AudioSource>() ?? c.gameObject.AddComponent<AudioSource>();
        a.spatialBlend = 1f;
        a.rolloffMode = AudioRolloffMode.Linear;
        a.maxDistance = 50f;
        // A null volume keeps the source's own level; PlayerBumper relies on this.
        if (volume is float v) a.volume = v;
        return a;
    }

    public static void FlashSparks(Component owner, ParticleSystem? spark)
    {
        // A car may have no spark effect, so callers pass its dropspark without checking it first.
        if (spark == null) return;
        spark.Play();
        Tweens.DelayedCall(owner, 0.1f, spark.Stop, true);
    }

    public static void Haptic() => HapticManager.Instance.PlayHaptic(FeedbackKind.MediumImpact);
}

/// <summary>
/// A trigger on a rival's side or back. A car coming in from the side pushes this rival across the
/// slide when it swerved harder; a car running into its back boosts it and is slowed; a player in its
/// landing boost throws it off the slide instead.
/// </summary>
public sealed class Bumper : Component
{
    public BumperType type = BumperType.LeftBumper;
    /// <summary>
    /// The rival that carries this bumper. While it is null a hit by the player can still be heard,
    /// but no car is moved.
    /// </summary>
    public AIPathFollower? movementsComponent;
    public float backBumpSpeedMultiplicator = 2f;
    public float backBumpDuration = 1f;
    public float sideBumpTime = 2f;
    public float bumpDeviation = 0.4f;
    internal AudioSource? audioSource;

    public override void Awake() => audioSource = Bumps.SetUpSource(this, 0.8f);

    public override void OnTriggerEnter(Collider other)
    {
        var r = movementsComponent;
        string tag = other.gameObject.tag;
        // Played before the null checks, and for the player's car alone, so contacts between two
        // rivals make no crash sound here.
        if (tag == "Player") AudioController.instance?.PlayAudio("CarCrash", audioSource);
        if (tag != "Player" && tag != "Ai") return;
        if (r == null) return;
        // The tag decides which lookup runs, so at most one of p and o is set. After the check
        // below exactly one is, which is what makes o! valid wherever p is null.
        var p = tag == "Player" ? other.GetComponentInParent<PathFollower>() : null;
        var o = tag == "Ai" ? other.GetComponentInParent<AIPathFollower>() : null;
        if (p == null && o == null) return;

        switch (type)
        {
            case BumperType.LeftBumper:
                if (p != null)
                {
                    // A landing player has three outcomes, by distance along the path. Against a
                    // rival at 125, a player at 120 sends it flying, one at 130 gives a normal
                    // side bump, and one at exactly 125 gives sparks and nothing else.
                    if (p.landBoost && p.distanceTravelled < r.distanceTravelled) r.StartFly();
                    else if (!(p.landBoost && p.distanceTravelled == r.distanceTravelled)) SideBump(p);
                    Bumps.FlashSparks(this, p.dropspark);
                }
                else
                {
                    SideBump(o!);
                    Bumps.FlashSparks(this, o!.dropspark);
                }
                break;
            case BumperType.RightBumper:
                if (p != null) { SideBump(p); Bumps.FlashSparks(this, p.dropspark); }
                else { SideBump(o!); Bumps.FlashSparks(this, o!.dropspark); }
                break;
            case BumperType.BackBumper:
                if (p != null)
                {
                    // Finish sets the speed of a car that has crossed the line, so a contact with
                    // either car finished must not overwrite it. The return also skips the haptic.
                    if (p.isfinish || r.isfinish) return;
                    if (!p.landBoost)
                    {
                        // Order matters: the rival is raised to its top speed first, and the
                        // player's speed is derived from that. With a MaxSpeed of 30 the rival
                        // gets 30 and the player 25.5, so they separate even before the temporary
                        // multiplier counts.
                        r.speed = r.MaxSpeed;
                        p.speed = r.speed - 4.5f;
                        r.ApplyTempMultiplicator(backBumpSpeedMultiplicator, backBumpDuration);
                    }
                    else r.StartFly();
                    Bumps.Haptic();
                }
                else
                {
                    // Same rules as for the player, but without a haptic, since no player is
                    // involved.
                    if (o!.isfinish || r.isfinish) return;
                    if (!o.landBoost)
                    {
                        r.speed = r.MaxSpeed;
                        o.speed = r.speed - 4.5f;
                        r.ApplyTempMultiplicator(backBumpSpeedMultiplicator, backBumpDuration);
                    }
                    else r.StartFly();
                }
                break;
        }
    }

    /// <summary>The player's car came in from the side.</summary>
    public void SideBump(PathFollower other)
    {
        var c = movementsComponent;
        // The comparison is strict, so equal swerves push neither car. A finished car cannot push
        // either, as it is already steering for its finish lane.
        if (c == null || other.absDeviationAcceleration <= c.absDeviationAcceleration || other.isfinish) return;
        // The two effects last equally long: this car is pushed aside for sideBumpTime while the
        // other has its deviation stopped for the same time.
        c.ApplyTempDeviation(Bumps.SideModification(type, other.absDeviationAcceleration, bumpDeviation), sideBumpTime);
        other.ApplyDeviationStop(sideBumpTime);
        Bumps.Haptic();
    }

    /// <summary>Another rival came in from the side.</summary>
    public void SideBump(AIPathFollower other)
    {
        var c = movementsComponent;
        if (c == null || other.absDeviationAcceleration <= c.absDeviationAcceleration || other.isfinish) return;
        c.ApplyTempDeviation(Bumps.SideModification(type, other.absDeviationAcceleration, bumpDeviation), sideBumpTime);
        other.ApplyDeviationStop(sideBumpTime);
    }
}

/// <summary>
/// A trigger on the player's car: side contacts push the player's car when the other car swerved
/// harder, and a car running into its back boosts the player and is slowed.
/// </summary>
public sealed class PlayerBumper : Component
{
    public BumperType type = BumperType.LeftBumper;
    public PathFollower? movementsComponent;
    public float backBumpSpeedMultiplicator = 2f;
    public float backBumpDuration = 1f;
    public float sideBumpTime = 2f;
    public float bumpDeviation = 0.4f;
    internal AudioSource? audioSource;

    /// <summary>
    /// Passing null leaves the volume as set on the player's own audio source.
    /// </summary>
    public override void Awake() => audioSource = Bumps.SetUpSource(this, null);

    public override void OnTriggerEnter(Collider other)
    {
        var p = movementsComponent;
        string tag = other.gameObject.tag;
        if (tag != "Player" && tag != "Ai") return;
        // Unlike on a rival's bumper, contact with either kind of car is heard, even when
        // movementsComponent is null.
        AudioController.instance?.PlayAudio("CarCrash", audioSource);
        if (p == null) return;
        var q = tag == "Player" ? other.GetComponentInParent<PathFollower>() : null;
        var o = tag == "Ai" ? other.GetComponentInParent<AIPathFollower>() : null;
        if (q == null && o == null) return;

        // Every type other than BackBumper falls through to the side handling at the end.
        if (type == BumperType.BackBumper)
        {
            if (q != null)
            {
                // Slowed relative to this car's current speed, which is itself left to the
                // multiplier on the next line.
                q.speed = p.speed - 2.5f;
                p.ApplyTempMultiplicator(backBumpSpeedMultiplicator, backBumpDuration);
            }
            else if (!o!.isfinish && !p.isfinish)
            {
                // The rival's speed is derived from the player's new one, so these two lines must
                // keep their order. With a rival MaxSpeed of 30 the player gets 27.5 and the rival
                // 23.
                p.speed = o.MaxSpeed - 2.5f;
                o.speed = p.speed - 4.5f;
                p.ApplyTempMultiplicator(backBumpSpeedMultiplicator, backBumpDuration);
                Bumps.Haptic();
            }
            return;
        }
        if (q != null) { SideBump(q); Bumps.FlashSparks(this, q.dropspark); }
        else { SideBump(o!); Bumps.FlashSparks(this, o!.dropspark); }
    }

    public void SideBump(PathFollower other)
    {
        var c = movementsComponent;
        if (c == null || other.absDeviationAcceleration <= c.absDeviationAcceleration || other.isfinish) return;
        c.ApplyTempDeviation(Bumps.SideModification(type, other.absDeviationAcceleration, bumpDeviation), sideBumpTime);
        other.ApplyDeviationStop(sideBumpTime);
    }

    public void SideBump(AIPathFollower other)
    {
        var c = movementsComponent;
        // The rival must have swerved strictly harder than the player; otherwise nothing happens
        // here and the caller still shows the sparks.
        if (c == null || other.absDeviationAcceleration <= c.absDeviationAcceleration || other.isfinish) return;
        c.ApplyTempDeviation(Bumps.SideModification(type, other.absDeviationAcceleration, bumpDeviation), sideBumpTime);
        other.ApplyDeviationStop(sideBumpTime);
    }
}
