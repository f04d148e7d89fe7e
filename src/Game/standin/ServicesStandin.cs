/*
 * Answers ad and analytics calls with no service behind them: ad requests do nothing, no rewarded
 * ad is ever ready, and level events only go to the log. AdsContr registers itself on waking, and
 * it and the two manager components outlive scene loads.
 */
using Engine;

namespace Game;

// Stand-ins for the ads and analytics services while they are being written; replaced by the real ones.

public sealed class AdsInfoSetting
{
    public float appOpenAdsProtectionCd = 5f;
}

public class ZarnAdsBase : Component
{
    private static AdsInfoSetting? _setting;
    public static AdsInfoSetting? Setting => _setting ??= new AdsInfoSetting();
}

public sealed class AdsContr : Component
{
    public enum RewardType { Null = 0, Upgrade = 3, GetSkin = 4, Revive = 5, ChangeCar = 11 }

    private static AdsContr? _instance;
    /// <summary>
    /// Null without a current runtime or when the component converts to false, so callers must test
    /// it at the time of use.
    /// </summary>
    public static AdsContr? INSTANCE => Runtime.HasCurrent && _instance != null && _instance ? _instance : null;

    public override void Awake()
    {
        // A second controller is switched off and destroyed, and returns before it could replace
        // the registered one.
        if (INSTANCE != null && INSTANCE != this) { gameObject.SetActive(false); Destroy(gameObject); return; }
        _instance = this;
        DontDestroyOnLoad(gameObject);
    }

    public void RequestAds() { }
    public bool RewardedAdsIsReady() => false;
    public void ShowNormalInterstitial() { }
    /// <summary>
    /// The callback is not invoked, so no reward is granted through this call.
    /// </summary>
    public void ShowRewardedAd(RewardType type, Action onReward) { }
}

public static class AdsObjects
{
    public static AdsContr Create(string name = "AdsContr") => new SceneObject(name).AddComponent<AdsContr>();
}

public sealed class ThreadedCallbackManager : Component
{
    public override void Awake() => DontDestroyOnLoad(gameObject);
}

public sealed class ZarnAnalyticsManager : Component
{
    public override void Awake() => DontDestroyOnLoad(gameObject);
}

public static class GameAnalytics
{
    public static void Initialize() { }
}

public static class AnalyticsEvents
{
    public static void SendLevelStartEvent(int level) => Log.Info("Level" + level + " Start");
    public static void SendLevelCompleteEvent(int level) => Log.Info("Level" + level + " Complete");
}

public sealed class ShareAndRate : Component { }
