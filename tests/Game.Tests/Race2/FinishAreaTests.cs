using System.Numerics;
using Engine;
using Game;
using Game.Tests.Race;
using Xunit;

namespace Game.Tests.Race2;

/// <summary>
/// What happens past the finish line on every level: the camera's way past the arch, and the cars
/// coming to rest at their stop points without running into each other.
/// </summary>
[Collection("engine")]
public sealed class FinishAreaTests
{
    public static IEnumerable<object[]> Levels() => RaceLevels.All.Select(l => new object[] { l.SceneName });

    private static RaceLevel Level(string name) => RaceLevels.All.First(l => l.SceneName == name);

    /// <summary>Clear space kept between the camera and the arch: the near plane and a little room.</summary>
    private const float Clearance = 1.5f;

    /// <summary>The arch's triangles in world space, as the level built them.</summary>
    private static List<(Vector3 a, Vector3 b, Vector3 c)> ArchTriangles()
    {
        var arch = EngineObject.FindObjectsOfType<MeshRenderer>().Single(r => r.gameObject.name == "FinishArch");
        var m = arch.transform.localToWorldMatrix;
        var mesh = arch.mesh!;
        var tris = new List<(Vector3, Vector3, Vector3)>();
        for (int i = 0; i + 2 < mesh.triangles.Length; i += 3)
            tris.Add((Vector3.Transform(mesh.vertices[mesh.triangles[i]], m),
                      Vector3.Transform(mesh.vertices[mesh.triangles[i + 1]], m),
                      Vector3.Transform(mesh.vertices[mesh.triangles[i + 2]], m)));
        return tris;
    }

    private static float Distance(Vector3 p, List<(Vector3 a, Vector3 b, Vector3 c)> tris)
    {
        float best = float.MaxValue;
        foreach (var (a, b, c) in tris) best = MathF.Min(best, Vector3.Distance(p, ClosestOnTriangle(p, a, b, c)));
        return best;
    }

