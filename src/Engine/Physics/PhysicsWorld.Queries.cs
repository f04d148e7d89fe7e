/*
 * Answers ray and sphere-sweep queries against the colliders of the world. The public methods
 * scale the direction to unit length first, so each t below is a distance in world units. They
 * then walk the candidates, drop triggers and masked-out layers, refresh the collider, reject it
 * by bounding box if they can, and only then run the exact test for its kind. The nearest-hit
 * queries shrink their limit as hits come in, while RaycastAll keeps the full distance. Mesh
 * sweeps collect triangles in the shared _tris list, so two of them must not run at the same time
 * on one world.
 */
using System.Numerics;

namespace Engine;

// Scene queries: rays and sphere sweeps against the colliders. The candidates come from the broad
// phase (BroadPhase.cs): every collider with a body, and the static colliders whose boxes, as of the
// last physics step, the ray or sweep meets; a static collider moved since is found where it was until
// the next step. Until the first step, and between a collider coming, going or changing body and the
// next step, every collider is tested.
public sealed partial class PhysicsWorld
{
    // ------------------------------------------------------------------ queries

    private bool RayCollider(ColliderEntry e, Vector3 o, Vector3 d, float maxT, out float t, out Vector3 n)
    {
        t = 0; n = default;
        switch (e.kind)
        {
            case ColliderKind.Box: return Geometry.RayBox(o, d, e.obb, maxT, out t, out n);
            case ColliderKind.Sphere:
                if (!Geometry.RaySphere(o, d, e.sphereWorld, e.sphereWorldRadius, maxT, out t)) return false;
                n = o + d * t - e.sphereWorld;
                // With the hit point practically at the centre there is no direction to normalize,
                // so the normal falls back to facing the ray.
                n = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : -d;
                return true;
            default:
            {
                if (e.bvh == null) return false;
                var lo = Vector3.Transform(o, e.toLocal);
                // Deliberately not normalized: t then means the same in local and world space. In
                // a mesh scaled by 2, a unit step becomes 0.5 locally, and a hit 3 units away is
                // still t = 3, so maxT and t pass through unconverted.
                var ld = Vector3.TransformNormal(d, e.toLocal);
                if (!e.bvh.Raycast(lo, ld, maxT, out t, out var ln)) return false;
                n = Vector3.TransformNormal(ln, e.normalToWorld);
                n = n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : -d;
                // Triangles are hit from both sides, so the normal is turned to face against the
                // ray.
                if (Vector3.Dot(n, d) > 0f) n = -n;
                return true;
            }
        }
    }

