using Engine;

namespace Game;

/// <summary>Reports the player's run (distance, speed, take-offs, landings) to the run summary.</summary>
public sealed class RaceSummary : Component
{
    public PathFollower? player;

    public override void Awake()
    {
        GameSummary.Set("distanceTravelled", () => player != null ? MathF.Round(player.distanceTravelled, 2) : 0f);
        GameSummary.Set("speed", () => player != null ? MathF.Round(player.speed, 2) : 0f);
        GameSummary.Set("takeOffs", () => player?.takeOffCount ?? 0);
        GameSummary.Set("landings", () => player?.landingCount ?? 0);
    }
}
