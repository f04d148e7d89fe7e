/*
 * Maps the game's own feedback kinds onto the engine's haptic presets, so callers of PlayHaptic
 * need not know the engine type; Start initializes the haptics.
 */
using Engine;

namespace Game;

public enum FeedbackKind
{
    LightImpact = 0,
    MediumImpact = 1,
    HeavyImpact = 2,
    Success = 3,
    Failure = 4,
}

/// <summary>Turns the race's events into short vibrations: each kind plays the preset of the same name.</summary>
public sealed class HapticManager : Singleton<HapticManager>
{
    public override void Start() => Haptics.Initialize();

    public void PlayHaptic(FeedbackKind kind)
    {
        // The cases are matched by name, not by number, and a value outside the enum plays
        // nothing.
        switch (kind)
        {
            case FeedbackKind.LightImpact: Haptics.Play(HapticPreset.LightImpact); break;
            case FeedbackKind.MediumImpact: Haptics.Play(HapticPreset.MediumImpact); break;
            case FeedbackKind.HeavyImpact: Haptics.Play(HapticPreset.HeavyImpact); break;
            case FeedbackKind.Success: Haptics.Play(HapticPreset.Success); break;
            case FeedbackKind.Failure: Haptics.Play(HapticPreset.Failure); break;
        }
    }
}
