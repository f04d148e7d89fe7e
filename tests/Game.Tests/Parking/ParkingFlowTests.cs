/*
 * Plays the parking scene through ParkingRig, which opens it with the prefs each test stores first
 * and steps real frames. The tests cover the set-up from those prefs, including stored numbers out
 * of range, then winning, losing, pausing, the camera, the brake lights, respawning and the
 * summary. Most follow one path: set prefs, bring the car or game into a state, run frames until a
 * condition or time limit, then check prefs, panels, ad counts and log lines. Until reports a
 * timeout as a negative number, so its result has to be asserted. Leaving the scene creates a new
 * GamePlay, which is why several tests keep the first instance for comparison.
 */
using System.Numerics;
using Drivon;
using Engine;
using Xunit;
using static Game.Tests.Shell.ShellFixture;

namespace Game.Tests.Parking;

/// <summary>The parking level's set-up, its win and loss, and the ways out of the scene, through the real frames.</summary>
[Collection("engine")]
public sealed class ParkingFlowTests
{
    /// <summary>
    /// Stores the three numbers the scene reads on opening, so it belongs in the rig's set-up
    /// action; a later call would not alter a scene already set up.
    /// </summary>
    private static void Prefs3(int level, int car, int unlocked = 1)
    {
        Prefs.SetInt("Level", level);
        Prefs.SetInt("CarIndex", car);
        Prefs.SetInt("UnlockedLevel", unlocked);
    }

    [Fact]
    public void The_chosen_car_alone_stands_on_the_chosen_levels_spawn_point_with_the_outside_view()
    {
        using var rig = new ParkingRig(() => Prefs3(3, 2), settleFrames: 1);
        var game = rig.game;
        Assert.Equal(5, game.cars.Length);
        // Only the length of the array matters, as the lambda drops each name and uses its index:
        // the expected names are Car0 to Car4.
        Assert.Equal(new[] { "hatch", "coupe", "van", "SUV", "pickup" }.Select((_, i) => "Car" + i), game.cars.Select(c => c.name));
        Assert.Equal(new[] { false, false, true, false, false }, game.cars.Select(c => c.activeSelf));
        Assert.Same(game.cars[2], game.Loader);
        Assert.Equal(2, game.carIndex);
        Assert.Same(VehicleController.instance, game.cars[2].GetComponent<VehicleController>());
        Assert.Equal("MiniCar", game.MiniCar!.name);
        Assert.Equal("BrakeLights", game.BrakeLights!.name);
        var spawn = ParkingLevels.Get(3);
        Assert.True(Vector3.Distance(spawn.SpawnPosition, game.Loader!.transform.position) < 0.2f, $"{game.Loader.transform.position}");
        Assert.Equal(spawn.SpawnYaw, game.Loader.transform.eulerAngles.Y, 1);
        // Spaces are stripped before comparing, so the check holds with or without a space in the
        // clone's name.
        Assert.Equal("Level3(Clone)", game.level!.name.Replace(" ", ""));
        // one layout built, not all of them
        Assert.Equal(1, ((LevelTemplates)game.PrefabsLevel).BuiltCount);
        Assert.NotNull(SceneObject.FindWithTag("park"));
        Assert.Equal(2, game.cameraPosition);
        Assert.True(SceneObject.Find("Main Camera")!.activeSelf);
        Assert.False(game.MiniCar.transform.GetChild(0).gameObject.activeSelf);
        Assert.Equal("LEVEL 3", game.levelText!.text);
        Assert.Equal("Player", game.Loader.tag);
    }

    /// <summary>
    /// Negative numbers and numbers past the end are reported in different words, though both lead
    /// to car 0 here. The stored value must survive, so the fallback applies to this play only.
    /// </summary>
    [Theory]
    [InlineData(-1, 0, "\"CarIndex\" -1 is not a car: car 0 is used.")]
    [InlineData(-40, 0, "\"CarIndex\" -40 is not a car: car 0 is used.")]
    [InlineData(7, 0, "\"CarIndex\" 7 is not a car of this scene: its preset car is used.")]
    public void A_car_index_outside_the_list_plays_car_zero_and_says_so(int stored, int played, string line)
    {
        using var rig = new ParkingRig(() => Prefs3(1, stored), settleFrames: 2);
        Assert.Equal(played, rig.game.carIndex);
        Assert.Same(rig.game.cars[played], rig.game.Loader);
        Assert.True(rig.game.cars[played].activeSelf);
        Assert.Single(rig.game.cars, c => c.activeSelf);
        Assert.True(rig.log.Has(line), string.Join("\n", rig.log.lines.Select(l => l.text)));
        Assert.Equal(stored, Prefs.GetInt("CarIndex"));
        Assert.Equal(0, rig.rt.ExceptionCount);
    }