    private bool RayAabb(ColliderEntry e, Vector3 o, Vector3 inv, float maxT) => MeshBvh.RayBox(o, inv, e.aabbMin, e.aabbMax, maxT);

    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = -1)
    {
        hit = default;
        float len = direction.Length();
        if (len < 1e-12f || float.IsNaN(len) || maxDistance < 0f) return false;
        var d = direction / len;
        // A zero component becomes an infinity here, not an exception; the box test receives these
        // reciprocals as they are.
        var inv = new Vector3(1f / d.X, 1f / d.Y, 1f / d.Z);
        float best = maxDistance;
        ColliderEntry? bestE = null;
        Vector3 bestN = default;
        // Null means there is no usable broad phase at the moment, hence the fall back to the full
        // list.
        var candidates = RayCandidates(origin, inv, maxDistance) ?? _colliders;
        for (int i = 0; i < candidates.Count; i++)
        {
            var e = candidates[i];
            // The layer number picks one bit of the mask: layer 3 needs bit value 8. The default
            // of -1 has all bits set.
            if (e.collider.isTrigger || (layerMask & (1 << e.collider.gameObject.layer)) == 0) continue;
            Refresh(e);
            if (!RayAabb(e, origin, inv, best)) continue;
            // A first hit exactly at maxDistance counts; after that only a strictly nearer one
            // replaces it, so on a tie the earlier candidate stays.
            if (RayCollider(e, origin, d, best, out float t, out var n) && t <= best && (bestE == null || t < best))
            {
                best = t; bestE = e; bestN = n;
            }
        }
        if (bestE == null) return false;
        hit = new RaycastHit
        {
            point = origin + d * best, normal = bestN, distance = best, collider = bestE.collider,
            rigidbody = bestE.collider.attachedRigidbody,
        };
        return true;
    }

    /// <summary>
    /// Gives at most one hit per collider, nearest first. The sort is not stable, so hits at equal
    /// distance come in no fixed order.
    /// </summary>
    public RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = -1)
    {
        float len = direction.Length();
        if (len < 1e-12f || float.IsNaN(len) || maxDistance < 0f) return Array.Empty<RaycastHit>();
        var d = direction / len;
        var inv = new Vector3(1f / d.X, 1f / d.Y, 1f / d.Z);
        var list = new List<RaycastHit>();
        var candidates = RayCandidates(origin, inv, maxDistance) ?? _colliders;
        for (int i = 0; i < candidates.Count; i++)
        {
            var e = candidates[i];
            if (e.collider.isTrigger || (layerMask & (1 << e.collider.gameObject.layer)) == 0) continue;
            Refresh(e);
            if (!RayAabb(e, origin, inv, maxDistance)) continue;
            if (RayCollider(e, origin, d, maxDistance, out float t, out var n))
                list.Add(new RaycastHit { point = origin + d * t, normal = n, distance = t, collider = e.collider, rigidbody = e.collider.attachedRigidbody });
        }
        list.Sort((x, y) => x.distance.CompareTo(y.distance));
        return list.ToArray();
    }

    /// <summary>
    /// The hit distance is how far the sphere's centre travels, and the point lies on the collider.
    /// Boxes and spheres already overlapped at the start are ignored, as are overlapped triangles
    /// of a mesh, though its other triangles can still be hit.
    /// </summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = -1)
    {
        hit = default;
        float len = direction.Length();
        if (len < 1e-12f || float.IsNaN(len) || maxDistance < 0f) return false;
        if (radius <= 0f) return Raycast(origin, direction, out hit, maxDistance, layerMask);
        var d = direction / len;
        float best = maxDistance;
        ColliderEntry? bestE = null;
        Vector3 bestN = default, bestP = default;
        // An infinite reach times a zero direction component would be NaN and spoil the sweep's
        // box, so the box gets a finite length; best itself stays infinite.
        float reach = float.IsInfinity(maxDistance) ? 1e5f : maxDistance;
        var sweepMin = Vector3.Min(origin, origin + d * reach) - new Vector3(radius);
        var sweepMax = Vector3.Max(origin, origin + d * reach) + new Vector3(radius);
        var candidates = BoxCandidates(sweepMin, sweepMax) ?? _colliders;
        for (int i = 0; i < candidates.Count; i++)
        {
            var e = candidates[i];
            if (e.collider.isTrigger || (layerMask & (1 << e.collider.gameObject.layer)) == 0) continue;
            Refresh(e);
            if (e.aabbMin.X > sweepMax.X || e.aabbMax.X < sweepMin.X || e.aabbMin.Y > sweepMax.Y || e.aabbMax.Y < sweepMin.Y
                || e.aabbMin.Z > sweepMax.Z || e.aabbMax.Z < sweepMin.Z) continue;
            float t; Vector3 n, p;
            bool got;
            switch (e.kind)
            {
                case ColliderKind.Box:
                {
                    if (Geometry.SphereBox(origin, radius, e.obb)) continue;
                    // Sweeping a sphere becomes casting a ray at a box grown by the radius: half
                    // size 1 and radius 0.5 give 1.5. The normal then comes from the real box's
                    // closest point to the centre, so it can tilt at edges and corners.
                    var grown = e.obb; grown.half += new Vector3(radius);
                    got = Geometry.RayBox(origin, d, grown, best, out t, out n);
                    var c = origin + d * t;
                    p = e.obb.ClosestPoint(c);
                    if (got) { var nn = c - p; n = nn.LengthSquared() > 1e-12f ? Vector3.Normalize(nn) : n; }
                    break;
                }
                case ColliderKind.Sphere:
                {
                    // The same reduction for two spheres: the ray meets one sphere of the summed
                    // radii.
                    float r = radius + e.sphereWorldRadius;
                    if (Vector3.DistanceSquared(origin, e.sphereWorld) <= r * r) continue;
                    got = Geometry.RaySphere(origin, d, e.sphereWorld, r, best, out t);
                    n = got ? Vector3.Normalize(origin + d * t - e.sphereWorld) : default;
                    p = e.sphereWorld + n * e.sphereWorldRadius;
                    break;
                }
                default:
                    got = SweepMesh(e, origin, radius, d, best, sweepMin, sweepMax, out t, out n, out p);
                    break;
            }
            if (got && t <= best && (bestE == null || t < best)) { best = t; bestE = e; bestN = n; bestP = p; }
        }
        if (bestE == null) return false;
        hit = new RaycastHit { point = bestP, normal = bestN, distance = best, collider = bestE.collider, rigidbody = bestE.collider.attachedRigidbody };
        return true;
    }

    private bool SweepMesh(ColliderEntry e, Vector3 o, float r, Vector3 d, float maxT, Vector3 smin, Vector3 smax, out float tBest, out Vector3 nBest, out Vector3 pBest)
    {
        tBest = maxT; nBest = default; pBest = default;
        if (e.bvh == null) return false;
        // Only the lookup happens in local space. The triangles are tested in world space, because
        // under uneven scale the sphere would not be a sphere locally.
        TransformBounds(smin, smax, e.toLocal, out var lmin, out var lmax);
        _tris.Clear();
        e.bvh.Query(lmin, lmax, _tris);
        var M = e.toWorld;
        bool got = false;
        for (int k = 0; k < _tris.Count; k++)
        {
            int i = _tris[k];
            var a = Vector3.Transform(e.bvh.a[i], M);
            var b = Vector3.Transform(e.bvh.b[i], M);
            var c = Vector3.Transform(e.bvh.c[i], M);
            if (Vector3.DistanceSquared(Geometry.ClosestOnTriangle(o, a, b, c), o) <= r * r) continue; // overlapping at the start
            var n = Vector3.Cross(b - a, c - a);
            if (n.LengthSquared() < 1e-14f) continue;
            n = Vector3.Normalize(n);
            // The normal must point to the side the sphere starts on, since the face is moved by
            // the radius along it to meet the centre's path.
            if (Vector3.Dot(n, o - a) < 0f) n = -n;
            var off = n * r;
            if (MeshBvh.RayTriangle(o, d, a + off, b + off, c + off, out float t) && t < tBest)
            { tBest = t; nBest = n; pBest = o + d * t - off; got = true; }
            // The moved face covers only contacts inside the triangle; its edges and corners are
            // swept separately, against the same shrinking tBest.
            SweepEdge(o, d, r, a, b, ref tBest, ref nBest, ref pBest, ref got);
            SweepEdge(o, d, r, b, c, ref tBest, ref nBest, ref pBest, ref got);
            SweepEdge(o, d, r, c, a, ref tBest, ref nBest, ref pBest, ref got);
        }
        return got;
    }

    /// <summary>Sphere sweep against an edge (a cylinder with spheres on its ends).</summary>
    private static void SweepEdge(Vector3 o, Vector3 d, float r, Vector3 a, Vector3 b, ref float tBest, ref Vector3 nBest, ref Vector3 pBest, ref bool got)
    {
        // end spheres
        for (int k = 0; k < 2; k++)
        {
            var v = k == 0 ? a : b;
            if (Geometry.RaySphere(o, d, v, r, tBest, out float tv) && tv < tBest && tv > 0f)
            {
                tBest = tv; nBest = Vector3.Normalize(o + d * tv - v); pBest = v; got = true;
            }
        }
        var ab = b - a;
        float L2 = ab.LengthSquared();
        if (L2 < 1e-12f) return;
        var ao = o - a;
        // components perpendicular to the edge
        var dp = d - ab * (Vector3.Dot(d, ab) / L2);
        var op = ao - ab * (Vector3.Dot(ao, ab) / L2);
        float A = Vector3.Dot(dp, dp);
        // Moving along the edge, the sphere can only meet its ends, which are done above.
        if (A < 1e-12f) return;
        float B = 2f * Vector3.Dot(dp, op);
        float C = Vector3.Dot(op, op) - r * r;
        float disc = B * B - 4f * A * C;
        if (disc < 0f) return;
        // The smaller root is where the centre enters the cylinder. Edge (0,0,0) to (0,2,0), start
        // (-3,1,0), direction +X, r = 0.5: A = 1, B = -6, C = 8.75, disc = 1, so t = 2.5.
        float t = (-B - MathF.Sqrt(disc)) / (2f * A);
        if (t <= 0f || t >= tBest) return;
        var c = o + d * t;
        float s = Vector3.Dot(c - a, ab) / L2;
        // Beyond either end the infinite cylinder is not part of the edge; the end spheres cover
        // that region.
        if (s < 0f || s > 1f) return;
        var q = a + ab * s;
        tBest = t; nBest = Vector3.Normalize(c - q); pBest = q; got = true;
    }
}
