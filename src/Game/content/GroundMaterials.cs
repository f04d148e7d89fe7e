using Drivon;
using Engine;

namespace Game;

/// <summary>
/// The grounds a car drives on, as data: one physic material each (put it on a collider) and how the
/// tyres take it. Asphalt grips best, concrete a little less, grass is soft, slippery and drags.
/// </summary>
public static class GroundMaterials
{
    public sealed record Ground(string Name, float Friction, float Grip, float Drag, SurfaceType Surface);

    public static readonly Ground Asphalt = new("Asphalt", 0.9f, 1.0f, 0.1f, SurfaceType.Hard);
    public static readonly Ground Concrete = new("Concrete", 0.8f, 0.9f, 0.1f, SurfaceType.Hard);
    public static readonly Ground Grass = new("Grass", 0.5f, 0.6f, 1.0f, SurfaceType.Soft);

    public static readonly Ground[] All = { Asphalt, Concrete, Grass };

    /// <summary>
    /// The scene's ground-material list for these grounds, with a new physic material per ground; look a
    /// ground's material up with <see cref="MaterialOf"/> to put it on colliders.
    /// </summary>
    public static GroundMaterialManager AddManager(SceneObject host)
    {
        var m = host.AddComponent<GroundMaterialManager>();
        foreach (var g in All)
        {
            m.groundMaterials.Add(new GroundMaterial
            {
                physicMaterial = new PhysicMaterial(g.Name) { dynamicFriction = g.Friction, staticFriction = g.Friction },
                grip = g.Grip,
                drag = g.Drag,
                surfaceType = g.Surface,
            });
        }
        TireSurfaces.AddTo(m);
        return m;
    }

    /// <summary>The physic material of the named ground in this manager's list.</summary>
    public static PhysicMaterial MaterialOf(GroundMaterialManager m, Ground g)
    {
        foreach (var gm in m.groundMaterials)
            if (gm.physicMaterial != null && gm.physicMaterial.name == g.Name) return gm.physicMaterial;
        throw new ArgumentException("no ground " + g.Name + " in this list", nameof(g));
    }
}