    /// <summary>
    /// Out-of-range numbers go to the nearer end: 0 and -3 play level 1, 22 and 500 play level 21.
    /// The pref keeps what was stored, and only the log and the summary show the difference.
    /// </summary>
    [Theory]
    [InlineData(0, 1, "\"Level\" 0 is not a level (1..21): level 1 is played.")]
    [InlineData(-3, 1, "\"Level\" -3 is not a level (1..21): level 1 is played.")]
    [InlineData(22, 21, "\"Level\" 22 is not a level (1..21): level 21 is played.")]
    [InlineData(500, 21, "\"Level\" 500 is not a level (1..21): level 21 is played.")]
    public void A_stored_level_outside_1_to_21_plays_the_nearest_level_logs_and_keeps_the_stored_number(int stored, int played, string line)
    {
        using var rig = new ParkingRig(() => Prefs3(stored, 0), settleFrames: 2);
        Assert.True(rig.log.lines.Exists(l => l.level == LogLevel.Error && l.text == line), string.Join("\n", rig.log.lines.Select(l => l.text)));
        Assert.Equal(stored, Prefs.GetInt("Level"));
        Assert.True(Vector3.Distance(ParkingLevels.Get(played).SpawnPosition, rig.car.transform.position) < 0.2f);
        Assert.NotNull(rig.game.level);
        Assert.Equal(played, ParkingSummary.level);
        Assert.Equal(0, rig.rt.ExceptionCount);
    }

    /// <summary>
    /// Winning level 5 with 5 unlocked opens 6, while replaying level 3 with 5 unlocked leaves 5.
    /// Adding one on every win would fail the second case.
    /// </summary>
    [Theory]
    [InlineData(5, 5, 6)]
    [InlineData(3, 5, 5)]
    [InlineData(1, 1, 2)]
    public void Parking_until_the_gauge_fills_wins_counts_the_win_and_unlocks_the_next_level_only_from_the_newest(int level, int unlocked, int unlockedAfter)
    {
        using var rig = new ParkingRig(() => { Prefs3(level, 1, unlocked); Prefs.SetInt("wincount", 4); });
        rig.ParkIn();
        Assert.True(rig.Until(() => rig.game.GameComplete!.activeSelf, 4f) >= 0f, "the level never completed");
        // The set-up stored 4, so exactly one win was added.
        Assert.Equal(5, Prefs.GetInt("wincount"));
        Assert.Equal(unlockedAfter, Prefs.GetInt("UnlockedLevel"));
        Assert.Equal(level, Prefs.GetInt("Level"));
        Assert.False(rig.game.controls!.activeSelf);
        Assert.False(rig.game.GameOver!.activeSelf);
        Assert.Equal(1, rig.ads.interstitials);
        Assert.True(rig.log.Has("Parked"));
        // Must match the logged spelling letter for letter.
        Assert.Equal(1, rig.log.Count("GameCpmpleted !!!"));
        // The zone can no longer be found by its tag after the win, in keeping with the check
        // below that staying in the bay counts nothing more.
        Assert.Null(SceneObject.FindWithTag("park"));
        Assert.Equal(ParkOutcome.Complete, rig.game.outcome);
        // staying on in the bay wins nothing more
        rig.Run(1f);
        Assert.Equal(5, Prefs.GetInt("wincount"));
        Assert.Equal(1, rig.log.Count("GameCpmpleted !!!"));
    }

    [Fact]
    public void Next_on_the_win_panel_stores_the_next_level_and_opens_it_behind_the_load_bar()
    {
        using var rig = new ParkingRig(() => Prefs3(4, 0, 4));
        // Kept because the reloaded scene has the same name; only a different instance proves that
        // the reload took place.
        var first = rig.game;
        rig.ParkIn();
        Assert.True(rig.Until(() => rig.game.GameComplete!.activeSelf, 4f) >= 0f);
        rig.Tap("GameComplete/Panel/NextButton");
        // The next level is stored by the press itself, before the new scene opens and reads it.
        Assert.Equal(5, Prefs.GetInt("Level"));
        Assert.True(first.Loading!.activeSelf);
        Assert.True(rig.Until(() => GamePlay.instance != null && !ReferenceEquals(GamePlay.instance, first), 2f) >= 0f, "GamePlay never reloaded");
        Assert.Equal("GamePlay", Scenes.GetActiveScene().name);
        Rig2Settle(rig);
        Assert.True(Vector3.Distance(ParkingLevels.Get(5).SpawnPosition, rig.car.transform.position) < 0.3f);
        Assert.Equal("LEVEL 5", rig.game.levelText!.text);
        Assert.Equal(0, rig.rt.ExceptionCount);
    }

