/*
 * Checks what components hear when colliders touch: how often enter, stay and exit arrive, and
 * what the Collision record says at that moment. EventProbe sits on a collider's object, counts
 * the callbacks and copies the record's values on enter; the tests build a small scene, step it
 * with Run and read the probe afterwards. Further cases cover reuse of the records,
 * allocation-free stepping, the contact limit of a hand-made record and the effect of friction.
 */
using System.Numerics;
using Engine;
using Xunit;
using static Engine.Tests.PhysicsAudioFixture;

namespace Engine.Tests.Physics;

/// <summary>Counts every contact callback and keeps what the collision records said while they were delivered.</summary>
internal sealed class EventProbe : Component
{
    /// <summary>
    /// One counter per callback; they add up over all the colliders the object meets, not per
    /// partner.
    /// </summary>
    public int enter, stay, exit, triggerEnter, triggerStay, triggerExit;
    public Vector3 enterNormal, enterRelativeVelocity, enterPoint;
    public int enterContacts;
    public Collider? enterOther, thisCollider;
    public RigidBody? enterBody;
    public PhysicMaterial? enterMaterial;
    public string? enterTag;
    /// <summary>
    /// Held by reference, so its contents go on changing with later events of the same contact.
    /// </summary>
    public Collision? lastRecord;

    public override void OnCollisionEnter(Collision c)
    {
        enter++;
        enterContacts = c.contactCount;
        // Values are copied out here because the record is filled again for later events; by the
        // exit it holds no contacts.
        var p = c.GetContact(0);
        enterNormal = p.normal; enterPoint = p.point; thisCollider = p.thisCollider;
        enterRelativeVelocity = c.relativeVelocity;
        enterOther = c.collider; enterBody = c.rigidbody;
        enterMaterial = c.collider.sharedMaterial;
        enterTag = c.gameObject.tag;
        lastRecord = c;
    }
    public override void OnCollisionStay(Collision c) { stay++; lastRecord = c; }
    public override void OnCollisionExit(Collision c) { exit++; lastRecord = c; }
    public override void OnTriggerEnter(Collider other) => triggerEnter++;
    public override void OnTriggerStay(Collider other) => triggerStay++;
    public override void OnTriggerExit(Collider other) => triggerExit++;
}

