/*
 * Drives boxes through the simulation and checks the poses and velocities that come out. Each test
 * builds its own runtime and scene with the PhysicsAudioFixture helpers, then advances it with
 * Run. Without a time argument Run uses frames of 1/60 s, while physics advances in steps of 0.02
 * s. Tests that move a kinematic car pass 0.02 instead, so that each written pose meets one
 * physics step.
 */
using System.Numerics;
using Engine;
using Xunit;
using static Engine.Tests.PhysicsAudioFixture;

namespace Engine.Tests.Physics;

[Collection("engine")]
public class DynamicsTests
{
    [Fact]
    public void Impulse_changes_velocity_by_impulse_over_mass_in_the_simulation()
    {
        var rt = NewRuntime();
        Engine.Physics.gravity = Vector3.Zero;
        var box = Box("box", new Vector3(0, 10, 0), Vector3.One);
        var rb = Body(box, kinematic: false, mass: 0.8f);
        Run(rt, 3);
        Assert.Equal(Vector3.Zero, rb.velocity);
        // 6.4 N·s on 0.8 kg gives 8 m/s. The new velocity is readable at once, before another
        // frame runs.
        rb.AddForce(new Vector3(0, 0, 6.4f), ForceMode.Impulse);
        Assert.Equal(8f, rb.velocity.Z, 4);
        var z0 = box.transform.position.Z;
        Run(rt, 60); // 1 s in 50 steps of 0.02
        Assert.Equal(8f, rb.velocity.Z, 1);
        // Precision 0 compares whole metres, which leaves room for a step more or less within the
        // second.
        Assert.Equal(z0 + 8f, box.transform.position.Z, 0);
    }

    [Fact]
    public void Dynamic_box_falls_under_gravity_and_rests_on_the_slide_mesh()
    {
        var rt = NewRuntime();
        MeshObject("slide", Grid(10f, 1f, 0f));
        var box = Box("box", new Vector3(0.3f, 3f, 0.2f), Vector3.One);
        var rb = Body(box, kinematic: false, mass: 2f);
        // 12 frames are 0.2 s: long enough to pick up speed, too short to cover the 2.5 m down to
        // the mesh.
        Run(rt, 12);
        Assert.True(rb.velocity.Y < -1f);
        Run(rt, 180);
        Assert.InRange(box.transform.position.Y, 0.4f, 0.6f);
        Assert.InRange(rb.velocity.Length(), 0f, 0.2f);
    }

    [Fact]
    public void Body_without_gravity_floats()
    {
        var rt = NewRuntime();
        var box = Box("box", new Vector3(0, 3f, 0), Vector3.One);
        var rb = Body(box, kinematic: false);
        rb.useGravity = false;
        Run(rt, 60);
        Assert.Equal(3f, box.transform.position.Y, 3);
    }

    [Fact]
    public void Kinematic_car_shoves_a_dynamic_box_ahead_of_it()
    {
        var rt = NewRuntime();
        Box("ground", new Vector3(0, -0.5f, 0), new Vector3(200, 1, 200));
        var box = Box("box", new Vector3(0, 0.5f, 6f), Vector3.One);
        var brb = Body(box, kinematic: false, mass: 0.8f);
        var car = Box("car", new Vector3(0, 0.6f, 0), new Vector3(2, 1, 4));
        var crb = Body(car, kinematic: true);
        Run(rt, 10);
        Assert.Equal(6f, box.transform.position.Z, 1);
        // drive forward at 10 m/s for a second, one pose per physics step
        for (int i = 1; i <= 50; i++)
        {
            // Only the transform is written. The body's velocity follows from the change of pose:
            // 0.2 m in 0.02 s is 10 m/s, as checked after the loop.
            car.transform.position = new Vector3(0, 0.6f, i * 10f / 50f);
            Run(rt, 1, 0.02f);
        }
        Assert.Equal(10f, crb.velocity.Z, 1);
        // The car is 4 m long, so its front face is 2 m ahead of its centre; the box centre must
        // be beyond that face, not inside or behind the car.
        Assert.True(box.transform.position.Z > car.transform.position.Z + 2f, $"box at {box.transform.position}, car at {car.transform.position}");
        Assert.True(brb.velocity.Z > 5f, $"box velocity {brb.velocity}");
    }

