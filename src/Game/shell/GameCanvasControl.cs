using Engine;

namespace Game;

/// <summary>The race level's canvas: the level's game state and its two panels.</summary>
public sealed class GameCanvasControl : Component
{
    public static GameCanvasControl? Instance;
    public GameState gameState = GameState.None;
    public GameplayPanelControl? gameplayPanelControl;
    public GameOverPanelControl? gameOverPanelControl;

    public override void Awake() => Instance = this;

    public override void OnEnable()
    {
        if (gameOverPanelControl != null) gameOverPanelControl.ResetPanel();
    }

    public override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Touch-down on the game area.</summary>
    public void OnTouched()
    {
        if (gameplayPanelControl != null) gameplayPanelControl.GameStarted();
    }
}
