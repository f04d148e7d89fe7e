using System.Numerics;
using Engine;

namespace Game;

/// <summary>
/// Stand-in main menu until the real menus arrive (this file will be replaced): a camera, the word
/// "menu", and a click or Enter starts the first race level.
/// </summary>
public sealed class MenuPlaceholder : Component
{
    public const string SceneName = "MainMenu";
    public int levelIndex = 2;

    public static void Build()
    {
        var cam = new SceneObject("Main Camera") { tag = "MainCamera" };
        cam.AddComponent<Camera>().backgroundColor = Palette.Sky;
        cam.transform.position = new Vector3(0f, 2f, -8f);
        var text = new SceneObject("MenuText");
        var t = text.AddComponent<ScreenText>();
        t.text = "menu";
        t.fontSize = 72f;
        t.bold = true;
        t.color = Palette.DeepBlue;
        t.position = new Vector2(640, 360);
        text.AddComponent<MenuPlaceholder>();
    }

    public override void Update()
    {
        if (Input.GetMouseButtonDown(0) || Input.GetKeyDown(Key.Enter)) Scenes.LoadScene(levelIndex);
    }
}
