using System.Globalization;
using System.Numerics;
using Drivon;
using Engine;

namespace Game;

/// <summary>
/// The parking scene "GamePlay": the five cars of the catalogue (inactive, in the menu's order, each
/// painted in its stored colour and carrying its triggers and its own view), a spawn point per level,
/// the level layouts built on demand, the outside camera, and the screen: the driving buttons with the
/// camera, checkpoint, respawn and pause buttons, the park gauge, and the pause, win, lose and loading
/// panels. <see cref="GamePlay"/> sets the level up from "Level" and "CarIndex".
/// </summary>
public static class GamePlayScene
{
    public const string Name = "GamePlay";

    public static void Build()
    {
        var rs = RenderSettings.Current;
        rs.ambientLight = Palette.Ambient;
        rs.fog = true;
        rs.fogColor = Palette.SkyHorizon;
        rs.horizonColor = Palette.SkyHorizon;
        rs.skyColor = Palette.Sky;
        rs.fogStartDistance = 60f;
        rs.fogEndDistance = 220f;

        var camObj = new SceneObject("Main Camera") { tag = "MainCamera" };
        var cam = camObj.AddComponent<Camera>();
        cam.backgroundColor = Palette.Sky;
        cam.fieldOfView = 55f;
        camObj.transform.position = new Vector3(0f, 3f, -8f);
        // the camera rig starts behind the car; C and the camera button step through its views
        var rig = camObj.AddComponent<VehicleCameraController>();
        rig.changeCameraKey = Key.None; // the scene's own keys read C, only while the controls are shown

        var sun = new SceneObject("Sun");
        sun.AddComponent<Light>().color = Palette.Sun;
        sun.transform.rotation = Rot.Euler(50f, -35f, 0f);
        GroundMaterials.AddManager(new SceneObject("GroundMaterials"));

        var ui = ScreenLayout.Canvas("GamePlayCanvas", 10);
        var area = ScreenLayout.SafeArea(ui);
        var hud = BuildHud(ui, area);

        // ---- the cars, each with its triggers, its crash sound and a camera in its own view
        var cars = new SceneObject[CarCatalogue.All.Length];
        for (int i = 0; i < cars.Length; i++)
        {
            var entry = CarCatalogue.All[i];
            var car = CarBuilder.BuildVehicle(entry, "Car" + i.ToString(CultureInfo.InvariantCulture), StoredPaint(i));
            // shown only once the level has been chosen: a hidden car never sets itself up
            car.SetActive(false);
            var hit = car.AddComponent<AudioSource>();
            hit.clip = ClipLibrary.Get("CarCrash");
            hit.playOnAwake = false;
            var triggers = car.AddComponent<PlayerTriger>();
            triggers.parkImage = hud.gauge;
            triggers.speed = 0.5f;
            triggers.PlayerCar = car;
            triggers.CarHit = hit;
            cars[i] = car;
        }

        // ---- a spawn point per level
        var spawnRoot = new SceneObject("Spawnpoints");
        var spawns = new SceneObject[ParkingLevels.Count];
        for (int n = 1; n <= spawns.Length; n++)
        {
            var level = ParkingLevels.Get(n);
            var s = new SceneObject("Spawnpoint" + n.ToString(CultureInfo.InvariantCulture));
            s.transform.SetParent(spawnRoot.transform, false);
            s.transform.SetPositionAndRotation(level.SpawnPosition, Rot.Euler(0f, level.SpawnYaw, 0f));
            spawns[n - 1] = s;
        }

        var panels = BuildPanels(ui);

        var flowObj = new SceneObject("GamePlay");
        flowObj.AddComponent<AudioSource>();
        var game = flowObj.AddComponent<GamePlay>();
        game.cars = cars;
        game.Loader = cars[0];
        game.PrefabsLevel = new LevelTemplates();
        game.Spawnpoints = spawns;
        game.Camera = camObj;
        game.PauseMenu = panels.pause;
        game.Loading = panels.loading;
        game.slider = panels.slider;
        game.GameComplete = panels.complete;
        game.GameOver = panels.over;
        game.controls = hud.controls;
        game.click = ClipLibrary.Get("Button");
        game.levelText = hud.levelText;
        game.resultText = panels.result;
        flowObj.AddComponent<ParkingKeys>();
        flowObj.AddComponent<ParkingAutoplay>().nextButton = panels.next;
        // the pilot the autoplay hands the driving to: the level's route, driven like a player
        flowObj.AddComponent<ParkingBot>();

        // the buttons, wired as the designer would
        hud.pause.onClick.AddListener(game.pauseFunction);
        hud.camera.onClick.AddListener(game.NextCameraView);
        hud.respawn.onClick.AddListener(game.Respawn);
        hud.checkpoint.onClick.AddListener(() => ActiveTriggers(game)?.Reset());
        panels.resume.onClick.AddListener(game.resumeFunction);
        panels.next.onClick.AddListener(game.Next);
        panels.revive.onClick.AddListener(() => ActiveTriggers(game)?.revive());
        foreach (var b in panels.restarts) b.onClick.AddListener(game.restart);
        foreach (var b in panels.menus) b.onClick.AddListener(game.Menu);
    }

