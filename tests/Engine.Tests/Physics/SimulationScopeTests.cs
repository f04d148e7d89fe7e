/*
 * Drives whole physics scenarios through a fresh runtime to show that leaving distant or idle
 * objects out of the simulation does not change how a body behaves. The tests build their scene
 * with the shared fixture, run a few frames so that the bodies settle into the world, then apply a
 * velocity, an impulse or a move and compare positions, velocities or the step count. Drifting
 * supplies the floating prop for the three sleep tests, which differ in whether a kinematic body
 * is near and whether sleepUntilTouched is set.
 */
using System.Numerics;
using Engine;
using Xunit;
using static Engine.Tests.PhysicsAudioFixture;

namespace Engine.Tests.Physics;

/// <summary>
/// What the rigid-body simulation is given and when it runs: a big static mesh goes in only where a
/// dynamic body is near, and a knocked prop left alone goes back to sleep.
/// </summary>
[Collection("engine")]
public class SimulationScopeTests
{
    [Fact]
    public void A_box_sliding_far_across_a_big_mesh_never_falls_through_it_and_a_second_box_lands_far_away()
    {
        var rt = NewRuntime();
        // 28,800 triangles: many chunks, of which only those near a box may be in the simulation
        var ground = MeshObject("ground", Grid(60f, 1f, 0f));
        // With no friction on mesh or box the slider keeps its 20 m/s, so 150 frames of 0.02 s
        // carry it about 60 m, over new parts of the mesh all the way.
        ground.friction = 0f;
        var box = Box("slider", new Vector3(-50f, 0.5f, 0.3f), Vector3.One);
        box.friction = 0f;
        var rb = Body(box, kinematic: false, mass: 2f);
        Run(rt, 5);
        rb.velocity = new Vector3(20f, 0f, 0f);
        float lowest = float.PositiveInfinity;
        for (int i = 0; i < 150; i++)
        {
            Run(rt, 1, 0.02f);
            lowest = MathF.Min(lowest, box.transform.position.Y);
        }
        Assert.True(box.transform.position.X > -10f, $"slider at {box.transform.position}");   // 40 m and more across the mesh
        // A unit box rests with its centre at 0.5, so a lowest centre under 0.3 would mean it sank
        // into the mesh at some frame, even if it came back up later.
        Assert.InRange(lowest, 0.3f, 0.7f);

        var dropped = Box("dropped", new Vector3(45f, 4f, -45f), Vector3.One);
        var drb = Body(dropped, kinematic: false, mass: 2f);
        Run(rt, 150, 0.02f);
        Assert.InRange(dropped.transform.position.Y, 0.4f, 0.6f);
        Assert.InRange(drb.velocity.Length(), 0f, 0.2f);
    }

    [Fact]
    public void A_mesh_that_is_moved_is_rebuilt_where_it_now_is()
    {
        var rt = NewRuntime();
        var ground = MeshObject("ground", Grid(20f, 1f, 0f));
        var box = Box("box", new Vector3(0.3f, 0.55f, 0.2f), Vector3.One);
        Body(box, kinematic: false, mass: 2f);
        Run(rt, 30);
        Assert.InRange(box.transform.position.Y, 0.4f, 0.6f);
        ground.transform.position = new Vector3(0f, -3f, 0f);
        Run(rt, 120, 0.02f);
        // The mesh now lies at -3 and the box centre rests half a metre above it, at -2.5; a stale
        // copy of the mesh would still hold the box at 0.5.
        Assert.InRange(box.transform.position.Y, -2.6f, -2.4f);
    }

    /// <summary>
    /// Gravity is off, so only the impulses of a test move the prop. At 40 kg an impulse of 40
    /// gives 1 m/s.
    /// </summary>
    private static (BoxCollider prop, RigidBody rb) Drifting(Vector3 at)
    {
        var prop = Box("prop", at, Vector3.One);
        var rb = Body(prop, kinematic: false, mass: 40f);
        rb.useGravity = false;
        rb.sleepUntilTouched = true;
        return (prop, rb);
    }

