using System.Numerics;
using Engine;
using Game;

namespace Drivon;

/// <summary>
/// The player's car in a parking level: staying in the "park" zone fills the gauge and completes the
/// level once it is full; hitting a parked "vlc" car or a "fall" surface vibrates, plays the crash and
/// fails the level a second later; a "waypoint" stores the checkpoint the reset button returns to; the
/// revive (a rewarded ad) makes a crashed car drivable again. The outcome itself is kept by
/// <see cref="GamePlay"/>: a won level ignores every crash and fall after, and a failing one cannot be
/// won until the revive, which also calls off the fails still waiting.
/// </summary>
public sealed class PlayerTriger : Component
{
    public Image? parkImage;
    private bool isParking;
    private bool parkFilled;
    public float speed = 0.5f;
    public SceneObject? PlayerCar;
    public Quaternion initial = Quaternion.Identity;
    private Vector3 checkpointPosition;
    public AudioSource? CarHit;
    private bool isStopped;

    // the car touches a zone with each of its colliders: it enters with the first and leaves with the last
    private readonly Dictionary<SceneObject, int> _overlaps = new();
    private bool _checkpointPassed;

    public bool parking => isParking;
    public bool filled => parkFilled;
    public bool stopped => isStopped;
    public Vector3 checkpoint => checkpointPosition;

    public override void Start()
    {
        // until a checkpoint is passed the reset returns to where the level started the car
        if (!_checkpointPassed && PlayerCar != null)
        {
            checkpointPosition = PlayerCar.transform.position;
            initial = PlayerCar.transform.rotation;
        }
    }

    public override void OnTriggerEnter(Collider other)
    {
        var zone = other.gameObject;
        _overlaps.TryGetValue(zone, out int n);
        _overlaps[zone] = n + 1;
        if (n > 0 || !zone.CompareTag("waypoint")) return;
        Log.Info("Eay pointed");
        initial = zone.transform.rotation;
        checkpointPosition = zone.transform.position;
        _checkpointPassed = true;
    }

    public override void OnTriggerStay(Collider other)
    {
        var zone = other.gameObject;
        if (!zone.CompareTag("park") || isStopped) return;
        var game = GamePlay.instance;
        Log.Info("Parked");
        Indicator?.SetActive(true);
        isParking = true;
        if (!parkFilled || game == null || !game.canComplete) return;
        game.controls?.SetActive(false);
        game.LevelComplete();
        Log.Info("GameCpmpleted !!!");
        zone.tag = "Untagged";
    }

    public override void OnTriggerExit(Collider other)
    {
        var zone = other.gameObject;
        if (_overlaps.TryGetValue(zone, out int n) && n > 1)
        {
            _overlaps[zone] = n - 1;
            return;
        }
        _overlaps.Remove(zone);
        if (!zone.CompareTag("park")) return;
        Log.Info("Parked Out");
        Indicator?.SetActive(false);
        isParking = false;
        if (parkImage != null) parkImage.fillAmount = 0f;
    }

    public override void Update()
    {
        if (parkImage == null) return;
        if (isParking) parkImage.fillAmount += Time.deltaTime * speed;
        HandleGameComplete();
    }

    public void HandleGameComplete()
    {
        if (parkImage == null || parkImage.fillAmount != 1f) return;
        Indicator?.SetActive(false);
        parkFilled = true;
    }

    private SceneObject? Indicator => parkImage?.transform.parent?.gameObject;

    public override void OnCollisionEnter(Collision collision)
    {
        var game = GamePlay.instance;
        // a won level stays won: nothing that is hit afterwards counts
        if (game != null && game.outcome == ParkOutcome.Complete) return;
        var vehicle = Tagged(collision, "vlc");
        if (vehicle != null && CompareTag("Player"))
        {
            var animator = AnimatorOf(vehicle);
            if (animator != null) animator.enabled = true;
            tag = "Untagged";
            isStopped = true;
            Crash(game);
        }
        if (Tagged(collision, "fall") != null) Crash(game);
    }

    public override void OnCollisionExit(Collision collision)
    {
        var vehicle = Tagged(collision, "vlc");
        if (vehicle == null || !CompareTag("Player")) return;
        var animator = AnimatorOf(vehicle);
        if (animator != null) animator.enabled = false;
    }

    private void Crash(GamePlay? game)
    {
        Handheld.Vibrate();
        CarHit?.Play();
        if (game == null || game.BeginFail()) Invoke(nameof(Fail), 1f);
    }

    public void Fail()
    {
        var game = GamePlay.instance;
        if (game == null) return;
        game.GameFailed();
    }

    /// <summary>Back to the last checkpoint passed (or the start), standing still.</summary>
    public void Reset()
    {
        if (PlayerCar == null) return;
        var rb = PlayerCar.GetComponent<RigidBody>();
        if (rb != null)
        {
            rb.rotation = initial;
            rb.position = checkpointPosition;
            rb.velocity = Vector3.Zero;
            rb.angularVelocity = Vector3.Zero;
        }
        else
        {
            PlayerCar.transform.rotation = initial;
            PlayerCar.transform.position = checkpointPosition;
        }
    }

    public void revive() => ShellAds.ShowRewardedAd(AdsContr.RewardType.Revive, OnRevived);

    public void OnRevived()
    {
        // a fail still waiting (the ad froze game time) would take the paid revive away again
        CancelInvoke(nameof(Fail));
        tag = "Player";
        isStopped = false;
        var game = GamePlay.instance;
        if (game == null) return;
        game.Revived();
        game.GameOver?.SetActive(false);
        game.GameComplete?.SetActive(false);
        game.controls?.SetActive(true);
    }

    /// <summary>The object carrying <paramref name="wanted"/> among the touched collider's object and its parents.</summary>
    private static SceneObject? Tagged(Collision collision, string wanted)
    {
        for (Transform? t = collision.collider.transform; t != null; t = t.parent)
            if (t.gameObject.CompareTag(wanted)) return t.gameObject;
        return null;
    }

    private static Animator? AnimatorOf(SceneObject vehicle)
        => vehicle.GetComponent<Animator>() ?? vehicle.GetComponentInChildren<Animator>(true);
}
