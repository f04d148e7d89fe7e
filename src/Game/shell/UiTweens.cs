/*
 * Animates a graphic's alpha or a box's anchored x through Tweens.To, which reads the start value
 * only when the tween first runs.
 */
using Engine;

namespace Game;

/// <summary>Tweens of UI graphics and boxes.</summary>
public static class UiTweens
{
    public static Tween Fade(Graphic g, float to, float duration, Component owner)
        => Tweens.To(() => g.alpha, v => g.alpha = v, to, duration, owner);

    public static Tween AnchorPosX(RectTransform r, float to, float duration, Component owner)
        => Tweens.To(() => r.anchoredX, v => r.anchoredX = v, to, duration, owner);
}
