using System.Numerics;
using Engine;

namespace Drivon;

/// <summary>
/// Dents the car on impacts and repairs it. On each impact of the car faster than
/// <see cref="minVelocity"/>, the vertices of the listed body meshes and collider meshes near the
/// impact point are pushed along the impact (with a little roughness), and the listed parts (bumpers,
/// doors) are pushed and twisted; no vertex or part ever ends farther than <see cref="maxDisplacement"/>
/// from its rest place. A repair (the repair key, or <see cref="Repair"/>) moves everything back at
/// <see cref="vertexRepairRate"/>; disabling the component puts the car back at once.
///
/// The roughness of a vertex is drawn from the impact's seed (one value of the run's random stream)
/// and the vertex's rest place, so vertices that share a place (the two sides of a box edge) move
/// together and the body never cracks open, and neighbours get nearly the same push, so the body
/// folds rather than splinters. The meshes are edited in place: nothing is allocated per
/// impact or per repair frame.
/// </summary>
public sealed class VehicleDamage : Component
{
    public List<MeshRenderer> meshes = new();
    public List<MeshCollider> colliders = new();
    public List<Transform> nodes = new();
    public float minVelocity = 1f;
    public float multiplier = 1f;
    public float damageRadius = 1f;
    public float maxDisplacement = 0.5f;
    public float maxVertexFracture = 0.1f;
    public float nodeDamageRadius = 0.5f;
    public float maxNodeRotation = 14f;
    public float nodeRotationRate = 10f;
    public float vertexRepairRate = 0.1f;
    public bool enableRepairKey = true;
    public Key repairKey = Key.R;

    /// <summary>How close (metres, degrees) everything must be to its rest pose for a repair to end.</summary>
    public const float RepairTolerance = 0.002f;

    private VehicleController? vehicle, subscribed;
    private readonly List<Mesh?> meshInstances = new();
    private readonly List<Vector3[]?> restMeshVertices = new();
    private readonly List<bool> meshSkipped = new();
    private readonly List<MeshRenderer> ownedFor = new();
    private readonly List<Mesh> ownedMeshes = new();
    private readonly List<Vector3[]?> restColliderVertices = new();
    private readonly List<Mesh?> colliderWork = new();
    private readonly List<Vector3> restNodePositions = new();
    private readonly List<Quaternion> restNodeRotations = new();
    private bool repairing;
    private float _meshDamage, _colliderDamage, _nodeDamage;

    public bool isRepairing => repairing;
    /// <summary>Sum over impacts and meshes of the mean displacement of the moved vertices.</summary>
    public float meshDamage => _meshDamage;
    /// <summary>The collider deformation of the latest impact.</summary>
    public float colliderDamage => _colliderDamage;
    /// <summary>Sum over impacts and parts of their displacement and turn.</summary>
    public float nodeDamage => _nodeDamage;

    /// <summary>Starts a repair; impacts during it dent again and the repair goes on until all is back.</summary>
    public void Repair() => repairing = true;

    public override void OnEnable()
    {
        vehicle = GetComponent<VehicleController>();
        if (vehicle != null)
        {
            vehicle.processContacts = true;
            // one subscription however often the car is switched off and on (the parking start-up does it)
            if (subscribed != vehicle)
            {
                if (subscribed != null) subscribed.onImpact -= OnVehicleDamageImpact;
                vehicle.onImpact += OnVehicleDamageImpact;
                subscribed = vehicle;
            }
        }

        meshInstances.Clear();
        restMeshVertices.Clear();
        meshSkipped.Clear();
        for (int i = 0; i < meshes.Count; i++)
        {
            var mesh = OwnMesh(meshes[i]);
            meshInstances.Add(mesh);
            restMeshVertices.Add(mesh == null ? null : (Vector3[])mesh.vertices.Clone());
            meshSkipped.Add(false);
        }

        restColliderVertices.Clear();
        colliderWork.Clear();
        for (int i = 0; i < colliders.Count; i++)
        {
            var m = colliders[i] != null ? colliders[i].sharedMesh : null;
            restColliderVertices.Add(m == null ? null : (Vector3[])m.vertices.Clone());
            colliderWork.Add(null);
            if (m == null && colliders[i] != null) Log.Warning("VehicleDamage: the collider " + colliders[i].gameObject.name + " has no mesh; it is left out of the damage.");
        }

        restNodePositions.Clear();
        restNodeRotations.Clear();
        for (int i = 0; i < nodes.Count; i++)
        {
            restNodePositions.Add(nodes[i] != null ? nodes[i].localPosition : Vector3.Zero);
            restNodeRotations.Add(nodes[i] != null ? nodes[i].localRotation : Quaternion.Identity);
        }
        repairing = false;
        _meshDamage = _colliderDamage = _nodeDamage = 0f;
    }

