using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench;

/// <summary>
/// Scene queries among many colliders: a 105,600-triangle slide, six kinematic cars with three bumper
/// triggers each, and 200 or 800 static boxes along the slide. One operation is a car's four surface
/// rays (down from its corners, 5 m), as the race casts them every frame; <see cref="SphereCast"/> is
/// one 0.5 m sphere swept 20 m ahead of a car.
/// </summary>
[MemoryDiagnoser]
public class QueryBench
{
    private Runtime _rt = null!;
    private Vector3 _car;

    [Params(200, 800)] public int Colliders;

    [GlobalSetup]
    public void Setup()
    {
        _rt = new Runtime(new BuildList().Add("a", () => { }));
        _rt.LoadNow(0);
        var v = new List<Vector3>(); var t = new List<int>();
        int nx = 22, nz = 2400;
        for (int j = 0; j <= nz; j++)
            for (int i = 0; i <= nx; i++) { float x = -5.5f + i * 0.5f, z = j * 0.5f; v.Add(new Vector3(x, Height(x, z), z)); }
        for (int j = 0; j < nz; j++)
            for (int i = 0; i < nx; i++) { int a = j * (nx + 1) + i, b = a + 1, c = a + nx + 1, d = c + 1; t.AddRange(new[] { a, c, b, b, c, d }); }
        var slide = new SceneObject("slide") { layer = 9 };
        slide.AddComponent<MeshCollider>().sharedMesh = new Mesh("slide") { vertices = v.ToArray(), triangles = t.ToArray() };
        for (int k = 0; k < 6; k++)
        {
            var car = new SceneObject("car" + k);
            float x = k - 3, z = 300 + k * 3;
            car.transform.position = new Vector3(x, Height(x, z) + 0.5f, z);
            car.AddComponent<BoxCollider>().size = new Vector3(2, 1, 4);
            car.AddComponent<RigidBody>().isKinematic = true;
            for (int q = 0; q < 3; q++)
            {
                var b = new SceneObject("bumper");
                b.transform.SetParent(car.transform, false);
                b.AddComponent<BoxCollider>().isTrigger = true;
            }
        }
        // the rest: static boxes beside and above the slide, spread along it
        int boxes = Math.Max(0, Colliders - 1 - 24);
        var rnd = new Random(7);
        for (int k = 0; k < boxes; k++)
        {
            var o = new SceneObject("prop" + k);
            float z = (float)rnd.NextDouble() * 1200f, x = (rnd.Next(2) == 0 ? -1 : 1) * (7f + (float)rnd.NextDouble() * 20f);
            o.transform.position = new Vector3(x, Height(0, z) + (float)rnd.NextDouble() * 6f, z);
            o.AddComponent<BoxCollider>().size = new Vector3(1f + (float)rnd.NextDouble() * 3f);
        }
        _car = new Vector3(0, Height(0, 300) + 0.5f, 300);
        for (int i = 0; i < 3; i++) _rt.Frame(1f / 60f);
    }

    private static float Height(float x, float z) => 0.08f * x * x - 0.08f * z;

    [Benchmark]
    public int FourRays()
    {
        int hits = 0;
        for (int w = 0; w < 4; w++)
        {
            var p = _car + new Vector3((w & 1) == 0 ? -0.8f : 0.8f, 1f, (w & 2) == 0 ? -1.4f : 1.4f);
            if (Physics.Raycast(p, -Vector3.UnitY, out _, 5f, 1 << 9)) hits++;
        }
        return hits;
    }

    [Benchmark]
    public bool SphereCast() => Physics.SphereCast(_car + Vector3.UnitY, 0.5f, Vector3.UnitZ, out _, 20f);
}
