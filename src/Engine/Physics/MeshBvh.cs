/*
 * Sorts a mesh's triangles into a tree of boxes once, in the constructor, and then answers rays
 * and box queries from it. Building permutes a list of triangle indices until each leaf owns a
 * contiguous run, and the corners are then copied out in that order. Raycast and Query walk the
 * nodes from the root at index 0 with a small stack and skip subtrees whose box is missed. Query
 * gives positions in the tree-ordered arrays, which PlaneSeparates also takes, and not triangle
 * numbers of the source mesh.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// A bounding-volume tree over the triangles of a mesh, in the mesh's local space. Rays are two-sided
/// and exact (Möller–Trumbore); box queries list the triangles whose bounds meet a box.
/// </summary>
internal sealed class MeshBvh
{
    private struct Node
    {
        public Vector3 min, max;
        public int left;   // inner: index of the left child (the right one is in start); leaf: -1
        /// <summary>
        /// Check left before reading start: in a leaf it is a position in the corner arrays, in an
        /// inner node it is a node index.
        /// </summary>
        public int start, count;
    }

    private const int LeafSize = 4;
    /// <summary>
    /// One index means the same triangle in the corner, normal and plane arrays. They can be
    /// shorter than the source list, because unusable triangles are left out.
    /// </summary>
    public readonly Vector3[] a, b, c;      // triangle corners, in tree order
    /// <summary>Unit normal and plane offset (n·p = d) of each triangle; zero for slivers too thin to trust.</summary>
    public readonly Vector3[] normal;
    public readonly float[] planeD;
    private Node[] _nodes;
    private int _nodeCount;

    public int TriangleCount => a.Length;
    /// <summary>
    /// Without usable triangles both bounds are zero, which looks like a point at the origin;
    /// TriangleCount tells the two cases apart.
    /// </summary>
    public Vector3 Min => _nodeCount > 0 ? _nodes[0].min : Vector3.Zero;
    public Vector3 Max => _nodeCount > 0 ? _nodes[0].max : Vector3.Zero;

    public MeshBvh(Vector3[] vertices, int[] triangles)
    {
        int n = triangles.Length / 3;
        var idx = new int[n];
        var cen = new Vector3[n];
        var tmin = new Vector3[n];
        var tmax = new Vector3[n];
        int m = 0;
        for (int i = 0; i < n; i++)
        {
            int i0 = triangles[3 * i], i1 = triangles[3 * i + 1], i2 = triangles[3 * i + 2];
            // The cast turns a negative index into a huge one (-1 becomes 4294967295), so one
            // comparison rejects both ends of the range.
            if ((uint)i0 >= vertices.Length || (uint)i1 >= vertices.Length || (uint)i2 >= vertices.Length) continue;
            var p0 = vertices[i0]; var p1 = vertices[i1]; var p2 = vertices[i2];
            if (Vector3.Cross(p1 - p0, p2 - p0).LengthSquared() < 1e-14f) continue; // degenerate
            // idx is packed by m, while the bounds and centres stay indexed by source triangle i;
            // skipped triangles leave gaps there that nothing reads.
            idx[m] = i;
            tmin[i] = Vector3.Min(p0, Vector3.Min(p1, p2));
            tmax[i] = Vector3.Max(p0, Vector3.Max(p1, p2));
            cen[i] = (tmin[i] + tmax[i]) * 0.5f;
            m++;
        }
        // Only a first guess, for example 6 nodes for 10 triangles; uneven splits can need more,
        // and NewNode then grows the array.
        _nodes = new Node[Math.Max(1, 2 * (m / LeafSize + 1))];
        // Must run before the corners are copied: it reorders idx, and the leaves refer to
        // positions in that final order.
        if (m > 0) Build(idx, 0, m, cen, tmin, tmax);
        a = new Vector3[m]; b = new Vector3[m]; c = new Vector3[m];
        for (int i = 0; i < m; i++)
        {
            int t = idx[i];
            a[i] = vertices[triangles[3 * t]];
            b[i] = vertices[triangles[3 * t + 1]];
            c[i] = vertices[triangles[3 * t + 2]];
        }
        normal = new Vector3[m]; planeD = new float[m];
        for (int i = 0; i < m; i++)
        {
            var cr = Vector3.Cross(b[i] - a[i], c[i] - a[i]);
            // This limit is higher than the one for dropping a triangle, so thin ones in between
            // stay in the tree with a zero normal. PlaneSeparates then compares 0 with a positive
            // slack and never rejects them.
            if (cr.LengthSquared() < 1e-8f) continue;
            normal[i] = Vector3.Normalize(cr);
            planeD[i] = Vector3.Dot(normal[i], a[i]);
        }
    }

    /// <summary>
    /// True when the triangle's plane clearly separates it from the box (grown by margin): a cheap
    /// test that only rejects what the exact triangle–box test would reject too (it leaves a slack
    /// well above rounding error).
    /// </summary>
    internal bool PlaneSeparates(int i, in Obb box, float margin)
    {
        var n = normal[i];
        float dc = Vector3.Dot(n, box.center);
        float s = MathF.Abs(dc - planeD[i]);
        float r = (box.half.X + margin) * MathF.Abs(Vector3.Dot(n, box.ax))
                + (box.half.Y + margin) * MathF.Abs(Vector3.Dot(n, box.ay))
                + (box.half.Z + margin) * MathF.Abs(Vector3.Dot(n, box.az));
        // s is the centre's distance from the plane and r the box's reach along the normal. An
        // axis-aligned box of half 1 whose centre is 1.5 above a level plane at 0 gives 1.5 >
        // about 1.002, so it is separated. The last term grows with the coordinates, as rounding
        // error does.
        return s > r + 2e-3f + 1e-5f * (MathF.Abs(dc) + MathF.Abs(planeD[i]));
    }

    private int NewNode()
    {
        // Growing replaces the array, so Build must index _nodes afresh after its recursive calls
        // and not hold a reference across them.
        if (_nodeCount == _nodes.Length) Array.Resize(ref _nodes, _nodes.Length * 2);
        return _nodeCount++;
    }

    /// <summary>
    /// Builds the subtree over idx[start .. start + count - 1] and returns its node index; count
    /// must be above zero. A node takes its index before its children do, which puts the root at 0.
    /// </summary>
    private int Build(int[] idx, int start, int count, Vector3[] cen, Vector3[] tmin, Vector3[] tmax)
    {
        int ni = NewNode();
        Vector3 mn = new(float.PositiveInfinity), mx = new(float.NegativeInfinity);
        Vector3 cmn = mn, cmx = mx;
        for (int i = start; i < start + count; i++)
        {
            int t = idx[i];
            mn = Vector3.Min(mn, tmin[t]); mx = Vector3.Max(mx, tmax[t]);
            cmn = Vector3.Min(cmn, cen[t]); cmx = Vector3.Max(cmx, cen[t]);
        }
        _nodes[ni].min = mn; _nodes[ni].max = mx;
        if (count <= LeafSize)
        {
            _nodes[ni].left = -1; _nodes[ni].start = start; _nodes[ni].count = count;
            return ni;
        }
        var ext = cmx - cmn;
        // Splits along the axis where the centres spread most, with ties going to X, then Y. Using
        // centres keeps one large triangle's extent from shifting the split.
        int axis = ext.X >= ext.Y && ext.X >= ext.Z ? 0 : ext.Y >= ext.Z ? 1 : 2;
        float split = axis == 0 ? (cmn.X + cmx.X) * 0.5f : axis == 1 ? (cmn.Y + cmx.Y) * 0.5f : (cmn.Z + cmx.Z) * 0.5f;
        int lo = start, hi = start + count - 1;
        // Entries before lo are below the split and those after hi are not. After a swap lo stays
        // put, since the entry brought in is untested. Centres 1, 9, 2, 8 split at 5 and end as 1,
        // 2, 8, 9 with two on the left.
        while (lo <= hi)
        {
            var cc = cen[idx[lo]];
            float v = axis == 0 ? cc.X : axis == 1 ? cc.Y : cc.Z;
            if (v < split) lo++;
            else { (idx[lo], idx[hi]) = (idx[hi], idx[lo]); hi--; }
        }
        int leftCount = lo - start;
        // Without this one child would receive the whole run again and the recursion would not
        // end.
        if (leftCount == 0 || leftCount == count)
        {
            // all centres coincide along the axis: split by order
            leftCount = count / 2;
        }
        int lb = Build(idx, start, leftCount, cen, tmin, tmax);
        int rb = Build(idx, start + leftCount, count - leftCount, cen, tmin, tmax);
        // inner node: left child in 'left', right child in 'start'
        _nodes[ni].left = lb; _nodes[ni].start = rb; _nodes[ni].count = 0;
        return ni;
    }

    /// <summary>Closest two-sided hit along origin + t·dir for t in [0, maxT]; the normal faces the ray.</summary>
    public bool Raycast(Vector3 origin, Vector3 dir, float maxT, out float tHit, out Vector3 normal)
    {
        // tHit starts as the limit and shrinks with each hit, so boxes beyond the closest hit so
        // far are skipped. On a miss it stays maxT. It counts in lengths of dir, which need not be
        // a unit vector.
        tHit = maxT; normal = default;
        if (_nodeCount == 0) return false;
        bool hit = false;
        var inv = new Vector3(1f / dir.X, 1f / dir.Y, 1f / dir.Z);
        Span<int> stack = stackalloc int[128];
        int sp = 0;
        stack[sp++] = 0;
        while (sp > 0)
        {
            ref Node nd = ref _nodes[stack[--sp]];
            if (!RayBox(origin, inv, nd.min, nd.max, tHit)) continue;
            if (nd.left < 0)
            {
                for (int i = nd.start; i < nd.start + nd.count; i++)
                {
                    if (RayTriangle(origin, dir, a[i], b[i], c[i], out float t) && t <= tHit)
                    {
                        tHit = t; hit = true;
                        // Computed from the corners because the stored normal is zero for thin
                        // triangles; it is normalised once, after the closest hit is known.
                        normal = Vector3.Cross(b[i] - a[i], c[i] - a[i]);
                    }
                }
            }
            else if (sp + 2 <= stack.Length)
            {
                stack[sp++] = nd.start;
                stack[sp++] = nd.left;
            }
        }
        if (hit)
        {
            normal = Vector3.Normalize(normal);
            // Either side can be hit, so the normal is turned against the ray whatever the
            // winding.
            if (Vector3.Dot(normal, dir) > 0f) normal = -normal;
        }
        return hit;
    }

    /// <summary>Adds the indices of the triangles whose bounds meet the box.</summary>
    public void Query(Vector3 min, Vector3 max, List<int> into)
    {
        // Results are appended, so the caller clears the list when it wants only this query's
        // triangles.
        if (_nodeCount == 0) return;
        Span<int> stack = stackalloc int[128];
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
                    // The leaf's box covers up to four triangles, so each one's own bounds are
                    // checked too. Bounds may meet where the triangle itself does not, so these
                    // are candidates.
                    var tmn = Vector3.Min(a[i], Vector3.Min(b[i], c[i]));
                    var tmx = Vector3.Max(a[i], Vector3.Max(b[i], c[i]));
                    if (tmn.X > max.X || tmx.X < min.X || tmn.Y > max.Y || tmx.Y < min.Y || tmn.Z > max.Z || tmx.Z < min.Z) continue;
                    into.Add(i);
                }
            }
            else if (sp + 2 <= stack.Length)
            {
                stack[sp++] = nd.start;
                stack[sp++] = nd.left;
            }
        }
    }

    /// <summary>
    /// Intersects the ray's t ranges between the three pairs of faces; inv is 1/dir, with infinity
    /// for a zero component. From the origin along +X to a box with X from 2 to 4 around the axis,
    /// the range is 2 to 4, a hit when maxT is at least 2.
    /// </summary>
    internal static bool RayBox(Vector3 o, Vector3 inv, Vector3 mn, Vector3 mx, float maxT)
    {
        float t1 = (mn.X - o.X) * inv.X, t2 = (mx.X - o.X) * inv.X;
        float tmin = MathF.Min(t1, t2), tmax = MathF.Max(t1, t2);
        t1 = (mn.Y - o.Y) * inv.Y; t2 = (mx.Y - o.Y) * inv.Y;
        tmin = MathF.Max(tmin, MathF.Min(t1, t2)); tmax = MathF.Min(tmax, MathF.Max(t1, t2));
        t1 = (mn.Z - o.Z) * inv.Z; t2 = (mx.Z - o.Z) * inv.Z;
        tmin = MathF.Max(tmin, MathF.Min(t1, t2)); tmax = MathF.Min(tmax, MathF.Max(t1, t2));
        // NaN from 0 * inf (ray in a slab plane) falls through as "no rejection" via the comparisons below
        return !(tmax < MathF.Max(tmin, 0f)) && !(tmin > maxT);
    }

    internal static bool RayTriangle(Vector3 o, Vector3 d, Vector3 p0, Vector3 p1, Vector3 p2, out float t)
    {
        t = 0f;
        var e1 = p1 - p0; var e2 = p2 - p0;
        var pv = Vector3.Cross(d, e2);
        float det = Vector3.Dot(e1, pv);
        // A determinant near zero means the ray runs along the triangle's plane. Its sign is not
        // checked, which makes the test two-sided.
        if (MathF.Abs(det) < 1e-12f) return false;
        float invDet = 1f / det;
        var tv = o - p0;
        float u = Vector3.Dot(tv, pv) * invDet;
        // The small tolerance keeps a ray aimed at an edge shared by two triangles from slipping
        // between them through rounding.
        if (u < -1e-6f || u > 1f + 1e-6f) return false;
        var qv = Vector3.Cross(tv, e1);
        float v = Vector3.Dot(d, qv) * invDet;
        if (v < -1e-6f || u + v > 1f + 1e-6f) return false;
        t = Vector3.Dot(e2, qv) * invDet;
        // Rejects hits behind the origin only; the caller compares t with its own upper limit.
        return t >= 0f;
    }
}
