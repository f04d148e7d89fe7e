using System.Numerics;
using Engine;

namespace Game;

/// <summary>
/// Turns a parking level's pieces into its template. The pieces are laid out once per level into a
/// list of solids (floors, walls, parked cars, the park zone, checkpoints, the fall floor) and a few
/// merged meshes, one per material; each template then gets its own objects for the solids and
/// renderers that share those meshes. Tags: "park" on the target bay's trigger (floor to 1.5 m),
/// "waypoint" on the checkpoints, "vlc" on every parked car (each with its hazard-light animator),
/// "fall" on the fall floor, which lies on <see cref="FallLayer"/> where the wheels do not see it.
/// </summary>
public static class ParkingLevelBuilder
{
    /// <summary>The fall floor's layer; the level ignores it for the wheels' layer, so a car that drops lands on its body.</summary>
    public const int FallLayer = 13;
    public const float SlabThickness = 0.5f, DeckThickness = 0.4f, RampThickness = 0.4f;
    public const float ZoneHeight = 1.5f;

    public enum SolidKind { Floor, Wall, Parked, Park, Checkpoint, Fall }

    /// <summary>One box of the level: a collider, or a trigger for the park zone and the checkpoints.</summary>
    public readonly record struct Solid(string Name, SolidKind Kind, Vector3 Position, Quaternion Rotation,
        Vector3 Centre, Vector3 Size, Floor Ground = Floor.Asphalt, CatalogueCar? Car = null);

    /// <summary>A level laid out: its solids and its merged meshes by material name.</summary>
    public sealed class Layout
    {
        public readonly List<Solid> solids = new();
        public readonly List<(string material, Mesh mesh)> meshes = new();
        public Vector2 min = new(float.MaxValue), max = new(float.MinValue);
    }

    private static readonly Dictionary<int, Layout> _layouts = new();

    /// <summary>The level's layout, worked out on first use and kept (meshes are shared by every copy).</summary>
    public static Layout LayoutOf(ParkingLevel level)
    {
        lock (_layouts)
        {
            if (_layouts.TryGetValue(level.Number, out var l)) return l;
            l = new Planner(level).Plan();
            _layouts[level.Number] = l;
            return l;
        }
    }

    private static Material? _ground, _paint, _props, _cars, _pad, _lamp, _hazard;
    private static Material MaterialFor(string name) => name switch
    {
        "ground" => _ground ??= new Material("parking-ground", Color.white) { useVertexColors = true },
        "paint" => _paint ??= new Material("parking-paint", Color.white) { useVertexColors = true, emission = new Color(0.08f, 0.08f, 0.07f) },
        "props" => _props ??= new Material("parking-props", Color.white) { useVertexColors = true },
        "cars" => _cars ??= new Material("parking-cars", Color.white) { useVertexColors = true },
        "pad" => _pad ??= new Material("parking-pad", ParkingLook.PadGlow) { emission = ParkingLook.PadGlow * 0.55f },
        "lamp" => _lamp ??= new Material("parking-lamp", ParkingLook.LampLight) { emission = ParkingLook.LampLight * 0.8f },
        _ => throw new ArgumentException("no parking material " + name, nameof(name)),
    };

    private static Material Hazard => _hazard ??= new Material("hazard-light", ParkingLook.Hazard) { emission = ParkingLook.Hazard * 0.9f };
    private static Mesh? _hazardMesh;
    private static Mesh HazardMesh => _hazardMesh ??= Primitives.MakeBox(new Vector3(0.24f, 0.13f, 0.05f));

    /// <summary>The level's template: outside every scene, for Instantiate.</summary>
    public static SceneObject Build(ParkingLevel level)
    {
        var layout = LayoutOf(level);
        var root = SceneObject.CreateTemplate("Level" + level.Number);
        root.AddComponent<ParkingLevelRoot>().number = level.Number;
        var grounds = GroundMaterials.AddManager(root);
        var asphalt = GroundMaterials.MaterialOf(grounds, GroundMaterials.Asphalt);
        var concrete = GroundMaterials.MaterialOf(grounds, GroundMaterials.Concrete);
        var grass = GroundMaterials.MaterialOf(grounds, GroundMaterials.Grass);

        var visuals = Child(root, "Visuals");
        foreach (var (material, mesh) in layout.meshes)
        {
            var o = Child(visuals, material);
            var r = o.AddComponent<MeshRenderer>();
            r.mesh = mesh;
            r.material = MaterialFor(material);
        }

        var solids = Child(root, "Solids");
        var parked = Child(root, "ParkedCars");
        int cars = 0;
        foreach (var s in layout.solids)
        {
            var parent = s.Kind == SolidKind.Parked ? parked : s.Kind is SolidKind.Floor or SolidKind.Wall ? solids : root;
            var o = Child(parent, s.Name);
            o.transform.SetLocalPositionAndRotation(s.Position, s.Rotation);
            var box = o.AddComponent<BoxCollider>();
            box.center = s.Centre;
            box.size = s.Size;
            switch (s.Kind)
            {
                case SolidKind.Floor:
                    box.sharedMaterial = s.Ground switch { Floor.Concrete => concrete, Floor.Grass => grass, _ => asphalt };
                    break;
                case SolidKind.Park:
                    o.tag = "park";
                    box.isTrigger = true;
                    break;
                case SolidKind.Checkpoint:
                    o.tag = "waypoint";
                    box.isTrigger = true;
                    break;
                case SolidKind.Fall:
                    o.tag = "fall";
                    o.layer = FallLayer;
                    break;
                case SolidKind.Parked:
                    o.tag = "vlc";
                    AddHazardLights(o, s.Car!);
                    cars++;
                    break;
            }
        }
        return root;
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var o = SceneObject.CreateTemplate(name);
        o.transform.SetParent(parent.transform, false);
        return o;
    }

    /// <summary>
    /// The parked car's four hazard lights and its animator, disabled: the lights stay dark until the
    /// player's car touches this one and the animator blinks them.
    /// </summary>
    private static void AddHazardLights(SceneObject car, CatalogueCar model)
    {
        var lights = new List<SceneObject>(4);
        foreach (var p in ParkingLook.HazardSpots(model.Shape))
        {
            var l = Child(car, "HazardLight");
            l.transform.localPosition = p;
            var r = l.AddComponent<MeshRenderer>();
            r.mesh = HazardMesh;
            r.material = Hazard;
            l.SetActive(false);
            lights.Add(l);
        }
        var animator = car.AddComponent<Animator>();
        animator.period = 0.8f;
        animator.targets.AddRange(lights);
        animator.enabled = false;
    }
}
