/*
 * Shows the simulated network's ads and turns presses into calls on it, holding no ad state
 * itself. Each frame OverlayUpdate takes the window size and input, ticks the network, then hands
 * a press to one target at most: the inspector, else the full-screen ad, else the banner.
 * OverlayGui draws from the same network state through the same rectangle methods, so what is seen
 * and what can be hit agree. Those rectangles use the size stored by the last update, in window
 * pixels from the top left.
 */
using System.Numerics;

namespace Engine.Ads;

/// <summary>
/// Draws the network's ads over the game: the full-screen ad (blocking the game while it is up), the
/// banner strip and the ad inspector. It reads its own clicks from the unfiltered input.
/// </summary>
public sealed class SimulatedAdOverlay : IOverlayLayer, IDismissibleOverlay
{
    /// <summary>
    /// Base of the draw order. The banner and shade use it, the ad's parts go up to +4, and the
    /// inspector takes +10 and +11, apart from both.
    /// </summary>
    public const int Layer = 1000;
    private readonly SimulatedAdNetwork _net;
    private RawInput _prev;
    private RawInput _cur;
    private int _w = 1280, _h = 720;

    private static readonly Color Shade = new(0.05f, 0.05f, 0.08f, 0.92f);
    private static readonly Color Interstitial = Color.Hex("#FF6B35");
    private static readonly Color Rewarded = Color.Hex("#7B2CBF");
    private static readonly Color AppOpen = Color.Hex("#00A896");
    private static readonly Color BannerColor = Color.Hex("#F7C948");
    private static readonly Color Ink = Color.Hex("#FFFFFF");
    private static readonly Color DarkInk = Color.Hex("#1B1B1E");

    internal SimulatedAdOverlay(SimulatedAdNetwork net) { _net = net; }

    /// <summary>
    /// Follows the network's state directly, so blocking ends as soon as the ad closes. The
    /// inspector does not block; it only captures the pointer.
    /// </summary>
    public bool Blocking => _net.Showing != null;

    /// <summary>
    /// True just in the frame where the key goes from up to down, so holding it does not repeat.
    /// The network's Tick uses this for F8.
    /// </summary>
    internal bool KeyPressed(Key k) => _cur.KeyDown(k) && !_prev.KeyDown(k);

    private bool Pressed => _cur.mouseLeft && !_prev.mouseLeft;

    /// <summary>
    /// Mouse Y counts up from the bottom while the rectangles count down from the top. In a
    /// 720-high window, mouse Y 700 becomes 20, level with the close button.
    /// </summary>
    private Vector2 Pointer => new(_cur.mousePosition.X, _h - _cur.mousePosition.Y);

    public void OverlayUpdate(Runtime rt, float realDelta)
    {
        _w = rt.App.screenWidth;
        _h = rt.App.screenHeight;
        // Both samples must move on before Tick and Pressed, which compare them to find new
        // presses.
        _prev = _cur;
        _cur = rt.Input.rawForOverlays;
        // Ticking before the click is handled means ClickClose judges a viewing time that includes
        // this frame. The tick may also close the ad itself.
        _net.Tick(rt, realDelta);
        if (!Pressed) return;
        var p = Pointer;
        // A press anywhere closes the inspector and is used up, so it cannot also click an ad
        // beneath.
        if (_net.InspectorOpen) { _net.CloseInspector(); return; }
        if (_net.Showing != null)
        {
            // The button is tested first because it can overlap the body: at 1280x720 it spans y 8
            // to 60 and the body starts at 57.6. ClickClose ignores a press that comes before
            // CloseDelay.
            if (CloseButton().Contains(p)) _net.ClickClose();
            else if (AdBody().Contains(p)) _net.ClickShowingAd();
            // A press that misses both is dropped too, so it never reaches the banner behind the
            // ad.
            return;
        }
        var b = VisibleBanner();
        if (b != null && BannerRect(b).Contains(p)) _net.ClickBanner(b);
    }

