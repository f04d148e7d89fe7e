using System.Numerics;
using Engine;

namespace Game;

/// <summary>
/// The driving cars' dentable parts: a body made of finely gridded boxes (so a dent shows as a dent,
/// not as a whole face tilting), the bumpers and doors as separate parts an impact can push and bend,
/// and the steering wheel seen in the car's own view. Same outline as <see cref="CarModel"/>'s body.
/// </summary>
public static class CarParts
{
    /// <summary>Largest grid cell of the dentable body, metres.</summary>
    public const float Cell = 0.12f;

    private static Vector3 P(CarShape s, float x, float y, float z) => new(x * s.Width / 1.7f, y * s.HeightScale + s.Lift, z * s.Length / 3.6f);
    private static Vector3 S(CarShape s, float x, float y, float z) => new(x * s.Width / 1.7f, y * s.HeightScale, z * s.Length / 3.6f);

    /// <summary>The body of <see cref="CarModel.BodyMesh(CarShape)"/> with every face cut into cells of at most <see cref="Cell"/>.</summary>
    public static Mesh DentableBodyMesh(CarShape s)
    {
        var b = new Primitives.Builder { color = Color.white };
        AddGridBox(b, P(s, 0, 0.45f, 0), S(s, 1.7f, 0.42f, 3.6f));
        AddGridBox(b, P(s, 0, 0.70f, -0.05f), S(s, 1.6f, 0.12f, 3.3f));
        AddGridBox(b, P(s, 0, 0.28f, 0), S(s, 1.6f, 0.12f, 3.4f));
        if (s.Bed)
        {
            float bedStart = s.CabinZ - s.CabinLength * 0.5f, bedEnd = -1.75f;
            float len = bedStart - bedEnd, mid = (bedStart + bedEnd) * 0.5f;
            AddGridBox(b, P(s, -0.78f, 0.88f, mid), S(s, 0.12f, 0.26f, len));
            AddGridBox(b, P(s, 0.78f, 0.88f, mid), S(s, 0.12f, 0.26f, len));
            AddGridBox(b, P(s, 0, 0.88f, bedEnd + 0.06f), S(s, 1.56f, 0.26f, 0.12f));
        }
        return b.Build("car-body-dentable");
    }

    /// <summary>A box whose six faces are grids of shared vertices, cells no larger than <see cref="Cell"/>.</summary>
    public static void AddGridBox(Primitives.Builder b, Vector3 centre, Vector3 size)
    {
        var h = size * 0.5f;
        Face(b, centre, Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY, h);
        Face(b, centre, -Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY, h);
        Face(b, centre, Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ, h);
        Face(b, centre, -Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ, h);
        Face(b, centre, Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY, h);
        Face(b, centre, -Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY, h);
    }

    private static void Face(Primitives.Builder b, Vector3 centre, Vector3 n, Vector3 u, Vector3 w, Vector3 h)
    {
        float hu = Vector3.Dot(h, u), hw = Vector3.Dot(h, w), hn = Vector3.Dot(h, Vector3.Abs(n));
        int nu = Math.Max(1, (int)MathF.Ceiling(2f * hu / Cell)), nw = Math.Max(1, (int)MathF.Ceiling(2f * hw / Cell));
        int first = b.v.Count, from = b.t.Count;
        for (int j = 0; j <= nw; j++)
            for (int i = 0; i <= nu; i++)
            {
                float a = -hu + 2f * hu * i / nu, c = -hw + 2f * hw * j / nw;
                b.Vertex(centre + n * hn + u * a + w * c, n, new Vector2(i / (float)nu, j / (float)nw));
            }
        int row = nu + 1;
        for (int j = 0; j < nw; j++)
            for (int i = 0; i < nu; i++)
            {
                int v0 = first + j * row + i, v1 = v0 + 1, v2 = v0 + row, v3 = v2 + 1;
                b.Tri(v0, v2, v3);
                b.Tri(v0, v3, v1);
            }
        Primitives.FixWinding(b, from);
    }

