/*
 * Checks how the stored level counter is turned into a scene build index, how loading and
 * completing a level move that counter on, and how the one loader lives across scene loads. Most
 * tests go through Start, which builds a runtime, loads scene 1, stores a counter and hands back
 * the loader; tests that need a different scene list build their own runtime first. Counter and
 * active scene are read back through the static Prefs and Scenes, so a counter must be written
 * after the runtime exists and before the loader is asked. A requested load takes effect only when
 * a frame is run.
 */
using Engine;
using Game;
using Xunit;
using static Game.Tests.Shell.ShellFixture;

namespace Game.Tests.Shell;

/// <summary>
/// Prefs, Scenes and LevelLoader.Instance are static, and xUnit does not run classes of one
/// collection in parallel, so tests here cannot overwrite each other's state.
/// </summary>
[Collection("engine")]
public sealed class LevelLoaderTests
{
    /// <summary>
    /// A currentLevel of 0 leaves the key unwritten, which is how tests get a first start; it does
    /// not store a zero.
    /// </summary>
    private static (Runtime rt, LevelLoader loader) Start(int n, int currentLevel)
    {
        var rt = NewRuntime(EmptyBuild(n));
        rt.LoadNow(1);
        if (currentLevel != 0) Prefs.SetInt(GameKeys.CurrentLevelKey, currentLevel);
        return (rt, LevelLoader.Instance);
    }

    /// <summary>
    /// Twelve scenes hold nine levels at build indices 2 to 10. Past 10 the index is the counter
    /// modulo 9, with remainders 0 and 1 raised by 9: 17 gives 8, 18 gives 0 and so 9, 19 gives 1
    /// and so 10, 20 gives 2. Counters below 2 count as 2.
    /// </summary>
    [Theory]
    [InlineData(2, 2)]
    [InlineData(10, 10)]
    [InlineData(11, 2)]
    [InlineData(17, 8)]
    [InlineData(18, 9)]
    [InlineData(19, 10)]
    [InlineData(20, 2)]
    [InlineData(0, 2)]
    [InlineData(1, 2)]
    [InlineData(-4, 2)]
    public void Counter_maps_onto_the_level_scenes_of_a_twelve_scene_build(int counter, int buildIndex)
    {
        var (_, loader) = Start(12, counter);
        Assert.Equal(buildIndex, loader.Actual_Level_Index());
        // Asking for the index also repairs the stored counter: after the call it is at least 2,
        // and a valid counter has not been lowered.
        Assert.InRange(Prefs.GetInt(GameKeys.CurrentLevelKey), counter <= 1 ? 2 : counter, int.MaxValue);
    }

    [Fact]
    public void Every_counter_lands_on_a_level_scene()
    {
        var (_, loader) = Start(12, 2);
        for (int c = 2; c < 400; c++)
        {
            Prefs.SetInt(GameKeys.CurrentLevelKey, c);
            Assert.InRange(loader.Actual_Level_Index(), 2, 10);
        }
    }

    /// <summary>
    /// With nine levels an offset of 9 already leaves nothing to repeat, and zero or less is
    /// refused too. Counter 17 then gives 8, the same as with the default offset of 1.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-2)]
    [InlineData(9)]
    [InlineData(40)]
    public void A_loop_offset_that_does_not_fit_falls_back_to_one(int offset)
    {
        var (_, loader) = Start(12, 17);
        using var log = new LogCapture();
        loader.levelLoopOffset = offset;
        Assert.Equal(8, loader.Actual_Level_Index());
        // The fallback is written back to the field, so the bad offset does not linger after the
        // error is logged.
        Assert.Equal(1, loader.levelLoopOffset);
        Assert.Contains(log.lines, l => l.level == LogLevel.Error && l.text.Contains("levelLoopOffset"));
    }

    [Fact]
    public void A_larger_offset_repeats_from_the_scene_after_it()
    {
        var (_, loader) = Start(12, 11);
        loader.levelLoopOffset = 3;
        // m = 7: the repeats run over build indices 4..10
        var seen = new List<int>();
        // Starts at 11, the first counter past the last level, because the offset only matters
        // once levels repeat. Fourteen counters are two rounds of seven; only the range is
        // checked, not the order.
        for (int c = 11; c < 25; c++)
        {
            Prefs.SetInt(GameKeys.CurrentLevelKey, c);
            seen.Add(loader.Actual_Level_Index());
        }
        Assert.All(seen, i => Assert.InRange(i, 4, 10));
    }

