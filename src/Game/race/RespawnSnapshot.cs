using System.Numerics;
using Engine;

namespace Game;

/// <summary>
/// Where the player's car and the rivals were just after the player's last take-off, so a revive can
/// put them back. Armed at the start and at every landing; the first off-path frame records.
/// </summary>
public static class RespawnSnapshot
{
    public static bool recordArmed;
    public static Vector3 carPosition;
    public static readonly List<Vector3> rivalPositions = new();
    public static readonly List<Transform> rivals = new();
    /// <summary>A record was taken since the last <see cref="Clear"/>.</summary>
    public static bool hasRecord;

    public static void Clear()
    {
        recordArmed = true;
        hasRecord = false;
        carPosition = Vector3.Zero;
        rivalPositions.Clear();
        rivals.Clear();
    }

    /// <summary>Adds every active rival driver of the scene, in the engine's order.</summary>
    public static void RegisterRivals()
    {
        foreach (var ai in EngineObject.FindObjectsOfType<AI>())
            if (ai.isActiveAndEnabled) rivals.Add(ai.transform);
    }

    public static void Arm() => recordArmed = true;

    public static void RecordIfArmed(Vector3 followerPosition)
    {
        if (!recordArmed) return;
        recordArmed = false;
        rivalPositions.Clear();
        foreach (var r in rivals) rivalPositions.Add(r != null ? r.position : Vector3.Zero);
        carPosition = followerPosition;
        hasRecord = true;
    }

    public static void Restore(Transform car, PathFollower follower)
    {
        // without a record the car stays where it is and just lands
        if (hasRecord)
        {
            car.position = carPosition;
            int n = Math.Min(rivals.Count, rivalPositions.Count);
            for (int i = 0; i < n; i++)
                if (rivals[i] != null) rivals[i].position = rivalPositions[i];
        }
        var box = follower.GetComponentInChildren<BoxCollider>(true);
        if (box != null) box.enabled = true;
        follower.enabled = true;
        var player = follower.GetComponent<Player>();
        if (player != null) player.enabled = true;
        PathFollower.ShowObject(follower.nos, true);
        follower.solidcar?.SetActive(true);
        follower.brokencar?.SetActive(false);
        follower.dust?.Play();
        follower.Land();
        follower.flyingSpeed = 40f;
    }
}