    [Fact]
    public void Kinematic_car_coming_from_far_away_still_shoves_the_box()
    {
        // far from every dynamic body a kinematic body stays out of the simulation; it must join in time
        var rt = NewRuntime();
        Box("ground", new Vector3(0, -0.5f, 0), new Vector3(400, 1, 400));
        var box = Box("box", new Vector3(0, 0.5f, 0f), Vector3.One);
        var brb = Body(box, kinematic: false, mass: 0.8f);
        var car = Box("car", new Vector3(0, 0.6f, -120f), new Vector3(2, 1, 4));
        Body(car, kinematic: true);
        Run(rt, 10);
        for (int i = 1; i <= 400; i++)
        {
            // Each step covers 0.6 m. The front face reaches the box when the car centre is at z =
            // -2.5, after about 196 of the 400 steps, and the car ends at z = 120, still over the
            // ground.
            car.transform.position = new Vector3(0, 0.6f, -120f + i * 30f / 50f);   // 30 m/s
            Run(rt, 1, 0.02f);
        }
        Assert.True(box.transform.position.Z > car.transform.position.Z + 2f, $"box at {box.transform.position}, car at {car.transform.position}");
        Assert.True(brb.velocity.Z > 10f, $"box velocity {brb.velocity}");
    }

    [Fact]
    public void A_box_placed_asleep_stays_still_until_a_knock_or_a_car_wakes_it()
    {
        var rt = NewRuntime();
        Box("ground", new Vector3(0, -0.5f, 0), new Vector3(400, 1, 400));
        // The underside starts 0.05 m above the ground, so an awake box would drop. The exact
        // position checks below therefore show that neither box was simulated as falling.
        var knocked = Box("knocked", new Vector3(-5f, 0.55f, 0f), Vector3.One);
        var krb = Body(knocked, kinematic: false, mass: 0.8f);
        krb.sleepUntilTouched = true;
        var shoved = Box("shoved", new Vector3(5f, 0.55f, 0f), Vector3.One);
        var srb = Body(shoved, kinematic: false, mass: 0.8f);
        srb.sleepUntilTouched = true;
        Run(rt, 30);
        Assert.Equal(new Vector3(-5f, 0.55f, 0f), knocked.transform.position);
        Assert.Equal(new Vector3(5f, 0.55f, 0f), shoved.transform.position);
        krb.AddForce(new Vector3(0, 0, 6.4f), ForceMode.Impulse);
        // 10 frames are about 0.17 s; at 8 m/s that is roughly 1.3 m, past the 1 m asked for.
        Run(rt, 10);
        Assert.True(knocked.transform.position.Z > 1f, $"knocked box at {knocked.transform.position}");
        // The car drives along x = 5 and is 2 m wide, so it meets the shoved box and passes well
        // clear of the knocked one at x = -5. At 0.4 m a step it touches after about 144 steps.
        var car = Box("car", new Vector3(5f, 0.6f, -60f), new Vector3(2, 1, 4));
        Body(car, kinematic: true);
        for (int i = 1; i <= 200; i++)
        {
            car.transform.position = new Vector3(5f, 0.6f, -60f + i * 20f / 50f);   // 20 m/s
            Run(rt, 1, 0.02f);
        }
        Assert.True(shoved.transform.position.Z > car.transform.position.Z + 2f, $"box at {shoved.transform.position}, car at {car.transform.position}");
    }

    [Fact]
    public void Teleported_dynamic_body_continues_from_its_new_pose()
    {
        var rt = NewRuntime();
        var box = Box("box", new Vector3(0, 3f, 0), Vector3.One);
        var rb = Body(box, kinematic: false);
        Run(rt, 10);
        box.transform.position = new Vector3(50, 100, 0);
        // Clears the speed gained in the first 10 frames, so that any drop seen below y = 100
        // comes from the frame after the move.
        rb.velocity = Vector3.Zero;
        Run(rt, 1);
        Assert.Equal(50f, box.transform.position.X, 3);
        Assert.InRange(box.transform.position.Y, 99.5f, 100f);
    }
}
