using Engine;

namespace Game;

/// <summary>What the shell asks of the ads service.</summary>
public interface IShellAds
{
    void RequestAds();
    bool RewardedAdsIsReady();
    void ShowNormalInterstitial();
    void ShowRewardedAd(AdsContr.RewardType type, Action onReward);
}

/// <summary>
/// The shell's way to the ads controller. Tests put their own service in <see cref="Override"/>;
/// otherwise every call goes to <c>AdsContr.INSTANCE</c> (and does nothing when there is none).
/// </summary>
public static class ShellAds
{
    public static IShellAds? Override;

    public static void RequestAds()
    {
        if (Override != null) { Override.RequestAds(); return; }
        AdsContr.INSTANCE?.RequestAds();
    }

    public static bool RewardedAdsIsReady()
        => Override?.RewardedAdsIsReady() ?? AdsContr.INSTANCE?.RewardedAdsIsReady() ?? false;

    public static void ShowNormalInterstitial()
    {
        if (Override != null) { Override.ShowNormalInterstitial(); return; }
        AdsContr.INSTANCE?.ShowNormalInterstitial();
    }

    public static void ShowRewardedAd(AdsContr.RewardType type, Action onReward)
    {
        if (Override != null) { Override.ShowRewardedAd(type, onReward); return; }
        var ads = AdsContr.INSTANCE;
        if (ads != null) ads.ShowRewardedAd(type, onReward);
        else Log.Error("No ads controller: the rewarded ad cannot be shown.");
    }
}
