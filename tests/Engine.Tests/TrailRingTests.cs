using System.Numerics;
using Engine;
using Xunit;

namespace Engine.Tests;

/// <summary>A trail keeps a whole lifetime of points in a ring sized on its first frame: it never grows mid-race.</summary>
public class TrailRingTests
{
    [Theory]
    [InlineData(0.3f)]
    [InlineData(2.5f)]
    public void A_long_trail_that_starts_emitting_late_records_its_whole_lifetime_without_allocating(float lifetime)
    {
        var rt = new Runtime();
        var o = new SceneObject("skid");
        var trail = o.AddComponent<TrailRenderer>();
        trail.time = lifetime;          // set after the component is added, as the game's car builder does
        trail.minVertexDistance = 0.3f;
        trail.emitting = false;
        rt.Frame(1f / 60f);
        trail.emitting = true;
        int frames = (int)(lifetime * 60f) + 30;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            o.transform.position = new Vector3(0f, 0f, i * 0.5f);   // 30 m/s: a point every frame
            rt.Frame(1f / 60f);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.InRange(trail.positionCount, (int)(lifetime * 60f) - 1, (int)(lifetime * 60f) + 2);
        // the oldest point is about a lifetime old, the newest is where the object is
        Assert.InRange(trail.GetAge(0, trail.recordedAt), lifetime - 0.05f, lifetime + 1e-3f);
        Assert.Equal(o.transform.position, trail.GetPosition(trail.positionCount - 1));
    }
}
