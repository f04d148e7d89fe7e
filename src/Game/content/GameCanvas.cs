/*
 * Builds the race screen once, in a single pass through Build, and returns the control that holds
 * it. The canvas control is created first, and the touch area is bound to it. The HUD and the home
 * button follow, then the two helpers add the level panel and the result panel. Each part is drawn
 * with the UiBuilder and handed to its control through fields, so the order matters: an element
 * must exist before it is assigned. Callers reach the HUD and the result panel through
 * gameplayPanelControl and gameOverPanelControl on the returned object.
 */
using System.Numerics;
using Engine;

namespace Game;

/// <summary>
/// The in-race canvas every race level carries: the touch area that starts the level, the HUD (level
/// number, progress bar, tap prompt, tutorial hand), a home button, the tester's level panel and the
/// win/lose panel with the revive offer.
/// </summary>
public static class GameCanvas
{
    /// <summary>
    /// The flag chooses between two prompts and sets them as opposites, so exactly one is on:
    /// Build() asks for the tap prompt, Build(true) for the hand on its slider. Both are built
    /// either way.
    /// </summary>
    public static GameCanvasControl Build(bool handTutorial = false)
    {
        var ui = ScreenLayout.Canvas("GameCanvas", 10);
        // Added before its parts because the touch handler below captures it. Its two panel fields
        // stay unset until the HUD and the result panel have been built further down.
        var canvas = ui.canvas.gameObject.AddComponent<GameCanvasControl>();

        // The handler drops its argument, so OnTouched learns that a touch happened but not where.
        ui.TouchArea("TouchArea", null, _ => canvas.OnTouched());
        // everything drawn keeps clear of the banner strip; the touch area and the dimming take the whole window
        var area = ScreenLayout.SafeArea(ui);

        // ---- HUD: the home button and the rank in the top-left corner, the level and the progress
        // bar top-centre, the prompts in the lower third
        var hudRoot = ui.Group("GameplayPanel", area);
        var hud = hudRoot.gameObject.AddComponent<GameplayPanelControl>();
        hud.useLevelNumber = true;
        hud.useProgressBar = true;
        hud.useTapControlTutorial = !handTutorial;
        hud.useHandSliderTutorial = handTutorial;
        var level = ui.Title("LevelNumber", hudRoot, UiBuilder.TopCenter, new Vector2(0, -18), new Vector2(420, 64), "level 1", 48);
        hud.levelNumberText = level;
        var fill = ui.ProgressBar("ProgressBar", hudRoot, UiBuilder.TopCenter, new Vector2(0, -92), new Vector2(460, 26));
        // ProgressBar returns the moving fill, and the whole bar is the fill's parent. The HUD
        // needs both: the parent as the bar's object, the fill to show how far the ride has come.
        hud.progressBar = fill.transform.parent!.gameObject;
        hud.progressFillBar = fill;
        var tap = ui.Title("TapToPlay", hudRoot, UiBuilder.BottomCenter, new Vector2(0, 120), new Vector2(640, 70), "tap to play", 52);
        hud.tapToPlayText = tap;

        var handRoot = ui.Object("HandTutorial", hudRoot, UiBuilder.BottomCenter, new Vector2(0, 110), new Vector2(420, 200));
        var hand = handRoot.gameObject.AddComponent<HandTutorialControl>();
        hand.HandSlider = ui.Box("HandSlider", handRoot, UiBuilder.Center, new Vector2(0, 40), new Vector2(380, 26), UiColors.Track, 13);
        hand.Hand = ui.Image("Hand", handRoot, UiBuilder.Center, new Vector2(0, -10), new Vector2(110, 110), UiSprites.Hand);
        // With the pivot in the middle of the top edge, the anchored position places the hand's
        // top and not its centre.
        hand.Hand.rectTransform.pivot = new Vector2(0.5f, 1f);
        hud.handTutorialControl = hand;
        // Starts hidden even when handTutorial is true; the flag on the HUD is all that records
        // the choice.
        handRoot.gameObject.SetActive(false);
        canvas.gameplayPanelControl = hud;

        var home = ui.IconButton("HomeButton", area, UiBuilder.TopLeft, new Vector2(24, -24), 76, UiSprites.Arrow,
            () => Scenes.LoadScene("MainMenu"), UiColors.DeepBlue).rectTransform;
        // The arrow is turned about its pivot, so the pivot moves to the centre to keep the button
        // in place. The position has to follow: the 24 margin plus half of the 76 size gives 62. A
        // new size or margin needs this sum done again.
        home.pivot = new Vector2(0.5f, 0.5f);
        home.anchoredPosition = new Vector2(62, -62);
        home.rotationZ = 180f; // the arrow points back

        BuildDebugPanel(ui, area);
        canvas.gameOverPanelControl = BuildGameOverPanel(ui);
        return canvas;
    }

