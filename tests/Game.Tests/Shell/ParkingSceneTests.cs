using Engine;
using Game;
using Xunit;
using static Game.Tests.Shell.ShellFixture;

namespace Game.Tests.Shell;

[Collection("engine")]
public sealed class ParkingSceneTests
{
    /// <summary>
    /// The parking scene's buttons keep their size scaled by the window's constraining side, as every
    /// other screen does: a portrait window does not blow them up by its height. The pause button opens
    /// the pause panel, whose MENU button loads the menu behind the load bar.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1f)]
    [InlineData(800, 600, 0.625f)]
    [InlineData(2560, 1440, 2f)]
    [InlineData(720, 1280, 0.5625f)]
    [InlineData(2560, 1080, 1.5f)]
    public void The_pause_button_scales_by_the_constraining_side_and_the_pause_menu_taps_back_to_the_menu(int w, int h, float scale)
    {
        var b = EmptyBuild(12);
        b.Set(b.Count - 1, GamePlayScene.Name, GamePlayScene.Build);
        var rt = NewRuntime(b, new FakeAds());
        rt.App.screenWidth = w;
        rt.App.screenHeight = h;
        rt.LoadNow(b.Count - 1);
        Frames(rt, 2);
        Assert.Equal("GamePlay", Scenes.GetActiveScene().name);
        var button = SceneObject.Find("PauseButton")!.GetComponent<RectTransform>()!;
        var r = button.screenRect;
        Assert.Equal(92f * scale, r.width, 1);
        Assert.Equal(92f * scale, r.height, 1);
        Assert.True(r.x >= 0f && r.y >= 0f && r.x + r.width <= w && r.y + r.height <= h, $"{r} leaves the window");
        var tap = new Tapper(rt);
        tap.Tap(button);
        Assert.True(SceneObject.Find("PauseMenu")!.activeInHierarchy);
        Assert.Equal(0f, Time.timeScale);
        var menu = SceneObject.Find("PauseMenu")!.transform.Find("Panel/MenuButton")!.gameObject.GetComponent<RectTransform>()!;
        Assert.Equal(320f * scale, menu.screenRect.width, 1);
        tap.Tap(menu);
        Assert.Equal(1f, Time.timeScale);
        Assert.True(RunUntil(rt, () => Scenes.GetActiveScene().name == "MainMenu", 2f) >= 0f, "the menu never opened");
    }
}
