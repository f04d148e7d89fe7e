using System.Numerics;
using Engine;

namespace Game;

/// <summary>The tutorial hand that swings left and right over its slider track.</summary>
public sealed class HandTutorialControl : Component
{
    public Image? Hand;
    public Image? HandSlider;
    private Sequence? _sequence;

    /// <summary>Starts the endless swing: rotate, slide left, rotate back, slide right (2.55 s a cycle).</summary>
    public void EnableHandAnimation()
    {
        if (Hand == null) return;
        KillHandAnimation();
        var rect = Hand.GetComponent<RectTransform>();
        var s = Tweens.Sequence(this);
        s.Append(Tweens.LocalRotate(Hand.transform, new Vector3(0f, 0f, -35f), 0.5f).SetEase(Ease.InOutQuad));
        if (rect != null) s.Insert(0.2f, UiTweens.AnchorPosX(rect, -120f, 1f, this).SetEase(Ease.InSine));
        s.Append(Tweens.LocalRotate(Hand.transform, new Vector3(0f, 0f, 35f), 0.5f).SetEase(Ease.InOutQuad));
        if (rect != null) s.Insert(1.55f, UiTweens.AnchorPosX(rect, 120f, 1f, this).SetEase(Ease.InSine));
        s.SetLoops(-1, LoopType.Restart);
        _sequence = s;
    }

    /// <summary>Stops the swing (when the HUD goes away).</summary>
    public void KillHandAnimation()
    {
        _sequence?.Kill();
        _sequence = null;
    }

    public bool IsAnimating => _sequence != null && _sequence.IsActive();

    /// <summary>Fades the hand and its track out, then hides the tutorial.</summary>
    public void DisablePanel()
    {
        if (Hand != null) UiTweens.Fade(Hand, 0f, 0.25f, this);
        if (HandSlider != null) UiTweens.Fade(HandSlider, 0f, 0.25f, this).OnComplete(DeactivateHand);
        else DeactivateHand();
    }

    private void DeactivateHand() => gameObject.SetActive(false);
}
