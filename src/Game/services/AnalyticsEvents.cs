/*
 * Reports network, time, level and session events to GameAnalytics. The component initializes the
 * library and opens a session in Awake, so the network and timestamp events sent from Start come
 * after both. Level start and level complete share one stored float: start writes the game clock
 * there, and complete reads it, reports the whole seconds between and moves the mark on.
 */
using Engine;
using Engine.Analytics;

namespace Game;

/// <summary>Network, timestamp and level progression events.</summary>
public static class AnalyticsEvents
{
    public const string PlaytimeKey = "PlaytimeGA";
    /// <summary>Universal time now; tests pin it.</summary>
    public static Func<DateTime> UtcNow = () => DateTime.UtcNow;

    public static void SendNetworkTypeEvent()
    {
        // A reachability value outside these three gives null, and then nothing is sent.
        string? name = App.internetReachability switch
        {
            NetworkReachability.NotReachable => "NoInternet",
            NetworkReachability.ReachableViaCarrierDataNetwork => "CellularData",
            NetworkReachability.ReachableViaLocalAreaNetwork => "Wi-Fi",
            _ => null,
        };
        if (name == null) return;
        GameAnalytics.NewDesignEvent(name);
        Log.Info(name);
    }

    public static void SendTimestampEvent()
    {
        // UtcNow must return universal time: subtracting two DateTime values ignores their Kind,
        // so a local time would shift the result by its offset.
        long seconds = (long)(UtcNow() - new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc)).TotalSeconds;
        GameAnalytics.NewDesignEvent("TimeStamp", seconds);
        Log.Info("当前时间戳: " + seconds);
    }

    public static void SendLevelStartEvent(int level)
    {
        GameAnalytics.NewProgressionEvent(ProgressionStatus.Start, "Level" + level);
        Prefs.SetFloat(PlaytimeKey, Time.time);
        Log.Info("Level" + level + " Start");
    }

    public static void SendLevelCompleteEvent(int level)
    {
        float now = Time.time;
        // Started at 12.4 and completed at 75.9 reports 63; a mark of 300 with the clock at 40
        // reports 0.
        float stored = Prefs.GetFloat(PlaytimeKey, 0f);
        // the stored time may come from an earlier run, when the game clock started again from 0
        int score = Math.Max(0, (int)MathF.Floor(now - stored));
        GameAnalytics.NewProgressionEvent(ProgressionStatus.Complete, "Level" + level, "Time", score);
        Prefs.SetFloat(PlaytimeKey, now);
        Log.Info("Level" + level + " Complete");
    }
}

/// <summary>Opens and closes analytics sessions as the application starts, pauses, resumes and quits.</summary>
public sealed class ZarnAnalyticsManager : Component
{
    public override void Awake()
    {
        GameAnalytics.Initialize();
        GameAnalytics.StartSession();
        DontDestroyOnLoad(gameObject);
    }

    public override void Start()
    {
        AnalyticsEvents.SendNetworkTypeEvent();
        AnalyticsEvents.SendTimestampEvent();
    }

    public override void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            // Sent before EndSession so that the event falls inside the session being closed.
            SendPlaytime();
            GameAnalytics.EndSession();
        }
        else GameAnalytics.StartSession();
    }

    public override void OnApplicationQuit()
    {
        SendPlaytime();
        GameAnalytics.EndSession();
    }

    private static void SendPlaytime() => GameAnalytics.NewDesignEvent("Playtime", MathF.Floor(Time.time));
}
