/*
 * Checks how a rigid body responds to forces, torques, mass properties, sleep, teleports and
 * interpolation. Most tests start from FloatingBox, a box without gravity or angular drag, so that
 * each change in velocity comes from the test itself and matches a hand calculation. FixedProbe
 * lets a test add a force from inside a fixed update, and PoseProbe records what the transform
 * shows in fixed and frame updates. Frames of 0.02 s give one physics step each; the interpolation
 * tests use 1/120 s frames so that some fall between steps.
 */
using System.Numerics;
using Engine;
using Xunit;
using static Engine.Tests.PhysicsAudioFixture;

namespace Engine.Tests.Physics;

/// <summary>Runs an action in every FixedUpdate of its object (where the game adds its forces).</summary>
internal sealed class FixedProbe : Component
{
    /// <summary>
    /// Called on each fixed update for as long as it is set, so a test that wants a single push
    /// must guard against repeats itself.
    /// </summary>
    public Action? onFixed;
    public override void FixedUpdate() => onFixed?.Invoke();
}

[Collection("engine")]
public class RigidBodyTests
{
    /// <summary>
    /// Gravity is set to zero after NewRuntime and before the body exists. The two frames at the
    /// end let the body enter the simulation before a test reads or pushes it.
    /// </summary>
    private static (Runtime rt, RigidBody rb) FloatingBox(float mass = 1f, Vector3? size = null)
    {
        var rt = NewRuntime();
        Engine.Physics.gravity = Vector3.Zero;
        var box = Box("box", new Vector3(0, 10, 0), size ?? Vector3.One);
        var rb = Body(box, kinematic: false, mass: mass);
        // Drag would shave a little off the spin in each step and spoil the exact angular
        // velocities the tests compare.
        rb.angularDrag = 0f;
        Run(rt, 2, 0.02f);
        return (rt, rb);
    }

    // a force added in a fixed update acts in that very step: a held car must not creep, a braked one not rock
    [Theory]
    [InlineData(ForceMode.Force, 2f, 4f, 0.04f)]         // 4 N / 2 kg × 0.02 s
    [InlineData(ForceMode.Acceleration, 2f, 4f, 0.08f)]  // 4 m/s² × 0.02 s
    [InlineData(ForceMode.Impulse, 2f, 4f, 2f)]          // 4 N·s / 2 kg
    [InlineData(ForceMode.VelocityChange, 2f, 4f, 4f)]
    [InlineData(ForceMode.Force, 1f, 1f, 0.02f)]         // 1 N on 1 kg: 0.02 m/s after the first step
    public void A_force_changes_the_velocity_in_the_step_it_is_added(ForceMode mode, float mass, float f, float dv)
    {
        var (rt, rb) = FloatingBox(mass);
        int pushes = 0;
        var probe = rb.gameObject.AddComponent<FixedProbe>();
        // The counter does two jobs: it limits the force to the first fixed update, and its value
        // of 1 after the frame proves that exactly one step ran.
        probe.onFixed = () => { if (pushes++ == 0) rb.AddForce(new Vector3(f, 0, 0), mode); };
        Run(rt, 1, 0.02f);
        Assert.Equal(1, pushes);
        Assert.Equal(dv, rb.velocity.X, 5);
        // Three more steps without a push: a force that stayed queued would raise the velocity
        // again.
        Run(rt, 3, 0.02f);
        Assert.Equal(dv, rb.velocity.X, 5);   // and only once
    }

