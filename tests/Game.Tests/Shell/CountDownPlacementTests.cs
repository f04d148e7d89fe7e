using System.Numerics;
using Engine;
using Game;
using Game.Tests.Race;
using Xunit;

namespace Game.Tests.Shell;

/// <summary>
/// The forced ad's five-second countdown is drawn while the race goes on: it must leave the car being
/// driven in view, keep off the HUD's top row and stay in the window, at any window shape.
/// </summary>
[Collection("engine")]
public sealed class CountDownPlacementTests
{
    [Theory]
    [InlineData(800, 600, false)]
    [InlineData(1280, 720, false)]
    [InlineData(1920, 1080, false)]
    [InlineData(2560, 1440, false)]
    [InlineData(720, 1280, false)]
    [InlineData(800, 600, true)]
    [InlineData(1280, 720, true)]
    [InlineData(720, 1280, true)]
    public void The_countdown_keeps_clear_of_the_players_car_and_the_hud(int w, int h, bool topBanner)
    {
        var run = new RaceRun(RaceLevels.Valley, autoplay: true);
        run.rt.App.screenWidth = w;
        run.rt.App.screenHeight = h;
        var ads = AdsObjects.Create("AdsContr");
        run.Frames(1);
        Assert.Same(ads, AdsContr.INSTANCE);
        bool was = ads.adsSetting!.topBanner;
        ads.adsSetting.topBanner = topBanner;   // the HUD moves down under a banner at the top
        try { Check(run, w, h); }
        finally { ads.adsSetting.topBanner = was; }
    }

    private static void Check(RaceRun run, int w, int h)
    {
        run.Frames(1);
        var overlay = SceneObject.Find("CountDown")!.transform.GetChild(0).gameObject;
        overlay.SetActive(true);
        // on the grid, and a few seconds into the race
        for (int step = 0; step < 3; step++)
        {
            run.Frames(1);
            var drawn = run.rt.Gui.commands.Where(c => c.layer is 900 or 901).Select(c => c.rect).ToList();
            Assert.NotEmpty(drawn);
            var card = Union(drawn);
            string at = $"{w}x{h}, step {step}: countdown at {card}";
            Assert.True(card.x >= 0 && card.y >= 0 && card.x + card.width <= w && card.y + card.height <= h, at + " leaves the window");
            foreach (var name in new[] { "LevelNumber", "ProgressBar", "PlayerPos", "HomeButton" })
            {
                var r = SceneObject.Find(name)!.GetComponent<RectTransform>()!.screenRect;
                Assert.False(Overlap(card, r), $"{at} covers {name} at {r}");
            }
            var car = CarOnScreen(run.Follower);
            Assert.False(Overlap(card, car), $"{at} covers the player's car at {car}");
            run.Seconds(3f);
        }
        Assert.Equal(0, run.rt.ExceptionCount);
    }

    private static bool Overlap(Rect a, Rect b)
        => a.x < b.x + b.width && b.x < a.x + a.width && a.y < b.y + b.height && b.y < a.y + a.height;

    private static Rect Union(List<Rect> rects)
    {
        float x0 = rects.Min(r => r.x), y0 = rects.Min(r => r.y);
        float x1 = rects.Max(r => r.x + r.width), y1 = rects.Max(r => r.y + r.height);
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>The window box (top-left origin) of every shown mesh of the player's car.</summary>
    private static Rect CarOnScreen(Component player)
    {
        var cam = Camera.main!;
        var pts = new List<Vector2>();
        void Walk(Transform t)
        {
            if (!t.gameObject.activeInHierarchy) return;
            if (t.gameObject.GetComponent<MeshRenderer>() is { mesh: { } mesh })
                foreach (var v in mesh.vertices)
                {
                    var s = cam.WorldToScreenPoint(t.TransformPoint(v));
                    if (s.Z > 0f) pts.Add(new Vector2(s.X, Screen.height - s.Y));
                }
            for (int i = 0; i < t.childCount; i++) Walk(t.GetChild(i));
        }
        Walk(player.transform);
        Assert.NotEmpty(pts);
        float x0 = pts.Min(p => p.X), y0 = pts.Min(p => p.Y), x1 = pts.Max(p => p.X), y1 = pts.Max(p => p.Y);
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }
}
