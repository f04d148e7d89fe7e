/*
 * Checks in simulated time how the game gets from its first scene to the next one. The GameInit
 * tests go through Boot, which sets the load time and the protection delay and opens scene 0; the
 * splash test builds its own two scenes. The delay lives in a shared setting that outlasts a test,
 * so the callers of Boot put it back to 5 s in their finally blocks.
 */
using Engine;
using Game;
using Zarn;
using Xunit;
using static Game.Tests.Shell.ShellFixture;

namespace Game.Tests.Shell;

[Collection("engine")]
public sealed class BootTests
{
    /// <summary>
    /// Build flag, load time and delay are set before LoadNow, because opening scene 0 creates the
    /// GameInit that depends on them.
    /// </summary>
    private static Runtime Boot(float protection, float loadSeconds, FakeAds ads, bool debug = true)
    {
        var b = EmptyBuild(12);
        b.Set(0, "loading", () => new SceneObject("GameInit").AddComponent<GameInit>());
        var rt = NewRuntime(b, ads);
        rt.App.isDebugBuild = debug;
        rt.SceneLoadSeconds = loadSeconds;
        AdsInfoSetting.RegisterAsset();
        ZarnAdsBase.SettingOrDefault.appOpenAdsProtectionCd = protection;
        rt.LoadNow(0);
        return rt;
    }

    /// <summary>
    /// The expected time is the larger of the two waits, as they run side by side: 5 s and 8 s give
    /// 8, not 13, and 0.5 s and 0.2 s give 0.5.
    /// </summary>
    [Theory]
    [InlineData(5f, 1f, 5f)]
    [InlineData(0f, 1f, 1f)]
    [InlineData(5f, 8f, 8f)]
    [InlineData(0f, 0.2f, 0.2f)]
    [InlineData(0.5f, 0.2f, 0.5f)]
    public void First_scene_opens_when_both_the_load_and_the_protection_delay_are_done(float protection, float load, float expected)
    {
        var ads = new FakeAds();
        try
        {
            var rt = Boot(protection, load, ads);
            float t = RunUntil(rt, () => Scenes.GetActiveScene().buildIndex == 1, 20f);
            Assert.InRange(t, expected - 0.05f, expected + 0.1f);
            Assert.Equal(1, ads.requests);
        }
        finally { ZarnAdsBase.SettingOrDefault.appOpenAdsProtectionCd = 5f; Log.Enabled = true; }
    }

    /// <summary>
    /// LoadNext drops the 5 s delay but not the 1 s load, so the scene still opens after about 1 s.
    /// </summary>
    [Fact]
    public void Load_next_lets_the_scene_in_before_the_delay()
    {
        var ads = new FakeAds();
        try
        {
            var rt = Boot(5f, 1f, ads);
            rt.Frame(Dt);
            EngineObject.FindObjectOfType<GameInit>()!.LoadNext();
            float t = RunUntil(rt, () => Scenes.GetActiveScene().buildIndex == 1, 20f);
            Assert.InRange(t, 0.9f, 1.1f);
        }
        finally { ZarnAdsBase.SettingOrDefault.appOpenAdsProtectionCd = 5f; Log.Enabled = true; }
    }

    [Fact]
    public void Boot_fixes_sixty_frames_per_second()
    {
        var rt = Boot(0f, 0.2f, new FakeAds());
        try { Assert.Equal(60, rt.App.targetFrameRate); }
        finally { ZarnAdsBase.SettingOrDefault.appOpenAdsProtectionCd = 5f; }
    }

    /// <summary>
    /// A release boot leaves logging off, so the finally block turns it on again for the tests that
    /// follow.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_log_stays_on_only_in_debug_builds(bool debug)
    {
        try
        {
            var rt = Boot(0f, 0.2f, new FakeAds(), debug);
            using var log = new LogCapture();
            rt.Frame(Dt);
            Log.Info("a game line");
            Assert.Equal(debug, log.Has("a game line"));
        }
        finally { ZarnAdsBase.SettingOrDefault.appOpenAdsProtectionCd = 5f; Log.Enabled = true; }
    }

    /// <summary>
    /// At 0.5 per second the bar needs 0.65 / 0.5 = 1.3 s, the middle of the accepted range.
    /// </summary>
    [Fact]
    public void Splash_opens_the_menu_once_when_its_bar_passes_065()
    {
        var b = new BuildList();
        Splash? splash = null;
        b.Add("splash", () =>
        {
            var ui = UiBuilder.Canvas("Canvas");
            var s = ui.Slider("Bar", null, UiBuilder.Center, System.Numerics.Vector2.Zero, new System.Numerics.Vector2(400, 20));
            splash = new SceneObject("Splash").AddComponent<Splash>();
            splash.slide = s;
            splash.speed = 0.5f;
        });
        b.Add("MainMenu", () => { });
        var rt = NewRuntime(b);
        rt.SceneLoadSeconds = 10f; // long enough to watch the bar
        rt.LoadNow(0);
        int menuLoads = 0;
        Scenes.sceneLoaded += (scene, _) => { if (scene.name == "MainMenu") menuLoads++; };
        float t = RunUntil(rt, () => splash!.slide!.value >= 0.65f, 3f);
        Assert.InRange(t, 1.28f, 1.34f);
        float open = RunUntil(rt, () => Scenes.GetActiveScene().name == "MainMenu", 15f);
        Assert.InRange(open, 9.9f, 10.1f); // the load started when the bar passed 0.65
        // 15 s is longer than the 10 s load, so a second load started by the still moving bar
        // would have finished and been counted.
        Frames(rt, 60 * 15);
        Assert.Equal(1, menuLoads);
    }
}
