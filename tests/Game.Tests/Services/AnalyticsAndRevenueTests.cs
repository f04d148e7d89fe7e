/*
 * Checks what the ad and analytics services send out: paid-ad reports to a revenue bridge, ad,
 * level and session events to the analytics sink, and the store link for rating and sharing. A
 * test builds a ServicesRig, whose before hook sets the platform and the Android interop delegates
 * ahead of the services. Ad tests then call Started, drive the simulated network through rig.net,
 * advance time with Frames or Settle, and read the bridge, sink or log. Interop hooks, stored
 * preferences and the clock are static, so the class joins the "engine" collection, whose tests
 * xUnit does not run in parallel with each other.
 */
using Engine;
using Engine.Ads;
using Engine.Analytics;
using Game;
using Xunit;

namespace Game.Tests.Services;

[Collection("engine")]
public class AnalyticsAndRevenueTests
{
    /// <summary>
    /// The factory hands out the caller's own bridge, so the test can read its reports afterwards.
    /// Leaving gaid null means no lookup is installed, and reports then carry "DEFAULT" as the
    /// advertising id.
    /// </summary>
    private static ServicesRig OnAndroid(RecordingBridge bridge, Func<string?>? gaid = null)
        => new(before: rt =>
        {
            rt.App.platform = RuntimePlatform.Android;
            AndroidInterop.RevenueBridgeInstance = () => bridge;
            AndroidInterop.AdvertisingIdInfo = gaid;
        });

    /// <summary>
    /// The currency match is case-sensitive: "USD" goes out as "Micro_USD", while "usd" and "EUR"
    /// pass through unchanged. The bridge takes an int, so 5,000,000,000 micros must stop at
    /// 2,147,483,647; a plain cast would wrap to 705,032,704.
    /// </summary>
    [Theory]
    [InlineData("USD", 1234L, "Micro_USD", 1234)]
    [InlineData("usd", 1234L, "usd", 1234)]
    [InlineData("EUR", 99L, "EUR", 99)]
    [InlineData("USD", 5_000_000_000L, "Micro_USD", int.MaxValue)]
    public void Paid_events_reach_the_tracker_mapped_and_clamped(string currency, long micros, string sent, int sentMicros)
    {
        var bridge = new RecordingBridge();
        using var rig = OnAndroid(bridge, () => "gaid-1");
        // Currency and amount are set before Started because the start-up banner is already paid
        // with them.
        rig.net.PaidCurrency = currency;
        rig.net.PaidMicros = micros;
        rig.Started();
        bridge.reports.Clear();                          // the banner's paid event came with its first show
        rig.Ads.ShowInterstitialAd();
        rig.Frames(1);
        rig.net.CloseShowingAd();
        rig.Settle();
        Assert.Equal(("com.brask.skarnel", "gaid-1", sentMicros, sent), bridge.reports.Single());
        // The log line keeps the raw values, not the ones sent: the last row logs 5000000000 USD
        // although the bridge receives int.MaxValue.
        Assert.True(rig.Logged($"Interstitial ad paid {micros} {currency}."));
    }

    /// <summary>Platform calls that fail are reported in the game's words and still counted as caught exceptions.</summary>
    [Fact]
    public void A_failing_advertising_id_lookup_reports_DEFAULT_and_is_counted()
    {
        // No ad is shown by hand here. The one report expected below comes from the banner that
        // start-up shows, and building that report is what runs the throwing lookup.
        var bridge = new RecordingBridge();
        using var rig = OnAndroid(bridge, () => throw new InvalidOperationException("no play services"));
        rig.net.PaidMicros = 777;
        rig.Started();
        Assert.Equal(("com.brask.skarnel", "DEFAULT", 777, "Micro_USD"), bridge.reports.Single());
        Assert.True(rig.Logged("GetGAID failed: no play services", LogLevel.Error));
        // The lookup's exception is caught, so the report still goes out, yet it must raise the
        // count by exactly one and leave its name in LastException. A handler that only logged
        // would fail here.
        Assert.Equal(1, rig.rt.ExceptionCount);
        Assert.Contains("GetGAID", rig.rt.LastException);
    }

    /// <summary>
    /// The banner follows the same reporting path as the interstitial but writes no "paid" line to
    /// the log, so the bridge is the place to look for its amount.
    /// </summary>
    [Fact]
    public void Banner_paid_event_sends_the_same_report_without_a_value_line()
    {
        var bridge = new RecordingBridge();
        using var rig = OnAndroid(bridge);
        rig.net.PaidMicros = 777;
        rig.Started();
        Assert.Equal(("com.brask.skarnel", "DEFAULT", 777, "Micro_USD"), bridge.reports.Single());
        Assert.DoesNotContain(rig.Lines(), l => l.Contains(" paid 777", StringComparison.Ordinal));
        // This line is logged at Error level although the report above did arrive, so its level
        // does not mean that the report was lost.
        Assert.True(rig.Logged("Kelbrin.TrackAdExposeRevenue", LogLevel.Error));
    }

