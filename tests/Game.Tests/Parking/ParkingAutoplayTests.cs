/*
 * Runs the parking scene inside a headless GameHost with autoplay on, and separately walks from
 * the menu to a level by taps. Host builds and starts the game on a temporary data folder, and
 * Cleanup undoes the static hooks and deletes that folder, so each test using Host must end in
 * Cleanup. One test swaps the scene's bot for StraightPilot to check how a pilot's axes reach the
 * vehicle; another places the car in each bay itself and leaves the button presses to autoplay.
 * The menu test uses the shell fixture's runtime and fake ads instead of a host.
 */
using System.Numerics;
using Drivon;
using Engine;
using Game.Tests.Shell;
using Xunit;
using static Game.Tests.Shell.ShellFixture;

namespace Game.Tests.Parking;

/// <summary>--autoplay in the parking scene, and the way to a level from the menu, in the real build.</summary>
[Collection("engine")]
public sealed class ParkingAutoplayTests
{
    /// <summary>Full throttle straight on: a stand-in for the route driver.</summary>
    private sealed class StraightPilot : Component, IParkingPilot
    {
        /// <summary>
        /// Counts the calls to Drive, which shows that the scene found this pilot and kept asking
        /// it.
        /// </summary>
        public int frames;
        public void Drive(GamePlay game, ref DriveAxes axes)
        {
            frames++;
            axes.throttle = 1f;
        }
    }

    /// <summary>
    /// The prefs action runs after the host is constructed and before Start, so the level and car
    /// are stored by the time the GamePlay scene opens. The summary sink is static and is pointed
    /// at this host's own summary.
    /// </summary>
    private static GameHost Host(string dir, Action prefs)
    {
        var o = HostOptions.Parse(new[] { "--headless", "--autoplay", "--scene", "GamePlay" });
        o.dataDir = dir;
        var host = new GameHost(o, GameBuild.Create(), GameSetup.Configure);
        Log.ToConsole = false;
        ShellAds.Override = null;
        GameSummary.Sink = (key, value) => host.summary[key] = value;
        prefs();
        Assert.True(host.Start());
        return host;
    }

