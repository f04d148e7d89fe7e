using System.Numerics;
using Engine;

namespace Game;

/// <summary>
/// The outline of a toy car body, in metres: the base car is 1.7 m wide and 3.6 m long on wheels of
/// 0.38 m; other bodies stretch it (the numbers, not a scaled transform) and may move the cabin or
/// add an open bed.
/// </summary>
public sealed record CarShape(float Width = 1.7f, float Length = 3.6f, float HeightScale = 1f, float Lift = 0f,
    float CabinLength = 1.7f, float CabinZ = -0.3f, float CabinHeight = 1f, bool Bed = false)
{
    public static readonly CarShape Base = new();
}

/// <summary>A toy car made of rounded boxes: body, cabin, four wheels and rear lights.</summary>
public static class CarModel
{
    public const float BaseWheelRadius = 0.38f;
    private static readonly Dictionary<float, Mesh> _wheels = new();

    /// <summary>The wheel of the base car.</summary>
    public static Mesh Wheel => WheelMesh(BaseWheelRadius);

    /// <summary>A round wheel of this radius (tyre and hub), its axle along x.</summary>
    public static Mesh WheelMesh(float radius)
    {
        lock (_wheels)
        {
            if (_wheels.TryGetValue(radius, out var m)) return m;
            var b = new Primitives.Builder { color = Color.Hex("#2B2D42") };
            Primitives.AddCylinder(b, Matrix4x4.CreateRotationZ(MathF.PI / 2), radius, radius, 0.3f, 20);
            b.color = Color.Hex("#D9D9D9");
            float hub = radius * (0.2f / BaseWheelRadius);
            Primitives.AddCylinder(b, Matrix4x4.CreateRotationZ(MathF.PI / 2), hub, hub, 0.32f, 12);
            m = b.Build("wheel");
            _wheels[radius] = m;
            return m;
        }
    }

    private static Vector3 P(CarShape s, float x, float y, float z) => new(x * s.Width / 1.7f, y * s.HeightScale + s.Lift, z * s.Length / 3.6f);
    private static Vector3 S(CarShape s, float x, float y, float z) => new(x * s.Width / 1.7f, y * s.HeightScale, z * s.Length / 3.6f);

    public static Mesh BodyMesh(Color paint) => BodyMesh(CarShape.Base);

    public static Mesh BodyMesh(CarShape s)
    {
        var b = new Primitives.Builder { color = Color.white };
        // stacked layers give a bevelled look
        Primitives.AddBox(b, P(s, 0, 0.45f, 0), S(s, 1.7f, 0.42f, 3.6f));
        Primitives.AddBox(b, P(s, 0, 0.70f, -0.05f), S(s, 1.6f, 0.12f, 3.3f));
        Primitives.AddBox(b, P(s, 0, 0.28f, 0), S(s, 1.6f, 0.12f, 3.4f));
        if (s.Bed)
        {
            // the open bed's side walls and tailgate behind the cabin
            float bedStart = s.CabinZ - s.CabinLength * 0.5f, bedEnd = -1.75f;
            float len = bedStart - bedEnd, mid = (bedStart + bedEnd) * 0.5f;
            Primitives.AddBox(b, P(s, -0.78f, 0.88f, mid), S(s, 0.12f, 0.26f, len));
            Primitives.AddBox(b, P(s, 0.78f, 0.88f, mid), S(s, 0.12f, 0.26f, len));
            Primitives.AddBox(b, P(s, 0, 0.88f, bedEnd + 0.06f), S(s, 1.56f, 0.26f, 0.12f));
        }
        return b.Build("car-body");
    }

    public static Mesh CabinMesh() => CabinMesh(CarShape.Base);

    public static Mesh CabinMesh(CarShape s)
    {
        var b = new Primitives.Builder { color = Color.white };
        float h = s.CabinHeight;
        Primitives.AddBox(b, P(s, 0, 0.75f + 0.25f * h, s.CabinZ), S(s, 1.35f, 0.5f * h, s.CabinLength));
        Primitives.AddBox(b, P(s, 0, 0.78f + 0.5f * h, s.CabinZ - 0.05f), S(s, 1.2f, 0.08f, s.CabinLength - 0.25f));
        return b.Build("car-cabin");
    }

    public static SceneObject Build(string name, Color paint)
    {
        var root = new SceneObject(name);
        AddParts(root, paint);
        return root;
    }

    public static void AddParts(SceneObject root, Color paint)
    {
        AddBody(root, paint, CarShape.Base);
        foreach (var (x, z) in new[] { (-0.85f, 1.15f), (0.85f, 1.15f), (-0.85f, -1.15f), (0.85f, -1.15f) })
            AddWheel(root, new Vector3(x, BaseWheelRadius, z), BaseWheelRadius);
        AddRearLights(root, CarShape.Base);
    }

    /// <summary>Body and cabin of a car of this shape, its first two children.</summary>
    public static void AddBody(SceneObject root, Color paint, CarShape shape, Mesh? bodyMesh = null)
    {
        var body = new SceneObject("Body");
        body.transform.SetParent(root.transform, false);
        var br = body.AddComponent<MeshRenderer>();
        br.mesh = bodyMesh ?? BodyMesh(shape);
        br.material = new Material("paint", paint);

        var cabin = new SceneObject("Cabin");
        cabin.transform.SetParent(root.transform, false);
        var cr = cabin.AddComponent<MeshRenderer>();
        cr.mesh = CabinMesh(shape);
        cr.material = new Material("glass", Color.Hex("#A8DADC"));
    }

    public static void AddRearLights(SceneObject root, CarShape shape)
    {
        foreach (var x in new[] { -0.6f, 0.6f })
        {
            var l = new SceneObject("RearLight");
            l.transform.SetParent(root.transform, false);
            l.transform.localPosition = P(shape, x, 0.55f, -1.81f);
            var lr = l.AddComponent<MeshRenderer>();
            lr.mesh = Primitives.MakeBox(new Vector3(0.35f, 0.14f, 0.04f));
            lr.material = new Material("rear-light", Palette.Red) { emission = Palette.Red * 0.9f };
        }
    }

    /// <summary>A visible wheel of this radius at a local position of the car.</summary>
    public static Transform AddWheel(SceneObject root, Vector3 localPosition, float radius)
    {
        var w = new SceneObject("Wheel");
        w.transform.SetParent(root.transform, false);
        w.transform.localPosition = localPosition;
        var wr = w.AddComponent<MeshRenderer>();
        wr.mesh = WheelMesh(radius);
        wr.material = new Material("tyre", Color.white);
        return w.transform;
    }
}