    public override void OnDisable()
    {
        if (subscribed != null)
        {
            subscribed.onImpact -= OnVehicleDamageImpact;
            subscribed = null;
        }
        for (int i = 0; i < meshInstances.Count; i++)
        {
            var mesh = meshInstances[i];
            var rest = restMeshVertices[i];
            if (mesh == null || rest == null || !SameCount(i, mesh, rest)) continue;
            rest.CopyTo(mesh.vertices, 0);
            Rewrite(mesh);
        }
        RestoreNodes();
        RestoreColliders();
        repairing = false;
        _meshDamage = _colliderDamage = _nodeDamage = 0f;
    }

    /// <summary>The renderer's mesh as this car's own copy, so a dent never shows on another car sharing it.</summary>
    private Mesh? OwnMesh(MeshRenderer? r)
    {
        if (r == null || r.mesh == null) return null;
        int k = ownedFor.IndexOf(r);
        if (k >= 0 && ReferenceEquals(ownedMeshes[k], r.mesh)) return r.mesh;
        // dents rewrite the vertices every repair frame: the window keeps the copy's buffers and updates them in place
        var own = r.mesh.Clone().MarkDynamic();
        r.mesh = own;
        if (k >= 0) ownedMeshes[k] = own;
        else { ownedFor.Add(r); ownedMeshes.Add(own); }
        return own;
    }

    /// <summary>A mesh whose vertex count changed since enable can no longer be matched to its rest shape: it is left alone, with one log line.</summary>
    private bool SameCount(int i, Mesh mesh, Vector3[] rest)
    {
        if (mesh.vertices.Length == rest.Length) return true;
        if (!meshSkipped[i])
        {
            meshSkipped[i] = true;
            Log.Warning("VehicleDamage: the mesh " + mesh.name + " has " + mesh.vertices.Length + " vertices, " + rest.Length
                + " when the damage was enabled; it is left out of damage and repair.");
        }
        return false;
    }

    private static void Rewrite(Mesh mesh)
    {
        mesh.RecalculateNormalsInPlace();
        mesh.MarkChanged();
    }

    // ---------------------------------------------------------------- impacts

    private void OnVehicleDamageImpact()
    {
        var v = vehicle;
        if (v == null || !isActiveAndEnabled) return;
        Dent(v.localImpactPosition, v.localImpactVelocity);
    }

    /// <summary>
    /// One impact at a point of the car (local space) with the car's velocity against what it hit (local
    /// directions): what the car's impact report does.
    /// </summary>
    public void Dent(Vector3 localImpactPosition, Vector3 localImpactVelocity)
    {
        // a radius of 0 or less would divide by zero and turn the parts by NaN
        if (!(damageRadius > 0f)) return;
        var v = localImpactVelocity;
        if (!(v.Length() > minVelocity)) return;
        var tr = vehicle != null ? vehicle.cachedTransform : transform;
        var impulse = tr.TransformDirection(v) * (multiplier * 0.02f);
        if (impulse == Vector3.Zero || !Finite(impulse)) return;
        var p = transform.TransformPoint(localImpactPosition);
        uint seed = Runtime.Current.Random.NextUInt();

        for (int i = 0; i < meshInstances.Count; i++)
        {
            var mesh = meshInstances[i];
            var rest = restMeshVertices[i];
            if (mesh == null || rest == null || meshes[i] == null || !SameCount(i, mesh, rest)) continue;
            _meshDamage += DeformMesh(mesh, rest, meshes[i].transform, p, impulse, seed);
        }
        _colliderDamage = DeformColliders(p, impulse, seed);
        for (int i = 0; i < nodes.Count; i++)
            if (nodes[i] != null) _nodeDamage += DeformNode(nodes[i], restNodePositions[i], p, impulse * 0.5f, seed);
    }

    private float DeformMesh(Mesh mesh, Vector3[] rest, Transform t, Vector3 worldPoint, Vector3 worldImpulse, uint seed)
    {
        var p = t.InverseTransformPoint(worldPoint);
        var d = t.InverseTransformDirection(worldImpulse);
        var verts = mesh.vertices;
        float r = damageRadius, r2 = r * r;
        float sum = 0f;
        int count = 0;
        for (int i = 0; i < verts.Length; i++)
        {
            var x = verts[i];
            float dist2 = Vector3.DistanceSquared(p, x);
            if (!(dist2 < r2)) continue;
            float k = (r - MathF.Sqrt(dist2)) / r;
            var displacement = d * k + RandomUnit(seed, rest[i]) * maxVertexFracture;
            x += displacement;
            verts[i] = Limit(x, rest[i]);
            count++;
            sum += displacement.Length();
        }
        if (count == 0) return 0f;
        Rewrite(mesh);
        return sum / count;
    }

