/*
 * Hands hand-made Collision objects to the controller's OnCollisionEnter and OnCollisionStay and
 * reads back how it sorts them. The constructor settles a car between a hard and a soft block, 30
 * m to either side, which serve only as colliders with a ground material. Impacts are gathered by
 * the calls and reported through onImpact in a later rt.Frame, where the handler appends them to
 * _reports. A test therefore makes its calls, steps a frame and then looks at the list, while the
 * drag can be read straight after the Stay calls.
 */
using System.Numerics;
using Drivon;
using Engine;
using Xunit;

namespace Game.Tests.Vehicle;

/// <summary>Sorting a collision's contacts into impacts and drags, and the impact reports, with collisions made by hand.</summary>
[Collection("engine")]
public sealed class ImpactTests
{
    private readonly VehicleRig _rig;
    private readonly Collider _hard, _soft;
    private readonly List<(float time, Vector3 position, Vector3 velocity, bool hard)> _reports = new();

    public ImpactTests()
    {
        // The blocks go through locals because C# does not allow a readonly field to be assigned
        // inside a lambda, even in the constructor.
        Collider? hard = null, soft = null;
        _rig = new VehicleRig(extraScene: () =>
        {
            var m = Game.GroundMaterials.AddManager(new SceneObject("Grounds"));
            hard = Block("Kerb", new Vector3(30f, 0.5f, 0f), Game.GroundMaterials.MaterialOf(m, Game.GroundMaterials.Concrete));
            soft = Block("Hedge", new Vector3(-30f, 0.5f, 0f), Game.GroundMaterials.MaterialOf(m, Game.GroundMaterials.Grass));
        }).Settle(0.5f);
        _hard = hard!;
        _soft = soft!;
        _rig.vc.processContacts = true;
        // Position, velocity and hardness are copied during the event, since the impact velocity
        // is back at zero once the report is over.
        _rig.vc.onImpact += () => _reports.Add((Time.time, _rig.vc.localImpactPosition, _rig.vc.localImpactVelocity, _rig.vc.isHardImpact));
    }

    private static Collider Block(string name, Vector3 at, PhysicMaterial material)
    {
        var o = new SceneObject(name);
        o.transform.position = at;
        var b = o.AddComponent<BoxCollider>();
        b.sharedMaterial = material;
        return b;
    }

    /// <summary>
    /// Points, normals and the relative velocity are in world space. Called without points it gives
    /// a collision with an empty contact list.
    /// </summary>
    private Collision Hit(Collider other, Vector3 relativeVelocity, params (Vector3 point, Vector3 normal)[] points)
    {
        var c = new Collision { collider = other, relativeVelocity = relativeVelocity };
        c.SetContacts(points.Select(p => new ContactPoint { point = p.point, normal = p.normal }).ToArray());
        return c;
    }

    /// <summary>
    /// Computed on every access from the car's present pose, so it must be read after the car has
    /// moved, not before.
    /// </summary>
    private Vector3 Front => _rig.car.transform.TransformPoint(new Vector3(0f, 0.5f, 1.8f));

    [Fact]
    public void A_new_collision_faster_than_the_least_impact_speed_is_an_impact_and_staying_on_it_a_drag()
    {
        _rig.rb.velocity = _rig.car.transform.right * 1f;
        _rig.rt.Frame(VehicleRig.Step);
        // 3 m/s apart as a whole, nothing along the normal (the car slides along the wall): entering, an impact
        var c = Hit(_hard, new Vector3(-3f, 0f, 0f), (Front, -_rig.car.transform.forward));
        _rig.vc.OnCollisionEnter(c);
        _rig.rt.Frame(VehicleRig.Step);
        Assert.Single(_reports);
        Assert.True(_reports[0].hard);
        // Reports are in the car's space; turned back into world space the velocity must be the -3
        // m/s along X that was passed in.
        Assert.Equal(-3f, _rig.car.transform.TransformDirection(_reports[0].velocity).X, 2);
        Assert.Equal(0f, _rig.vc.localDragVelocity.Length(), 3);
        // The slide of 1 m/s along the wall has to show up as more than 0.5 m/s of drag after ten
        // calls, without a second report.
        for (int i = 0; i < 10; i++) _rig.vc.OnCollisionStay(c);
        Assert.True(_rig.vc.localDragVelocity.X > 0.5f, $"drag {_rig.vc.localDragVelocity}");
        Assert.True(_rig.vc.isHardDrag);
        Assert.Single(_reports);
    }