    [Fact]
    public void Relative_forces_and_torques_turn_with_the_body()
    {
        var (rt, rb) = FloatingBox(1f);
        rb.transform.rotation = Rot.Euler(0, 90, 0);   // local forward is world +x
        // Runs a step so that the body has taken the new rotation before the relative force is
        // turned by it.
        Run(rt, 1, 0.02f);
        var probe = rb.gameObject.AddComponent<FixedProbe>();
        bool once = true;
        probe.onFixed = () =>
        {
            // The probe fires on each step; the flag keeps the push to a single one.
            if (!once) return;
            once = false;
            rb.AddRelativeForce(new Vector3(0, 0, 50f));
            rb.AddRelativeTorque(new Vector3(0, 0, 1f), ForceMode.VelocityChange);
        };
        Run(rt, 1, 0.02f);
        // 50 N on 1 kg for 0.02 s is 1 m/s, and local +z points along world +x, so nothing may
        // appear on z.
        Assert.Equal(1f, rb.velocity.X, 4);
        Assert.Equal(0f, rb.velocity.Z, 4);
        // The torque about local z also becomes a turn about world x. VelocityChange skips the
        // inertia, so 1 means 1 rad/s.
        Assert.Equal(1f, rb.angularVelocity.X, 3);
    }

    // unit cube of 6 kg: every principal moment is 6/12 × (1 + 1) = 1 kg·m²
    [Theory]
    [InlineData(ForceMode.Force, 0.02f)]
    [InlineData(ForceMode.Impulse, 1f)]
    [InlineData(ForceMode.Acceleration, 0.02f)]
    [InlineData(ForceMode.VelocityChange, 1f)]
    public void A_torque_spins_the_body_through_its_inertia(ForceMode mode, float dw)
    {
        // With 6 kg the moments are all 1, so the torque's number carries straight over: 1 rad/s
        // for the two instant modes, and 1 × 0.02 s for the two that act over the step.
        var (rt, rb) = FloatingBox(6f);
        Assert.Equal(new Vector3(1f), rb.inertiaTensor);
        var probe = rb.gameObject.AddComponent<FixedProbe>();
        bool once = true;
        probe.onFixed = () => { if (once) { once = false; rb.AddTorque(new Vector3(0, 1f, 0), mode); } };
        Run(rt, 1, 0.02f);
        Assert.Equal(dw, rb.angularVelocity.Y, 4);
    }

    [Fact]
    public void A_force_at_a_point_pushes_and_turns()
    {
        var (rt, rb) = FloatingBox(6f);
        var probe = rb.gameObject.AddComponent<FixedProbe>();
        bool once = true;
        // 1 N·s along +z at 1 m to the right of the centre: torque r × F = (1,0,0) × (0,0,1) = (0,-1,0)
        probe.onFixed = () => { if (once) { once = false; rb.AddForceAtPosition(new Vector3(0, 0, 1f), rb.worldCenterOfMass + Vector3.UnitX, ForceMode.Impulse); } };
        Run(rt, 1, 0.02f);
        // The linear part ignores the offset: 1 N·s on 6 kg. The whole impulse also acts as a
        // torque over its 1 m arm, which on a moment of 1 gives 1 rad/s.
        Assert.Equal(1f / 6f, rb.velocity.Z, 4);
        Assert.Equal(-1f, rb.angularVelocity.Y, 3);
        // a point moves with the body: its velocity is v + ω × r
        var p = rb.worldCenterOfMass + new Vector3(0, 0, 2f);
        var pv = rb.GetPointVelocity(p);
        Assert.Equal(rb.velocity.Z, pv.Z, 4);
        Assert.Equal(-2f * -1f * -1f, pv.X, 2);   // (0,-1,0) × (0,0,2) = (-2,0,0)
    }

