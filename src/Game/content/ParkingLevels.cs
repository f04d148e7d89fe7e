using System.Numerics;
using Engine;

namespace Game;

/// <summary>A point of a level's drive route, as the bot drives it.</summary>
/// <param name="Position">Ground point on the route (world frame, y up).</param>
/// <param name="Reverse">The stretch ending at this point is driven backwards.</param>
/// <param name="Speed">Target speed towards this point in m/s (0: stop here).</param>
public readonly record struct RoutePoint(Vector3 Position, bool Reverse = false, float Speed = 4f);

/// <summary>
/// One parking level as data. The template built from it holds every piece of the level: drivable
/// slabs, walls, the parked cars ("vlc"), the target bay's "park" trigger, the "waypoint" checkpoints
/// and the "fall" surfaces under everything elevated.
/// </summary>
public sealed record ParkingLevel(int Number, string Title, float ParSeconds,
    Vector3 SpawnPosition, float SpawnYaw, IReadOnlyList<RoutePoint> Route);

/// <summary>The 21 parking levels, numbered from 1 ("Level" holds the number).</summary>
public static class ParkingLevels
{
    public const int Count = 21;

    private static ParkingLevel[]? all;

    public static IReadOnlyList<ParkingLevel> All => all ??= CreateAll();

    /// <summary>The level by number, 1..Count.</summary>
    public static ParkingLevel Get(int number) => All[number - 1];

    /// <summary>A template (outside every scene) of the level's layout, for Instantiate.</summary>
    public static SceneObject CreateTemplate(int number)
    {
        var level = Get(number);
        var root = SceneObject.CreateTemplate("Level" + number);
        var ground = SceneObject.CreateTemplate("Ground");
        ground.transform.SetParent(root.transform, false);
        ground.transform.localPosition = new Vector3(0f, -0.5f, 20f);
        ground.transform.localScale = new Vector3(40f, 1f, 80f);
        var look = ground.AddComponent<MeshRenderer>();
        look.mesh = Primitives.Box;
        look.material = new Material("asphalt", Color.Hex("#5C6470"));
        ground.AddComponent<BoxCollider>();

        var park = SceneObject.CreateTemplate("ParkZone");
        park.tag = "park";
        park.transform.SetParent(root.transform, false);
        var end = level.Route[^1].Position;
        park.transform.localPosition = end + new Vector3(0f, 0.75f, 0f);
        var trigger = park.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        trigger.size = new Vector3(3f, 1.5f, 5.5f);
        return root;
    }

    // Placeholder layouts: a straight drive into a bay ahead of the spawn.
    private static ParkingLevel[] CreateAll()
    {
        var levels = new ParkingLevel[Count];
        for (int i = 0; i < Count; i++)
            levels[i] = new ParkingLevel(i + 1, "Level " + (i + 1), 60f, Vector3.Zero, 0f,
                new[] { new RoutePoint(Vector3.Zero), new RoutePoint(new Vector3(0f, 0f, 30f), Speed: 0f) });
        return levels;
    }
}
