/*
 * Runs a VehicleRig over extra scene objects and checks what the controller makes of ground and
 * contacts: the material each wheel holds, how often the manager is searched, when a moving body
 * becomes the car's ground, and when impacts are reported. Strips builds the two-material track
 * for the tests about changing ground, while the platform and wall tests add their own objects.
 * Those objects are created in the extraScene callback, so they are captured in locals that are
 * usable only after the rig is constructed. A test that needs the car elsewhere settles it, sets
 * rb.position and runs on, so that the wheels find their new ground.
 */
using System.Numerics;
using Drivon;
using Engine;
using Xunit;
using Xunit.Abstractions;

namespace Game.Tests.Vehicle;

/// <summary>Ground materials under the wheels, moving ground bodies, and impacts against the body.</summary>
[Collection("engine")]
public sealed class GroundAndContactTests
{
    private readonly ITestOutputHelper _out;
    public GroundAndContactTests(ITestOutputHelper output) => _out = output;

    [Fact]
    public void The_list_gives_the_first_match_and_an_entry_without_material_serves_colliders_without_one()
    {
        var rt = new Runtime(new BuildList().Add("x", () => { }));
        rt.LoadNow(0);
        var m = new SceneObject("m").AddComponent<GroundMaterialManager>();
        var a = new PhysicMaterial("A");
        // The first two entries share one material and differ only in grip, so nothing but their
        // order in the list can decide the lookup.
        GroundMaterial first = new() { physicMaterial = a, grip = 0.5f }, second = new() { physicMaterial = a, grip = 0.9f }, none = new() { grip = 0.7f };
        m.groundMaterials.AddRange(new[] { first, second });
        Assert.Same(first, m.GetGroundMaterial(a));
        Assert.Null(m.GetGroundMaterial(null));
        Assert.Null(m.GetGroundMaterial(new PhysicMaterial("A")));   // compared by identity, not by name
        // Until this entry is added a null material finds nothing; afterwards the same lookup
        // returns it.
        m.groundMaterials.Add(none);
        Assert.Same(none, m.GetGroundMaterial(null));
        // A manager to which no entry was added answers null instead of throwing, even when it
        // belongs to no scene object.
        Assert.Null(new GroundMaterialManager().GetGroundMaterial(a));
    }

    /// <summary>Asphalt (A) from z −20 to 10 and from 30 on, grass (B) between, under a manager.</summary>
    private static (VehicleRig rig, GroundMaterialManager m, GroundMaterial asphalt, GroundMaterial grass) Strips()
    {
        GroundMaterialManager? mgr = null;
        var rig = new VehicleRig(extraScene: () =>
        {
            mgr = Game.GroundMaterials.AddManager(new SceneObject("Grounds"));
            var asphalt = Game.GroundMaterials.MaterialOf(mgr, Game.GroundMaterials.Asphalt);
            var grass = Game.GroundMaterials.MaterialOf(mgr, Game.GroundMaterials.Grass);
            void Strip(string name, float z0, float z1, PhysicMaterial pm)
            {
                var o = new SceneObject(name);
                // A box 1 m high centred at y -0.49 has its top at 0.01. In z the centre is the
                // middle of the range: 30 to 200 gives a centre of 115 and a length of 170.
                o.transform.position = new Vector3(0f, -0.49f, (z0 + z1) * 0.5f);
                var b = o.AddComponent<BoxCollider>();
                b.size = new Vector3(20f, 1f, z1 - z0);
                b.sharedMaterial = pm;
            }
            Strip("A1", -20f, 10f, asphalt);
            Strip("B", 10f, 30f, grass);
            Strip("A2", 30f, 200f, asphalt);
        });
        // Relies on the order in which AddManager fills its list: asphalt at 0, grass at 2. These
        // are the GroundMaterial entries that the wheels hold, whereas the locals of the same
        // names in the callback are the PhysicMaterials put on the boxes.
        return (rig, mgr!, mgr!.groundMaterials[0], mgr.groundMaterials[2]);
    }

