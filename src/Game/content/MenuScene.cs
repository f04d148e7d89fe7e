/*
 * Builds the main menu scene in one pass: first the showroom cars and the script objects, then the
 * two panels and their dialogs, and last the components that run them. Buttons are created without
 * handlers, because MainMenu and Levelselection are added only once all the elements they refer to
 * exist. The two scripts live on separate objects, and each is given both panels and both script
 * objects, so either can hand the screen over to the other. At the end everything but the main
 * panel and its script is switched off, so the scene opens on the car choice.
 */
using System.Globalization;
using System.Numerics;
using Engine;

namespace Game;

/// <summary>
/// The scene "MainMenu": the cars on a turntable with the colour swatches and the play button, the
/// slide race entry, the level selection panel with its dialogs, and the rate and exit dialogs.
/// </summary>
public static class MenuScene
{
    public const string Name = "MainMenu";
    /// <summary>
    /// Follows the parking levels, so the grid has one button for each of them.
    /// </summary>
    public const int LevelCount = ParkingLevels.Count;
    /// <summary>
    /// The sheet holds three rows of this width, 21 levels in all. A fourth row would be centred at
    /// -286, below the sheet's lower edge at -260, so more levels need a new layout.
    /// </summary>
    private const int LevelColumns = 7;

    public static void Build()
    {
        var turntable = Showroom.Build(45f, new Vector3(0f, 3.4f, -9.5f), new Vector3(0f, 0.9f, 0f));

        // Shows the first ShowroomCount entries of the catalogue. A car's index is its place in
        // cars, in paints and in the catalogue alike, and the parking scene looks up the stored
        // colour by catalogue index, so the order must stay the same everywhere.
        var cars = new SceneObject[CarCatalogue.ShowroomCount];
        var paints = new Material[CarCatalogue.ShowroomCount];
        for (int i = 0; i < cars.Length; i++)
        {
            var car = CarBuilder.BuildModel(CarCatalogue.All[i], "Car" + i);
            car.transform.SetParent(turntable, false);
            car.transform.localPosition = new Vector3(0, 0.15f, 0);
            // Relies on each model having a child "Body" with a renderer and a material; a model
            // without one fails right here while the scene is built. The material goes to MainMenu
            // along with the car.
            paints[i] = car.transform.Find("Body")!.gameObject.GetComponent<MeshRenderer>()!.material!;
            cars[i] = car;
        }

        // the persistent race loader; the race entry starts the race through it
        new SceneObject("LevelLoader").AddComponent<LevelLoader>();
        new SceneObject("ShareAndRate").AddComponent<ShareAndRate>();

        var menuObj = new SceneObject("MainMenuScript");
        // Both script objects get their audio source before their script, so the source is already
        // there when the component is added.
        menuObj.AddComponent<AudioSource>();
        var selObj = new SceneObject("LevelSelectionScript");
        selObj.AddComponent<AudioSource>();

        var ui = ScreenLayout.Canvas("MenuCanvas");
        var mainPanel = ui.Group("MainMenuPanel");
        // Parent of the level sheet and of the lock, video and loading dialogs, so switching it
        // off hides them all together.
        var selPanel = ui.Group("LevelSelectionPanel");
        // the panels' content keeps clear of the banner strip; their dialogs dim the whole window
        var mainArea = ScreenLayout.SafeArea(ui, mainPanel);
        var selArea = ScreenLayout.SafeArea(ui, selPanel);

        // ---- main menu panel: the title between the corner buttons, the choices along the bottom
        var title = ui.Title("Title", mainArea, UiBuilder.TopCenter, new Vector2(0, -30), new Vector2(720, 100), "SLIDE RACER", 84);
        var group = ui.ToggleGroup("Colours", mainArea);
        var swatchRow = ui.Panel("Swatches", mainArea, UiBuilder.BottomCenter, new Vector2(0, 140), new Vector2(560, 90), UiColors.Cream.WithAlpha(0.92f), 45);
        // Places swatch i at 28 + i * 88. With a width of 60 this leaves gaps of 28; the sixth
        // starts at 468 and ends at 528 in the 560 wide row. A seventh would not fit. They all
        // join one toggle group.
        Toggle Swatch(string name, Color c, int i)
            => ui.Toggle(name + "_toggle", swatchRow.rectTransform, UiBuilder.MiddleLeft, new Vector2(28 + i * 88, 0), 60, c, true, group);
        var red = Swatch("Red", MainMenu.RedPaint, 0);
        var blue = Swatch("Blue", MainMenu.BluePaint, 1);
        var yellow = Swatch("Yellow", MainMenu.YellowPaint, 2);
        var black = Swatch("Black", MainMenu.BlackPaint, 3);
        var orange = Swatch("Orange", MainMenu.OrangePaint, 4);
        var green = Swatch("Green", MainMenu.GreenPaint, 5);

        // The null stands where a handler would go: menu does not exist yet, so the clicks are
        // attached after the components have been added.
        var play = ui.Button("PlayButton", mainArea, UiBuilder.BottomCenter, new Vector2(-170, 30), new Vector2(300, 88), "PLAY", null, ButtonStyle.Primary, 44);
        var race = ui.Button("RaceButton", mainArea, UiBuilder.BottomCenter, new Vector2(170, 30), new Vector2(300, 88), "SLIDE RACE", null, ButtonStyle.Danger, 40);
        var nextCar = ui.IconButton("NextCarButton", mainArea, UiBuilder.MiddleRight, new Vector2(-60, 20), 96, UiSprites.Arrow, null, UiColors.DeepBlue);
        var rate = ui.IconButton("RateButton", mainArea, UiBuilder.TopRight, new Vector2(-24, -24), 72, UiSprites.Star, null, UiColors.Gold);
        var more = ui.Button("MoreAppsButton", mainArea, UiBuilder.TopLeft, new Vector2(24, -24), new Vector2(150, 60), "MORE", null, ButtonStyle.Secondary, 26);
        var noAds = ui.Button("RemoveAdsButton", mainArea, UiBuilder.TopLeft, new Vector2(24, -100), new Vector2(150, 60), "NO ADS", null, ButtonStyle.Secondary, 26);
        var exit = ui.Button("ExitButton", mainArea, UiBuilder.TopRight, new Vector2(-110, -30), new Vector2(120, 60), "EXIT", null, ButtonStyle.Secondary, 26);
        // Hands over the controls along the top, those along the bottom and the one at the right,
        // so it can only run once they have all been placed. A control added at one of these edges
        // belongs in the matching list.
        Showroom.FrameBetween(turntable,
            new[] { title.rectTransform, more.rectTransform, noAds.rectTransform, exit.rectTransform, rate.rectTransform },
            new[] { swatchRow.rectTransform, play.rectTransform, race.rectTransform },
            new[] { nextCar.rectTransform });

        // ---- level selection panel: the sheet in the middle, BACK in the corner beside it
        var sheet = ui.Panel("LevelSheet", selArea, UiBuilder.Center, Vector2.Zero, new Vector2(860, 520));
        ui.Text("Heading", sheet.rectTransform, UiBuilder.TopCenter, new Vector2(0, -16), new Vector2(600, 66), "SELECT LEVEL", 50, UiColors.DeepBlue, TextAnchor.MiddleCenter, true);
        // seven to a row, three rows under the heading
        var buttons = new Button[LevelCount];
        for (int i = 0; i < LevelCount; i++)
        {
            // Fills the grid row by row, centred across the sheet. Index 9, which is level 10,
            // gets column 2 and row 1: x is (2 - 3) * 118 = -118 and y is 80 - 122 = -42.
            int col = i % LevelColumns, row = i / LevelColumns;
            buttons[i] = LevelButton(ui, sheet.rectTransform, i, new Vector2((col - (LevelColumns - 1) * 0.5f) * 118f, 80 - row * 122));
        }
        var back = ui.Button("BackButton", selArea, UiBuilder.BottomLeft, new Vector2(20, 20), new Vector2(170, 70), "BACK", null, ButtonStyle.Secondary, 30);

        // This dialog and the next two are children of the selection panel; the exit and rate
        // dialogs below are given no parent, so they do not depend on that panel being shown.
        var (lockGroup, lockPanel) = ui.Dialog("LockDialog", new Vector2(560, 320), selPanel, "LOCKED");
        ui.Text("Message", lockPanel.rectTransform, UiBuilder.Center, new Vector2(0, 10), new Vector2(500, 100), "Finish the earlier levels first.", 32);
        var ok = ui.Button("OkButton", lockPanel.rectTransform, UiBuilder.BottomCenter, new Vector2(0, 24), new Vector2(200, 76), "OK");
        var (adGroup, adPanel) = ui.Dialog("WatchAdUnlock", new Vector2(600, 340), selPanel, "UNLOCK LEVEL?");
        ui.Text("Message", adPanel.rectTransform, UiBuilder.Center, new Vector2(0, 14), new Vector2(540, 100), "Watch a video to unlock it.", 32);
        var watch = ui.Button("WatchButton", adPanel.rectTransform, UiBuilder.BottomCenter, new Vector2(-120, 24), new Vector2(220, 76), "WATCH");
        var adClose = ui.Button("CloseButton", adPanel.rectTransform, UiBuilder.BottomCenter, new Vector2(120, 24), new Vector2(200, 76), "LATER", null, ButtonStyle.Secondary);
        var (loadGroup, loadPanel) = ui.Dialog("Loading", new Vector2(560, 220), selPanel, "LOADING");
        var slide = ui.Slider("LoadSlider", loadPanel.rectTransform, UiBuilder.BottomCenter, new Vector2(0, 50), new Vector2(440, 26), 0f, 1f, 0f, false, false);
        // Shows progress only, from 0 to 1; the player cannot drag it.
        slide.interactable = false;

        // ---- dialogs over the menu
        var (exitGroup, exitPanel) = ui.Dialog("ExitDialog", new Vector2(560, 300), null, "QUIT THE GAME?");
        ui.Text("Message", exitPanel.rectTransform, UiBuilder.Center, new Vector2(0, 10), new Vector2(500, 60), "Your progress is saved.", 30);
        var yes = ui.Button("YesButton", exitPanel.rectTransform, UiBuilder.BottomCenter, new Vector2(-120, 28), new Vector2(200, 76), "YES", null, ButtonStyle.Danger);
        var no = ui.Button("NoButton", exitPanel.rectTransform, UiBuilder.BottomCenter, new Vector2(120, 28), new Vector2(200, 76), "NO", null, ButtonStyle.Secondary);
        var (rateGroup, ratePanel) = ui.Dialog("RateUsDialog", new Vector2(560, 300), null, "ENJOYING THE RIDE?");
        ui.Text("Message", ratePanel.rectTransform, UiBuilder.Center, new Vector2(0, 10), new Vector2(500, 60), "Give us a few stars!", 30);
        var rateNow = ui.Button("RateNowButton", ratePanel.rectTransform, UiBuilder.BottomCenter, new Vector2(-120, 28), new Vector2(200, 76), "RATE");
        var rateLater = ui.Button("RateLaterButton", ratePanel.rectTransform, UiBuilder.BottomCenter, new Vector2(120, 28), new Vector2(200, 76), "LATER", null, ButtonStyle.Secondary);

        // ---- the components, wired as the designer would
        var menu = menuObj.AddComponent<MainMenu>();
        menu.exitDialog = exitGroup.gameObject;
        menu.MainMenupanel = mainPanel.gameObject;
        menu.LevelSelectionPanel = selPanel.gameObject;
        menu.mainmenuscript = menuObj;
        menu.LevelSelectionScript = selObj;
        menu.RateUsDialog = rateGroup.gameObject;
        menu.click = ClipLibrary.Get("Button");
        // Each toggle must land in the field of its own colour, since the field is all that tells
        // MainMenu which swatch it has.
        menu.Red_toggle = red; menu.Blue_toggle = blue; menu.Yellow_toggle = yellow;
        menu.Black_toggle = black; menu.Orange_toggle = orange; menu.Green_toggle = green;
        menu.cars = cars;
        // Runs parallel to cars: entry i is the body paint of car i.
        menu.materials = paints;
        menu.playText = play.GetComponentInChildren<Text>(true);

        var sel = selObj.AddComponent<Levelselection>();
        sel.click = ClipLibrary.Get("Button");
        // Entry i belongs to level i + 1, in the order the grid was filled.
        sel.levelButton = buttons;
        sel.loading = loadGroup.gameObject;
        sel.lockDialog = lockGroup.gameObject;
        sel.watchAdUnlock = adGroup.gameObject;
        // The same two panels and two script objects that MainMenu received. Both scripts must
        // point at the same four for the way there and back to match.
        sel.levelSelectionPanel = selPanel.gameObject;
        sel.levelSelectionScript = selObj;
        sel.mainMenuPanel = mainPanel.gameObject;
        sel.mainMenuScript = menuObj;
        sel.slide = slide;

        play.onClick.AddListener(menu.Play);
        nextCar.onClick.AddListener(menu.ChangeCar);
        // Opening this dialog needs nothing from MainMenu, so the click shows it directly; its two
        // answers do go through the script.
        rate.onClick.AddListener(() => rateGroup.gameObject.SetActive(true));
        more.onClick.AddListener(menu.MoreAppButton);
        noAds.onClick.AddListener(menu.Removeads);
        exit.onClick.AddListener(menu.Exit);
        yes.onClick.AddListener(menu.ExitDialogYesButton);
        no.onClick.AddListener(menu.ExitDialogNoButton);
        rateNow.onClick.AddListener(menu.RateUsNow);
        rateLater.onClick.AddListener(menu.RateUsLater);
        back.onClick.AddListener(sel.BackButton);
        ok.onClick.AddListener(sel.OkButtonClick);
        watch.onClick.AddListener(sel.watchAdToUnlock);
        // Putting the offer off only hides the dialog; Levelselection is not told.
        adClose.onClick.AddListener(() => adGroup.gameObject.SetActive(false));

        // Escape closes the topmost dialog as its own close or "later" control would
        exitGroup.gameObject.AddComponent<EscapeHandler>().PressOnEscape(no);
        rateGroup.gameObject.AddComponent<EscapeHandler>().PressOnEscape(rateLater);
        lockGroup.gameObject.AddComponent<EscapeHandler>().PressOnEscape(ok);
        adGroup.gameObject.AddComponent<EscapeHandler>().PressOnEscape(adClose);
        // The panel has a handler of its own besides those of its dialogs, so Escape on the bare
        // level sheet acts as BACK.
        selPanel.gameObject.AddComponent<EscapeHandler>().PressOnEscape(back);
        loadGroup.gameObject.AddComponent<EscapeHandler>();   // a level on its way cannot be called back

        // Sits on the race button's own object and is given that button, so it must come after the
        // button has been built.
        var entry = race.gameObject.AddComponent<RaceEntry>();
        entry.button = race;
        race.onClick.AddListener(entry.StartRace);
        new SceneObject("MenuBot").AddComponent<MenuBot>().target = race;

        // Switched off last, after all references and listeners are in place. The selection
        // script's object goes off together with its panel, while the main panel and menuObj stay
        // on.
        selPanel.gameObject.SetActive(false);
        selObj.SetActive(false);
        lockGroup.gameObject.SetActive(false);
        adGroup.gameObject.SetActive(false);
        loadGroup.gameObject.SetActive(false);
        exitGroup.gameObject.SetActive(false);
        rateGroup.gameObject.SetActive(false);
    }

