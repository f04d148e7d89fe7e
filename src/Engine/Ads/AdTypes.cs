namespace Engine.Ads;

/// <summary>The four kinds of ad the network serves.</summary>
public enum AdFormat { Banner, Interstitial, Rewarded, AppOpen }

/// <summary>What the network does with the next load (and then the show) of a format.</summary>
public enum AdOutcome
{
    /// <summary>The load delivers an ad that waits for the viewer to close it.</summary>
    Fill,
    /// <summary>The load fails with "No fill".</summary>
    NoFill,
    /// <summary>The load fails with "Network error".</summary>
    NetworkError,
    /// <summary>The load delivers an ad whose show fails to open.</summary>
    FailToOpen,
    /// <summary>The load delivers an ad that is watched to the end and closed by itself.</summary>
    EarnReward,
    /// <summary>The load delivers an ad that the viewer closes early.</summary>
    Abandon,
}

public enum AdapterState { NotReady, Ready }

/// <summary>The state the application-state notifier reports.</summary>
public enum AdAppState { Background, Foreground }

public enum AdPosition { Top, Bottom }

/// <summary>A plain ad request; the simulated network reads nothing from it.</summary>
public sealed class AdRequest
{
    public readonly Dictionary<string, string> extras = new();
}

public readonly record struct AdSize(int Width, int Height)
{
    /// <summary>The standard banner, 320 x 50.</summary>
    public static readonly AdSize Banner = new(320, 50);
}

/// <summary>A paid event's value: micros of the currency.</summary>
public sealed class AdValue
{
    public long Value { get; init; }
    public string CurrencyCode { get; init; } = "USD";
    public override string ToString() => $"{Value} {CurrencyCode}";
}

public sealed class Reward
{
    public double Amount { get; init; }
    public string Type { get; init; } = "";
}

public class AdError
{
    public int Code { get; }
    public string Message { get; }
    public AdError(int code, string message) { Code = code; Message = message; }
    public string GetMessage() => Message;
    public override string ToString() => $"Code: {Code}, Message: {Message}";
}

public sealed class LoadAdError : AdError
{
    public LoadAdError(int code, string message) : base(code, message) { }
}

public sealed class ResponseInfo
{
    private readonly string _text;
    public ResponseInfo(string text) { _text = text; }
    public override string ToString() => _text;
}

public sealed class AdapterStatus
{
    public AdapterState InitializationState { get; init; }
    public string Description { get; init; } = "";
    public int Latency { get; init; }
}

public sealed class InitializationStatus
{
    private readonly Dictionary<string, AdapterStatus> _map;
    public InitializationStatus(Dictionary<string, AdapterStatus> map) { _map = map; }
    public Dictionary<string, AdapterStatus> getAdapterStatusMap() => new(_map);
}