    /// <summary>
    /// Three scenes leave no room for a level, so even a counter of 5 yields scene 1 instead of an
    /// index outside the build.
    /// </summary>
    [Fact]
    public void Three_scene_build_goes_to_scene_one_after_the_first_load()
    {
        var (_, loader) = Start(3, 5);
        Assert.Equal(1, loader.Actual_Level_Index());
    }

    [Fact]
    public void First_start_stores_two_loads_scene_two_and_reports_level_one()
    {
        var (rt, loader) = Start(12, 0);
        using var log = new LogCapture();
        loader.LoadLevel();
        // LoadLevel only requests the scene; this frame carries out the load, and the start is
        // logged by then.
        rt.Frame(Dt);
        Assert.Equal(2, Prefs.GetInt(GameKeys.CurrentLevelKey));
        Assert.Equal(2, Scenes.GetActiveScene().buildIndex);
        Assert.True(log.Has("Level1 Start"));
    }

    /// <summary>
    /// The reported level number is the build index minus one, since levels begin at index 2: index
    /// 5 is Level4, and the next one, index 6, is Level5.
    /// </summary>
    [Fact]
    public void Completing_build_index_five_stores_six_and_reports_four()
    {
        var (rt, loader) = Start(12, 5);
        using var log = new LogCapture();
        loader.LevelCompleted();
        Assert.Equal(6, Prefs.GetInt(GameKeys.CurrentLevelKey));
        Assert.True(log.Has("Level4 Complete"));
        loader.LoadLevel();
        rt.Frame(Dt);
        Assert.True(log.Has("Level5 Start"));
        Assert.Equal(6, Scenes.GetActiveScene().buildIndex);
    }

    [Fact]
    public void Completing_the_last_level_wraps_to_scene_two_and_reports_the_level_played()
    {
        var (rt, loader) = Start(12, 10);
        using var log = new LogCapture();
        loader.LevelCompleted();
        Assert.Equal(11, Prefs.GetInt(GameKeys.CurrentLevelKey));
        // The report must come from the counter before it rises. The new value 11 already maps to
        // index 2, which would be reported as Level1.
        Assert.True(log.Has("Level9 Complete"));
        loader.LoadLevel();
        rt.Frame(Dt);
        Assert.Equal(2, Scenes.GetActiveScene().buildIndex);
    }

    [Fact]
    public void Completion_after_the_wrap_reports_the_scene_played()
    {
        // 19 % 9 is 1, which is raised to 10. The report follows that index, not the raw counter,
        // which would give Level18.
        var (_, loader) = Start(12, 19); // build index 10 on the second pass
        using var log = new LogCapture();
        loader.LevelCompleted();
        Assert.True(log.Has("Level9 Complete"));
    }

    /// <summary>
    /// Only LevelCompleted raises the counter, so loading twice in a row stays on scene 7.
    /// </summary>
    [Fact]
    public void Retrying_without_completion_reloads_the_same_scene()
    {
        var (rt, loader) = Start(12, 7);
        loader.LoadLevel();
        rt.Frame(Dt);
        loader.LoadLevel();
        rt.Frame(Dt);
        Assert.Equal(7, Scenes.GetActiveScene().buildIndex);
        Assert.Equal(7, Prefs.GetInt(GameKeys.CurrentLevelKey));
    }

    [Fact]
    public void Music_restarts_once_per_scene_load_however_many_levels_were_played()
    {
        var (rt, loader) = Start(12, 2);
        for (int i = 0; i < 5; i++)
        {
            loader.LoadLevel();
            rt.Frame(Dt);
            loader.LevelCompleted();
        }
        // Five loads give exactly five restarts. A loader that subscribed to scene loads again on
        // each LoadLevel would count more with every round; the menu load below adds one more.
        Assert.Equal(5, loader.MusicRestartCount);
        rt.LoadNow(1);
        Assert.Equal(6, loader.MusicRestartCount);
    }

