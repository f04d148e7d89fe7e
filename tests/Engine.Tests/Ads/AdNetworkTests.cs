/*
 * Runs the simulated ad network, its overlay and the analytics sink against a real Runtime,
 * checking what game code sees: event order, calling thread, pause, clicks and files. Every test
 * gets its own Runtime and network from the constructor. The network is in pumped mode, so a
 * request stays in flight until the test calls Pump, which runs the callbacks on the network's
 * worker thread before it returns. Time passes only through Frame, so a test reaches a moment by
 * counting frames of 1/60 s, and clicks come from a scripted input read during those frames.
 */
using System.Numerics;
using Engine;
using Engine.Ads;
using Engine.Analytics;
using Xunit;

namespace Engine.Tests.Ads;

/// <summary>
/// Test classes that name this collection run one after another and never beside other collections.
/// They need that because they reach the network and analytics through static calls such as
/// InterstitialAd.Load and GameAnalytics.Initialize.
/// </summary>
[CollectionDefinition("engine", DisableParallelization = true)]
public sealed class AdNetworkEngineCollection { }

/// <summary>Counts its updates and pauses, to see the game stand still behind an ad.</summary>
public sealed class Ticker : Component
{
    public int updates;
    public readonly List<bool> pauses = new();
    public override void Update() => updates++;
    public override void OnApplicationPause(bool paused) => pauses.Add(paused);
}

[Collection("engine")]
public class AdNetworkTests : IDisposable
{
    private readonly Runtime _rt;
    private readonly SimulatedAdNetwork _net;
    /// <summary>
    /// A new name for each test, since xUnit builds the class anew for every fact and theory row.
    /// The folder is not created here; a test that needs files in it creates it.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "adnet-tests-" + Guid.NewGuid().ToString("N"));

    public AdNetworkTests()
    {
        Log.ToConsole = false;
        _rt = new Runtime(new BuildList().Add("loading", () => { }).Add("MainMenu", () => { }));
        _rt.App.dataPath = _dir;
        _net = SimulatedAdNetwork.Install(_rt, 3);
        // With pumping on, a test can assert the state between a request and its answer, which a
        // free-running worker would make a race.
        _net.Pumped = true;
        _rt.LoadNow(0);
    }

