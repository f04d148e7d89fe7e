/*
 * Runs the ads controller against a simulated ad network and checks when it loads, shows, drops
 * and reloads each format. ServicesRig supplies the game, the network and the captured log, and
 * the tests mostly count entries in the network's call log. Results take two steps: the network
 * delivers them when pumped, and the controller handles them in a later frame, so a test must do
 * both, or call Settle, before it reads the outcome. Delays are measured in frames, 60 to the
 * second.
 */
using Engine;
using Engine.Ads;
using Game;
using Xunit;
using Zarn;

namespace Game.Tests.Services;

/// <summary>
/// The tests share static state such as AdsContr.INSTANCE, FORCE_ADS and the cached setting. Being
/// in one xUnit collection keeps them from running in parallel with each other.
/// </summary>
[Collection("engine")]
public class AdsControllerTests
{
    [Fact]
    public void Setting_is_loaded_once_and_the_same_object_comes_back()
    {
        using var rig = new ServicesRig(withAds: false);
        var a = ZarnAdsBase.Setting;
        var b = ZarnAdsBase.Setting;
        Assert.NotNull(a);
        Assert.Same(a, b);
        // Two reads but one load: the second read is answered with the object kept from the first.
        Assert.Equal(1, rig.settingLoads);
    }

    [Fact]
    public void Missing_setting_yields_none_each_time_and_the_controller_falls_back_to_defaults_without_loads()
    {
        using var rig = new ServicesRig(setting: () => null);
        Assert.Null(ZarnAdsBase.Setting);
        // The controller must hold the very object SettingOrDefault returns, not an equal copy.
        // With these defaults it still initialises, but it asks the network for no ad and creates
        // no banner.
        Assert.Same(ZarnAdsBase.SettingOrDefault, rig.Ads.adsSetting);
        Assert.Equal(30f, AdsContr.INTER_ADS);
        Assert.Equal(60f, AdsContr.FORCE_ADS);
        rig.Started();
        Assert.True(rig.Ads.MobileAdsIsInitialized);
        Assert.Equal(0, rig.net.Count("Load"));
        Assert.Equal(0, rig.net.Count("CreateBanner"));
        // The missing setting is read more than once by now, yet the error may be logged only
        // once.
        Assert.Single(rig.Lines(LogLevel.Error), l => l.StartsWith("Zarn/AdsSetting is missing", StringComparison.Ordinal));
        // a later registration is picked up by the next read
        Resources.Register(AdsInfoSetting.ResourcePath, () => ServicesRig.TestSetting());
        // A null result is not kept as the answer, unlike a setting that was found, so registering
        // one later is enough.
        Assert.Equal("test-banner", ZarnAdsBase.Setting!.bannerId);
    }

    [Fact]
    public void Start_up_logs_the_ids_then_loads_all_four_formats_once_initialised()
    {
        using var rig = new ServicesRig();
        rig.Frames(1);
        Assert.True(rig.Logged("_adBannerId = test-banner\n_adInterstitialId = test-inter\n_adRewardedId = test-reward\n_adAppOpenId = test-open"));
        // A request made before initialisation is dropped without a load. The four loads seen
        // below come from the controller itself once it learns that the network is ready.
        rig.Ads.RequestAds();
        Assert.Equal(0, rig.net.Count("Load"));          // not initialised yet
        rig.net.Pump();                                     // initialise completes on the network's thread
        Assert.False(rig.Ads.MobileAdsIsInitialized);      // ...and reaches the controller only in a frame
        rig.Frames(1);
        Assert.True(rig.Ads.MobileAdsIsInitialized);
        Assert.True(rig.Logged("Adapter GADMobileAds is Ready"));
        Assert.True(rig.Logged("StartLoopInterstitial"));
        var loads = rig.net.CallLog.Where(c => c.StartsWith("Load", StringComparison.Ordinal)).ToArray();
        // The comparison is of the whole list, so it fixes the order of the loads as well as the
        // id each format uses.
        Assert.Equal(new[] { "Load Rewarded test-reward", "Load Banner test-banner", "Load Interstitial test-inter", "Load AppOpen test-open" }, loads);
        rig.Ads.RequestAds();                                // loads in flight: nothing new
        Assert.Equal(4, rig.net.Count("Load"));
        // Settling lets the four loads finish, so the next request meets ads that are held instead
        // of loads in flight. Both cases must leave the count at 4.
        rig.Settle();
        Assert.True(rig.Ads.RewardedAdsIsReady());
        Assert.True(rig.Ads.InterstitialAdIsReady());
        Assert.True(rig.Ads.AppOpenAdIsReady());
        Assert.True(rig.Ads.bannerView!.IsLoaded);
        rig.Ads.RequestAds();                                // all held and showable: nothing new
        Assert.Equal(4, rig.net.Count("Load"));
    }

