using System.Numerics;

namespace Engine;

/// <summary>
/// A bounding-volume tree over the world boxes of the colliders that have no body (the static ones:
/// the slide, ramps, walls, trigger zones), so that rays, sweeps and the overlap pass only look at the
/// few whose boxes they meet instead of at every collider. The physics world rebuilds it when the set
/// of static colliders or one of their boxes changes (rarely: they are static); the colliders with a
/// body move every step and are kept out of it.
/// </summary>
internal sealed class ColliderTree
{
    private struct Node
    {
        public Vector3 min, max;
        public int left;          // inner: left child (the right one is in start); leaf: -1
        public int start, count;  // leaf: its run of items
    }

    private const int LeafSize = 2;
    private PhysicsWorld.ColliderEntry[] _items = Array.Empty<PhysicsWorld.ColliderEntry>();
    private Vector3[] _min = Array.Empty<Vector3>(), _max = Array.Empty<Vector3>(), _centre = Array.Empty<Vector3>();
    private Node[] _nodes = new Node[16];
    private int _count, _nodeCount;

    public int Count => _count;

    /// <summary>Builds the tree over these colliders' current world boxes (the list is not kept).</summary>
    public void Build(List<PhysicsWorld.ColliderEntry> entries)
    {
        _count = entries.Count;
        if (_items.Length < _count)
        {
            int n = Math.Max(_count, _items.Length * 2);
            _items = new PhysicsWorld.ColliderEntry[n];
            _min = new Vector3[n]; _max = new Vector3[n]; _centre = new Vector3[n];
        }
        for (int i = 0; i < _count; i++)
        {
            var e = entries[i];
            _items[i] = e;
            _min[i] = e.aabbMin; _max[i] = e.aabbMax;
            // an empty mesh has an inverted box: it can never be met, and is kept out of the others' bounds
            _centre[i] = e.aabbMin.X <= e.aabbMax.X ? (e.aabbMin + e.aabbMax) * 0.5f : Vector3.Zero;
        }
        _nodeCount = 0;
        if (_nodes.Length < 2 * _count + 1) _nodes = new Node[2 * _count + 1];
        if (_count > 0) BuildNode(0, _count);
    }

    private int BuildNode(int start, int count)
    {
        int ni = _nodeCount++;
        Vector3 mn = new(float.PositiveInfinity), mx = new(float.NegativeInfinity);
        Vector3 cmn = mn, cmx = mx;
        for (int i = start; i < start + count; i++)
        {
            mn = Vector3.Min(mn, _min[i]); mx = Vector3.Max(mx, _max[i]);
            cmn = Vector3.Min(cmn, _centre[i]); cmx = Vector3.Max(cmx, _centre[i]);
        }
        _nodes[ni].min = mn; _nodes[ni].max = mx;
        if (count <= LeafSize)
        {
            _nodes[ni].left = -1; _nodes[ni].start = start; _nodes[ni].count = count;
            return ni;
        }
        var ext = cmx - cmn;
        int axis = ext.X >= ext.Y && ext.X >= ext.Z ? 0 : ext.Y >= ext.Z ? 1 : 2;
        float split = axis == 0 ? (cmn.X + cmx.X) * 0.5f : axis == 1 ? (cmn.Y + cmx.Y) * 0.5f : (cmn.Z + cmx.Z) * 0.5f;
        int lo = start, hi = start + count - 1;
        while (lo <= hi)
        {
            var c = _centre[lo];
            float v = axis == 0 ? c.X : axis == 1 ? c.Y : c.Z;
            if (v < split) lo++;
            else { Swap(lo, hi); hi--; }
        }
        int leftCount = lo - start;
        if (leftCount == 0 || leftCount == count) leftCount = count / 2;   // all centres in one plane
        int l = BuildNode(start, leftCount);
        int r = BuildNode(start + leftCount, count - leftCount);
        _nodes[ni].left = l; _nodes[ni].start = r; _nodes[ni].count = 0;
        return ni;
    }

