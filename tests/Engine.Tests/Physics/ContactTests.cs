/*
 * Checks which pairs of colliders raise contact events and which objects hear them. Each test
 * builds a fresh runtime, places boxes, moves them by setting positions, and steps with Run;
 * ContactProbe then holds a log of what its object heard, such as "enter car" for triggers and
 * "collide car" for solid contacts. Since whole logs are compared, a repeated or unexpected event
 * fails a test just as a lost one does. The cases cover static, kinematic and dynamic pairs,
 * shared roots, disabling, layers and throwing handlers.
 */
using System.Numerics;
using Engine;
using Xunit;
using static Engine.Tests.PhysicsAudioFixture;

namespace Engine.Tests.Physics;

/// <summary>
/// Gravity and the layer table are static members of Engine.Physics, so tests that change them must
/// not overlap; xUnit runs the classes of one collection one after another.
/// </summary>
[Collection("engine")]
public class ContactTests
{
    [Fact]
    public void Trigger_enter_and_exit_come_once_per_pair_on_both_sides()
    {
        var rt = NewRuntime();
        // The trigger covers z from 9 to 11 and the car reaches 2 m either way, so they overlap
        // while the car's centre is between 7 and 13.
        var ramp = Box("ramp", new Vector3(0, 0, 10), new Vector3(4, 2, 2), trigger: true);
        var rampProbe = ramp.gameObject.AddComponent<ContactProbe>();
        var carRoot = new SceneObject("carRoot");
        var car = Box("car", Vector3.Zero, new Vector3(2, 1, 4));
        car.transform.SetParent(carRoot.transform);
        var carProbe = car.gameObject.AddComponent<ContactProbe>();
        Body(car, kinematic: true);
        for (int i = 0; i < 60; i++)
        {
            // Half a metre per step keeps the car inside for about a dozen steps, yet one enter
            // and one exit are expected.
            car.transform.position = new Vector3(0, 0, i * 0.5f);
            Run(rt, 1);
        }
        Assert.Equal(new[] { "enter car", "exit car" }, rampProbe.log);
        Assert.Equal(new[] { "enter ramp", "exit ramp" }, carProbe.log);
    }

    [Fact]
    public void Trigger_trigger_pairs_count_and_static_pairs_do_not()
    {
        var rt = NewRuntime();
        // Zone, finish and ground all overlap but have no body, so they raise nothing among
        // themselves; the bumper's kinematic body is what makes its pairs count.
        var zone = Box("zone", Vector3.Zero, new Vector3(4, 4, 4), trigger: true);
        var zp = zone.gameObject.AddComponent<ContactProbe>();
        var finish = Box("finish", Vector3.Zero, new Vector3(4, 4, 4), trigger: true);
        var fp = finish.gameObject.AddComponent<ContactProbe>();
        Box("ground", Vector3.Zero, new Vector3(10, 1, 10));
        var bumperObj = Box("bumper", new Vector3(0, 0, 0.5f), Vector3.One, trigger: true);
        Body(bumperObj, kinematic: true);
        var bp = bumperObj.gameObject.AddComponent<ContactProbe>();
        Run(rt, 3);
        Assert.Equal(new[] { "enter bumper" }, zp.log);
        Assert.Equal(new[] { "enter bumper" }, fp.log);
        // The count and the three Contains checks leave the order of the events within a step
        // open.
        Assert.Equal(3, bp.log.Count);
        Assert.Contains("enter zone", bp.log);
        Assert.Contains("enter finish", bp.log);
        Assert.Contains("enter ground", bp.log);
    }