    /// <summary>A player closes the ad once its close control works, after the reward for a rewarded ad.</summary>
    public bool TryGetDismissPoint(out Vector2 windowPosition)
    {
        windowPosition = CloseButton().center;
        var ad = _net.Showing;
        if (ad == null) return false;
        // With delays of 3 and 5 seconds a rewarded ad can be dismissed from 5.1 seconds and the
        // others from 3.1. The extra 0.1 keeps the press clear of the exact threshold.
        float wait = ad.Format == AdFormat.Rewarded ? MathF.Max(_net.CloseDelay, _net.RewardSeconds) : _net.CloseDelay;
        return _net.ShowingSeconds >= wait + 0.1f;
    }

    public bool CapturesPointer(Vector2 windowPosition)
    {
        if (_net.Showing != null || _net.InspectorOpen) return true;
        var b = VisibleBanner();
        return b != null && BannerRect(b).Contains(windowPosition);
    }

    private BannerView? VisibleBanner()
    {
        // The first visible banner in registration order wins, and it is the only one drawn or
        // clickable. Banners returns a copy, so changes on the network's thread do not disturb the
        // loop.
        foreach (var b in _net.Banners) if (b.IsVisible) return b;
        return null;
    }

    // the full-screen ad follows the constraining side like the banner, so its type fits portrait windows too
    private float Scale => BannerLayout.Scale(_w, _h);

    public Rect BannerRect(BannerView b) => BannerLayout.Strip(b.Size, b.Position, _w, _h);

    private Rect AdBody()
    {
        // The margin is 8% of the shorter side: 57.6 at 1280x720, leaving a body of 1164.8 by
        // 604.8.
        float m = MathF.Min(_w, _h) * 0.08f;
        return new Rect(m, m, _w - 2 * m, _h - 2 * m);
    }

    public Rect CloseButton()
    {
        // The radius is 26 at scale 1.5 and shrinks to about 17 at the minimum scale of 1. At 1280
        // wide the button runs from x 1204.4 to 1256.4.
        float r = 26f * Scale / 1.5f;
        return new Rect(_w - 2.6f * r - 8f, 8f, 2 * r, 2 * r);
    }

    public void OverlayGui(GuiList gui)
    {
        var b = VisibleBanner();
        if (b != null && _net.Showing == null) DrawBanner(gui, b);
        var ad = _net.Showing;
        if (ad != null) DrawFullScreen(gui, ad);
        if (_net.InspectorOpen) DrawInspector(gui);
    }

    private static void Box(GuiList g, Rect r, Color c, float radius = 0f, int layer = Layer)
        => g.Add(new GuiCommand { kind = radius > 0 ? GuiKind.RoundedBox : GuiKind.Box, rect = r, color = c, radius = radius, layer = layer });

    private static void Text(GuiList g, Rect r, string text, int size, Color c, bool bold = false, TextAnchor a = TextAnchor.MiddleCenter, int layer = Layer)
        => g.Add(new GuiCommand { kind = GuiKind.Label, rect = r, text = text, fontSize = size, color = c, bold = bold, alignment = a, layer = layer });

    private void DrawBanner(GuiList g, BannerView b)
    {
        var r = BannerRect(b);
        float s = BannerLayout.Scale(_w, _h);
        Box(g, r, BannerColor, 6f);
        Text(g, new Rect(r.x, r.y, r.width, r.height * 0.6f), "Test Ad: Banner", (int)(16 * s), DarkInk, true, layer: Layer + 1);
        Text(g, new Rect(r.x, r.y + r.height * 0.55f, r.width, r.height * 0.4f), b.AdUnitId, (int)(9 * s), DarkInk, layer: Layer + 1);
    }

