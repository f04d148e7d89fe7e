using Engine;

namespace Game;

/// <summary>
/// A turntable: turns its object by 0.3° about its own up axis every frame. The rate is per frame on
/// purpose, not per second: 18° a second at 60 frames, slower on a slow machine.
/// </summary>
public sealed class GRCamRotate : Component
{
    public const float DegreesPerFrame = 0.3f;

    public override void Update() => transform.Rotate(0f, DegreesPerFrame, 0f, Space.Self);
}
