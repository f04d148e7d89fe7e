/*
 * Checks the race HUD: its level label, the first touch, the tap prompt and the tutorial hand,
 * hiding and showing the panel, and the debug level loader. Most tests call Level, which builds a
 * small runtime with fake ads, passes through scene 1 and opens a race level; they then act on the
 * Hud and Canvas singletons and step frames to let animations advance. Preferences carry the state
 * between scene loads, so a value a level should read must be stored before it opens. Where the
 * real scenes matter, the runtime is made from GameBuild instead.
 */
using Engine;
using Game;
using Xunit;
using static Game.Tests.Shell.ShellFixture;

namespace Game.Tests.Shell;

[Collection("engine")]
public sealed class HudTests
{
    /// <summary>
    /// Opens a level in one of two ways: straight by build index, or through LevelLoader, which
    /// goes by the stored level and leaves index unused. Scene 1 is loaded first in both cases, and
    /// currentLevel is stored between the two loads so that the level finds it. A currentLevel of 0
    /// means nothing is stored.
    /// </summary>
    private static Runtime Level(int index, bool hand = false, int currentLevel = 0, bool viaLoader = false)
    {
        var rt = NewRuntime(EmptyBuild(12, () => GameCanvas.Build(hand)), new FakeAds());
        rt.LoadNow(1);
        if (currentLevel != 0) Prefs.SetInt(GameKeys.CurrentLevelKey, currentLevel);
        if (viaLoader)
        {
            LevelLoader.Instance.isInitScene = true;
            LevelLoader.Instance.LoadLevel();
            // The loader's request gets a frame to take effect; the frame after the branch then
            // runs in the opened level.
            rt.Frame(Dt);
        }
        else rt.LoadNow(index);
        rt.Frame(Dt);
        return rt;
    }

    /// <summary>
    /// Both properties read the singleton afresh at each use, so they follow scene changes, but
    /// they may only be used once a level is open.
    /// </summary>
    private static GameplayPanelControl Hud => GameplayPanelControl.Instance!;
    private static GameCanvasControl Canvas => GameCanvasControl.Instance!;

    [Fact]
    public void Label_reads_the_stored_level_minus_one()
    {
        Level(5, currentLevel: 5, viaLoader: true);
        Assert.Equal(5, Scenes.GetActiveScene().buildIndex);
        Assert.Equal("level 4", Hud.levelNumberText!.text);
        Assert.Equal(0f, Hud.progressFillBar!.fillAmount);
    }

    [Fact]
    public void A_level_opened_directly_shows_its_own_build_index_minus_one()
    {
        // Stored level 3 loses to the opened scene 6: the label shows 6 - 1 = 5, and the stored
        // level is overwritten with 6.
        Level(6, currentLevel: 3);
        Assert.Equal("level 5", Hud.levelNumberText!.text);
        Assert.Equal(6, Prefs.GetInt(GameKeys.CurrentLevelKey));
    }

    [Fact]
    public void First_touch_starts_the_level_through_the_touch_area_and_later_touches_change_nothing()
    {
        var rt = Level(2);
        var tap = new Tapper(rt);
        var area = SceneObject.Find("TouchArea")!.GetComponent<RectTransform>()!;
        tap.Tap(area);
        Assert.Equal(GameState.LevelStarted, Canvas.gameState);
        Assert.Equal(1, Prefs.GetInt(GameplayPanelControl.LevelTimesKey));
        Assert.True(Prefs.HasKey(GameplayPanelControl.LevelStartTimeKey));
        // Comparing the total write count catches a second touch that writes any preference, not
        // just the two keys checked above.
        int writes = rt.Prefs.WriteCount;
        tap.Tap(area);
        Assert.Equal(writes, rt.Prefs.WriteCount);
        Assert.Equal(GameState.LevelStarted, Canvas.gameState);
    }

    [Fact]
    public void Start_time_is_written_only_at_the_first_level_start_of_the_installation()
    {
        var rt = Level(2);
        // With four starts already counted, this touch makes it five and so is not the first, and
        // no start time may appear.
        Prefs.SetInt(GameplayPanelControl.LevelTimesKey, 4);
        Canvas.OnTouched();
        Assert.Equal(5, Prefs.GetInt(GameplayPanelControl.LevelTimesKey));
        Assert.False(Prefs.HasKey(GameplayPanelControl.LevelStartTimeKey));
    }

