namespace Game;

/// <summary>Where the open race level stands.</summary>
public enum GameState
{
    None = 0,
    LevelStarted = 1,
    LevelFailed = 2,
    LevelCompleted = 3,
}