    [Fact]
    public void Loader_survives_scene_loads_and_a_later_copy_removes_itself()
    {
        var b = EmptyBuild(12);
        // The scene itself creates a loader, so loading scene 1 twice produces a second copy while
        // the first is still alive.
        b.Set(1, "MainMenu", () => new SceneObject("Loader").AddComponent<LevelLoader>());
        var rt = NewRuntime(b);
        rt.LoadNow(1);
        var first = LevelLoader.Instance;
        rt.LoadNow(2);
        rt.LoadNow(1);
        // A frame runs before counting, so the later copy has until then to disappear.
        rt.Frame(Dt);
        Assert.Same(first, LevelLoader.Instance);
        Assert.Single(EngineObject.FindObjectsOfType<LevelLoader>());
    }

    [Fact]
    public void Init_scene_loader_loads_the_current_level_when_enabled()
    {
        var b = EmptyBuild(12);
        // The flag is assigned after AddComponent returns, so the loader must read it later than
        // that to see it.
        b.Set(1, "MainMenu", () => new SceneObject("Loader").AddComponent<LevelLoader>().isInitScene = true);
        var rt = NewRuntime(b);
        // Stored before scene 1 loads, because the loader in that scene starts the current level
        // without being called.
        Prefs.SetInt(GameKeys.CurrentLevelKey, 4);
        rt.LoadNow(1);
        rt.Frame(Dt);
        Assert.Equal(4, Scenes.GetActiveScene().buildIndex);
    }

    /// <summary>
    /// The open scene wins over the save: the stored 3 is overwritten by 6, the build index of the
    /// scene in play.
    /// </summary>
    [Fact]
    public void Direct_play_adopts_the_open_scene()
    {
        var rt = NewRuntime(EmptyBuild(12));
        rt.LoadNow(6);
        Prefs.SetInt(GameKeys.CurrentLevelKey, 3);
        Assert.Equal(6, LevelLoader.Instance.SetLevelIndexForDirectPlay());
        Assert.True(LevelLoader.Instance.isInitScene);
        Assert.Equal(6, Prefs.GetInt(GameKeys.CurrentLevelKey));
    }

    /// <summary>
    /// A counter with no room left to rise (a hand-edited save) is brought back into the cycle on the
    /// next win: it stays positive and the next level is the one the cycle gives after the old value.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue)]
    [InlineData(int.MaxValue - 1)]
    [InlineData(int.MaxValue - 8)]
    public void A_win_at_the_top_of_the_counter_does_not_overflow(int counter)
    {
        var (_, loader) = Start(12, counter);
        // the cycle (9 scenes from build index 2, offset 1) computed without 32-bit limits
        static int Expected(long c) { long r = c % 9; return (int)(r > 1 ? r : r + 9); }
        Assert.Equal(Expected(counter), loader.Actual_Level_Index());
        for (int win = 1; win <= 12; win++)
        {
            loader.LevelCompleted();
            // The key is spelled out, which also pins the stored name: a changed constant would
            // make this read miss.
            int stored = Prefs.GetInt("CurrentLevel");
            // Staying above 10 keeps the counter past the first pass. The reduced value must also
            // keep its remainder modulo 9, or the next check would show a jump in the cycle.
            Assert.True(stored > 10, $"stored {stored} after win {win}");
            Assert.Equal(Expected((long)counter + win), loader.Actual_Level_Index());
        }
    }

    /// <summary>Levels at 2..6, "GamePlay" at 7, then two scenes that are no race level.</summary>
    private static BuildList BuildWithScenesAfterTheRace()
    {
        // Eight scenes end at index 7, so the two added ones get 8 and 9, beyond the levels.
        var b = EmptyBuild(8);
        b.Add("VehicleLab", () => { });
        b.Add("Extra", () => { });
        return b;
    }

    [Fact]
    public void Scenes_after_the_declared_race_range_are_never_chosen()
    {
        var rt = NewRuntime(BuildWithScenesAfterTheRace());
        rt.LoadNow(1);
        var loader = LevelLoader.Instance;
        var seen = new HashSet<int>();
        // Counters 0 and 1 are really stored here, unlike in Start, and must also land on a level.
        for (int c = 0; c < 300; c++)
        {
            Prefs.SetInt(GameKeys.CurrentLevelKey, c);
            seen.Add(loader.Actual_Level_Index());
        }
        Assert.Equal(new[] { 2, 3, 4, 5, 6 }, seen.OrderBy(i => i));
    }

