/*
 * Exact overlap and ray tests between oriented boxes, spheres and triangles, all given in world
 * space. The box turns a point into its own frame by dot products with its axes, and the sphere,
 * triangle and ray tests use that to work against a box spanning -half to half. Box against box
 * and triangle against box look for a separating axis and stop at the first one found. Nothing is
 * kept between calls, and shapes that just touch count as overlapping.
 */
using System.Numerics;

namespace Engine;

/// <summary>An oriented box in world space: centre, unit axes and half extents along them.</summary>
internal struct Obb
{
    /// <summary>
    /// The axes must be unit length and perpendicular to each other, since ToLocal and ClosestPoint
    /// use them as a rotation and its inverse; the half extents must not be negative.
    /// </summary>
    public Vector3 center, ax, ay, az, half;

    public readonly Vector3 Axis(int i) => i == 0 ? ax : i == 1 ? ay : az;
    public readonly float Half(int i) => i == 0 ? half.X : i == 1 ? half.Y : half.Z;

    public readonly void Bounds(out Vector3 min, out Vector3 max)
    {
        // On each world axis the reach is the sum of the three half edges' absolute projections. A
        // box with half (1, 1, 1) turned 45° about Z reaches 0.707 + 0.707 = 1.414 on X and Y, and
        // 1 on Z.
        var e = new Vector3(
            MathF.Abs(ax.X) * half.X + MathF.Abs(ay.X) * half.Y + MathF.Abs(az.X) * half.Z,
            MathF.Abs(ax.Y) * half.X + MathF.Abs(ay.Y) * half.Y + MathF.Abs(az.Y) * half.Z,
            MathF.Abs(ax.Z) * half.X + MathF.Abs(ay.Z) * half.Y + MathF.Abs(az.Z) * half.Z);
        min = center - e; max = center + e;
    }

    public readonly Vector3 ToLocal(Vector3 p)
    {
        var d = p - center;
        return new Vector3(Vector3.Dot(d, ax), Vector3.Dot(d, ay), Vector3.Dot(d, az));
    }

    public readonly Vector3 ClosestPoint(Vector3 p)
    {
        var l = ToLocal(p);
        // A point inside the box is left as it is by the clamp, so it is its own closest point and
        // SphereBox sees distance 0.
        l = Vector3.Clamp(l, -half, half);
        return center + ax * l.X + ay * l.Y + az * l.Z;
    }
}

/// <summary>Overlap and ray tests between the collider shapes.</summary>
internal static class Geometry
{
    /// <summary>
    /// Tries 15 axes: three face axes of each box and the nine cross products of their edges. The
    /// margin widens only a, so it is added once and not per box.
    /// </summary>
    public static bool BoxBox(in Obb a, in Obb b, float margin)
    {
        var t = b.center - a.center;
        Span<float> r = stackalloc float[9];
        Span<float> ar = stackalloc float[9];
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
            {
                r[i * 3 + j] = Vector3.Dot(a.Axis(i), b.Axis(j));
                // When two edges are nearly parallel their cross product is almost zero, and so
                // are both sides of the edge test; the small addition keeps rounding from
                // reporting a false separation there.
                ar[i * 3 + j] = MathF.Abs(r[i * 3 + j]) + 1e-6f;
            }
        var tl = new Vector3(Vector3.Dot(t, a.ax), Vector3.Dot(t, a.ay), Vector3.Dot(t, a.az));
        float TL(int i) => i == 0 ? tl.X : i == 1 ? tl.Y : tl.Z;
        float ha0 = a.half.X + margin, ha1 = a.half.Y + margin, ha2 = a.half.Z + margin;
        float HA(int i) => i == 0 ? ha0 : i == 1 ? ha1 : ha2;
        for (int i = 0; i < 3; i++)
        {
            float rb = b.half.X * ar[i * 3] + b.half.Y * ar[i * 3 + 1] + b.half.Z * ar[i * 3 + 2];
            if (MathF.Abs(TL(i)) > HA(i) + rb) return false;
        }
        for (int j = 0; j < 3; j++)
        {
            // b's axis j is column j of the matrix, so j = 1 reads entries 1, 4 and 7.
            float ra = ha0 * ar[j] + ha1 * ar[3 + j] + ha2 * ar[6 + j];
            if (MathF.Abs(tl.X * r[j] + tl.Y * r[3 + j] + tl.Z * r[6 + j]) > ra + b.Half(j)) return false;
        }
        for (int i = 0; i < 3; i++)
        {
            int i1 = (i + 1) % 3, i2 = (i + 2) % 3;
            for (int j = 0; j < 3; j++)
            {
                int j1 = (j + 1) % 3, j2 = (j + 2) % 3;
                // The axis is a's axis i cross b's axis j, left unnormalised because its length
                // scales both sides alike. For i = 0, j = 0 this reads HA(1)·ar[6] + HA(2)·ar[3].
                float ra = HA(i1) * ar[i2 * 3 + j] + HA(i2) * ar[i1 * 3 + j];
                float rb = b.Half(j1) * ar[i * 3 + j2] + b.Half(j2) * ar[i * 3 + j1];
                float d = TL(i2) * r[i1 * 3 + j] - TL(i1) * r[i2 * 3 + j];
                if (MathF.Abs(d) > ra + rb) return false;
            }
        }
        return true;
    }

