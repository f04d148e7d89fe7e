/*
 * Checks the frame-rate overlay at two levels. Make puts a lone DisplayFrameRate into a one-scene
 * runtime, where tests feed it frames of a chosen length and compare its text, average and drawn
 * label. Host starts the whole game, with or without the debug option, to check that the overlay
 * follows scene changes and the F3 key; those tests read the planned draw list through
 * FrameRateLine, not the component, so they see what reaches the screen.
 */
using Engine;
using Game;
using Xunit;
using static Game.Tests.Shell.ShellFixture;

namespace Game.Tests.Shell;

[Collection("engine")]
public sealed class FrameRateTests
{
    /// <summary>
    /// The alignment is set while the scene is being built, so it is in place before the first
    /// frame.
    /// </summary>
    private static (Runtime rt, DisplayFrameRate fps) Make(FrameRateAlignment a)
    {
        var b = new BuildList();
        b.Add("test", () => new SceneObject("Fps").AddComponent<DisplayFrameRate>().selectAlignment = a);
        var rt = NewRuntime(b);
        rt.LoadNow(0);
        return (rt, EngineObject.FindObjectOfType<DisplayFrameRate>()!);
    }

    /// <summary>
    /// 300 frames give the average time to settle: 1/60 s is 16.67 ms, printed as 16.7. The label's
    /// box is the whole window, so only the anchor moves the text into its corner.
    /// </summary>
    [Fact]
    public void Steady_sixty_frames_per_second_reads_sixteen_point_seven_ms()
    {
        var (rt, fps) = Make(FrameRateAlignment.LowerRight);
        Frames(rt, 300);
        Assert.Equal("16.7 ms (60 FPS)", fps.Text);
        var label = Assert.Single(rt.Gui.commands, c => c.kind == GuiKind.Label);
        Assert.Equal("16.7 ms (60 FPS)", label.text);
        Assert.Equal(TextAnchor.LowerRight, label.alignment);
        Assert.Equal(10, label.fontSize);
        Assert.Equal(new Color(0, 1, 1, 1), label.color);
        Assert.Equal(new Rect(0, 0, 1280, 720).ToString(), label.rect.ToString());
    }

    /// <summary>
    /// The time is rounded to one decimal and the rate to a whole number: 1/30 s is 33.33 ms, shown
    /// as 33.3 ms and 30 FPS.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, "16.7 ms (60 FPS)")]
    [InlineData(0.02f, "20.0 ms (50 FPS)")]
    [InlineData(1f / 30f, "33.3 ms (30 FPS)")]
    [InlineData(0.1f, "100.0 ms (10 FPS)")]
    public void A_steady_frame_time_reads_with_one_decimal_and_a_whole_rate(float dt, string text)
    {
        var (rt, fps) = Make(FrameRateAlignment.UpperCenter);
        Frames(rt, 300, dt);
        Assert.Equal(text, fps.Text);
        Assert.Equal(text, Assert.Single(rt.Gui.commands, c => c.kind == GuiKind.Label).text);
    }

    /// <summary>
    /// The average starts from zero and moves a tenth of the way to the new frame time per frame,
    /// so after n frames it has covered 1 - 0.9^n. That is 0.1 after one frame, 0.989 after 43 and
    /// 0.990 after 44, which is the first to reach the 1% band.
    /// </summary>
    [Fact]
    public void Average_starts_at_a_tenth_of_the_first_frame_and_settles_within_44_frames()
    {
        var (rt, fps) = Make(FrameRateAlignment.UpperLeft);
        rt.Frame(Dt);
        Assert.Equal(Dt * 0.1f, fps.smoothedDeltaTime, 6);
        Frames(rt, 43);
        Assert.InRange(fps.smoothedDeltaTime, Dt * 0.99f, Dt * 1.01f);
    }

    /// <summary>
    /// With the time scale at 0 a scaled frame time would be zero, so this reading is only possible
    /// from unscaled time.
    /// </summary>
    [Fact]
    public void A_paused_game_still_reads_its_real_frame_rate()
    {
        var (rt, fps) = Make(FrameRateAlignment.UpperLeft);
        Time.timeScale = 0f;
        Frames(rt, 300);
        Assert.Equal("16.7 ms (60 FPS)", fps.Text);
    }

    /// <summary>
    /// No frame is run here, so the anchor must already be set when the scene has loaded.
    /// </summary>
    [Theory]
    [InlineData(FrameRateAlignment.UpperLeft, TextAnchor.UpperLeft)]
    [InlineData(FrameRateAlignment.UpperCenter, TextAnchor.UpperCenter)]
    [InlineData(FrameRateAlignment.MiddleRight, TextAnchor.MiddleRight)]
    [InlineData(FrameRateAlignment.LowerLeft, TextAnchor.LowerLeft)]
    [InlineData(FrameRateAlignment.LowerRight, TextAnchor.LowerRight)]
    public void Alignment_maps_onto_the_text_anchor(FrameRateAlignment a, TextAnchor expected)
    {
        var (_, fps) = Make(a);
        Assert.Equal(expected, fps.anchor);
    }

