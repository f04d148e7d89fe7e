/*
 * Runs the end of a race level, from the outcome to the revive or the next load. ResetPanel hides
 * the parts and sets the scales from which they animate; EnablePanel records the outcome on the
 * canvas, fills in texts and sprites and schedules Show, which brings the parts in. After a loss,
 * the end of the revive button's animation starts the countdown that Update runs down.
 * ReviveButtonEvent then returns the car to the path, or OnNextButtonPressed loads a level.
 */
using System.Globalization;
using System.Numerics;
using Engine;

namespace Game;

/// <summary>
/// The panel that ends a race level: the win or the loss, the revive offer with its countdown after a
/// loss, and the next/retry button that loads the level now current.
/// </summary>
public sealed class GameOverPanelControl : Component
{
    public const string WinTapText = "tap to continue";
    public const string WinButtonText = "next";
    public const string WinStateText = "level \n completed!";
    public const string LossTapText = "tap to retry";
    public const string LossButtonText = "retry";
    public const string LossStateText = "level \n failed!";

    public bool useBGColor = true;
    public bool useFailBanner = true;
    public bool useBanner = true;
    /// <summary>
    /// Chooses the way onward: true fades in the tap text and then enables HiddenNextButton, false
    /// scales in NextButton. Show never brings in both.
    /// </summary>
    public bool useTextUI;
    public Image? BGImage;
    public Color BGColor = new(0f, 0f, 0f, 0.55f);
    public SceneObject? HiddenNextButton;
    public Text? tapToNextText;
    public Button? NextButton;
    public Sprite? CompleteButtonSprite, FailButtonSprite;
    public Text? NextButtonText;
    public Image? LevelStatePanel;
    public Sprite? CompleteBannerSprite, FailBannerSprite;
    public Text? LevelStateText;
    public SceneObject? FailBanner;
    public SceneObject? ReviveButton;
    public Text? RebornTimer;
    public SceneObject? HiddenRebornButton;
    /// <summary>
    /// Seconds left in the offer. ResetPanel, StartRebornCountdown and EndRevive all put it back to
    /// 5, so a different starting value does not last.
    /// </summary>
    public float rebornTime = 5f;
    public bool isRebornCounting;

    /// <summary>Hides everything; the canvas calls it when the level starts.</summary>
    public void ResetPanel()
    {
        if (BGImage != null) { BGImage.enabled = false; BGImage.color = BGColor; }
        if (HiddenNextButton != null) HiddenNextButton.SetActive(false);
        if (tapToNextText != null) tapToNextText.alpha = 0f;
        if (NextButton != null) { NextButton.transform.localScale = Vector3.Zero; NextButton.gameObject.SetActive(false); }
        // Show animates this scale to 0.22, so the level banner shrinks into place from 0.7 while
        // the parts set to zero grow.
        if (LevelStatePanel != null) { LevelStatePanel.transform.localScale = new Vector3(0.7f); LevelStatePanel.gameObject.SetActive(false); }
        if (FailBanner != null) { FailBanner.transform.localScale = Vector3.Zero; FailBanner.SetActive(false); }
        if (ReviveButton != null) { ReviveButton.transform.localScale = Vector3.Zero; ReviveButton.SetActive(false); }
        rebornTime = 5f;
        isRebornCounting = false;
        gameObject.SetActive(false);
    }

