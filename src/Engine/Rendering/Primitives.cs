/*
 * Generates simple meshes procedurally and merges geometry. Each Make method creates a Builder,
 * fills it with vertices and triangle indices, and turns it into a Mesh with Build. The Add
 * methods append to a builder the caller owns, so several shapes can share one mesh, as the
 * capsule does. Shapes need not emit triangles in the right order, because each ends with a
 * FixWinding pass that compares its triangles with the vertex normals. That pass therefore has to
 * come after the shape's vertices and indices are in place, with normals pointing outward.
 */
using System.Numerics;

namespace Engine;

/// <summary>Built-in meshes. Front faces wind clockwise seen from outside (left-handed frame).</summary>
public static class Primitives
{
    /// <summary>
    /// Each is built on first read and then handed out as the same instance, so editing its arrays
    /// changes it for every user of that property. The Make methods return a mesh of the caller's
    /// own.
    /// </summary>
    private static Mesh? _box, _sphere, _cylinder, _capsule, _plane, _quad;
    public static Mesh Box => _box ??= MakeBox(Vector3.One);
    public static Mesh Sphere => _sphere ??= MakeSphere(0.5f, 24, 16);
    public static Mesh Cylinder => _cylinder ??= MakeCylinder(0.5f, 2f, 24);
    public static Mesh Capsule => _capsule ??= MakeCapsule(0.5f, 2f, 24, 8);
    public static Mesh Plane => _plane ??= MakePlane(10f, 10f, 10);
    public static Mesh Quad => _quad ??= MakePlane(1f, 1f, 1);

    /// <summary>
    /// The lists v, n, uv and c run in parallel: entry i of each describes vertex i. Vertex and
    /// Append keep them equal in length, and code adding to the lists directly has to do the same.
    /// Every three entries of t form one triangle.
    /// </summary>
    public sealed class Builder
    {
        public readonly List<Vector3> v = new();
        public readonly List<Vector3> n = new();
        public readonly List<Vector2> uv = new();
        public readonly List<Color> c = new();
        public readonly List<int> t = new();
        /// <summary>
        /// Stamped on vertices as Vertex adds them, so a change affects later ones only. Append
        /// uses its tint instead.
        /// </summary>
        public Color color = Color.white;

        public int Vertex(Vector3 p, Vector3 normal, Vector2 texcoord)
        {
            v.Add(p); n.Add(normal); uv.Add(texcoord); c.Add(color);
            return v.Count - 1;
        }

        /// <summary>A triangle given counter-clockwise seen from its front in a right-handed view; stored clockwise.</summary>
        public void Tri(int a, int b, int c2) { t.Add(a); t.Add(b); t.Add(c2); }

        /// <summary>A quad with corners in clockwise order seen from the front.</summary>
        public void Quad(Vector3 a, Vector3 b, Vector3 c2, Vector3 d, Vector3 normal)
        {
            int i0 = Vertex(a, normal, new Vector2(0, 0)), i1 = Vertex(b, normal, new Vector2(0, 1));
            int i2 = Vertex(c2, normal, new Vector2(1, 1)), i3 = Vertex(d, normal, new Vector2(1, 0));
            // Splits the quad along the a to c2 diagonal. Tri stores indices in the order given,
            // without reordering them.
            Tri(i0, i1, i2); Tri(i0, i2, i3);
        }

        /// <summary>Appends a transformed copy of another mesh (to merge static scenery).</summary>
        public void Append(Mesh m, Matrix4x4 world, Color tint)
        {
            // The source's indices count from its own first vertex, so they are shifted by the
            // vertices already here: with 24 present, index 5 becomes 29.
            int b = v.Count;
            for (int i = 0; i < m.vertices.Length; i++)
            {
                v.Add(Vector3.Transform(m.vertices[i], world));
                // Missing source data is filled per vertex: an up normal, zero texture
                // coordinates, and the bare tint as colour.
                n.Add(Vector3.TransformNormal(m.normals.Length > i ? m.normals[i] : Vector3.UnitY, world).Normalized());
                uv.Add(m.uv.Length > i ? m.uv[i] : Vector2.Zero);
                c.Add(m.colors.Length > i ? m.colors[i] * tint : tint);
            }
            foreach (var idx in m.triangles) t.Add(b + idx);
        }

        /// <summary>
        /// Copies the lists into new arrays, so the builder can keep growing without altering a
        /// mesh already built.
        /// </summary>
        public Mesh Build(string name)
        {
            var m = new Mesh(name)
            {
                vertices = v.ToArray(), normals = n.ToArray(), uv = uv.ToArray(), colors = c.ToArray(), triangles = t.ToArray(),
            };
            m.MarkChanged();
            return m;
        }
    }

    public static Mesh MakeBox(Vector3 size, Color? color = null)
    {
        var b = new Builder { color = color ?? Color.white };
        AddBox(b, Vector3.Zero, size);
        return b.Build("box");
    }

