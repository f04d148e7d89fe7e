/*
 * Drives each ad format through one cycle of load, hold, show and reload. Awake claims the single
 * instance, reads the settings and subscribes to events; Start then initializes the ads service,
 * and RequestAds does nothing until that has called back. Each load method raises an in-flight
 * flag, and its loaded handler lowers the flag, stores the ad and attaches the event handlers.
 * When a full-screen ad closes or fails to open, its handler loads a replacement, while a show
 * that finds no usable ad goes back to RequestAds. Update runs the interstitial pacing, which
 * shares the elapsed time, cool-down and routine flag kept here.
 */
using System.Collections;
using System.Globalization;
using Engine;
using Engine.Ads;
using Engine.Analytics;
using Zarn;

namespace Game;

/// <summary>
/// The game's one ads controller: starts the ads service, keeps at most one loaded ad of each format
/// (banner, interstitial, rewarded, app-open), loads, shows and reloads them, paces interstitials and
/// runs the forced interstitial loop, and hands rewards to the main thread. The ads service raises its
/// callbacks on its own thread; every handler that does more than log is moved to the main thread
/// through <see cref="ThreadedCallbackManager"/>, so held ads and flags are only touched there.
/// </summary>
public sealed partial class AdsContr : Component
{
    /// <summary>
    /// GetRewardTypeName turns these into the placement names sent to analytics; a value without an
    /// arm there, such as Null, gives an empty name, so a new member needs an arm as well.
    /// </summary>
    public enum RewardType
    {
        Null = 0, GetMoney = 1, DoubleMoney = 2, Upgrade = 3, GetSkin = 4, Revive = 5, SkinProgress = 6,
        Test = 7, GetItem = 8, GetSpeed = 9, GetVIP = 10, ChangeCar = 11,
    }

    private static AdsContr? _instance;
    /// <summary>
    /// The engine run that _instance belongs to. A controller left over from an earlier run fails
    /// the comparison in INSTANCE and reads as null, so the next Awake can claim the place.
    /// </summary>
    private static Runtime? _instanceRuntime;

    /// <summary>The surviving controller of the running engine.</summary>
    public static AdsContr? INSTANCE
    {
        get => Runtime.HasCurrent && _instanceRuntime == Runtime.Current ? _instance : null;
        private set { _instance = value; _instanceRuntime = Runtime.Current; }
    }

    /// <summary>
    /// Ids set before Awake win; ApplyAdUnitIds fills only the empty ones from the settings. An id
    /// that is still empty afterwards switches loading off for its format.
    /// </summary>
    public string _adBannerId = "";
    public string _adInterstitialId = "";
    public string _adRewardedId = "";
    public string _adAppOpenId = "";

    /// <summary>
    /// Static pacing values, with the cool-down and the forced period in seconds. Awake overwrites
    /// those two from the settings when it claims the instance, and OnRemoteConfigsUpdated may
    /// replace them later.
    /// </summary>
    public static float INTER_ADS = 30f;
    public static int START_ADS_LV = 3;
    public static float AFK_ADS = 30f;
    public static float FORCE_ADS = 60f;

    public bool MobileAdsIsInitialized;
    public Action? rewardCallback;
    /// <summary>Allows the ad inspector; on in debug builds only unless the scene says otherwise.</summary>
    public bool IsDebug = Runtime.HasCurrent && Runtime.Current.App.isDebugBuild;
    /// <summary>
    /// The type of the latest rewarded show, kept because the impression and click events arrive
    /// later and carry no reward type of their own.
    /// </summary>
    public static RewardType rewardType = RewardType.Null;
    public AdsInfoSetting? adsSetting;
    public BannerView? bannerView;
    public InterstitialAd? interstitialAd;

    public bool loopInterstitialEnabled;
    /// <summary>
    /// The cool-down in use, a copy of INTER_ADS. It starts at zero, so the first pass of the
    /// enabled loop sees a difference from any other INTER_ADS and adopts it.
    /// </summary>
    public float interstitialCooldown;
    public float interstitialElapsed;
    public bool forceRoutineRunning;
    public SceneObject? countDownOverlay;

