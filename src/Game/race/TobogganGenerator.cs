using System.Numerics;
using Engine;

namespace Game;

/// <summary>
/// Builds a slide from random modules before the first frame: from the end piece back towards the
/// start, <see cref="length"/> − 1 random <see cref="types"/> and then the <see cref="startModule"/>,
/// each attached at the entry link of the one before and turned with it. All their points, in riding
/// order and without exact repeats, go to the shared <see cref="TotalPath"/>, and the rider is put on
/// its first point.
///
/// <see cref="TotalPath"/> belongs to the class. It is emptied whenever a scene is loaded on its own,
/// so a rider never finds the slide of a scene that is gone; and one generator per scene builds (a
/// second one logs and stays idle), so two chains never mix in the list.
/// </summary>
public sealed class TobogganGenerator : Component
{
    public Transform? endPoint;
    public List<Transform> types = new();
    public Transform? startModule;
    public int length = 10;
    public Transform? playerPrefab;
    public int placedModules;

    /// <summary>The whole slide's path points in riding order, start to end.</summary>
    public static readonly List<Vector3> TotalPath = new();

    /// <summary>The rider made by the build, once it is made.</summary>
    public Transform? rider;
    /// <summary>Raised with the rider right after it is put on the slide (its camera wires itself here).</summary>
    public event Action<Transform>? riderSpawned;

    private static TobogganGenerator? _building;
    private static Runtime? _hooked;

    public override void Awake()
    {
        HookSceneLoads();
        if (EngineObject.Alive(_building) && _building != this && _building!.gameObject.Scene == gameObject.Scene)
        {
            Log.Warning($"TobogganGenerator on {gameObject.name}: the scene already has a generator ({_building.gameObject.name}); this one builds nothing.");
            enabled = false;
            return;
        }
        _building = this;
    }

    /// <summary>Empties <see cref="TotalPath"/> at every single-scene load of the current engine.</summary>
    internal static void HookSceneLoads()
    {
        var rt = Runtime.Current;
        if (ReferenceEquals(rt, _hooked)) return;
        _hooked = rt;
        TotalPath.Clear();
        Scenes.sceneLoaded += (_, mode) =>
        {
            if (mode == LoadSceneMode.Single) TotalPath.Clear();
        };
    }

    public override void Start()
    {
        TotalPath.Clear();
        placedModules = 0;
        if (endPoint == null)
        {
            Log.Error($"TobogganGenerator on {gameObject.name}: no end piece; no slide is built.");
            return;
        }
        BuildTrack(endPoint);
    }

    private void BuildTrack(Transform link)
    {
        bool warned = false;
        while (true)
        {
            placedModules++;
            if (placedModules >= length) break;
            if (types.Count == 0)
            {
                if (!warned) Log.Error($"TobogganGenerator on {gameObject.name}: no module types for a slide of {length}; only the start module is placed.");
                warned = true;
                break;
            }
            var template = types[Rand.Range(0, types.Count)];
            var next = AttachModule(link, template);
            if (next == null) return;
            link = next;
        }
        if (startModule == null || AttachModule(link, startModule) == null)
            Log.Error($"TobogganGenerator on {gameObject.name}: no start module placed.");
        RemoveRepeats(TotalPath);
        if (TotalPath.Count < 2)
        {
            Log.Error($"TobogganGenerator on {gameObject.name}: the slide has {TotalPath.Count} path point(s); no rider is spawned.");
            return;
        }
        if (playerPrefab != null) SpawnRider(playerPrefab);
    }

    /// <summary>Places a copy of the template on the link's entry, turned with it; its points go in front of the path.</summary>
    private Transform? AttachModule(Transform link, Transform template)
    {
        var anchor = link.GetComponent<TobogganModule>();
        if (anchor?.endLink == null)
        {
            Log.Error($"TobogganGenerator on {gameObject.name}: {link.gameObject.name} has no module link to attach to.");
            return null;
        }
        var attach = anchor.endLink.position;
        var copy = EngineObject.Instantiate(template.gameObject, attach, Quaternion.Identity, transform).transform;
        var e = copy.localEulerAngles;
        e.Y += anchor.endLink.eulerAngles.Y;
        copy.localEulerAngles = e;
        var module = copy.GetComponent<TobogganModule>();
        if (module != null) TotalPath.InsertRange(0, module.Path);
        return copy;
    }

    /// <summary>Drops exact repeats; the first of each stays where it is.</summary>
    private static void RemoveRepeats(List<Vector3> points)
    {
        int kept = 0;
        for (int i = 0; i < points.Count; i++)
        {
            var p = points[i];
            bool seen = false;
            for (int k = 0; k < kept && !seen; k++) seen = points[k] == p;
            if (!seen) points[kept++] = p;
        }
        points.RemoveRange(kept, points.Count - kept);
    }

    private void SpawnRider(Transform template)
    {
        var spawn = TotalPath[0];
        var obj = EngineObject.Instantiate(template.gameObject, spawn, Quaternion.Identity, transform);
        var m = obj.GetComponent<Movements>();
        if (m != null) m.posOnPath = spawn;
        rider = obj.transform;
        riderSpawned?.Invoke(rider);
    }
}
