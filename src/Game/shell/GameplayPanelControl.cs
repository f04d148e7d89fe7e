/*
 * Runs the HUD of one race level, from publishing itself as Instance to clearing that reference.
 * Awake hides the parts that are flagged off and settles which level is current; OnEnable then
 * fills in the label, empties the bar and starts one of two tutorials. GameStarted moves the
 * shared GameCanvasControl state from None to LevelStarted and ends the tutorial. The blinking
 * prompt's tween is killed by its object's name, so OnDisable and GameStarted must both use that
 * same name.
 */
using System.Globalization;
using Engine;

namespace Game;

/// <summary>The in-race HUD: level number, progress bar, tap-to-play prompt and tutorial hand.</summary>
public sealed class GameplayPanelControl : Component
{
    public const string LevelTimesKey = "LevelTimes";
    public const string LevelStartTimeKey = "LevelStartTime";

    public static GameplayPanelControl? Instance;
    public bool useLevelNumber = true;
    public bool useProgressBar = true;
    public bool useTapControlTutorial = true;
    public bool useHandSliderTutorial;
    public Text? levelNumberText;
    public SceneObject? progressBar;
    public Image? progressFillBar;
    public Text? tapToPlayText;
    public HandTutorialControl? handTutorialControl;

    public override void Awake()
    {
        Instance = this;
        if (!useLevelNumber && levelNumberText != null) levelNumberText.gameObject.SetActive(false);
        if (!useProgressBar && progressBar != null) progressBar.SetActive(false);
        if (!useTapControlTutorial && tapToPlayText != null) tapToPlayText.gameObject.SetActive(false);
        var loader = LevelLoader.Instance;
        // A level scene opened directly becomes the current level here, because the label in
        // OnEnable reads the stored counter. The call also sets isInitScene, so it runs once per
        // loader.
        if (!loader.isInitScene) loader.SetLevelIndexForDirectPlay();
    }

    public override void OnEnable()
    {
        // The counter holds a build index, one above the shown number: 2 gives "level 1". It is
        // not mapped through the loader's cycle, so the label keeps rising when scenes repeat.
        if (useLevelNumber && levelNumberText != null)
            levelNumberText.text = "level " + (Prefs.GetInt(GameKeys.CurrentLevelKey) - 1).ToString(CultureInfo.InvariantCulture);
        if (useProgressBar && progressFillBar != null) progressFillBar.fillAmount = 0f;
        // The tap prompt wins when both tutorials are enabled; the hand is started only with
        // useTapControlTutorial off.
        if (useTapControlTutorial)
        {
            if (tapToPlayText != null) GameKeys.BlinkText(tapToPlayText, 0.5f, 0.35f);
        }
        else if (useHandSliderTutorial && handTutorialControl != null)
        {
            handTutorialControl.gameObject.SetActive(true);
            handTutorialControl.EnableHandAnimation();
        }
    }

    public override void OnDisable()
    {
        // the looping tutorial tweens must not outlive the HUD
        if (tapToPlayText != null) Tweens.Kill(tapToPlayText.gameObject.name);
        if (handTutorialControl != null) handTutorialControl.KillHandAnimation();
    }

    public override void OnDestroy()
    {
        // A newer HUD may already have taken Instance, and destroying the old one must not clear
        // it.
        if (Instance == this) Instance = null;
    }

    /// <summary>The first touch of the level starts it; later touches do nothing.</summary>
    public void GameStarted()
    {
        var canvas = GameCanvasControl.Instance;
        if (canvas == null || canvas.gameState != GameState.None) return;
        // a hand-edited count at the top of the range stays there rather than wrapping to "first start"
        int stored = Math.Max(0, Prefs.GetInt(LevelTimesKey));
        int times = stored == int.MaxValue ? stored : stored + 1;
        Prefs.SetInt(LevelTimesKey, times);
        // Only the first counted start records the time: a stored 0 gives 1 and writes it, a
        // stored 1 gives 2 and leaves it alone.
        if (times <= 1) Prefs.SetFloat(LevelStartTimeKey, Time.time);
        canvas.gameState = GameState.LevelStarted;
        if (tapToPlayText != null)
        {
            // The blink has to end first, or it would run against the fade on the same text.
            Tweens.Kill(tapToPlayText.gameObject.name);
            UiTweens.Fade(tapToPlayText, 0f, 0.25f, tapToPlayText).OnComplete(HideTapToPlayText);
        }
        if (handTutorialControl != null) handTutorialControl.DisablePanel();
    }

    private void HideTapToPlayText()
    {
        if (tapToPlayText != null) tapToPlayText.gameObject.SetActive(false);
    }

    public void HidePanel()
    {
        if (levelNumberText != null) levelNumberText.gameObject.SetActive(false);
        if (progressBar != null) progressBar.SetActive(false);
        if (tapToPlayText != null) tapToPlayText.gameObject.SetActive(false);
        if (handTutorialControl != null) handTutorialControl.gameObject.SetActive(false);
    }

    /// <summary>Brings the HUD back after a revive; parts switched off by their flags stay off.</summary>
    public void ShowPanel()
    {
        if (useLevelNumber && levelNumberText != null) levelNumberText.gameObject.SetActive(true);
        if (useProgressBar && progressBar != null) progressBar.SetActive(true);
        if (useTapControlTutorial && tapToPlayText != null) tapToPlayText.gameObject.SetActive(true);
        if (handTutorialControl != null) handTutorialControl.gameObject.SetActive(true);
    }
}
