/*
 * Builds one scene per parameter value, then measures a frame in which kinematic cars are moved by
 * hand along a sloped mesh. Setup fills the runtime and car list that Frame reads, so it must run
 * first. Frame moves the cars and casts their rays before stepping the engine, so one operation
 * covers all three. Height shapes both the mesh and the car path, which keeps the cars on the
 * surface.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench;

/// <summary>
/// The physics cost of a race frame: six kinematic cars with three bumper triggers each over a
/// 105 600-triangle slide, one surface ray per car, with and without a dynamic crash box.
/// </summary>
[MemoryDiagnoser]
public class PhysicsBench
{
    private Runtime _rt = null!;
    private readonly List<SceneObject> _cars = new();
    private float _z;

    [Params(false, true)] public bool WithBox;

    [GlobalSetup]
    public void Setup()
    {
        _rt = new Runtime(new BuildList().Add("a", () => { }));
        _rt.LoadNow(0);
        var v = new List<Vector3>(); var t = new List<int>();
        int nx = 22, nz = 2400;
        for (int j = 0; j <= nz; j++)
            for (int i = 0; i <= nx; i++) { float x = -5.5f + i * 0.5f, z = j * 0.5f; v.Add(new Vector3(x, Height(x, z), z)); }
        // Each row holds nx + 1 = 23 vertices, so the first cell gives triangles 0, 23, 1 and 1,
        // 23, 24, both wound the same way.
        for (int j = 0; j < nz; j++)
            for (int i = 0; i < nx; i++) { int a = j * (nx + 1) + i, b = a + 1, c = a + nx + 1, d = c + 1; t.AddRange(new[] { a, c, b, b, c, d }); }
        var slide = new SceneObject("slide") { layer = 9 };
        slide.AddComponent<MeshCollider>().sharedMesh = new Mesh("slide") { vertices = v.ToArray(), triangles = t.ToArray() };
        for (int k = 0; k < 6; k++)
        {
            var car = new SceneObject("car" + k);
            car.AddComponent<BoxCollider>().size = new Vector3(2, 1, 4);
            car.AddComponent<RigidBody>().isKinematic = true;
            for (int q = 0; q < 3; q++)
            {
                var b = new SceneObject("bumper");
                b.transform.SetParent(car.transform);
                b.AddComponent<BoxCollider>().isTrigger = true;
            }
            _cars.Add(car);
        }
        if (WithBox)
        {
            var box = new SceneObject("box");
            // The slide is at -48 here, so the box starts 53 units above it.
            box.transform.position = new Vector3(0, 5, 600);
            box.AddComponent<BoxCollider>();
            box.AddComponent<RigidBody>().mass = 0.8f;
        }
        for (int i = 0; i < 20; i++) Frame();
    }

    private static float Height(float x, float z) => 0.08f * x * x - 0.08f * z;

    [Benchmark]
    public void Frame()
    {
        _z += 0.5f;
        // The lead car reaches at most z = 10 + 1100 + 15 = 1125, short of the mesh's end at 1200.
        if (_z > 1100f) _z = 0f;
        for (int k = 0; k < _cars.Count; k++)
        {
            float x = k - 3, z = 10 + _z + k * 3;
            var p = new Vector3(x, Height(x, z) + 0.5f, z);
            _cars[k].transform.position = p;
            // Mask 512 is 1 << 9, the slide's layer; the ray starts 1.5 above the surface.
            Physics.Raycast(p + Vector3.UnitY, -Vector3.UnitY, out _, 5f, 512);
        }
        _rt.Frame(1f / 60f);
    }
}