    public void Dispose()
    {
        _net.Dispose();
        // Deleting a folder that was never created throws DirectoryNotFoundException, which is an
        // IOException, so tests that write nothing also end quietly here.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// The load callback fills the local during Pump, so the caller gets its ad synchronously. A
    /// failed load would come back as null despite the return type and break the test at its first
    /// use.
    /// </summary>
    private InterstitialAd LoadInterstitial()
    {
        InterstitialAd? got = null;
        InterstitialAd.Load("unit-i", new AdRequest(), (ad, err) => got = ad);
        _net.Pump();
        return got!;
    }

    [Fact]
    public void Events_of_a_watched_rewarded_ad_come_in_order_on_the_network_thread()
    {
        // The outcome is scripted before the load, so it applies to the ad requested below.
        _net.Script(AdFormat.Rewarded, AdOutcome.EarnReward);
        RewardedAd? ad = null;
        int loadThread = 0;
        RewardedAd.Load("unit-r", new AdRequest(), (a, e) => { ad = a; loadThread = Environment.CurrentManagedThreadId; });
        Assert.Null(ad);
        _net.Pump();
        Assert.NotNull(ad);
        Assert.Equal(_net.Worker.ThreadId, loadThread);
        var events = new List<(string, int)>();
        // The handlers run on the network thread while this thread runs frames, hence the lock.
        // The thread id is stored with each name so both order and thread can be checked at the
        // end.
        void Add(string what) { lock (events) events.Add((what, Environment.CurrentManagedThreadId)); }
        ad!.OnAdFullScreenContentOpened += () => Add("opened");
        ad.OnAdImpressionRecorded += () => Add("impression");
        ad.OnAdPaid += v => Add("paid " + v.CurrencyCode);
        ad.OnAdFullScreenContentClosed += () => Add("closed");
        Assert.True(ad.CanShowAd());
        ad.Show(r => Add("reward"));
        // Show uses the ad up at once: this holds before any frame or pump.
        Assert.False(ad.CanShowAd());
        // 302 frames are just over 5 s. The test sends no click, so the scripted outcome has to
        // earn the reward and close the ad by itself within that time.
        for (int i = 0; i < 60 * 5 + 2; i++) _rt.Frame(1f / 60f);
        _net.Pump();
        Assert.Equal(new[] { "opened", "impression", "paid USD", "reward", "closed" }, events.Select(e => e.Item1).ToArray());
        Assert.All(events, e => Assert.Equal(_net.Worker.ThreadId, e.Item2));
    }

    [Fact]
    public void A_full_screen_ad_freezes_the_game_and_raises_pause_around_itself()
    {
        var ticker = new SceneObject("t").AddComponent<Ticker>();
        _rt.Frame(1f / 60f);
        var ad = LoadInterstitial();
        int before = ticker.updates;
        float t0 = Time.time;
        ad.Show();
        // The pause arrives inside Show, before another frame runs.
        Assert.Equal(new[] { true }, ticker.pauses);
        // 120 frames are 2 s for the ad, while the update count and the game time must stay where
        // they were.
        for (int i = 0; i < 120; i++) _rt.Frame(1f / 60f);
        Assert.Equal(before, ticker.updates);
        Assert.Equal(t0, Time.time);
        Assert.True(_rt.GameBlocked);
        Assert.Contains(_rt.Gui.commands, c => c.layer >= SimulatedAdOverlay.Layer && c.text == "unit-i");
        // the close control works only after its delay, clicked with the pointer
        var input = new ScriptedInput();
        _rt.Input.source = input;
        var close = _net.Overlay.CloseButton().center;
        // Overlay rectangles measure y down from the top and the pointer measures it up from the
        // bottom, so y is flipped: in a window 720 high, 40 becomes 680.
        var pos = new Vector2(close.X, _rt.App.screenHeight - close.Y);
        input.Press(pos); input.Release();
        _rt.Frame(1f / 60f); _rt.Frame(1f / 60f);
        Assert.NotNull(_net.Showing);                     // 2 s in: not yet
        // 122 frames have passed since Show; 70 more make 192, or 3.2 s, which is past the close
        // delay. The same click then works.
        for (int i = 0; i < 70; i++) _rt.Frame(1f / 60f);
        input.Press(pos); input.Release();
        _rt.Frame(1f / 60f);
        Assert.Null(_net.Showing);
        Assert.Equal(new[] { true, false }, ticker.pauses);
        // A deliberately long frame: of its 0.5 s, game time may take no more than 1/30 s, so a
        // stall behind an ad cannot make the game jump.
        _rt.Frame(0.5f);
        Assert.True(ticker.updates > before);
        Assert.InRange(Time.time - t0, 0f, 1f / 30f + 1e-4f);   // the first frame after uses a clamped time
    }

    [Fact]
    public void A_bot_dismisses_an_ad_only_when_a_player_could_and_after_a_reward()
    {
        _rt.Frame(1f / 60f);
        RewardedAd? ad = null;
        RewardedAd.Load("unit-r", new AdRequest(), (a, e) => ad = a);
        _net.Pump();
        ad!.Show(r => { });
        IDismissibleOverlay d = _net.Overlay;
        Assert.False(d.TryGetDismissPoint(out _));
        // A rewarded ad can be dismissed only once both waits are over, so the later one decides.
        float ready = MathF.Max(_net.CloseDelay, _net.RewardSeconds);
        int frames = 0;
        // The cap of 1000 frames, about 16.7 s, turns an ad that never becomes dismissible into a
        // failed assertion instead of an endless loop.
        while (!d.TryGetDismissPoint(out _) && frames < 1000) { _rt.Frame(1f / 60f); frames++; }
        Assert.InRange(frames / 60f, ready, ready + 0.3f);
        Assert.True(d.TryGetDismissPoint(out var p));
        Assert.Equal(_net.Overlay.CloseButton().center, p);
        var input = new ScriptedInput();
        _rt.Input.source = input;
        // The dismiss point is in overlay coordinates, like the close button's centre, so it needs
        // the same flip before it can serve as a pointer position.
        input.Press(new Vector2(p.X, _rt.App.screenHeight - p.Y)); input.Release();
        _rt.Frame(1f / 60f);
        _net.Pump();
        _rt.Frame(1f / 60f);
        Assert.Null(_net.Showing);
        Assert.False(d.TryGetDismissPoint(out _));
    }

    [Fact]
    public void A_loaded_ad_shows_once_and_a_second_show_or_a_destroyed_ad_fails()
    {
        var a = LoadInterstitial();
        var b = LoadInterstitial();
        var fails = new List<string>();
        a.OnAdFullScreenContentFailed += e => { lock (fails) fails.Add("a " + e.Message); };
        b.OnAdFullScreenContentFailed += e => { lock (fails) fails.Add("b " + e.Message); };
        a.Show();
        b.Show();                                         // another ad is up
        // Taking the first ad down leaves "already shown" as the only reason for its second Show
        // to fail.
        _net.CloseShowingAd();
        a.Show();                                         // already shown
        var c = LoadInterstitial();
        c.Destroy();
        Assert.False(c.CanShowAd());
        _net.Pump();
        Assert.Equal(new[] { "b Another full screen ad is already showing.", "a The ad has already been shown." }, fails);
        // A show refused because another ad was up does not use the ad up.
        Assert.True(b.CanShowAd());
    }

    [Theory]
    [InlineData(AdOutcome.NoFill, "No fill")]
    [InlineData(AdOutcome.NetworkError, "Network error")]
    [InlineData(AdOutcome.Fill, null)]
    public void Scripted_load_outcomes(AdOutcome outcome, string? error)
    {
        _net.Script(AdFormat.AppOpen, outcome);
        LoadAdError? got = null;
        AppOpenAd? ad = null;
        AppOpenAd.Load("unit-o", new AdRequest(), (a, e) => { ad = a; got = e; });
        Assert.Equal(1, _net.InFlight(AdFormat.AppOpen));
        _net.Pump();
        Assert.Equal(0, _net.InFlight(AdFormat.AppOpen));
        Assert.Equal(error, got?.Message);
        // The callback delivers either an ad or an error, never both and never neither.
        Assert.Equal(error == null, ad != null);
    }

    [Fact]
    public void The_same_seed_gives_the_same_fills()
    {
        string Run(int seed)
        {
            // A separate network for each run, so its random sequence starts from the seed and is
            // not shifted by loads made elsewhere.
            var n = new SimulatedAdNetwork(_rt, seed) { Pumped = true, FillRate = 0.5f };
            var results = new List<string>();
            for (int i = 0; i < 20; i++) n.Load(AdFormat.Interstitial, "u", (a, e) => { lock (results) results.Add(e?.Message ?? "ad"); });
            n.Pump();
            n.Dispose();
            return string.Join(",", results);
        }
        Assert.Equal(Run(11), Run(11));
        Assert.Contains("ad", Run(11));
        // Three seeds give 60 draws at a fill rate of one half, so the check does not hang on a
        // single seed containing a miss.
        Assert.Contains("No fill", Run(11) + Run(12) + Run(13));
    }

    /// <summary>
    /// At 1280×720 the 320×50 banner grows 1.5 times to 480×75, centred at x = (1280 − 480) / 2 =
    /// 400, with its top at 720 − 75 = 645. The smaller and portrait windows keep it at 320×50, and
    /// a window 300 wide cuts the width to 300 but leaves the height at 50.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, AdPosition.Bottom, 400f, 645f, 480f, 75f)]
    [InlineData(1920, 1080, AdPosition.Top, 600f, 0f, 720f, 112.5f)]
    [InlineData(800, 600, AdPosition.Bottom, 240f, 550f, 320f, 50f)]
    [InlineData(720, 1280, AdPosition.Bottom, 200f, 1230f, 320f, 50f)]
    [InlineData(320, 480, AdPosition.Top, 0f, 0f, 320f, 50f)]
    [InlineData(300, 900, AdPosition.Bottom, 0f, 850f, 300f, 50f)]
    public void The_banner_strip_follows_the_constraining_side_and_fits_the_window(int w, int h, AdPosition pos, float x, float y, float bw, float bh)
    {
        var r = BannerLayout.Strip(AdSize.Banner, pos, w, h);
        Assert.Equal((x, y, bw, bh), (r.x, r.y, r.width, r.height));
    }

    [Fact]
    public void The_banner_strip_takes_clicks_only_inside_and_pays_once_per_load()
    {
        var view = new BannerView("unit-b", AdSize.Banner, AdPosition.Bottom);
        int paid = 0, clicks = 0;
        view.OnAdPaid += _ => Interlocked.Increment(ref paid);
        view.OnAdClicked += () => Interlocked.Increment(ref clicks);
        view.LoadAd(new AdRequest());
        _net.Pump();
        view.Show();
        // The second Show must not pay again: payment counts once for the load.
        view.Show();
        var strip = _net.Overlay.BannerRect(view);
        Assert.Equal(_rt.App.screenHeight, strip.y + strip.height);
        Assert.True(_net.Overlay.CapturesPointer(strip.center));
        Assert.False(_net.Overlay.CapturesPointer(new Vector2(strip.center.X, 10)));
        // Unlike a full screen ad, a banner takes the pointer over its strip but lets the game run
        // on.
        Assert.False(_net.Overlay.Blocking);
        var input = new ScriptedInput();
        _rt.Input.source = input;
        input.Press(new Vector2(strip.center.X, _rt.App.screenHeight - strip.center.Y));
        input.Release();
        _rt.Frame(1f / 60f); _rt.Frame(1f / 60f);
        Assert.False(_rt.Input.pointerDown);              // the game never saw it
        _net.Pump();
        Assert.Equal((1, 1), (paid, clicks));
        view.Hide();
        Assert.False(_net.Overlay.CapturesPointer(strip.center));
    }

    [Fact]
    public void Focus_changes_become_background_and_foreground_on_the_main_thread()
    {
        var seen = new List<(AdAppState, int)>();
        // The list needs no lock because the events must arrive on this thread, during Frame; the
        // last assertion checks that.
        AppStateEventNotifier.AppStateChanged += s => seen.Add((s, Environment.CurrentManagedThreadId));
        _rt.App.isFocused = false;
        _rt.Frame(1f / 60f);
        _rt.App.isFocused = true;
        _rt.Frame(1f / 60f);
        Assert.Equal(new[] { AdAppState.Background, AdAppState.Foreground }, seen.Select(s => s.Item1).ToArray());
        Assert.All(seen, s => Assert.Equal(Environment.CurrentManagedThreadId, s.Item2));
    }

    [Fact]
    public void Initialise_completes_later_on_the_network_thread_with_the_adapters()
    {
        InitializationStatus? status = null;
        MobileAds.Initialize(s => status = s);
        Assert.Null(status);
        _net.Pump();
        Assert.Equal(AdapterState.Ready, status!.getAdapterStatusMap()["GADMobileAds"].InitializationState);
        Assert.Equal(1, _net.Count("Initialize"));
    }

    [Fact]
    public void The_inspector_lists_held_ads_and_closes_on_a_tap()
    {
        // The ad is loaded and left unshown so that the network holds one for the inspector to
        // list.
        LoadInterstitial();
        bool closed = false;
        MobileAds.OpenAdInspector(_ => closed = true);
        _rt.Frame(1f / 60f);
        Assert.Contains(_rt.Gui.commands, c => c.text != null && c.text.Contains("Interstitial #", StringComparison.Ordinal));
        var input = new ScriptedInput();
        _rt.Input.source = input;
        input.Press(new Vector2(100, 100)); input.Release();
        _rt.Frame(1f / 60f); _rt.Frame(1f / 60f);
        Assert.True(closed);
    }

    [Fact]
    public void Analytics_records_from_many_threads_and_raises_remote_updates_on_the_main_thread()
    {
        // The sink writes analytics.jsonl into this folder, so it must exist before the first
        // event.
        Directory.CreateDirectory(_dir);
        var threads = Enumerable.Range(0, 4).Select(k => new Thread(() =>
        {
            for (int i = 0; i < 500; i++) GameAnalytics.NewDesignEvent("e" + k, i);
        })).ToList();
        GameAnalytics.NewDesignEvent("first");
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        // 4 threads × 500 events + the first one = 2001. The file must have the same number of
        // lines, so no event is lost and no two are run together on a line.
        Assert.Equal(2001, GameAnalytics.Sink.Of("design").Length);
        Assert.Equal(2001, File.ReadAllLines(Path.Combine(_dir, "analytics.jsonl")).Length);

        var updates = new List<int>();
        GameAnalytics.OnRemoteConfigsUpdatedEvent += () => updates.Add(Environment.CurrentManagedThreadId);
        _rt.Frame(1f / 60f);
        Assert.Empty(updates);                             // not before the first initialise
        File.WriteAllText(Path.Combine(_dir, "remote_config.json"), "{\"A\":\"1\",\"B\":2.5}");
        GameAnalytics.Initialize();
        // Initialising twice must still raise a single update.
        GameAnalytics.Initialize();
        _rt.Frame(1f / 60f);
        _rt.Frame(1f / 60f);
        Assert.Single(updates);
        // A number in the file is read back as its text, and a missing key gives the caller's
        // default.
        Assert.Equal(("1", "2.5", "d"), (GameAnalytics.GetRemoteConfigsValueAsString("A", "x"),
            GameAnalytics.GetRemoteConfigsValueAsString("B", "x"), GameAnalytics.GetRemoteConfigsValueAsString("C", "d")));
        Assert.False(GameAnalytics.Sink.CheckRemoteConfigNow());   // unchanged file
        File.WriteAllText(Path.Combine(_dir, "remote_config.json"), "{\"A\":\"7\"}");
        // Moving the write time ahead makes it differ from the first version's even when both
        // writes fall within one tick of the file system's clock.
        File.SetLastWriteTimeUtc(Path.Combine(_dir, "remote_config.json"), DateTime.UtcNow.AddSeconds(3));
        Assert.True(GameAnalytics.Sink.CheckRemoteConfigNow());
        // No frame has run since the check, so the check itself raised this update, on the calling
        // thread.
        Assert.Equal(2, updates.Count);
        Assert.Equal("7", GameAnalytics.GetRemoteConfigsValueAsString("A", "x"));
        Assert.All(updates, u => Assert.Equal(Environment.CurrentManagedThreadId, u));
    }

    [Theory]
    [InlineData("market://details?id=com.brask.skarnel", "https://play.google.com/store/apps/details?id=com.brask.skarnel", true)]
    [InlineData("https://example.com/a", "https://example.com/a", true)]
    [InlineData("file:///etc/passwd", null, false)]
    [InlineData("javascript:alert(1)", null, false)]
    public void Store_links_map_to_the_web_page_and_only_web_links_open(string url, string? opened, bool ok)
    {
        // With no opener set, an accepted link is only read back from the openedUrls list. A
        // refused one must leave that list empty, which SingleOrDefault returns as null.
        _rt.App.urlOpener = null;
        Assert.Equal(ok, UrlOpener.Open(url));
        Assert.Equal(opened, _rt.App.openedUrls.SingleOrDefault());
    }
}