    [Fact]
    public void Rolling_from_asphalt_onto_grass_and_back_searches_twice_per_wheel_and_staying_searches_never()
    {
        var (rig, m, asphalt, grass) = Strips();
        rig.Settle(1f);
        Assert.Equal(4, m.searchCount);                   // the first lookup of each wheel
        Assert.All(rig.vc.wheelData, w => Assert.Same(asphalt, w.groundMaterial));
        rig.Run(2f);
        Assert.Equal(4, m.searchCount);                   // on one material the cache answers
        rig.vc.throttleInput = 1f;
        // The last boundary is at z 30, so at 45 the rear wheels are back on asphalt as well.
        rig.RunUntil(() => rig.rb.position.Z > 45f, 30f);
        _out.WriteLine($"searches after the grass strip: {m.searchCount}");
        // Four first lookups plus one for each wheel at z 10 and again at z 30 make 12. Coming
        // back to asphalt costs a new search, so a wheel remembers only its latest material.
        Assert.Equal(4 + 4 * 2, m.searchCount);
        Assert.All(rig.vc.wheelData, w => Assert.Same(asphalt, w.groundMaterial));
    }

    [Fact]
    public void Grass_drags_a_rolling_car_more_than_asphalt()
    {
        // Builds a fresh scene for each run, so both coast from the same state. At 8 m/s the car
        // covers at most about 12 m in 1.5 s: from -18 it stays short of the grass at 10, and from
        // 11 short of the asphalt at 30.
        float Coast(float z)
        {
            var (rig, _, _, _) = Strips();
            rig.Settle(0.5f);
            rig.rb.position = new Vector3(0f, 0.05f, z);
            rig.Run(0.5f);
            rig.Launch(8f);
            rig.Run(1.5f);
            return rig.vc.speed;
        }
        float onAsphalt = Coast(-18f), onGrass = Coast(11f);
        _out.WriteLine($"after 1.5 s from 8 m/s: asphalt {onAsphalt:0.00}, grass {onGrass:0.00}");
        Assert.True(onAsphalt - onGrass > 0.3f, $"asphalt {onAsphalt}, grass {onGrass}");
    }

    [Fact]
    public void An_airborne_wheel_keeps_its_last_ground()
    {
        var (rig, _, _, grass) = Strips();
        rig.Settle(0.5f);
        rig.rb.position = new Vector3(0f, 0.05f, 20f);
        rig.Run(1f);
        Assert.All(rig.vc.wheelData, w => Assert.Same(grass, w.groundMaterial));
        rig.rb.position += new Vector3(0f, 3f, 0f);
        // In 0.1 s a body falls only about 5 cm under normal gravity, so after the 3 m lift the
        // wheels are still well clear of the ground.
        rig.Run(0.1f);
        Assert.All(rig.vc.wheelData, w => { Assert.False(w.grounded); Assert.Same(grass, w.groundMaterial); });
    }