    [Fact]
    public void Colliders_of_the_same_body_or_car_root_never_meet()
    {
        var rt = NewRuntime();
        var root = new SceneObject("player");
        var carObj = new SceneObject("Car");
        carObj.transform.SetParent(root.transform);
        var body = carObj.AddComponent<BoxCollider>();
        body.size = new Vector3(2, 1, 4);
        // Belongs to carObj, so backBumper, a child of it, counts as part of this body; sideBumper
        // hangs beside it under the root and is kept apart from the car by the shared root alone.
        carObj.AddComponent<RigidBody>().isKinematic = true;
        var probe = carObj.AddComponent<ContactProbe>();
        // a bumper under the body and one beside it under the same root (no body of its own)
        var b1 = new SceneObject("backBumper"); b1.transform.SetParent(carObj.transform);
        b1.AddComponent<BoxCollider>().isTrigger = true;
        var p1 = b1.AddComponent<ContactProbe>();
        var b2 = new SceneObject("sideBumper"); b2.transform.SetParent(root.transform);
        b2.AddComponent<BoxCollider>().isTrigger = true;
        var p2 = b2.AddComponent<ContactProbe>();
        // All three colliders sit at the origin and overlap, so empty logs mean the pairs were
        // left out, not that they were out of reach.
        Run(rt, 5);
        Assert.Empty(probe.log);
        Assert.Empty(p1.log);
        Assert.Empty(p2.log);

        // another car's body is met by both bumpers
        var other = Box("rival", new Vector3(0.5f, 0, 0), Vector3.One);
        Body(other, kinematic: true);
        Run(rt, 2);
        Assert.Equal(new[] { "enter rival" }, p1.log);
        // This bumper has no body of its own; the rival's body is enough for the pair to count.
        Assert.Equal(new[] { "enter rival" }, p2.log);
        // the body's object hears its own solid contact and its child trigger's enter
        Assert.Equal(new[] { "collide rival", "enter rival" }, probe.log);
    }

    [Fact]
    public void Disabled_collider_raises_no_further_events()
    {
        var rt = NewRuntime();
        var zone = Box("zone", Vector3.Zero, new Vector3(4, 4, 4), trigger: true);
        var zp = zone.gameObject.AddComponent<ContactProbe>();
        var car = Box("car", Vector3.Zero, Vector3.One);
        Body(car, kinematic: true);
        Run(rt, 2);
        Assert.Equal(new[] { "enter car" }, zp.log);
        // Disabled while still inside the zone: the pair is dropped silently.
        car.enabled = false;
        Run(rt, 2);
        car.transform.position = new Vector3(50, 0, 0);
        Run(rt, 2);
        Assert.Equal(new[] { "enter car" }, zp.log);  // no exit after a disable
        car.transform.position = Vector3.Zero;
        car.enabled = true;
        Run(rt, 2);
        // Because the pair was forgotten on disabling, coming back counts as a new meeting, giving
        // two enters with no exit between them.
        Assert.Equal(new[] { "enter car", "enter car" }, zp.log);
    }

    [Fact]
    public void Kinematic_car_against_static_ground_and_mesh_enters_once_while_sliding_along()
    {
        var rt = NewRuntime();
        // Top face at y = 0. The car is half a metre high either side of its centre, so at y = 3
        // it floats clear.
        var ground = Box("ground", new Vector3(0, -0.5f, 0), new Vector3(100, 1, 100));
        var gp = ground.gameObject.AddComponent<ContactProbe>();
        MeshObject("slide", Grid(20f, 1f, 5f));
        var root = new SceneObject("carRoot");
        var car = Box("car", new Vector3(0, 3, 0), new Vector3(2, 1, 4));
        car.tag = "Player";
        car.transform.SetParent(root.transform);
        var rb = Body(car, kinematic: true);
        var rootProbe = root.AddComponent<ContactProbe>();
        var carProbe = car.gameObject.AddComponent<ContactProbe>();
        Run(rt, 2);
        Assert.Empty(carProbe.log);
        // drop onto the slide, then slide along it for a while
        for (int i = 0; i < 30; i++) { car.transform.position = new Vector3(0, 5.5f, i * 0.3f); Run(rt, 1); }
        // Thirty steps of sliding give one event, so contact with the mesh is tracked per collider
        // and does not start anew as the car moves over it.
        Assert.Equal(new[] { "collide slide" }, carProbe.log);
        // and down onto the ground
        car.transform.position = new Vector3(30, 0.49f, 30);
        // At 0.49 the underside is 1 cm below the ground's top, a slight overlap that counts as
        // touching.
        Run(rt, 3);
        Assert.Equal(new[] { "collide slide", "collide ground" }, carProbe.log);
        // the ground sees the car's body object as the other side
        Assert.Equal(new[] { "collide car" }, gp.log);
        // From the ground's side the record names the car's body, though the ground has none
        // itself.
        Assert.Same(rb, gp.collisions[0].rigidbody);
        Assert.Empty(rootProbe.log); // the body sits on the child, the root gets nothing
    }

