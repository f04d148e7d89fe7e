/*
 * Exercises trails and particle systems by stepping a runtime with chosen frame times and then
 * reading point and particle counts, ages and positions. The numbers are picked so that the
 * expected count follows from rate, lifetime and elapsed time. Two tests go below the component
 * level: one looks at what RenderPlanner puts in a frame's extras, the other calls the
 * EffectsSystem hooks directly to measure allocation. A runtime has to be created before the scene
 * objects, which take no runtime argument.
 */
using System.Numerics;
using Engine;
using Xunit;

namespace Engine.Tests;

public class EffectsTests
{
    private static Runtime NewRuntime() => new Runtime();

    private static void Frames(Runtime rt, int n, float dt = 0.1f)
    {
        for (int i = 0; i < n; i++) rt.Frame(dt);
    }

    [Fact]
    public void TrailDropsPointsOlderThanItsTime()
    {
        var rt = NewRuntime();
        var o = new SceneObject("t");
        var trail = o.AddComponent<TrailRenderer>();
        trail.time = 0.5f;
        // The object moves 1 unit a frame, far more than this distance, so spacing never holds a
        // point back and age alone limits the trail.
        trail.minVertexDistance = 0.01f;
        for (int i = 0; i < 20; i++)
        {
            o.transform.position = new Vector3(i, 0, 0);
            rt.Frame(0.1f);
        }
        float now = trail.recordedAt;
        // With frames of 0.1 s and a lifetime of 0.5 s, the ages that can remain are 0, 0.1, 0.2,
        // 0.3, 0.4 and 0.5, which makes 6 points at most.
        Assert.InRange(trail.positionCount, 2, 6);
        for (int i = 0; i < trail.positionCount; i++) Assert.True(trail.GetAge(i, now) <= trail.time + 1e-4f);
        // the newest point is where the object is now
        Assert.Equal(new Vector3(19, 0, 0), trail.GetPosition(trail.positionCount - 1));
    }

    [Fact]
    public void TrailThatStopsEmittingEmptiesAndClearWipesIt()
    {
        var rt = NewRuntime();
        var o = new SceneObject("t");
        var trail = o.AddComponent<TrailRenderer>();
        trail.time = 0.3f;
        for (int i = 0; i < 5; i++) { o.transform.position = new Vector3(0, 0, i); rt.Frame(0.05f); }
        Assert.True(trail.positionCount >= 2);
        trail.Clear();
        Assert.Equal(0, trail.positionCount);
        // The trail is filled again after Clear() so that the final zero comes from points ageing
        // out: the 10 frames below last 1 s, well past the 0.3 s lifetime.
        for (int i = 0; i < 5; i++) { o.transform.position = new Vector3(0, 0, 10 + i); rt.Frame(0.05f); }
        trail.emitting = false;
        Frames(rt, 10);
        Assert.Equal(0, trail.positionCount);
    }

    [Fact]
    public void TrailKeepsRecordingPastItsFirstCapacity()
    {
        var rt = NewRuntime();
        var o = new SceneObject("t");
        var trail = o.AddComponent<TrailRenderer>();
        // 200 frames of 0.01 s last only 2 s, so nothing expires, and each 1 unit move exceeds the
        // 0.5 spacing. All 200 points must therefore survive every growth of the storage, in
        // order.
        trail.time = 100f;
        trail.minVertexDistance = 0.5f;
        for (int i = 0; i < 200; i++) { o.transform.position = new Vector3(i, 0, 0); rt.Frame(0.01f); }
        Assert.Equal(200, trail.positionCount);
        for (int i = 0; i < 200; i++) Assert.Equal((float)i, trail.GetPosition(i).X);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(250)]
    public void EmitAddsExactlyThatManyLiveParticles(int n)
    {
        var rt = NewRuntime();
        var o = new SceneObject("p");
        var ps = o.AddComponent<ParticleSystem>();
        // The system is already playing once it has been added, so clearing playOnAwake alone
        // comes too late; Stop() keeps rate emission from adding to the n particles asked for.
        ps.playOnAwake = false;
        ps.Stop();
        ps.Emit(n);
        Assert.Equal(n, ps.particleCount);
        rt.Frame(0.01f);
        Assert.Equal(n, ps.particleCount);
    }

    [Fact]
    public void EmitStopsAtMaxParticles()
    {
        NewRuntime();
        var ps = new SceneObject("p").AddComponent<ParticleSystem>();
        ps.maxParticles = 50;
        // 30 of the 80 requested particles are over the limit and are dropped without an error.
        ps.Emit(80);
        Assert.Equal(50, ps.particleCount);
    }