    public RewardedAd? rewardedAd;
    /// <summary>
    /// Added to the time at which a load completes: an ad loaded at 10:00 can be shown until just
    /// before 14:00 and is replaced by the next RequestAds from then on.
    /// </summary>
    public TimeSpan appOpenLifetime = TimeSpan.FromHours(4);
    public DateTime appOpenExpiry;
    public AppOpenAd? appOpenAd;

    // loads in flight, one per format
    private bool _loadingRewarded, _loadingInterstitial, _loadingAppOpen;
    /// <summary>
    /// Stays false on a duplicate that Awake turns away, so its OnDestroy leaves the event lists
    /// alone.
    /// </summary>
    private bool _subscribed;

    /// <summary>
    /// The three full-screen formats answer from their flags. Any other format is answered as the
    /// banner, which counts as loading while a view is held but not loaded; with no view the answer
    /// is false.
    /// </summary>
    public bool IsLoading(AdFormat f) => f switch
    {
        AdFormat.Rewarded => _loadingRewarded,
        AdFormat.Interstitial => _loadingInterstitial,
        AdFormat.AppOpen => _loadingAppOpen,
        _ => bannerView != null && !bannerView.IsLoaded,
    };

    /// <summary>Hands a callback of the ads service over to the main thread.</summary>
    private void OnMain(Action action) => ThreadedCallbackManager.AddCallback(() => { if (this) action(); });

    // ---------------------------------------------------------------- lifecycle

    public override void Awake()
    {
        // A scene that brings a second controller ends up here. The newcomer is switched off and
        // destroyed before it subscribes to anything, so events are not handled twice.
        if (INSTANCE != null && INSTANCE != this)
        {
            gameObject.SetActive(false);
            Destroy(gameObject);
            return;
        }
        Kelbrin.InitBridge();
        ThreadedCallbackManager.EnsureExists();
        if (INSTANCE == null)
        {
            INSTANCE = this;
            // The settings must be in place before ApplyAdUnitIds runs further down, since it
            // takes the missing ids from them.
            adsSetting = ZarnAdsBase.SettingOrDefault;
            INTER_ADS = adsSetting.interstitialAdsCd;
            FORCE_ADS = adsSetting.forceAdsCd;
        }
        AppStateEventNotifier.AppStateChanged += OnAppStateChanged;
        GameAnalytics.Initialize();
        ApplyAdUnitIds();
        GameAnalytics.OnRemoteConfigsUpdatedEvent += OnRemoteConfigsUpdated;
        Scenes.sceneLoaded += OnSceneLoaded;
        _subscribed = true;
        // Keeps the held ads, the running routines and the pacing state alive across scene
        // changes.
        DontDestroyOnLoad(gameObject);
    }

    private void ApplyAdUnitIds()
    {
        var s = adsSetting ?? ZarnAdsBase.SettingOrDefault;
        if (_adBannerId == "") _adBannerId = s.bannerId ?? "";
        if (_adInterstitialId == "") _adInterstitialId = s.interstitialId ?? "";
        if (_adRewardedId == "") _adRewardedId = s.rewardId ?? "";
        if (_adAppOpenId == "") _adAppOpenId = s.appOpenId ?? "";
    }

    public override void Start()
    {
        Log.Info("_adBannerId = " + _adBannerId + "\n_adInterstitialId = " + _adInterstitialId + "\n_adRewardedId = " +
                 _adRewardedId + "\n_adAppOpenId = " + _adAppOpenId);
        MobileAds.Initialize(status => OnMain(() => OnMobileAdsInitialized(status)));
        FindCountDownOverlay();
    }

    private void OnMobileAdsInitialized(InitializationStatus status)
    {
        // Opens the gate in RequestAds, so it has to be set before the call at the end of this
        // method. The interstitial loop also starts only here, which keeps Update idle until the
        // service is up.
        MobileAdsIsInitialized = true;
        foreach (var kv in status.getAdapterStatusMap())
            Log.Info(string.Format("Adapter {0} is {1}", kv.Key, kv.Value.InitializationState));
        StartLoopInterstitial();
        RequestAds();
    }

