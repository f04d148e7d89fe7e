using System.Numerics;
using Engine;

namespace Game;

/// <summary>A point of a level's drive route, as the bot drives it.</summary>
/// <param name="Position">Ground point on the route (world frame, y up): where the car's centre passes.</param>
/// <param name="Reverse">The stretch ending at this point is driven backwards.</param>
/// <param name="Speed">Target speed towards this point in m/s (0: stop here).</param>
public readonly record struct RoutePoint(Vector3 Position, bool Reverse = false, float Speed = 4f);

/// <summary>
/// One parking level as data. The template built from it holds every piece of the level: drivable
/// slabs, walls, the parked cars ("vlc"), the target bay's "park" trigger, the "waypoint" checkpoints
/// and the "fall" surfaces under everything elevated.
/// </summary>
public sealed record ParkingLevel(int Number, string Title, float ParSeconds,
    Vector3 SpawnPosition, float SpawnYaw, IReadOnlyList<RoutePoint> Route, IReadOnlyList<LevelPiece>? Layout = null)
{
    /// <summary>The pieces the level is built from.</summary>
    public IReadOnlyList<LevelPiece> Pieces => Layout ?? Array.Empty<LevelPiece>();
}

/// <summary>The 21 parking levels, numbered from 1 ("Level" holds the number).</summary>
public static class ParkingLevels
{
    public const int Count = 21;

    private static ParkingLevel[]? all;

    public static IReadOnlyList<ParkingLevel> All => all ??= ParkingLevelData.CreateAll();

    /// <summary>The level by number, 1..Count.</summary>
    public static ParkingLevel Get(int number) => All[number - 1];

    /// <summary>A template (outside every scene) of the level's layout, for Instantiate.</summary>
    public static SceneObject CreateTemplate(int number)
    {
        var level = Get(number);
        var root = ParkingLevelBuilder.Build(level);
        // the garage door at the entrance, the lamp over the bay and the advert board beside it
        ParkingProps.AddTo(root, level);
        return root;
    }
}
