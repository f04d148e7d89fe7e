using Engine;
using Game;
using Xunit;
using static Game.Tests.Shell.ShellFixture;

namespace Game.Tests.Shell;

[Collection("engine")]
public sealed class ParkingSceneTests
{
    /// <summary>
    /// The parking scene's MENU button keeps its 180x70 size scaled by the window's constraining side,
    /// as every other screen does: a portrait window does not blow it up by its height.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1f)]
    [InlineData(800, 600, 0.625f)]
    [InlineData(2560, 1440, 2f)]
    [InlineData(720, 1280, 0.5625f)]
    [InlineData(2560, 1080, 1.5f)]
    public void The_menu_button_scales_by_the_constraining_side_and_taps_back_to_the_menu(int w, int h, float scale)
    {
        var b = EmptyBuild(12);
        b.Set(b.Count - 1, GamePlayScene.Name, GamePlayScene.Build);
        var rt = NewRuntime(b, new FakeAds());
        rt.App.screenWidth = w;
        rt.App.screenHeight = h;
        rt.LoadNow(b.Count - 1);
        Frames(rt, 2);
        Assert.Equal("GamePlay", Scenes.GetActiveScene().name);
        var button = SceneObject.Find("MenuButton")!.GetComponent<RectTransform>()!;
        var r = button.screenRect;
        Assert.Equal(180f * scale, r.width, 1);
        Assert.Equal(70f * scale, r.height, 1);
        Assert.True(r.x >= 0f && r.y >= 0f && r.x + r.width <= w && r.y + r.height <= h, $"{r} leaves the window");
        new Tapper(rt).Tap(button);
        Frames(rt, 2);
        Assert.Equal("MainMenu", Scenes.GetActiveScene().name);
    }
}