    public override void Update() => ProcessLoopInterstitial();

    public override void OnDestroy()
    {
        if (!_subscribed) return;
        AppStateEventNotifier.AppStateChanged -= OnAppStateChanged;
        Scenes.sceneLoaded -= OnSceneLoaded;
        // Drops a delayed LoadRewardedAd that is still pending, so no load starts for a destroyed
        // controller.
        CancelInvoke();
    }

    // ---------------------------------------------------------------- requests

    public void RequestAds()
    {
        // May be called as often as needed: a format is loaded only when its ad is missing or no
        // longer showable, and the load methods turn away a request while one is in flight. The
        // banner is tested for null alone, because a view that failed to load is dropped by its
        // handler.
        if (!MobileAdsIsInitialized) return;
        if (rewardedAd == null || !rewardedAd.CanShowAd()) LoadRewardedAd();
        if (bannerView == null) RequestBanner();
        if (interstitialAd == null || !interstitialAd.CanShowAd()) LoadInterstitialAd();
        if (appOpenAd == null || !appOpenAd.CanShowAd() || MobileAds.Now >= appOpenExpiry) LoadAppOpenAd();
    }

    public void LoadRewardedAd()
    {
        if (_adRewardedId == "" || _loadingRewarded) return;
        // The held ad is given up before the new one arrives, so rewardedAd is null during the
        // load and RewardedAdsIsReady answers false.
        DestroyRewardedAd();
        Log.Info("Loading rewarded ad.");
        // Raised before Load is called and lowered first thing in OnRewardedAdLoaded; in between,
        // further calls return at the guard above.
        _loadingRewarded = true;
        RewardedAd.Load(_adRewardedId, new AdRequest(), (ad, error) => OnMain(() => OnRewardedAdLoaded(ad, error)));
    }

    public void LoadInterstitialAd()
    {
        if (_adInterstitialId == "" || _loadingInterstitial) return;
        DestroyInterstitialAd();
        Log.Info("Loading interstitial ad.");
        _loadingInterstitial = true;
        InterstitialAd.Load(_adInterstitialId, new AdRequest(), (ad, error) => OnMain(() => OnInterstitialAdLoaded(ad, error)));
    }

    public void LoadAppOpenAd()
    {
        if (_adAppOpenId == "" || _loadingAppOpen) return;
        DestroyAppOpenAd();
        Log.Info("Loading app open ad.");
        _loadingAppOpen = true;
        AppOpenAd.Load(_adAppOpenId, new AdRequest(), (ad, error) => OnMain(() => OnAppOpenAdLoaded(ad, error)));
    }

    public void DestroyRewardedAd()
    {
        if (rewardedAd == null) return;
        Log.Info("Destroying rewarded ad.");
        rewardedAd.Destroy();
        // Cleared together with the destruction, so the null checks elsewhere never meet a
        // destroyed ad.
        rewardedAd = null;
    }

    public void DestroyInterstitialAd()
    {
        if (interstitialAd == null) return;
        Log.Info("Destroying interstitial ad.");
        interstitialAd.Destroy();
        interstitialAd = null;
    }

    public void DestroyAppOpenAd()
    {
        if (appOpenAd == null) return;
        Log.Info("Destroying app open ad.");
        appOpenAd.Destroy();
        appOpenAd = null;
    }

    private void OnRewardedAdLoaded(RewardedAd? ad, LoadAdError? error)
    {
        // Lowered before the error checks, because a failed load must not block later ones.
        // Nothing is retried here; the next RequestAds, for instance from a show that found no ad,
        // tries again.
        _loadingRewarded = false;
        if (error != null) { Log.Error("Rewarded ad failed to load an ad with error : " + error); return; }
        if (ad == null) { Log.Error("Unexpected error: Rewarded load event fired with null ad and null error."); return; }
        Log.Info("Rewarded ad loaded with response : " + ad.GetResponseInfo());
        // Releases an ad that may still be held, so that storing the new one does not leave the
        // old one undestroyed.
        DestroyRewardedAd();
        rewardedAd = ad;
        RegisterRewardedAdEvents(ad);
        GameAnalytics.SubscribeAdImpression(_adRewardedId, ad);
    }

