using System.Numerics;
using Engine;

namespace Game;

/// <summary>A racer's record: distance along the path, position in the race and the label showing it.</summary>
public sealed class DistanceCounter : Component
{
    public float distance;
    public WorldText? text;
    public int rank;
}

/// <summary>Ranks the racers every frame by distance, largest first, and labels them "1st" to "6th".</summary>
public sealed class RaceManager : Component
{
    public static readonly string[] RankLabels = { "1st", "2nd", "3rd", "4th", "5th", "6th" };

    public DistanceCounter[] allDistance = Array.Empty<DistanceCounter>();
    public bool canSort;

    public override void Start() => canSort = true;

    public override void Update()
    {
        if (canSort) BubbleSort(allDistance);
    }

    /// <summary>
    /// Sorts in place, largest distance first; equal distances never swap, so ties keep the order of
    /// the previous frame. Labels and ranks the first six places; records without a label are ranked.
    /// </summary>
    public static void BubbleSort(DistanceCounter[] a)
    {
        int n = a.Length;
        for (int i = n - 2; i >= 0; i--)
            for (int j = 0; j <= i; j++)
                if (a[j].distance < a[j + 1].distance) (a[j], a[j + 1]) = (a[j + 1], a[j]);
        int m = Math.Min(n, RankLabels.Length);
        for (int i = 0; i < m; i++)
        {
            var label = a[i].text;
            if (label != null) label.text = RankLabels[i];
            a[i].rank = i + 1;
        }
    }
}

/// <summary>
/// The finish line across the end of the slide. Every arriving car gets its stop point past the line,
/// its lane and its finish speed; the player's arrival freezes the ranking and starts the win.
/// </summary>
public sealed class Finish : Component
{
    public static readonly Vector3 CameraOffset = new(5f, 9f, -10f);
    public const float WinPanelDelay = 3f;
    public const float Lane = 0.3f;

    public Transform[] finishLineWayPoints = Array.Empty<Transform>();
    public Transform[] finishLineFinishPositions = Array.Empty<Transform>();
    public ParticleSystem? finishParticle;
    public int playerCount;
    public RaceManager? raceManager;
    private bool _reportedShortList;

    public static float LaneFor(int arrival) => arrival % 2 == 1 ? Lane : -Lane;
    public static float SpeedFor(int arrival) => 40f - 3f * arrival;

    public override void OnTriggerEnter(Collider other)
    {
        var o = other.gameObject;
        if (o.tag == "Player") PlayerArrives(o);
        else if (o.tag == "Ai") RivalArrives(o);
    }

    private void PlayerArrives(SceneObject o)
    {
        var box = o.GetComponent<BoxCollider>();
        if (box != null) box.enabled = false;
        playerCount++;
        int k = playerCount;
        if (raceManager != null) raceManager.canSort = false;
        GameManager.Instance?.cameraManagement?.RaceFinish(CameraOffset, 0f);
        var f = o.GetComponentInParent<PathFollower>();
        if (f != null)
        {
            if (f.playerControl != null) f.playerControl.finishDeviation = LaneFor(k);
            PathFollower.ShowObject(f.warpEffect, false);
            f.finishDistanceTravelled = StopDistance(k, f.pathCreator, f.distanceTravelled, true);
            f.isfinish = true;
        }
        if (k <= 1) finishParticle?.Play();
        if (f != null)
        {
            f.speed = SpeedFor(k);
            f.MaxSpeed = SpeedFor(k);
        }
        GameCanvasControl.Instance?.gameOverPanelControl?.EnablePanel(GameState.LevelCompleted, WinPanelDelay);
        HapticManager.Instance.PlayHaptic(FeedbackKind.Success);
        AudioController.instance?.PlayAudio("Win", AudioChannel.BGM);
    }

    private void RivalArrives(SceneObject o)
    {
        var box = o.GetComponent<BoxCollider>();
        if (box != null) box.enabled = false;
        playerCount++;
        int k = playerCount;
        if (k <= 1) finishParticle?.Play();
        var f = o.GetComponentInParent<AIPathFollower>();
        if (f == null) return;
        var ai = f.GetComponent<AI>();
        if (ai != null) ai.finishDeviation = LaneFor(k);
        f.finishDistanceTravelled = StopDistance(k, f.pathCreator, f.distanceTravelled, false);
        f.speed = SpeedFor(k);
        f.MaxSpeed = SpeedFor(k);
        f.isfinish = true;
    }

    /// <summary>
    /// Where the k-th arrival stops along its path. Past the end of the list the last stop point is
    /// used (never behind the car itself); for the player that is a scene error, reported once.
    /// </summary>
    internal float StopDistance(int k, PathCreator? pc, float own, bool player)
    {
        int n = finishLineFinishPositions.Length;
        if (k <= n && finishLineFinishPositions[k - 1] != null)
            return pc != null ? pc.path.GetClosestDistanceAlongPath(finishLineFinishPositions[k - 1].position) : own;
        if (player && !_reportedShortList)
        {
            _reportedShortList = true;
            Log.Error($"Finish: no stop point for arrival {k} ({n} in the list); using the last one.");
        }
        Transform? last = null;
        for (int i = n - 1; i >= 0 && last == null; i--) last = finishLineFinishPositions[i];
        if (last == null || pc == null) return own;
        return MathF.Max(pc.path.GetClosestDistanceAlongPath(last.position), own);
    }
}