    public static void AddBox(Builder b, Vector3 centre, Vector3 size) => AddBox(b, Matrix4x4.CreateTranslation(centre), size);

    public static void AddBox(Builder b, Matrix4x4 m, Vector3 size)
    {
        var h = size * 0.5f;
        void Face(Vector3 nrm, Vector3 u, Vector3 w)
        {
            // corners clockwise seen from outside: centre + n*h +-u +-w
            Vector3 c0 = nrm * Dot(h, nrm);
            // The axes passed in are unit axes, so Dot picks out the half size along each,
            // whatever its sign: for size (2, 4, 6), h is (1, 2, 3) and the left axis gives 1.
            Vector3 U = u * Dot(h, u), W = w * Dot(h, w);
            // Here p1-p0 is 2W and p2-p0 is 2U+2W, so their cross product is 4(W x U). The order
            // of u and w therefore decides which way the face winds.
            var p0 = c0 - U - W; var p1 = c0 - U + W; var p2 = c0 + U + W; var p3 = c0 + U - W;
            var N = Vector3.TransformNormal(nrm, m).Normalized();
            b.Quad(Vector3.Transform(p0, m), Vector3.Transform(p1, m), Vector3.Transform(p2, m), Vector3.Transform(p3, m), N);
        }
        // for each face pick u, w so that (p1-p0)x(p2-p0) points along n: u x w = n is needed with p1 along +w
        Face(Vec3.Right, Vec3.Forward, Vec3.Up);    // forward x up = -right? handled by the check below
        Face(Vec3.Left, Vec3.Back, Vec3.Up);
        Face(Vec3.Up, Vec3.Right, Vec3.Forward);
        Face(Vec3.Down, Vec3.Left, Vec3.Forward);
        Face(Vec3.Forward, Vec3.Left, Vec3.Up);
        Face(Vec3.Back, Vec3.Right, Vec3.Up);
        // Six faces of two triangles make 36 indices, so only this box is checked. A mirroring
        // matrix reverses the cross products but leaves the normals outward, and this pass turns
        // such faces round.
        FixWinding(b, b.t.Count - 36);
    }

    private static float Dot(Vector3 h, Vector3 axis) => MathF.Abs(Vector3.Dot(h, axis));

    /// <summary>Makes every triangle from index 'from' wind so that cross(b-a, c-a) agrees with the vertex normals.</summary>
    public static void FixWinding(Builder b, int from)
    {
        // 'from' must fall on the first index of a triangle, or the triples read here would
        // straddle two triangles.
        for (int i = Math.Max(0, from); i + 2 < b.t.Count; i += 3)
        {
            int a = b.t[i], c1 = b.t[i + 1], c2 = b.t[i + 2];
            var fn = Vector3.Cross(b.v[c1] - b.v[a], b.v[c2] - b.v[a]);
            // Swapping the last two indices reverses the winding. A zero-area triangle gives 0 and
            // stays as it is.
            if (Vector3.Dot(fn, b.n[a] + b.n[c1] + b.n[c2]) < 0) { b.t[i + 1] = c2; b.t[i + 2] = c1; }
        }
    }

    public static Mesh MakeSphere(float radius, int seg, int rings, Color? color = null)
    {
        var b = new Builder { color = color ?? Color.white };
        AddSphere(b, Vector3.Zero, radius, seg, rings);
        return b.Build("sphere");
    }