    private void OnInterstitialAdLoaded(InterstitialAd? ad, LoadAdError? error)
    {
        _loadingInterstitial = false;
        if (error != null) { Log.Error("Interstitial ad failed to load an ad with error : " + error); return; }
        if (ad == null) { Log.Error("Unexpected error: Interstitial load event fired with null ad and null error."); return; }
        Log.Info("Interstitial ad loaded with response : " + ad.GetResponseInfo());
        DestroyInterstitialAd();
        interstitialAd = ad;
        RegisterInterstitialAdEvents(ad);
        GameAnalytics.SubscribeAdImpression(_adInterstitialId, ad);
    }

    private void OnAppOpenAdLoaded(AppOpenAd? ad, LoadAdError? error)
    {
        _loadingAppOpen = false;
        if (error != null) { Log.Error("App open ad failed to load an ad with error : " + error); return; }
        if (ad == null) { Log.Error("Unexpected error: App open ad load event fired with  null ad and null error."); return; }
        Log.Info("App open ad loaded with response : " + ad.GetResponseInfo());
        DestroyAppOpenAd();
        appOpenAd = ad;
        // The lifetime counts from the end of the load, not from the request. ShowAppOpenAd and
        // RequestAds both compare against this moment.
        appOpenExpiry = MobileAds.Now + appOpenLifetime;
        RegisterAppOpenAdEvents(ad);
        GameAnalytics.SubscribeAdImpression(_adAppOpenId, ad);
    }

    // ---------------------------------------------------------------- ad events

    private void RegisterInterstitialAdEvents(InterstitialAd ad)
    {
        ad.OnAdPaid += v => OnMain(() => OnInterstitialAdPaid(v));
        ad.OnAdImpressionRecorded += () => OnMain(OnInterstitialAdImpression);
        ad.OnAdClicked += () => OnMain(OnInterstitialAdClicked);
        ad.OnAdFullScreenContentOpened += () => Log.Info("Interstitial ad full screen content opened.");
        ad.OnAdFullScreenContentClosed += () => OnMain(OnInterstitialAdClosed);
        ad.OnAdFullScreenContentFailed += e => OnMain(() => OnInterstitialAdFailedToOpen(e));
    }

    private void RegisterRewardedAdEvents(RewardedAd ad)
    {
        ad.OnAdPaid += v => OnMain(() => OnRewardedAdPaid(v));
        ad.OnAdImpressionRecorded += () => OnMain(OnRewardedAdImpression);
        ad.OnAdClicked += () => OnMain(OnRewardedAdClicked);
        ad.OnAdFullScreenContentOpened += () => Log.Info("Rewarded ad full screen content opened.");
        ad.OnAdFullScreenContentClosed += () => OnMain(OnRewardedAdClosed);
        ad.OnAdFullScreenContentFailed += e => OnMain(() => OnRewardedAdFailedToOpen(e));
    }

    private void RegisterAppOpenAdEvents(AppOpenAd ad)
    {
        ad.OnAdPaid += v => OnMain(() => OnAppOpenAdPaid(v));
        ad.OnAdImpressionRecorded += () => Log.Info("App open ad recorded an impression.");
        ad.OnAdClicked += () => Log.Info("App open ad was clicked.");
        ad.OnAdFullScreenContentOpened += () => Log.Info("App open ad full screen content opened.");
        ad.OnAdFullScreenContentClosed += () => OnMain(OnAppOpenAdClosed);
        ad.OnAdFullScreenContentFailed += e => OnMain(() => OnAppOpenAdFailedToOpen(e));
    }