    [Fact]
    public void Inertia_comes_from_the_colliders_about_the_centre_of_mass_and_can_be_overridden()
    {
        var (rt, rb) = FloatingBox(12f, new Vector3(2, 1, 4));
        // 12/12 × (1 + 16, 4 + 16, 4 + 1)
        var I = rb.inertiaTensor;
        Assert.Equal(17f, I.X, 3); Assert.Equal(20f, I.Y, 3); Assert.Equal(5f, I.Z, 3);
        // moving the centre of mass 1 m down adds m·d² about x and z
        rb.centerOfMass = new Vector3(0, -1f, 0);
        I = rb.inertiaTensor;
        // 12 kg × 1² adds 12 to x and z: 17 becomes 29 and 5 becomes 17. The shift runs along y,
        // so the moment about y stays 20.
        Assert.Equal(29f, I.X, 3); Assert.Equal(20f, I.Y, 3); Assert.Equal(17f, I.Z, 3);
        rb.inertiaTensor = new Vector3(1, 2, 3);
        Assert.Equal(new Vector3(1, 2, 3), rb.inertiaTensor);
        // The reset drops the override and goes back to the computed value, which is 29 and not 17
        // because the moved centre of mass still applies.
        rb.ResetInertiaTensor();
        Assert.Equal(29f, rb.inertiaTensor.X, 3);
        // the override is what the simulation uses: 1 N·m over a step on I_y = 2
        rb.inertiaTensor = new Vector3(1, 2, 3);
        var probe = rb.gameObject.AddComponent<FixedProbe>();
        bool once = true;
        probe.onFixed = () => { if (once) { once = false; rb.AddTorque(new Vector3(0, 1f, 0)); } };
        Run(rt, 1, 0.02f);
        // AddTorque without a mode acts as a force over the step: 1 N·m × 0.02 s / 2 = 0.01 rad/s.
        // The computed moment of 20 would give 0.001.
        Assert.Equal(0.01f, rb.angularVelocity.Y, 4);
    }

    [Fact]
    public void Writing_the_centre_of_mass_keeps_the_transform_and_the_body_turns_about_the_new_point()
    {
        var (rt, rb) = FloatingBox(1f);
        var t = rb.transform;
        var before = t.position;
        Assert.Equal(Vector3.Zero, rb.centerOfMass);
        rb.centerOfMass = new Vector3(0, -0.5f, 0);
        // Stepping after the write shows that the simulation does not move the object to make up
        // for the new centre.
        Run(rt, 3, 0.02f);
        Assert.Equal(before, t.position);
        Assert.Equal(before + new Vector3(0, -0.5f, 0), rb.worldCenterOfMass);
        // spinning about z: the centre of mass stays put, the transform circles it
        rb.angularVelocity = new Vector3(0, 0, MathF.PI);
        // π rad/s for 50 × 0.02 s = 1 s. The transform starts 0.5 m above the centre of mass and
        // ends 0.5 m below it, hence 1 m under its old height.
        Run(rt, 50, 0.02f);   // half a turn
        var com = rb.worldCenterOfMass;
        Assert.Equal(before.Y - 0.5f, com.Y, 3);
        Assert.Equal(before.X, com.X, 3);
        Assert.Equal(before.Y - 1f, t.position.Y, 2);
        rb.ResetCenterOfMass();
        Assert.Equal(Vector3.Zero, rb.centerOfMass);
    }

    [Fact]
    public void The_default_centre_of_mass_is_the_middle_of_the_colliders_by_volume()
    {
        var rt = NewRuntime();
        Engine.Physics.gravity = Vector3.Zero;
        var o = new SceneObject("car");
        var big = o.AddComponent<BoxCollider>(); big.size = new Vector3(1, 1, 3); big.center = new Vector3(0, 0, 1f);
        var small = new SceneObject("cab"); small.transform.SetParent(o.transform, false);
        small.transform.localPosition = new Vector3(0, 1f, 0);
        small.AddComponent<BoxCollider>().size = Vector3.One;
        var trigger = new SceneObject("zone"); trigger.transform.SetParent(o.transform, false);
        // The trigger has a volume of 1000 around the origin. If it counted, the centre would be
        // pulled to within a few millimetres of zero.
        var tz = trigger.AddComponent<BoxCollider>(); tz.isTrigger = true; tz.size = new Vector3(10, 10, 10);
        // The body is added last, when its own collider and those of its children are already in
        // place.
        var rb = o.AddComponent<RigidBody>();
        Run(rt, 1, 0.02f);
        // volumes 3 and 1: (3 × (0,0,1) + 1 × (0,1,0)) / 4, the trigger counts for nothing
        Assert.Equal(new Vector3(0, 0.25f, 0.75f), rb.centerOfMass);
    }

