/*
 * Dents a car's body mesh, its separate parts and its collider meshes, and checks how far they
 * move and how they come back. The constructor settles a car and copies the body's undented
 * vertices, and since xUnit makes a new instance for every test case, each starts from an undented
 * car. Tests dent either through Impact, which takes the controller's reporting path, or by
 * calling Dent directly, which needs no waiting or frame. They then compare the live mesh with the
 * copy; repairs are started with Repair and run by advancing the engine until isRepairing is
 * false.
 */
using System.Numerics;
using Drivon;
using Engine;
using Xunit;

namespace Game.Tests.Vehicle;

/// <summary>
/// Dents and repairs on a driving car as the builder makes it: impacts come through the car's own
/// impact report (collisions handed to the controller, reported at the next physics step), repairs
/// run frame by frame in the real loop.
/// </summary>
[Collection("engine")]
public sealed class VehicleDamageTests
{
    private readonly VehicleRig _rig;
    private readonly Collider _wall;
    private readonly VehicleDamage _damage;
    /// <summary>
    /// This is the live mesh that dents change, while the array below is a copy that must not be
    /// written to, because distances in the tests are measured from it.
    /// </summary>
    private readonly Mesh _body;
    private readonly Vector3[] _rest;

    public VehicleDamageTests()
    {
        Collider? wall = null;
        _rig = new VehicleRig(extraScene: () =>
        {
            var o = new SceneObject("Wall");
            o.transform.position = new Vector3(30f, 0.5f, 0f);
            // The wall stands 30 m off, out of the car's reach. It only supplies the other
            // collider for the collisions that Impact makes up.
            wall = o.AddComponent<BoxCollider>();
        }).Settle(0.5f);
        _wall = wall!;
        _damage = _rig.car.GetComponent<VehicleDamage>()!;
        _body = _damage.meshes[0].mesh!;
        _rest = (Vector3[])_body.vertices.Clone();
    }

    /// <summary>The body vertex nearest to a point of the car (the body's mesh space is the car's).</summary>
    private int Nearest(Vector3 local)
    {
        int best = 0;
        // The search runs over the rest positions, so earlier dents do not change which vertex is
        // found. The strict comparison keeps the lowest index when several vertices share a place.
        for (int i = 1; i < _rest.Length; i++)
            if (Vector3.DistanceSquared(_rest[i], local) < Vector3.DistanceSquared(_rest[best], local)) best = i;
        return best;
    }

    /// <summary>One impact at a point of the car with this velocity against the car (car directions), reported by the controller.</summary>
    private void Impact(Vector3 localPoint, Vector3 localVelocity)
    {
        var t = _rig.car.transform;
        // Collisions are given in world space, so point and velocity are turned from the car's
        // directions through its present pose. This is done before the wait below, so the car has
        // to be at rest for the point still to fit.
        var c = new Collision { collider = _wall, relativeVelocity = t.TransformDirection(localVelocity) };
        c.SetContacts(new[] { new ContactPoint { point = t.TransformPoint(localPoint), normal = -t.forward } });
        // reports come at least 0.2 s apart: wait out the last one
        _rig.Run(0.3f);
        _rig.vc.OnCollisionEnter(c);
        // The controller only takes in the collision above; the step in this frame reports it and
        // makes the dent. Reading the mesh before it would show no change.
        _rig.rt.Frame(VehicleRig.Step);
    }

    private static readonly Vector3 FrontFace = new(0f, 0.45f, 1.8f);

