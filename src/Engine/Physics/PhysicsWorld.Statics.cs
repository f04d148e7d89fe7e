using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Engine;

// Static colliders in the rigid-body simulation: the shapes Jitter2 gets for colliders without a body,
// built when the simulation first needs them and again when the collider moves or changes. Boxes and
// spheres go in whole. A triangle mesh (the slide: tens of thousands of triangles) goes in by chunks
// of neighbouring triangles, each added the first time a dynamic body comes near it and kept from
// then on, so the simulation only ever holds the parts of the mesh that something can touch.
public sealed partial class PhysicsWorld
{
    /// <summary>Triangles per simulation chunk of a static mesh (runs of the mesh tree's order, so each is compact).</summary>
    private const int MeshChunkTriangles = 128;
    /// <summary>How near (gap between bounding boxes) a dynamic body must come to a mesh chunk for it to go in, on top of a few steps of the body's speed.</summary>
    private const float MeshChunkReach = 2f;

    /// <summary>The simulation chunks of one static mesh: their triangle runs, world bounds and bodies (null until needed).</summary>
    private sealed class MeshChunks
    {
        public int[] start = Array.Empty<int>(), count = Array.Empty<int>();
        public Vector3[] min = Array.Empty<Vector3>(), max = Array.Empty<Vector3>();
        public JBody?[] body = Array.Empty<JBody?>();
        public Vector3 allMin, allMax;
    }

    private readonly Dictionary<ColliderEntry, MeshChunks> _meshChunks = new();
    private readonly List<MeshChunks> _meshChunkList = new();   // the same, in collider order
    // the box around each dynamic body that the chunks were last checked against
    private readonly Dictionary<BodyEntry, (Vector3 min, Vector3 max)> _chunkChecked = new();

    /// <summary>
    /// Brings the simulation's static shapes up to date: colliders without a body are in it (meshes by
    /// their chunks near the dynamic bodies), colliders with one or triggers are not. Needs the bodies'
    /// bounds of this step.
    /// </summary>
    private void SyncStatics(World world, float dt)
    {
        _meshChunkList.Clear();
        bool meshesChanged = false;
        for (int i = 0; i < _colliders.Count; i++)
        {
            var e = _colliders[i];
            if (e.body != null || e.trigger) { RemoveStatic(e); continue; }
            if (e.kind == ColliderKind.Mesh)
            {
                if (e.jitterStale || !_meshChunks.TryGetValue(e, out var mc)) { mc = PrepareChunks(e); meshesChanged = true; }
                _meshChunkList.Add(mc);
                continue;
            }
            if (e.jitterStale || e.staticBody == null) { BuildStatic(world, e); _staticsRebuilt = true; }
        }
        if (_meshChunkList.Count == 0) return;
        if (meshesChanged) _chunkChecked.Clear();
        for (int i = 0; i < _bodies.Count; i++)
        {
            var be = _bodies[i];
            if (be.rb.isKinematic) continue;
            // a body that stays inside the box it was last checked in needs no new chunks
            float reach = MeshChunkReach + be.rb.velocity.Length() * dt * WakeSteps;
            var lo = be.boundsMin - new Vector3(reach);
            var hi = be.boundsMax + new Vector3(reach);
            if (_chunkChecked.TryGetValue(be, out var box)
                && lo.X >= box.min.X && lo.Y >= box.min.Y && lo.Z >= box.min.Z && hi.X <= box.max.X && hi.Y <= box.max.Y && hi.Z <= box.max.Z)
                continue;
            // check a little more than needed, so a slow body does not look again every step
            lo -= new Vector3(MeshChunkReach); hi += new Vector3(MeshChunkReach);
            _chunkChecked[be] = (lo, hi);
            for (int m = 0; m < _meshChunkList.Count; m++)
            {
                var mc = _meshChunkList[m];
                if (!BoxesMeet(lo, hi, mc.allMin, mc.allMax)) continue;
                for (int k = 0; k < mc.body.Length; k++)
                    if (mc.body[k] == null && BoxesMeet(lo, hi, mc.min[k], mc.max[k])) { AddChunk(world, m, k); _staticsRebuilt = true; }
            }
        }
    }

    private static bool BoxesMeet(Vector3 amin, Vector3 amax, Vector3 bmin, Vector3 bmax)
        => amin.X <= bmax.X && amax.X >= bmin.X && amin.Y <= bmax.Y && amax.Y >= bmin.Y && amin.Z <= bmax.Z && amax.Z >= bmin.Z;