    /// <summary>
    /// Clears the static sink first, so later tests do not write into a finished host. The log file
    /// is closed before the folder is deleted because an open file can block the delete; an
    /// IOException is swallowed so that leftover files do not fail a test.
    /// </summary>
    private static void Cleanup(string dir)
    {
        GameSummary.Sink = null;
        Log.CloseFile();
        Log.Enabled = true;
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [Fact]
    public void The_scenes_pilot_drives_the_car_through_the_driving_axes_until_the_controls_are_hidden()
    {
        string dir = Path.Combine(Path.GetTempPath(), "parkbot-" + Guid.NewGuid().ToString("N"));
        try
        {
            var host = Host(dir, () => Prefs.SetInt("Level", 1));
            var rt = host.runtime;
            // this pilot stands in for the scene's own route driver
            EngineObject.Destroy(EngineObject.FindObjectOfType<ParkingBot>());
            var pilot = new SceneObject("Pilot").AddComponent<StraightPilot>();
            var game = GamePlay.instance!;
            var car = game.Loader!;
            var start = car.transform.position;
            Frames(rt, 120);
            var vc = car.GetComponent<VehicleController>()!;
            // Just over 100 of the 120 frames is enough, which leaves room for frames at the start
            // in which the pilot is not yet asked.
            Assert.True(pilot.frames > 100);
            Assert.Equal(1f, vc.throttleInput);
            Assert.True(vc.speed > 2f, $"speed {vc.speed}");
            // Projecting the displacement on the car's forward direction measures progress ahead,
            // so sliding or dropping does not count.
            Assert.True(Vector3.Dot(car.transform.position - start, car.transform.forward) > 2f);
            game.GameFailed();
            Frames(rt, 5);
            // The pilot component still exists and would give full throttle, so a zero here shows
            // that a failed game cuts it off.
            Assert.Equal(0f, vc.throttleInput);
            Assert.Equal(0f, Input.GetAxis("Vertical"));
            Assert.Equal(0, rt.ExceptionCount);
        }
        finally { Cleanup(dir); }
    }

    [Fact]
    public void Autoplay_taps_next_on_each_win_and_level_21s_next_ends_the_run_in_the_menu()
    {
        string dir = Path.Combine(Path.GetTempPath(), "parkbot-" + Guid.NewGuid().ToString("N"));
        try
        {
            var host = Host(dir, () =>
            {
                Prefs.SetInt("Level", 20);
                Prefs.SetInt("UnlockedLevel", 20);
                Prefs.SetInt("CarIndex", 4);
            });
            var rt = host.runtime;
            // The GamePlay instance already dealt with. Each level brings a new instance, so
            // comparing references sets the car down once per level.
            GamePlay? parked = null;
            int wins = 0;
            // the test does the driving: each new level, the car is set down in its bay
            for (float t = 0f; t < 20f && Scenes.GetActiveScene().name == "GamePlay"; t += Dt)
            {
                var game = GamePlay.instance;
                // Waits for game.level as well, since the instance can exist before its level
                // does.
                if (game != null && !ReferenceEquals(game, parked) && game.level != null)
                {
                    parked = game;
                    wins++;
                    var zone = SceneObject.FindWithTag("park")!;
                    var box = zone.GetComponent<BoxCollider>()!;
                    var rb = game.Loader!.GetComponent<RigidBody>()!;
                    rb.rotation = Rot.Euler(0f, zone.transform.eulerAngles.Y, 0f);
                    // Puts the car's origin 5 cm above the bottom of the zone. For a box 1.5 high
                    // centred at 0.75, 0.75 - (0.75 - 0.05) gives a local height of 0.05.
                    rb.position = zone.transform.TransformPoint(box.center - new Vector3(0f, box.size.Y * 0.5f - 0.05f, 0f));
                    rb.velocity = Vector3.Zero;
                }
                rt.Frame(Dt);
            }
            Assert.Equal("MainMenu", Scenes.GetActiveScene().name);
            // Levels 20 and 21, one set-down each.
            Assert.Equal(2, wins);
            // Next on level 21 leaves the stored level alone, while winning it still raises the
            // unlocked number to 22.
            Assert.Equal(21, Prefs.GetInt("Level"));
            Assert.Equal(22, Prefs.GetInt("UnlockedLevel"));
            Assert.Equal(2, Prefs.GetInt("wincount"));
            string summary = host.Summary();
            Assert.Contains("\"parkingLevel\":21", summary);
            Assert.Contains("\"parkingOutcome\":\"complete\"", summary);
            Assert.Contains("\"parkingLevelsCompleted\":2", summary);
            Assert.Contains("\"exceptions\":0", summary);
        }
        finally { Cleanup(dir); }
    }

    [Fact]
    public void From_the_menu_the_fourth_car_and_level_21_open_the_parking_scene_with_that_car_on_that_level()
    {
        var build = GameBuild.Create();
        var rt = NewRuntime(build, new FakeAds());
        Prefs.SetInt("UnlockedLevel", 21);
        // With this key at 1 the fourth car, index 3, can be taken into a level, as the rest of
        // the test shows.
        Prefs.SetInt("Car3Locked", 1);
        rt.LoadNow(build.IndexOf("MainMenu"));
        Frames(rt, 2);
        var tap = new Tapper(rt);
        var next = SceneObject.Find("NextCarButton")!.GetComponent<RectTransform>()!;
        // Three taps move the choice from car 0 to car 3.
        for (int i = 0; i < 3; i++) tap.Tap(next);
        Assert.Equal(3, Prefs.GetInt("CarIndex"));
        tap.Tap(SceneObject.Find("PlayButton")!.GetComponent<RectTransform>()!);
        var sel = EngineObject.FindObjectOfType<Levelselection>()!;
        Assert.Equal(21, sel.levelButton.Length);
        Assert.Equal(Enumerable.Range(1, 21).Select(i => "Level" + i), sel.levelButton.Select(b => b.name));
        // level 21 is the highest unlocked one: it shows its "next" face, the others "passed"
        Assert.True(sel.levelButton[20].transform.GetChild(1).gameObject.activeSelf);
        Assert.True(sel.levelButton[19].transform.GetChild(0).gameObject.activeSelf);
        tap.Tap(sel.levelButton[20].rectTransform);
        // A negative result from RunUntil means the 3 s ran out.
        Assert.True(RunUntil(rt, () => Scenes.GetActiveScene().name == "GamePlay", 3f) >= 0f);
        Frames(rt, 2);
        var game = GamePlay.instance!;
        Assert.Equal(21, Prefs.GetInt("Level"));
        Assert.Equal("LEVEL 21", game.levelText!.text);
        Assert.Same(game.cars[3], game.Loader);
        Assert.Single(game.cars, c => c.activeSelf);
        Assert.True(Vector3.Distance(ParkingLevels.Get(21).SpawnPosition, game.Loader!.transform.position) < 0.3f);
    }
}