    /// <summary>A hand-edited start count neither overflows nor passes for the installation's first start.</summary>
    [Theory]
    [InlineData(int.MaxValue, int.MaxValue, false)]
    [InlineData(int.MaxValue - 1, int.MaxValue, false)]
    [InlineData(-7, 1, true)]
    public void A_hand_edited_level_start_count_stays_in_range(int stored, int after, bool firstStart)
    {
        // int.MaxValue stays where it is and int.MaxValue - 1 rises by one to meet it. A stored -7
        // counts as no starts at all, so the touch gives 1 and the start time is written.
        Level(2);
        Prefs.SetInt("LevelTimes", stored);
        Canvas.OnTouched();
        Assert.Equal(after, Prefs.GetInt("LevelTimes"));
        Assert.Equal(firstStart, Prefs.HasKey("LevelStartTime"));
    }

    [Fact]
    public void Tap_prompt_blinks_then_fades_out_and_hides_after_the_first_touch()
    {
        var rt = Level(2);
        var prompt = Hud.tapToPlayText!;
        Frames(rt, 21); // 0.35 s: the blink is at half alpha
        Assert.InRange(prompt.alpha, 0.45f, 0.6f);
        Canvas.OnTouched();
        Frames(rt, 10);
        // Ten frames after the touch, about 0.17 s, the fade is still running and the object must
        // stay active; by twenty frames, 0.33 s, it must be switched off.
        Assert.True(prompt.gameObject.activeSelf);
        Frames(rt, 10);
        Assert.False(prompt.gameObject.activeSelf);
        Assert.Equal(0f, prompt.alpha, 3);
    }

    [Fact]
    public void With_the_tap_prompt_on_the_hand_stays_hidden()
    {
        Level(2);
        Assert.True(Hud.tapToPlayText!.gameObject.activeSelf);
        Assert.False(Hud.handTutorialControl!.gameObject.activeSelf);
    }

    [Fact]
    public void Hand_swings_until_the_first_touch_and_its_loop_ends_with_the_hud()
    {
        var rt = Level(2, hand: true);
        var hand = Hud.handTutorialControl!;
        Assert.True(hand.gameObject.activeSelf);
        Assert.False(Hud.tapToPlayText!.gameObject.activeSelf);
        var rect = hand.Hand!.rectTransform;
        float x0 = rect.anchoredX;
        Frames(rt, 72); // 1.2 s: the slide to the left is done
        Assert.Equal(x0 - 120f, rect.anchoredX, 0);
        Assert.True(hand.IsAnimating);
        Canvas.OnTouched();
        Frames(rt, 20);
        Assert.False(hand.gameObject.activeSelf);
        // The hand is already inactive here, yet its loop is only required to have ended once the
        // HUD itself is disabled.
        Hud.enabled = false;
        Assert.False(hand.IsAnimating);
    }