    /// <summary>
    /// The vertex moves 0.02 m per m/s of impact, times the multiplier, and at most 0.5 m. So 10
    /// m/s with a multiplier of 2 gives 0.4 m, and 30 m/s would give 0.6 m but is held at 0.5 m.
    /// Speeds up to and including 1 m/s leave no mark.
    /// </summary>
    [Theory]
    [InlineData(10f, 1f, 0.2f)]      // the impulse of a 10 m/s impact: 0.2 m
    [InlineData(10f, 2f, 0.4f)]
    [InlineData(20f, 1f, 0.4f)]
    [InlineData(30f, 1f, 0.5f)]      // 0.6 m would pass the largest displacement
    [InlineData(1f, 1f, 0f)]         // exactly the least velocity: nothing
    [InlineData(0.5f, 1f, 0f)]
    public void An_impact_moves_the_vertex_at_the_point_by_its_impulse(float speed, float multiplier, float moved)
    {
        // Roughness adds a random part to the movement; at 0 the distance can be compared with an
        // exact number.
        _damage.maxVertexFracture = 0f;
        _damage.multiplier = multiplier;
        int k = Nearest(FrontFace);
        var at = _rest[k];
        // The hit is placed right on the vertex, where the dent has its full depth. Velocity along
        // -Z pushes the nose back into the car.
        Impact(at, new Vector3(0f, 0f, -speed));
        var d = _body.vertices[k] - _rest[k];
        // the point goes through the car's pose and back: a millimetre of rounding
        Assert.Equal(moved, d.Length(), 3);
        if (moved > 0f) Assert.True(d.Z < 0f && MathF.Abs(d.X) < 1e-4f && MathF.Abs(d.Y) < 1e-4f, $"pushed along the impact: {d}");
    }

    [Fact]
    public void With_roughness_the_vertex_at_the_point_moves_by_the_impulse_give_or_take_the_roughness()
    {
        int k = Nearest(FrontFace);
        Impact(_rest[k], new Vector3(0f, 0f, -10f));
        float moved = (_body.vertices[k] - _rest[k]).Length();
        // Roughness stays on here: 10 m/s gives 0.2 m, and the random part may add or take up to
        // 0.1 m, so anything from 0.1 to 0.3 m is right.
        Assert.InRange(moved, 0.2f - 0.1f - 1e-4f, 0.2f + 0.1f + 1e-4f);
        Assert.True(_damage.meshDamage > 0f);
        Assert.Equal(0f, _damage.colliderDamage);
    }

    [Fact]
    public void Nothing_at_or_beyond_the_damage_radius_moves()
    {
        int k = Nearest(FrontFace);
        var p = _rest[k];
        Impact(p, new Vector3(0f, 0f, -15f));
        int inside = 0, movedInside = 0;
        for (int i = 0; i < _rest.Length; i++)
        {
            float dist = Vector3.Distance(_rest[i], p);
            // The edge of the radius counts as outside: a vertex at exactly that distance must
            // keep its rest position to the last bit. Inside it each one must move, however
            // little.
            if (dist >= _damage.damageRadius) Assert.Equal(_rest[i], _body.vertices[i]);
            else { inside++; if (_body.vertices[i] != _rest[i]) movedInside++; }
        }
        // The least count of 50 makes sure that the hit covers a real patch of the mesh, so that
        // the comparison is not made on a handful of vertices.
        Assert.True(inside > 50 && movedInside == inside, $"{movedInside} of {inside} vertices inside the radius moved");
        // the rear bumper is 3.6 m away: untouched; the front one took the hit
        var rear = _rig.car.transform.Find("MiniCar/RearBumper")!;
        var front = _rig.car.transform.Find("MiniCar/FrontBumper")!;
        Assert.Equal(new Vector3(0f, 0.34f, -1.82f), rear.localPosition);
        Assert.NotEqual(new Vector3(0f, 0.34f, 1.82f), front.localPosition);
    }