    /// <summary>
    /// A null id and a failing lookup both end as "DEFAULT", and a real id is returned as it is.
    /// The text "throw" is only a marker that makes the delegate raise an exception.
    /// </summary>
    [Theory]
    [InlineData(null, "DEFAULT")]
    [InlineData("", "none")]
    [InlineData("abc-123", "abc-123")]
    [InlineData("throw", "DEFAULT")]
    public void Advertising_id_falls_back_safely(string? info, string expected)
    {
        using var rig = new ServicesRig(before: rt =>
        {
            rt.App.platform = RuntimePlatform.Android;
            AndroidInterop.AdvertisingIdInfo = () => info == "throw" ? throw new InvalidOperationException("no client") : info;
        });
        Assert.Equal(expected, rig.Ads.GetGAID());
    }

    [Fact]
    public void Off_android_paid_events_log_and_report_nothing()
    {
        var bridge = new RecordingBridge();
        // The bridge factory is installed but the platform is left alone, so this shows that the
        // platform, not the presence of a factory, decides whether HasBridge is true.
        using var rig = new ServicesRig(before: _ => AndroidInterop.RevenueBridgeInstance = () => bridge);
        rig.Started();
        rig.Ads.ShowRewardedAd(AdsContr.RewardType.Test, () => { });
        rig.Frames(1);
        rig.net.CloseShowingAd();
        rig.Settle();
        Assert.False(Kelbrin.HasBridge);
        Assert.Empty(bridge.reports);
        // Only the bridge report depends on Android; the paid line for the rewarded ad is still
        // logged.
        Assert.Contains(rig.Lines(), l => l.StartsWith("Rewarded ad paid ", StringComparison.Ordinal));
        Assert.Equal("DEFAULT", rig.Ads.GetGAID());
    }

    /// <summary>
    /// Columns are the trigger, then the expected action, type and placement. An app-open ad is
    /// reported with type "Interstitial" and is told apart only by its placement "OpenApp", so a
    /// filter on type alone would mix the two.
    /// </summary>
    public static IEnumerable<object[]> AdEventCases() => new[]
    {
        new object[] { "interstitial shown", "Show", "Interstitial", "Interstitial" },
        new object[] { "interstitial clicked", "Clicked", "Interstitial", "Interstitial" },
        new object[] { "interstitial not ready", "FailedShow", "Interstitial", "Interstitial" },
        new object[] { "app open shown", "Show", "Interstitial", "OpenApp" },
        new object[] { "banner shown", "Show", "Banner", "Banner" },
        new object[] { "banner clicked", "Clicked", "Banner", "Banner" },
        new object[] { "rewarded clicked", "Clicked", "RewardedVideo", "Upgrade" },
    };

    [Theory]
    [MemberData(nameof(AdEventCases))]
    public void Ad_events_name_action_type_sdk_and_placement(string trigger, string action, string type, string placement)
    {
        using var rig = new ServicesRig();
        // Scripted before Started so that the interstitial loaded during start-up comes back empty
        // and the later show has nothing to present.
        if (trigger == "interstitial not ready") rig.net.Script(AdFormat.Interstitial, AdOutcome.NoFill);
        rig.Started();
        // Start-up sends ad events of its own, such as those of the banner. Without this clear
        // they could satisfy the assertions below in place of the trigger.
        rig.Sink.Clear();
        switch (trigger)
        {
            case "interstitial shown": rig.Ads.ShowInterstitialAd(); break;
            case "interstitial clicked": rig.Ads.ShowInterstitialAd(); rig.net.ClickShowingAd(); break;
            case "interstitial not ready": rig.Ads.ShowInterstitialAd(); break;
            case "app open shown": rig.Ads.ShowAppOpenAd(); break;
            case "banner shown": rig.Ads.ShowBanner(); break;
            case "banner clicked": rig.net.ClickBanner(rig.Ads.bannerView!); break;
            case "rewarded clicked": rig.Ads.ShowRewardedAd(AdsContr.RewardType.Upgrade, () => { }); rig.net.ClickShowingAd(); break;
        }
        rig.net.CloseShowingAd();
        rig.Settle();
        // Looks for a match among the events instead of expecting one event, because a trigger can
        // send several: clicking an interstitial first has to show it.
        Assert.Contains(rig.AdEvents(), e => e["action"] == action && e["type"] == type && e["sdk"] == "admob" && e["placement"] == placement);
        if (trigger == "app open shown")   // app-open impressions send no event of their own
            Assert.Single(rig.AdEvents(), e => e["placement"] == "OpenApp");
        if (trigger == "interstitial shown") // the interstitial's own show call sends none: only its impression
            Assert.Single(rig.AdEvents(), e => e["action"] == "Show");
    }