    private void Swap(int i, int j)
    {
        (_items[i], _items[j]) = (_items[j], _items[i]);
        (_min[i], _min[j]) = (_min[j], _min[i]);
        (_max[i], _max[j]) = (_max[j], _max[i]);
        (_centre[i], _centre[j]) = (_centre[j], _centre[i]);
    }

    /// <summary>Adds the colliders whose boxes (as built) meet the box.</summary>
    public void Overlapping(Vector3 min, Vector3 max, List<PhysicsWorld.ColliderEntry> into)
    {
        if (_count == 0) return;
        Span<int> stack = stackalloc int[64];
        int sp = 0;
        stack[sp++] = 0;
        while (sp > 0)
        {
            ref Node nd = ref _nodes[stack[--sp]];
            if (nd.min.X > max.X || nd.max.X < min.X || nd.min.Y > max.Y || nd.max.Y < min.Y || nd.min.Z > max.Z || nd.max.Z < min.Z) continue;
            if (nd.left < 0)
            {
                for (int i = nd.start; i < nd.start + nd.count; i++)
                {
                    var a = _min[i]; var b = _max[i];
                    if (a.X > max.X || b.X < min.X || a.Y > max.Y || b.Y < min.Y || a.Z > max.Z || b.Z < min.Z) continue;
                    into.Add(_items[i]);
                }
            }
            else if (sp + 2 <= stack.Length) { stack[sp++] = nd.start; stack[sp++] = nd.left; }
            else { AddAll(nd, into); }
        }
    }

    /// <summary>Adds the colliders whose boxes (as built) the ray origin + t·dir meets for t in [0, maxT] (inv = 1/dir).</summary>
    public void AlongRay(Vector3 origin, Vector3 inv, float maxT, List<PhysicsWorld.ColliderEntry> into)
    {
        if (_count == 0) return;
        Span<int> stack = stackalloc int[64];
        int sp = 0;
        stack[sp++] = 0;
        while (sp > 0)
        {
            ref Node nd = ref _nodes[stack[--sp]];
            if (!MeshBvh.RayBox(origin, inv, nd.min, nd.max, maxT)) continue;
            if (nd.left < 0)
            {
                for (int i = nd.start; i < nd.start + nd.count; i++)
                    if (MeshBvh.RayBox(origin, inv, _min[i], _max[i], maxT)) into.Add(_items[i]);
            }
            else if (sp + 2 <= stack.Length) { stack[sp++] = nd.start; stack[sp++] = nd.left; }
            else { AddAll(nd, into); }
        }
    }

    /// <summary>A subtree too deep for the stack (a degenerate tree): everything under it is a candidate.</summary>
    private void AddAll(in Node nd, List<PhysicsWorld.ColliderEntry> into)
    {
        if (nd.left < 0) { for (int i = nd.start; i < nd.start + nd.count; i++) into.Add(_items[i]); return; }
        AddAll(_nodes[nd.left], into);
        AddAll(_nodes[nd.start], into);
    }
}

// The broad phase of the physics world: the tree of static colliders kept in step with them, and the
// candidate lists that the overlap pass and the scene queries test exactly. Candidates come in
// registration order (the order of the collider list), so events and ties come out as a full scan
// would give them.
public sealed partial class PhysicsWorld
{
    private struct TreeSnapshot
    {
        public ColliderEntry entry;
        public bool isStatic;
        public Vector3 min, max;
    }

    private readonly ColliderTree _staticTree = new();
    private TreeSnapshot[] _treeSnapshot = new TreeSnapshot[64];
    private int _treeSnapshotCount = -1;
    private readonly List<ColliderEntry> _treeBuild = new(256);
    private readonly List<ColliderEntry> _overlapHits = new(64), _overlapCandidates = new(64);
    private readonly List<ColliderEntry> _queryHits = new(64), _queryCandidates = new(64);
    private static readonly Comparison<ColliderEntry> ById = static (x, y) => x.id.CompareTo(y.id);

    /// <summary>Rebuilds of the static tree since this world was made (each time a static collider came, went, moved or changed).</summary>
    public int BroadPhaseRebuilds { get; private set; }