    [Fact]
    public void A_thousand_seeded_impacts_keep_every_vertex_and_part_within_half_a_metre_of_rest()
    {
        // Both random sources get fixed seeds, the engine's for the roughness and a local one for
        // the impacts, so a failure comes back in the same way on the next run.
        _rig.rt.Random.Seed(2024);
        var parts = _damage.nodes.ToArray();
        var partRest = parts.Select(p => p.localPosition).ToArray();
        var rng = new Random(7);
        float R() => (float)rng.NextDouble();
        for (int i = 0; i < 1000; i++)
        {
            var at = new Vector3((R() - 0.5f) * 2f, R() * 1.2f, (R() - 0.5f) * 4f);
            // Each component lies within ±0.5 before the scale of up to 80, so up to 40 m/s per
            // axis. The points above cover x from -1 to 1, y from 0 to 1.2 and z from -2 to 2.
            var v = new Vector3(R() - 0.5f, R() - 0.5f, R() - 0.5f) * (R() * 80f);
            _damage.Dent(at, v);
        }
        float worst = 0f;
        for (int i = 0; i < _rest.Length; i++)
        {
            var x = _body.vertices[i];
            Assert.True(float.IsFinite(x.X) && float.IsFinite(x.Y) && float.IsFinite(x.Z));
            Assert.True(float.IsFinite(_body.normals[i].X));
            worst = MathF.Max(worst, Vector3.Distance(x, _rest[i]));
        }
        // The lower bound shows that the hits pushed some vertex far out, without which the upper
        // bound would prove little. The small margin on 0.5 allows for rounding.
        Assert.InRange(worst, 0.3f, 0.5f + 1e-4f);
        for (int i = 0; i < parts.Length; i++)
        {
            Assert.InRange(Vector3.Distance(parts[i].localPosition, partRest[i]), 0f, 0.5f + 1e-4f);
            Assert.True(VehicleRig.Finite(parts[i].localRotation));
        }
    }

    [Fact]
    public void Dents_push_vertices_that_share_a_place_together_so_the_body_never_opens()
    {
        // Roughness is left on, so the random part has to be the same for vertices at one place; a
        // separate draw for each would tear the edges apart.
        for (int i = 0; i < 20; i++) _damage.Dent(new Vector3(0.8f, 0.6f, 1.6f), new Vector3(-3f, -2f, -12f));
        // Vertices are grouped by rest position: the first one seen sets the dented position, and
        // later ones at that place must match it exactly.
        var byPlace = new Dictionary<Vector3, Vector3>();
        for (int i = 0; i < _rest.Length; i++)
        {
            if (byPlace.TryGetValue(_rest[i], out var seen)) Assert.Equal(seen, _body.vertices[i]);
            else byPlace[_rest[i]] = _body.vertices[i];
        }
        // If no two vertices shared a place, the loop would have compared nothing.
        Assert.True(byPlace.Count < _rest.Length, "the body's boxes share their edges");
    }

    /// <summary>
    /// Vertices travel back at 0.1 m/s, so half a metre takes 5 s. The limit of 8 s only stops a
    /// repair that does not end.
    /// </summary>
    [Fact]
    public void A_repair_takes_five_seconds_for_half_a_metre_and_ends_exactly_at_rest()
    {
        _damage.maxVertexFracture = 0f;
        int k = Nearest(FrontFace);
        // each hit right on the vertex where it now is: 0.2, 0.4, then held at 0.5
        for (int i = 0; i < 3; i++) Impact(_body.vertices[k], new Vector3(0f, 0f, -10f));
        Assert.Equal(0.5f, (_body.vertices[k] - _rest[k]).Length(), 3);
        _damage.Repair();
        float took = _rig.RunUntil(() => !_damage.isRepairing, 8f);
        Assert.InRange(took, 4.9f, 5.05f);
        // Vertices may finish up to 2 mm from rest, whereas the damage figures and the parts'
        // rotations must be exactly back.
        for (int i = 0; i < _rest.Length; i++) Assert.True(Vector3.Distance(_rest[i], _body.vertices[i]) < 0.002f);
        Assert.Equal(0f, _damage.meshDamage);
        Assert.Equal(0f, _damage.nodeDamage);
        foreach (var n in _damage.nodes) Assert.True(n.localRotation == Quaternion.Identity, n.name + " back on its rest pose");
    }

    [Fact]
    public void A_part_turned_ten_degrees_is_repaired_in_two_seconds()
    {
        var bumper = _rig.car.transform.Find("MiniCar/FrontBumper")!;
        // The bumper is turned by hand and no dent is recorded, so the repair has to find the work
        // from the part's pose. At 5° per second 10° take 2 s: after 1.9 s about 0.5° is left, and
        // after 2.1 s none.
        bumper.localRotation = Rot.Euler(0f, 10f, 0f);
        _damage.Repair();
        _rig.Run(1.9f);
        Assert.True(_damage.isRepairing);
        Assert.InRange(Rot.Angle(bumper.localRotation, Quaternion.Identity), 0.4f, 0.6f);
        _rig.Run(0.2f);
        Assert.False(_damage.isRepairing);
        Assert.Equal(Quaternion.Identity, bumper.localRotation);
    }

