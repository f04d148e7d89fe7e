using Engine;

namespace Game;

/// <summary>
/// The scenes shipped with the game, by build index: 0 the boot scene, 1 the menu, the race levels
/// from 2 to N-2, and the parking scene last.
/// </summary>
public static class GameBuild
{
    public static BuildList Create()
    {
        var b = new BuildList();
        b.Add(BootScene.Name, BootScene.Build);
        b.Add(MenuScene.Name, MenuScene.Build);
        b.Add("Level1", RaceLevelPlaceholder.Build);
        b.Add(GamePlayScene.Name, GamePlayScene.Build);
        return b;
    }
}
