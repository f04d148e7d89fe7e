/*
 * Measures the game's screens at many window sizes and reports parts that overlap, leave the
 * window or touch the banner strip. Open drives a fresh headless game to one screen and hands back
 * a function that collects the rectangles; the tests resize the window, run two frames, call that
 * function and pass the result to Check. Run and Until step the game and deliver the fake ad
 * network's answers, without which no banner would appear. Check depends on that banner, since it
 * asks Strip for its rectangle. The helpers look boxes up by name among shown objects.
 */
using System.Globalization;
using Engine;
using Engine.Ads;
using Game;
using Xunit;
using static Game.Tests.Shell.ShellFixture;

namespace Game.Tests.Shell;

/// <summary>
/// Every screen, reached through the window's input path in the real build, laid out at window sizes
/// from 800x600 to 2560x1440 and portrait: the parts that must not overlap do not, everything shown
/// stays in the window and clear of the banner strip.
/// </summary>
[Collection("engine")]
public sealed class LayoutTests
{
    /// <summary>
    /// Tried one after another in the same running game, so a layout that fails to follow a resize
    /// is caught too.
    /// </summary>
    public static readonly (int w, int h)[] Sizes =
    {
        (800, 600), (1024, 768), (1280, 720), (1366, 768), (1920, 1080), (2560, 1440), (1280, 1024), (2560, 1080), (720, 1280),
    };

    /// <summary>
    /// Each name becomes a test case of its own and has to be one that Open handles.
    /// </summary>
    public static IEnumerable<object[]> ScreenNames() => new[]
    {
        "boot", "menu", "level selection", "unlock dialog", "lock dialog", "loading dialog", "exit dialog", "rate dialog",
        "race before start", "race", "race with the debug panel", "win panel", "lose panel",
        "parking", "parking paused", "parking complete", "parking failed",
    }.Select(s => new object[] { s });

