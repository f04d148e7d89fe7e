namespace Engine;

/// <summary>The haptics library's preset patterns.</summary>
public enum HapticPreset { Selection, LightImpact, MediumImpact, HeavyImpact, Success, Warning, Failure, RigidImpact, SoftImpact }

/// <summary>
/// Vibration presets. The desktop has no vibration motor, so each play is recorded (tests read
/// <see cref="Played"/>) and logged.
/// </summary>
public sealed class HapticsDevice
{
    public bool initialized { get; private set; }
    public int initCount { get; private set; }
    public readonly List<HapticPreset> Played = new();

    public void Initialize()
    {
        initialized = true;
        initCount++;
    }

    public void Play(HapticPreset preset)
    {
        Played.Add(preset);
        Log.Info($"haptic: {preset}");
    }

    /// <summary>Times the platform's own default vibration was asked for (not one of the presets).</summary>
    public int vibrations { get; private set; }

    public void Vibrate()
    {
        vibrations++;
        Log.Info("haptic: vibrate");
    }
}

public static class Haptics
{
    /// <summary>The running game's device (one per runtime, so tests start clean).</summary>
    public static HapticsDevice Device => Runtime.Current.Haptics;

    public static void Initialize() => Device.Initialize();
    public static void Play(HapticPreset preset) => Device.Play(preset);
}

/// <summary>The phone itself: its default vibration, without the haptics library's patterns.</summary>
public static class Handheld
{
    public static void Vibrate() => Haptics.Device.Vibrate();
}