    /// <summary>The triggers of the car in play.</summary>
    private static PlayerTriger? ActiveTriggers(GamePlay game) => game.Loader?.GetComponent<PlayerTriger>();

    /// <summary>The paint the menu stored for car <paramref name="index"/> ("Green" when none), or the car's own for a name it does not know.</summary>
    public static Color? StoredPaint(int index)
    {
        string stored = Prefs.GetString(MainMenu.CarColorKey(index));
        return (stored.Length == 0 ? "Green" : stored) switch
        {
            "Red" => MainMenu.RedPaint,
            "Blue" => MainMenu.BluePaint,
            "Yellow" => MainMenu.YellowPaint,
            "Black" => MainMenu.BlackPaint,
            "Orange" => MainMenu.OrangePaint,
            "Green" => MainMenu.GreenPaint,
            _ => null,
        };
    }

    // ---------------------------------------------------------------- the driving screen

    private sealed record Hud(SceneObject controls, Image gauge, Text levelText,
        Button pause, Button camera, Button checkpoint, Button respawn);

    /// <summary>
    /// The driving screen: the level's name top centre, pause top left, the camera, checkpoint and
    /// respawn buttons down the top right, the driving buttons along the bottom (all of it the
    /// controls the panels hide), and the park gauge in the middle, shown while the car is in the bay.
    /// </summary>
    private static Hud BuildHud(UiBuilder ui, RectTransform area)
    {
        var controls = ui.Group("Controls", area);
        var level = ui.Title("LevelTitle", controls, UiBuilder.TopCenter, new Vector2(0, -22), new Vector2(420, 64), "LEVEL 1", 48);
        var pause = ui.IconButton("PauseButton", controls, UiBuilder.TopLeft, new Vector2(24, -24), 92, ParkingArt.Pause, null, UiColors.DeepBlue);
        var camera = ui.IconButton("CameraButton", controls, UiBuilder.TopRight, new Vector2(-24, -24), 92, ParkingArt.Camera, null, UiColors.Turquoise);
        var checkpoint = ui.IconButton("CheckpointButton", controls, UiBuilder.TopRight, new Vector2(-24, -134), 92, ParkingArt.Flag, null, UiColors.Accent);
        var respawn = ui.IconButton("RespawnButton", controls, UiBuilder.TopRight, new Vector2(-24, -244), 92, ParkingArt.Respawn, null, UiColors.DeepBlue);
        DrivingControls.Build(ui, controls);

        var indicator = ui.Object("ParkIndicator", area, UiBuilder.Center, new Vector2(0, 110), new Vector2(170, 170));
        var disc = indicator.gameObject.AddComponent<Image>();
        disc.sprite = Sprite.Circle();
        disc.color = UiColors.DeepBlue.WithAlpha(0.75f);
        disc.shadowColor = UiColors.Shadow; disc.shadowOffset = new Vector2(0, -5); disc.shadowSoftness = 8;
        var gauge = ui.Box("ParkGauge", indicator, UiBuilder.Center, Vector2.Zero, new Vector2(154, 154), UiColors.Green);
        gauge.sprite = Sprite.Ring(18f);
        gauge.type = ImageType.Filled;
        gauge.fillMethod = FillMethod.Radial360;
        gauge.fillAmount = 0f;
        ui.Title("ParkLetter", indicator, UiBuilder.Center, new Vector2(0, 6), new Vector2(120, 110), "P", 84);
        indicator.gameObject.SetActive(false);
        return new Hud(controls.gameObject, gauge, level, pause, camera, checkpoint, respawn);
    }