    [Fact]
    public void A_collider_given_a_body_as_parent_joins_that_body()
    {
        var rt = NewRuntime();
        Engine.Physics.gravity = Vector3.Zero;
        var box = Box("box", new Vector3(0, 10, 0), Vector3.One);
        var rb = Body(box, kinematic: false);
        // This box has no body of its own. Until it is parented it must not affect the centre of
        // mass of the other box, which is checked before the SetParent call.
        var loose = Box("loose", new Vector3(0, 10, 3f), Vector3.One);
        Run(rt, 3, 0.02f);
        Assert.Equal(Vector3.Zero, rb.centerOfMass);
        loose.transform.SetParent(box.transform);
        rb.velocity = new Vector3(0, 0, 1f);
        Run(rt, 50, 0.02f);
        // It starts at z = 3 and the body moves at 1 m/s for 50 × 0.02 s = 1 s.
        Assert.Equal(4f, loose.transform.position.Z, 1);          // carried along
        // Two equal volumes at local z = 0 and z = 3 have their middle at 1.5.
        Assert.Equal(1.5f, rb.centerOfMass.Z, 3);                // and counted in the centre of mass
    }

    [Fact]
    public void Move_position_and_rotation_apply_at_the_next_step()
    {
        var (rt, rb) = FloatingBox(1f);
        var target = new Vector3(3, 4, 5);
        var turn = Rot.Euler(0, 45, 0);
        rb.MovePosition(target);
        rb.MoveRotation(turn);
        // The calls only record a target; the pose must still be the old one until a step runs.
        Assert.Equal(new Vector3(0, 10, 0), rb.position);
        Run(rt, 1, 0.02f);
        Assert.Equal(target, rb.position);
        // The dot product of two unit quaternions nears 1 when they describe the same rotation,
        // which tolerates rounding better than comparing components.
        Assert.True(Quaternion.Dot(turn, rb.rotation) > 0.99999f);
    }

    [Fact]
    public void The_angular_speed_is_clamped_after_each_step()
    {
        var (rt, rb) = FloatingBox(1f);
        rb.maxAngularVelocity = 14f;
        rb.angularVelocity = new Vector3(0, 50f, 0);
        // The limit shows after a step, not on the write. With no angular drag, only the clamp can
        // bring 50 down to 14.
        Run(rt, 1, 0.02f);
        Assert.Equal(14f, rb.angularVelocity.Length(), 3);
    }

    [Fact]
    public void Freeze_rotation_keeps_a_body_from_turning_under_an_off_centre_push()
    {
        var (rt, rb) = FloatingBox(1f);
        rb.freezeRotation = true;
        // The push acts 1 m off centre and would spin a free body. With rotation frozen only the
        // linear part is left: 1 N·s on 1 kg is 1 m/s.
        rb.AddForceAtPosition(new Vector3(0, 0, 1f), rb.worldCenterOfMass + Vector3.UnitX, ForceMode.Impulse);
        Run(rt, 10, 0.02f);
        Assert.Equal(Vector3.Zero, rb.angularVelocity);
        Assert.True(Quaternion.Dot(Quaternion.Identity, rb.rotation) > 0.999999f);
        Assert.Equal(1f, rb.velocity.Z, 4);
    }

    [Fact]
    public void Sleep_wake_and_a_push_wakes_it()
    {
        var (rt, rb) = FloatingBox(1f);
        // The body is given a speed first, so that a position unchanged over the next 10 steps
        // proves that sleep stopped it.
        rb.velocity = new Vector3(1, 0, 0);
        Run(rt, 1, 0.02f);
        rb.Sleep();
        Assert.True(rb.IsSleeping());
        var p = rb.position;
        Run(rt, 10, 0.02f);
        Assert.True(rb.IsSleeping());
        Assert.Equal(p, rb.position);
        rb.WakeUp();
        Assert.False(rb.IsSleeping());
        rb.Sleep();
        // The body was put back to sleep just above, so it is this push, not the earlier WakeUp,
        // that must set it moving along z.
        rb.AddForce(new Vector3(0, 0, 5f), ForceMode.VelocityChange);
        Run(rt, 1, 0.02f);
        Assert.False(rb.IsSleeping());
        Assert.True(rb.position.Z > p.Z);
    }

