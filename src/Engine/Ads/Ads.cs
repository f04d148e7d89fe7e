namespace Engine.Ads;

/// <summary>
/// A loaded full-screen ad. It can be shown once, while <see cref="CanShowAd"/> is true (from its load
/// until it is shown or destroyed). Its events come on the network's thread.
/// </summary>
public abstract class FullScreenAd
{
    internal readonly SimulatedAdNetwork network;
    internal readonly AdOutcome outcome;
    private readonly ResponseInfo _response;
    private int _state; // 0 loaded, 1 shown, 2 destroyed

    public string AdUnitId { get; }
    public AdFormat Format { get; }
    public int Serial { get; }

    public event Action<AdValue>? OnAdPaid;
    public event Action? OnAdImpressionRecorded;
    public event Action? OnAdClicked;
    public event Action? OnAdFullScreenContentOpened;
    public event Action? OnAdFullScreenContentClosed;
    public event Action<AdError>? OnAdFullScreenContentFailed;

    internal FullScreenAd(SimulatedAdNetwork network, AdFormat format, string unitId, AdOutcome outcome, int serial)
    {
        this.network = network;
        Format = format;
        AdUnitId = unitId;
        this.outcome = outcome;
        Serial = serial;
        _response = new ResponseInfo($"{{ \"adapter\": \"SimulatedAdapter\", \"format\": \"{format}\", \"unit\": \"{unitId}\", \"serial\": {serial} }}");
    }

    public bool CanShowAd() => Volatile.Read(ref _state) == 0;
    public bool IsDestroyed => Volatile.Read(ref _state) == 2;

    public ResponseInfo GetResponseInfo() => _response;

    public void Destroy()
    {
        network.Record($"Destroy {Format} #{Serial}");
        Interlocked.Exchange(ref _state, 2);
        network.Forget(this);
    }

    /// <summary>Marks the ad as shown; false when it was already shown or destroyed.</summary>
    internal bool TakeForShow() => Interlocked.CompareExchange(ref _state, 1, 0) == 0;

    internal void RaisePaid(AdValue v) => OnAdPaid?.Invoke(v);
    internal void RaiseImpression() => OnAdImpressionRecorded?.Invoke();
    internal void RaiseClicked() => OnAdClicked?.Invoke();
    internal void RaiseOpened() => OnAdFullScreenContentOpened?.Invoke();
    internal void RaiseClosed() => OnAdFullScreenContentClosed?.Invoke();
    internal void RaiseFailed(AdError e) => OnAdFullScreenContentFailed?.Invoke(e);

    public override string ToString() => $"{Format} #{Serial} ({AdUnitId})";
}

public sealed class InterstitialAd : FullScreenAd
{
    internal InterstitialAd(SimulatedAdNetwork n, string id, AdOutcome o, int serial) : base(n, AdFormat.Interstitial, id, o, serial) { }

    public static void Load(string adUnitId, AdRequest request, Action<InterstitialAd?, LoadAdError?> callback)
        => MobileAds.Network.Load(AdFormat.Interstitial, adUnitId, (ad, err) => callback((InterstitialAd?)ad, err));

    public void Show() => network.Show(this, null);
}

public sealed class AppOpenAd : FullScreenAd
{
    internal AppOpenAd(SimulatedAdNetwork n, string id, AdOutcome o, int serial) : base(n, AdFormat.AppOpen, id, o, serial) { }

    public static void Load(string adUnitId, AdRequest request, Action<AppOpenAd?, LoadAdError?> callback)
        => MobileAds.Network.Load(AdFormat.AppOpen, adUnitId, (ad, err) => callback((AppOpenAd?)ad, err));

    public void Show() => network.Show(this, null);
}

public sealed class RewardedAd : FullScreenAd
{
    internal RewardedAd(SimulatedAdNetwork n, string id, AdOutcome o, int serial) : base(n, AdFormat.Rewarded, id, o, serial) { }

    public static void Load(string adUnitId, AdRequest request, Action<RewardedAd?, LoadAdError?> callback)
        => MobileAds.Network.Load(AdFormat.Rewarded, adUnitId, (ad, err) => callback((RewardedAd?)ad, err));

    /// <summary>Shows the ad; the reward callback comes on the network's thread before the closed event.</summary>
    public void Show(Action<Reward> userRewardEarnedCallback) => network.Show(this, userRewardEarnedCallback);
}

/// <summary>A banner strip at the top or bottom of the window, over the game, not pausing it.</summary>
public sealed class BannerView
{
    internal readonly SimulatedAdNetwork network;
    private int _loading;
    internal volatile bool loaded, visible, destroyed, paidSinceLoad;

    public string AdUnitId { get; }
    public AdSize Size { get; }
    public AdPosition Position { get; }
    public int Serial { get; }

    public event Action? OnBannerAdLoaded;
    public event Action<LoadAdError>? OnBannerAdLoadFailed;
    public event Action? OnAdClicked;
    public event Action<AdValue>? OnAdPaid;

    public BannerView(string adUnitId, AdSize size, AdPosition position)
    {
        network = MobileAds.Network;
        AdUnitId = adUnitId;
        Size = size;
        Position = position;
        Serial = network.NextSerial();
        network.Register(this);
    }

    public bool IsLoaded => loaded;
    public bool IsVisible => visible && loaded && !destroyed;
    public bool IsDestroyed => destroyed;

    public void LoadAd(AdRequest request)
    {
        if (destroyed) return;
        if (Interlocked.Exchange(ref _loading, 1) == 1) return;
        network.LoadBanner(this, () => Interlocked.Exchange(ref _loading, 0));
    }

    public void Show()
    {
        network.Record($"Show Banner #{Serial}");
        if (destroyed) return;
        visible = true;
        network.BannerShown(this);
    }

    public void Hide()
    {
        network.Record($"Hide Banner #{Serial}");
        visible = false;
    }

    public void Destroy()
    {
        network.Record($"Destroy Banner #{Serial}");
        destroyed = true;
        visible = false;
        network.Forget(this);
    }

    internal void RaiseLoaded() => OnBannerAdLoaded?.Invoke();
    internal void RaiseLoadFailed(LoadAdError e) => OnBannerAdLoadFailed?.Invoke(e);
    internal void RaiseClicked() => OnAdClicked?.Invoke();
    internal void RaisePaid(AdValue v) => OnAdPaid?.Invoke(v);

    public override string ToString() => $"Banner #{Serial} ({AdUnitId})";
}

/// <summary>The ads service: initialise, the ad inspector and the network of the running engine.</summary>
public static class MobileAds
{
    /// <summary>The ad network of the current engine (made on first use, on the main thread).</summary>
    public static SimulatedAdNetwork Network => Runtime.Current.GetSystem<SimulatedAdNetwork>();

    public static void Initialize(Action<InitializationStatus> initCompleteAction) => Network.Initialize(initCompleteAction);

    public static void OpenAdInspector(Action<AdError?> closed) => Network.OpenAdInspector(closed);

    /// <summary>The network's clock (local time); tests move it to expire held ads.</summary>
    public static DateTime Now => Network.Now();
}

/// <summary>Reports the application going to the background and back, on the main thread.</summary>
public static class AppStateEventNotifier
{
    public static event Action<AdAppState>? AppStateChanged
    {
        add => MobileAds.Network.AppStateChanged += value;
        remove => MobileAds.Network.AppStateChanged -= value;
    }
}