    /// <summary>
    /// Gives the reloaded scene 0.1 s of frames before the car's position and the level text are
    /// read.
    /// </summary>
    private static void Rig2Settle(ParkingRig rig) => rig.Run(0.1f);

    /// <summary>
    /// The 30 case is played as level 21 and so leads to the menu, but the stored 30 is neither
    /// advanced nor corrected.
    /// </summary>
    [Theory]
    [InlineData(20, 21, "GamePlay")]
    [InlineData(21, 21, "MainMenu")]
    [InlineData(30, 30, "MainMenu")]
    public void Next_goes_on_to_level_21_and_from_it_back_to_the_menu(int level, int levelAfter, string scene)
    {
        using var rig = new ParkingRig(() => Prefs3(level, 0, 21));
        var first = rig.game;
        rig.ParkIn();
        Assert.True(rig.Until(() => rig.game.GameComplete!.activeSelf, 4f) >= 0f);
        rig.game.Next();
        Assert.Equal(levelAfter, Prefs.GetInt("Level"));
        // For GamePlay the name is true from the start, so the instance must also differ; for the
        // menu the name alone is enough.
        Assert.True(rig.Until(() => Scenes.GetActiveScene().name == scene && (scene != "GamePlay" || !ReferenceEquals(GamePlay.instance, first)), 2f) >= 0f);
        Assert.Equal(levelAfter, Prefs.GetInt("Level"));
    }

    public static TheoryData<string> LeavingButtons => new() { "Next", "restart", "Menu" };

    [Theory]
    [MemberData(nameof(LeavingButtons))]
    public void A_second_press_while_the_load_runs_is_ignored(string button)
    {
        using var rig = new ParkingRig(() => Prefs3(6, 0, 6));
        rig.ParkIn();
        Assert.True(rig.Until(() => rig.game.GameComplete!.activeSelf, 4f) >= 0f);
        int loads = 0;
        // Subscribed after the rig has opened its scene, so only loads caused by the presses are
        // counted.
        Scenes.sceneLoaded += (_, _) => loads++;
        var game = rig.game;
        Action press = button switch { "Next" => game.Next, "restart" => game.restart, _ => game.Menu };
        press();
        // Lets the first load get under way, so that the next presses arrive while isLoading is
        // set.
        rig.Run(0.05f);
        Assert.True(game.isLoading);
        press();
        press();
        Assert.True(rig.Until(() => loads > 0, 2f) >= 0f);
        rig.Run(1f);
        Assert.Equal(1, loads);
        // Next from level 6 stores 7 once; a second press that got through would have stored 8.
        Assert.Equal(button == "Next" ? 7 : 6, Prefs.GetInt("Level"));
        // a restart and the menu ask for the interstitial once, on top of the win's own
        Assert.Equal(button == "restart" ? 2 : 1, rig.ads.interstitials);
    }

    [Fact]
    public void The_load_bar_fills_with_the_load_and_is_full_at_nine_tenths()
    {
        using var rig = new ParkingRig(() => Prefs3(2, 0, 2));
        var game = rig.game;
        game.restart();
        var seen = new List<float>();
        // Stops when the new scene's GamePlay takes over, with 60 frames as the limit if it does
        // not.
        for (int i = 0; i < 60 && GamePlay.instance == game; i++)
        {
            // Read before the frame is stepped, so the last entry is the bar as it stood going
            // into the frame that switched scenes.
            seen.Add(game.slider!.value);
            rig.rt.Frame(Dt);
        }
        Assert.NotSame(game, GamePlay.instance);
        Assert.Contains(seen, v => v > 0.3f && v < 0.7f);
        // the scene switches in the frame its load reaches nine tenths: the bar was nearly full by then
        Assert.InRange(seen[^1], 0.85f, 1f);
        Assert.All(seen, v => Assert.InRange(v, 0f, 1f));
        // A list equal to its own sorted copy proves that the bar does not move backwards.
        Assert.Equal(seen.OrderBy(v => v), seen);
    }

