using System.Numerics;
using Engine;

namespace Game;

/// <summary>
/// Cheap scenery under and beside the slide: support pillars, trees, rocks and hills, merged per
/// stretch. Each stretch's scenery is also crash ground: a car that falls onto a hill, a tree, a rock
/// or a pillar is wrecked there as on the ground box, on the same layer and with the same component.
/// </summary>
public static class Scenery
{
    private static Mesh? _tree, _rock, _hill, _pillar;

    private static Mesh Tree => _tree ??= MakeTree();
    private static Mesh Rock => _rock ??= MakeRock();
    private static Mesh Hill => _hill ??= MakeHill();
    private static Mesh Pillar => _pillar ??= MakePillar();

    private static Mesh MakeTree()
    {
        var b = new Primitives.Builder { color = Color.Hex("#8D6346") };
        Primitives.AddCylinder(b, Matrix4x4.CreateTranslation(0, 1.5f, 0), 0.45f, 0.35f, 3f, 8);
        b.color = Palette.GrassDark;
        Primitives.AddCylinder(b, Matrix4x4.CreateTranslation(0, 5.5f, 0), 2.6f, 0f, 5.5f, 9);
        b.color = Color.Hex("#4E9A2F");
        Primitives.AddCylinder(b, Matrix4x4.CreateTranslation(0, 8.2f, 0), 1.8f, 0f, 3.6f, 9);
        return b.Build("tree");
    }

    private static Mesh MakeRock()
    {
        var b = new Primitives.Builder { color = Color.Hex("#A7B0B8") };
        Primitives.AddBox(b, Matrix4x4.CreateRotationY(0.5f) * Matrix4x4.CreateTranslation(0, 0.8f, 0), new Vector3(3f, 1.6f, 2.2f));
        Primitives.AddBox(b, Matrix4x4.CreateRotationY(1.2f) * Matrix4x4.CreateTranslation(1.2f, 0.5f, 0.8f), new Vector3(1.6f, 1f, 1.4f));
        return b.Build("rock");
    }

    private static Mesh MakeHill()
    {
        var b = new Primitives.Builder { color = Color.Hex("#6DBB45") };
        Primitives.AddSphere(b, Vector3.Zero, 1f, 14, 7, new Vector3(1f, 0.35f, 1f));
        return b.Build("hill");
    }

    private static Mesh MakePillar()
    {
        var b = new Primitives.Builder { color = Color.Hex("#E8F1F2") };
        Primitives.AddCylinder(b, Matrix4x4.CreateTranslation(0, -0.5f, 0), 0.45f, 0.45f, 1f, 10);
        return b.Build("pillar");
    }

    /// <summary>
    /// How high above the grass the pillars' crash shapes reach: a falling car meets them on its way
    /// to the ground, while the crash shapes stay far below the cars riding the slide (so the physics
    /// never has to look at them for those).
    /// </summary>
    public const float PillarCrashHeight = 12f;

    private static bool InGap(RaceLevel level, float d)
    {
        foreach (var g in level.GapList) if (d > g.From - 2f && d < g.To + 2f) return true;
        return false;
    }

    public static void Build(RaceLevel level, VertexPath path, float groundTop)
    {
        var rng = new System.Random(level.ScenerySeed);
        var mat = new Material("scenery", Color.white) { useVertexColors = true };
        float chunk = RaceLevelBuilder.ChunkLength;
        int n = Math.Max(1, (int)MathF.Ceiling(path.length / chunk));
        for (int c = 0; c < n; c++)
        {
            float a = path.length * c / n, bEnd = path.length * (c + 1) / n;
            var b = new Primitives.Builder();
            var crash = new Primitives.Builder();
            // pillars under the trough, down to the ground
            for (float d = a + 10f; d < bEnd; d += 30f)
            {
                if (InGap(level, d)) continue;   // nothing to hold up there
                var (p, r, u) = SlideMesh.Frame(path, d);
                foreach (float side in new[] { -3.5f, 3.5f })
                {
                    var top = p + r * side + u * (-level.PathHeight - 0.3f);
                    float h = top.Y - groundTop;
                    if (h <= 0.5f) continue;
                    var m = Matrix4x4.CreateScale(1f, h, 1f) * Matrix4x4.CreateTranslation(top);
                    b.Append(Pillar, m, Color.white);
                    float ch = MathF.Min(h, PillarCrashHeight);
                    crash.Append(Pillar, Matrix4x4.CreateScale(1f, ch, 1f) * Matrix4x4.CreateTranslation(new Vector3(top.X, groundTop + ch, top.Z)), Color.white);
                }
            }
            // trees, rocks and hills on the ground either side of the slide
            for (int i = 0; i < 28; i++)
            {
                float d = a + (float)rng.NextDouble() * (bEnd - a);
                var (p, r, _) = SlideMesh.Frame(path, d);
                float side = rng.Next(2) == 0 ? -1f : 1f;
                float off = 14f + (float)rng.NextDouble() * 150f;
                var pos = new Vector3(p.X, groundTop, p.Z) + r * (side * off);
                float k = (float)rng.NextDouble();
                var rot = Matrix4x4.CreateRotationY((float)rng.NextDouble() * 6.28f);
                if (k < 0.7f)
                {
                    float s = 0.8f + (float)rng.NextDouble() * 0.9f;
                    var m = Matrix4x4.CreateScale(s) * rot * Matrix4x4.CreateTranslation(pos);
                    b.Append(Tree, m, Color.white);
                    crash.Append(Tree, m, Color.white);
                }
                else if (k < 0.9f)
                {
                    float s = 0.7f + (float)rng.NextDouble() * 1.4f;
                    var m = Matrix4x4.CreateScale(s) * rot * Matrix4x4.CreateTranslation(pos);
                    b.Append(Rock, m, Color.white);
                    crash.Append(Rock, m, Color.white);
                }
                else
                {
                    float s = 25f + (float)rng.NextDouble() * 40f;
                    var m = Matrix4x4.CreateScale(s) * Matrix4x4.CreateTranslation(pos + r * (side * s));
                    b.Append(Hill, m, Color.white);
                    crash.Append(Hill, m, Color.white);
                }
            }
            if (b.v.Count == 0) continue;
            var o = new SceneObject($"Scenery {c}");
            var mr = o.AddComponent<MeshRenderer>();
            mr.mesh = b.Build("scenery");
            mr.material = mat;
            if (crash.v.Count == 0) continue;
            // the ground box's layer and behaviour
            o.layer = 0;
            o.AddComponent<Ground>();
            o.AddComponent<MeshCollider>().sharedMesh = crash.Build("scenery crash");
        }
    }
}
