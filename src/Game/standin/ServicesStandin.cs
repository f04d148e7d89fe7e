using Engine;

namespace Game;

// Stand-ins for the ads and analytics services while they are being written; replaced by the real ones.

public enum RewardType { GetSkin, ChangeCar, Upgrade, Revive }

public sealed class AdsInfoSetting
{
    public float appOpenAdsProtectionCd = 5f;
}

public static class ZarnAdsBase
{
    private static AdsInfoSetting? _setting;
    public static AdsInfoSetting? Setting => _setting ??= new AdsInfoSetting();
}

/// <summary>Stand-in ads controller: rewarded ads pay out at the next frame when "ready".</summary>
public sealed class AdsContr : Component
{
    public static AdsContr INSTANCE = null!;
    public int requestCount;
    public int interstitialCount;
    public bool rewardedReady = true;
    public readonly List<RewardType> rewardedShown = new();
    private readonly List<Action> _pending = new();

    public override void Awake()
    {
        if (INSTANCE != null && INSTANCE != this) { gameObject.SetActive(false); Destroy(gameObject); return; }
        INSTANCE = this;
        DontDestroyOnLoad(gameObject);
    }

    public void RequestAds() => requestCount++;
    public bool RewardedAdsIsReady() => rewardedReady;
    public void ShowNormalInterstitial() => interstitialCount++;

    public void ShowRewardedAd(RewardType type, Action onReward)
    {
        rewardedShown.Add(type);
        if (rewardedReady) _pending.Add(onReward);
    }

    public override void Update()
    {
        if (_pending.Count == 0) return;
        var a = _pending.ToArray();
        _pending.Clear();
        foreach (var x in a) x();
    }
}

public sealed class ThreadedCallbackManager : Component
{
    public override void Awake() => DontDestroyOnLoad(gameObject);
}

public sealed class ZarnAnalyticsManager : Component
{
    public override void Awake() => DontDestroyOnLoad(gameObject);
}

public static class AnalyticsEvents
{
    public static readonly List<(string kind, int level)> Sent = new();
    public static void Initialize() { }
    public static void SendLevelStartEvent(int level) => Sent.Add(("start", level));
    public static void SendLevelCompleteEvent(int level) => Sent.Add(("complete", level));
}

public sealed class ShareAndRate : Component { }
