namespace Engine;

// Surface materials of colliders; the Jitter2 bridge takes their friction and bounciness for the shapes.

/// <summary>How two surfaces combine their friction or bounciness.</summary>
public enum PhysicMaterialCombine { Average, Minimum, Multiply, Maximum }

/// <summary>
/// Surface properties of a collider (<see cref="Collider.sharedMaterial"/>). Materials are compared by
/// identity: two materials with equal values are still two kinds of ground.
/// </summary>
public sealed class PhysicMaterial
{
    public string name;
    /// <summary>Friction while sliding (0 ice .. 1 and above rubber).</summary>
    public float dynamicFriction = 0.6f;
    /// <summary>Friction at rest.</summary>
    public float staticFriction = 0.6f;
    /// <summary>0 no bounce .. 1 fully elastic.</summary>
    public float bounciness;
    public PhysicMaterialCombine frictionCombine = PhysicMaterialCombine.Average;
    public PhysicMaterialCombine bounceCombine = PhysicMaterialCombine.Average;

    public PhysicMaterial() : this("") { }
    public PhysicMaterial(string name) { this.name = name; }

    public override string ToString() => $"{name} (PhysicMaterial)";
}