    [Fact]
    public void A_second_controller_removes_itself_and_subscriptions_are_not_doubled()
    {
        using var rig = new ServicesRig();
        rig.Started();
        var first = rig.Ads;
        var copy = AdsObjects.Create("AdsContr2");
        rig.Frames(1);
        Assert.Same(first, AdsContr.INSTANCE);
        // An engine object converts to false once it is destroyed, so this checks that the copy is
        // gone although the variable still refers to it.
        Assert.False(copy);
        // Start-up lines are cleared first so that one state change must give exactly one line. A
        // subscription left behind by the copy would give two.
        rig.ClearLog();
        rig.net.SimulateAppState(AdAppState.Background);
        Assert.Single(rig.Lines(), l => l == "App State changed to : Background");
    }

    [Theory]
    [InlineData(AdFormat.Interstitial, 0f)]
    [InlineData(AdFormat.AppOpen, 0f)]
    [InlineData(AdFormat.Rewarded, 5f)]
    public void A_closed_ad_is_reloaded_at_once_or_after_five_seconds(AdFormat format, float delay)
    {
        using var rig = new ServicesRig();
        rig.Started();
        switch (format)
        {
            case AdFormat.Interstitial: rig.Ads.ShowInterstitialAd(); break;
            case AdFormat.AppOpen: rig.Ads.ShowAppOpenAd(); break;
            default: rig.Ads.ShowRewardedAd(AdsContr.RewardType.Test, () => { }); break;
        }
        // An open ad lies over the game as a blocking overlay.
        Assert.Contains(rig.rt.Overlays, o => o.Blocking);
        rig.Frames(5);
        rig.net.CloseShowingAd();
        rig.Settle();
        // The format's enum name completes the prefix, for example "Load Rewarded", which matches
        // the logged call "Load Rewarded test-reward".
        string load = "Load " + format;
        if (delay == 0f)
        {
            Assert.Equal(2, rig.net.Count(load));
            return;
        }
        // For the rewarded ad the closing has been handled but only the start-up load is counted.
        // The second waits as a delayed call, due after 300 frames, and the 302 run below just
        // pass it.
        Assert.Equal(1, rig.net.Count(load));
        Assert.True(rig.Ads.IsInvoking("LoadRewardedAd"), "reload pending");
        rig.Frames(60 * 5 + 2);
        Assert.Equal(2, rig.net.Count(load));
    }