    // ---------------------------------------------------------------- the panels

    private sealed record Panels(SceneObject pause, SceneObject complete, SceneObject over, SceneObject loading,
        Slider slider, Text result, Button resume, Button next, Button revive, Button[] restarts, Button[] menus);

    private static Panels BuildPanels(UiBuilder ui)
    {
        var (pauseGroup, pausePanel) = ui.Dialog("PauseMenu", new Vector2(560, 420), null, "PAUSED");
        var resume = ui.Button("ResumeButton", pausePanel.rectTransform, UiBuilder.Center, new Vector2(0, 60), new Vector2(320, 84), "RESUME");
        var pauseRestart = ui.Button("RestartButton", pausePanel.rectTransform, UiBuilder.Center, new Vector2(0, -40), new Vector2(320, 76), "RESTART", null, ButtonStyle.Secondary);
        var pauseMenu = ui.Button("MenuButton", pausePanel.rectTransform, UiBuilder.Center, new Vector2(0, -132), new Vector2(320, 76), "MENU", null, ButtonStyle.Secondary);
        pauseGroup.gameObject.AddComponent<EscapeHandler>().PressOnEscape(resume);

        var (winGroup, winPanel) = ui.Dialog("GameComplete", new Vector2(640, 420), null, "PARKED!");
        var result = ui.Text("Message", winPanel.rectTransform, UiBuilder.Center, new Vector2(0, 70), new Vector2(580, 60), "", 34);
        var next = ui.Button("NextButton", winPanel.rectTransform, UiBuilder.Center, new Vector2(0, -30), new Vector2(340, 96), "NEXT", null, ButtonStyle.Primary, 44);
        var winRestart = ui.Button("RestartButton", winPanel.rectTransform, UiBuilder.BottomCenter, new Vector2(-130, 28), new Vector2(230, 72), "RESTART", null, ButtonStyle.Secondary, 30);
        var winMenu = ui.Button("MenuButton", winPanel.rectTransform, UiBuilder.BottomCenter, new Vector2(130, 28), new Vector2(230, 72), "MENU", null, ButtonStyle.Secondary, 30);

        var (overGroup, overPanel) = ui.Dialog("GameOver", new Vector2(640, 440), null, "LEVEL FAILED");
        ui.Text("Message", overPanel.rectTransform, UiBuilder.Center, new Vector2(0, 86), new Vector2(580, 50), "Watch a video to drive on.", 30);
        var revive = ui.Button("ReviveButton", overPanel.rectTransform, UiBuilder.Center, new Vector2(0, -10), new Vector2(340, 96), "REVIVE", null, ButtonStyle.Primary, 44);
        var overRestart = ui.Button("RestartButton", overPanel.rectTransform, UiBuilder.BottomCenter, new Vector2(-130, 28), new Vector2(230, 72), "RESTART", null, ButtonStyle.Secondary, 30);
        var overMenu = ui.Button("MenuButton", overPanel.rectTransform, UiBuilder.BottomCenter, new Vector2(130, 28), new Vector2(230, 72), "MENU", null, ButtonStyle.Secondary, 30);

        var (loadGroup, loadPanel) = ui.Dialog("Loading", new Vector2(560, 220), null, "LOADING");
        var slider = ui.Slider("LoadSlider", loadPanel.rectTransform, UiBuilder.BottomCenter, new Vector2(0, 50), new Vector2(440, 26), 0f, 1f, 0f, false, false);
        slider.interactable = false;
        loadGroup.gameObject.AddComponent<EscapeHandler>();   // a level on its way cannot be called back

        pauseGroup.gameObject.SetActive(false);
        winGroup.gameObject.SetActive(false);
        overGroup.gameObject.SetActive(false);
        loadGroup.gameObject.SetActive(false);
        return new Panels(pauseGroup.gameObject, winGroup.gameObject, overGroup.gameObject, loadGroup.gameObject,
            slider, result, resume, next, revive,
            new[] { pauseRestart, winRestart, overRestart }, new[] { pauseMenu, winMenu, overMenu });
    }
}