    /// <summary>
    /// Compares the sequences counter by counter. The set of scenes alone could match even if the
    /// extra scenes changed the cycle length and so the order.
    /// </summary>
    [Fact]
    public void The_cycle_of_a_build_with_scenes_after_the_race_is_the_cycle_without_them()
    {
        var rt = NewRuntime(BuildWithScenesAfterTheRace());
        rt.LoadNow(1);
        var withExtra = new List<int>();
        for (int c = 2; c < 40; c++) { Prefs.SetInt(GameKeys.CurrentLevelKey, c); withExtra.Add(LevelLoader.Instance.Actual_Level_Index()); }
        var rt2 = NewRuntime(EmptyBuild(8));
        rt2.LoadNow(1);
        var plain = new List<int>();
        // Instance is read anew because the second runtime has its own loader; one kept from the
        // first would not test the plain build.
        for (int c = 2; c < 40; c++) { Prefs.SetInt(GameKeys.CurrentLevelKey, c); plain.Add(LevelLoader.Instance.Actual_Level_Index()); }
        Assert.Equal(plain, withExtra);
    }

    [Fact]
    public void A_win_at_the_top_of_the_counter_keeps_the_cycle_of_the_race_range_with_scenes_after_it()
    {
        var rt = NewRuntime(BuildWithScenesAfterTheRace());
        rt.LoadNow(1);
        var loader = LevelLoader.Instance;
        Prefs.SetInt("CurrentLevel", int.MaxValue);
        // levels 2..6 with offset 1: a cycle of five, computed without 32-bit limits
        static int Expected(long c) { long r = c % 5; return (int)(r > 1 ? r : r + 5); }
        // The first round checks the value before any win: int.MaxValue % 5 is 2, so scene 2, then
        // 3 after one win.
        for (int win = 0; win <= 12; win++)
        {
            Assert.Equal(Expected((long)int.MaxValue + win), loader.Actual_Level_Index());
            loader.LevelCompleted();
            Assert.True(Prefs.GetInt("CurrentLevel") > 6);
        }
    }

    [Fact]
    public void A_build_that_declares_no_race_levels_goes_back_to_the_menu()
    {
        // GamePlay sits at index 2, where the first level would be, so the build has no levels and
        // the result is the menu at index 1.
        var b = new BuildList().Add("loading", () => { }).Add("MainMenu", () => { }).Add("GamePlay", () => { }).Add("VehicleLab", () => { });
        var rt = NewRuntime(b);
        rt.LoadNow(1);
        Prefs.SetInt(GameKeys.CurrentLevelKey, 5);
        Assert.Equal(1, LevelLoader.Instance.Actual_Level_Index());
    }

    [Fact]
    public void The_game_declares_its_race_levels_up_to_the_parking_scene_and_the_test_track_outside()
    {
        // Uses the game's real scene list, so adding or moving a scene there can break this test:
        // levels must run without a gap from index 2 to the scene just before GamePlay.
        var b = GameBuild.Create();
        Assert.Equal(2, b.FirstLevel);
        Assert.Equal(b.IndexOf("GamePlay") - 1, b.LastLevel);
        Assert.True(b.IndexOf("VehicleLab") > b.IndexOf("GamePlay"));
        Assert.False(b.IsLevel(b.IndexOf("VehicleLab")));
        Assert.False(b.IsLevel(b.IndexOf("MainMenu")));
        for (int i = b.FirstLevel; i <= b.LastLevel; i++)
            Assert.DoesNotContain(b[i].Name, new[] { "loading", "MainMenu", "GamePlay", "VehicleLab" });
        Assert.True(b.LevelCount >= 3);
        NewRuntime(b);
        var loader = LevelLoader.Instance;
        for (int c = 0; c < 500; c++)
        {
            Prefs.SetInt(GameKeys.CurrentLevelKey, c);
            Assert.True(b.IsLevel(loader.Actual_Level_Index()), $"counter {c}");
        }
    }
}
