using System.Collections;
using Engine;

namespace Game;

/// <summary>Menu buttons: share the game's store link, and open its store page to rate it.</summary>
public sealed class ShareAndRate : Component
{
    public const string RatePrefix = "market://details?id=";
    public string shareSubject = "Skarnel";
    public string shareText = UrlOpener.StoreWebPage + AppIdentity.PackageId;

    public void OnAndroidTextSharingClick() => StartRoutine(ShareAndroidText());

    public void OniOSTextSharingClick() { }

    public void RateUs() => UrlOpener.Open(RatePrefix + AppIdentity.PackageId);

    private IEnumerator ShareAndroidText()
    {
        yield return WaitForEndOfFrame.Instance;
        var share = AndroidInterop.ShareText;
        if (AndroidInterop.OnAndroid && share != null)
        {
            share(shareSubject, shareText, "Share Via");
            yield break;
        }
        // the desktop has no share sheet: the link goes to the clipboard
        Clipboard.SetText(shareSubject + "\n" + shareText);
        Log.Info("Share Via: copied \"" + shareSubject + "\" and " + shareText + " to the clipboard.");
    }
}

/// <summary>The install-attribution manager: kept alive, with no effect.</summary>
public sealed class AttributionManager : Component
{
    public static AttributionManager? instance;

    public override void Awake()
    {
        instance = this;
        DontDestroyOnLoad(gameObject);
    }

    public void Init() { }
    public void onConversionDataSuccess(string conversionData) { }
    public void onConversionDataFail(string error) { }
    public void onAppOpenAttribution(string attributionData) { }
    public void onAppOpenAttributionFailure(string error) { }
}
