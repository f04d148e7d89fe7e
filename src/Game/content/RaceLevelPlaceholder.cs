using System.Numerics;
using Engine;

namespace Game;

/// <summary>
/// A race level slot whose track is not in this build yet: sky, ground, a camera and the in-race
/// canvas, so the level flow around it works.
/// </summary>
public static class RaceLevelPlaceholder
{
    public static void Build()
    {
        var camObj = new SceneObject("Main Camera") { tag = "MainCamera" };
        var cam = camObj.AddComponent<Camera>();
        cam.backgroundColor = Palette.Sky;
        camObj.transform.position = new Vector3(0f, 6f, -12f);
        camObj.transform.LookAt(Vector3.Zero);

        var sun = new SceneObject("Sun");
        sun.AddComponent<Light>().color = Palette.Sun;
        sun.transform.rotation = Rot.Euler(50f, -35f, 0f);

        var ground = new SceneObject("Ground");
        var gr = ground.AddComponent<MeshRenderer>();
        gr.mesh = Primitives.MakePlane(200f, 200f, 20);
        gr.material = new Material("grass", Palette.GrassLight);

        GameCanvas.Build();
    }
}

/// <summary>The parking scene's slot: a camera and a way back to the menu.</summary>
public static class GamePlayScene
{
    public const string Name = "GamePlay";

    public static void Build()
    {
        var camObj = new SceneObject("Main Camera") { tag = "MainCamera" };
        camObj.AddComponent<Camera>().backgroundColor = Palette.Sky;
        var ui = UiBuilder.Canvas("Canvas");
        ui.Button("MenuButton", null, UiBuilder.TopLeft, new Vector2(24, -24), new Vector2(180, 70), "MENU",
            () => Scenes.LoadScene("MainMenu"), ButtonStyle.Secondary, 30);
    }
}