    [Fact]
    public void Level_events_with_the_example_numbers()
    {
        using var rig = new ServicesRig(withAds: false);
        GameAnalytics.Initialize();
        // Raises the cap on frame time so that a single Frame(100.4f) counts in full; with a lower
        // cap the scores below would come out too small.
        Time.maximumDeltaTime = 1000f;
        rig.rt.Frame(100.4f);
        AnalyticsEvents.SendLevelStartEvent(7);
        rig.rt.Frame(63.5f);
        AnalyticsEvents.SendLevelCompleteEvent(7);
        var p = rig.Sink.Of("progression");
        Assert.Equal(("Start", "Level7"), (p[0]["status"], p[0]["progression01"]));
        // The score is the time since the previous level event, cut to whole seconds: 163.9 -
        // 100.4 = 63.5, sent as 63.
        Assert.Equal(("Complete", "Level7", "Time", "63"), (p[1]["status"], p[1]["progression01"], p[1]["progression02"], p[1]["score"]));
        // The completion stores the current play time, 100.4 + 63.5 = 163.9, which becomes the
        // base for the next one: 174.1 - 163.9 = 10.2 gives 10 further down.
        Assert.Equal(163.9f, Prefs.GetFloat("PlaytimeGA"), 0.01f);
        Assert.True(rig.Logged("Level7 Start"));
        Assert.True(rig.Logged("Level7 Complete"));
        // a second completion is measured from the first
        rig.rt.Frame(10.2f);
        AnalyticsEvents.SendLevelCompleteEvent(7);
        Assert.Equal("10", rig.Sink.Of("progression")[2]["score"]);
        // a time stored by an earlier, longer run never gives a negative score
        Prefs.SetFloat("PlaytimeGA", 5000f);
        // The stored 5000 is far beyond the current 174.1 seconds, so the difference is negative
        // and has to be held at 0.
        AnalyticsEvents.SendLevelCompleteEvent(8);
        Assert.Equal("0", rig.Sink.Of("progression")[3]["score"]);
        // and every call is a JSON line in the data folder
        var lines = File.ReadAllLines(Path.Combine(rig.dir, "analytics.jsonl"));
        // The file keeps the score as a bare JSON number, while the records read above expose it
        // as text.
        Assert.Contains(lines, l => l.Contains("\"progression02\":\"Time\"", StringComparison.Ordinal) && l.Contains("\"score\":63", StringComparison.Ordinal));
    }

    [Fact]
    public void Session_manager_reports_sessions_play_time_network_and_timestamp()
    {
        using var rig = new ServicesRig(withAds: false);
        rig.rt.App.internetReachability = NetworkReachability.ReachableViaCarrierDataNetwork;
        // Fixes the clock so the timestamp is known. The delegate is static and would leak into
        // later tests, hence the finally block that restores it.
        AnalyticsEvents.UtcNow = () => new DateTime(2024, 5, 1, 12, 0, 0, DateTimeKind.Utc);
        try
        {
            new SceneObject("Analytics").AddComponent<ZarnAnalyticsManager>();
            rig.Frames(1);
            Time.maximumDeltaTime = 1000f;
            // Tops the clock up to 59.8 seconds whatever the first frame took, so the play time
            // must be cut to 59 and not rounded to 60.
            rig.rt.Frame(59.8f - (float)Time.timeAsDouble);
            rig.rt.RaisePause(true);
            rig.rt.RaisePause(false);
            rig.rt.RaiseQuit();
            // Flattens the records to one text each: design events become their name, with
            // "=value" when they carry one, and the others their kind. One comparison then checks
            // both content and order.
            var kinds = rig.Sink.Records.Select(r => r.Kind == "design" ? r["name"] + (r.Fields.ContainsKey("value") ? "=" + r["value"] : "") : r.Kind).ToArray();
            // Pausing sends the play time and ends the session, resuming starts a new one, and
            // quitting ends that too; both play times are 59 because no frame runs in between. The
            // timestamp travels as a float, whose steps near 1.7 billion are 128 wide, so the
            // expected text goes through the same cast. The log line below keeps the exact
            // integer.
            Assert.Equal(new[]
            {
                "initialize", "start_session", "CellularData", "TimeStamp=" + ((float)1714564800L).ToString("R"), "remote_config",
                "Playtime=59", "end_session", "start_session", "Playtime=59", "end_session",
            }, kinds);
            Assert.True(rig.Logged("CellularData"));
            Assert.True(rig.Logged("当前时间戳: 1714564800"));
        }
        finally { AnalyticsEvents.UtcNow = () => DateTime.UtcNow; }
    }

    [Fact]
    public void Rate_opens_the_store_web_page_and_share_puts_the_link_on_the_clipboard()
    {
        using var rig = new ServicesRig(withAds: false);
        // With no opener installed, the address is still recorded in openedUrls, where the test
        // reads it.
        rig.rt.App.urlOpener = null;
        var share = new SceneObject("Share").AddComponent<ShareAndRate>();
        share.RateUs();
        Assert.Equal("https://play.google.com/store/apps/details?id=com.brask.skarnel", rig.rt.App.openedUrls.Single());
        share.OnAndroidTextSharingClick();
        Assert.NotEqual("Skarnel\n" + share.shareText, Clipboard.LastText); // waits for the end of the frame
        rig.Frames(1);
        Assert.Equal("Skarnel\n" + share.shareText, Clipboard.LastText);
        // The line above would accept any shareText; this one pins the literal, so the shared link
        // must match the store page that RateUs opens.
        Assert.Equal("Skarnel\nhttps://play.google.com/store/apps/details?id=com.brask.skarnel", Clipboard.LastText);
    }
}