    private void OnInterstitialAdImpression()
    {
        Log.Info("Interstitial ad recorded an impression.");
        // The Show event for an interstitial is sent here, when the impression is recorded, and
        // not in ShowInterstitialAd, which reports only failures.
        AdEvent(AdAction.Show, AdType.Interstitial, "Interstitial");
    }

    private void OnInterstitialAdClicked()
    {
        Log.Info("Interstitial ad was clicked.");
        AdEvent(AdAction.Clicked, AdType.Interstitial, "Interstitial");
    }

    private void OnInterstitialAdClosed()
    {
        Log.Info("Interstitial ad full screen content closed.");
        // A replacement is fetched right after closing so that one is ready for the next show; the
        // load also destroys the ad just seen.
        LoadInterstitialAd();
    }

    private void OnInterstitialAdFailedToOpen(AdError error)
    {
        Log.Error("Interstitial ad failed to open full screen content with error : " + error);
        LoadInterstitialAd();
    }

    private void OnRewardedAdImpression()
    {
        Log.Info("Rewarded ad recorded an impression.");
        AdEvent(AdAction.Show, AdType.RewardedVideo, GetRewardTypeName(rewardType));
    }

    private void OnRewardedAdClicked()
    {
        Log.Info("Rewarded ad was clicked.");
        AdEvent(AdAction.Clicked, AdType.RewardedVideo, GetRewardTypeName(rewardType));
    }

    private void OnRewardedAdClosed()
    {
        Log.Info("Rewarded ad full screen content closed.");
        // The reload waits five seconds, unlike the other formats. The method is named by a
        // string, so renaming LoadRewardedAd means changing it here and in
        // OnRewardedAdFailedToOpen.
        Invoke("LoadRewardedAd", 5f);
    }

    private void OnRewardedAdFailedToOpen(AdError error)
    {
        Log.Error("Rewarded ad failed to open full screen content with error : " + error);
        Invoke("LoadRewardedAd", 5f);
    }

    private void OnAppOpenAdClosed()
    {
        Log.Info("App open ad full screen content closed.");
        LoadAppOpenAd();
    }

    private void OnAppOpenAdFailedToOpen(AdError error)
    {
        Log.Error("App open ad failed to open full screen content with error : " + error);
        LoadAppOpenAd();
    }

    // ---------------------------------------------------------------- banner

    public void RequestBanner()
    {
        Log.Info("RequestBanner ad.");
        // Runs before the id check, so a call with an empty id still removes the old view and
        // leaves no banner.
        DestroyBanner();
        if (_adBannerId == "") return;
        var s = adsSetting ?? ZarnAdsBase.SettingOrDefault;
        var view = new BannerView(_adBannerId, AdSize.Banner, s.topBanner ? AdPosition.Top : AdPosition.Bottom);
        bannerView = view;
        Log.Info("Register for banner ad events.");
        // The handler captures its own view and compares it with the held one, so a late event
        // from a view that has since been replaced does not show the wrong banner.
        view.OnBannerAdLoaded += () => OnMain(() => { if (bannerView == view) OnBannerAdLoaded(); });
        view.OnBannerAdLoadFailed += e => OnMain(() => OnBannerAdLoadFailed(view, e));
        view.OnAdClicked += () => OnMain(OnBannerAdClicked);
        view.OnAdPaid += v => OnMain(() => OnBannerAdPaid(v));
        Log.Info("Loading banner ad.");
        // Loading starts after the load handlers are attached, so neither success nor failure can
        // slip past them.
        view.LoadAd(new AdRequest());
        GameAnalytics.SubscribeAdImpression(_adBannerId, view);
    }

    private void OnBannerAdLoaded() => ShowBanner();

    private void OnBannerAdLoadFailed(BannerView view, LoadAdError error)
    {
        Log.Error("Banner view failed to load an ad with error : " + error);
        AdEvent(AdAction.FailedShow, AdType.Banner, "Banner");
        // a failed view is never loaded again: drop it so the next request makes a new one
        if (bannerView == view) DestroyBanner();
    }

    private void OnBannerAdClicked() => AdEvent(AdAction.Clicked, AdType.Banner, "Banner");

