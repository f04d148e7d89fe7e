using Engine;

namespace Game;

// Stand-ins for the race car's follower and its crash effect while they are being written.

public sealed class ParticleSystem : Component
{
    public bool isPlaying;
    public void Play() => isPlaying = true;
    public void Stop() => isPlaying = false;
}

public sealed class PathFollower : Component
{
    public ParticleSystem? dead;
    public int resetCount;
    public void ResetLastPos() => resetCount++;
}
