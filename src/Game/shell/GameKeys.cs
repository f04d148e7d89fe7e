using Engine;

namespace Game;

/// <summary>The race progress key and the HUD's text blink.</summary>
public static class GameKeys
{
    public const string CurrentLevelKey = "CurrentLevel";

    /// <summary>Fades the label to <paramref name="alpha"/> and back, forever; the tween's id is the label object's name.</summary>
    public static Tween BlinkText(Text label, float alpha, float duration)
        => UiTweens.Fade(label, alpha, duration, label).SetLoops(-1, LoopType.Yoyo).SetId(label.gameObject.name);
}
