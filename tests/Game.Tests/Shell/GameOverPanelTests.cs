/*
 * Checks the panel shown when a level ends: its win and loss timelines, the revive offer with its
 * countdown, and the way on to the next or the same level. Level builds a playable level with a
 * fake ad service and starts it; a test then calls EnablePanel with an outcome and a delay, and
 * steps time with RunFor. Successive RunFor calls add up on one timeline, so the times in the
 * tests count from EnablePanel. Taps and keys go through Tapper where the real input route
 * matters; elsewhere the panel's methods are called directly.
 */
using System.Numerics;
using Engine;
using Game;
using Xunit;
using static Game.Tests.Shell.ShellFixture;

namespace Game.Tests.Shell;

[Collection("engine")]
public sealed class GameOverPanelTests
{
    /// <summary>
    /// Opens the level with the given index and starts it. setup changes the panel while the canvas
    /// is being built, before a frame has run, and car: false leaves out the player's car, so a
    /// revive finds nothing to put back.
    /// </summary>
    private static (Runtime rt, FakeAds ads) Level(int index, Action<GameOverPanelControl>? setup = null, bool car = true)
    {
        var ads = new FakeAds();
        var rt = NewRuntime(EmptyBuild(12, () =>
        {
            var c = GameCanvas.Build();
            setup?.Invoke(c.gameOverPanelControl!);
            if (car)
            {
                var o = new SceneObject("PlayerCar") { tag = "Player" };
                var f = o.AddComponent<PathFollower>();
                var fx = new SceneObject("DeadEffect");
                fx.transform.SetParent(o.transform, false);
                f.dead = fx.AddComponent<ParticleSystem>();
            }
        }), ads);
        rt.LoadNow(1);
        // The saved level is written before LoadLevel, which goes by it to pick the scene.
        Prefs.SetInt(GameKeys.CurrentLevelKey, index);
        LevelLoader.Instance.isInitScene = true;
        LevelLoader.Instance.LoadLevel();
        rt.Frame(Dt);
        rt.Frame(Dt);
        // The two frames bring up the new scene's canvas; the touch then takes the level out of
        // its waiting state, so it can be won or lost.
        GameCanvasControl.Instance!.OnTouched();
        return (rt, ads);
    }

    /// <summary>
    /// Looked up on each use, since loading a scene builds a new canvas with a new panel.
    /// </summary>
    private static GameOverPanelControl Panel => GameCanvasControl.Instance!.gameOverPanelControl!;

    [Fact]
    public void Panel_starts_hidden()
    {
        Level(4);
        Assert.False(Panel.gameObject.activeSelf);
        // The next button is hidden by its zero scale, from which it later grows.
        Assert.Equal(Vector3.Zero, Panel.NextButton!.transform.localScale);
    }

    /// <summary>
    /// At a quarter of normal speed, 3.05 s of frames are only about 0.76 s of game time, so a
    /// panel timed by the scaled clock would still be hidden at the second check.
    /// </summary>
    [Fact]
    public void Win_timeline_runs_in_real_time()
    {
        var (rt, _) = Level(4);
        Time.timeScale = 0.25f;
        Panel.EnablePanel(GameState.LevelCompleted, 3f);
        Assert.True(Panel.gameObject.activeSelf);
        Assert.Equal(GameOverPanelControl.WinStateText, Panel.LevelStateText!.text);
        Assert.Equal("next", Panel.NextButtonText!.text);
        Assert.Same(ShellArt.WinBanner, Panel.LevelStatePanel!.sprite);
        // The win is saved at once, before the 3 s delay, so it does not depend on the next button
        // being pressed.
        Assert.Equal(5, Prefs.GetInt(GameKeys.CurrentLevelKey));

        RunFor(rt, 2.95f);
        Assert.True(GameplayPanelControl.Instance!.levelNumberText!.gameObject.activeSelf);
        RunFor(rt, 0.1f); // 3.05 s: shown
        Assert.False(GameplayPanelControl.Instance.levelNumberText.gameObject.activeSelf);
        Assert.True(Panel.LevelStatePanel.gameObject.activeSelf);
        Assert.True(Panel.BGImage!.enabled);
        Assert.False(Panel.FailBanner!.activeSelf);
        RunFor(rt, 1.6f); // 4.65 s: the next button still waits (3 + 0.2 + 1.5)
        // While it waits the button is active but has no size; it starts at 4.7 s and is full size
        // by 5.05 s.
        Assert.True(Panel.NextButton!.gameObject.activeSelf);
        Assert.Equal(0f, Panel.NextButton.transform.localScale.X, 3);
        RunFor(rt, 0.4f); // 5.05 s
        Assert.Equal(1f, Panel.NextButton.transform.localScale.X, 2);
        Assert.Equal(0.22f, Panel.LevelStatePanel.transform.localScale.X, 2);
    }

