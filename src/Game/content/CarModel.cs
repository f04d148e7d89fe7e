using System.Numerics;
using Engine;

namespace Game;

/// <summary>A toy car made of rounded boxes: body, cabin, four wheels and rear lights.</summary>
public static class CarModel
{
    private static Mesh? _wheel;
    public static Mesh Wheel => _wheel ??= BuildWheel();

    private static Mesh BuildWheel()
    {
        var b = new Primitives.Builder { color = Color.Hex("#2B2D42") };
        Primitives.AddCylinder(b, Matrix4x4.CreateRotationZ(MathF.PI / 2), 0.38f, 0.38f, 0.3f, 20);
        b.color = Color.Hex("#D9D9D9");
        Primitives.AddCylinder(b, Matrix4x4.CreateRotationZ(MathF.PI / 2), 0.2f, 0.2f, 0.32f, 12);
        return b.Build("wheel");
    }

    public static Mesh BodyMesh(Color paint)
    {
        var b = new Primitives.Builder { color = Color.white };
        // stacked layers give a bevelled look
        Primitives.AddBox(b, new Vector3(0, 0.45f, 0), new Vector3(1.7f, 0.42f, 3.6f));
        Primitives.AddBox(b, new Vector3(0, 0.70f, -0.05f), new Vector3(1.6f, 0.12f, 3.3f));
        Primitives.AddBox(b, new Vector3(0, 0.28f, 0), new Vector3(1.6f, 0.12f, 3.4f));
        return b.Build("car-body");
    }

    public static Mesh CabinMesh()
    {
        var b = new Primitives.Builder { color = Color.white };
        Primitives.AddBox(b, new Vector3(0, 1.0f, -0.3f), new Vector3(1.35f, 0.5f, 1.7f));
        Primitives.AddBox(b, new Vector3(0, 1.28f, -0.35f), new Vector3(1.2f, 0.08f, 1.45f));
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
        var body = new SceneObject("Body");
        body.transform.SetParent(root.transform, false);
        var br = body.AddComponent<MeshRenderer>();
        br.mesh = BodyMesh(paint);
        br.material = new Material("paint", paint);

        var cabin = new SceneObject("Cabin");
        cabin.transform.SetParent(root.transform, false);
        var cr = cabin.AddComponent<MeshRenderer>();
        cr.mesh = CabinMesh();
        cr.material = new Material("glass", Color.Hex("#A8DADC"));

        foreach (var (x, z) in new[] { (-0.85f, 1.15f), (0.85f, 1.15f), (-0.85f, -1.15f), (0.85f, -1.15f) })
        {
            var w = new SceneObject("Wheel");
            w.transform.SetParent(root.transform, false);
            w.transform.localPosition = new Vector3(x, 0.38f, z);
            var wr = w.AddComponent<MeshRenderer>();
            wr.mesh = Wheel;
            wr.material = new Material("tyre", Color.white);
        }
        foreach (var x in new[] { -0.6f, 0.6f })
        {
            var l = new SceneObject("RearLight");
            l.transform.SetParent(root.transform, false);
            l.transform.localPosition = new Vector3(x, 0.55f, -1.81f);
            var lr = l.AddComponent<MeshRenderer>();
            lr.mesh = Primitives.MakeBox(new Vector3(0.35f, 0.14f, 0.04f));
            lr.material = new Material("rear-light", Palette.Red) { emission = Palette.Red * 0.9f };
        }
    }
}