    [Fact]
    public void The_menu_asks_for_an_interstitial_only_from_the_lose_panel()
    {
        // Each rig has its own block, so the first is disposed before the second opens.
        using (var rig = new ParkingRig(() => Prefs3(2, 0)))
        {
            rig.ParkIn();
            Assert.True(rig.Until(() => rig.game.GameComplete!.activeSelf, 4f) >= 0f);
            Assert.Equal(1, rig.ads.interstitials);
            rig.Tap("GameComplete/Panel/MenuButton");
            // Still the one request made by the win; the menu button added none.
            Assert.Equal(1, rig.ads.interstitials);
            Assert.True(rig.Until(() => Scenes.GetActiveScene().name == "MainMenu", 2f) >= 0f);
        }
        using (var rig = new ParkingRig(() => Prefs3(2, 0)))
        {
            rig.game.GameFailed();
            rig.Run(0.1f);
            rig.Tap("GameOver/Panel/MenuButton");
            // Counts the failure and the menu press together: one request in all.
            Assert.Equal(1, rig.ads.interstitials);
            Assert.True(rig.Until(() => Scenes.GetActiveScene().name == "MainMenu", 2f) >= 0f);
        }
    }

    [Fact]
    public void Pause_freezes_game_time_and_escape_or_resume_lets_it_run_again()
    {
        using var rig = new ParkingRig(() => Prefs3(1, 0));
        rig.Tap("Controls/PauseButton");
        Assert.True(rig.game.PauseMenu!.activeSelf);
        Assert.Equal(0f, Time.timeScale);
        Assert.False(rig.game.GetComponent<AudioSource>()!.enabled);
        // Frames go on being stepped during the pause, yet game time must come out exactly equal,
        // not merely close.
        float t = Time.time;
        rig.Run(0.5f);
        Assert.Equal(t, Time.time);
        rig.Tap("PauseMenu/Panel/ResumeButton");
        Assert.False(rig.game.PauseMenu.activeSelf);
        Assert.Equal(1f, Time.timeScale);
        Assert.True(rig.game.GetComponent<AudioSource>()!.enabled);

        // the keyboard: Escape pauses, Escape again resumes
        rig.input.KeyDown(Key.Escape);
        rig.input.KeyUp(Key.Escape);
        Frames(rig.rt, 3);
        Assert.True(rig.game.PauseMenu.activeSelf);
        Assert.Equal(0f, Time.timeScale);
        rig.input.KeyDown(Key.Escape);
        rig.input.KeyUp(Key.Escape);
        Frames(rig.rt, 3);
        Assert.False(rig.game.PauseMenu.activeSelf);
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void The_camera_button_and_the_C_key_toggle_the_outside_and_the_cars_own_view()
    {
        using var rig = new ParkingRig(() => Prefs3(1, 3));
        var outside = SceneObject.Find("Main Camera")!;
        // The car's own camera is the first child of MiniCar, so the order of children matters
        // here.
        var carView = rig.game.MiniCar!.transform.GetChild(0).gameObject;
        Assert.NotNull(carView.GetComponent<Camera>());
        rig.Tap("Controls/CameraButton");
        Assert.False(outside.activeSelf);
        Assert.True(carView.activeSelf);
        // 1 stands for the car's own view and 2 for the outside one.
        Assert.Equal(1, rig.game.cameraPosition);
        rig.input.KeyDown(Key.C);
        rig.input.KeyUp(Key.C);
        Frames(rig.rt, 2);
        Assert.True(outside.activeSelf);
        Assert.False(carView.activeSelf);
        Assert.Equal(2, rig.game.cameraPosition);
        // the outside camera follows the car in play
        Assert.Same(rig.car.transform, outside.GetComponent<ChaseCamera>()!.target);
    }

    /// <summary>
    /// The threshold includes 0.2 itself: 0.2 lights the lamps and 0.19 does not.
    /// </summary>
    [Theory]
    [InlineData(0.2f, true)]
    [InlineData(1f, true)]
    [InlineData(0.19f, false)]
    [InlineData(0f, false)]
    public void The_brake_lights_shine_while_the_handbrake_is_at_least_a_fifth_on(float handbrake, bool lit)
    {
        using var rig = new ParkingRig(() => Prefs3(1, 0));
        // Setting the axis from outside gives an exact handbrake value, which a key press would
        // not allow. The finally block returns it to NaN even when an assertion fails.
        var axis = rig.rt.Input.Axis("Jump")!;
        try
        {
            axis.externalValue = handbrake;
            rig.Run(0.2f);
            Assert.Equal(handbrake, rig.vehicle.handbrakeInput, 4);
            Assert.Equal(lit, rig.game.BrakeLights!.activeSelf);
        }
        finally { axis.externalValue = float.NaN; }
    }

    [Fact]
    public void Without_an_enabled_vehicle_controller_the_brake_light_check_is_skipped_and_said_once()
    {
        using var rig = new ParkingRig(() => Prefs3(1, 0));
        rig.vehicle.enabled = false;
        rig.Run(1f);
        // The check is skipped over a whole second of frames, but the line may appear just once.
        Assert.Equal(1, rig.log.Count("No enabled vehicle controller: the brake lights stay as they are."));
        Assert.Equal(0, rig.rt.ExceptionCount);
    }

    [Fact]
    public void Respawn_puts_the_car_upright_and_still()
    {
        using var rig = new ParkingRig(() => Prefs3(1, 0));
        rig.ToPad();
        // A roll of 170° leaves the car almost on its roof, and the velocity below keeps it
        // moving, so both have to be undone.
        rig.body.rotation = Rot.Euler(0f, 90f, 170f);
        rig.body.velocity = new Vector3(3f, -2f, 1f);
        rig.Tap("Controls/RespawnButton");
        rig.Run(2f);
        // A dot product above 0.95 allows a lean of about 18° from upright.
        Assert.True(Vector3.Dot(rig.car.transform.up, Vector3.UnitY) > 0.95f, $"{rig.car.transform.up}");
        Assert.True(rig.body.velocity.Length() < 0.5f);
    }

    [Fact]
    public void While_the_controls_are_hidden_the_keyboard_does_not_drive_the_car()
    {
        using var rig = new ParkingRig(() => Prefs3(1, 0));
        rig.ToPad();
        // A failed game hides the controls, and the keys go down only afterwards, so nothing is
        // left over from earlier driving.
        rig.game.GameFailed();
        rig.input.KeyDown(Key.W);
        rig.input.KeyDown(Key.A);
        rig.input.KeyDown(Key.Space);
        rig.Run(1.5f);
        foreach (var name in new[] { "Horizontal", "Vertical", "Jump", "Fire2", "Fire3" })
            Assert.Equal(0f, Input.GetAxis(name));
        Assert.Equal(0f, rig.vehicle.throttleInput);
        Assert.Equal(0f, rig.vehicle.handbrakeInput);
        // The car has to stay where ToPad put it, which would expose any drive that the axis
        // checks did not show.
        Assert.True(Vector3.Distance(ParkingRig.Pad, rig.car.transform.position) < 0.3f);
        // back to driving (a revive): the gas key drives again
        rig.input.KeyUp(Key.Space);
        rig.input.KeyUp(Key.A);
        rig.triggers.OnRevived();
        rig.Run(1.5f);
        Assert.True(rig.vehicle.speed > 1f, $"speed {rig.vehicle.speed}");
    }

    [Fact]
    public void The_summary_reports_the_level_its_outcome_and_the_time_taken()
    {
        using var rig = new ParkingRig(() => Prefs3(7, 0, 7));
        // Fields holds functions, so each call reads the value at that moment.
        Assert.Equal(7, GameSummary.Fields["parkingLevel"]());
        Assert.Equal("driving", GameSummary.Fields["parkingOutcome"]());
        float before = (float)GameSummary.Fields["parkingSeconds"]()!;
        // About half a second has passed already, from the frames the rig steps while settling.
        Assert.InRange(before, 0.4f, 0.6f);
        rig.ParkIn();
        Assert.True(rig.Until(() => rig.game.GameComplete!.activeSelf, 4f) >= 0f);
        float taken = (float)GameSummary.Fields["parkingSeconds"]()!;
        Assert.InRange(taken, 2.4f, 2.8f);
        rig.Run(1f);
        Assert.Equal("complete", GameSummary.Fields["parkingOutcome"]());
        // The time is the same a second later, so the clock stops at the win.
        Assert.Equal(taken, (float)GameSummary.Fields["parkingSeconds"]()!);
        Assert.Equal(1, GameSummary.Fields["parkingLevelsCompleted"]());
    }
}