    [Fact]
    public void A_car_adopts_a_moving_platform_only_when_more_than_half_its_wheels_stand_on_it()
    {
        RigidBody? platformBody = null;
        var rig = new VehicleRig(extraScene: () =>
        {
            var p = new SceneObject("Platform");
            // The platform's top is at y 0.1 and it reaches from z 15 to 25. A car at z 15.4
            // therefore straddles its near edge, and one at z 20 stands in the middle.
            p.transform.position = new Vector3(0f, 0.05f, 20f);
            p.AddComponent<BoxCollider>().size = new Vector3(10f, 0.1f, 10f);
            platformBody = p.AddComponent<RigidBody>();
            platformBody.isKinematic = true;
        });
        rig.Settle(0.5f);
        // the front wheels on the platform, the rear ones on the ground: two of four is not more than half
        rig.rb.position = new Vector3(0f, 0.15f, 15f + 0.4f);
        rig.Run(0.5f);
        Assert.Equal(2, rig.vc.wheelData.Count(w => w.grounded && w.hit.collider?.attachedRigidbody == platformBody));
        Assert.Null(rig.vc.groundBody);
        rig.rb.position = new Vector3(0f, 0.15f, 20f);
        // in the step the controller first counts more than two wheels on it the platform is not yet its ground
        int onIt = 0;
        // Steps frame by frame and stops at the first step with more than two wheels on the
        // platform; a longer run would skip the moment checked below.
        for (int i = 0; i < 10 && onIt <= 2; i++)
        {
            rig.rt.Frame(VehicleRig.Step);
            onIt = rig.vc.wheelData.Count(w => w.grounded && w.hit.collider?.attachedRigidbody == platformBody);
        }
        Assert.Equal(4, onIt);
        // Null here and set after one more frame pins the delay of the adoption to a single step.
        Assert.Null(rig.vc.groundBody);
        rig.rt.Frame(VehicleRig.Step);
        Assert.Same(platformBody, rig.vc.groundBody);
        // the platform moves: the car's speed is measured against it
        float t = 0f;
        // Placing the platform at 20 + 2t moves it at a steady 2 m/s.
        rig.Run(1f, () => { t += VehicleRig.Step; platformBody!.transform.position = new Vector3(0f, 0.05f, 20f + 2f * t); });
        _out.WriteLine($"on the moving platform: speed {rig.vc.speed:0.000}, body {rig.rb.velocity.Z:0.000}");
        // a free-rolling car stays behind an accelerating platform; only the rolling resistance drags it along
        Assert.InRange(rig.rb.velocity.Z, 0.2f, 1.9f);
        // The reported speed is the body's speed minus the platform's: a body at 0.5 m/s on a
        // platform at 2 m/s reads -1.5, rolling backwards relative to its ground.
        Assert.Equal(rig.rb.velocity.Z - 2f, rig.vc.speed, 1);
    }

    [Fact]
    public void Hitting_a_wall_reports_impacts_no_sooner_than_the_interval_and_scraping_it_is_a_drag()
    {
        var rig = new VehicleRig(extraScene: () =>
        {
            var wall = new SceneObject("Wall");
            wall.transform.position = new Vector3(0f, 0.6f, 12f);
            wall.AddComponent<BoxCollider>().size = new Vector3(30f, 1.2f, 0.5f);
        }).Settle(0.5f);
        rig.vc.processContacts = true;
        var reports = new List<(float time, Vector3 velocity, bool hard, bool current)>();
        // The values are copied inside the call because they do not outlast it: after the run
        // current is null and the impact velocity is zero, as the last two checks show.
        rig.vc.onImpact += () => reports.Add((Time.time, rig.vc.localImpactVelocity, rig.vc.isHardImpact, VehicleController.current == rig.vc));
        rig.Launch(8f);
        // Full throttle keeps pushing the car against the wall after the first hit, so that
        // further contacts can test the interval.
        rig.vc.throttleInput = 1f;
        rig.Run(3f);
        _out.WriteLine(string.Join("; ", reports.Select(r => $"{r.time:0.00} {r.velocity}")));
        Assert.NotEmpty(reports);
        Assert.All(reports, r => Assert.True(r.current, "current is the reporting car during the call"));
        Assert.All(reports, r => Assert.True(r.hard, "no ground material: hard"));
        Assert.True(reports[0].velocity.Z < -4f, $"the first impact's relative velocity {reports[0].velocity} points back at the car");
        for (int i = 1; i < reports.Count; i++) Assert.True(reports[i].time - reports[i - 1].time >= 0.12f - 1e-4f);
        Assert.Null(VehicleController.current);
        Assert.Equal(Vector3.Zero, rig.vc.localImpactVelocity);
    }
}
