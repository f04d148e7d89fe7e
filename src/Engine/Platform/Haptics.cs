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
}

public static class Haptics
{
    private static readonly Dictionary<Runtime, HapticsDevice> Devices = new();
    public static HapticsDevice Device
    {
        get
        {
            var rt = Runtime.Current;
            lock (Devices)
            {
                if (!Devices.TryGetValue(rt, out var d))
                {
                    if (Devices.Count > 64) Devices.Clear();
                    Devices[rt] = d = new HapticsDevice();
                }
                return d;
            }
        }
    }

    public static void Initialize() => Device.Initialize();
    public static void Play(HapticPreset preset) => Device.Play(preset);
}
