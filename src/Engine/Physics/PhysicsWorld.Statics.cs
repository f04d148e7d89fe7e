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
    /// <summary>Edge of the cubes of space a static mesh is chunked by: each chunk holds the triangles whose centres lie in one cube.</summary>
    private const float MeshChunkSize = 4f;
    /// <summary>How near (gap between bounding boxes) a dynamic body must come to a triangle for its chunk to go in, on top of two steps of the body's speed.</summary>
    private const float MeshChunkReach = 0.5f;
    /// <summary>How much further than that the chunks are looked up, so that a slow body does not look again every step.</summary>
    private const float MeshChunkSlack = 1.5f;

    /// <summary>The simulation chunks of one static mesh: the triangles of each cube of space, and its body once in the simulation.</summary>
    private sealed class MeshChunks
    {
        public ColliderEntry owner = null!;
        public readonly Dictionary<long, int> byCell = new();
        public int[][] tris = Array.Empty<int[]>();
        public Vector3[] min = Array.Empty<Vector3>(), max = Array.Empty<Vector3>();   // world bounds of each chunk
        public JBody?[] body = Array.Empty<JBody?>();
        public Vector3 allMin, allMax;
        /// <summary>How far a triangle reaches past its centre, at most (its chunk is found from its centre).</summary>
        public float spread;
    }

    private static long CellKey(int x, int y, int z) => ((long)(x & 0x1FFFFF) << 42) | ((long)(y & 0x1FFFFF) << 21) | (long)(z & 0x1FFFFF);
    private static int Cell(float v) => (int)MathF.Floor(v / MeshChunkSize);

    /// <summary>Static mesh chunks put into the simulation since this world was made.</summary>
    public int MeshChunksAdded { get; private set; }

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
        if (meshesChanged) { _chunkChecked.Clear(); MakeTreeRoom(world); }
        for (int i = 0; i < _bodies.Count; i++)
        {
            var be = _bodies[i];
            if (be.rb.isKinematic) continue;
            // a body that stays inside the box it was last checked in needs no new chunks
            float reach = MeshChunkReach + be.rb.velocity.Length() * dt * 2f;
            var lo = be.boundsMin - new Vector3(reach);
            var hi = be.boundsMax + new Vector3(reach);
            if (_chunkChecked.TryGetValue(be, out var box)
                && lo.X >= box.min.X && lo.Y >= box.min.Y && lo.Z >= box.min.Z && hi.X <= box.max.X && hi.Y <= box.max.Y && hi.Z <= box.max.Z)
                continue;
            // check a little more than needed, so a slow body does not look again every step
            lo -= new Vector3(MeshChunkSlack); hi += new Vector3(MeshChunkSlack);
            _chunkChecked[be] = (lo, hi);
            for (int m = 0; m < _meshChunkList.Count; m++)
            {
                var mc = _meshChunkList[m];
                if (!BoxesMeet(lo, hi, mc.allMin, mc.allMax)) continue;
                // the cubes that may hold the centre of a triangle near the body; with a few large triangles
                // about, that can be many cubes: then the chunks' own boxes are checked instead
                var cl = lo - new Vector3(mc.spread);
                var ch = hi + new Vector3(mc.spread);
                long cubes = (long)(Cell(ch.X) - Cell(cl.X) + 1) * (Cell(ch.Y) - Cell(cl.Y) + 1) * (Cell(ch.Z) - Cell(cl.Z) + 1);
                if (cubes > mc.body.Length)
                {
                    for (int k = 0; k < mc.body.Length; k++)
                        if (mc.body[k] == null && BoxesMeet(lo, hi, mc.min[k], mc.max[k])) { AddChunk(world, mc, k); _staticsRebuilt = true; }
                    continue;
                }
                for (int x = Cell(cl.X); x <= Cell(ch.X); x++)
                    for (int y = Cell(cl.Y); y <= Cell(ch.Y); y++)
                        for (int z = Cell(cl.Z); z <= Cell(ch.Z); z++)
                            if (mc.byCell.TryGetValue(CellKey(x, y, z), out int k) && mc.body[k] == null)
                            {
                                AddChunk(world, mc, k);
                                _staticsRebuilt = true;
                            }
            }
        }
    }

    /// <summary>
    /// Room made in Jitter2's tree for mesh triangles, at most: the races measured put more than 8,192 of the slide's
    /// triangles in but fewer than 16,384; room for all of them (tens of thousands) would cost a quarter of
    /// a second of loading. A race that goes past it only makes the tree grow as it did before.
    /// </summary>
    private const int MeshTreeRoom = 16384;
    /// <summary>How many proxies Jitter2's tree has held at once in this world (its arrays only ever grow).</summary>
    private int _treeRoom;

    /// <summary>
    /// Grows Jitter2's tree, now, to hold the triangles of the static meshes (up to <see cref="MeshTreeRoom"/>)
    /// on top of what it holds: its arrays double as proxies go in, and a crate knocked along the slide would
    /// otherwise make it copy megabytes in the middle of a race. Jitter2 has no way to ask for room, so the
    /// tree is filled with placeholders far from everything and emptied again.
    /// </summary>
    private void MakeTreeRoom(World world)
    {
        var tree = world.DynamicTree;
        int need = tree.Proxies.Count;
        for (int m = 0; m < _meshChunkList.Count; m++)
            need += _meshChunkList[m].owner.bvh?.TriangleCount ?? 0;
        need = Math.Min(need, tree.Proxies.Count + MeshTreeRoom);
        if (need <= _treeRoom) return;
        int add = need - tree.Proxies.Count;
        var held = new RoomProxy[add];
        for (int i = 0; i < add; i++) { held[i] = new RoomProxy(i); tree.AddProxy(held[i], false); }
        for (int i = add - 1; i >= 0; i--) tree.RemoveProxy(held[i]);
        _treeRoom = need;
    }

    /// <summary>A placeholder in Jitter2's tree: a small box on a grid far below the world, that nothing reaches (apart, so the tree stays shallow as they go in).</summary>
    private sealed class RoomProxy(int i) : Jitter2.Collision.IDynamicTreeProxy
    {
        private readonly JBoundingBox _box = Place(i);
        private static JBoundingBox Place(int i)
        {
            var lo = new JVector(i % 256 * 2f, -10000f, i / 256 * 2f);
            return new JBoundingBox(lo, lo + new JVector(1f));
        }
        public int NodePtr { get; set; }
        public int SetIndex { get; set; } = -1;
        public JVector Velocity => JVector.Zero;
        public JBoundingBox WorldBoundingBox => _box;
    }

    private static bool BoxesMeet(Vector3 amin, Vector3 amax, Vector3 bmin, Vector3 bmax)
        => amin.X <= bmax.X && amax.X >= bmin.X && amin.Y <= bmax.Y && amax.Y >= bmin.Y && amin.Z <= bmax.Z && amax.Z >= bmin.Z;

    /// <summary>Splits a mesh collider into chunks (none in the simulation yet), dropping any it had.</summary>
    private MeshChunks PrepareChunks(ColliderEntry e)
    {
        RemoveStatic(e);
        e.jitterStale = false;
        var mc = new MeshChunks { owner = e, allMin = new(float.PositiveInfinity), allMax = new(float.NegativeInfinity) };
        _meshChunks[e] = mc;
        var bvh = e.bvh;
        if (e.collider is not MeshCollider { sharedMesh: not null } || bvh == null || bvh.TriangleCount == 0) return mc;
        var M = e.toWorld;
        var cellOf = new int[bvh.TriangleCount];
        var counts = new List<int>();
        var cmin = new List<Vector3>(); var cmax = new List<Vector3>();
        for (int i = 0; i < bvh.TriangleCount; i++)
        {
            var a = Vector3.Transform(bvh.a[i], M); var b = Vector3.Transform(bvh.b[i], M); var c = Vector3.Transform(bvh.c[i], M);
            var mn = Vector3.Min(a, Vector3.Min(b, c)); var mx = Vector3.Max(a, Vector3.Max(b, c));
            mc.allMin = Vector3.Min(mc.allMin, mn); mc.allMax = Vector3.Max(mc.allMax, mx);
            var centre = (mn + mx) * 0.5f;
            var half = (mx - mn) * 0.5f;
            mc.spread = MathF.Max(mc.spread, MathF.Max(half.X, MathF.Max(half.Y, half.Z)));
            long key = CellKey(Cell(centre.X), Cell(centre.Y), Cell(centre.Z));
            if (!mc.byCell.TryGetValue(key, out int k)) { k = counts.Count; mc.byCell[key] = k; counts.Add(0); cmin.Add(mn); cmax.Add(mx); }
            cellOf[i] = k;
            counts[k]++;
            cmin[k] = Vector3.Min(cmin[k], mn); cmax[k] = Vector3.Max(cmax[k], mx);
        }
        mc.min = cmin.ToArray(); mc.max = cmax.ToArray();
        mc.tris = new int[counts.Count][];
        for (int k = 0; k < counts.Count; k++) mc.tris[k] = new int[counts[k]];
        var fill = new int[counts.Count];
        for (int i = 0; i < cellOf.Length; i++) mc.tris[cellOf[i]][fill[cellOf[i]]++] = i;
        mc.body = new JBody?[counts.Count];
        return mc;
    }

    /// <summary>Puts one chunk of a mesh into the simulation: a static body of its triangles in world space.</summary>
    private void AddChunk(World world, MeshChunks mc, int k)
    {
        var e = mc.owner;
        var bvh = e.bvh!;
        var M = e.toWorld;
        var list = mc.tris[k];
        var tris = new JTriangle[list.Length];
        for (int i = 0; i < tris.Length; i++)
        {
            int t = list[i];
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
        jb.Friction = e.collider.EffectiveFriction;
        jb.Restitution = e.collider.EffectiveBounciness;
        // asleep from the start: an awake static body has all its proxies refreshed every step
        jb.SetActivationState(false);
        mc.body[k] = jb;
        MeshChunksAdded++;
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
        jb.Friction = c.EffectiveFriction;
        jb.Restitution = c.EffectiveBounciness;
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
