/*
 * Builds the small worlds that the physics and audio tests run in. A test first calls NewRuntime,
 * then adds colliders with Box or MeshObject, gives a collider's object a body with Body, and
 * advances time with Run. ContactProbe is a component to put on such an object when a test needs
 * to know which contacts were reported and in what order.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests;

/// <summary>Small helpers for the physics and audio tests: a fresh runtime and ready-made objects.</summary>
internal static class PhysicsAudioFixture
{
    public static Runtime NewRuntime()
    {
        // The only scene has an empty build step, so a test starts with nothing but what it adds
        // itself. It must be loaded before objects are created.
        var rt = new Runtime(new BuildList().Add("a", () => { }));
        rt.LoadNow(0);
        return rt;
    }

    public static void Run(Runtime rt, int frames, float dt = 1f / 60f)
    {
        for (int i = 0; i < frames; i++) rt.Frame(dt);
    }

    public static BoxCollider Box(string name, Vector3 pos, Vector3 size, int layer = 0, bool trigger = false)
    {
        var o = new SceneObject(name) { layer = layer };
        o.transform.position = pos;
        var b = o.AddComponent<BoxCollider>();
        b.size = size;
        b.isTrigger = trigger;
        return b;
    }

    public static RigidBody Body(Component c, bool kinematic, float mass = 1f)
    {
        var rb = c.gameObject.AddComponent<RigidBody>();
        rb.isKinematic = kinematic;
        rb.mass = mass;
        return rb;
    }

    /// <summary>A flat grid of triangles in the xz plane at height y, cells of the given size.</summary>
    public static Mesh Grid(float halfExtent, float cell, float y, Func<float, float, float>? height = null)
    {
        // Rounding absorbs float error in the division, and at least one cell is made. Grid(60, 1,
        // 0) has 120 cells a side: 14641 vertices and 28800 triangles.
        int n = Math.Max(1, (int)MathF.Round(2 * halfExtent / cell));
        var v = new List<Vector3>();
        var tris = new List<int>();
        for (int j = 0; j <= n; j++)
            for (int i = 0; i <= n; i++)
            {
                // The cell size is used as given, so the far edge lands on +halfExtent only when
                // it divides the width: Grid(1, 0.75, 0) gets 3 cells and ends at 1.25.
                float x = -halfExtent + i * cell, z = -halfExtent + j * cell;
                v.Add(new Vector3(x, y + (height?.Invoke(x, z) ?? 0f), z));
            }
        for (int j = 0; j < n; j++)
            for (int i = 0; i < n; i++)
            {
                // Corner a is the cell's low x and z, b is one step along x, c one row along z,
                // and d opposite a. In the first cell of a 120-cell grid they are 0, 1, 121 and
                // 122.
                int a = j * (n + 1) + i, b = a + 1, c = a + n + 1, d = c + 1;
                // Both triangles are wound so that (c - a) x (b - a) points to +y, which makes the
                // surface face up. Swapping two indices would turn it over.
                tris.AddRange(new[] { a, c, b, b, c, d });
            }
        var m = new Mesh("grid") { vertices = v.ToArray(), triangles = tris.ToArray() };
        m.RecalculateBounds();
        return m;
    }

    public static MeshCollider MeshObject(string name, Mesh mesh, int layer = 0)
    {
        var o = new SceneObject(name) { layer = layer };
        var mc = o.AddComponent<MeshCollider>();
        mc.sharedMesh = mesh;
        return mc;
    }
}

/// <summary>Counts the contact callbacks an object receives.</summary>
internal sealed class ContactProbe : Component
{
    /// <summary>
    /// Triggers and collisions share this list, so it also keeps their order relative to each
    /// other.
    /// </summary>
    public readonly List<string> log = new();
    public readonly List<Collision> collisions = new();
    public override void OnTriggerEnter(Collider other) => log.Add("enter " + other.name);
    public override void OnTriggerExit(Collider other) => log.Add("exit " + other.name);
    public override void OnCollisionEnter(Collision c) { log.Add("collide " + c.gameObject.name); collisions.Add(c); }
    /// <summary>
    /// Matches the whole entry, verb and name, for example "enter zone".
    /// </summary>
    public int Count(string s) => log.Count(x => x == s);
}