    public static bool SphereBox(Vector3 c, float radius, in Obb b)
    {
        var p = b.ClosestPoint(c);
        return Vector3.DistanceSquared(p, c) <= radius * radius;
    }

    /// <summary>
    /// Finds which corner, edge or face region p projects into. The order matters: corners and
    /// edges must be ruled out before the face formula at the end gives a point inside the
    /// triangle.
    /// </summary>
    public static Vector3 ClosestOnTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        var ab = b - a; var ac = c - a; var ap = p - a;
        float d1 = Vector3.Dot(ab, ap), d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0f && d2 <= 0f) return a;
        var bp = p - b;
        float d3 = Vector3.Dot(ab, bp), d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0f && d4 <= d3) return b;
        float vc = d1 * d4 - d3 * d2;
        // vc <= 0 puts p on the outer side of edge ab. With ab 4 long and p projecting 1 from a,
        // d1 = 4 and d3 = -12, so the fraction is 4 / 16 = 0.25.
        if (vc <= 0f && d1 >= 0f && d3 <= 0f) return a + ab * (d1 / (d1 - d3));
        var cp = p - c;
        float d5 = Vector3.Dot(ab, cp), d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0f && d5 <= d6) return c;
        float vb = d5 * d2 - d1 * d6;
        if (vb <= 0f && d2 >= 0f && d6 <= 0f) return a + ac * (d2 / (d2 - d6));
        float va = d3 * d6 - d5 * d4;
        if (va <= 0f && d4 - d3 >= 0f && d5 - d6 >= 0f) return b + (c - b) * ((d4 - d3) / (d4 - d3 + (d5 - d6)));
        float denom = 1f / (va + vb + vc);
        return a + ab * (vb * denom) + ac * (vc * denom);
    }

    /// <summary>Separating-axis test of a triangle against a box (13 axes).</summary>
    public static bool TriangleBox(Vector3 w0, Vector3 w1, Vector3 w2, in Obb box, float margin)
    {
        // In the box's frame its face axes are X, Y and Z, so the first three tests reduce to
        // comparing coordinates.
        var v0 = box.ToLocal(w0); var v1 = box.ToLocal(w1); var v2 = box.ToLocal(w2);
        var h = box.half + new Vector3(margin);
        // box face axes
        if (MathF.Max(v0.X, MathF.Max(v1.X, v2.X)) < -h.X || MathF.Min(v0.X, MathF.Min(v1.X, v2.X)) > h.X) return false;
        if (MathF.Max(v0.Y, MathF.Max(v1.Y, v2.Y)) < -h.Y || MathF.Min(v0.Y, MathF.Min(v1.Y, v2.Y)) > h.Y) return false;
        if (MathF.Max(v0.Z, MathF.Max(v1.Z, v2.Z)) < -h.Z || MathF.Min(v0.Z, MathF.Min(v1.Z, v2.Z)) > h.Z) return false;
        // triangle normal
        var e0 = v1 - v0; var e1 = v2 - v1; var e2 = v0 - v2;
        var n = Vector3.Cross(e0, e1);
        // The whole triangle projects to one value on its own normal, so a single corner is enough
        // to compare with the box's reach.
        float rn = h.X * MathF.Abs(n.X) + h.Y * MathF.Abs(n.Y) + h.Z * MathF.Abs(n.Z);
        if (MathF.Abs(Vector3.Dot(n, v0)) > rn) return false;
        // edge cross products
        return EdgeAxes(e0, v0, v1, v2, h) && EdgeAxes(e1, v0, v1, v2, h) && EdgeAxes(e2, v0, v1, v2, h);
    }

    private static bool EdgeAxes(Vector3 e, Vector3 v0, Vector3 v1, Vector3 v2, Vector3 h)
    {
        // axis = unit x, y, z cross e
        for (int k = 0; k < 3; k++)
        {
            Vector3 axis = k == 0 ? new Vector3(0, -e.Z, e.Y) : k == 1 ? new Vector3(e.Z, 0, -e.X) : new Vector3(-e.Y, e.X, 0);
            // An edge parallel to this box axis gives no usable direction, so it is skipped and
            // not read as a separation.
            if (axis.LengthSquared() < 1e-12f) continue;
            float p0 = Vector3.Dot(axis, v0), p1 = Vector3.Dot(axis, v1), p2 = Vector3.Dot(axis, v2);
            float r = h.X * MathF.Abs(axis.X) + h.Y * MathF.Abs(axis.Y) + h.Z * MathF.Abs(axis.Z);
            if (MathF.Min(p0, MathF.Min(p1, p2)) > r || MathF.Max(p0, MathF.Max(p1, p2)) < -r) return false;
        }
        return true;
    }

    /// <summary>Ray against a box; returns the entry distance (0 when starting inside) and the face normal.</summary>
    public static bool RayBox(Vector3 o, Vector3 d, in Obb box, float maxT, out float t, out Vector3 normal)
    {
        // Dot products with unit axes keep lengths, so t found in the box's frame holds for the
        // world ray; it is a distance only when d has unit length.
        var lo = box.ToLocal(o);
        var ld = new Vector3(Vector3.Dot(d, box.ax), Vector3.Dot(d, box.ay), Vector3.Dot(d, box.az));
        float tmin = 0f, tmax = maxT;
        int axis = -1; float sign = 0f;
        for (int i = 0; i < 3; i++)
        {
            float oi = i == 0 ? lo.X : i == 1 ? lo.Y : lo.Z;
            float di = i == 0 ? ld.X : i == 1 ? ld.Y : ld.Z;
            float hi = box.Half(i);
            if (MathF.Abs(di) < 1e-12f)
            {
                // A ray parallel to this pair of faces misses if it starts outside them; otherwise
                // they put no limit on t.
                if (oi < -hi || oi > hi) { t = 0; normal = default; return false; }
                continue;
            }
            float inv = 1f / di;
            float t1 = (-hi - oi) * inv, t2 = (hi - oi) * inv;
            float s = -1f;
            // Without a swap the ray enters by the low face, whose normal is minus the axis. From
            // x = -3 along +X to a box of half 1, t1 = 2, t2 = 4 and the sign stays -1.
            if (t1 > t2) { (t1, t2) = (t2, t1); s = 1f; }
            if (t1 > tmin) { tmin = t1; axis = i; sign = s; }
            if (t2 < tmax) tmax = t2;
            if (tmin > tmax) { t = 0; normal = default; return false; }
        }
        t = tmin;
        // No axis was recorded when the ray starts inside or on the entry face, so the reversed
        // direction stands in for a face normal.
        normal = axis < 0 ? -d : box.Axis(axis) * sign;
        return true;
    }

    /// <summary>
    /// d must be unit length, as the quadratic leaves out its squared length. From 5 away, aimed at
    /// the centre of a sphere of radius 1: b = -5, cc = 24, disc = 1, t = 4. Starting inside gives
    /// t = 0.
    /// </summary>
    public static bool RaySphere(Vector3 o, Vector3 d, Vector3 c, float r, float maxT, out float t)
    {
        var m = o - c;
        float b = Vector3.Dot(m, d);
        float cc = Vector3.Dot(m, m) - r * r;
        t = 0f;
        if (cc > 0f && b > 0f) return false;
        float disc = b * b - cc;
        if (disc < 0f) return false;
        t = MathF.Max(0f, -b - MathF.Sqrt(disc));
        return t <= maxT;
    }
}
