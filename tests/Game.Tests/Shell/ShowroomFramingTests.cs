using System.Numerics;
using Engine;
using Game;
using Xunit;
using static Game.Tests.Shell.ShellFixture;

namespace Game.Tests.Shell;

/// <summary>
/// The showroom's car and turntable, as the camera projects every vertex of them, stay in the part of
/// the window the menu's controls leave free, at landscape, square-ish and portrait sizes, while the
/// table turns and after the car is changed; and they fill that part instead of shrinking to a dot.
/// </summary>
[Collection("engine")]
public sealed class ShowroomFramingTests
{
    public static IEnumerable<object[]> Sizes() => new[]
    {
        (800, 600), (1280, 720), (1920, 1080), (2560, 1440), (720, 1280), (2560, 1080), (1280, 1024),
    }.Select(s => new object[] { s.Item1, s.Item2 });

    private static Runtime Open(int sceneIndex, int w, int h)
    {
        var b = EmptyBuild(12);
        b.Set(0, BootScene.Name, BootScene.Build);
        b.Set(1, MenuScene.Name, MenuScene.Build);
        var rt = NewRuntime(b, new FakeAds());
        rt.App.screenWidth = w;
        rt.App.screenHeight = h;
        rt.LoadNow(sceneIndex);
        Frames(rt, 2);
        return rt;
    }

    private static RectTransform Ui(string name)
    {
        foreach (var c in Runtime.Current.GetSystem<UiSystem>().Canvases)
            if (Find(c.transform, name) is { } t) return t.gameObject.GetComponent<RectTransform>()!;
        throw new InvalidOperationException("no " + name);
    }

    private static Transform? Find(Transform t, string name)
    {
        if (t.name == name && t.gameObject.activeInHierarchy) return t;
        for (int i = 0; i < t.childCount; i++)
            if (Find(t.GetChild(i), name) is { } f) return f;
        return null;
    }

    /// <summary>Every vertex of every shown mesh on the table, in window pixels (top-left origin).</summary>
    private static List<Vector2> Projected()
    {
        var cam = Camera.main!;
        var table = SceneObject.Find("Turntable")!.transform;
        var list = new List<Vector2>();
        void Walk(Transform t)
        {
            if (!t.gameObject.activeInHierarchy) return;
            if (t.gameObject.GetComponent<MeshRenderer>() is { mesh: { } mesh })
                foreach (var v in mesh.vertices)
                {
                    var s = cam.WorldToScreenPoint(t.TransformPoint(v));
                    Assert.True(s.Z > cam.nearClipPlane, "a part of the car is behind the camera");
                    list.Add(new Vector2(s.X, Screen.height - s.Y));
                }
            for (int i = 0; i < t.childCount; i++) Walk(t.GetChild(i));
        }
        Walk(table);
        return list;
    }

