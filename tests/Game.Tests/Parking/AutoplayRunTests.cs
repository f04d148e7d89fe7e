/*
 * Plays the parking game through a headless host with the bot at the controls, stepping frames by
 * hand at 60 per second instead of calling RunHeadless. Progress is set in Prefs before the host
 * starts, and the results are read back from Prefs, the active scene and the host's summary. One
 * test follows the whole chain of levels to the menu, the other tries the five cars on level 8.
 * Both reset the static sink and log in a finally block, then delete their data folder.
 */
using Drivon;
using Engine;
using Xunit;
using Xunit.Abstractions;

namespace Game.Tests.Parking;

/// <summary>The whole parking game under --autoplay: the scene's bot drives every level and taps NEXT.</summary>
[Collection("engine")]
public sealed class AutoplayRunTests
{
    private readonly ITestOutputHelper _out;
    public AutoplayRunTests(ITestOutputHelper output) => _out = output;

    [Fact]
    public void From_level_1_the_bot_parks_each_level_and_next_after_level_21_ends_in_the_menu()
    {
        string dir = Path.Combine(Path.GetTempPath(), "parkrun-" + Guid.NewGuid().ToString("N"));
        try
        {
            var o = HostOptions.Parse(new[] { "--headless", "--autoplay", "--scene", "GamePlay" });
            o.dataDir = dir;
            var host = new GameHost(o, GameBuild.Create(), GameSetup.Configure);
            Log.ToConsole = false;
            ShellAds.Override = null;
            // Forwards values reported by the game into the summary of this host. The sink is
            // static, so it is cleared at the end; otherwise it would go on feeding a host that is
            // done.
            GameSummary.Sink = (key, value) => host.summary[key] = value;
            // Written after the host has been given its data folder and before Start loads the
            // level scene, so the scene finds this progress.
            Prefs.SetInt("Level", 1);
            Prefs.SetInt("UnlockedLevel", 1);
            Prefs.SetInt("CarIndex", 0);
            Assert.True(host.Start());
            var rt = host.runtime;
            int failedPanels = 0, levelsSeen = 0;
            GamePlay? current = null;
            float t = 0f;
            // The limit is game time, not real time: 1500 s is 90,000 frames, or about 71 s for
            // each of the 21 levels. Reaching the menu ends the loop earlier.
            for (; t < 1500f && Scenes.GetActiveScene().name != "MainMenu"; t += 1f / 60f)
            {
                rt.Frame(1f / 60f);
                var game = GamePlay.instance;
                // A level counts once, when a GamePlay instance different from the last one has
                // its level set. If level is still null, the instance is looked at again in the
                // next frame.
                if (game != null && !ReferenceEquals(game, current) && game.level != null)
                {
                    current = game;
                    levelsSeen++;
                }
                // A lost level ends the run at once, so the failure is reported without playing
                // out the remaining time.
                if (game != null && game.GameOver != null && game.GameOver.activeSelf) { failedPanels++; break; }
            }
            _out.WriteLine($"run ended after {t:0} s of game time in {Scenes.GetActiveScene().name}");
            Assert.Equal(0, failedPanels);
            Assert.Equal("MainMenu", Scenes.GetActiveScene().name);
            Assert.Equal(21, levelsSeen);
            Assert.Equal(21, Prefs.GetInt("Level"));
            // The last win raises the unlocked number to 22, one past the last level, while Level
            // itself stays at 21.
            Assert.Equal(22, Prefs.GetInt("UnlockedLevel"));
            Assert.Equal(21, Prefs.GetInt("wincount"));
            Assert.Contains("\"exceptions\":0", host.Summary());
        }
        finally
        {
            GameSummary.Sink = null;
            Log.CloseFile();
            Log.Enabled = true;
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Each_car_of_the_menu_is_driven_into_the_bay_of_the_first_ramp_level(int car)
    {
        string dir = Path.Combine(Path.GetTempPath(), "parkcar-" + Guid.NewGuid().ToString("N"));
        try
        {
            var o = HostOptions.Parse(new[] { "--headless", "--autoplay", "--scene", "GamePlay" });
            o.dataDir = dir;
            var host = new GameHost(o, GameBuild.Create(), GameSetup.Configure);
            Log.ToConsole = false;
            ShellAds.Override = null;
            GameSummary.Sink = (key, value) => host.summary[key] = value;
            Prefs.SetInt("Level", 8);
            Prefs.SetInt("UnlockedLevel", 8);
            Prefs.SetInt("CarIndex", car);
            Assert.True(host.Start());
            var rt = host.runtime;
            float par = ParkingLevels.Get(8).ParSeconds;
            // The new data folder starts without a win count, so it reads 0 until the first win
            // ends the loop. The bot has the level's par time to park; after that the check below
            // fails.
            for (float t = 0f; t < par && Prefs.GetInt("wincount") == 0; t += 1f / 60f) rt.Frame(1f / 60f);
            Assert.Equal(1, Prefs.GetInt("wincount"));
            Assert.Equal(9, Prefs.GetInt("UnlockedLevel"));
            Assert.Contains("\"exceptions\":0", host.Summary());
        }
        finally
        {
            GameSummary.Sink = null;
            // The log file is closed before the folder is deleted, and a deletion that still fails
            // does not fail the test.
            Log.CloseFile();
            Log.Enabled = true;
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
