using Engine;

namespace Game;

/// <summary>The menu's way into the slide race: the surviving level loader loads the current level.</summary>
public sealed class RaceEntry : Component
{
    public Button? button;

    public void StartRace()
    {
        var loader = LevelLoader.Instance;
        loader.isInitScene = true;
        loader.LoadLevel();
    }
}
