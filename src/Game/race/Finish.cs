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
    /// <summary>Room kept along the path behind a finished car in the same line: a car's length and a little more.</summary>
    public const float KeepGap = 5f;
    /// <summary>Within this along the path two finished cars count as side by side (a little under
    /// <see cref="KeepGap"/>, so a car held back at that gap may move across).</summary>
    public const float Alongside = 4.5f;
    /// <summary>Room kept across the slide between finished cars side by side: a car's width and a little more.</summary>
    public const float KeepSide = 2.4f;

    public Transform[] finishLineWayPoints = Array.Empty<Transform>();
    public Transform[] finishLineFinishPositions = Array.Empty<Transform>();
    public ParticleSystem? finishParticle;
    public int playerCount;
    public RaceManager? raceManager;
    private bool _reportedShortList;
    /// <summary>The followers that have crossed the line, in arrival order.</summary>
    private readonly List<Component> _arrived = new();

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
            f.finishLine = this;
            _arrived.Add(f);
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
        f.finishLine = this;
        _arrived.Add(f);
    }

    // Bumps are off for finished cars, so nothing else keeps them apart while they take their lanes
    // and run on to their stop points: two cars arriving side by side would swap lanes through each
    // other, and an earlier (faster) arrival behind a later one would run through it.

    /// <summary>
    /// Whether a finished car may move across towards its lane this frame: no other finished car is
    /// side by side with it on the side it moves to, near enough to be reached. Otherwise it holds
    /// its place across the slide until the other has gone ahead or dropped behind.
    /// </summary>
    public bool MayMoveAcross(Component car, float lane)
    {
        if (!OnSlide(car, out float s, out float x, out float half)) return true;
        float move = lane * half - x;
        foreach (var o in _arrived)
        {
            if (o == car || !OnSlide(o, out float so, out float xo, out _)) continue;
            if (MathF.Abs(so - s) >= Alongside) continue;
            float dx = xo - x;
            if (dx * move > 0f && MathF.Abs(dx) < MathF.Abs(move) + KeepSide) return false;
        }
        return true;
    }

    /// <summary>
    /// How far along the path a finished car may go this frame, from <paramref name="from"/> towards
    /// <paramref name="to"/>: never within <see cref="KeepGap"/> of a finished car ahead in its line.
    /// A car is never moved back.
    /// </summary>
    public float KeepBehind(Component car, float from, float to)
    {
        if (!OnSlide(car, out _, out float x, out _)) return to;
        float limit = to;
        foreach (var o in _arrived)
        {
            if (o == car || !OnSlide(o, out float so, out float xo, out _)) continue;
            if (so <= from || MathF.Abs(xo - x) >= KeepSide) continue;
            limit = MathF.Min(limit, MathF.Max(from, so - KeepGap));
        }
        return limit;
    }

    /// <summary>A follower's distance along the path and its place across the slide in metres, while it rides the slide.</summary>
    private static bool OnSlide(Component c, out float along, out float across, out float half)
    {
        switch (c)
        {
            case PathFollower p:
                along = p.distanceTravelled; half = p.tobogganWidth * 0.5f; across = p.deviation * half;
                return p.onPath && !p.istransation;
            case AIPathFollower r:
                along = r.distanceTravelled; half = r.tobogganWidth * 0.5f; across = r.deviation * half;
                return r.onPath && !r.istransation;
            default:
                along = across = half = 0f;
                return false;
        }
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
