using Engine;

namespace Zarn;

/// <summary>The publisher's ad configuration, kept as the resource "Zarn/AdsSetting".</summary>
public sealed class AdsInfoSetting
{
    public string? bannerId;
    public string? interstitialId;
    public string? rewardId;
    public string? appOpenId;
    public float interstitialAdsCd = 30f;
    public float forceAdsCd = 60f;
    public bool needAppOpenAdsProtection;
    public float appOpenAdsProtectionCd = 5f;
    public bool topBanner;

    public const string ResourcePath = "Zarn/AdsSetting";

    /// <summary>The game's asset: the simulated network's unit ids (never real ones).</summary>
    public static AdsInfoSetting Shipped() => new()
    {
        bannerId = "sim-banner-0001",
        interstitialId = "sim-interstitial-0001",
        rewardId = "sim-rewarded-0001",
        appOpenId = "sim-appopen-0001",
    };

    /// <summary>Registers the shipped asset among the resources.</summary>
    public static void RegisterAsset() => Resources.Register(ResourcePath, () => Shipped());
}

/// <summary>Loads the settings asset on first use and hands the same object to every reader.</summary>
public class ZarnAdsBase : Component
{
    private static AdsInfoSetting? _setting;
    private static AdsInfoSetting? _fallback;
    private static bool _fallbackLogged;

    /// <summary>The cached asset, loading it when none is cached yet; null when it cannot be had.</summary>
    public static AdsInfoSetting? Setting
    {
        get
        {
            if (_setting == null) LoadSetting();
            return _setting;
        }
    }

    /// <summary>
    /// For the callers that cannot do without settings (the ads controller, the boot): the asset, or
    /// else one in-code instance with the defaults and no ad unit ids (logged once).
    /// </summary>
    public static AdsInfoSetting SettingOrDefault
    {
        get
        {
            var s = Setting;
            if (s != null) return s;
            if (!_fallbackLogged)
            {
                _fallbackLogged = true;
                Log.Error("Zarn/AdsSetting is missing or unreadable; using the default ad settings with no ad unit ids.");
            }
            return _fallback ??= new AdsInfoSetting();
        }
    }

    public static void LoadSetting()
    {
        try
        {
            _setting = Resources.Load<AdsInfoSetting>(AdsInfoSetting.ResourcePath);
        }
        catch (Exception e)
        {
            Log.CountCaught(e, "loading the ads settings");
            Log.Info("Error Zarn Setting" + e.Message);
        }
    }

    /// <summary>Forgets the cache (tests).</summary>
    internal static void ResetCache()
    {
        _setting = null;
        _fallback = null;
        _fallbackLogged = false;
    }
}