    public void DestroyBanner()
    {
        if (bannerView == null) return;
        Log.Info("Destroying banner view.");
        bannerView.Destroy();
        bannerView = null;
    }

    public void ShowBanner()
    {
        // Without a view this only asks for one; the banner then appears through OnBannerAdLoaded,
        // which calls back into this method. Before the service is initialized, RequestAds returns
        // at once and the banner comes with the first request after that.
        if (bannerView == null) { RequestAds(); return; }
        if (!bannerView.IsLoaded) return; // it shows itself when its load completes
        Log.Info("Showing banner view.");
        bannerView.Show();
        AdEvent(AdAction.Show, AdType.Banner, "Banner");
    }

    public void HideBanner()
    {
        if (bannerView == null) return;
        Log.Info("Hiding banner view.");
        // The view stays held after hiding, so a later ShowBanner can bring it back without a new
        // request. A scene load does so by itself after its delay.
        bannerView.Hide();
    }

    // ---------------------------------------------------------------- shows

    public void ShowInterstitialAd()
    {
        if (interstitialAd != null && interstitialAd.CanShowAd())
        {
            Log.Info("Showing interstitial ad.");
            interstitialAd.Show();
        }
        else
        {
            AdEvent(AdAction.FailedShow, AdType.Interstitial, "Interstitial");
            Log.Error("Interstitial ad is not ready yet.");
            // The caller gets no ad this time, but the request prepares one for a later attempt.
            RequestAds();
        }
    }

    public void ShowAppOpenAd()
    {
        if (appOpenAd != null && appOpenAd.CanShowAd() && MobileAds.Now < appOpenExpiry)
        {
            // App-open shows are reported under the interstitial type; the placement "OpenApp" is
            // what tells them apart in analytics.
            AdEvent(AdAction.Show, AdType.Interstitial, "OpenApp");
            Log.Info("Showing app open ad.");
            appOpenAd.Show();
        }
        else
        {
            AdEvent(AdAction.FailedShow, AdType.Interstitial, "OpenApp");
            Log.Error("App open ad is not ready yet.");
            RequestAds();
        }
    }

    public bool InterstitialAdIsReady() => interstitialAd != null && interstitialAd.CanShowAd();
    public bool AppOpenAdIsReady() => appOpenAd != null && appOpenAd.CanShowAd();
    public bool BannerIsReady() => bannerView != null;
    public static string GaSdkName() => "admob";

    public void ShowAdsDebug()
    {
        if (IsDebug) MobileAds.OpenAdInspector(_ => { });
    }

    private void OnAppStateChanged(AdAppState state)
    {
        Log.Info("App State changed to : " + state);
        // With no ad held, a return to the foreground passes without a failure event. A held ad
        // that has expired still goes in, takes the failure branch and is replaced through
        // RequestAds.
        if (state == AdAppState.Foreground && appOpenAd != null) ShowAppOpenAd();
    }

    private void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        // Each scene but "loading" brings the banner up after five seconds; if no view is held by
        // then, ShowBanner requests one.
        if (scene.name != "loading") StartRoutine(DelayToInvoke(ShowBanner, 5f));
    }

    /// <summary>Waits the delay in game time, then runs the action.</summary>
    public static IEnumerator DelayToInvoke(Action action, float delaySeconds)
    {
        yield return new WaitForSeconds(delaySeconds);
        action();
    }

    private static void AdEvent(AdAction action, AdType type, string placement)
        => GameAnalytics.NewAdEvent(action, type, GaSdkName(), placement);

    /// <summary>Forgets the surviving controller and the shared values (tests start each engine afresh).</summary>
    internal static void ResetStatics()
    {
        _instance = null;
        _instanceRuntime = null;
        // These values repeat the field initializers above, so a changed default has to be changed
        // in both places.
        INTER_ADS = 30f;
        START_ADS_LV = 3;
        AFK_ADS = 30f;
        FORCE_ADS = 60f;
        rewardType = RewardType.Null;
    }
}
