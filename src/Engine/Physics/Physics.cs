using System.Numerics;

namespace Engine;

/// <summary>
/// Scene queries and global settings of the current runtime's physics world. Rays skip triggers, respect
/// the layer mask (bit n for <see cref="SceneObject.layer"/> n) and return the closest hit; triangle
/// meshes are hit exactly and from both sides.
/// </summary>
public static class Physics
{
    public const int DefaultRaycastLayers = -1;
    private static PhysicsWorld W => Runtime.Current.GetSystem<PhysicsWorld>();

    public static Vector3 gravity
    {
        get => W.Gravity;
        set => W.Gravity = value;
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = -1)
        => W.Raycast(origin, direction, out hit, maxDistance, layerMask);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = -1)
        => W.Raycast(origin, direction, out _, maxDistance, layerMask);

    /// <summary>Every collider the ray meets (its nearest point on each), nearest first.</summary>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = -1)
        => W.RaycastAll(origin, direction, maxDistance, layerMask);

    /// <summary>Sweeps a sphere along the ray; colliders the sphere already overlaps at the start are not reported.</summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = -1)
        => W.SphereCast(origin, radius, direction, out hit, maxDistance, layerMask);

    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) => W.IgnoreLayerCollision(layer1, layer2, ignore);

    public static bool GetIgnoreLayerCollision(int layer1, int layer2) => W.GetIgnoreLayerCollision(layer1, layer2);
}
