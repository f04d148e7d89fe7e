/*
 * Drives a headless debug game through a fake window mouse, to check that the press that closes a
 * full-screen ad does not also act on the screen below. Both tests call Start, close an ad with
 * ShowAndClose, then repeat the same click with no ad up; that second click must work, which
 * proves the first was aimed at something live. Start has to come first, since it fills _net,
 * which the later steps dereference.
 */
using System.Numerics;
using Engine;
using Engine.Ads;
using Game;
using Xunit;
using static Game.Tests.Shell.ShellFixture;

namespace Game.Tests.Shell;

/// <summary>
/// Closing a full-screen ad over the game's own screens, with the mouse as the window reads it: the
/// press on the ad's close control reaches nothing beneath it, held or not.
/// </summary>
[Collection("engine")]
public sealed class AdClosePressTests : IDisposable
{
    /// <summary>The window's mouse: window pixels, origin top-left.</summary>
    private sealed class FakeWindow : IInputSource
    {
        public Vector2 mouse;
        public bool left;
        /// <summary>
        /// Flips y, because the window counts down from the top and the runtime up from the bottom:
        /// at height 720, 100 becomes 620.
        /// </summary>
        public RawInput Read(Runtime rt) => new() { mousePosition = new Vector2(mouse.X, rt.App.screenHeight - mouse.Y), mouseLeft = left };
    }

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "ad-close-" + Guid.NewGuid().ToString("N"));
    private readonly FakeWindow _window = new();
    private SimulatedAdNetwork? _net;

    public void Dispose()
    {
        _net?.Dispose();
        // The log is closed before the folder is deleted, as an open file can block the delete.
        Log.CloseFile();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private Runtime Start(string scene)
    {
        Log.ToConsole = false;
        ShellAds.Override = null;
        var o = HostOptions.Parse(new[] { "--headless", "--debug", "--scene", scene, "--data-dir", _dir });
        var host = new GameHost(o, GameBuild.Create(), GameSetup.Configure) { windowInput = _window };
        _net = SimulatedAdNetwork.Install(host.runtime, 3);
        _net.Pumped = true;      // the game's own ad requests wait; the test shows its own ad
        _net.CloseDelay = 0.5f;
        Assert.True(host.Start());
        Frames(host.runtime, 10);
        return host.runtime;
    }

    /// <summary>
    /// Keeps the button down for 1 + hold frames, so 40 means 41, then runs three frames with it up
    /// so the release is read too.
    /// </summary>
    private void Click(Runtime rt, Vector2 at, int hold)
    {
        _window.mouse = at;
        _window.left = true;
        Frames(rt, 1 + hold);
        _window.left = false;
        Frames(rt, 3);
    }

    private void ShowAndClose(Runtime rt, int hold)
    {
        InterstitialAd? ad = null;
        InterstitialAd.Load("test-unit", new AdRequest(), (a, _) => ad = a);
        // In pumped mode the load waits for this call, which has to fill ad before Show uses it.
        _net!.Pump();
        ad!.Show();
        // 45 frames at 60 per second are 0.75 s, past the 0.5 s CloseDelay, so the close control
        // takes the click.
        Frames(rt, 45);
        Assert.True(rt.GameBlocked);
        Click(rt, _net.Overlay.CloseButton().center, hold);
        Assert.False(rt.GameBlocked);
        Assert.Null(_net.Showing);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(40)]
    public void Closing_an_ad_over_the_menu_s_rate_button_opens_no_rate_dialog(int hold)
    {
        var rt = Start("MainMenu");
        var menu = EngineObject.FindObjectOfType<MainMenu>()!;
        var star = SceneObject.Find("RateButton")!.GetComponent<RectTransform>()!;
        // Without this overlap the test would pass even if the press did leak through.
        Assert.True(star.screenRect.Contains(_net!.Overlay.CloseButton().center));
        ShowAndClose(rt, hold);
        Assert.False(menu.RateUsDialog!.activeSelf);
        // the same click with no ad up is the game's
        Click(rt, _net.Overlay.CloseButton().center, hold);
        Assert.True(menu.RateUsDialog.activeSelf);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(40)]
    public void Closing_an_ad_in_a_race_neither_starts_it_nor_opens_the_debug_panel(int hold)
    {
        var rt = Start("2");
        var canvas = GameCanvasControl.Instance!;
        var debug = EngineObject.FindObjectOfType<LevelDebugControl>()!;
        ShowAndClose(rt, hold);
        Frames(rt, 10);
        Assert.Equal(GameState.None, canvas.gameState);
        Assert.False(debug.bottomPanel!.activeSelf);
        Click(rt, _net!.Overlay.CloseButton().center, hold);
        Assert.True(debug.bottomPanel.activeSelf);
        // A tap elsewhere starts the race, so the None above was a race still waiting for a touch.
        Click(rt, new Vector2(640, 400), 1);
        Assert.Equal(GameState.LevelStarted, canvas.gameState);
    }
}