    public static void AddSphere(Builder b, Vector3 centre, float radius, int seg, int rings, Vector3? scale = null)
    {
        var s = scale ?? Vector3.One;
        // Remembers where this sphere begins, since the builder may already hold other shapes.
        int start = b.v.Count, tstart = b.t.Count;
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings;
            // Runs to seg inclusive: the last column repeats the first position with u = 1, so the
            // texture does not run backwards across the seam.
            for (int k = 0; k <= seg; k++)
            {
                float th = 2 * MathF.PI * k / seg;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(th));
                // Positions are multiplied by the scale but normals divided by it, which keeps
                // them perpendicular to the stretched surface. With scale (2, 1, 1), a 45° normal
                // (0.71, 0.71, 0) becomes (0.45, 0.89, 0). No scale component may be 0.
                b.Vertex(centre + n * radius * s, (n / s).Normalized(), new Vector2(k / (float)seg, r / (float)rings));
            }
        }
        for (int r = 0; r < rings; r++)
            for (int k = 0; k < seg; k++)
            {
                // Rows are seg + 1 vertices long, so c lies directly below a. In the first row a
                // and a + 1 are both the pole, leaving one of the two triangles without area.
                int a = start + r * (seg + 1) + k, c = a + seg + 1;
                b.Tri(a, c, a + 1); b.Tri(a + 1, c, c + 1);
            }
        FixWinding(b, tstart);
    }

    public static Mesh MakeCylinder(float radius, float height, int seg, Color? color = null)
    {
        var b = new Builder { color = color ?? Color.white };
        AddCylinder(b, Matrix4x4.Identity, radius, radius, height, seg);
        return b.Build("cylinder");
    }

    /// <summary>A capped cylinder (or cone when top radius is 0) along local y, centred.</summary>
    public static void AddCylinder(Builder b, Matrix4x4 m, float rBottom, float rTop, float height, int seg)
    {
        int tstart = b.t.Count;
        float h = height * 0.5f;
        // Upward tilt of the side normal. For a cone of bottom radius 1 and height 2 it is 0.5,
        // and (1, 0.5) is perpendicular to the edge (-1, 2). The height must not be 0.
        float slope = (rBottom - rTop) / height;
        for (int k = 0; k < seg; k++)
        {
            float a0 = 2 * MathF.PI * k / seg, a1 = 2 * MathF.PI * (k + 1) / seg;
            var d0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0)); var d1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1));
            var n0 = Vector3.TransformNormal(Vector3.Normalize(d0 + Vec3.Up * slope), m).Normalized();
            var n1 = Vector3.TransformNormal(Vector3.Normalize(d1 + Vec3.Up * slope), m).Normalized();
            // Side vertices use the normal at their own angle, so neighbouring segments match and
            // shade smoothly. The caps add separate vertices with flat normals, which keeps the
            // rims sharp.
            int i0 = b.Vertex(Vector3.Transform(d0 * rBottom - Vec3.Up * h, m), n0, new Vector2(k / (float)seg, 0));
            int i1 = b.Vertex(Vector3.Transform(d1 * rBottom - Vec3.Up * h, m), n1, new Vector2((k + 1f) / seg, 0));
            int i2 = b.Vertex(Vector3.Transform(d1 * rTop + Vec3.Up * h, m), n1, new Vector2((k + 1f) / seg, 1));
            int i3 = b.Vertex(Vector3.Transform(d0 * rTop + Vec3.Up * h, m), n0, new Vector2(k / (float)seg, 1));
            b.Tri(i0, i1, i2); b.Tri(i0, i2, i3);
            var up = Vector3.TransformNormal(Vec3.Up, m).Normalized();
            // A cone ends in a point, so it gets no top cap.
            if (rTop > 0)
            {
                int c = b.Vertex(Vector3.Transform(Vec3.Up * h, m), up, new Vector2(0.5f, 0.5f));
                int p0 = b.Vertex(Vector3.Transform(d0 * rTop + Vec3.Up * h, m), up, Vector2.Zero);
                int p1 = b.Vertex(Vector3.Transform(d1 * rTop + Vec3.Up * h, m), up, Vector2.One);
                b.Tri(c, p0, p1);
            }
            int cb = b.Vertex(Vector3.Transform(-Vec3.Up * h, m), -up, new Vector2(0.5f, 0.5f));
            int q0 = b.Vertex(Vector3.Transform(d0 * rBottom - Vec3.Up * h, m), -up, Vector2.Zero);
            int q1 = b.Vertex(Vector3.Transform(d1 * rBottom - Vec3.Up * h, m), -up, Vector2.One);
            b.Tri(cb, q0, q1);
        }
        FixWinding(b, tstart);
    }

    public static Mesh MakeCapsule(float radius, float height, int seg, int rings)
    {
        var b = new Builder();
        // The height includes the round ends: radius 0.5 and height 2 give half = 0.5, a cylinder
        // of length 1 with sphere centres at y = ±0.5. Whole spheres are added, so their inner
        // halves and the cylinder's caps lie inside.
        float half = MathF.Max(0, height * 0.5f - radius);
        AddCylinder(b, Matrix4x4.Identity, radius, radius, half * 2, seg);
        AddSphere(b, Vec3.Up * half, radius, seg, rings);
        AddSphere(b, -Vec3.Up * half, radius, seg, rings);
        return b.Build("capsule");
    }

    /// <summary>A flat grid on the xz plane facing +y.</summary>
    public static Mesh MakePlane(float sizeX, float sizeZ, int cells, Color? color = null)
    {
        var b = new Builder { color = color ?? Color.white };
        // Cells share their corner vertices, so 10 cells a side need 11 x 11 = 121. The texture
        // spans the whole grid once, and cells must be at least 1.
        for (int z = 0; z <= cells; z++)
            for (int x = 0; x <= cells; x++)
                b.Vertex(new Vector3((x / (float)cells - 0.5f) * sizeX, 0, (z / (float)cells - 0.5f) * sizeZ), Vec3.Up,
                    new Vector2(x / (float)cells, z / (float)cells));
        for (int z = 0; z < cells; z++)
            for (int x = 0; x < cells; x++)
            {
                // With 10 cells, x = 3 and z = 2 give a = 25 and c = 36, the vertex one row
                // further along z.
                int a = z * (cells + 1) + x, c = a + cells + 1;
                b.Tri(a, c, a + 1); b.Tri(a + 1, c, c + 1);
            }
        FixWinding(b, 0);
        return b.Build("plane");
    }
}
