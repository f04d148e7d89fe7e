using Engine;

namespace Drivon;

/// <summary>
/// The scene's list of ground materials. Vehicles find it when they are enabled and look materials up
/// through small caches, so the list is searched only when the material under a wheel changes.
/// </summary>
public sealed class GroundMaterialManager : Component
{
    public List<GroundMaterial> groundMaterials = new();

    /// <summary>How many list searches ran; the caches are meant to keep this low.</summary>
    public int searchCount { get; private set; }

    /// <summary>
    /// The first entry, in list order, for this physic material; none when no entry matches. A missing
    /// material matches an entry without one.
    /// </summary>
    public GroundMaterial? GetGroundMaterial(PhysicMaterial? physicMaterial)
    {
        searchCount++;
        for (int i = 0; i < groundMaterials.Count; i++)
            if (groundMaterials[i].physicMaterial == physicMaterial) return groundMaterials[i];
        return null;
    }
}