    [Fact]
    public void A_knocked_prop_drifting_slowly_far_from_every_kinematic_body_goes_back_to_sleep_and_wakes_when_knocked()
    {
        var rt = NewRuntime();
        var (prop, rb) = Drifting(new Vector3(0f, 5f, 0f));
        Run(rt, 5);
        rb.AddForce(new Vector3(40f, 0f, 0f), ForceMode.Impulse);   // 1 m/s: too fast for the simulation's own sleep
        Run(rt, 150, 0.02f);                                           // 3 s
        var world = rt.GetSystem<PhysicsWorld>();
        var at = prop.transform.position;
        // An unchanged count over the next 50 frames shows that the simulation itself stopped
        // stepping, not only that the prop stands still.
        long steps = world.SimulatedSteps;
        Assert.True(at.X > 0.9f, $"the prop moved first: {at}");
        Run(rt, 50, 0.02f);
        Assert.Equal(at, prop.transform.position);
        Assert.Equal(steps, world.SimulatedSteps);
        Assert.Equal(Vector3.Zero, rb.velocity);

        rb.AddForce(new Vector3(0f, 0f, 80f), ForceMode.Impulse);
        Run(rt, 25, 0.02f);
        // An impulse of 80 on 40 kg gives 2 m/s, so half a second should cover about 1 m, twice
        // what is asked here.
        Assert.True(prop.transform.position.Z > at.Z + 0.5f, $"knocked again: {prop.transform.position}");
    }

    [Fact]
    public void A_knocked_prop_near_a_kinematic_body_keeps_moving()
    {
        var rt = NewRuntime();
        var (prop, rb) = Drifting(new Vector3(0f, 5f, 0f));
        // The car stands 12 m to the side, off the prop's path along x, so it can affect the prop
        // only by being near and not by touching it.
        var car = Box("car", new Vector3(0f, 5f, -12f), new Vector3(2, 1, 4));
        Body(car, kinematic: true);
        Run(rt, 5);
        rb.AddForce(new Vector3(40f, 0f, 0f), ForceMode.Impulse);
        Run(rt, 200, 0.02f);                                           // 4 s at 1 m/s
        Assert.InRange(prop.transform.position.X, 3.5f, 4.5f);
        Assert.InRange(rb.velocity.X, 0.9f, 1.1f);
    }

    [Fact]
    public void A_body_that_is_not_a_prop_is_left_to_the_simulation_own_sleep()
    {
        var rt = NewRuntime();
        var (prop, rb) = Drifting(new Vector3(0f, 5f, 0f));
        // The same drift with no kinematic body near, but without the flag: the prop must cover
        // the full 4 m instead of being stopped on the way.
        rb.sleepUntilTouched = false;
        Run(rt, 5);
        rb.AddForce(new Vector3(40f, 0f, 0f), ForceMode.Impulse);
        Run(rt, 200, 0.02f);
        Assert.InRange(prop.transform.position.X, 3.5f, 4.5f);
    }

    [Fact]
    public void A_body_held_kinematic_far_from_the_others_leaves_with_the_velocity_it_is_given_on_release()
    {
        var rt = NewRuntime();
        // a dynamic body elsewhere keeps the simulation running, so the held one drops out of it
        Body(Box("elsewhere", new Vector3(0f, 0.5f, 0f), Vector3.One), kinematic: false, mass: 1f);
        Box("floor", new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f));
        var held = Body(Box("held", new Vector3(80f, 30f, 0f), Vector3.One), kinematic: false, mass: 2f);
        held.useGravity = false;
        Run(rt, 5, 0.02f);
        // This speed is a decoy: it must be gone after the second spent kinematic, or it would
        // show up as z velocity on release.
        held.velocity = new Vector3(0f, 0f, 8f);
        Run(rt, 2, 0.02f);
        held.isKinematic = true;
        Run(rt, 50, 0.02f);
        held.isKinematic = false;
        // VelocityChange ignores the mass, so the 2 kg body gets the full 3 m/s, and one frame
        // later it must have moved 3 * 0.02 = 0.06 m.
        held.AddForce(new Vector3(3f, 0f, 0f), ForceMode.VelocityChange);
        var from = held.transform.position;
        Run(rt, 1, 0.02f);
        Assert.Equal(new Vector3(3f, 0f, 0f), held.velocity);
        Assert.Equal(3f * 0.02f, held.transform.position.X - from.X, 3);
    }
}
