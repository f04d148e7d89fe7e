using Xunit;
using Engine;
using Engine.Ads;
using Engine.Analytics;
using Game;
using Zarn;

namespace Game.Tests.Services;

[CollectionDefinition("engine", DisableParallelization = true)]
public sealed class ServicesEngineCollection { }

/// <summary>
/// A fresh engine with the ads objects in the "loading" scene, a seeded network in pumped mode (its
/// thread runs only when the test pumps it), a private data folder and the log captured.
/// </summary>
public sealed class ServicesRig : IDisposable
{
    public readonly Runtime rt;
    public readonly SimulatedAdNetwork net;
    public readonly string dir;
    private readonly List<(LogLevel level, string text)> _log = new();
    private readonly Action<LogLevel, string> _onLine;
    public int settingLoads;
    private readonly int _violationsBefore = Runtime.MainThreadViolations;

    public static AdsInfoSetting TestSetting() => new()
    {
        bannerId = "test-banner", interstitialId = "test-inter", rewardId = "test-reward", appOpenId = "test-open",
    };

    public ServicesRig(bool withAds = true, Func<AdsInfoSetting?>? setting = null, Action<Runtime>? before = null)
    {
        AdsContr.ResetStatics();
        ThreadedCallbackManager.ResetForTests();
        ZarnAdsBase.ResetCache();
        Kelbrin.ResetForTests();
        AndroidInterop.Reset();
        Log.Enabled = true;
        Log.ToConsole = false;
        _onLine = (l, t) => { lock (_log) _log.Add((l, t)); };
        Log.Line += _onLine;
        var make = setting ?? TestSetting;
        Resources.Register(AdsInfoSetting.ResourcePath, () => { settingLoads++; return make()!; });
        if (setting != null && setting() == null) Resources.Unregister(AdsInfoSetting.ResourcePath);
        dir = Path.Combine(Path.GetTempPath(), "services-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var build = new BuildList()
            .Add("loading", () => { if (withAds) AdsObjects.Create(); })
            .Add("MainMenu", () => { })
            .Add("Level1", () => { });
        rt = new Runtime(build);
        rt.App.dataPath = dir;
        net = SimulatedAdNetwork.Install(rt, 7);
        net.Pumped = true;
        net.FillRate = 1f;   // failures are scripted where a test wants them
        before?.Invoke(rt);
        rt.LoadNow(0);
    }

    public AdsContr Ads => AdsContr.INSTANCE!;
    public AnalyticsSink Sink => GameAnalytics.Sink;

    public void Frames(int n, float dt = 1f / 60f)
    {
        for (int i = 0; i < n; i++) rt.Frame(dt);
    }

    /// <summary>Runs the network's queued work on its thread, then frames until the hand-overs ran.</summary>
    public void Settle(int rounds = 4)
    {
        for (int i = 0; i < rounds; i++)
        {
            net.Pump();
            Frames(2);
        }
    }

    /// <summary>Start-up: initialise and the first loads all complete.</summary>
    public ServicesRig Started()
    {
        Frames(1);
        Settle();
        return this;
    }

    public string[] Lines(LogLevel? level = null)
    {
        lock (_log) return _log.Where(l => level == null || l.level == level).Select(l => l.text).ToArray();
    }

    public bool Logged(string text, LogLevel? level = null) => Lines(level).Contains(text);
    public void ClearLog() { lock (_log) _log.Clear(); }

    public AnalyticsRecord[] AdEvents() => Sink.Of("ad");

    public void Dispose()
    {
        Log.Line -= _onLine;
        int faults = net.Worker.Faults;
        net.Dispose();
        Resources.Unregister(AdsInfoSetting.ResourcePath);
        AndroidInterop.Reset();
        try { Directory.Delete(dir, true); } catch (IOException) { }
        // a handler that ran on the network's thread instead of being handed to the main thread
        // shows up here even when the test's own checks did not look at what it broke
        int refused = Runtime.MainThreadViolations - _violationsBefore;
        if (refused != 0 || faults != 0)
            Assert.Fail($"{refused} engine call(s) from another thread, {faults} fault(s) on the network's thread:\n"
                + string.Join("\n", Lines(LogLevel.Error).Take(5)));
    }
}

/// <summary>Records what the revenue tracker would be sent.</summary>
public sealed class RecordingBridge : IRevenueBridge
{
    public readonly List<(string package, string gaid, int micros, string currency)> reports = new();
    public void TrackAdExposeRevenue(string packageId, string advertisingId, int valueMicros, string currency)
    {
        lock (reports) reports.Add((packageId, advertisingId, valueMicros, currency));
    }
}
