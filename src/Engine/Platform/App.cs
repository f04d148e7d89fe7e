using System.Diagnostics;

namespace Engine;

public enum RuntimePlatform { Desktop, Android, IPhonePlayer }
public enum NetworkReachability { NotReachable, ReachableViaCarrierDataNetwork, ReachableViaLocalAreaNetwork }

/// <summary>Application-wide state of the running game.</summary>
public sealed class AppState
{
    public RuntimePlatform platform = RuntimePlatform.Desktop;
    public bool isDebugBuild =
#if DEBUG
        true;
#else
        false;
#endif
    public int targetFrameRate = -1;
    public int screenWidth = 1280;
    public int screenHeight = 720;
    public int sleepTimeout;
    public bool isFocused = true;
    public bool quitRequested;
    public NetworkReachability internetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
    public string dataPath = Path.Combine(Path.GetTempPath(), "sliderace");
    /// <summary>Opens a checked URL; the desktop host hands it to the system opener. Tests record it.</summary>
    public Action<string>? urlOpener = DefaultOpener;
    public readonly List<string> openedUrls = new();

    private static void DefaultOpener(string url)
    {
        try
        {
            var psi = new ProcessStartInfo("xdg-open") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            psi.ArgumentList.Add(url);
            Process.Start(psi);
        }
        catch (Exception e)
        {
            Log.EngineError($"Could not open {url}: {e.Message}");
        }
    }
}

public static class App
{
    private static AppState S => Runtime.Current.App;
    public static RuntimePlatform platform => S.platform;
    public static bool isDebugBuild => S.isDebugBuild;
    public static bool isFocused => S.isFocused;
    public static string persistentDataPath => S.dataPath;
    public static NetworkReachability internetReachability => S.internetReachability;

    public static int targetFrameRate
    {
        get => S.targetFrameRate;
        set => S.targetFrameRate = value;
    }

    /// <summary>Hands only http and https URLs to the system opener, never through a shell.</summary>
    public static bool OpenURL(string? url)
    {
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url, UriKind.Absolute, out var uri) ||
            uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
        {
            Log.EngineWarning($"OpenURL refused '{url}': only http and https links are opened.");
            return false;
        }
        S.openedUrls.Add(uri.AbsoluteUri);
        S.urlOpener?.Invoke(uri.AbsoluteUri);
        return true;
    }

    /// <summary>Raises the quit callbacks; the host closes after the frame.</summary>
    public static void Quit()
    {
        if (S.quitRequested) return;
        S.quitRequested = true;
        Runtime.Current.RaiseQuit();
    }
}

public static class Screen
{
    private static AppState S => Runtime.Current.App;
    public static int width => S.screenWidth;
    public static int height => S.screenHeight;

    /// <summary>The desktop never sleeps the screen; kept for callers.</summary>
    public static int sleepTimeout
    {
        get => S.sleepTimeout;
        set => S.sleepTimeout = value;
    }
}