    /// <summary>
    /// The tree can answer: it was brought up to date in the last step and no collider has come, gone
    /// or changed body since (until the next step such a change sends the queries through every collider).
    /// </summary>
    private bool TreeReady => _treeSnapshotCount >= 0 && !_collidersChanged;

    /// <summary>Brings the static tree up to date with the colliders (their world boxes are current).</summary>
    private void SyncBroadPhase()
    {
        int n = _colliders.Count;
        bool changed = n != _treeSnapshotCount;
        if (_treeSnapshot.Length < n) { Array.Resize(ref _treeSnapshot, Math.Max(n, 2 * _treeSnapshot.Length)); changed = true; }
        for (int i = 0; i < n; i++)
        {
            var e = _colliders[i];
            ref var s = ref _treeSnapshot[i];
            bool isStatic = e.body == null;
            if (!ReferenceEquals(s.entry, e) || s.isStatic != isStatic || (isStatic && (s.min != e.aabbMin || s.max != e.aabbMax)))
            {
                changed = true;
                s.entry = e; s.isStatic = isStatic; s.min = e.aabbMin; s.max = e.aabbMax;
            }
        }
        for (int i = n; i < _treeSnapshot.Length && _treeSnapshot[i].entry != null; i++) _treeSnapshot[i].entry = null!;
        _treeSnapshotCount = n;
        if (!changed) return;
        _treeBuild.Clear();
        for (int i = 0; i < n; i++) if (_colliders[i].body == null) _treeBuild.Add(_colliders[i]);
        _staticTree.Build(_treeBuild);
        _treeBuild.Clear();
        BroadPhaseRebuilds++;
    }

    /// <summary>The colliders a mover's box (grown by margin) may meet: the later movers and the static colliders whose boxes meet it.</summary>
    private List<ColliderEntry> OverlapCandidates(ColliderEntry a, float margin)
    {
        var lo = a.aabbMin - new Vector3(margin);
        var hi = a.aabbMax + new Vector3(margin);
        _overlapHits.Clear();
        _staticTree.Overlapping(lo, hi, _overlapHits);
        // the movers' boxes are current here (the step has just refreshed them): only later ones that meet a's
        _overlapMovers.Clear();
        for (int i = 0; i < _movers.Count; i++)
        {
            var b = _movers[i];
            if (b.id > a.id && b.aabbMin.X <= hi.X && b.aabbMax.X >= lo.X && b.aabbMin.Y <= hi.Y && b.aabbMax.Y >= lo.Y
                && b.aabbMin.Z <= hi.Z && b.aabbMax.Z >= lo.Z)
                _overlapMovers.Add(b);
        }
        return Merge(_overlapMovers, _overlapHits, _overlapCandidates);
    }

    private readonly List<ColliderEntry> _overlapMovers = new(64);

    /// <summary>The colliders a ray may hit within maxT (null: no tree yet, test them all): every collider with a body, and the static ones along the ray.</summary>
    private List<ColliderEntry>? RayCandidates(Vector3 origin, Vector3 inv, float maxT)
    {
        if (!TreeReady) return null;
        _queryHits.Clear();
        _staticTree.AlongRay(origin, inv, maxT, _queryHits);
        return Merge(_movers, _queryHits, _queryCandidates);
    }

    /// <summary>The colliders a box may meet (null: no tree yet, test them all).</summary>
    private List<ColliderEntry>? BoxCandidates(Vector3 min, Vector3 max)
    {
        if (!TreeReady) return null;
        _queryHits.Clear();
        _staticTree.Overlapping(min, max, _queryHits);
        return Merge(_movers, _queryHits, _queryCandidates);
    }

    /// <summary>Movers (in registration order) and static colliders (in tree order), merged in registration order.</summary>
    private static List<ColliderEntry> Merge(List<ColliderEntry> movers, List<ColliderEntry> statics, List<ColliderEntry> into)
    {
        if (statics.Count > 1) statics.Sort(ById);
        into.Clear();
        int i = 0, j = 0;
        while (i < movers.Count || j < statics.Count)
        {
            if (j >= statics.Count || (i < movers.Count && movers[i].id < statics[j].id)) into.Add(movers[i++]);
            else into.Add(statics[j++]);
        }
        return into;
    }
}