    /// <summary>Labels the panel for the outcome and shows it after <paramref name="delay"/> real seconds.</summary>
    public void EnablePanel(GameState state, float delay)
    {
        var canvas = GameCanvasControl.Instance;
        if (state == GameState.LevelCompleted)
        {
            // The check must come before the state is written below: it keeps a second call for
            // the same win from reporting the completion to the loader again.
            if (canvas != null && canvas.gameState != GameState.LevelCompleted) LevelLoader.Instance.LevelCompleted();
            if (canvas != null) canvas.gameState = GameState.LevelCompleted;
            SetTexts(WinTapText, WinButtonText, WinStateText);
            SetButtonSprite(CompleteButtonSprite);
            if (LevelStatePanel != null) LevelStatePanel.sprite = CompleteBannerSprite;
        }
        else
        {
            // Any state but LevelCompleted is recorded and labelled as a loss, yet Show still gets
            // the state passed in and brings in the fail banner only for LevelFailed.
            if (canvas != null) canvas.gameState = GameState.LevelFailed;
            SetTexts(LossTapText, LossButtonText, null);
            SetButtonSprite(FailButtonSprite);
            // With no rewarded ad ready, the panel keeps the sprite it already has.
            if (ShellAds.RewardedAdsIsReady() && LevelStatePanel != null) LevelStatePanel.sprite = FailBannerSprite;
            if (LevelStateText != null) LevelStateText.text = LossStateText;
            AudioController.instance?.PlayAudio("Lose", AudioChannel.BGM);
        }
        Tweens.DelayedCall(this, delay, () => Show(state), true);
        gameObject.SetActive(true);
    }

    /// <summary>
    /// A null state leaves LevelStateText as it is; the loss branch passes null and writes that
    /// text itself.
    /// </summary>
    private void SetTexts(string tap, string button, string? state)
    {
        if (tapToNextText != null) tapToNextText.text = tap;
        if (NextButtonText != null) NextButtonText.text = button;
        if (state != null && LevelStateText != null) LevelStateText.text = state;
    }

    private void SetButtonSprite(Sprite? s)
    {
        var img = NextButton != null ? NextButton.GetComponent<Image>() : null;
        if (img != null) img.sprite = s;
    }

    private void Show(GameState state)
    {
        GameplayPanelControl.Instance?.HidePanel();
        if (useBGColor && BGImage != null) BGImage.enabled = true;
        float d;
        // A loss with useFailBanner off takes the other branch and shows the level banner, with
        // its shorter delay.
        if (useFailBanner && state == GameState.LevelFailed)
        {
            if (FailBanner != null) Tweens.Scale(FailBanner.transform, 1f, 0.5f).SetEase(Ease.Linear).SetUpdate(true);
            if (ReviveButton != null)
                Tweens.Scale(ReviveButton.transform, 1f, 0.5f).SetEase(Ease.Linear).SetUpdate(true).OnComplete(StartRebornCountdown);
            FailBanner?.SetActive(true);
            ReviveButton?.SetActive(true);
            // The banner and revive button take 0.5 s to grow, so the way onward starts 0.1 s
            // after them.
            d = 0.6f;
        }
        else
        {
            d = 0f;
            if (useBanner && LevelStatePanel != null)
            {
                Tweens.Scale(LevelStatePanel.transform, 0.22f, 0.35f).SetEase(Ease.OutBack).SetUpdate(true);
                LevelStatePanel.gameObject.SetActive(true);
                d = 0.2f;
            }
        }
        if (useTextUI)
        {
            if (tapToNextText != null)
            {
                // The hidden button is enabled only when the fade ends, so a tap cannot skip a
                // text not yet fully shown: after 0.2 + 0.25 = 0.45 s with the level banner, 0.85
                // s with the fail banner.
                UiTweens.Fade(tapToNextText, 1f, 0.25f, this).SetDelay(d).SetUpdate(true)
                    .OnComplete(() => HiddenNextButton?.SetActive(true));
                tapToNextText.gameObject.SetActive(true);
            }
        }
        else if (NextButton != null)
        {
            // A win holds the button back longer: with the level banner it starts at 0.2 + 1.5 =
            // 1.7 s, against 0.6 s after a loss with the fail banner.
            float at = state == GameState.LevelCompleted ? d + 1.5f : d;
            Tweens.Scale(NextButton.transform, 1f, 0.25f).SetEase(Ease.OutBack).SetDelay(at).SetUpdate(true);
            NextButton.gameObject.SetActive(true);
        }
    }