    [Fact]
    public void A_contact_whose_surfaces_separate_is_neither_impact_nor_drag()
    {
        // the car moves away from the wall at 1 m/s along the contact normal
        _rig.rb.velocity = -_rig.car.transform.forward * 1f;
        _rig.rt.Frame(VehicleRig.Step);
        var c = Hit(_hard, new Vector3(0f, 0f, 1f), (Front, -_rig.car.transform.forward));
        for (int i = 0; i < 5; i++) _rig.vc.OnCollisionStay(c);
        _rig.rt.Frame(VehicleRig.Step);
        Assert.Empty(_reports);
        Assert.Equal(0f, _rig.vc.localDragVelocity.Length(), 4);
    }

    [Fact]
    public void Two_impacts_between_reports_give_one_report_with_their_mean()
    {
        // Half a second exceeds the longest report interval of 0.28 s, so a report is due in the
        // frame after the two hits.
        _rig.Run(0.5f);
        var left = _rig.car.transform.TransformPoint(new Vector3(-0.8f, 0.5f, 1.8f));
        var right = _rig.car.transform.TransformPoint(new Vector3(0.8f, 0.5f, 1.8f));
        _rig.vc.OnCollisionEnter(Hit(_hard, new Vector3(0f, 0f, -6f), (left, -_rig.car.transform.forward)));
        _rig.vc.OnCollisionEnter(Hit(_soft, new Vector3(0f, 0f, -10f), (right, -_rig.car.transform.forward)));
        _rig.rt.Frame(VehicleRig.Step);
        Assert.Single(_reports);
        // The mean is not weighted by speed: x is (-0.8 + 0.8) / 2 = 0, where weighting by 6 and
        // 10 m/s would give 0.2. The velocity is (-6 - 10) / 2 = -8.
        Assert.Equal(0f, _reports[0].position.X, 2);
        Assert.Equal(1.8f, _reports[0].position.Z, 2);
        Assert.Equal(-8f, _reports[0].velocity.Z, 2);
        Assert.True(_reports[0].hard, "a hard and a soft impact sum to 0, which counts as hard");
        Assert.Equal(Vector3.Zero, _rig.vc.localImpactVelocity);
    }

    [Fact]
    public void With_a_soft_impact_alone_the_report_is_soft()
    {
        _rig.vc.OnCollisionEnter(Hit(_soft, new Vector3(0f, 0f, -5f), (Front, -_rig.car.transform.forward)));
        _rig.rt.Frame(VehicleRig.Step);
        Assert.Single(_reports);
        Assert.False(_reports[0].hard);
    }

    [Fact]
    public void Reports_come_between_0_12_and_0_28_s_apart_however_often_the_car_is_hit()
    {
        var c = Hit(_hard, new Vector3(0f, 0f, -5f), (Front, -_rig.car.transform.forward));
        // Hits arrive throughout the run, so only the interval limits the reports. At the longest
        // interval of 0.28 s, 10 s still hold about 35 of them.
        _rig.Run(10f, () => _rig.vc.OnCollisionEnter(c));
        Assert.True(_reports.Count > 30, $"{_reports.Count} reports");
        // A report can only come in a frame, so the upper bound allows one step beyond 0.28 s.
        for (int i = 1; i < _reports.Count; i++)
            Assert.InRange(_reports[i].time - _reports[i - 1].time, 0.12f - 1e-3f, 0.28f + VehicleRig.Step + 1e-3f);
    }

    [Fact]
    public void A_collision_without_contacts_adds_nothing_and_a_fast_one_keeps_the_wheels_awake()
    {
        // No points are passed, so there is nothing to sort into impact or drag, yet the 5 m/s
        // still counts for waking the wheels.
        _rig.vc.OnCollisionEnter(Hit(_hard, new Vector3(0f, 0f, -5f)));
        _rig.rt.Frame(VehicleRig.Step);
        Assert.Empty(_reports);
        // a hard contact (above 4 m/s) releases every wheel's rest for 0.2 s
        Assert.All(_rig.vc.wheelData, w => Assert.Equal(1e-5f, w.collider.motorTorque));
        // 0.3 s outlasts the 0.2 s release, and without throttle the tiny torque then drops back
        // to exactly zero.
        _rig.Run(0.3f);
        Assert.All(_rig.vc.wheelData, w => Assert.Equal(0f, w.collider.motorTorque));
    }
}
