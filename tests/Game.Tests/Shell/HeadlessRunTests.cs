/*
 * Runs the complete game headless, with its real build and setup, and checks that it travels
 * between scenes without faults. One test taps its way from the boot through the menu into the
 * race and back; the other leaves the driving to autoplay and only waits. Both get a started host
 * from Host, give it a data folder of their own under the temp path, and close the log file before
 * deleting that folder.
 */
using Engine;
using Game;
using Xunit;
using static Game.Tests.Shell.ShellFixture;

namespace Game.Tests.Shell;

[Collection("engine")]
public sealed class HeadlessRunTests
{
    /// <summary>
    /// Clears ShellAds.Override before starting, so an override set by an earlier test cannot leak
    /// in, and fails the calling test at once if the host does not start.
    /// </summary>
    private static GameHost Host(bool autoplay, string dir)
    {
        var o = HostOptions.Parse(autoplay ? new[] { "--headless", "--autoplay" } : new[] { "--headless" });
        o.dataDir = dir;
        var host = new GameHost(o, GameBuild.Create(), GameSetup.Configure);
        Log.ToConsole = false;
        ShellAds.Override = null;
        Assert.True(host.Start());
        return host;
    }

    private static RectTransform Box(string name) => SceneObject.Find(name)!.GetComponent<RectTransform>()!;

    [Fact]
    public void Boot_menu_race_and_back_to_level_selection_through_the_window_input_path()
    {
        string dir = Path.Combine(Path.GetTempPath(), "shell-run-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var log = new LogCapture();
            var host = Host(false, dir);
            var rt = host.runtime;
            Assert.Equal(BootScene.Name, Scenes.GetActiveScene().name);
            float boot = RunUntil(rt, () => Scenes.GetActiveScene().name == MenuScene.Name, 10f);
            // Bounded on both sides: a boot that is cut short fails just as one that drags on.
            Assert.InRange(boot, 4.9f, 5.5f);

            var tap = new Tapper(rt, host.script);
            Frames(rt, 10);
            tap.Tap(Box("PlayButton"));
            Assert.True(SceneObject.Find("LevelSelectionPanel")!.activeSelf);
            tap.Tap(Box("BackButton"));
            Assert.True(SceneObject.Find("MainMenuPanel")!.activeSelf);

            tap.Tap(Box("RaceButton"));
            Assert.Equal(2, Scenes.GetActiveScene().buildIndex);
            // The label runs one behind the build index: scene 2 is "level 1".
            Assert.Equal("level 1", GameplayPanelControl.Instance!.levelNumberText!.text);
            tap.Tap(Box("TouchArea"));
            Assert.Equal(GameState.LevelStarted, GameCanvasControl.Instance!.gameState);

            tap.Tap(Box("HomeButton"));
            Assert.Equal(MenuScene.Name, Scenes.GetActiveScene().name);
            Frames(rt, 2);
            tap.Tap(Box("PlayButton"));
            Assert.True(SceneObject.Find("LevelSelectionPanel")!.activeSelf);
            Assert.Equal(0, rt.ExceptionCount);
            Assert.DoesNotContain(log.lines, l => l.level == LogLevel.Error);
        }
        finally
        {
            // The log must be closed first, since an open file can block the folder's deletion. An
            // IOException is swallowed so that cleanup never hides the test's own result.
            Log.CloseFile();
            Log.Enabled = true;
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void Autoplay_waits_through_the_boot_and_enters_the_race()
    {
        string dir = Path.Combine(Path.GetTempPath(), "shell-run-" + Guid.NewGuid().ToString("N"));
        try
        {
            var host = Host(true, dir);
            var rt = host.runtime;
            float t = RunUntil(rt, () => Scenes.GetActiveScene().buildIndex == 2, 15f);
            Assert.InRange(t, 5f, 8f);
            Assert.Equal(0, rt.ExceptionCount);
        }
        finally
        {
            Log.CloseFile();
            Log.Enabled = true;
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
