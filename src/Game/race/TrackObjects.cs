using System.Numerics;
using Engine;

namespace Game;

/// <summary>A ramp across the slide: launches the player's car, the rivals, or both.</summary>
public sealed class PlayerJump : Component
{
    public bool canPlayerJump;
    public bool canAiJump;
    internal AudioSource? audioSource;

    public override void Awake()
    {
        audioSource = GetComponent<AudioSource>() ?? gameObject.AddComponent<AudioSource>();
        audioSource.spatialBlend = 1f;
        audioSource.rolloffMode = AudioRolloffMode.Linear;
        audioSource.maxDistance = 10f;
    }

    public override void OnTriggerEnter(Collider other)
    {
        string tag = other.gameObject.tag;
        if (tag == "Player" && canPlayerJump)
        {
            AudioController.instance?.PlayAudio("FlyBefore", audioSource);
            other.GetComponentInParent<PathFollower>()?.StartFly();
            Log.Info("StartFly");
        }
        if (tag == "Ai" && canAiJump)
        {
            AudioController.instance?.PlayAudio("FlyBefore", audioSource);
            var f = other.GetComponentInParent<AIPathFollower>();
            if (f != null)
            {
                // the rival is mirrored across the centre line for its flight
                f.deviation = -f.deviation;
                f.StartFlyRamp();
            }
        }
    }
}

/// <summary>A stretch where cars cannot be thrown off by steering too far up the wall.</summary>
public sealed class NoFlyManager : Component
{
    public override void OnTriggerEnter(Collider other) => SetCanFly(other, false);
    public override void OnTriggerExit(Collider other) => SetCanFly(other, true);

    private static void SetCanFly(Collider other, bool on)
    {
        string tag = other.gameObject.tag;
        if (tag == "Player")
        {
            var f = other.GetComponentInParent<PathFollower>();
            if (f != null) f.canFly = on;
        }
        else if (tag == "Ai")
        {
            var f = other.GetComponentInParent<AIPathFollower>();
            if (f != null) f.canFly = on;
        }
    }
}

/// <summary>A crash box on the slide: knocked away by every car, it slows only the first one.</summary>
public sealed class ObstacleControl : Component
{
    public const float FirstHitSpeed = 5f;
    internal RigidBody? obstacleBody;
    public bool hasBeenHit;
    internal float minPush = 10f;
    public float pushForce;
    internal AudioSource? audioSource;

    public float MinPush => minPush;

    public override void Awake()
    {
        obstacleBody = GetComponent<RigidBody>();
        audioSource = GetComponent<AudioSource>() ?? gameObject.AddComponent<AudioSource>();
        audioSource.priority = 249;
    }

    public override void OnCollisionEnter(Collision collision)
    {
        var o = collision.gameObject;
        if (o.tag == "Player")
        {
            AudioController.instance?.PlayAudio("BoxCrash", audioSource);
            var f = o.GetComponentInParent<PathFollower>();
            if (f == null) return;
            if (!hasBeenHit)
            {
                hasBeenHit = true;
                pushForce = f.speed / 1.25f;
                Push(pushForce, f.transform.forward);
                if (!f.landBoost) f.speed = FirstHitSpeed;
            }
            else
            {
                pushForce = MathF.Max(f.speed * 0.5f, minPush);
                Push(pushForce, f.transform.forward);
            }
            HapticManager.Instance.PlayHaptic(FeedbackKind.MediumImpact);
        }
        else if (o.tag == "Ai")
        {
            AudioController.instance?.PlayAudio("BoxCrash", audioSource);
            var f = o.GetComponentInParent<AIPathFollower>();
            if (f == null) return;
            if (!hasBeenHit)
            {
                hasBeenHit = true;
                Push(f.speed / 1.25f, f.transform.forward);
                f.speed = FirstHitSpeed;
            }
            else Push(MathF.Max(f.speed * 0.5f, minPush), f.transform.forward);
        }
    }

    private void Push(float impulse, Vector3 forward)
    {
        LastImpulse = impulse;
        obstacleBody?.AddForce(forward * impulse, ForceMode.Impulse);
    }

    /// <summary>The impulse of the latest hit, player or rival.</summary>
    public float LastImpulse { get; private set; }
}

/// <summary>The ground far below the slide: the player's car touching it is wrecked and the level lost.</summary>
public sealed class Ground : Component
{
    public const float PanelDelay = 1.5f;

    public override void OnCollisionEnter(Collision collision)
    {
        var o = collision.gameObject;
        if (o.tag != "Player") return;

        // the car's own sound source sits on its root; a car built without one still crashes properly
        var holder = o.transform.parent != null ? o.transform.parent.gameObject : o;
        var source = holder.GetComponent<AudioSource>() ?? holder.AddComponent<AudioSource>();
        source.volume = 1f;
        source.loop = false;
        AudioController.instance?.PlayAudio("Boom", source);

        var box = o.GetComponent<BoxCollider>();
        if (box != null) box.enabled = false;

        var f = o.GetComponentInParent<PathFollower>();
        if (f != null)
        {
            f.enabled = false;
            var steer = f.GetComponent<Player>();
            if (steer != null) steer.enabled = false;
            f.flyingSpeed = 0f;
            f.fallSpeed = 0f;
            PathFollower.ShowObject(f.nos, false);
            f.ShakeCamera(2.5f, 0.5f);
            // the crash burst and the systems under it (its smoke)
            if (f.dead != null)
                foreach (var ps in f.dead.GetComponentsInChildren<ParticleSystem>(true)) ps.Play();
            f.solidcar?.SetActive(false);
            f.brokencar?.SetActive(true);
            f.crashCount++;
        }
        GameCanvasControl.Instance?.gameOverPanelControl?.EnablePanel(GameState.LevelFailed, PanelDelay);
        HapticManager.Instance.PlayHaptic(FeedbackKind.Failure);
    }
}

/// <summary>On a rival's body: the crash sound when the player's car runs into it.</summary>
public sealed class AICrash : Component
{
    internal AudioSource? audioSource;

    public override void Awake()
    {
        audioSource = GetComponent<AudioSource>() ?? gameObject.AddComponent<AudioSource>();
        audioSource.volume = 0.8f;
        audioSource.spatialBlend = 1f;
        audioSource.rolloffMode = AudioRolloffMode.Linear;
        audioSource.maxDistance = 50f;
    }

    public override void OnCollisionEnter(Collision collision)
    {
        if (collision.collider.gameObject.tag == "Player") AudioController.instance?.PlayAudio("CarCrash", audioSource);
    }
}
