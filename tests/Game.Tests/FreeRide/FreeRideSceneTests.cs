/*
 * Plays the free ride from end to end, once by loading its scene directly and once through the
 * full host from the main menu. The first test seeds the random source, lets the rider slide down
 * the generated path and leaves by the end dialog; the second goes in and out by the menu buttons.
 * Both wait with RunUntil, whose result is below 0 when the time limit passes first, and press
 * buttons found by EndButton through a Tapper.
 */
using Engine;
using Engine.Ads;
using Game;
using Game.Tests.Shell;
using Xunit;
using static Game.Tests.Shell.ShellFixture;

namespace Game.Tests.FreeRide;

/// <summary>The free ride as the player gets it: from the main menu, down the slide, back to the menu.</summary>
[Collection("engine")]
public sealed class FreeRideSceneTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void The_rider_reaches_the_end_pad_and_the_end_dialog_leads_back_to_the_menu(int seed)
    {
        var build = GameBuild.Create();
        var rt = NewRuntime(build);
        // The seed must be set before the scene loads, because the slide is generated during
        // loading; five seeds give five repeatable slides.
        rt.Random.Seed(seed);
        rt.LoadNow(build.IndexOf("FreeRide"));
        Frames(rt, 1);
        var g = EngineObject.FindObjectOfType<TobogganGenerator>()!;
        var m = g.rider!.GetComponent<Movements>()!;
        var cam = Camera.main!.GetComponent<CameraFollow>()!;
        Assert.Same(g.rider, cam.target);
        Assert.NotNull(cam.placeHolder);
        // far from the world origin, as the rider's spherical pull needs
        Assert.True(g.rider.position.Length() > 1000f);

        // The ride gets 120 s of game time. The result must be above 0, so a rider that counts as
        // finished at the very start fails as well.
        float took = RunUntil(rt, () => m.Finished, 120f);
        Assert.True(took > 0f, "the rider never reached the end");
        Assert.True(m.onPath);
        var last = TobogganGenerator.TotalPath[^1];
        // Finished alone could also be reported in the wrong place, so the rider must have stopped
        // within 1.5 m of the path's last point.
        Assert.True(System.Numerics.Vector3.Distance(m.transform.position, last) < 1.5f, $"stopped {System.Numerics.Vector3.Distance(m.transform.position, last)} m from the end");
        // the camera kept up
        Assert.True(System.Numerics.Vector3.Distance(cam.transform.position, m.transform.position) < 15f);

        var end = EngineObject.FindObjectOfType<RideEnd>()!;
        // Here 0 is accepted, since the dialog may already be up when the waiting starts.
        Assert.True(RunUntil(rt, () => end.Shown, 3f) >= 0f, "no end dialog");
        var tap = new Tapper(rt);
        tap.Tap(EndButton("EndMenuButton"));
        Frames(rt, 2);
        Assert.Equal("MainMenu", Scenes.GetActiveScene().name);
        Assert.Equal(0, rt.ExceptionCount);
    }

    /// <summary>
    /// Finds a button by object name in whatever scene is loaded, so it serves the main menu as
    /// well. Objects hidden by an inactive parent are passed over, because a tap could not reach
    /// them; if none is left, the name is thrown as the message.
    /// </summary>
    private static RectTransform EndButton(string name)
    {
        foreach (var rt in EngineObject.FindObjectsOfType<RectTransform>())
            if (rt.gameObject.name == name && rt.gameObject.activeInHierarchy) return rt;
        throw new InvalidOperationException(name);
    }

    [Fact]
    public void The_main_menu_s_free_ride_button_opens_the_generated_slide()
    {
        // A fresh folder for each run keeps saved data of earlier runs from changing what the menu
        // shows.
        string dir = Path.Combine(Path.GetTempPath(), "freeride-" + Guid.NewGuid().ToString("N"));
        try
        {
            var o = HostOptions.Parse(new[] { "--headless" });
            o.dataDir = dir;
            var host = new GameHost(o, GameBuild.Create(), GameSetup.Configure);
            Log.ToConsole = false;
            // These two settings are static and outlive a test, so they are put into a known state
            // before the host starts.
            ShellAds.Override = null;
            MobileAds.Network.Pumped = false;
            Assert.True(host.Start());
            var rt = host.runtime;
            // The host goes through its normal start-up, so the menu gets 12 s to appear before
            // the first tap.
            Assert.True(RunUntil(rt, () => Scenes.GetActiveScene().name == "MainMenu", 12f) >= 0f);
            var tap = new Tapper(rt, host.script);
            tap.Tap(EndButton("FreeRideButton"));
            Frames(rt, 2);
            Assert.Equal("FreeRide", Scenes.GetActiveScene().name);
            Assert.NotNull(EngineObject.FindObjectOfType<TobogganGenerator>()!.rider);
            tap.Tap(EndButton("MenuButton"));
            Frames(rt, 2);
            Assert.Equal("MainMenu", Scenes.GetActiveScene().name);
            Assert.Equal(0, rt.ExceptionCount);
        }
        finally
        {
            // The log is closed before the folder is deleted, as Windows refuses to delete a file
            // that is still open. Logging is switched on again for later tests, since the setting
            // is static.
            Log.CloseFile();
            Log.Enabled = true;
            // A failed clean-up must not hide the test's own result, so an IOException is dropped;
            // other exceptions still surface.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
