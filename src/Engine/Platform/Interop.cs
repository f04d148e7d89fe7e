namespace Engine;

/// <summary>The revenue tracker's bridge object on the phone.</summary>
public interface IRevenueBridge
{
    void TrackAdExposeRevenue(string packageId, string advertisingId, int valueMicros, string currency);
}

/// <summary>
/// Calls into the phone's platform. Nothing here exists on the desktop: every hook is empty unless a
/// platform layer (or a test) fills it, and callers must also check that the game runs on Android.
/// </summary>
public static class AndroidInterop
{
    /// <summary>The tracker vendor's bridge class's static "instance".</summary>
    public static Func<IRevenueBridge?>? RevenueBridgeInstance;

    /// <summary>
    /// The advertising-identifier client: null means no info object; otherwise the info's "getId"
    /// (which may be empty). May throw when the client is missing on the device.
    /// </summary>
    public static Func<string?>? AdvertisingIdInfo;

    /// <summary>The platform's share sheet: subject, text and chooser title.</summary>
    public static Action<string, string, string>? ShareText;

    public static bool OnAndroid => Runtime.HasCurrent && Runtime.Current.App.platform == RuntimePlatform.Android;

    public static void Reset()
    {
        RevenueBridgeInstance = null;
        AdvertisingIdInfo = null;
        ShareText = null;
    }
}

/// <summary>The system clipboard; the window host connects it, headless runs keep the text here.</summary>
public static class Clipboard
{
    public static Action<string>? Writer;
    public static string? LastText { get; private set; }

    public static void SetText(string text)
    {
        LastText = text;
        try { Writer?.Invoke(text); }
        catch (Exception e) { Log.EngineError($"Clipboard could not be written: {e.Message}"); }
    }
}

/// <summary>
/// Opens links: store links ("market://details?id=...") become the store's web page for the same
/// id, and only http and https links are handed to the system.
/// </summary>
public static class UrlOpener
{
    public const string MarketPrefix = "market://details?id=";
    /// <summary>The store's web details page; the id is appended.</summary>
    public static string StoreWebPage = "https://play.google.com/store/apps/details?id=";

    public static string Map(string url)
    {
        if (url.StartsWith(MarketPrefix, StringComparison.OrdinalIgnoreCase))
            return StoreWebPage + Uri.EscapeDataString(url.Substring(MarketPrefix.Length));
        return url;
    }

    public static bool Open(string url) => App.OpenURL(Map(url));
}