    /// <summary>A level button with its three faces (passed, next, locked), each with the number as its first child.</summary>
    private static Button LevelButton(UiBuilder ui, RectTransform parent, int index, Vector2 pos)
    {
        var size = new Vector2(104, 104);
        // The name counts from 1, so index 0 becomes "Level1"; the invariant culture keeps the
        // digits the same on every system.
        var rt = ui.Object("Level" + (index + 1).ToString(CultureInfo.InvariantCulture), parent, UiBuilder.Center, pos, size);
        var hit = rt.gameObject.AddComponent<Image>();
        // Invisible but still hit by clicks, so the button has one target of constant size
        // whichever face is showing.
        hit.color = Color.clear;
        hit.raycastTarget = true;
        var b = rt.gameObject.AddComponent<Button>();

        // The three faces lie on top of each other at the same size. All are left active with
        // empty numbers here; choosing the face and writing the number is left to whoever uses the
        // button.
        var passed = ui.Box("Passed", rt, UiBuilder.Center, Vector2.Zero, size, UiColors.Green, 20);
        // Created before the check mark to remain the first child, and moved a little left and
        // down, away from the mark in the top-right corner.
        ui.Title("Number", passed.rectTransform, UiBuilder.Center, new Vector2(-6, -4), size, "", 44);
        ui.Image("Check", passed.rectTransform, UiBuilder.TopRight, new Vector2(-6, -6), new Vector2(30, 30), UiSprites.CheckMark);

        var next = ui.Box("Next", rt, UiBuilder.Center, Vector2.Zero, size, UiColors.Accent, 20);
        next.outlineColor = Color.white; next.outlineWidth = 5f;
        ui.Title("Number", next.rectTransform, UiBuilder.Center, Vector2.Zero, size, "", 48);

        var locked = ui.Box("Locked", rt, UiBuilder.Center, Vector2.Zero, size, Color.Hex("#9AA5B1"), 20);
        // Raised by 16 to make room for the padlock, which takes up the strip from 8 to 46 above
        // the lower edge. It too must be created before the picture to stay first.
        ui.Text("Number", locked.rectTransform, UiBuilder.Center, new Vector2(0, 16), size, "", 36, Color.Hex("#5C6773"), TextAnchor.MiddleCenter, true);
        ui.Image("Padlock", locked.rectTransform, UiBuilder.BottomCenter, new Vector2(0, 8), new Vector2(38, 38), UiSprites.Padlock, UiColors.DeepBlue);
        // Points at the clear image that serves all three states and not at one of the faces,
        // which may be hidden.
        b.targetGraphic = hit;
        return b;
    }
}