[Collection("engine")]
public class CollisionEventTests
{
    [Fact]
    public void A_box_landing_enters_once_stays_every_step_and_exits_when_lifted()
    {
        var rt = NewRuntime();
        // The ground's top face is at y = 0, and the box's underside starts at 1.5.
        var ground = Box("ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        ground.tag = "Finish";
        var mat = new PhysicMaterial("Asphalt");
        ground.sharedMaterial = mat;
        var gp = ground.gameObject.AddComponent<EventProbe>();
        var box = Box("box", new Vector3(0, 2f, 0), Vector3.One);
        var rb = Body(box, kinematic: false, mass: 2f);
        var bp = box.gameObject.AddComponent<EventProbe>();
        long steps0 = rt.fixedStepCount;
        Run(rt, 90, 0.02f);   // falls 1.5 m in about 0.55 s, then rests
        // The fall takes about 28 of the 90 steps, the next one or so gives the enter, and the
        // remaining 61 or thereabouts are stays, which is where the range of 55 to 65 comes from.
        Assert.Equal(1, bp.enter);
        Assert.Equal(1, gp.enter);
        Assert.Equal(0, bp.exit);
        // a stay at every step after the enter
        Assert.InRange(bp.stay, 55, 65);
        Assert.Equal(bp.stay, gp.stay);
        int stays = bp.stay;
        Run(rt, 10, 0.02f);
        // Exactly one stay per step while the box rests.
        Assert.Equal(stays + 10, bp.stay);
        // what the box heard: the ground, pushing up, hit at about 5.4 m/s
        Assert.Same(ground, bp.enterOther);
        // The ground has no RigidBody, so the record's body is null on the box's side, whereas the
        // ground's record names the box's body.
        Assert.Null(bp.enterBody);
        Assert.Same(mat, bp.enterMaterial);
        Assert.Equal("Finish", bp.enterTag);
        Assert.Same(box, bp.thisCollider);
        Assert.InRange(bp.enterContacts, 1, 4);
        Assert.True(bp.enterNormal.Y > 0.99f, $"normal {bp.enterNormal}");
        Assert.InRange(bp.enterPoint.Y, -0.05f, 0.05f);
        // relative velocity is the other side's minus this side's, before the landing was solved
        Assert.InRange(bp.enterRelativeVelocity.Y, 4.5f, 6.5f);
        // and the ground's side of it
        Assert.True(gp.enterNormal.Y < -0.99f, $"normal {gp.enterNormal}");
        // The same speed with the sign turned: for the ground, the other side is the falling box.
        // The speed is that of a 1.5 m fall, the square root of 2 * 9.81 * 1.5, or 5.4.
        Assert.InRange(gp.enterRelativeVelocity.Y, -6.5f, -4.5f);
        Assert.Same(rb, gp.enterBody);
        // lifted away: one exit each
        box.transform.position = new Vector3(0, 10f, 0);
        // Moving the transform does not stand in for stopping the body, so its velocity is cleared
        // as well; in three steps it then falls a few centimetres at most and cannot reach the
        // ground again.
        rb.velocity = Vector3.Zero;
        Run(rt, 3, 0.02f);
        Assert.Equal(1, bp.exit);
        Assert.Equal(1, gp.exit);
        // The last record is the one from the exit, when nothing touches any more.
        Assert.Equal(0, bp.lastRecord!.contactCount);
        Assert.True(rt.fixedStepCount > steps0);
    }

    [Fact]
    public void A_record_is_reused_for_every_event_of_its_contact()
    {
        var rt = NewRuntime();
        Box("ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var box = Box("box", new Vector3(0, 1f, 0), Vector3.One);
        Body(box, kinematic: false);
        var bp = box.gameObject.AddComponent<EventProbe>();
        Run(rt, 40, 0.02f);
        // The enter and some stays have happened by now; the fall of half a metre takes about 16
        // of the 40 steps.
        var first = bp.lastRecord;
        Run(rt, 5, 0.02f);
        Assert.Same(first, bp.lastRecord);
    }

    [Fact]
    public void A_trigger_stays_every_step_also_while_the_body_inside_sleeps()
    {
        var rt = NewRuntime();
        Box("ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var zone = Box("zone", new Vector3(0, 1f, 0), new Vector3(4, 2, 4), trigger: true);
        var zp = zone.gameObject.AddComponent<EventProbe>();
        var box = Box("box", new Vector3(0, 0.5f, 0), Vector3.One);
        var rb = Body(box, kinematic: false);
        Run(rt, 2, 0.02f);
        // Two steps first, so that the enter has been delivered before the body is put to sleep.
        rb.Sleep();
        Run(rt, 20, 0.02f);
        Assert.True(rb.IsSleeping());
        Assert.Equal(1, zp.triggerEnter);
        // 22 steps in all, of which one gives the enter, leaving about 21 stays; if sleeping
        // bodies were skipped, the count would stop near 1.
        Assert.InRange(zp.triggerStay, 20, 22);
        Assert.Equal(0, zp.triggerExit);
    }

    [Fact]
    public void Two_boxes_meeting_get_contact_points_on_the_face_between_them_with_opposite_normals()
    {
        var rt = NewRuntime();
        // Without gravity the boxes keep their height and meet face to face along X.
        Engine.Physics.gravity = Vector3.Zero;
        var a = Box("a", new Vector3(-2, 0, 0), Vector3.One);
        var ra = Body(a, kinematic: false);
        var b = Box("b", new Vector3(2, 0, 0), Vector3.One);
        Body(b, kinematic: false);
        var ap = a.gameObject.AddComponent<EventProbe>();
        var bp = b.gameObject.AddComponent<EventProbe>();
        ra.velocity = new Vector3(4, 0, 0);
        // The faces start 3 m apart and close at 4 m/s, so they meet after 0.75 s, around step 38
        // of 40.
        Run(rt, 40, 0.02f);
        Assert.Equal(1, ap.enter);
        Assert.Equal(1, bp.enter);
        Assert.True(ap.enterNormal.X < -0.99f, $"a's normal {ap.enterNormal}");   // from b into a
        // A normal points from the other collider into the one whose probe hears it, so the two
        // sides get opposite signs.
        Assert.True(bp.enterNormal.X > 0.99f, $"b's normal {bp.enterNormal}");
        Assert.InRange(ap.enterContacts, 1, 4);
        Assert.InRange(bp.enterRelativeVelocity.X, 3.9f, 4.1f);   // a's velocity minus b's, before the hit
    }

    [Fact]
    public void Steps_with_contacts_and_their_events_allocate_nothing()
    {
        var rt = NewRuntime();
        Box("ground", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        var zone = Box("zone", new Vector3(0, 1f, 0), new Vector3(10, 2, 10), trigger: true);
        zone.gameObject.AddComponent<EventProbe>();
        var bodies = new List<RigidBody>();
        for (int i = 0; i < 4; i++)
        {
            // Spaced 1.5 m apart so the boxes do not touch one another, and at rising heights so
            // they land at different steps.
            var box = Box("box" + i, new Vector3(i * 1.5f - 2f, 0.6f + i * 0.3f, 0), Vector3.One);
            bodies.Add(Body(box, kinematic: false));
            box.gameObject.AddComponent<EventProbe>();
        }
        // a car on wheels pushed by a force every step
        var car = new SceneObject("car");
        car.transform.position = new Vector3(0, 0.6f, 6f);
        car.AddComponent<BoxCollider>().size = new Vector3(1.6f, 0.4f, 3.6f);
        var crb = car.AddComponent<RigidBody>();
        crb.mass = 800f;
        foreach (var (x, z) in new[] { (-0.7f, 1.2f), (0.7f, 1.2f), (-0.7f, -1.2f), (0.7f, -1.2f) })
        {
            var wo = new SceneObject("wheel");
            wo.transform.SetParent(car.transform, false);
            wo.transform.localPosition = new Vector3(x, 0, z);
            var w = wo.AddComponent<WheelCollider>();
            w.radius = 0.3f; w.suspensionDistance = 0.2f; w.motorTorque = 0f;
        }
        var push = car.AddComponent<FixedProbe>();
        // Applied 1 m beside the centre of mass, the force turns the car as well as pushing it.
        // The delegate is created once here, outside the measured steps.
        push.onFixed = () => crb.AddForceAtPosition(new Vector3(0, 0, 10f), crb.worldCenterOfMass + Vector3.UnitX);
        Run(rt, 100, 0.02f);   // settle, every record and buffer made
        // Counts allocations of the calling thread, so the figure covers the work that Run does on
        // this thread.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Run(rt, 100, 0.02f);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, bytes);
        // Shows that trigger events really were being delivered, so the zero above was not
        // measured on an idle scene.
        Assert.True(zone.GetComponent<EventProbe>()!.triggerStay > 100);
    }

    [Fact]
    public void A_record_made_by_hand_keeps_up_to_four_contacts()
    {
        var c = new Collision();
        var pts = new ContactPoint[6];
        for (int i = 0; i < pts.Length; i++) pts[i].point = new Vector3(i, 0, 0);
        // Six points go in and the first four are kept, so index 3 is the last valid one and index
        // 4 throws.
        c.SetContacts(pts);
        Assert.Equal(4, c.contactCount);
        Assert.Equal(new Vector3(3, 0, 0), c.GetContact(3).point);
        Assert.Throws<ArgumentOutOfRangeException>(() => c.GetContact(4));
        var into = new ContactPoint[2];
        // The return value is the record's contact count, not the number copied: the array of 2
        // gets the first two points and the call still answers 4.
        Assert.Equal(4, c.GetContacts(into));
        Assert.Equal(new Vector3(1, 0, 0), into[1].point);
        Assert.Equal(4, c.contacts.Length);
    }

    [Fact]
    public void A_physic_material_sets_how_a_box_slides()
    {
        // Each call builds its own runtime and scene, and gives both surfaces the same friction,
        // so the result does not hinge on how two different values would be combined.
        float Slide(float friction)
        {
            var rt = NewRuntime();
            var g = Box("ground", new Vector3(0, -0.5f, 0), new Vector3(100, 1, 100));
            g.sharedMaterial = new PhysicMaterial("floor") { dynamicFriction = friction, staticFriction = friction };
            var box = Box("box", new Vector3(0, 0.5f, 0), Vector3.One);
            box.sharedMaterial = new PhysicMaterial("crate") { dynamicFriction = friction, staticFriction = friction };
            var rb = Body(box, kinematic: false);
            // A few steps at rest first, so the box is in settled contact before it is set moving.
            Run(rt, 5, 0.02f);
            rb.velocity = new Vector3(0, 0, 5f);
            Run(rt, 100, 0.02f);
            return box.transform.position.Z;
        }
        float ice = Slide(0f), rubber = Slide(1f);
        // Two seconds at 5 m/s without friction make 10 m. With friction 1 the box stops after
        // about 25 / (2 * 9.81), or 1.3 m.
        Assert.True(ice > 9f, $"ice {ice}");
        Assert.True(rubber < 2f, $"rubber {rubber}");
    }
}
