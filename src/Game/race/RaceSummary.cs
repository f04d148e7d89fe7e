using Engine;

namespace Game;

/// <summary>
/// Reports the player's run to the run summary: distance, speed, take-offs, landings, crashes, the
/// level's game state, the player's position and how many levels have been completed.
/// </summary>
public sealed class RaceSummary : Component
{
    public PathFollower? player;

    /// <summary>Levels won since the game started (kept across scene loads).</summary>
    public static int levelsCompleted;
    private bool _counted;

    public override void Awake()
    {
        GameSummary.Set("distanceTravelled", () => player != null ? MathF.Round(player.distanceTravelled, 2) : 0f);
        GameSummary.Set("speed", () => player != null ? MathF.Round(player.speed, 2) : 0f);
        GameSummary.Set("takeOffs", () => player?.takeOffCount ?? 0);
        GameSummary.Set("landings", () => player?.landingCount ?? 0);
        GameSummary.Set("crashes", () => player?.crashCount ?? 0);
        GameSummary.Set("gameState", () => (GameCanvasControl.Instance?.gameState ?? GameState.None).ToString());
        GameSummary.Set("playerRank", () => player?.GetComponent<DistanceCounter>()?.rank ?? 0);
        GameSummary.Set("levelsCompleted", () => levelsCompleted);
    }

    public override void Update()
    {
        if (_counted) return;
        if (GameCanvasControl.Instance?.gameState == GameState.LevelCompleted)
        {
            _counted = true;
            levelsCompleted++;
        }
    }
}
