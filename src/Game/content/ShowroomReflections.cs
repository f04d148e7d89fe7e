using System.Numerics;
using Engine;

namespace Game;

/// <summary>
/// The menu showroom's shine: each shown car's paint reflects the room from the body's centre, and
/// the turntable carries a polished disc that mirrors the car standing on it.
/// </summary>
public static class ShowroomReflections
{
    public const string FloorName = "MirrorFloor";
    /// <summary>Edge of the mirror's texture: enough for the disc at full-HD on software GL, and cheap there.</summary>
    public const int MirrorResolution = 512;
    public const float PaintReflectivity = 0.15f;
    public const float FloorReflectivity = 0.5f;
    private const float DiscRadius = 2.82f, DiscThickness = 0.02f;

    public static void Add(Transform turntable, SceneObject[] cars)
    {
        AddMirrorFloor(turntable);
        foreach (var car in cars) MakeReflective(car);
    }

    /// <summary>A thin polished disc on the table's top; its mirror plane is the disc's upper face.</summary>
    public static PlanarRealtimeReflection AddMirrorFloor(Transform turntable)
    {
        float top = turntable.GetComponent<MeshRenderer>()?.mesh?.boundsMax.Y ?? 0.15f;
        var disc = new SceneObject(FloorName);
        disc.transform.SetParent(turntable, false);
        disc.transform.localPosition = new Vector3(0f, top + DiscThickness * 0.5f - 0.008f, 0f);
        var r = disc.AddComponent<MeshRenderer>();
        r.mesh = Primitives.MakeCylinder(DiscRadius, DiscThickness, 72);
        r.castShadows = false;
        var m = new Material("mirror-floor", Color.Hex("#EEF3F6")) { shader = ShaderKind.PlanarReflective };
        m.SetFloat("_Reflectivity", FloorReflectivity);
        r.material = m;
        var mirror = disc.AddComponent<PlanarRealtimeReflection>();
        mirror.m_TextureResolution = MirrorResolution;
        // the mirror plane on the disc's upper face (the object's origin is the disc's middle)
        mirror.m_clipPlaneOffset = DiscThickness * 0.5f;
        return mirror;
    }

    /// <summary>
    /// Gives the car's paint a cube reflection. The body is re-pivoted at its own centre (a copy of its
    /// mesh moved by the same amount), so the cube is seen from the middle of the car, not the road.
    /// </summary>
    public static RealtimeReflections MakeReflective(SceneObject car)
    {
        var body = car.transform.Find("Body")!.gameObject;
        var r = body.GetComponent<MeshRenderer>()!;
        var mesh = r.mesh!;
        var centre = mesh.boundsCenter;
        r.mesh = Moved(mesh, -centre);
        body.transform.localPosition += centre;
        var paint = r.material!;
        paint.shader = ShaderKind.CubeReflective;
        paint.SetFloat("_Reflectivity", PaintReflectivity);
        var reflections = body.AddComponent<RealtimeReflections>();
        // the room stands still around the car: a face a frame refreshes the whole cube ten times a
        // second for a sixth of the cost (each face is a pass of its own on software GL)
        reflections.oneFacePerFrame = true;
        reflections.materials.Add(paint);
        return reflections;
    }

    private static Mesh Moved(Mesh source, Vector3 by)
    {
        var m = new Mesh(source.name + "-centred")
        {
            vertices = new Vector3[source.vertices.Length],
            normals = source.normals,
            uv = source.uv,
            colors = source.colors,
            triangles = source.triangles,
        };
        for (int i = 0; i < m.vertices.Length; i++) m.vertices[i] = source.vertices[i] + by;
        m.MarkChanged();
        return m;
    }
}
