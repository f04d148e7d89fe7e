using System.Numerics;
using Engine;

namespace Game;

/// <summary>
/// The look of the parking levels: their colours, and the small meshes the level builder merges into
/// a level's few big ones (a parked car, a cone, a lamp, a tree).
/// </summary>
public static class ParkingLook
{
    public static readonly Color Asphalt = Color.Hex("#5A6272");
    public static readonly Color AsphaltSide = Color.Hex("#4A505C");
    public static readonly Color Concrete = Color.Hex("#CFC9BC");
    public static readonly Color ConcreteSide = Color.Hex("#B3AC9D");
    public static readonly Color Grass = Palette.GrassLight;
    public static readonly Color GrassFar = Palette.GrassDark;
    public static readonly Color Line = Color.Hex("#F5F2EA");
    public static readonly Color LineYellow = Color.Hex("#FFD23F");
    public static readonly Color Target = Palette.Orange;
    public static readonly Color PadGlow = Color.Hex("#3BE3A0");
    public static readonly Color Wall = Color.Hex("#F2E9DC");
    public static readonly Color Rail = Color.Hex("#FFD23F");
    public static readonly Color Pillar = Color.Hex("#E6DFD0");
    public static readonly Color KerbRed = Palette.Red;
    public static readonly Color KerbWhite = Color.Hex("#F2EEE6");
    public static readonly Color LampPost = Color.Hex("#3C4656");
    public static readonly Color LampLight = Color.Hex("#FFF3C4");
    public static readonly Color Hazard = Color.Hex("#FFB020");
    public static readonly Color Glass = Color.Hex("#A8DADC");

    /// <summary>Paints of the parked cars: the menu's six colours as they read under the sun, and white.</summary>
    public static readonly Color[] CarPaints =
    {
        Palette.Red, Palette.Orange, Color.Hex("#FFD23F"), Color.Hex("#3BB273"), Color.Hex("#2F6FDB"),
        Color.Hex("#39465E"), Color.Hex("#EDEAE4"), Color.Hex("#8E5CC9"),
    };

    private static Mesh? _cone, _tree, _lampPost, _lampHead;

    public static Mesh ConeMesh => _cone ??= MakeCone();
    public static Mesh TreeMesh => _tree ??= MakeTree();
    public static Mesh LampPostMesh => _lampPost ??= MakeLampPost();
    public static Mesh LampHeadMesh => _lampHead ??= MakeLampHead();

    public const float LampHeight = 4.6f;

    private static Mesh MakeCone()
    {
        var b = new Primitives.Builder { color = Color.Hex("#33373F") };
        Primitives.AddBox(b, new Vector3(0f, 0.03f, 0f), new Vector3(0.5f, 0.06f, 0.5f));
        b.color = Palette.Orange;
        // cylinders are built about their middle
        Primitives.AddCylinder(b, Matrix4x4.CreateTranslation(0f, 0.38f, 0f), 0.22f, 0.05f, 0.64f, 10);
        b.color = Color.Hex("#F5F2EA");
        Primitives.AddCylinder(b, Matrix4x4.CreateTranslation(0f, 0.36f, 0f), 0.165f, 0.133f, 0.12f, 10);
        return b.Build("cone");
    }

    private static Mesh MakeTree()
    {
        var b = new Primitives.Builder { color = Color.Hex("#8D6346") };
        Primitives.AddCylinder(b, Matrix4x4.CreateTranslation(0, 0.7f, 0), 0.22f, 0.17f, 1.4f, 8);
        b.color = Palette.GrassDark;
        Primitives.AddCylinder(b, Matrix4x4.CreateTranslation(0, 2.4f, 0), 1.3f, 0f, 2.8f, 9);
        b.color = Color.Hex("#4E9A2F");
        Primitives.AddCylinder(b, Matrix4x4.CreateTranslation(0, 3.35f, 0), 0.9f, 0f, 1.9f, 9);
        return b.Build("tree");
    }

    private static Mesh MakeLampPost()
    {
        var b = new Primitives.Builder { color = LampPost };
        Primitives.AddBox(b, new Vector3(0f, 0.1f, 0f), new Vector3(0.4f, 0.2f, 0.4f));
        Primitives.AddBox(b, new Vector3(0f, LampHeight * 0.5f, 0f), new Vector3(0.14f, LampHeight, 0.14f));
        Primitives.AddBox(b, new Vector3(0f, LampHeight - 0.05f, 0.45f), new Vector3(0.12f, 0.1f, 0.9f));
        return b.Build("lamp-post");
    }

    private static Mesh MakeLampHead()
    {
        var b = new Primitives.Builder { color = Color.white };
        Primitives.AddBox(b, new Vector3(0f, LampHeight - 0.16f, 0.85f), new Vector3(0.36f, 0.12f, 0.6f));
        return b.Build("lamp-head");
    }

    /// <summary>
    /// Adds a parked car of this catalogue model and paint, standing at the world matrix's origin, to
    /// the cars' merged mesh: body, cabin, wheels and rear lights, as the driving cars look.
    /// </summary>
    public static void AppendCar(Primitives.Builder cars, CatalogueCar car, Color paint, Matrix4x4 world)
    {
        var s = car.Shape;
        cars.Append(CarModel.BodyMesh(s), world, paint);
        cars.Append(CarModel.CabinMesh(s), world, Glass);
        foreach (var p in CarBuilder.WheelPositions(car))
            cars.Append(CarModel.WheelMesh(car.WheelRadius), Matrix4x4.CreateTranslation(p) * world, Color.white);
        var lightMesh = Primitives.MakeBox(new Vector3(0.35f, 0.14f, 0.04f), Palette.Red);
        foreach (var x in new[] { -0.6f, 0.6f })
        {
            var at = new Vector3(x * s.Width / 1.7f, 0.55f * s.HeightScale + s.Lift, -1.81f * s.Length / 3.6f);
            cars.Append(lightMesh, Matrix4x4.CreateTranslation(at) * world, Color.white);
        }
    }

    /// <summary>The solid box of a parked car of this shape: from just above the ground to the cabin's roof.</summary>
    public static (Vector3 centre, Vector3 size) CarBox(CarShape s)
    {
        float bottom = 0.12f, top = (0.75f + 0.5f * s.CabinHeight) * s.HeightScale + s.Lift;
        return (new Vector3(0f, (bottom + top) * 0.5f, 0f), new Vector3(s.Width, top - bottom, s.Length));
    }

    /// <summary>Where a parked car of this shape shows its four hazard lights (front pair, rear pair).</summary>
    public static Vector3[] HazardSpots(CarShape s)
    {
        float y = 0.58f * s.HeightScale + s.Lift, x = 0.62f * s.Width / 1.7f, z = s.Length * 0.5f + 0.01f;
        return new[] { new Vector3(-x, y, z), new Vector3(x, y, z), new Vector3(-x, y, -z), new Vector3(x, y, -z) };
    }
}