    [Fact]
    public void StopEndsEmissionButParticlesLiveOutTheirLives()
    {
        var rt = NewRuntime();
        var ps = new SceneObject("p").AddComponent<ParticleSystem>();
        ps.emissionRate = 100f;
        ps.startLifetime = 1f;
        // With no randomness every particle lives exactly 1 s, so none dies in the first 0.5 s and
        // the count is close to 100 * 0.5 = 50.
        ps.randomness = 0f;
        Assert.True(ps.isPlaying);
        Frames(rt, 5, 0.1f);
        int live = ps.particleCount;
        Assert.InRange(live, 45, 55);
        ps.Stop();
        Assert.False(ps.isPlaying);
        rt.Frame(0.1f);
        Assert.True(ps.particleCount > 0 && ps.particleCount <= live);
        // Together with the frame above, 1.3 s have now passed since Stop(), longer than the 1 s
        // life of even the youngest particle.
        Frames(rt, 12, 0.1f);
        Assert.Equal(0, ps.particleCount);
    }

    [Fact]
    public void ParticlesFallUnderGravityAndMoveAlongTheCone()
    {
        var rt = NewRuntime();
        var o = new SceneObject("p");
        o.transform.position = new Vector3(0, 10, 0);
        var ps = o.AddComponent<ParticleSystem>();
        ps.playOnAwake = false;
        ps.Stop();
        ps.shape = ParticleShape.Cone;
        // Zero angle, radius and randomness take the spread out of the cone, leaving a path that
        // can be predicted: 2 units/s for 1 s gives z near 2.
        ps.angle = 0f;
        ps.radius = 0f;
        ps.randomness = 0f;
        ps.startSpeed = 2f;
        ps.startLifetime = 10f;
        ps.gravity = 1f;
        ps.Emit(1);
        Frames(rt, 10, 0.1f);
        var p = ps.GetParticle(0);
        Assert.True(p.position.Z > 1.5f, "moves along the object's forward (+z)");
        // A pull of just 1 unit/s² would drop the particle by 0.5 in this second, so a fall of
        // more than 3 shows that gravity = 1 scales a stronger pull.
        Assert.True(p.position.Y < 10f - 3f, "falls");
    }

    [Fact]
    public void NonLoopingSystemStopsAfterItsDuration()
    {
        var rt = NewRuntime();
        var ps = new SceneObject("p").AddComponent<ParticleSystem>();
        ps.loop = false;
        ps.duration = 0.5f;
        // The checks fall at 0.4 s and 0.7 s, on either side of the 0.5 s duration, so rounding in
        // the summed time cannot decide the result.
        Frames(rt, 4, 0.1f);
        Assert.True(ps.isPlaying);
        Frames(rt, 3, 0.1f);
        Assert.False(ps.isPlaying);
    }

    [Fact]
    public void EffectsReachThePlannedFrameOnlyWhileActive()
    {
        var rt = NewRuntime();
        var o = new SceneObject("fx");
        var ps = o.AddComponent<ParticleSystem>();
        var trail = o.AddComponent<TrailRenderer>();
        trail.minVertexDistance = 0.01f;
        for (int i = 0; i < 4; i++) { o.transform.position = new Vector3(i, 0, 0); rt.Frame(0.05f); }
        ps.Emit(3);
        var planner = new RenderPlanner();
        var f = planner.Plan(rt);
        Assert.Contains(f.extras, e => ReferenceEquals(e, ps));
        Assert.Contains(f.extras, e => ReferenceEquals(e, trail));
        o.SetActive(false);
        // No frame runs between SetActive(false) and this call, so the planner must read the
        // active state when it plans.
        f = planner.Plan(rt);
        Assert.DoesNotContain(f.extras, e => ReferenceEquals(e, ps) || ReferenceEquals(e, trail));
    }

    [Fact]
    public void SteadyStateParticlesAndTrailsDoNotAllocate()
    {
        var rt = NewRuntime();
        var o = new SceneObject("fx");
        var ps = o.AddComponent<ParticleSystem>();
        ps.emissionRate = 50f;
        var trail = o.AddComponent<TrailRenderer>();
        var sys = rt.GetSystem<EffectsSystem>();
        var frame = new RenderFrame();
        // Two seconds of warm-up let the particle and trail storage reach its working size, so
        // that growth does not count in the measurement.
        for (int i = 0; i < 120; i++) { o.transform.position = new Vector3(i * 0.2f, 0, 0); rt.Frame(1f / 60f); }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 60; i++)
        {
            // The hooks are called directly, not through rt.Frame, so that only the effects code
            // is measured. Clearing extras each round stops the list from growing, which would
            // itself allocate.
            sys.AfterUpdate();
            sys.AfterLateUpdate();
            frame.extras.Clear();
            sys.Contribute(frame);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
