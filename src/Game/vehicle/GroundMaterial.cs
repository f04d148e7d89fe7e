using Engine;

namespace Drivon;

/// <summary>Whether a ground sounds and deforms like a hard or a soft surface.</summary>
public enum SurfaceType { Hard, Soft }

/// <summary>
/// How one kind of ground behaves under a tyre. The ground is recognised by the physic material of
/// the collider touched; an entry without one serves every collider that has none.
/// </summary>
public sealed class GroundMaterial
{
    public PhysicMaterial? physicMaterial;
    /// <summary>Multiplies the tyre friction.</summary>
    public float grip = 1f;
    /// <summary>Coefficient of the ground drag force on rolling wheels.</summary>
    public float drag = 0.1f;
    /// <summary>Tyre-mark renderer and particle emitter of this ground; the effects read them.</summary>
    public TireMarksRenderer? marksRenderer;
    public TireParticleEmitter? particleEmitter;
    public SurfaceType surfaceType = SurfaceType.Hard;
}