    /// <summary>
    /// The button and the panel are built in every build. App.isDebugBuild decides only whether the
    /// DBG button is visible and what permitDebugging says.
    /// </summary>
    private static void BuildDebugPanel(UiBuilder ui, RectTransform area)
    {
        // Only carries the component. The button and the panel are children of the area, so
        // switching this object off would not hide them.
        var root = ui.Object("LevelDebug", area, UiBuilder.TopRight, Vector2.Zero, new Vector2(10, 10));
        var dbg = root.gameObject.AddComponent<LevelDebugControl>();
        dbg.permitDebugging = App.isDebugBuild;
        var toggle = ui.Button("DebugToggle", area, UiBuilder.TopRight, new Vector2(-24, -24), new Vector2(96, 56), "DBG",
            dbg.OnPanelActivateButtonPressed, ButtonStyle.Secondary, 24);
        toggle.gameObject.SetActive(dbg.permitDebugging);
        var panel = ui.Panel("DebugBottomPanel", area, UiBuilder.BottomRight, new Vector2(-24, 24), new Vector2(380, 96));
        dbg.levelInput = ui.InputField("LevelInput", panel.rectTransform, UiBuilder.MiddleLeft, new Vector2(16, 0), new Vector2(200, 60), "level");
        dbg.levelInput.contentType = InputContentType.IntegerNumber;
        ui.Button("LoadLevel", panel.rectTransform, UiBuilder.MiddleRight, new Vector2(-16, 0), new Vector2(130, 60), "LOAD",
            dbg.OnLevelLoadButtonPressed, ButtonStyle.Primary, 26);
        dbg.bottomPanel = panel.gameObject;
        // Hidden in debug builds too, until it is opened; the DBG button is wired to the control
        // that holds it as bottomPanel.
        panel.gameObject.SetActive(false);
    }