    /// <summary>
    /// With a delay of 1.5 s the offer appears at 1.5 s, the countdown is running by 2.05 s and the
    /// retry button grows from 2.1 s, so the player sees the offer before the way past it.
    /// </summary>
    [Fact]
    public void Loss_shows_the_revive_offer_and_counts_five_seconds_down()
    {
        var (rt, _) = Level(4);
        Panel.EnablePanel(GameState.LevelFailed, 1.5f);
        Assert.Equal(GameState.LevelFailed, GameCanvasControl.Instance!.gameState);
        Assert.Equal("retry", Panel.NextButtonText!.text);
        Assert.Equal(GameOverPanelControl.LossStateText, Panel.LevelStateText!.text);
        RunFor(rt, 1.55f);
        Assert.True(Panel.FailBanner!.activeSelf);
        Assert.True(Panel.ReviveButton!.activeSelf);
        Assert.False(Panel.LevelStatePanel!.gameObject.activeSelf);
        Assert.False(Panel.RebornTimer!.gameObject.activeSelf);
        RunFor(rt, 0.5f); // 2.05 s: the offer is full size, the countdown runs
        Assert.True(Panel.RebornTimer.gameObject.activeSelf);
        Assert.Equal("5", Panel.RebornTimer.text);
        // the next button grows from 1.5 + 0.6 s
        Assert.InRange(Panel.NextButton!.transform.localScale.X, 0f, 0.01f);
        RunFor(rt, 0.3f);
        Assert.InRange(Panel.NextButton.transform.localScale.X, 0.5f, 1.2f);
        var seen = new HashSet<string>();
        // The condition also collects the label on each check, which proves that no number is
        // skipped. Six labels fit into five seconds because 0 is shown too.
        float t = RunUntil(rt, () => { seen.Add(Panel.RebornTimer.text); return !Panel.isRebornCounting; }, 8f);
        // 0.3 s had already passed since the countdown was first seen, so it is added to get the
        // full length.
        Assert.InRange(t + 0.3f, 4.9f, 5.2f);
        Assert.Equal(new[] { "0", "1", "2", "3", "4", "5" }, seen.OrderBy(s => s).ToArray());
        Assert.False(Panel.HiddenRebornButton!.activeSelf);
        Assert.False(Panel.RebornTimer.gameObject.activeSelf);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Without_the_fail_banner_a_loss_shows_the_state_banner_whose_image_follows_ad_readiness(bool ready)
    {
        var (rt, ads) = Level(4, p => p.useFailBanner = false);
        ads.ready = ready;
        // Kept for the case without a ready ad, where the banner must hold on to the image it
        // already had.
        var before = Panel.LevelStatePanel!.sprite;
        Panel.EnablePanel(GameState.LevelFailed, 0.5f);
        RunFor(rt, 0.6f);
        Assert.True(Panel.LevelStatePanel.gameObject.activeSelf);
        Assert.False(Panel.ReviveButton!.activeSelf);
        Assert.Same(ready ? ShellArt.FailBanner : before, Panel.LevelStatePanel.sprite);
        // the next button of a loss waits only for the banner: it grows from 0.7 s
        Assert.Equal(0f, Panel.NextButton!.transform.localScale.X, 3);
        RunFor(rt, 0.4f);
        Assert.Equal(1f, Panel.NextButton.transform.localScale.X, 2);
    }

    /// <summary>
    /// With a delay of 1 s the text shows at 1 s, fades from 1.2 s and is done at 1.45 s. The
    /// button behind it stays inactive until then, so a tap at 1.35 s would find nothing to press.
    /// </summary>
    [Fact]
    public void Tap_text_mode_activates_the_hidden_next_button_after_its_fade()
    {
        var (rt, _) = Level(4, p => p.useTextUI = true);
        Panel.EnablePanel(GameState.LevelCompleted, 1f);
        RunFor(rt, 1.05f);
        Assert.True(Panel.tapToNextText!.gameObject.activeSelf);
        Assert.Equal("tap to continue", Panel.tapToNextText.text);
        RunFor(rt, 0.3f); // 1.35 s: the fade starts at 1.2 s
        Assert.False(Panel.HiddenNextButton!.activeSelf);
        RunFor(rt, 0.15f); // 1.5 s: done at 1.45 s
        Assert.True(Panel.HiddenNextButton.activeSelf);
        Assert.Equal(1f, Panel.tapToNextText.alpha, 2);
    }

    /// <summary>
    /// Reporting the same win twice must not skip a level: 4 becomes 5, not 6.
    /// </summary>
    [Fact]
    public void Two_wins_raise_the_level_once()
    {
        Level(4);
        Panel.EnablePanel(GameState.LevelCompleted, 3f);
        Panel.EnablePanel(GameState.LevelCompleted, 3f);
        Assert.Equal(5, Prefs.GetInt(GameKeys.CurrentLevelKey));
    }

    /// <summary>
    /// The revive has two steps. The button event hides the panel and the crash effect and asks for
    /// the reward ad; the effect object comes back only when PayAll pays the reward. The game state
    /// stays LevelFailed throughout.
    /// </summary>
    [Fact]
    public void Revive_puts_the_car_back_hides_the_panel_and_the_reward_restores_the_effect()
    {
        var (rt, ads) = Level(4);
        Panel.EnablePanel(GameState.LevelFailed, 1.5f);
        RunFor(rt, 2.2f);
        var car = EngineObject.FindObjectOfType<PathFollower>()!;
        // The effect is set playing as after a crash, so the checks below can tell that the revive
        // stopped it.
        car.dead!.Play();
        using var log = new LogCapture();
        Panel.ReviveButtonEvent();
        Assert.True(log.Has("复活"));
        Assert.False(car.dead.gameObject.activeSelf);
        Assert.False(car.dead.isPlaying);
        Assert.Equal(new[] { AdsContr.RewardType.Revive }, ads.shown);
        Assert.False(Panel.ReviveButton!.activeSelf);
        Assert.False(Panel.FailBanner!.activeSelf);
        Assert.False(Panel.NextButton!.gameObject.activeSelf);
        Assert.False(Panel.BGImage!.enabled);
        Assert.True(GameplayPanelControl.Instance!.levelNumberText!.gameObject.activeSelf);
        Assert.Equal(GameState.LevelFailed, GameCanvasControl.Instance!.gameState);
        ads.PayAll();
        Assert.True(car.dead.gameObject.activeSelf);
        // a later loss shows the panel anew
        Panel.EnablePanel(GameState.LevelFailed, 1.5f);
        // Hiding the panel must not be final: the second loss runs its 1.5 s delay again and shows
        // the banner.
        RunFor(rt, 1.6f);
        Assert.True(Panel.FailBanner.activeSelf);
    }

    /// <summary>
    /// With no car to put back, no ad is shown and the offer stays, so the player does not watch an
    /// ad for nothing.
    /// </summary>
    [Fact]
    public void Revive_without_a_car_on_the_path_keeps_the_offer()
    {
        var (rt, ads) = Level(4, car: false);
        Panel.EnablePanel(GameState.LevelFailed, 1.5f);
        RunFor(rt, 2.2f);
        Panel.ReviveButtonEvent();
        Assert.True(Panel.ReviveButton!.activeSelf);
        Assert.True(Panel.FailBanner!.activeSelf);
        Assert.Empty(ads.shown);
    }

    /// <summary>
    /// A win saves level 5 before the tap and a loss leaves 4, so the same button leads to
    /// different scenes. State None afterwards means that the new level is waiting for its first
    /// touch.
    /// </summary>
    [Theory]
    [InlineData(GameState.LevelCompleted, 5)]
    [InlineData(GameState.LevelFailed, 4)]
    public void Next_after_a_win_and_retry_after_a_loss_load_the_right_level(GameState outcome, int expected)
    {
        var (rt, ads) = Level(4);
        Panel.EnablePanel(outcome, 0.5f);
        // 3 s covers the slower case: after a win the button only starts to grow at 0.5 + 0.2 +
        // 1.5 = 2.2 s.
        RunFor(rt, 3f);
        var tap = new Tapper(rt);
        tap.Tap(Panel.NextButton!);
        Assert.Equal(1, ads.interstitials);
        Assert.Equal(expected, Scenes.GetActiveScene().buildIndex);
        Assert.Equal(GameState.None, GameCanvasControl.Instance!.gameState);
    }

    /// <summary>
    /// Inactive children are searched too, because the disc is also looked up after it has been
    /// hidden.
    /// </summary>
    private static Image Disc => Panel.ReviveButton!.GetComponentsInChildren<Image>(true).Single(i => i.gameObject.name == "RebornTimerDisc");

    /// <summary>True when the drawn UI has a disc over the countdown's place.</summary>
    private static bool DiscDrawn(Runtime rt, Vector2 at)
        => rt.GetSystem<UiSystem>().Draw(1280, 720).Any(c => c.kind == GuiKind.Circle && c.rect.Contains(at) && c.color.a > 0.5f);

    [Fact]
    public void When_the_revive_offer_runs_out_its_countdown_disc_goes_with_it()
    {
        var (rt, ads) = Level(4);
        Panel.EnablePanel(GameState.LevelFailed, 1.5f);
        RunFor(rt, 2.2f);
        // The place is noted while the disc is up, so the same spot can be checked once it is
        // gone.
        var at = Disc.rectTransform.screenRect.center;
        Assert.True(Disc.isActiveAndEnabled);
        Assert.True(DiscDrawn(rt, at));
        RunUntil(rt, () => !Panel.isRebornCounting, 6f);
        Frames(rt, 2);
        // Both the object and the drawn output are checked, as the disc could be switched off yet
        // still be painted by something else.
        Assert.False(Disc.gameObject.activeInHierarchy);
        Assert.False(DiscDrawn(rt, at));
        Assert.True(Panel.NextButton!.isActiveAndEnabled);   // retry stays
        Assert.Empty(ads.shown);
    }

    [Fact]
    public void The_revive_offer_is_tapped_through_the_pointer_and_revives()
    {
        var (rt, ads) = Level(4);
        Panel.EnablePanel(GameState.LevelFailed, 1.5f);
        RunFor(rt, 2.2f);
        // The tap goes through the pointer to the button that takes the touch, so it also fails if
        // something else lies over the offer.
        new Tapper(rt).Tap(Panel.HiddenRebornButton!.GetComponent<RectTransform>()!);
        Assert.Equal(new[] { AdsContr.RewardType.Revive }, ads.shown);
        Assert.False(Panel.ReviveButton!.activeSelf);
    }

    /// <summary>
    /// Declining must end like a timeout: the countdown and its disc go, no ad is shown, and the
    /// fail banner and retry button remain usable.
    /// </summary>
    [Fact]
    public void Escape_turns_the_revive_offer_down_as_if_its_countdown_had_run_out()
    {
        var (rt, ads) = Level(4);
        Panel.EnablePanel(GameState.LevelFailed, 1.5f);
        RunFor(rt, 2.2f);
        Assert.True(Panel.isRebornCounting);
        var at = Disc.rectTransform.screenRect.center;
        var tap = new Tapper(rt);
        tap.script.KeyDown(Key.Escape);
        tap.script.KeyUp(Key.Escape);
        Frames(rt, 3);
        Assert.False(Panel.isRebornCounting);
        Assert.False(Panel.HiddenRebornButton!.activeSelf);
        Assert.False(Panel.RebornTimer!.gameObject.activeSelf);
        Assert.False(DiscDrawn(rt, at));
        Assert.Empty(ads.shown);
        Assert.Equal(GameState.LevelFailed, GameCanvasControl.Instance!.gameState);
        Assert.True(Panel.FailBanner!.activeSelf);
        // Brings the time to about 2.75 s, by when the retry button, growing since 2.1 s, is large
        // enough to tap.
        RunFor(rt, 0.5f);
        tap.Tap(Panel.NextButton!);
        Assert.Equal(4, Scenes.GetActiveScene().buildIndex);
        Assert.Equal(GameState.None, GameCanvasControl.Instance!.gameState);
    }

    /// <summary>
    /// Rounds to whole frames, so a quotient just under a whole number does not lose one: at 60
    /// frames per second, 2.95 s is 177 frames and 0.1 s is 6.
    /// </summary>
    private static void RunFor(Runtime rt, float seconds)
    {
        int n = (int)MathF.Round(seconds / Dt);
        Frames(rt, n);
    }
}
