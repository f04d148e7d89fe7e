using Engine;

namespace Game;

/// <summary>The scenes shipped with the game, by build index.</summary>
public static class GameBuild
{
    public const string GamePlayScene = "GamePlay";

    public static BuildList Create()
    {
        var b = new BuildList();
        b.Add(BootScene.Name, BootScene.Build);                       // 0
        b.Add(MenuPlaceholder.SceneName, MenuPlaceholder.Build);      // 1
        b.Add(RaceLevels.Valley.SceneName, () => RaceLevelBuilder.Build(RaceLevels.Valley));   // 2: first race level
        b.Add(GamePlayScene, () => { });                              // last: never chosen as a race level
        return b;
    }
}