    /// <summary>
    /// The swing ends at the right and each restart takes the hand straight back to where it first
    /// started (x and angle); in between it moves smoothly, also 0.2 s into a loop when the slide
    /// left begins.
    /// </summary>
    [Fact]
    public void The_hands_swing_restarts_from_its_first_position_and_moves_on_without_a_jump()
    {
        var rt = Level(2, hand: true);
        var hand = Hud.handTutorialControl!;
        var rect = hand.Hand!.rectTransform;
        var turn = hand.Hand.transform;
        float x0 = rect.anchoredX, z0 = turn.localEulerAngles.Z;
        // Shortest turn between two angles, whatever side of 0 they lie on. From 350 to 10 the
        // difference is -340, then 200 after adding 540 and wrapping, and 20 after taking off 180.
        static float AngleStep(float a, float b) => MathF.Abs(((b - a) % 360f + 540f) % 360f - 180f);
        float px = x0, pz = z0, maxDx = 0f, maxDz = 0f;
        var jumps = new List<(float x, float z)>();
        // Eight seconds hold restarts at about 2.55, 5.1 and 7.65 s; a fourth would come only at
        // 10.2 s.
        for (int f = 1; f <= 60 * 8; f++)
        {
            rt.Frame(Dt);
            float dx = MathF.Abs(rect.anchoredX - px), dz = AngleStep(pz, turn.localEulerAngles.Z);
            px = rect.anchoredX;
            pz = turn.localEulerAngles.Z;
            // A step over 20 px is taken as a restart. It is recorded and kept out of the maxima,
            // which would otherwise measure the jump instead of the smooth motion.
            if (dx > 20f) { jumps.Add((px, pz)); continue; }
            maxDx = MathF.Max(maxDx, dx);
            maxDz = MathF.Max(maxDz, dz);
        }
        Assert.True(hand.IsAnimating);
        Assert.Equal(3, jumps.Count);                          // one per restart (2.55 s a loop), none 0.2 s later
        Assert.All(jumps, j =>
        {
            Assert.Equal(x0, j.x, 0);
            Assert.InRange(AngleStep(z0, j.z), 0f, 5f);        // the turn left has only just begun
        });
        Assert.InRange(maxDx, 1f, 8f);                         // about 6.3 px a frame at the fastest (240 px in 1 s, in-sine)
        Assert.InRange(maxDz, 1f, 6f);                         // about 5 degrees a frame at the fastest
    }

    [Fact]
    public void Show_after_hide_keeps_parts_switched_off_by_their_flags()
    {
        var b = EmptyBuild(12, () =>
        {
            var c = GameCanvas.Build();
            // The flags are cleared while the scene is being built, so the panel already finds
            // them off when it first shows.
            c.gameplayPanelControl!.useLevelNumber = false;
            c.gameplayPanelControl.useProgressBar = false;
        });
        var rt = NewRuntime(b, new FakeAds());
        rt.LoadNow(2);
        Assert.False(Hud.levelNumberText!.gameObject.activeSelf);
        // Showing the panel again must not simply switch every part back on.
        Hud.HidePanel();
        Hud.ShowPanel();
        Assert.False(Hud.levelNumberText.gameObject.activeSelf);
        Assert.False(Hud.progressBar!.activeSelf);
    }

    /// <summary>
    /// A loaded value of 0 stands for a refusal, after which scene and stored level must both still
    /// be 3. " 4 " is accepted despite its spaces, "seven" is no number, 1 and 11 fall just outside
    /// the race levels 2 to 10, and the last "7" is valid but not permitted.
    /// </summary>
    [Theory]
    [InlineData(true, "7", 7)]
    [InlineData(true, " 4 ", 4)]
    [InlineData(true, "seven", 0)]
    [InlineData(true, "11", 0)]
    [InlineData(true, "1", 0)]
    [InlineData(false, "7", 0)]
    public void Debug_load_takes_only_race_levels_and_only_when_permitted(bool permit, string input, int loaded)
    {
        var rt = Level(3);
        var dbg = EngineObject.FindObjectOfType<LevelDebugControl>()!;
        dbg.permitDebugging = permit;
        dbg.levelInput!.text = input;
        dbg.OnLevelLoadButtonPressed();
        rt.Frame(Dt);
        Assert.Equal(loaded == 0 ? 3 : loaded, Prefs.GetInt(GameKeys.CurrentLevelKey));
        Assert.Equal(loaded == 0 ? 3 : loaded, Scenes.GetActiveScene().buildIndex);
    }

    [Fact]
    public void Debug_panel_toggles_only_when_permitted()
    {
        Level(3);
        var dbg = EngineObject.FindObjectOfType<LevelDebugControl>()!;
        // Without permission the press is ignored; with it, one press opens the panel and the next
        // closes it.
        dbg.permitDebugging = false;
        dbg.OnPanelActivateButtonPressed();
        Assert.False(dbg.bottomPanel!.activeSelf);
        dbg.permitDebugging = true;
        dbg.OnPanelActivateButtonPressed();
        Assert.True(dbg.bottomPanel.activeSelf);
        dbg.OnPanelActivateButtonPressed();
        Assert.False(dbg.bottomPanel.activeSelf);
    }

