using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Engine;

// Overlaps and events: exact overlap tests of the moving colliders after the simulation, and the
// trigger and collision callbacks they raise, delivered in the contacts phase of the frame.
public sealed partial class PhysicsWorld
{
    // ------------------------------------------------------------------ overlaps and events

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
        _nextPairs.Clear();
        SyncBroadPhase();
        // a contact the simulation began counts even where the boxes do not meet: then look at everyone
        bool everyone = _simContacts.Count > 0;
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
                // apart by more than the widest margin: only a contact the simulation began can still count
                if (!AabbOverlap(a, b, solid ? KeepMargin : 0f) && !(solid && _simContacts.Count > 0)) continue;
                long key = Key(a.id, b.id);
                float margin = solid ? (_pairs.Contains(key) ? KeepMargin : TouchMargin) : 0f;
                bool simulatedContact = solid && _simContacts.Count > 0 && _simContacts.Contains((ContactKey(a), ContactKey(b)));
                if (!simulatedContact)
                {
                    if (!AabbOverlap(a, b, margin)) continue;
                    if (!Overlap(a, b, margin)) continue;
                }
                _nextPairs.Add(key);
                if (!_pairs.Contains(key)) Queue(solid ? ContactEventKind.CollisionEnter : ContactEventKind.TriggerEnter, a, b);
            }
        }
        foreach (long key in _pairs)
        {
            if (_nextPairs.Contains(key)) continue;
            var a = _byId[(int)(key >> 32)];
            var b = _byId[(int)(key & 0xffffffff)];
            if (a == null || b == null || !a.registered || !b.registered) continue;
            if (a.trigger || b.trigger) Queue(ContactEventKind.TriggerExit, a, b);
        }
        (_pairs, _nextPairs) = (_nextPairs, _pairs);
        _simContacts.Clear();
    }

    // contacts the simulation began within the step: a dynamic body is pushed clear of what shoves it
    // before the overlap test runs, so these count as touching too
    private readonly HashSet<(object, object)> _simContacts = new();

    private static object ContactKey(ColliderEntry e) => e.body is { } b ? b : e;

    private void OnBeginCollide(Arbiter arbiter)
    {
        object? a = arbiter.Body1.Tag, b = arbiter.Body2.Tag;
        if (a == null || b == null) return;
        _simContacts.Add((a, b));
        _simContacts.Add((b, a));
    }

    private void Queue(ContactEventKind kind, ColliderEntry a, ColliderEntry b)
    {
        var amin = Vector3.Max(a.aabbMin, b.aabbMin);
        var amax = Vector3.Min(a.aabbMax, b.aabbMax);
        var point = (amin + amax) * 0.5f;
        var ca = (a.aabbMin + a.aabbMax) * 0.5f;
        var n = ca - point;
        n = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY;
        _events.Add(new Event { kind = kind, a = a, b = b, point = point, normal = n });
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

    public override void DispatchContacts()
    {
        if (_events.Count == 0) return;
        // handlers may disable colliders (which cancels their later events) or cause new steps' events
        for (int i = 0; i < _events.Count; i++)
        {
            var ev = _events[i];
            if (!ev.a.registered || !ev.b.registered) continue;
            if (ev.kind == ContactEventKind.CollisionEnter)
            {
                var va = ev.a.body?.rb.velocity ?? Vector3.Zero;
                var vb = ev.b.body?.rb.velocity ?? Vector3.Zero;
                var toA = new Collision
                {
                    collider = ev.b.collider, rigidbody = ev.b.body?.rb, relativeVelocity = vb - va,
                    contacts = new[] { new ContactPoint { point = ev.point, normal = ev.normal } },
                };
                DeliverCollision(ev.a, toA);
                if (!ev.a.registered || !ev.b.registered) continue;
                var toB = new Collision
                {
                    collider = ev.a.collider, rigidbody = ev.a.body?.rb, relativeVelocity = va - vb,
                    contacts = new[] { new ContactPoint { point = ev.point, normal = -ev.normal } },
                };
                DeliverCollision(ev.b, toB);
            }
            else
            {
                DeliverTrigger(ev.a, ev.b, ev.kind == ContactEventKind.TriggerEnter);
                if (!ev.a.registered || !ev.b.registered) continue;
                DeliverTrigger(ev.b, ev.a, ev.kind == ContactEventKind.TriggerEnter);
            }
        }
        _events.Clear();
    }

    private static void DeliverTrigger(ColliderEntry self, ColliderEntry other, bool enter)
    {
        var o1 = self.collider.gameObject;
        var o2 = self.body?.rb.gameObject;
        CallAll(o1, other.collider, null, enter ? ContactEventKind.TriggerEnter : ContactEventKind.TriggerExit);
        if (o2 is not null && !ReferenceEquals(o2, o1)) CallAll(o2, other.collider, null, enter ? ContactEventKind.TriggerEnter : ContactEventKind.TriggerExit);
    }

    private static void DeliverCollision(ColliderEntry self, Collision c)
    {
        var o1 = self.collider.gameObject;
        var o2 = self.body?.rb.gameObject;
        CallAll(o1, null, c, ContactEventKind.CollisionEnter);
        if (o2 is not null && !ReferenceEquals(o2, o1)) CallAll(o2, null, c, ContactEventKind.CollisionEnter);
    }

    private static void CallAll(SceneObject o, Collider? other, Collision? col, ContactEventKind kind)
    {
        var list = o.components;
        int n = list.Count;
        for (int i = 0; i < n && i < list.Count; i++)
        {
            var c = list[i];
            if (!c.isOn || c.destroyMarked || !c.enabled) continue;
            try
            {
                switch (kind)
                {
                    case ContactEventKind.TriggerEnter: c.OnTriggerEnter(other!); break;
                    case ContactEventKind.TriggerExit: c.OnTriggerExit(other!); break;
                    default: c.OnCollisionEnter(col!); break;
                }
            }
            catch (Exception e)
            {
                string what = kind == ContactEventKind.TriggerEnter ? "OnTriggerEnter" : kind == ContactEventKind.TriggerExit ? "OnTriggerExit" : "OnCollisionEnter";
                Log.Exception(e, $"{what} of {c.GetType().Name} on '{c.name}'");
            }
        }
    }

    public override void SceneUnloading(Scene scene) { }
}