    [Fact]
    public void Nothing_draws_nothing_and_can_hide_a_running_overlay()
    {
        var (rt, fps) = Make(FrameRateAlignment.Nothing);
        Frames(rt, 3);
        Assert.DoesNotContain(rt.Gui.commands, c => c.kind == GuiKind.Label);
        // The alignment is changed on the live component, and one frame must be enough for the
        // label to appear or go.
        fps.selectAlignment = FrameRateAlignment.MiddleCenter;
        rt.Frame(Dt);
        Assert.Contains(rt.Gui.commands, c => c.kind == GuiKind.Label);
        fps.selectAlignment = FrameRateAlignment.Nothing;
        rt.Frame(Dt);
        Assert.DoesNotContain(rt.Gui.commands, c => c.kind == GuiKind.Label);
    }

    private static GameHost Host(bool debug, string dir)
    {
        Log.ToConsole = false;
        var args = new List<string> { "--headless", "--data-dir", dir };
        if (debug) args.Add("--debug");
        var host = new GameHost(HostOptions.Parse(args.ToArray()), GameBuild.Create(), GameSetup.Configure);
        Assert.True(host.Start());
        return host;
    }

    /// <summary>The frame-rate line of the last frame, as drawn: nothing of the game may lie over it.</summary>
    private static GuiCommand? FrameRateLine(Runtime rt)
    {
        // The list is in drawing order, so whatever follows the frame-rate line is painted over
        // it; only layers from 1000 up may do that.
        var gui = new RenderPlanner().Plan(rt).gui;
        int at = gui.FindIndex(c => c.kind == GuiKind.Label && c.text != null
            && System.Text.RegularExpressions.Regex.IsMatch(c.text, @"^\d+\.\d ms \(\d+ FPS\)$"));
        // Null means the line was not drawn, which the callers use as the hidden state.
        if (at < 0) return null;
        for (int i = at + 1; i < gui.Count; i++) Assert.True(gui[i].layer >= 1000, "game UI drawn over the frame rate");
        return gui[at];
    }

    [Fact]
    public void A_debug_run_shows_the_frame_rate_in_every_scene_and_F3_toggles_it()
    {
        string dir = Path.Combine(Path.GetTempPath(), "fps-" + Guid.NewGuid().ToString("N"));
        try
        {
            var host = Host(true, dir);
            var rt = host.runtime;
            // -1 stands for the scene the host opened by itself; the others are loaded by index.
            foreach (int scene in new[] { -1, 1, 2 })
            {
                if (scene >= 0) rt.LoadNow(scene);
                Frames(rt, 5);
                var line = FrameRateLine(rt);
                Assert.True(line.HasValue, $"no frame rate in scene {Scenes.GetActiveScene().name}");
                Assert.Equal(TextAnchor.LowerLeft, line!.Value.alignment);
            }
            Assert.Equal("SlideValley", Scenes.GetActiveScene().name);

            // Down and up are both queued before a frame runs, so even the shortest tap has to
            // toggle.
            host.script.KeyDown(Key.F3);
            host.script.KeyUp(Key.F3);
            Frames(rt, 3);
            Assert.Null(FrameRateLine(rt));
            rt.LoadNow(1);
            Frames(rt, 3);
            Assert.Null(FrameRateLine(rt));          // hidden stays hidden across scenes
            host.script.KeyDown(Key.F3);
            Frames(rt, 3);                            // held: one toggle only
            host.script.KeyUp(Key.F3);
            Frames(rt, 1);
            Assert.NotNull(FrameRateLine(rt));
            // One component after several scene loads shows that the overlay is carried along and
            // not added again per scene.
            Assert.Single(EngineObject.FindObjectsOfType<DisplayFrameRate>());
        }
        finally
        {
            Log.CloseFile();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// The component must be absent, not merely hidden, so F3 has nothing to switch on.
    /// </summary>
    [Fact]
    public void A_release_run_shows_no_frame_rate_and_F3_does_nothing()
    {
        string dir = Path.Combine(Path.GetTempPath(), "fps-" + Guid.NewGuid().ToString("N"));
        try
        {
            var host = Host(false, dir);
            var rt = host.runtime;
            Assert.False(rt.App.isDebugBuild);
            rt.LoadNow(1);
            Frames(rt, 5);
            host.script.KeyDown(Key.F3);
            host.script.KeyUp(Key.F3);
            Frames(rt, 3);
            Assert.Null(FrameRateLine(rt));
            Assert.Empty(EngineObject.FindObjectsOfType<DisplayFrameRate>());
        }
        finally
        {
            Log.CloseFile();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
