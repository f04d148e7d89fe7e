using Engine;

namespace Game;

/// <summary>The scenes shipped with the game, by build index.</summary>
public static class GameBuild
{
    public static BuildList Create()
    {
        var b = new BuildList();
        b.Add(BootScene.Name, BootScene.Build);
        return b;
    }
}