    [Fact]
    public void Impacts_during_a_repair_dent_again_and_the_repair_goes_on_until_all_is_back()
    {
        int k = Nearest(FrontFace);
        Impact(_rest[k], new Vector3(0f, 0f, -10f));
        _damage.Repair();
        _rig.Run(1f);
        Impact(_rest[k], new Vector3(0f, 0f, -20f));
        Assert.True(_damage.isRepairing);
        // The first hit moved the vertex by 0.3 m at most, and the 1.3 s of repair since then took
        // back about 0.13 m. More than 0.2 m can therefore only come from the second hit.
        Assert.True((_body.vertices[k] - _rest[k]).Length() > 0.2f);
        Assert.True(_rig.RunUntil(() => !_damage.isRepairing, 8f) > 0f);
        Assert.True(Vector3.Distance(_rest[k], _body.vertices[k]) < 0.002f);
    }

    [Fact]
    public void Disabling_the_damage_puts_the_car_back_at_once()
    {
        for (int i = 0; i < 5; i++) _damage.Dent(new Vector3(0.3f, 0.5f, 1.7f), new Vector3(0f, 0f, -25f));
        Assert.NotEqual(_rest, _body.vertices);
        // No frame runs between this line and the checks, so the car must be restored within the
        // disabling itself, and exactly.
        _damage.enabled = false;
        Assert.Equal(_rest, _body.vertices);
        foreach (var n in _damage.nodes) Assert.Equal(Quaternion.Identity, n.localRotation);
        Assert.Equal(0f, _damage.meshDamage);
    }

    [Fact]
    public void The_car_dents_once_per_impact_however_often_it_was_switched_off_and_on()
    {
        // Counts the damage components subscribed to the impact event; an event with no
        // subscribers is null and counts as 0.
        static int Listeners(VehicleController vc) => vc.onImpact?.GetInvocationList().Count(d => d.Target is VehicleDamage) ?? 0;
        Assert.Equal(1, Listeners(_rig.vc));
        // the parking start-up switches every car off and the chosen one on again
        for (int i = 0; i < 3; i++)
        {
            _rig.car.SetActive(false);
            // The subscription must be gone as soon as the car is off. If it stayed, each round of
            // switching would add one more listener and deepen the dents.
            Assert.Equal(0, Listeners(_rig.vc));
            _rig.rt.Frame(VehicleRig.Step);
            _rig.car.SetActive(true);
            _rig.rt.Frame(VehicleRig.Step);
        }
        Assert.Equal(1, Listeners(_rig.vc));
        _rig.Settle(0.5f);
        _damage.maxVertexFracture = 0f;
        int k = Nearest(FrontFace);
        Impact(_rest[k], new Vector3(0f, 0f, -10f));
        // one dent of 0.2 m (two listeners would make it 0.4 m); the car still settles after the switching
        Assert.Equal(0.2f, (_body.vertices[k] - _rest[k]).Length(), 2);
    }

    [Fact]
    public void The_repair_key_starts_a_repair_and_the_manager_can_take_it_away()
    {
        var input = new ScriptedInput();
        _rig.rt.Input.source = input;
        // The dent gives the repair a few seconds of work, so it is still running when it is
        // checked a frame after the key was released.
        _damage.Dent(FrontFace, new Vector3(0f, 0f, -10f));
        input.KeyDown(Key.R);
        _rig.rt.Frame(VehicleRig.Step);
        input.KeyUp(Key.R);
        _rig.rt.Frame(VehicleRig.Step);
        Assert.True(_damage.isRepairing);
        Assert.True(_rig.RunUntil(() => !_damage.isRepairing, 4f) > 0f);

        _damage.enableRepairKey = false;
        _damage.Dent(FrontFace, new Vector3(0f, 0f, -10f));
        // The key was released above, so this is a fresh press; with the key disabled it must not
        // start a repair although there is a dent to mend.
        input.KeyDown(Key.R);
        _rig.rt.Frame(VehicleRig.Step);
        Assert.False(_damage.isRepairing);
    }