    /// <summary>
    /// Runs when the revive button has reached full size, so the animation takes nothing from the
    /// five seconds. With no ReviveButton assigned, the countdown never starts.
    /// </summary>
    private void StartRebornCountdown()
    {
        isRebornCounting = true;
        rebornTime = 5f;
        RebornTimer?.gameObject.SetActive(true);
    }

    public override void Update()
    {
        if (!isRebornCounting) return;
        if (rebornTime <= 0f)
        {
            EndRevive();
            return;
        }
        // Halves round to the even number: 4.5 and 3.5 both show "4", 2.5 shows "2" and 0.5 shows
        // "0".
        if (RebornTimer != null)
            RebornTimer.text = MathF.Round(rebornTime, MidpointRounding.ToEven).ToString(CultureInfo.InvariantCulture);
        // Counts in scaled game time, so the offer stands still while the time scale is 0.
        rebornTime -= Time.deltaTime;
    }

    /// <summary>The player turns the revive offer down (Escape): it goes as when its countdown runs out.</summary>
    public void DeclineRevive() => EndRevive();

    /// <summary>
    /// Clearing the flag makes Update idle again, and the reset timer leaves five seconds for a
    /// later offer. Calling it with no countdown running does no more than repeat the hiding and
    /// the reset.
    /// </summary>
    private void EndRevive()
    {
        HiddenRebornButton?.SetActive(false);
        RebornTimer?.gameObject.SetActive(false);
        rebornTime = 5f;
        isRebornCounting = false;
    }

    /// <summary>The revive offer: the car goes back on the path at once, then a rewarded ad is asked for.</summary>
    public void ReviveButtonEvent()
    {
        // Looked up before anything changes, so a failed search leaves the panel as it was.
        var car = FindPlayerCar();
        if (car == null)
        {
            // nothing to put back: keep the offer on screen
            Log.Error("Revive: no active player car on the path.");
            return;
        }
        Log.Info("复活");
        AudioController.instance?.PlayAudio("Button", AudioChannel.Button);
        if (useBGColor && BGImage != null) BGImage.enabled = false;
        GameplayPanelControl.Instance?.ShowPanel();
        LevelStatePanel?.gameObject.SetActive(false);
        HiddenNextButton?.SetActive(false);
        FailBanner?.SetActive(false);
        NextButton?.gameObject.SetActive(false);
        ReviveButton?.SetActive(false);
        // Kept in a local so that the ad's callback switches the same object back on that is
        // switched off here.
        var dead = car.dead;
        if (dead != null)
        {
            dead.gameObject.SetActive(false);
            dead.Stop();
        }
        car.ResetLastPos();
        // The car is already back on the path here; only the callback brings back the dead object
        // and the music. "BGM" is the name the music channel accepts after "Lose".
        ShellAds.ShowRewardedAd(AdsContr.RewardType.Revive, () =>
            {
                if (dead != null) dead.gameObject.SetActive(true);
                AudioController.instance?.PlayAudio("BGM", AudioChannel.BGM);
            });
    }

    /// <summary>
    /// Returns the first active follower found, or null when there is none; with several active,
    /// the search order decides.
    /// </summary>
    private static PathFollower? FindPlayerCar()
    {
        // the crash ground switches the follower component off, so an active object is what counts
        foreach (var f in FindObjectsOfType<PathFollower>())
            if (f.gameObject.activeInHierarchy) return f;
        return null;
    }

    /// <summary>Next after a win, retry after a loss: an interstitial when its cool-down allows, then the current level.</summary>
    public void OnNextButtonPressed()
    {
        AudioController.instance?.PlayAudio("Button", AudioChannel.Button);
        // The load below follows at once and does not depend on whether an ad was shown.
        ShellAds.ShowNormalInterstitial();
        LevelLoader.Instance.LoadLevel();
    }
}
