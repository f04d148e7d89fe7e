using System.Numerics;
using Engine;
using Engine.Ads;
using Xunit;

namespace Engine.Tests.Ads;

/// <summary>
/// A press that an overlay takes stays the overlay's until it is released. Driven the way the window
/// drives the game: a window input source (top-left mouse coordinates, like the device) read by the
/// host each frame, latched by the input, routed to the ad overlay and the game's UI.
/// </summary>
[Collection("engine")]
public sealed class OverlayPressTests : IDisposable
{
    /// <summary>Stands in for the window's mouse: position in window pixels, origin top-left.</summary>
    private sealed class FakeWindow : IInputSource
    {
        public Vector2 mouse;
        public bool left;
        public RawInput Read(Runtime rt)
        {
            var r = new RawInput { mousePosition = new Vector2(mouse.X, rt.App.screenHeight - mouse.Y), mouseLeft = left };
            return r;
        }
    }

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "overlay-press-" + Guid.NewGuid().ToString("N"));
    private readonly GameHost _host;
    private readonly FakeWindow _window = new();
    private readonly SimulatedAdNetwork _net;
    private readonly int[] _clicks = new int[1];
    private readonly List<string> _gameSaw = new();
    private Button _button = null!;

    /// <summary>Watches the latched pointer the way game code reads it.</summary>
    private sealed class PointerWatch : Component
    {
        public List<string>? log;
        public override void Update()
        {
            if (Input.GetMouseButtonDown(0)) log!.Add("down");
            if (Input.GetMouseButtonUp(0)) log!.Add("up");
        }
    }

    public OverlayPressTests()
    {
        Log.ToConsole = false;
        var o = HostOptions.Parse(new[] { "--headless", "--data-dir", _dir });
        var build = new BuildList().Add("game", () =>
        {
            var ui = UiBuilder.Canvas("Canvas");
            // a button right under the ad's close control (top-right), and a touch area over the rest
            ui.TouchArea("TouchArea", null, _ => _gameSaw.Add("touch"));
            _button = ui.Button("UnderClose", null, UiBuilder.TopRight, new Vector2(-10, -4), new Vector2(140, 100), "", () => _clicks[0]++);
            new SceneObject("Watch").AddComponent<PointerWatch>().log = _gameSaw;
        });
        _host = new GameHost(o, build) { windowInput = _window };
        _net = SimulatedAdNetwork.Install(_host.runtime, 5);
        _net.Pumped = true;
        _net.CloseDelay = 0.5f;
        Assert.True(_host.Start());
        Frames(2);
    }

    public void Dispose()
    {
        _net.Dispose();
        Log.CloseFile();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private void Frames(int n)
    {
        for (int i = 0; i < n; i++) _host.runtime.Frame(1f / 60f);
    }

    private void Press(Vector2 at, int hold)
    {
        _window.mouse = at;
        _window.left = true;
        Frames(1 + hold);
    }

    private void Release()
    {
        _window.left = false;
        Frames(3);
    }

    private void ShowInterstitial()
    {
        InterstitialAd? ad = null;
        InterstitialAd.Load("unit-i", new AdRequest(), (a, _) => ad = a);
        _net.Pump();
        Assert.NotNull(ad);
        ad!.Show();
        Frames(40);   // past the close delay
        Assert.True(_net.Overlay.Blocking);
    }

    [Fact]
    public void Without_an_ad_the_spot_under_the_close_control_clicks_the_game_button()
    {
        var close = _net.Overlay.CloseButton();
        Assert.True(_button.rectTransform.screenRect.Contains(close.center));
        Press(close.center, 2);
        Release();
        Assert.Equal(1, _clicks[0]);
        Assert.Equal(new[] { "down", "up" }, _gameSaw);
    }

    [Theory]
    [InlineData(1)]    // a quick click
    [InlineData(30)]   // a press held for half a second after the ad has gone
    public void Closing_an_ad_clicks_nothing_beneath_its_close_control(int hold)
    {
        ShowInterstitial();
        Press(_net.Overlay.CloseButton().center, hold);
        Assert.False(_net.Overlay.Blocking);
        Assert.Null(_net.Showing);
        Assert.Contains(_net.CallLog, c => c.StartsWith("Close Interstitial", StringComparison.Ordinal));
        Assert.True(_host.runtime.Input.overlayOwnsPress);
        Release();
        Assert.Equal(0, _clicks[0]);
        Assert.Empty(_gameSaw);
        Assert.False(_host.runtime.Input.overlayOwnsPress);

        // the next press is the game's again
        Press(_button.rectTransform.screenRect.center, 1);
        Release();
        Assert.Equal(1, _clicks[0]);
    }

    [Fact]
    public void A_press_that_began_on_the_banner_stays_the_banner_s_when_dragged_into_the_game()
    {
        var view = new BannerView("unit-b", AdSize.Banner, AdPosition.Bottom);
        view.LoadAd(new AdRequest());
        _net.Pump();
        view.Show();
        var strip = _net.Overlay.BannerRect(view);
        Press(strip.center, 1);
        _window.mouse = new Vector2(640, 300);
        Frames(5);
        Release();
        Assert.Empty(_gameSaw);
        Assert.Equal(1, _net.Count("Click Banner"));
    }

    [Fact]
    public void A_press_that_began_in_the_game_stays_the_game_s_when_dragged_over_the_banner()
    {
        var view = new BannerView("unit-b", AdSize.Banner, AdPosition.Bottom);
        view.LoadAd(new AdRequest());
        _net.Pump();
        view.Show();
        var strip = _net.Overlay.BannerRect(view);
        Press(new Vector2(640, 300), 1);
        _window.mouse = strip.center;
        Frames(5);
        Assert.Equal(new[] { "down", "touch" }, _gameSaw);   // still held: no release yet
        Assert.True(_host.runtime.Input.pointerHeld);
        Release();
        Assert.Equal(new[] { "down", "touch", "up" }, _gameSaw);
        Assert.Equal(0, _net.Count("Click Banner"));
    }
}