    [Fact]
    public void Kinematic_against_kinematic_and_dynamic_raise_collision_enter_on_both()
    {
        var rt = NewRuntime();
        var a = Box("a", Vector3.Zero, Vector3.One);
        Body(a, kinematic: true);
        var ap = a.gameObject.AddComponent<ContactProbe>();
        // Overlaps a by 0.1 and is nowhere near c, so a is the partner of both other boxes and
        // they do not meet each other.
        var b = Box("b", new Vector3(0.9f, 0, 0), Vector3.One);
        Body(b, kinematic: true);
        var bp = b.gameObject.AddComponent<ContactProbe>();
        // Keeps c, the one dynamic box, from falling away before the contact is found.
        Engine.Physics.gravity = Vector3.Zero;
        var c = Box("c", new Vector3(-0.95f, 0, 0), Vector3.One);
        Body(c, kinematic: false);
        var cp = c.gameObject.AddComponent<ContactProbe>();
        Run(rt, 3);
        Assert.Contains("collide b", ap.log);
        Assert.Contains("collide c", ap.log);
        Assert.Equal(new[] { "collide a" }, bp.log);
        // Three steps pass but each pair is reported once, also for the dynamic box.
        Assert.Equal(new[] { "collide a" }, cp.log);
        Assert.Equal(2, ap.log.Count);
    }

    [Fact]
    public void Layer_table_decides_which_layers_meet()
    {
        var rt = NewRuntime();
        Assert.False(Engine.Physics.GetIgnoreLayerCollision(8, 9));
        Engine.Physics.IgnoreLayerCollision(8, 9);
        // Set as (8, 9) and read as (9, 8): the table is symmetric.
        Assert.True(Engine.Physics.GetIgnoreLayerCollision(9, 8));
        var zone = Box("zone", Vector3.Zero, new Vector3(4, 4, 4), layer: 9, trigger: true);
        var zp = zone.gameObject.AddComponent<ContactProbe>();
        var car8 = Box("car8", Vector3.Zero, Vector3.One, layer: 8);
        Body(car8, kinematic: true);
        var car7 = Box("car7", new Vector3(0, 0, 0.5f), Vector3.One, layer: 7);
        Body(car7, kinematic: true);
        // Both cars stand inside the zone; the one on layer 8 is held back purely by the table.
        Run(rt, 2);
        Assert.Equal(new[] { "enter car7" }, zp.log);
        Engine.Physics.IgnoreLayerCollision(8, 9, false);
        Assert.False(Engine.Physics.GetIgnoreLayerCollision(8, 9));
        Run(rt, 2);
        // Nothing has moved, so allowing the layers again is by itself enough to raise the enter
        // for the overlap that was there all along.
        Assert.Equal(new[] { "enter car7", "enter car8" }, zp.log);
    }

    [Fact]
    public void Handler_exceptions_are_logged_and_other_components_still_hear()
    {
        var rt = NewRuntime();
        var zone = Box("zone", Vector3.Zero, new Vector3(4, 4, 4), trigger: true);
        // Added ahead of the probe on the same object, so an exception that ended delivery early
        // would leave the probe's log empty.
        zone.gameObject.AddComponent<Thrower>();
        var zp = zone.gameObject.AddComponent<ContactProbe>();
        var car = Box("car", Vector3.Zero, Vector3.One);
        Body(car, kinematic: true);
        Run(rt, 2);
        Assert.Equal(new[] { "enter car" }, zp.log);
        // The enter comes once in the two steps, so the handler throws once and one exception is
        // counted.
        Assert.Equal(1, rt.ExceptionCount);                   // counted in the summary's exceptions
    }

    private sealed class Thrower : Component
    {
        public override void OnTriggerEnter(Collider other) => throw new InvalidOperationException("boom");
    }
}