    /// <summary>Splits a mesh collider into chunks (none in the simulation yet), dropping any it had.</summary>
    private MeshChunks PrepareChunks(ColliderEntry e)
    {
        RemoveStatic(e);
        e.jitterStale = false;
        var mc = new MeshChunks { allMin = new(float.PositiveInfinity), allMax = new(float.NegativeInfinity) };
        _meshChunks[e] = mc;
        _chunkOwner.Add(mc, e);
        var bvh = e.bvh;
        if (e.collider is not MeshCollider { sharedMesh: not null } || bvh == null || bvh.TriangleCount == 0) return mc;
        int n = (bvh.TriangleCount + MeshChunkTriangles - 1) / MeshChunkTriangles;
        mc.start = new int[n]; mc.count = new int[n]; mc.min = new Vector3[n]; mc.max = new Vector3[n]; mc.body = new JBody?[n];
        var M = e.toWorld;
        for (int k = 0; k < n; k++)
        {
            int s0 = k * MeshChunkTriangles, c0 = Math.Min(MeshChunkTriangles, bvh.TriangleCount - s0);
            mc.start[k] = s0; mc.count[k] = c0;
            Vector3 mn = new(float.PositiveInfinity), mx = new(float.NegativeInfinity);
            for (int i = s0; i < s0 + c0; i++)
            {
                mn = Vector3.Min(mn, Vector3.Min(bvh.a[i], Vector3.Min(bvh.b[i], bvh.c[i])));
                mx = Vector3.Max(mx, Vector3.Max(bvh.a[i], Vector3.Max(bvh.b[i], bvh.c[i])));
            }
            TransformBounds(mn, mx, M, out mc.min[k], out mc.max[k]);
            mc.allMin = Vector3.Min(mc.allMin, mc.min[k]); mc.allMax = Vector3.Max(mc.allMax, mc.max[k]);
        }
        return mc;
    }

    private readonly Dictionary<MeshChunks, ColliderEntry> _chunkOwner = new();

    /// <summary>Puts one chunk of a mesh into the simulation: a static body of its triangles in world space.</summary>
    private void AddChunk(World world, int meshIndex, int k)
    {
        var mc = _meshChunkList[meshIndex];
        var e = _chunkOwner[mc];
        var bvh = e.bvh!;
        var M = e.toWorld;
        var tris = new JTriangle[mc.count[k]];
        for (int i = 0; i < tris.Length; i++)
        {
            int t = mc.start[k] + i;
            tris[i] = new JTriangle(J(Vector3.Transform(bvh.a[t], M)), J(Vector3.Transform(bvh.b[t], M)), J(Vector3.Transform(bvh.c[t], M)));
        }
        var mesh = new TriangleMesh(tris, true);
        var shapes = new List<RigidBodyShape>(tris.Length);
        foreach (var s in TriangleShape.CreateAllShapes(mesh)) shapes.Add(s);
        if (shapes.Count == 0) { mc.body[k] = null; return; }
        var jb = world.CreateRigidBody();
        jb.Tag = e;
        jb.MotionType = MotionType.Static;
        jb.AddShapes(shapes, MassInertiaUpdateMode.Preserve);
        jb.Friction = MathF.Max(0f, e.collider.friction);
        jb.Restitution = Math.Clamp(e.collider.bounciness, 0f, 1f);
        mc.body[k] = jb;
    }

    private void BuildStatic(World world, ColliderEntry e)
    {
        RemoveStatic(e);
        e.jitterStale = false;
        var shapes = new List<RigidBodyShape>();
        var c = e.collider;
        var t = c.transform;
        switch (c)
        {
            case BoxCollider:
            case SphereCollider:
                shapes.Add(MakeShape(e, Matrix4x4.Identity, t));
                break;
        }
        if (shapes.Count == 0) return;
        var jb = world.CreateRigidBody();
        jb.Tag = e;
        jb.MotionType = MotionType.Static;
        jb.AddShapes(shapes, MassInertiaUpdateMode.Preserve);
        jb.Friction = MathF.Max(0f, c.friction);
        jb.Restitution = Math.Clamp(c.bounciness, 0f, 1f);
        if (e.kind != ColliderKind.Mesh)
        {
            jb.Position = J(t.position);
            jb.Orientation = JQ(t.rotation);
        }
        e.staticBody = jb;
    }

    private void RemoveStatic(ColliderEntry e)
    {
        if (e.kind == ColliderKind.Mesh && _meshChunks.Remove(e, out var mc))
        {
            _chunkOwner.Remove(mc);
            for (int k = 0; k < mc.body.Length; k++)
                if (mc.body[k] is { } cb) { _world?.Remove(cb); mc.body[k] = null; }
            _chunkChecked.Clear();
            e.jitterStale = true;
        }
        if (e.staticBody == null) return;
        if (_world != null) _world.Remove(e.staticBody);
        e.staticBody = null;
        e.jitterStale = true;
    }
}
