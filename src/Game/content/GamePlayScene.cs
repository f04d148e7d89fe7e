using System.Numerics;
using Engine;

namespace Game;

/// <summary>The parking scene's slot: a camera and a way back to the menu.</summary>
public static class GamePlayScene
{
    public const string Name = "GamePlay";

    public static void Build()
    {
        var camObj = new SceneObject("Main Camera") { tag = "MainCamera" };
        camObj.AddComponent<Camera>().backgroundColor = Palette.Sky;
        // scaled by the constraining side like every other screen, its corner clear of the banner strip
        var ui = ScreenLayout.Canvas("Canvas");
        var area = ScreenLayout.SafeArea(ui);
        ui.Button("MenuButton", area, UiBuilder.TopLeft, new Vector2(24, -24), new Vector2(180, 70), "MENU",
            () => Scenes.LoadScene("MainMenu"), ButtonStyle.Secondary, 30);
    }
}
