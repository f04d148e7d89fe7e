using System.Numerics;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Engine;

// Overlaps and contacts: which pairs of colliders touch after each step. The exact box, sphere and
// triangle tests decide (a simulated contact that began in the step, or one that goes on between a pair
// already touching, counts too); the contact points of simulated pairs come from Jitter2's arbiters.
// Pairs are kept in the order they began, so the events (PhysicsWorld.Events.cs) come in the same order
// in every run.
public sealed partial class PhysicsWorld
{
    // ------------------------------------------------------------------ overlaps

    internal sealed class PairState
    {
        public long key;
        public ColliderEntry a = null!, b = null!;
        public bool solid;
        public int seenStep;
        public bool enteredNow;
        // the records its callbacks receive, one per side, reused for every event of the contact (and by
        // the next solid pair that takes this state from the pool); trigger pairs need none
        public Collision? toA, toB;
    }

    private readonly Dictionary<long, PairState> _pairMap = new();
    private readonly List<PairState> _pairList = new(64);
    private readonly List<PairState> _pairPool = new(64);
    private readonly List<PairState> _exited = new(16);
    private int _overlapStep;

    private bool PairAllowed(ColliderEntry a, ColliderEntry b)
    {
        if (a.body == null && b.body == null) return false;
        if (a.body != null && a.body == b.body) return false;
        if ((a.body == null || b.body == null) && a.root == b.root) return false;
        if (a.kind == ColliderKind.Mesh && b.kind == ColliderKind.Mesh) return false;
        return LayersMeet(a.layer, b.layer);
    }

    private static bool AabbOverlap(ColliderEntry a, ColliderEntry b, float m)
        => a.aabbMin.X <= b.aabbMax.X + m && a.aabbMax.X >= b.aabbMin.X - m
        && a.aabbMin.Y <= b.aabbMax.Y + m && a.aabbMax.Y >= b.aabbMin.Y - m
        && a.aabbMin.Z <= b.aabbMax.Z + m && a.aabbMax.Z >= b.aabbMin.Z - m;