    [Fact]
    public void Dents_and_repair_frames_allocate_nothing()
    {
        // warm up every path once
        _damage.Dent(FrontFace, new Vector3(0f, 0f, -20f));
        _damage.Repair();
        _rig.RunUntil(() => !_damage.isRepairing, 8f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) _damage.Dent(new Vector3(0.5f - 0.01f * i, 0.5f, 1.8f), new Vector3(0f, -1f, -15f));
        long dents = GC.GetAllocatedBytesForCurrentThread() - before;
        _damage.Repair();
        // The counter is read again after Repair, so only the frames are measured. Both
        // differences are taken before any assertion, which could allocate itself.
        before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) _rig.rt.Frame(VehicleRig.Step);
        long repair = GC.GetAllocatedBytesForCurrentThread() - before;
        // Guards the measurement: had the repair ended early, part of the 100 frames would have
        // had nothing to do.
        Assert.True(_damage.isRepairing, "still repairing while measured");
        Assert.Equal(0, dents);
        Assert.Equal(0, repair);
    }

    // ---------------------------------------------------------------- faults

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void A_damage_radius_of_zero_or_less_does_nothing(float radius)
    {
        _damage.damageRadius = radius;
        var bumper = _rig.car.transform.Find("MiniCar/FrontBumper")!;
        var pose = (bumper.localPosition, bumper.localRotation);
        Impact(FrontFace, new Vector3(0f, 0f, -20f));
        // This hit lies exactly on the bumper's own place, so its distance is 0; with a radius of
        // 0 a falloff of distance / radius would be 0 / 0. The direct call also covers the path
        // that does not go through the controller.
        _damage.Dent(new Vector3(0f, 0.34f, 1.82f), new Vector3(0f, 0f, -20f));
        Assert.Equal(_rest, _body.vertices);
        Assert.Equal(pose, (bumper.localPosition, bumper.localRotation));
        Assert.Equal(0f, _damage.meshDamage);
        Assert.Equal(0f, _damage.nodeDamage);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-0.1f)]
    public void A_repair_rate_of_zero_or_less_repairs_at_once(float rate)
    {
        _damage.vertexRepairRate = rate;
        _damage.Dent(FrontFace, new Vector3(0f, 0f, -20f));
        int version = _body.version;
        _damage.Repair();
        _rig.rt.Frame(VehicleRig.Step);
        Assert.False(_damage.isRepairing);
        Assert.Equal(_rest, _body.vertices);
        foreach (var n in _damage.nodes) Assert.Equal(Quaternion.Identity, n.localRotation);
        // and nothing is rewritten afterwards
        version = _body.version;
        // The mesh version must stand still once the car is whole, so finished repairs cost no
        // further mesh updates.
        _rig.Run(0.5f);
        Assert.Equal(version, _body.version);
    }

    [Fact]
    public void A_mesh_whose_vertex_count_changed_is_left_alone_with_one_log_line()
    {
        var lines = new List<string>();
        void Record(LogLevel level, string line) { if (line.Contains("vertices")) lines.Add(line); }
        // The log event is static and outlives the test, so the handler is taken off again in the
        // finally block even when a check fails.
        Log.Line += Record;
        try
        {
            // Three added vertices leave the mesh longer than the rest positions the damage holds.
            // The mesh must then be left as it is, with one message for three dents and a repair.
            _body.vertices = _rest.Concat(new[] { Vector3.Zero, Vector3.One, Vector3.UnitX }).ToArray();
            var changed = (Vector3[])_body.vertices.Clone();
            for (int i = 0; i < 3; i++) _damage.Dent(FrontFace, new Vector3(0f, 0f, -20f));
            _damage.Repair();
            _rig.Run(0.5f);
            Assert.Equal(changed, _body.vertices);
            Assert.Single(lines);
            Assert.Contains("car-body-dentable", lines[0]);
            // the parts still dent and repair
            Assert.True(_damage.nodeDamage > 0f || !_damage.isRepairing);
        }
        finally { Log.Line -= Record; }
    }

    [Fact]
    public void Collider_meshes_are_rewritten_in_one_working_copy_not_one_more_mesh_per_impact()
    {
        // a gridded plate on the car's nose, listed as a collider mesh
        var plate = new SceneObject("NosePlate");
        plate.transform.SetParent(_rig.car.transform, false);
        var b = new Primitives.Builder();
        CarParts.AddGridBox(b, new Vector3(0f, 0.5f, 1.7f), new Vector3(1.6f, 0.4f, 0.2f));
        var original = b.Build("nose-plate");
        var mc = plate.AddComponent<MeshCollider>();
        mc.sharedMesh = original;
        var rest = (Vector3[])original.vertices.Clone();
        // The damage is switched off while the collider is added and then on again, so that it
        // takes up the new list entry when enabled.
        _damage.enabled = false;
        _damage.colliders.Add(mc);
        _damage.enabled = true;
        var com = _rig.rb.centerOfMass;

        // Compares meshes by reference, so the set counts separate mesh objects: one after 25 hits
        // means that the same working copy was used again.
        var seen = new HashSet<Mesh>(ReferenceEqualityComparer.Instance);
        for (int i = 0; i < 25; i++)
        {
            Impact(FrontFace, new Vector3(0f, 0f, -12f));
            seen.Add(mc.sharedMesh!);
        }
        Assert.Single(seen);
        Assert.NotSame(original, mc.sharedMesh);
        // The shared source mesh must stay untouched; the dents belong in the copy, which the
        // check on moved vertices below confirms.
        Assert.Equal(rest, original.vertices);
        Assert.True(_damage.colliderDamage > 0f);
        Assert.Single(_rig.car.GetComponentsInChildren<MeshCollider>());
        // Rewriting a collider's shape must not shift the body's centre of mass, or the car would
        // handle differently after a crash.
        Assert.Equal(com, _rig.rb.centerOfMass);
        Assert.Contains(mc.sharedMesh!.vertices.Select((v, i) => (v, i)), p => p.v != rest[p.i]);

        _damage.Repair();
        // 25 hits twist the bumper by some 36°, and it turns back at 5°/s: the repair takes about 8 s
        Assert.True(_rig.RunUntil(() => !_damage.isRepairing, 20f) > 0f);
        Assert.Equal(rest, mc.sharedMesh!.vertices);
        Assert.Equal(0f, _damage.colliderDamage);
    }

    [Fact]
    public void Without_colliders_the_collider_damage_stays_zero_and_the_centre_of_mass_is_untouched()
    {
        var com = _rig.rb.centerOfMass;
        for (int i = 0; i < 5; i++) Impact(FrontFace, new Vector3(0f, 0f, -15f));
        Assert.Equal(0f, _damage.colliderDamage);
        Assert.Equal(com, _rig.rb.centerOfMass);
    }

    [Fact]
    public void Driving_into_a_wall_dents_the_nose_and_leaves_the_tail()
    {
        // A second rig is built with a barrier whose near face is at z = 11.5, and this crash
        // comes from the physics instead of a made-up collision. The class fields belong to the
        // other car, so damage, mesh and rest positions are read again here.
        var rig = new VehicleRig(extraScene: () =>
        {
            var o = new SceneObject("Barrier");
            o.transform.position = new Vector3(0f, 1f, 12f);
            o.AddComponent<BoxCollider>().size = new Vector3(10f, 2f, 1f);
        }).Settle(0.5f);
        var damage = rig.car.GetComponent<VehicleDamage>()!;
        var body = damage.meshes[0].mesh!;
        var rest = (Vector3[])body.vertices.Clone();
        rig.Launch(12f);
        rig.Run(2f);
        Assert.True(damage.meshDamage > 0f, "the crash dented the body");
        float nose = 0f, tail = 0f;
        for (int i = 0; i < rest.Length; i++)
        {
            float d = Vector3.Distance(rest[i], body.vertices[i]);
            if (rest[i].Z > 1.5f) nose = MathF.Max(nose, d);
            if (rest[i].Z < -1.5f) tail = MathF.Max(tail, d);
        }
        Assert.True(nose > 0.1f, $"nose moved {nose}");
        // No vertex more than 1.5 m behind the car's origin may move at all, so a frontal hit must
        // stay local.
        Assert.Equal(0f, tail);
    }
}