    /// <summary>Front and rear bumpers, dark and a little proud of the body's ends.</summary>
    public static (Transform front, Transform rear) AddBumpers(SceneObject body, CarShape s)
    {
        var look = new Material("bumper", Color.Hex("#3A3D4A"));
        var mesh = Primitives.MakeBox(S(s, 1.64f, 0.16f, 0.16f));
        Transform Add(string name, float z)
        {
            var o = new SceneObject(name);
            o.transform.SetParent(body.transform, false);
            o.transform.localPosition = P(s, 0f, 0.34f, z);
            var r = o.AddComponent<MeshRenderer>();
            r.mesh = mesh;
            r.material = look;
            return o.transform;
        }
        return (Add("FrontBumper", 1.82f), Add("RearBumper", -1.82f));
    }

    /// <summary>Left and right doors along the cabin, in the body's paint (the same material, so a repaint reaches them).</summary>
    public static (Transform left, Transform right) AddDoors(SceneObject body, CarShape s, Material paint)
    {
        float len = MathF.Min(1.2f, s.CabinLength * 0.7f);
        var mesh = Primitives.MakeBox(new Vector3(0.05f, 0.34f * s.HeightScale, len * s.Length / 3.6f));
        var trim = new Material("door-handle", Color.Hex("#D9D9D9"));
        var handle = Primitives.MakeBox(new Vector3(0.03f, 0.04f, 0.16f));
        Transform Add(string name, float side)
        {
            var o = new SceneObject(name);
            o.transform.SetParent(body.transform, false);
            o.transform.localPosition = new Vector3(side * (s.Width * 0.5f + 0.02f), 0.47f * s.HeightScale + s.Lift, s.CabinZ * s.Length / 3.6f);
            var r = o.AddComponent<MeshRenderer>();
            r.mesh = mesh;
            r.material = paint;
            var h = new SceneObject("Handle");
            h.transform.SetParent(o.transform, false);
            h.transform.localPosition = new Vector3(side * 0.03f, 0.08f * s.HeightScale, -0.25f * len);
            var hr = h.AddComponent<MeshRenderer>();
            hr.mesh = handle;
            hr.material = trim;
            return o.transform;
        }
        return (Add("DoorLeft", -1f), Add("DoorRight", 1f));
    }

    /// <summary>
    /// The steering wheel in front of the car's own view point: a rim, a hub and three spokes in its
    /// local xy plane, so it turns about its local z axis; tilted towards the driver.
    /// </summary>
    public static Transform AddSteeringWheel(SceneObject body, Vector3 viewPoint)
    {
        var b = new Primitives.Builder { color = Color.Hex("#2B2D42") };
        const float rim = 0.16f, thick = 0.026f;
        const int segments = 20;
        for (int i = 0; i < segments; i++)
        {
            float a = (i + 0.5f) * 2f * MathF.PI / segments;
            var m = Matrix4x4.CreateRotationZ(a) * Matrix4x4.CreateTranslation(MathF.Cos(a) * rim, MathF.Sin(a) * rim, 0f);
            Primitives.AddBox(b, m, new Vector3(thick, 2f * MathF.PI * rim / segments * 1.08f, thick));
        }
        b.color = Color.Hex("#4A4E69");
        Primitives.AddBox(b, Vector3.Zero, new Vector3(0.08f, 0.08f, 0.04f));
        foreach (float deg in new[] { 0f, 180f, 270f })
        {
            float a = deg * Mathx.Deg2Rad;
            var m = Matrix4x4.CreateRotationZ(a) * Matrix4x4.CreateTranslation(MathF.Cos(a) * rim * 0.5f, MathF.Sin(a) * rim * 0.5f, 0f);
            Primitives.AddBox(b, m, new Vector3(rim, 0.022f, 0.018f));
        }
        var o = new SceneObject("SteeringWheel");
        o.transform.SetParent(body.transform, false);
        o.transform.localPosition = viewPoint + new Vector3(0f, -0.23f, 0.5f);
        o.transform.localEulerAngles = new Vector3(24f, 0f, 0f);
        var r = o.AddComponent<MeshRenderer>();
        r.mesh = b.Build("steering-wheel");
        r.material = new Material("steering-wheel", Color.white) { useVertexColors = true };
        return o.transform;
    }
}
