using Engine;

namespace Game;

/// <summary>
/// The application's package identifier: the one the store page, the share text, the rate link and
/// the revenue reports all name. A setting (a build for another store listing may change it).
/// </summary>
public static class AppIdentity
{
    public static string PackageId = "com.brask.skarnel";
}

/// <summary>The ad-revenue tracker's bridge. Only the phone has one; elsewhere reports are dropped.</summary>
public static class Kelbrin
{
    private static IRevenueBridge? bridge;

    public static bool HasBridge => bridge != null;

    public static void InitBridge()
    {
        bridge = null;
        if (!AndroidInterop.OnAndroid) return;
        try { bridge = AndroidInterop.RevenueBridgeInstance?.Invoke(); }
        catch (Exception e)
        {
            Log.CountCaught(e, "Kelbrin.InitBridge");
            Log.Error("Kelbrin bridge unavailable: " + e.Message);
        }
    }

    public static void TrackAdExposeRevenue(string packageId, string advertisingId, int micros, string currency)
    {
        var b = bridge;
        if (b == null) return;
        string c = currency == "USD" ? "Micro_USD" : currency;
        b.TrackAdExposeRevenue(packageId, advertisingId, micros, c);
    }

    /// <summary>The paid value in micros as the tracker takes it: 32 bits, clamped.</summary>
    public static int ClampMicros(long value) => (int)Math.Clamp(value, int.MinValue, int.MaxValue);

    internal static void ResetForTests() => bridge = null;
}