    [Theory]
    [MemberData(nameof(ScreenNames))]
    public void Nothing_overlaps_leaves_the_window_or_covers_the_banner_strip_at_any_window_size(string screen)
    {
        string dir = Path.Combine(Path.GetTempPath(), "layout-" + Guid.NewGuid().ToString("N"));
        try
        {
            // shown is a function, not a result: the rectangles change with the window and must be
            // read again after each resize.
            var shown = Open(screen, dir, out var host);
            var rt = host.runtime;
            var faults = new List<string>();
            foreach (var (w, h) in Sizes)
            {
                rt.App.screenWidth = w;
                rt.App.screenHeight = h;
                // Lets the layout and the banner follow the new size before anything is measured.
                Run(rt, 2);
                // Faults are gathered over all sizes and reported together, so one failing run
                // shows the whole picture.
                faults.AddRange(Check(shown(), w, h).Select(f => $"{screen} at {w}x{h}: {f}"));
            }
            Assert.Equal(0, rt.ExceptionCount);
            Assert.True(faults.Count == 0, string.Join("\n", faults));
        }
        finally
        {
            Log.CloseFile();
            Log.Enabled = true;
            ShellAds.Override = null;
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void A_banner_at_the_top_moves_the_content_down_instead()
    {
        string dir = Path.Combine(Path.GetTempPath(), "layout-" + Guid.NewGuid().ToString("N"));
        try
        {
            var shown = Open("menu", dir, out var host);
            var ads = AdsContr.INSTANCE!;
            ads.adsSetting!.topBanner = true;
            // Open has already waited for a banner with the old setting; a new one has to be
            // requested for topBanner to count, and waited for in turn.
            ads.RequestBanner();
            Assert.True(Until(host.runtime, () => ads.bannerView is { IsVisible: true }, 10f) >= 0f, "the top banner never showed");
            var rt = host.runtime;
            var faults = new List<string>();
            foreach (var (w, h) in Sizes)
            {
                rt.App.screenWidth = w;
                rt.App.screenHeight = h;
                Run(rt, 2);
                var strip = Strip();
                // Screen rectangles count y from the top edge, so a strip at 0 lies at the top.
                Assert.Equal(0f, strip.y);
                faults.AddRange(Check(shown(), w, h).Select(f => $"top banner at {w}x{h}: {f}"));
            }
            Assert.True(faults.Count == 0, string.Join("\n", faults));
        }
        finally
        {
            Log.CloseFile();
            Log.Enabled = true;
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    // ------------------------------------------------------------------ what a screen shows

    /// <summary>
    /// One screen's parts: groups whose members must keep apart from each other, and the parts a box
    /// must hold (a dialog's title and buttons inside its panel).
    /// </summary>
    private sealed class Shown
    {
        /// <summary>
        /// Only members of the same group are compared with each other. A container and its
        /// contents therefore belong in different groups, or each child would be reported as
        /// overlapping its parent.
        /// </summary>
        public readonly List<List<(string name, Rect rect)>> apart = new();
        /// <summary>
        /// Here being within the box is required, up to Slack; the parts are not compared with each
        /// other through this list.
        /// </summary>
        public readonly List<((string name, Rect rect) box, List<(string name, Rect rect)> parts)> inside = new();
    }

    /// <summary>Drives a fresh game to the screen; returns what to measure there after each resize.</summary>
    private static Func<Shown> Open(string screen, string dir, out GameHost host)
    {
        // The two race results need the bot to drive; every other screen is reached by taps or
        // direct calls, where autoplay would interfere.
        bool autoplay = screen is "win panel" or "lose panel";
        var args = new List<string> { "--headless" };
        if (autoplay) args.Add("--autoplay");
        if (screen.Contains("debug")) args.Add("--debug");
        var o = HostOptions.Parse(args.ToArray());
        o.dataDir = dir;
        host = new GameHost(o, GameBuild.Create(), GameSetup.Configure);
        Log.ToConsole = false;
        ShellAds.Override = null;
        // the network answers frame by frame, so the banner is up when the screens are measured
        MobileAds.Network.Pumped = true;
        // Scripted before the host starts, because the boot screen already waits for its banner.
        MobileAds.Network.Script(AdFormat.Banner, AdOutcome.Fill, AdOutcome.Fill, AdOutcome.Fill);
        Assert.True(host.Start());
        var rt = host.runtime;
        var tap = new Tapper(rt, host.script);

        if (screen == "boot")
        {
            Assert.True(Until(rt, () => AdsContr.INSTANCE?.bannerView is { IsVisible: true }, 4f) >= 0f, "no banner in the boot");
            Assert.Equal("loading", Scenes.GetActiveScene().name);
            return () => Parts(null, "Title", "LoadingLabel", "LoadingBarBack");
        }

        // Autoplay finds its own way from the boot into the race, so the menu wait below is
        // skipped.
        if (autoplay) return OpenPanel(screen, rt, host.script);

        Assert.True(Until(rt, () => Scenes.GetActiveScene().name == "MainMenu", 10f) >= 0f);
        // the banner comes up a few seconds after the menu
        Assert.True(Until(rt, () => AdsContr.INSTANCE?.bannerView is { IsVisible: true }, 8f) >= 0f, "no banner in the menu");
        Shown Menu() => Parts(null, "Title", "MoreAppsButton", "RemoveAdsButton", "RateButton", "ExitButton", "NextCarButton", "Swatches", "PlayButton", "RaceButton");
        Shown Sheet()
        {
            var s = Parts(null, "LevelSheet", "BackButton");
            // The heading and the 21 level buttons, looked up beneath the sheet.
            var inSheet = Parts("LevelSheet", new[] { "Heading" }.Concat(Enumerable.Range(1, 21).Select(i => "Level" + i.ToString(CultureInfo.InvariantCulture))).ToArray());
            s.apart.AddRange(inSheet.apart);
            // The sheet's contents form one group kept apart from each other, and the same list
            // must also lie within the sheet. The sheet itself is compared only with the back
            // button.
            s.inside.Add((Box("LevelSheet"), inSheet.apart[0]));
            return s;
        }
        switch (screen)
        {
            case "menu":
                return Menu;
            case "level selection":
                tap.Tap(Find("PlayButton"));
                Assert.True(Find("LevelSelectionPanel").gameObject.activeInHierarchy);
                return Sheet;
            case "unlock dialog":
                tap.Tap(Find("PlayButton"));
                // With a new data folder, Level2 offers the unlock by ad, while Level3 below leads
                // to the lock dialog.
                tap.Tap(Find("Level2"));
                return () => Dialog("WatchAdUnlock", "Title", "Message", "WatchButton", "CloseButton");
            case "lock dialog":
                tap.Tap(Find("PlayButton"));
                tap.Tap(Find("Level3"));
                return () => Dialog("LockDialog", "Title", "Message", "OkButton");
            case "loading dialog":
                // the load it covers is over within a frame or two, so it is opened as the level button opens it
                tap.Tap(Find("PlayButton"));
                EngineObject.FindObjectOfType<Levelselection>()!.loading!.SetActive(true);
                return () => Dialog("Loading", "Title", "LoadSlider");
            case "exit dialog":
                tap.Tap(Find("ExitButton"));
                return () => Dialog("ExitDialog", "Title", "Message", "YesButton", "NoButton");
            case "rate dialog":
                tap.Tap(Find("RateButton"));
                return () => Dialog("RateUsDialog", "Title", "Message", "RateNowButton", "RateLaterButton");
            case "race before start":
                tap.Tap(Find("RaceButton"));
                Assert.Equal(2, Scenes.GetActiveScene().buildIndex);
                Run(rt, 30);
                // The question marks make the hints and the debug button optional: which hint
                // shows depends on the level, and the debug button is measured only if present.
                return () => Parts(null, "HomeButton", "PlayerPos", "LevelNumber", "ProgressBar", "?TapToPlay", "?HandTutorial", "?DebugToggle");
            case "race":
                tap.Tap(Find("RaceButton"));
                tap.Tap(Find("TouchArea"));
                Assert.Equal(GameState.LevelStarted, GameCanvasControl.Instance!.gameState);
                // Four seconds into the race, so the HUD is measured while driving and after the
                // start hints have gone.
                Run(rt, 240);
                return () => Parts(null, "HomeButton", "PlayerPos", "LevelNumber", "ProgressBar", "?DebugToggle");
            case "parking":
            case "parking paused":
            case "parking complete":
            case "parking failed":
                tap.Tap(Find("PlayButton"));
                tap.Tap(Find("Level1"));
                Assert.True(Until(rt, () => Scenes.GetActiveScene().name == "GamePlay", 5f) >= 0f, "the parking scene never opened");
                Run(rt, 2);
                var game = Drivon.GamePlay.instance!;
                if (screen == "parking paused")
                {
                    tap.Tap(Find("PauseButton"));
                    return () => Dialog("PauseMenu", "Title", "ResumeButton", "RestartButton", "MenuButton");
                }
                if (screen == "parking complete")
                {
                    game.controls!.SetActive(false);
                    // The ending is called for directly, as is the failure below, instead of
                    // parking a car by input.
                    game.LevelComplete();
                    return () => Dialog("GameComplete", "Title", "Message", "NextButton", "RestartButton", "MenuButton");
                }
                if (screen == "parking failed")
                {
                    game.GameFailed();
                    return () => Dialog("GameOver", "Title", "Message", "ReviveButton", "RestartButton", "MenuButton");
                }
                return () => Parts(null, "PauseButton", "LevelTitle", "CameraButton", "CheckpointButton", "RespawnButton",
                    "SteerLeftButton", "SteerRightButton", "GasButton", "BrakeButton", "HandbrakeButton");
            case "race with the debug panel":
                tap.Tap(Find("RaceButton"));
                tap.Tap(Find("DebugToggle"));
                Assert.True(Find("DebugBottomPanel").gameObject.activeInHierarchy);
                return () => Parts(null, "DebugBottomPanel", "DebugToggle", "HomeButton", "PlayerPos", "LevelNumber", "ProgressBar", "?TapToPlay", "?HandTutorial");
        }
        // Reached only by a name without a case, so an entry added to ScreenNames alone fails
        // loudly.
        throw new ArgumentException(screen);
    }

    /// <summary>The bot races the first level to a win, or off a bend to the revive offer; then hands off.</summary>
    private static Func<Shown> OpenPanel(string screen, Runtime rt, ScriptedInput script)
    {
        // Autoplay needs the boot and the menu first, hence the generous limit in game time.
        Assert.True(Until(rt, () => Scenes.GetActiveScene().buildIndex == 2, 15f) >= 0f);
        Run(rt, 1);
        var panel = GameCanvasControl.Instance!.gameOverPanelControl!;
        if (screen == "win panel")
        {
            var f = EngineObject.FindObjectOfType<PathFollower>()!;
            Assert.True(Until(rt, () => f.isfinish, 150f) >= 0f, "the bot never finished");
            HandsOff(script);
            var hud = EngineObject.FindObjectOfType<UiManager>()!;
            // Waits until the button has grown to full size and the board's rows have slid to x =
            // 0; measured earlier, the boxes would be those of a moving panel.
            Assert.True(Until(rt, () => panel.NextButton!.transform.localScale.X > 0.999f
                && hud.leaders.All(r => MathF.Abs(r.rectTransform.anchoredX) < 0.01f), 15f) >= 0f, "the panel never settled");
            Assert.Equal(GameState.LevelCompleted, GameCanvasControl.Instance!.gameState);
            // the star crowns a podium place; it sits in the same spot whatever the bot's place was
            hud.victoryImage!.SetActive(true);
            // the board, the star and the rank draw over the panel's dimming (the hierarchy is the draw order)
            var order = Objects().Where(x => x.activeInHierarchy).Select(x => x.name).ToList();
            // Objects lists parents before children and siblings in order, so a later index is
            // drawn on top. A name that is not shown gives -1 and fails as well.
            foreach (var n in new[] { "Leader 1", "Leader 6", "VictoryImage", "PlayerPos" })
                Assert.True(order.IndexOf(n) > order.IndexOf("BGImage"), $"{n} is drawn under the dimming");
            return () =>
            {
                var names = new[] { "HomeButton", "PlayerPos", "LevelStatePanel", "NextButton", "VictoryImage" }
                    .Concat(Enumerable.Range(1, UiManager.Rows).Select(i => "Leader " + i.ToString(CultureInfo.InvariantCulture))).ToArray();
                return Parts(null, names);
            };
        }
        var bot = EngineObject.FindObjectOfType<RaceBot>()!;
        bot.crashOnBend = 0;
        Assert.True(Until(rt, () => GameCanvasControl.Instance!.gameState == GameState.LevelFailed, 150f) >= 0f, "no crash");
        HandsOff(script);
        // The offer is counted as open only when the revive button is at full size and its timer
        // is visible.
        Assert.True(Until(rt, () => panel.ReviveButton!.activeInHierarchy && panel.ReviveButton.transform.localScale.X > 0.999f
            && panel.RebornTimer!.gameObject.activeInHierarchy, 5f) >= 0f, "no revive offer");
        return () => Parts(null, "HomeButton", "PlayerPos", "FailBanner", "HiddenRebornButton", "RebornTimerDisc", "NextButton");
    }

    /// <summary>From now on the input only closes full-screen ads, as a player would; the panel stays as it is.</summary>
    private static void HandsOff(ScriptedInput script)
    {
        bool pressed = false;
        // Replacing the driver also cuts off the bot, which would otherwise go on and press the
        // panel's buttons.
        script.driver = (rt, s) =>
        {
            var r = s.current;
            r.mouseLeft = false;
            // No press follows directly on another: after a frame with the button down, pressed
            // forces one with it up. Each press is thus a new click, and an ad not yet dismissible
            // is tried again on later frames.
            if (!pressed && rt.GameBlocked)
                foreach (var o in rt.Overlays)
                    if (o is IDismissibleOverlay d && d.TryGetDismissPoint(out var p))
                    {
                        // Dismiss points count y from the top and the mouse from the bottom, so y
                        // is flipped: in a window 720 high, 20 becomes 700.
                        r.mousePosition = new System.Numerics.Vector2(p.X, rt.App.screenHeight - p.Y);
                        r.mouseLeft = true;
                        break;
                    }
            pressed = r.mouseLeft;
            s.current = r;
        };
    }

    /// <summary>Frames with the ad network's answers delivered before each.</summary>
    private static void Run(Runtime rt, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            // Pumped first, so that the coming frame already sees the answers.
            MobileAds.Network.Pump();
            rt.Frame(Dt);
        }
    }

    /// <summary>
    /// Returns the game seconds that passed before the condition held, or -1 if it never did, which
    /// is why callers test for &gt;= 0. The condition is checked before the first frame, so one
    /// that already holds gives 0 and runs nothing.
    /// </summary>
    private static float Until(Runtime rt, Func<bool> cond, float maxSeconds)
    {
        for (float t = 0f; t <= maxSeconds; t += Dt)
        {
            if (cond()) return t;
            Run(rt, 1);
        }
        // One last look, since the final frame ran after the loop's last check.
        return cond() ? maxSeconds : -1f;
    }

    // ------------------------------------------------------------------ finding boxes

    private static IEnumerable<SceneObject> Objects()
    {
        foreach (var c in Runtime.Current.GetSystem<UiSystem>().Canvases)
            foreach (var o in Descendants(c.transform)) yield return o;
    }

    /// <summary>
    /// Depth first, each object before its children and siblings in order. Inactive objects are
    /// included; callers filter them.
    /// </summary>
    private static IEnumerable<SceneObject> Descendants(Transform t)
    {
        yield return t.gameObject;
        for (int i = 0; i < t.childCount; i++)
            foreach (var o in Descendants(t.GetChild(i))) yield return o;
    }

    /// <summary>The shown object of that name (under <paramref name="root"/> when given).</summary>
    private static RectTransform? Live(string name, SceneObject? root = null)
    {
        var all = root != null ? Descendants(root.transform) : Objects();
        var o = all.FirstOrDefault(x => x.name == name && x.activeInHierarchy);
        return o?.GetComponent<RectTransform>();
    }

    /// <summary>
    /// Throws instead of returning null, so a tap on a missing button fails with the button's name.
    /// </summary>
    private static RectTransform Find(string name) => Live(name) ?? throw new InvalidOperationException("nothing shown is called " + name);

    private static (string, Rect) Box(string name) => (name, Find(name).screenRect);

    /// <summary>The named parts, which must be shown; a name starting with "?" is measured only when shown.</summary>
    private static Shown Parts(string? root, params string[] names)
    {
        var r = root != null ? Find(root).gameObject : null;
        var list = new List<(string, Rect)>();
        foreach (var name in names)
        {
            // "?TapToPlay" is looked up as "TapToPlay" and skipped if hidden; without the mark a
            // hidden part fails the test.
            bool optional = name.StartsWith('?');
            var n = optional ? name[1..] : name;
            var box = Live(n, r);
            if (box == null)
            {
                Assert.True(optional, $"{n} is not shown");
                continue;
            }
            list.Add((n, box.screenRect));
        }
        var s = new Shown();
        s.apart.Add(list);
        return s;
    }

    /// <summary>A dialog: its parts keep apart inside its panel.</summary>
    private static Shown Dialog(string dialog, params string[] names)
    {
        var d = Find(dialog).gameObject;
        var panel = Live("Panel", d)!;
        var parts = new List<(string, Rect)>();
        foreach (var n in names)
        {
            // Searched beneath the panel, not the whole dialog, so a button that hangs elsewhere
            // in the hierarchy is reported as missing.
            var box = Live(n, panel.gameObject) ?? throw new InvalidOperationException($"{dialog} shows no {n}");
            parts.Add((n, box.screenRect));
        }
        var s = new Shown();
        s.apart.Add(parts);
        s.inside.Add(((dialog + "/Panel", panel.screenRect), parts));
        // A group of one: the panel is still held against the window and the banner strip, but not
        // against its own parts, which it overlaps by design.
        s.apart.Add(new List<(string, Rect)> { (dialog + "/Panel", panel.screenRect) });
        return s;
    }

    // ------------------------------------------------------------------ the checks

    private static Rect Strip()
    {
        // Without a banner view there is nothing to keep clear of, so this throws rather than let
        // the strip checks pass unnoticed.
        var view = AdsContr.INSTANCE?.bannerView ?? throw new InvalidOperationException("no banner view");
        return MobileAds.Network.Overlay.BannerRect(view);
    }

    /// <summary>
    /// Tolerance in pixels for rounding and for edges that just touch. With one box ending at 100,
    /// a neighbour starting at 99.6 passes, while one starting at 99 overlaps.
    /// </summary>
    private const float Slack = 0.5f;

    /// <summary>
    /// True only if the boxes share more than Slack on both axes; boxes side by side or stacked do
    /// not count.
    /// </summary>
    private static bool Overlap(Rect a, Rect b)
        => a.x < b.x + b.width - Slack && b.x < a.x + a.width - Slack && a.y < b.y + b.height - Slack && b.y < a.y + a.height - Slack;

    private static bool Holds(Rect outer, Rect inner)
        => inner.x >= outer.x - Slack && inner.y >= outer.y - Slack
           && inner.x + inner.width <= outer.x + outer.width + Slack && inner.y + inner.height <= outer.y + outer.height + Slack;

    private static IEnumerable<string> Check(Shown shown, int w, int h)
    {
        var window = new Rect(0, 0, w, h);
        var strip = Strip();
        foreach (var group in shown.apart)
        {
            for (int i = 0; i < group.Count; i++)
            {
                var (n, r) = group[i];
                if (!Holds(window, r)) yield return $"{n} {r} leaves the window";
                if (Overlap(r, strip)) yield return $"{n} {r} covers the banner strip {strip}";
                // Starting at i + 1 compares each pair once and no box with itself.
                for (int j = i + 1; j < group.Count; j++)
                    if (Overlap(r, group[j].rect)) yield return $"{n} {r} overlaps {group[j].name} {group[j].rect}";
            }
        }
        foreach (var (box, parts) in shown.inside)
            foreach (var (n, r) in parts)
                if (!Holds(box.rect, r)) yield return $"{n} {r} sticks out of {box.name} {box.rect}";

        // everything else drawn: in the window (or wholly out of it, not shown yet) and off the strip
        foreach (var o in Objects())
        {
            if (!o.activeInHierarchy) continue;
            var g = o.GetComponent<Graphic>();
            // Skips what a player could not see, including graphics faded out by a CanvasGroup
            // further up.
            if (g == null || !g.enabled || Alpha(g) < 0.02f) continue;
            if (g is Text t && string.IsNullOrWhiteSpace(t.text)) continue;
            var r = g.rectTransform.screenRect;
            // Such a backdrop reaches under the strip on purpose; the 1 px margin allows for
            // rounding in its size.
            if (r.width >= w - 1f && r.height >= h - 1f) continue;   // a backdrop over the whole window
            if (!Overlap(r, window)) continue;
            // Only graphics that are partly inside get this far, so this means a part is cut off
            // at the edge.
            if (!Holds(window, r)) yield return $"{Where(o)} {r} is cut by the window's edge";
            if (Overlap(r, strip)) yield return $"{Where(o)} {r} is drawn under the banner strip {strip}";
        }
    }

    /// <summary>
    /// The visible opacity: the graphic's own alpha times that of each CanvasGroup on the way up,
    /// ending at a group that ignores its parents. An alpha of 1 under groups of 0.5 and 0.02 gives
    /// 0.01, which Check treats as invisible.
    /// </summary>
    private static float Alpha(Graphic g)
    {
        float a = g.color.a;
        for (Transform? t = g.transform; t != null; t = t.parent)
        {
            var cg = t.gameObject.GetComponent<CanvasGroup>();
            if (cg == null) continue;
            a *= cg.alpha;
            if (cg.ignoreParentGroups) break;
        }
        return a;
    }

    /// <summary>
    /// The path from the root down, since a bare name would not tell which dialog's "Title" is at
    /// fault.
    /// </summary>
    private static string Where(SceneObject o)
    {
        var names = new List<string>();
        for (Transform? t = o.transform; t != null; t = t.parent) names.Add(t.gameObject.name);
        names.Reverse();
        return string.Join("/", names);
    }
}
