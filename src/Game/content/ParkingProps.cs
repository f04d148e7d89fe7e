using System.Numerics;
using Engine;

namespace Game;

/// <summary>
/// Dresses a parking level: the garage door the car leaves through at the start (with its canopy
/// and two blinking smoke sensors), a flickering lamp over the target bay and an advert board beside
/// it. Only the door's trigger volume is a collider, and it carries no level tag, so a level drives
/// exactly as it did without them.
/// </summary>
public static class ParkingProps
{
    /// <summary>Metres from the spawn point to the door, along the spawn heading: the car starts outside the door's volume and drives into it.</summary>
    public const float DoorAhead = 8f;

    /// <summary>Adds the props to a level's root (its template or a scene object) from the level's data.</summary>
    public static void AddTo(SceneObject levelRoot, ParkingLevel level)
    {
        ArgumentNullException.ThrowIfNull(level);
        var heading = Rot.Euler(0f, level.SpawnYaw, 0f).Rotate(Vec3.Forward);
        var bay = level.Route.Count > 0 ? level.Route[^1].Position : level.SpawnPosition + heading * 30f;
        AddTo(levelRoot, level.SpawnPosition + heading * DoorAhead, level.SpawnYaw, bay);
    }

    /// <summary>
    /// Adds the props at explicit places, local to <paramref name="levelRoot"/>: the door across the
    /// way at <paramref name="entrance"/>, driven through along <paramref name="entranceYaw"/>; the lamp
    /// and the board at the bay centred on <paramref name="parkZone"/>.
    /// </summary>
    public static void AddTo(SceneObject levelRoot, Vector3 entrance, float entranceYaw, Vector3 parkZone)
    {
        ArgumentNullException.ThrowIfNull(levelRoot);
        var props = new SceneObject("Props");
        props.transform.SetParent(levelRoot.transform, false);
        // quick enough to be up before a car that sets off inside 4.5 m reaches it
        Props.GarageDoor(props.transform, entrance, entranceYaw, animSpeed: 1.6f);
        // the lamp's head over the bay, its pole off to the side; the board behind the lamp's pole
        var toBay = parkZone - entrance;
        toBay.Y = 0f;
        float bayYaw = toBay.LengthSquared() > 1e-4f ? MathF.Atan2(toBay.X, toBay.Z) * Mathx.Rad2Deg : entranceYaw;
        Props.Lamp(props.transform, parkZone, bayYaw);
        var side = Rot.Euler(0f, bayYaw, 0f);
        Props.Billboard(props.transform, parkZone + side.Rotate(new Vector3(-6.5f, 0f, 4f)), bayYaw + 35f, 6f, 1.8f);
    }

    /// <summary>Blinking smoke sensors under a level's own ceilings, one at each point (local to the root, on the ceiling's underside).</summary>
    public static void AddCeilingSensors(SceneObject levelRoot, params Vector3[] ceilingPoints)
    {
        ArgumentNullException.ThrowIfNull(levelRoot);
        ArgumentNullException.ThrowIfNull(ceilingPoints);
        var parent = levelRoot.transform.Find("Props");
        if (parent == null)
        {
            var props = new SceneObject("Props");
            props.transform.SetParent(levelRoot.transform, false);
            parent = props.transform;
        }
        // the sensor's disc hangs just under the point
        foreach (var p in ceilingPoints) Props.Sensor(parent, p - new Vector3(0f, 0.05f, 0f));
    }
}