    [Theory]
    [InlineData(2, true)]
    [InlineData(3, false)]
    [InlineData(4, false)]
    public void The_first_race_level_shows_the_hand_and_later_levels_the_tap_prompt(int buildIndex, bool hand)
    {
        // Uses the real build, because the choice between hand and prompt is part of each level's
        // own scene.
        var rt = NewRuntime(GameBuild.Create(), new FakeAds());
        rt.LoadNow(buildIndex);
        Frames(rt, 3);
        var tutorial = Hud.handTutorialControl!;
        Assert.Equal("level " + (buildIndex - 1), Hud.levelNumberText!.text);
        // Exactly one hint may show: for scene 2 the hand is active and swinging with the prompt
        // off, for scenes 3 and 4 the reverse.
        Assert.Equal(hand, tutorial.gameObject.activeInHierarchy);
        Assert.Equal(hand, tutorial.IsAnimating);
        Assert.Equal(!hand, Hud.tapToPlayText!.gameObject.activeInHierarchy);

        // the first touch starts the level either way, and the hint goes
        var tap = new Tapper(rt);
        tap.Tap(SceneObject.Find("TouchArea")!.GetComponent<RectTransform>()!);
        Frames(rt, 30);
        Assert.Equal(GameState.LevelStarted, Canvas.gameState);
        Assert.False(tutorial.gameObject.activeInHierarchy);
        Assert.False(Hud.tapToPlayText.gameObject.activeInHierarchy);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void After_a_revive_the_hints_the_first_touch_took_away_stay_away(bool hand)
    {
        var rt = Level(2, hand);
        var tutorial = Hud.handTutorialControl!;
        // Looks at the draw commands rather than at active flags, so a hint that is active but
        // faded to nothing counts as gone. The hand is recognised by its sprite's texture, the
        // prompt below by its text.
        bool HandDrawn() => rt.GetSystem<UiSystem>().Draw(1280, 720)
            .Any(c => c.kind == GuiKind.Image && c.texture == tutorial.Hand!.sprite!.texture && c.color.a > 0.01f);
        bool PromptDrawn() => rt.GetSystem<UiSystem>().Draw(1280, 720)
            .Any(c => c.kind == GuiKind.Label && c.text == "tap to play" && c.color.a > 0.01f);
        // Checked before the touch as well, which proves that the two detectors can find a hint;
        // otherwise the refutations at the end could pass for the wrong reason.
        Assert.Equal(hand, HandDrawn());
        Assert.Equal(!hand, PromptDrawn());
        var tap = new Tapper(rt);
        tap.Tap(SceneObject.Find("TouchArea")!.GetComponent<RectTransform>()!);
        Frames(rt, 30);
        Hud.HidePanel();      // the lose panel shows
        Hud.ShowPanel();      // a revive brings the HUD back
        Frames(rt, 5);
        Assert.False(HandDrawn(), "the tutorial hand came back");
        Assert.False(PromptDrawn(), "the tap prompt came back");
        // Confirms that the HUD really did come back, so the hints are not missing merely because
        // the panel is hidden.
        Assert.True(Hud.levelNumberText!.gameObject.activeInHierarchy);
    }

    [Fact]
    public void Debug_load_refuses_a_scene_after_the_race_range()
    {
        var b = EmptyBuild(12, () => GameCanvas.Build(false));
        b.Add("VehicleLab", () => { });   // 12: not a race level
        var rt = NewRuntime(b, new FakeAds());
        rt.LoadNow(1);
        rt.LoadNow(3);
        rt.Frame(Dt);
        var dbg = EngineObject.FindObjectOfType<LevelDebugControl>()!;
        dbg.permitDebugging = true;
        // Scene 12 exists in this build, so the refusal has to come from the race range and not
        // from a missing scene.
        dbg.levelInput!.text = "12";
        using var log = new LogCapture();
        dbg.OnLevelLoadButtonPressed();
        rt.Frame(Dt);
        Assert.Equal(3, Scenes.GetActiveScene().buildIndex);
        Assert.True(log.Has("Level 12 is not a race level (2 to 10)."));
    }
}
