using Engine;

namespace Game;

// A stand-in for the race helper's path follower while it is being written; replaced by the real one.

public sealed class PathFollower : Component
{
    public ParticleSystem? dead;
    public void ResetLastPos() { }
}
