using Engine;
using Game;

namespace Drivon;

/// <summary>
/// The parking fields of a headless run's summary: the level last set up ("parkingLevel"), how it
/// stands ("parkingOutcome": "complete", "failed" or "driving"), the game seconds it took or has taken
/// so far ("parkingSeconds") and the levels completed in this run ("parkingLevelsCompleted"). The
/// figures outlive the scene, so a run that ends in the menu still reports its last level.
/// </summary>
public static class ParkingSummary
{
    private sealed class Record
    {
        public Runtime? owner;
        public int level, completed;
        public string outcome = "";
        public float seconds;
        public bool ended;
    }

    private static Record _record = new();

    private static Record Current
    {
        get
        {
            var rt = Runtime.HasCurrent ? Runtime.Current : null;
            if (!ReferenceEquals(_record.owner, rt)) _record = new Record { owner = rt };
            return _record;
        }
    }

    public static int level => Current.level;
    public static string outcome => Current.outcome;
    public static int levelsCompleted => Current.completed;

    public static float seconds
    {
        get
        {
            var r = Current;
            if (!r.ended && GamePlay.instance is { } g && Component.Alive(g)) return g.secondsTaken;
            return r.seconds;
        }
    }

    /// <summary>A level has been set up: it is being driven from now on.</summary>
    public static void Begin(int level)
    {
        var r = Current;
        r.level = level;
        r.outcome = "driving";
        r.seconds = 0f;
        r.ended = false;
        GameSummary.Set("parkingLevel", () => Current.level);
        GameSummary.Set("parkingOutcome", () => Current.outcome);
        GameSummary.Set("parkingSeconds", () => MathF.Round(seconds, 2));
        GameSummary.Set("parkingLevelsCompleted", () => Current.completed);
    }

    public static void End(ParkOutcome how, float secondsTaken)
    {
        var r = Current;
        if (how == ParkOutcome.Complete && r.outcome != "complete") r.completed++;
        r.outcome = how == ParkOutcome.Complete ? "complete" : how == ParkOutcome.Failed ? "failed" : "driving";
        r.seconds = secondsTaken;
        r.ended = how != ParkOutcome.Driving;
    }

    /// <summary>A revive: the level is being driven again.</summary>
    public static void Resume()
    {
        var r = Current;
        r.outcome = "driving";
        r.ended = false;
    }
}