    /// <summary>x, or the point at <see cref="maxDisplacement"/> from rest towards x when x is farther.</summary>
    private Vector3 Limit(Vector3 x, Vector3 rest)
    {
        var off = x - rest;
        float len = off.Length();
        if (!(len > maxDisplacement)) return x;
        return len < 0.00001f ? x : rest + off * (maxDisplacement / len);
    }

    private float DeformColliders(Vector3 worldPoint, Vector3 worldImpulse, uint seed)
    {
        if (colliders.Count == 0) return 0f;
        var rb = vehicle?.cachedRigidbody;
        var com = rb != null ? rb.centerOfMass : Vector3.Zero;
        float total = 0f;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            var rest = restColliderVertices[i];
            if (c == null || rest == null || c.sharedMesh == null) continue;
            var current = c.sharedMesh;
            if (current.vertices.Length != rest.Length) continue;
            // one working mesh per collider, rewritten at each impact: replacing, never piling up meshes
            var work = colliderWork[i];
            if (work == null || work.vertices.Length != rest.Length)
            {
                work = current.Clone();
                work.name = current.name + " (dented)";
                colliderWork[i] = work;
            }
            else if (!ReferenceEquals(work, current))
            {
                current.vertices.CopyTo(work.vertices, 0);
                work.triangles = current.triangles;
            }
            total += DeformMesh(work, rest, c.transform, worldPoint, worldImpulse, seed);
            c.sharedMesh = work;
        }
        if (rb != null && rb.centerOfMass != com) rb.centerOfMass = com;
        return total;
    }

    private float DeformNode(Transform node, Vector3 restPosition, Vector3 worldPoint, Vector3 impulse, uint seed)
    {
        float dist = Vector3.Distance(worldPoint, node.position);
        float r = damageRadius;
        float k = (r - dist) / r;
        float result = 0f;
        if (dist * dist < r * r)
        {
            var displacement = impulse * k + RandomUnit(seed, restPosition) * maxVertexFracture;
            node.position += displacement;
            var local = node.localPosition;
            var limited = Limit(local, restPosition);
            if (limited != local) node.localPosition = limited;
            result = displacement.Length();
        }
        if (dist * dist < nodeDamageRadius * nodeDamageRadius)
        {
            var e = node.localEulerAngles;
            e = new Vector3(Signed(e.X), Signed(e.Y), Signed(e.Z));
            var turn = RandomUnit(seed ^ 0x9E3779B9u, restPosition) * (k * nodeRotationRate);
            float m = maxNodeRotation;
            node.localEulerAngles = new Vector3(
                Math.Clamp(e.X + turn.X, e.X - m, e.X + m),
                Math.Clamp(e.Y + turn.Y, e.Y - m, e.Y + m),
                Math.Clamp(e.Z + turn.Z, e.Z - m, e.Z + m));
            result += turn.Length() / 45f;
        }
        return result;
    }

    private static float Signed(float a) => a > 180f ? a - 360f : a;

    /// <summary>Size of the roughness pattern on the body: dents crumple in folds about this wide, metres.</summary>
    public const float RoughnessCell = 0.3f;

    /// <summary>
    /// The direction of a vertex's roughness: a unit vector for each impact and place, changing
    /// smoothly from place to place (random unit vectors at the corners of a lattice of
    /// <see cref="RoughnessCell"/>, blended), so a dent crumples in folds instead of splintering
    /// vertex by vertex. The same seed and place give the same vector.
    /// </summary>
    internal static Vector3 RandomUnit(uint seed, Vector3 place)
    {
        var q = place / RoughnessCell;
        float fx = MathF.Floor(q.X), fy = MathF.Floor(q.Y), fz = MathF.Floor(q.Z);
        int ix = (int)fx, iy = (int)fy, iz = (int)fz;
        float tx = Smooth(q.X - fx), ty = Smooth(q.Y - fy), tz = Smooth(q.Z - fz);
        var sum = Vector3.Zero;
        for (int c = 0; c < 8; c++)
        {
            int dx = c & 1, dy = (c >> 1) & 1, dz = (c >> 2) & 1;
            float w = (dx == 1 ? tx : 1f - tx) * (dy == 1 ? ty : 1f - ty) * (dz == 1 ? tz : 1f - tz);
            if (w > 0f) sum += LatticeUnit(seed, ix + dx, iy + dy, iz + dz) * w;
        }
        float len = sum.Length();
        return len > 1e-4f ? sum / len : LatticeUnit(seed, ix, iy, iz);
    }

    private static float Smooth(float t) => t * t * (3f - 2f * t);

    /// <summary>A unit vector spread evenly over the sphere for a seed and a lattice corner.</summary>
    private static Vector3 LatticeUnit(uint seed, int x, int y, int z)
    {
        uint h = Mix(seed ^ Mix((uint)x * 0x8DA6B343u ^ Mix((uint)y * 0xD8163841u ^ Mix((uint)z * 0xCB1AB31Fu))));
        uint h2 = Mix(h ^ 0x85EBCA6Bu);
        float u = (h >> 8) / 16777215f * 2f - 1f;
        float phi = (h2 >> 8) / 16777216f * (2f * MathF.PI);
        float r = MathF.Sqrt(MathF.Max(0f, 1f - u * u));
        return new Vector3(r * MathF.Cos(phi), r * MathF.Sin(phi), u);
    }

    private static uint Mix(uint x)
    {
        x ^= x >> 16; x *= 0x7FEB352Du;
        x ^= x >> 15; x *= 0x846CA68Bu;
        x ^= x >> 16;
        return x;
    }

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    // ---------------------------------------------------------------- repair

    public override void Update()
    {
        if (enableRepairKey && Input.GetKeyDown(repairKey)) repairing = true;
        RepairStep();
    }

    private void RepairStep()
    {
        if (!repairing) return;
        // a rate of 0 or less would never finish and rewrite every mesh every frame: put it all back now
        if (!(vertexRepairRate > 0f))
        {
            RestoreMeshes();
            FinishRepair();
            return;
        }
        float step = Time.deltaTime * vertexRepairRate;
        bool done = true;
        for (int i = 0; i < meshInstances.Count; i++)
        {
            var mesh = meshInstances[i];
            var rest = restMeshVertices[i];
            if (mesh == null || rest == null || !SameCount(i, mesh, rest)) continue;
            done &= RepairMesh(mesh, rest, step, RepairTolerance);
        }
        for (int i = 0; i < nodes.Count; i++)
            if (nodes[i] != null) done &= RepairNode(nodes[i], restNodePositions[i], restNodeRotations[i], step, RepairTolerance);
        if (done) FinishRepair();
    }

    private void FinishRepair()
    {
        repairing = false;
        _meshDamage = _colliderDamage = _nodeDamage = 0f;
        RestoreNodes();
        RestoreColliders();
    }

    private static bool RepairMesh(Mesh mesh, Vector3[] rest, float step, float tolerance)
    {
        var verts = mesh.vertices;
        bool done = true, moved = false;
        float tol2 = tolerance * tolerance;
        for (int i = 0; i < verts.Length; i++)
        {
            var x = verts[i];
            if (x == rest[i]) continue;
            x = Vec3.MoveTowards(x, rest[i], step);
            verts[i] = x;
            moved = true;
            if (!(Vector3.DistanceSquared(x, rest[i]) < tol2)) done = false;
        }
        if (moved) Rewrite(mesh);
        return done;
    }

    private static bool RepairNode(Transform node, Vector3 position, Quaternion rotation, float step, float tolerance)
    {
        var p = Vec3.MoveTowards(node.localPosition, position, step);
        var q = Rot.RotateTowards(node.localRotation, rotation, step * 50f);
        node.SetLocalPositionAndRotation(p, q);
        return Vector3.Distance(p, position) < tolerance && Rot.Angle(q, rotation) < tolerance;
    }

    private void RestoreMeshes()
    {
        for (int i = 0; i < meshInstances.Count; i++)
        {
            var mesh = meshInstances[i];
            var rest = restMeshVertices[i];
            if (mesh == null || rest == null || !SameCount(i, mesh, rest)) continue;
            rest.CopyTo(mesh.vertices, 0);
            Rewrite(mesh);
        }
    }

    private void RestoreNodes()
    {
        for (int i = 0; i < nodes.Count && i < restNodePositions.Count; i++)
            if (nodes[i] != null) nodes[i].SetLocalPositionAndRotation(restNodePositions[i], restNodeRotations[i]);
    }

    /// <summary>Colliders are put back at once, not gradually, and only when an impact dented them.</summary>
    private void RestoreColliders()
    {
        var rb = vehicle?.cachedRigidbody;
        var com = rb != null && colliders.Count > 0 ? rb.centerOfMass : Vector3.Zero;
        for (int i = 0; i < colliders.Count && i < colliderWork.Count; i++)
        {
            var c = colliders[i];
            var work = colliderWork[i];
            var rest = restColliderVertices[i];
            if (c == null || work == null || rest == null || work.vertices.Length != rest.Length) continue;
            rest.CopyTo(work.vertices, 0);
            work.triangles = c.sharedMesh?.triangles ?? work.triangles;
            Rewrite(work);
            c.sharedMesh = work;
        }
        if (rb != null && colliders.Count > 0 && rb.centerOfMass != com) rb.centerOfMass = com;
    }
}