    /// <summary>Records the transform a dynamic body shows in each fixed update and each frame update.</summary>
    private sealed class PoseProbe : Component
    {
        /// <summary>
        /// fixedY gets one entry per physics step and updateY one per frame, so at 120 frames a
        /// second the second list grows faster.
        /// </summary>
        public readonly List<float> fixedY = new(), updateY = new();
        public RigidBody rb = null!;
        public override void FixedUpdate() => fixedY.Add(transform.position.Y);
        public override void Update() => updateY.Add(transform.position.Y);
    }

    [Fact]
    public void Interpolation_blends_the_drawn_pose_and_the_simulation_runs_as_without_it()
    {
        // Runs the same fall with the given mode and returns rb.position after each frame, the
        // simulated pose, while the probe collects the transform's height, the drawn pose. Two
        // calls that differ only in the mode can then be compared entry by entry.
        Vector3[] Track(RigidbodyInterpolation mode, out PoseProbe probe)
        {
            var rt = NewRuntime();
            var box = Box("box", new Vector3(0, 50, 0), Vector3.One);
            var rb = Body(box, kinematic: false);
            rb.interpolation = mode;
            probe = box.gameObject.AddComponent<PoseProbe>();
            probe.rb = rb;
            var phys = new List<Vector3>();
            // 90 frames of 1/120 s are 0.75 s, shorter than the 0.02 s step, so many frames end
            // without a new step.
            for (int i = 0; i < 90; i++) { rt.Frame(1f / 120f); phys.Add(rb.position); }
            return phys.ToArray();
        }
        var plain = Track(RigidbodyInterpolation.None, out var p0);
        var blended = Track(RigidbodyInterpolation.Interpolate, out var p1);
        // the simulation is the same: the drawn pose is never taken for a teleport
        Assert.Equal(plain, blended);
        // Fixed updates must see the simulated pose in both modes, so game code that reads the
        // transform there gets the same values with or without blending.
        Assert.Equal(p0.fixedY, p1.fixedY);
        // every other frame falls between two steps: the drawn pose lies between the simulated ones
        int between = 0;
        for (int i = 0; i < p1.updateY.Count; i++)
        {
            // Without interpolation the transform shows the simulated height, so a difference in
            // the same frame means that a blended pose was drawn.
            if (p1.updateY[i] != p0.updateY[i]) between++;
        }
        Assert.True(between > 30, $"only {between} frames showed a blended pose");
        // The blend trails the simulation, and in a fall the earlier pose is the higher one.
        Assert.True(p1.updateY[^1] >= plain[^1].Y, "the drawn pose runs behind the simulated one while falling");
    }

    [Fact]
    public void A_game_teleport_of_an_interpolated_body_is_taken()
    {
        var rt = NewRuntime();
        var box = Box("box", new Vector3(0, 3, 0), Vector3.One);
        var rb = Body(box, kinematic: false);
        rb.interpolation = RigidbodyInterpolation.Interpolate;
        // 7 frames are about 0.058 s, which is no whole number of 0.02 s steps, so the move below
        // arrives while the drawn pose is a blend.
        for (int i = 0; i < 7; i++) rt.Frame(1f / 120f);
        box.transform.position = new Vector3(20, 40, 0);
        rb.velocity = Vector3.Zero;
        // 3 frames are 0.025 s, so at least one step runs after the move. The body must go on from
        // the written pose, falling less than 0.1 m, and not be drawn back to its old path.
        for (int i = 0; i < 3; i++) rt.Frame(1f / 120f);
        Assert.Equal(20f, rb.position.X, 3);
        Assert.InRange(rb.position.Y, 39.9f, 40f);
    }
}