    private static long Key(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    /// <summary>How far apart two solid shapes may be and still count as touching (new / ongoing contact).</summary>
    private const float TouchMargin = 0.01f, KeepMargin = 0.05f;

    private void FindOverlaps()
    {
        // pairs that ended in an earlier step whose events have been delivered go back to the pool
        if (_events.Count == 0) ReleaseExited();
        int step = ++_overlapStep;
        SyncBroadPhase();
        // a contact the simulation has counts even where the boxes do not meet: then look at everyone
        bool anySim = _simContacts.Count > 0 || _simPairs.Count > 0;
        bool everyone = anySim;
        for (int i = 0; i < _movers.Count; i++)
        {
            var a = _movers[i];
            var others = everyone ? _colliders : OverlapCandidates(a, KeepMargin);
            for (int j = 0; j < others.Count; j++)
            {
                var b = others[j];
                if (b == a) continue;
                if (b.body != null && b.id < a.id) continue;   // each mover pair once
                if (!PairAllowed(a, b)) continue;
                bool solid = !a.trigger && !b.trigger;
                // apart by more than the widest margin: only a contact the simulation has can still count
                if (!AabbOverlap(a, b, solid ? KeepMargin : 0f) && !(solid && anySim)) continue;
                long key = Key(a.id, b.id);
                _pairMap.TryGetValue(key, out var ps);
                float margin = solid ? (ps != null ? KeepMargin : TouchMargin) : 0f;
                bool simulatedContact = solid && anySim
                    && ((_simContacts.Count > 0 && _simContacts.Contains((ContactKey(a), ContactKey(b))))
                        || (ps != null && _simIndex.ContainsKey(key)));
                if (!simulatedContact)
                {
                    if (!AabbOverlap(a, b, margin)) continue;
                    if (!Overlap(a, b, margin)) continue;
                }
                if (ps == null)
                {
                    ps = NewPair(key, a, b, solid);
                    ps.seenStep = step;
                    Queue(solid ? ContactEventKind.CollisionEnter : ContactEventKind.TriggerEnter, ps);
                }
                else ps.seenStep = step;
            }
        }
        // pairs that go on get their stay, pairs that ended their exit, in the order the pairs began
        int w = 0;
        for (int i = 0; i < _pairList.Count; i++)
        {
            var ps = _pairList[i];
            if (ps.seenStep == step)
            {
                if (!ps.enteredNow) Queue(ps.solid ? ContactEventKind.CollisionStay : ContactEventKind.TriggerStay, ps);
                ps.enteredNow = false;
                _pairList[w++] = ps;
                continue;
            }
            _pairMap.Remove(ps.key);
            if (ps.a.registered && ps.b.registered)
                Queue(ps.solid ? ContactEventKind.CollisionExit : ContactEventKind.TriggerExit, ps);
            _exited.Add(ps);
        }
        _pairList.RemoveRange(w, _pairList.Count - w);
        _simContacts.Clear();
        // this step's simulated contacts are spent; a step Jitter2 skips has none
        _simPairs.Clear();
        _simPoints.Clear();
        _simIndex.Clear();
    }

    private PairState NewPair(long key, ColliderEntry a, ColliderEntry b, bool solid)
    {
        PairState ps;
        if (_pairPool.Count > 0) { ps = _pairPool[^1]; _pairPool.RemoveAt(_pairPool.Count - 1); }
        else ps = new PairState();
        ps.key = key; ps.a = a; ps.b = b; ps.solid = solid; ps.enteredNow = true;
        _pairMap.Add(key, ps);
        _pairList.Add(ps);
        return ps;
    }

    private void ReleaseExited()
    {
        for (int i = 0; i < _exited.Count; i++)
        {
            var ps = _exited[i];
            ps.a = null!; ps.b = null!;
            if (ps.toA != null) { ps.toA.collider = null!; ps.toA.rigidbody = null; ps.toA.count = 0; }
            if (ps.toB != null) { ps.toB.collider = null!; ps.toB.rigidbody = null; ps.toB.count = 0; }
            _pairPool.Add(ps);
        }
        _exited.Clear();
    }

    // contacts the simulation began within the step: a dynamic body is pushed clear of what shoves it
    // before the overlap test runs, so these count as touching too
    private readonly HashSet<(object, object)> _simContacts = new();

    private static object ContactKey(ColliderEntry e) => e.body is { } b ? b : e;

    private void OnBeginCollide(Arbiter arbiter)
    {
        NoteFreshArbiter(arbiter);
        object? a = arbiter.Body1.Tag, b = arbiter.Body2.Tag;
        if (a == null || b == null) return;
        _simContacts.Add((a, b));
        _simContacts.Add((b, a));
    }

    // ------------------------------------------------------------------ simulated contact points

    private struct SimPair
    {
        public ColliderEntry first, second;   // first: the side the points' normals point into
        public int start, count;
        public Vector3 impulse;               // on the first side
    }

    private struct SimPoint
    {
        public Vector3 point, normal;         // normal from the second collider into the first
        public float separation, impulse;
    }

    private readonly List<SimPair> _simPairs = new(32);
    private readonly List<SimPoint> _simPoints = new(128);
    private readonly Dictionary<long, int> _simIndex = new();

    /// <summary>After the step: the contact points of every simulated pair of colliders, up to four per pair.</summary>
    private void GatherSimulatedContacts()
    {
        _simPairs.Clear();
        _simPoints.Clear();
        _simIndex.Clear();
        for (int i = 0; i < _bodies.Count; i++)
        {
            var be = _bodies[i];
            var jb = be.jb;
            // a sleeping body's contacts stand still: its pairs keep touching by the overlap test
            if (jb == null || !jb.IsActive) continue;
            foreach (var arb in jb.Contacts)
            {
                var b1 = arb.Body1; var b2 = arb.Body2;
                // each arbiter once: from its first body when that is one of ours, else from the second
                bool mine = ReferenceEquals(b1.Tag, be) || (b1.Tag is not BodyEntry && ReferenceEquals(b2.Tag, be));
                if (!mine) continue;
                ref var cd = ref arb.Handle.Data;
                if ((cd.UsageMask & ContactData.MaskContactAll) == 0) continue;
                var e1 = ShapeOwner(cd.Key.Key1, b1) ?? ShapeOwner(cd.Key.Key2, b1);
                var e2 = ShapeOwner(cd.Key.Key2, b2) ?? ShapeOwner(cd.Key.Key1, b2);
                if (e1 == null || e2 == null || e1 == e2) continue;
                AddSimContact(e1, e2, b1, b2, ref cd);
            }
        }
    }

    private ColliderEntry? ShapeOwner(ulong shapeId, JBody body)
    {
        if (body.Tag is ColliderEntry ce) return ce;
        if (_shapeIdOwner.TryGetValue(shapeId, out var e) && e.body != null && ReferenceEquals(e.body.jb, body)) return e;
        return null;
    }

    private void AddSimContact(ColliderEntry e1, ColliderEntry e2, JBody b1, JBody b2, ref ContactData cd)
    {
        long key = Key(e1.id, e2.id);
        if (!_simIndex.TryGetValue(key, out int idx))
        {
            idx = _simPairs.Count;
            _simPairs.Add(new SimPair { first = e1, second = e2, start = _simPoints.Count, count = 0 });
            for (int k = 0; k < Collision.MaxContacts; k++) _simPoints.Add(default);
            _simIndex.Add(key, idx);
        }
        var sp = _simPairs[idx];
        bool flip = sp.first != e1;     // the pair was first seen the other way round (several arbiters of one mesh)
        var p1 = V(b1.Position); var p2 = V(b2.Position);
        for (int k = 0; k < 4; k++)
        {
            uint bit = k == 0 ? ContactData.MaskContact0 : k == 1 ? ContactData.MaskContact1 : k == 2 ? ContactData.MaskContact2 : ContactData.MaskContact3;
            if ((cd.UsageMask & bit) == 0) continue;
            ref var c = ref cd.Contact0;
            if (k == 1) c = ref cd.Contact1;
            else if (k == 2) c = ref cd.Contact2;
            else if (k == 3) c = ref cd.Contact3;
            var q1 = p1 + V(c.RelativePosition1);
            var q2 = p2 + V(c.RelativePosition2);
            // Jitter2's normal points from body 1 toward body 2; ours from the second collider into the first
            var n = -V(c.Normal);
            var pt = new SimPoint { point = (q1 + q2) * 0.5f, normal = n, separation = Vector3.Dot(q1 - q2, n), impulse = c.Impulse };
            if (flip) pt.normal = -pt.normal;
            sp.impulse += pt.normal * c.Impulse;
            if (sp.count < Collision.MaxContacts) { _simPoints[sp.start + sp.count] = pt; sp.count++; }
            else
            {
                // keep the four deepest
                int worst = 0;
                for (int m = 1; m < Collision.MaxContacts; m++)
                    if (_simPoints[sp.start + m].separation > _simPoints[sp.start + worst].separation) worst = m;
                if (pt.separation < _simPoints[sp.start + worst].separation) _simPoints[sp.start + worst] = pt;
            }
        }
        _simPairs[idx] = sp;
    }

    private bool Overlap(ColliderEntry a, ColliderEntry b, float margin)
    {
        if (a.kind == ColliderKind.Mesh) (a, b) = (b, a);
        switch (a.kind, b.kind)
        {
            case (ColliderKind.Box, ColliderKind.Box): return Geometry.BoxBox(a.obb, b.obb, margin);
            case (ColliderKind.Box, ColliderKind.Sphere): return Geometry.SphereBox(b.sphereWorld, b.sphereWorldRadius + margin, a.obb);
            case (ColliderKind.Sphere, ColliderKind.Box): return Geometry.SphereBox(a.sphereWorld, a.sphereWorldRadius + margin, b.obb);
            case (ColliderKind.Sphere, ColliderKind.Sphere):
            {
                float r = a.sphereWorldRadius + b.sphereWorldRadius + margin;
                return Vector3.DistanceSquared(a.sphereWorld, b.sphereWorld) <= r * r;
            }
            case (ColliderKind.Box, ColliderKind.Mesh): return BoxMesh(a, b, margin);
            case (ColliderKind.Sphere, ColliderKind.Mesh): return SphereMesh(a.sphereWorld, a.sphereWorldRadius + margin, b);
        }
        return false;
    }

    private bool BoxMesh(ColliderEntry box, ColliderEntry mesh, float margin)
    {
        if (mesh.bvh == null) return false;
        TransformBounds(box.aabbMin - new Vector3(margin), box.aabbMax + new Vector3(margin), mesh.toLocal, out var lmin, out var lmax);
        _tris.Clear();
        mesh.bvh.Query(lmin, lmax, _tris);
        var M = mesh.toWorld;
        var bvh = mesh.bvh;
        if (mesh.identity)
        {
            for (int k = 0; k < _tris.Count; k++)
            {
                int i = _tris[k];
                if (bvh.PlaneSeparates(i, box.obb, margin)) continue;
                if (Geometry.TriangleBox(bvh.a[i], bvh.b[i], bvh.c[i], box.obb, margin)) return true;
            }
            return false;
        }
        for (int k = 0; k < _tris.Count; k++)
        {
            int i = _tris[k];
            if (Geometry.TriangleBox(Vector3.Transform(bvh.a[i], M), Vector3.Transform(bvh.b[i], M), Vector3.Transform(bvh.c[i], M), box.obb, margin))
                return true;
        }
        return false;
    }

    private bool SphereMesh(Vector3 c, float r, ColliderEntry mesh)
    {
        if (mesh.bvh == null) return false;
        TransformBounds(c - new Vector3(r), c + new Vector3(r), mesh.toLocal, out var lmin, out var lmax);
        _tris.Clear();
        mesh.bvh.Query(lmin, lmax, _tris);
        var M = mesh.toWorld;
        var bvh = mesh.bvh;
        for (int k = 0; k < _tris.Count; k++)
        {
            int i = _tris[k];
            var p = Geometry.ClosestOnTriangle(c, Vector3.Transform(bvh.a[i], M), Vector3.Transform(bvh.b[i], M), Vector3.Transform(bvh.c[i], M));
            if (Vector3.DistanceSquared(p, c) <= r * r) return true;
        }
        return false;
    }

}