    // format, what the show does, seconds from the handler to the reload
    [Theory]
    [InlineData(AdFormat.Interstitial, AdOutcome.Fill, 0f)]
    [InlineData(AdFormat.Interstitial, AdOutcome.FailToOpen, 0f)]
    [InlineData(AdFormat.AppOpen, AdOutcome.Fill, 0f)]
    [InlineData(AdFormat.AppOpen, AdOutcome.FailToOpen, 0f)]
    [InlineData(AdFormat.Rewarded, AdOutcome.Fill, 5f)]
    [InlineData(AdFormat.Rewarded, AdOutcome.FailToOpen, 5f)]
    public void A_shown_ad_is_reloaded_on_time_after_it_closes_or_fails_to_open(AdFormat format, AdOutcome outcome, float delay)
    {
        using var rig = new ServicesRig();
        // The outcome is scripted before start-up so that it is in place for the ad loaded there,
        // which is the one shown below.
        rig.net.Script(format, outcome);
        rig.Started();
        AdsContr.FORCE_ADS = 0f;                 // no forced interstitial in the way
        string load = "Load " + format;
        Assert.Equal(1, rig.net.Count(load));
        switch (format)
        {
            case AdFormat.Interstitial: rig.Ads.ShowInterstitialAd(); break;
            case AdFormat.AppOpen: rig.Ads.ShowAppOpenAd(); break;
            default: rig.Ads.ShowRewardedAd(AdsContr.RewardType.Test, () => { }); break;
        }
        // Only an ad that opened has to be closed. One that fails to open reports that by itself
        // when the network is pumped.
        if (outcome == AdOutcome.Fill)
        {
            rig.Frames(5);
            rig.net.CloseShowingAd();
        }
        rig.net.Pump();                          // closed / failed to open, on the network's thread
        rig.Frames(1);                           // ...handled in this frame
        // The expected line is matched by its beginning, because the failure messages end with the
        // error's own text. It proves that the handler ran in this frame, from which the delay is
        // counted.
        string handled = (format, outcome) switch
        {
            (AdFormat.Interstitial, AdOutcome.Fill) => "Interstitial ad full screen content closed.",
            (AdFormat.Interstitial, _) => "Interstitial ad failed to open full screen content with error : ",
            (AdFormat.AppOpen, AdOutcome.Fill) => "App open ad full screen content closed.",
            (AdFormat.AppOpen, _) => "App open ad failed to open full screen content with error : ",
            (_, AdOutcome.Fill) => "Rewarded ad full screen content closed.",
            _ => "Rewarded ad failed to open full screen content with error : ",
        };
        Assert.Contains(rig.Lines(), l => l.StartsWith(handled, StringComparison.Ordinal));
        if (delay == 0f)
        {
            Assert.Equal(2, rig.net.Count(load));
            return;
        }
        Assert.Equal(1, rig.net.Count(load));
        // 5 * 60 - 6 = 294 frames must pass without a load, and 12 more, 306 in all, must bring
        // it. The reload is thus held to within 0.1 s of its time.
        rig.Frames((int)(delay * 60) - 6);       // 0.1 s before the reload is due
        Assert.Equal(1, rig.net.Count(load));
        rig.Frames(12);
        Assert.Equal(2, rig.net.Count(load));
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void The_ad_inspector_opens_only_in_debug_builds(bool debugBuild, bool opens)
    {
        // The flag is set through the before hook, ahead of start-up, and the controller's IsDebug
        // is expected to follow it.
        using var rig = new ServicesRig(before: rt => rt.App.isDebugBuild = debugBuild);
        rig.Started();
        Assert.Equal(debugBuild, rig.Ads.IsDebug);
        rig.Ads.ShowAdsDebug();
        Assert.Equal(opens, rig.net.InspectorOpen);
    }

    [Fact]
    public void Destroying_the_controller_cancels_the_pending_rewarded_reload()
    {
        using var rig = new ServicesRig();
        rig.Started();
        rig.Ads.ShowRewardedAd(AdsContr.RewardType.Test, () => { });
        rig.net.CloseShowingAd();
        rig.Settle();
        var ads = rig.Ads;
        // Without a reload really pending here, the unchanged count at the end would prove
        // nothing. The 6 s run afterwards outlast its 5 s delay.
        Assert.True(ads.IsInvoking("LoadRewardedAd"));
        EngineObject.Destroy(ads.gameObject);
        rig.Frames(60 * 6);
        Assert.Equal(1, rig.net.Count("Load Rewarded"));
    }

    [Fact]
    public void Banner_is_shown_five_seconds_after_each_scene_load_except_loading()
    {
        using var rig = new ServicesRig();
        rig.Started();
        int shows = rig.net.Count("Show Banner");
        Assert.Equal(1, shows);                       // shown when its load completed
        rig.rt.LoadNow(0);                            // "loading" again: no delayed show
        rig.Frames(60 * 6);
        Assert.Equal(shows, rig.net.Count("Show Banner"));
        rig.rt.LoadNow(1);
        // The show is due after 300 frames. The count is checked after 295, when it must be
        // unchanged, and after 305, when it must have gone up by one.
        rig.Frames(60 * 5 - 5);
        Assert.Equal(shows, rig.net.Count("Show Banner"));
        rig.Frames(10);
        Assert.Equal(shows + 1, rig.net.Count("Show Banner"));
        // Single also checks that the scene loads made no second banner: the existing view is
        // shown again.
        Assert.True(rig.net.Banners.Single().IsVisible);
    }

    [Fact]
    public void A_banner_that_failed_to_load_is_dropped_and_made_again_by_the_next_request()
    {
        using var rig = new ServicesRig();
        // The scripted result serves one load only, so the request made later in this test gets an
        // ad.
        rig.net.Script(AdFormat.Banner, AdOutcome.NoFill);
        rig.Started();
        Assert.Null(rig.Ads.bannerView);
        Assert.True(rig.Logged("Banner view failed to load an ad with error : Code: 3, Message: No fill", LogLevel.Error));
        Assert.Contains(rig.AdEvents(), e => e["action"] == "FailedShow" && e["type"] == "Banner" && e["placement"] == "Banner");
        Assert.Equal(0, rig.net.Count("Show Banner"));
        rig.Ads.ShowBanner();                          // no view: requests ads, which makes a new one
        rig.Settle();
        // One view was created at start-up and dropped on failure, and the second was made by the
        // request.
        Assert.Equal(2, rig.net.Count("CreateBanner"));
        Assert.True(rig.Ads.bannerView!.IsVisible);
    }

    [Fact]
    public void An_app_open_ad_older_than_four_hours_is_not_shown_and_is_replaced()
    {
        using var rig = new ServicesRig();
        var now = DateTime.Now;
        // The lambda reads the variable, not a copy of its value, so adding to now further down
        // moves the network's clock forward.
        rig.net.Now = () => now;
        rig.Started();
        var old = rig.Ads.appOpenAd!;
        rig.net.SimulateAppState(AdAppState.Background);
        Assert.Equal(0, rig.net.Count("Show AppOpen"));
        // One second past four hours is enough to make the held ad too old.
        now += TimeSpan.FromHours(4) + TimeSpan.FromSeconds(1);
        rig.net.SimulateAppState(AdAppState.Foreground);
        Assert.Equal(0, rig.net.Count("Show AppOpen"));
        Assert.True(rig.Logged("App open ad is not ready yet.", LogLevel.Error));
        Assert.Contains(rig.AdEvents(), e => e["action"] == "FailedShow" && e["placement"] == "OpenApp");
        Assert.True(old.IsDestroyed);
        // The refused show has already destroyed the old ad and asked for another. Settling
        // delivers it, and since it was loaded at the advanced time it is fresh enough for the
        // next return to the foreground.
        rig.Settle();
        Assert.Equal(2, rig.net.Count("Load AppOpen"));
        Assert.NotSame(old, rig.Ads.appOpenAd);
        rig.net.SimulateAppState(AdAppState.Foreground);
        Assert.Equal(1, rig.net.Count("Show AppOpen"));
    }

    [Fact]
    public void Foreground_with_no_app_open_ad_held_shows_and_requests_nothing()
    {
        using var rig = new ServicesRig();
        rig.net.Script(AdFormat.AppOpen, AdOutcome.NetworkError);
        rig.Started();
        // The count is taken after start-up because it already includes the app open load that
        // failed. Coming to the foreground must add nothing to it, whereas an expired ad is
        // reported and replaced.
        int loads = rig.net.Count("Load");
        rig.net.SimulateAppState(AdAppState.Foreground);
        Assert.Equal(loads, rig.net.Count("Load"));
        Assert.False(rig.Logged("App open ad is not ready yet."));
    }

    [Fact]
    public void Duplicate_load_results_never_leave_an_ad_undestroyed()
    {
        using var rig = new ServicesRig();
        rig.Started();
        var first = rig.Ads.interstitialAd!;
        // Loading while an ad is held destroys that ad at once, before its replacement has
        // arrived. With the start-up load this makes two loads in all, since the repeated call
        // adds none.
        rig.Ads.LoadInterstitialAd();
        rig.Ads.LoadInterstitialAd();                 // still loading: ignored
        Assert.True(first.IsDestroyed);
        rig.Settle();
        Assert.Equal(2, rig.net.Count("Load Interstitial"));
        // After the new ad arrives the network must hold just one interstitial, so none was
        // replaced without being destroyed.
        Assert.Single(rig.net.HeldAds, a => a.Format == AdFormat.Interstitial);
    }
}