    /// <summary>
    /// Checks the car against the controls: below every control along the top, above the colour row
    /// and everything under it, clear of the side button and inside the window.
    /// </summary>
    private static void AssertFramed(string when, string[] top, string[] bottom, string[] beside, float minFill)
    {
        int w = Screen.width, h = Screen.height;
        float freeTop = top.Max(n => Ui(n).screenRect.y + Ui(n).screenRect.height);
        float freeBottom = bottom.Min(n => Ui(n).screenRect.y);
        var pts = Projected();
        float x0 = pts.Min(p => p.X), x1 = pts.Max(p => p.X), y0 = pts.Min(p => p.Y), y1 = pts.Max(p => p.Y);
        string at = $"{when} at {w}x{h}: car spans x {x0:F0}..{x1:F0}, y {y0:F0}..{y1:F0}; free y {freeTop:F0}..{freeBottom:F0}";
        Assert.True(y0 >= freeTop, at + " (under the top controls)");
        Assert.True(y1 <= freeBottom, at + " (behind the controls under it)");
        Assert.True(x0 >= 0f && x1 <= w, at + " (out of the window)");
        foreach (var n in beside)
        {
            var r = Ui(n).screenRect;
            bool overlaps = x1 > r.x && x0 < r.x + r.width && y1 > r.y && y0 < r.y + r.height;
            Assert.False(overlaps, $"{at} (under {n} at {r})");
        }
        // framed, not lost: it fills the free height or the width between the side controls
        float freeH = freeBottom - freeTop;
        float side = beside.Length == 0 ? 0f : beside.Max(n => w - Ui(n).screenRect.x);
        float freeW = w - 2f * side;
        Assert.True((y1 - y0) >= minFill * freeH || (x1 - x0) >= minFill * freeW,
            $"{at}: only {(y1 - y0) / freeH:P0} of the free height and {(x1 - x0) / freeW:P0} of the free width");
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_menu_car_stays_between_the_top_controls_and_the_colour_row(int w, int h)
    {
        var rt = Open(1, w, h);
        string[] top = { "Title", "MoreAppsButton", "RemoveAdsButton", "ExitButton", "RateButton" };
        string[] bottom = { "Swatches", "PlayButton", "RaceButton" };
        string[] beside = { "NextCarButton" };
        // a quarter turn of the table, in steps
        for (int i = 0; i < 8; i++)
        {
            AssertFramed($"turn {i}", top, bottom, beside, 0.7f);
            Frames(rt, 30);
        }
        // the next car is a different shape; it is framed too
        EngineObject.FindObjectOfType<MainMenu>()!.ChangeCar();
        Frames(rt, 1);
        Assert.True(EngineObject.FindObjectOfType<MainMenu>()!.cars[1].activeInHierarchy);
        AssertFramed("next car", top, bottom, beside, 0.7f);
        Assert.Equal(0, rt.ExceptionCount);
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_boot_car_stays_between_the_title_and_the_loading_bar(int w, int h)
    {
        var rt = Open(0, w, h);
        Assert.Equal("loading", Scenes.GetActiveScene().name);
        AssertFramed("boot", new[] { "Title" }, new[] { "LoadingLabel", "LoadingBarBack" }, Array.Empty<string>(), 0.7f);
        Assert.Equal(0, rt.ExceptionCount);
    }

    [Fact]
    public void Level_selection_over_the_showroom_leaves_the_camera_where_the_menu_had_it()
    {
        var rt = Open(1, 1280, 720);
        var cam = Camera.main!.transform;
        var before = cam.position;
        new Tapper(rt).Tap(Ui("PlayButton"));
        Assert.True(Ui("LevelSelectionPanel").gameObject.activeInHierarchy);
        Frames(rt, 10);
        Assert.Equal(before, cam.position);
        new Tapper(rt).Tap(Ui("BackButton"));
        Assert.True(Ui("MainMenuPanel").gameObject.activeInHierarchy);
        AssertFramed("back from level selection", new[] { "Title", "MoreAppsButton", "RemoveAdsButton", "ExitButton", "RateButton" },
            new[] { "Swatches", "PlayButton", "RaceButton" }, new[] { "NextCarButton" }, 0.7f);
    }

    [Fact]
    public void Resizing_the_window_reframes_the_car_at_once()
    {
        var rt = Open(1, 1280, 720);
        var cam = Camera.main!.transform;
        var wide = cam.position;
        var aim = cam.rotation;
        rt.App.screenWidth = 720;
        rt.App.screenHeight = 1280;
        Frames(rt, 1);
        AssertFramed("after the resize", new[] { "Title", "MoreAppsButton", "RemoveAdsButton", "ExitButton", "RateButton" },
            new[] { "Swatches", "PlayButton", "RaceButton" }, new[] { "NextCarButton" }, 0.7f);
        // the portrait window looks from farther away, along the same line of sight
        Assert.True(Vector3.Distance(cam.position, SceneObject.Find("Turntable")!.transform.position)
            > Vector3.Distance(wide, SceneObject.Find("Turntable")!.transform.position));
        Assert.True(Quaternion.Dot(aim, cam.rotation) > 0.9999f, "the camera turned");
    }
}
