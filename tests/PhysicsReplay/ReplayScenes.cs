/*
 * Builds small fixed physics scenes, steps them by a constant time and prints the tracked bodies'
 * end state as the raw bits of their floats, so two runs can be compared as plain text. Run starts
 * a runtime, lets one scene method create the objects and fill the list of bodies, advances the
 * frames, then writes one line per body through Bits. The order in which a scene creates objects
 * and adds bodies is part of the result, so keep it fixed.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Engine;

namespace PhysicsReplay;

/// <summary>
/// Physics scenes that run the same way wherever they run: the determinism tests play them in this
/// process and in child processes and compare the end states bit for bit.
/// </summary>
public static class ReplayScenes
{
    /// <summary>
    /// Keep in step with the switch in Run: the usage text prints these names, but only the switch
    /// decides what can be played.
    /// </summary>
    public static readonly string[] Names = { "stack", "car", "mesh" };

    /// <summary>Plays a scene for a number of physics steps and returns its end state, one body per line.</summary>
    public static string Run(string scene, int steps)
    {
        // The runtime and its empty scene come first because the scene methods create their
        // objects without being handed either.
        var rt = new Runtime(new BuildList().Add("replay", () => { }));
        rt.LoadNow(0);
        var bodies = new List<RigidBody>();
        switch (scene)
        {
            case "stack": Stack(bodies); break;
            case "car": Car(bodies); break;
            case "mesh": MeshGround(bodies); break;
            default: throw new ArgumentException($"no replay scene '{scene}'");
        }
        // Each frame advances 0.02 seconds, so 100 steps play 2 seconds; zero steps return the
        // starting state.
        for (int i = 0; i < steps; i++) rt.Frame(0.02f);
        var sb = new StringBuilder();
        foreach (var rb in bodies)
        {
            // A line holds the name and 13 hex words: position 3, rotation 4, velocity 3, angular
            // velocity 3.
            sb.Append(rb.name).Append(' ');
            Bits(sb, rb.position); Bits(sb, rb.rotation); Bits(sb, rb.velocity); Bits(sb, rb.angularVelocity);
            sb.Append('\n');
        }
        return sb.ToString();
    }

    /// <summary>
    /// Gives a collider only, so the box stays static unless the caller adds a RigidBody.
    /// </summary>
    private static BoxCollider Box(string name, Vector3 pos, Vector3 size, Vector3 euler = default)
    {
        var o = new SceneObject(name);
        o.transform.position = pos;
        o.transform.rotation = Rot.Euler(euler);
        var b = o.AddComponent<BoxCollider>();
        b.size = size;
        return b;
    }

    /// <summary>Two boxes dropped, tilted, one onto the other, on static ground among a few static blocks.</summary>
    private static void Stack(List<RigidBody> bodies)
    {
        Box("ground", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        for (int i = 0; i < 6; i++) Box("block" + i, new Vector3(-10 + 4 * i, 0.5f, 8), Vector3.One);
        var a = Box("lower", new Vector3(0, 1.0f, 0), new Vector3(1, 1, 1), new Vector3(0, 20, 5));
        var ra = a.gameObject.AddComponent<RigidBody>(); ra.mass = 2f;
        var b = Box("upper", new Vector3(0.2f, 3.0f, 0.1f), new Vector3(1.2f, 0.6f, 0.8f), new Vector3(10, 35, 0));
        var rb2 = b.gameObject.AddComponent<RigidBody>(); rb2.mass = 1f;
        bodies.Add(ra); bodies.Add(rb2);
    }

    /// <summary>Two boxes landing flat on a triangle mesh, each on several triangles at once, one after the other.</summary>
    private static void MeshGround(List<RigidBody> bodies)
    {
        var v = new List<Vector3>();
        var tris = new List<int>();
        int n = 20;
        // Makes 21 by 21 vertices, one unit apart, from -10 to 10 on both axes. All lie at height
        // 0, so the mesh is flat despite its name.
        for (int j = 0; j <= n; j++)
            for (int i = 0; i <= n; i++)
                v.Add(new Vector3(-10 + i, 0f, -10 + j));
        for (int j = 0; j < n; j++)
            for (int i = 0; i < n; i++)
            {
                // Corners of one cell: for i = 2, j = 1 they are a = 23, b = 24, c = 44, d = 45.
                // The two triangles share the edge b-c and are wound the same way, so they face
                // the same side.
                int a = j * (n + 1) + i, b = a + 1, c = a + n + 1, d = c + 1;
                tris.AddRange(new[] { a, c, b, b, c, d });
            }
        var mesh = new Mesh("bumps") { vertices = v.ToArray(), triangles = tris.ToArray() };
        mesh.RecalculateBounds();
        var g = new SceneObject("ground");
        g.AddComponent<MeshCollider>().sharedMesh = mesh;
        var a1 = Box("first", new Vector3(0.1f, 1.0f, 0.2f), new Vector3(1.5f, 1, 1.5f), new Vector3(0, 20, 0));
        var r1 = a1.gameObject.AddComponent<RigidBody>(); r1.mass = 2f;
        // Starts 3 units higher than the first box, so it lands later, and 3.2 units to the side,
        // which keeps the two footprints apart.
        var a2 = Box("second", new Vector3(3.3f, 4.0f, 0.4f), new Vector3(1.6f, 0.6f, 1.4f), new Vector3(0, 35, 0));
        var r2 = a2.gameObject.AddComponent<RigidBody>(); r2.mass = 1f;
        bodies.Add(r1); bodies.Add(r2);
    }

    /// <summary>A box on four wheels rolling down a slope and into a box.</summary>
    private static void Car(List<RigidBody> bodies)
    {
        Box("ground", new Vector3(0, -0.5f, 0), new Vector3(60, 1, 60), new Vector3(4, 0, 0));
        var body = Box("car", new Vector3(0, 1.0f, 0), new Vector3(1.6f, 0.5f, 3.8f));
        var rb = body.gameObject.AddComponent<RigidBody>(); rb.mass = 1000f;
        rb.centerOfMass = new Vector3(0, -0.1f, 0.2f);
        foreach (var (x, z) in new[] { (-0.8f, 1.3f), (0.8f, 1.3f), (-0.8f, -1.3f), (0.8f, -1.3f) })
        {
            var wo = new SceneObject("wheel");
            // The wheels hang under the car's object, and the position set next is relative to its
            // centre.
            wo.transform.SetParent(body.transform, false);
            wo.transform.localPosition = new Vector3(x, -0.2f, z);
            var w = wo.AddComponent<WheelCollider>();
            w.radius = 0.3f; w.suspensionDistance = 0.2f;
            w.suspensionSpring = new JointSpring { spring = 30000f, damper = 3000f, targetPosition = 0.5f };
            // Far too small a torque to drive a 1000 kg body.
            w.motorTorque = 1e-5f;
        }
        var crate = Box("crate", new Vector3(0.3f, 0.6f, -6f), new Vector3(1, 1, 1), new Vector3(0, 15, 0));
        var rc = crate.gameObject.AddComponent<RigidBody>(); rc.mass = 30f;
        // The wheels get no line of their own; a difference in them shows only through the car or
        // the crate.
        bodies.Add(rb); bodies.Add(rc);
    }

    /// <summary>
    /// Bits keep differences that rounded decimals could hide: 1 prints as 3f800000, and 0 and -0
    /// print differently.
    /// </summary>
    private static void Bits(StringBuilder sb, Vector3 v)
    {
        sb.Append(BitConverter.SingleToInt32Bits(v.X).ToString("x8", CultureInfo.InvariantCulture)).Append(' ');
        sb.Append(BitConverter.SingleToInt32Bits(v.Y).ToString("x8", CultureInfo.InvariantCulture)).Append(' ');
        sb.Append(BitConverter.SingleToInt32Bits(v.Z).ToString("x8", CultureInfo.InvariantCulture)).Append(' ');
    }

    /// <summary>
    /// Written in the order X, Y, Z, W. A quaternion and its negation describe the same rotation
    /// but print differently.
    /// </summary>
    private static void Bits(StringBuilder sb, Quaternion q)
    {
        Bits(sb, new Vector3(q.X, q.Y, q.Z));
        sb.Append(BitConverter.SingleToInt32Bits(q.W).ToString("x8", CultureInfo.InvariantCulture)).Append(' ');
    }
}