    private void DrawFullScreen(GuiList g, FullScreenAd ad)
    {
        Box(g, new Rect(0, 0, _w, _h), Shade);
        var body = AdBody();
        var colour = ad.Format switch { AdFormat.Rewarded => Rewarded, AdFormat.AppOpen => AppOpen, _ => Interstitial };
        Box(g, body, colour, 24f, Layer + 1);
        float s = Scale;
        Text(g, new Rect(body.x, body.y + body.height * 0.18f, body.width, 60 * s), "SIMULATED AD", (int)(40 * s), Ink, true, layer: Layer + 2);
        string format = ad.Format switch { AdFormat.Rewarded => "Rewarded", AdFormat.AppOpen => "App open", _ => "Interstitial" };
        Text(g, new Rect(body.x, body.y + body.height * 0.38f, body.width, 30 * s), format + " ad", (int)(22 * s), Ink, layer: Layer + 2);
        Text(g, new Rect(body.x, body.y + body.height * 0.48f, body.width, 24 * s), ad.AdUnitId, (int)(14 * s), Ink, layer: Layer + 2);
        Text(g, new Rect(body.x, body.y + body.height * 0.62f, body.width, 24 * s), "Tap the ad to visit the advertiser", (int)(14 * s), Ink, layer: Layer + 2);

        // close control: dim with a countdown until it works
        var cb = CloseButton();
        // Reaches zero exactly when ClickClose starts to accept presses. With a 3 second delay,
        // 0.4 seconds in leaves 2.6, shown rounded up as 3.
        float left = _net.CloseDelay - _net.ShowingSeconds;
        bool enabled = left <= 0f;
        g.Add(new GuiCommand { kind = GuiKind.Circle, rect = cb, radius = cb.width * 0.5f, color = enabled ? Ink : new Color(1, 1, 1, 0.35f), layer = Layer + 3 });
        Text(g, cb, enabled ? "X" : MathF.Ceiling(left).ToString("0"), (int)(cb.height * 0.5f), DarkInk, true, layer: Layer + 4);

        if (ad.Format == AdFormat.Rewarded)
        {
            // A reward time of zero or less counts as fully watched, which also avoids dividing by
            // zero. Two seconds of five fills 0.4 of the ring.
            float watch = _net.RewardSeconds <= 0 ? 1f : Mathx.Clamp01(_net.ShowingSeconds / _net.RewardSeconds);
            var ring = new Rect(body.x + 24 * s, body.y + 24 * s, 56 * s, 56 * s);
            g.Add(new GuiCommand { kind = GuiKind.Ring, rect = ring, radius = ring.width * 0.5f, thickness = 6 * s, fill = watch, color = Ink, layer = Layer + 3 });
            float rest = MathF.Max(0f, _net.RewardSeconds - _net.ShowingSeconds);
            Text(g, new Rect(body.x, body.y + body.height * 0.78f, body.width, 28 * s),
                rest > 0 ? $"Reward in {MathF.Ceiling(rest):0} s" : "Reward earned", (int)(18 * s), Ink, true, layer: Layer + 2);
        }
    }

    private void DrawInspector(GuiList g)
    {
        float s = Scale;
        // Capped to leave 20 pixels on each side of a small window. At 1280x720 the scale of 1.5
        // gives 780 by 630.
        var panel = new Rect(20, 20, MathF.Min(_w - 40, 520 * s), MathF.Min(_h - 40, 420 * s));
        Box(g, panel, new Color(0.1f, 0.1f, 0.12f, 0.95f), 12f, Layer + 10);
        var lines = new List<string> { "Ad inspector (tap to close)", "", "Held ads:" };
        foreach (var a in _net.HeldAds) lines.Add("  " + a);
        foreach (var b in _net.Banners) lines.Add($"  {b}{(b.IsLoaded ? " loaded" : "")}{(b.IsVisible ? " visible" : "")}");
        lines.Add("Loads in flight:");
        foreach (AdFormat f in Enum.GetValues<AdFormat>())
            if (_net.InFlight(f) > 0) lines.Add($"  {f} x{_net.InFlight(f)}");
        lines.Add("Last errors:");
        foreach (var e in _net.LastErrors) lines.Add("  " + e);
        float y = panel.y + 12;
        foreach (var l in lines)
        {
            // Lines that would run past the bottom are left out. At 1280x720 they start at y 32
            // and step by 28.5, so 21 fit.
            if (y > panel.y + panel.height - 20) break;
            Text(g, new Rect(panel.x + 14, y, panel.width - 28, 18 * s), l, (int)(13 * s), Ink, a: TextAnchor.MiddleLeft, layer: Layer + 11);
            y += 19 * s;
        }
    }
}