    /// <summary>The point of triangle abc nearest to p (by its Voronoi regions).</summary>
    private static Vector3 ClosestOnTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        Vector3 ab = b - a, ac = c - a, ap = p - a;
        float d1 = Vector3.Dot(ab, ap), d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0 && d2 <= 0) return a;
        var bp = p - b;
        float d3 = Vector3.Dot(ab, bp), d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0 && d4 <= d3) return b;
        float vc = d1 * d4 - d3 * d2;
        if (vc <= 0 && d1 >= 0 && d3 <= 0) return a + ab * (d1 / (d1 - d3));
        var cp = p - c;
        float d5 = Vector3.Dot(ab, cp), d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0 && d5 <= d6) return c;
        float vb = d5 * d2 - d1 * d6;
        if (vb <= 0 && d2 >= 0 && d6 <= 0) return a + ac * (d2 / (d2 - d6));
        float va = d3 * d6 - d5 * d4;
        if (va <= 0 && d4 - d3 >= 0 && d5 - d6 >= 0) return b + (c - b) * ((d4 - d3) / ((d4 - d3) + (d5 - d6)));
        float denom = 1f / (va + vb + vc);
        return a + ab * (vb * denom) + ac * (vc * denom);
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_camera_offset_near_the_finish_keeps_clear_of_the_arch(string name)
    {
        // the race camera sits at its follow offset turned by the (lagging) yaw around the car's
        // point on the path; sweep that point through the arch with every offset the director blends
        // between (ground, flight, finish and the ways between them), a yaw lag either side and the shake
        var level = Level(name);
        var run = new RaceRun(level);
        var tris = ArchTriangles();
        var path = run.Path;
        var offsets = new List<Vector3>();
        var ground = CameraManagement.GroundOffset;
        foreach (var to in new[] { CameraManagement.FlightOffset, Finish.CameraOffset })
            for (float t = 0; t <= 1.001f; t += 0.1f) offsets.Add(Vector3.Lerp(ground, to, t));
        float worst = float.MaxValue;
        string where = "";
        for (float d = level.FinishDistance - 40f; d <= level.FinishDistance + 40f; d += 0.5f)
        {
            var p = path.GetPointAtDistance(d, EndOfPathInstruction.Stop);
            float yaw = path.GetRotationAtDistance(d, EndOfPathInstruction.Stop).EulerAngles().Y;
            foreach (var o in offsets)
                foreach (float lag in new[] { -12f, 0f, 12f })
                    foreach (float lift in new[] { -0.5f, 0f, 1.5f })   // shake, and the lag on a downhill slope
                    {
                        var cam = p + Vector3.Transform(o, Rot.Euler(0f, yaw + lag, 0f)) + Vector3.UnitY * lift;
                        float dist = Distance(cam, tris);
                        if (dist < worst) { worst = dist; where = $"{d - level.FinishDistance:F1} m from the line, offset {o}, lag {lag}"; }
                    }
        }
        Assert.True(worst >= Clearance, $"{name}: the camera comes within {worst:F2} m of the arch ({where})");
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_bots_race_ends_with_the_camera_clear_of_the_arch_and_the_cars_apart_at_their_stops(string name)
    {
        var level = Level(name);
        var run = new RaceRun(level, seed: 5, autoplay: true);
        var f = run.Follower;
        var tris = ArchTriangles();
        var cam = SceneObject.FindWithTag("MainCamera")!.transform;
        float worst = float.MaxValue;
        for (int i = 0; i < 150 * 60 && !f.isfinish; i++)
        {
            run.Frames(1);
            if (f.distanceTravelled > level.FinishDistance - 80f) worst = MathF.Min(worst, Distance(cam.position, tris));
        }
        Assert.True(f.isfinish, $"stuck at {f.distanceTravelled:F0} m");
        // hands off the panel (the next level would load) and let the field come in
        run.input.driver = null;
        run.Release();
        var cars = new List<(string name, Transform body, Component follower)> { ("Player", f.transform.GetChild(0), f) };
        foreach (var r in run.Rivals) cars.Add((r.name, r.transform.GetChild(0), r));
        var box = Race2Fixture.Body(f).size;
        string? clash = null;
        for (int i = 0; i < 20 * 60 && clash == null; i++)
        {
            run.Frames(1);
            worst = MathF.Min(worst, Distance(cam.position, tris));
            for (int a = 0; a < cars.Count && clash == null; a++)
                for (int b = a + 1; b < cars.Count && clash == null; b++)
                    if (AtRest(cars[a].follower) && AtRest(cars[b].follower) && Overlap(cars[a].body, cars[b].body, box))
                        clash = $"{cars[a].name} and {cars[b].name} overlap at their stop points";
        }
        Assert.True(worst >= Clearance, $"{name}: the camera came within {worst:F2} m of the arch");
        Assert.True(clash == null, clash);
        Assert.True(run.Rivals.Count(r => r.isfinish) >= 2, "rivals come in behind the player");
        Assert.Equal(0, run.rt.ExceptionCount);
    }

    private static bool AtRest(Component follower) => follower switch
    {
        PathFollower p => p.isfinish && p.distanceTravelled >= p.finishDistanceTravelled - 0.01f,
        AIPathFollower r => r.isfinish && r.distanceTravelled >= r.finishDistanceTravelled - 0.01f,
        _ => false,
    };

    /// <summary>Whether two car bodies' footprints (seen from above) overlap: separating axes of both.</summary>
    internal static bool Overlap(Transform a, Transform b, Vector3 size)
    {
        var he = new Vector2(size.X * 0.5f, size.Z * 0.5f);
        Vector2 Flat(Vector3 v) => Vector2.Normalize(new Vector2(v.X, v.Z));
        var axesA = new[] { Flat(a.right), Flat(a.forward) };
        var axesB = new[] { Flat(b.right), Flat(b.forward) };
        var d = new Vector2(b.position.X - a.position.X, b.position.Z - a.position.Z);
        foreach (var axis in axesA.Concat(axesB))
        {
            float ra = he.X * MathF.Abs(Vector2.Dot(axesA[0], axis)) + he.Y * MathF.Abs(Vector2.Dot(axesA[1], axis));
            float rb = he.X * MathF.Abs(Vector2.Dot(axesB[0], axis)) + he.Y * MathF.Abs(Vector2.Dot(axesB[1], axis));
            if (MathF.Abs(Vector2.Dot(d, axis)) > ra + rb) return false;
        }
        return true;
    }
}
