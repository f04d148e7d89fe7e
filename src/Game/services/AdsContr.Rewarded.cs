using Engine;
using Engine.Ads;
using Engine.Analytics;

namespace Game;

public sealed partial class AdsContr
{
    /// <summary>The reward action of one show, handed over at most once.</summary>
    private sealed class RewardGrant
    {
        private Action? _action;
        public RewardGrant(Action? action) { _action = action; }
        public Action? Take() => Interlocked.Exchange(ref _action, null);
    }

    public static string GetRewardTypeName(RewardType type) => type switch
    {
        RewardType.GetMoney => "Get_Money",
        RewardType.DoubleMoney => "Double_Money",
        RewardType.Upgrade => "Upgrade",
        RewardType.GetSkin => "Get_Skin",
        RewardType.Revive => "Revive",
        RewardType.SkinProgress => "SkinProgress",
        RewardType.Test => "Test",
        RewardType.GetItem => "GetItem",
        RewardType.GetSpeed => "GetSpeed",
        RewardType.GetVIP => "GetVIP",
        RewardType.ChangeCar => "ChangeCar",
        _ => "",
    };

    public bool RewardedAdsIsReady() => rewardedAd != null && rewardedAd.CanShowAd();

    /// <summary>
    /// Shows a rewarded ad; the action runs on the main thread in a frame after the reward was earned,
    /// at most once, and never when no ad could be shown or the viewer left early.
    /// </summary>
    public void ShowRewardedAd(RewardType type, Action onReward)
    {
        if (rewardedAd != null && rewardedAd.CanShowAd())
        {
            rewardCallback = onReward;
            rewardType = type;
            Log.Info("Showing rewarded ad." + _adRewardedId);
            var grant = new RewardGrant(onReward);
            rewardedAd.Show(reward => OnUserEarnedReward(reward, grant));
            AdEvent(AdAction.Show, AdType.RewardedVideo, GetRewardTypeName(type));
        }
        else
        {
            Log.Error("Rewarded ad is not ready yet.");
            AdEvent(AdAction.FailedShow, AdType.RewardedVideo, GetRewardTypeName(type));
            RequestAds();
        }
    }

    /// <summary>Raised on the ads service's thread: hands this show's action to the main thread once.</summary>
    private static void OnUserEarnedReward(Reward reward, RewardGrant grant)
    {
        ThreadedCallbackManager.AddCallback(grant.Take());
        Log.Info(string.Format("Rewarded ad granted a reward: {0} {1}", reward.Amount, reward.Type));
    }

    // ---------------------------------------------------------------- revenue

    private void OnInterstitialAdPaid(AdValue value)
    {
        Log.Info(string.Format("Interstitial ad paid {0} {1}.", value.Value, value.CurrencyCode));
        ReportRevenue(value);
    }

    private void OnRewardedAdPaid(AdValue value)
    {
        Log.Info(string.Format("Rewarded ad paid {0} {1}.", value.Value, value.CurrencyCode));
        ReportRevenue(value);
    }

    private void OnAppOpenAdPaid(AdValue value)
    {
        Log.Info(string.Format("App open ad paid {0} {1}.", value.Value, value.CurrencyCode));
        ReportRevenue(value);
    }

    private void OnBannerAdPaid(AdValue value) => ReportRevenue(value);

    private void ReportRevenue(AdValue value)
    {
        Log.Error("Kelbrin.TrackAdExposeRevenue");
        string gaid = GetGAID();
        Kelbrin.TrackAdExposeRevenue(AppIdentity.PackageId, gaid, Kelbrin.ClampMicros(value.Value), value.CurrencyCode);
    }

    /// <summary>The advertising identifier: only on the phone; "DEFAULT" without one or on failure.</summary>
    public string GetGAID()
    {
        var lookup = AndroidInterop.AdvertisingIdInfo;
        if (!AndroidInterop.OnAndroid || lookup == null) return "DEFAULT";
        try
        {
            string? id = lookup();
            if (id == null) return "DEFAULT";
            return id.Length == 0 ? "none" : id;
        }
        catch (Exception e)
        {
            Log.CountCaught(e, "GetGAID");
            Log.Error("GetGAID failed: " + e.Message);
            return "DEFAULT";
        }
    }
}