    /// <summary>
    /// Builds the win and the fail look side by side in one panel and hands all parts to the
    /// control. The countdown text is the only part switched off here; the group itself is returned
    /// active.
    /// </summary>
    private static GameOverPanelControl BuildGameOverPanel(UiBuilder ui)
    {
        var root = ui.Group("GameOverPanel");
        var p = root.gameObject.AddComponent<GameOverPanelControl>();
        p.useBGColor = true;
        p.useFailBanner = true;
        p.useBanner = true;
        p.useTextUI = false;
        p.BGColor = new Color(0.05f, 0.08f, 0.15f, 0.6f);
        // Takes its colour from the field set just above, so the control and the image start with
        // the same dimming.
        p.BGImage = ui.Backdrop("BGImage", root, p.BGColor);
        // the panel's parts stay clear of the banner strip, the dimming covers the whole window
        var area = ScreenLayout.SafeArea(ui, root);

        p.CompleteBannerSprite = ShellArt.WinBanner;
        p.FailBannerSprite = ShellArt.FailBanner;
        p.CompleteButtonSprite = ShellArt.WinButton;
        p.FailButtonSprite = ShellArt.FailButton;

        // the result banner grows to 0.22 of its drawn size, so it is built large
        var state = ui.Image("LevelStatePanel", area, UiBuilder.Center, new Vector2(0, 120), new Vector2(2800, 875), ShellArt.WinBanner, null, false);
        p.LevelStatePanel = state;
        // A child of the banner, so it scales along with it. At 0.22 the 2800 by 875 banner
        // measures 616 by 192.5, close to the fail banner's 620 by 194, and the 230 text comes out
        // at about 51.
        p.LevelStateText = ui.Title("LevelStateText", state.rectTransform, UiBuilder.Center, new Vector2(0, 40), new Vector2(2400, 600), "", 230);

        var failBanner = ui.Image("FailBanner", area, UiBuilder.Center, new Vector2(0, 160), new Vector2(620, 194), ShellArt.FailBanner, null, false);
        ui.Title("FailText", failBanner.rectTransform, UiBuilder.Center, new Vector2(0, 14), new Vector2(560, 90), "level failed!", 56);
        p.FailBanner = failBanner.gameObject;

        // the part of the offer the countdown takes away: the button with its countdown disc beside it
        var revive = ui.Object("ReviveButton", area, UiBuilder.Center, new Vector2(0, -10), new Vector2(420, 130));
        var offer = ui.Object("HiddenRebornButton", revive, UiBuilder.Center, new Vector2(-40, 0), new Vector2(300, 96));
        var reviveButton = ui.Button("RebornButton", offer, UiBuilder.Center, Vector2.Zero, new Vector2(300, 96), "REVIVE", null, ButtonStyle.Primary, 40);
        reviveButton.onClick.AddListener(p.ReviveButtonEvent);
        p.HiddenRebornButton = offer.gameObject;
        // The offer is 300 wide and centred at -40, so it ends at 110. The offset of 100 puts the
        // disc's right edge at 210, exactly the edge of the 420 wide parent, and leaves a gap of 4
        // beside the button.
        var timerDisc = ui.Box("RebornTimerDisc", offer, UiBuilder.MiddleRight, new Vector2(100, 0), new Vector2(96, 96), UiColors.DeepBlue);
        timerDisc.sprite = Sprite.Circle();
        p.RebornTimer = ui.Title("RebornTimer", offer, UiBuilder.MiddleRight, new Vector2(100, 0), new Vector2(96, 96), "5", 48);
        p.RebornTimer.gameObject.SetActive(false);
        // The outer object, which contains the offer held in HiddenRebornButton. Hiding this one
        // takes both away, hiding the inner one leaves the outer active.
        p.ReviveButton = revive.gameObject;
        offer.gameObject.AddComponent<EscapeHandler>().onEscape.AddListener(p.DeclineRevive);

        var next = ui.Button("NextButton", area, UiBuilder.Center, new Vector2(0, -190), new Vector2(320, 112), "next", null, ButtonStyle.Primary, 44);
        var face = next.GetComponent<Image>()!;
        face.sprite = ShellArt.WinButton;
        face.color = Color.white;
        face.shadowColor = Color.clear;   // the pill sprite carries its own shading
        next.onClick.AddListener(p.OnNextButtonPressed);
        p.NextButton = next;
        p.NextButtonText = next.GetComponentInChildren<Text>(true);

        p.tapToNextText = ui.Title("TapToNext", area, UiBuilder.BottomCenter, new Vector2(0, 110), new Vector2(640, 70), "tap to continue", 48);
        var hiddenNext = ui.Button("HiddenNextButton", root, UiBuilder.Center, Vector2.Zero, new Vector2(1280, 720), "", null, ButtonStyle.Plain);
        // Replaces the 1280 by 720 it was built with. Its parent is the root and not the safe
        // area, so a tap on the banner strip counts as well.
        hiddenNext.rectTransform.Stretch();
        // The same handler as the visible button, so a tap beside it continues too.
        hiddenNext.onClick.AddListener(p.OnNextButtonPressed);
        p.HiddenNextButton = hiddenNext.gameObject;
        return p;
    }
}
