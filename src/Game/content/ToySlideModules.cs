using System.Numerics;
using Engine;

namespace Game;

/// <summary>
/// The module templates of the generated toy slide, made with the race's slide mesh: a straight, a
/// left and a right bend, a steep drop and the start piece with its deck. Every module is laid out
/// with its origin on its exit point, heading along +z and falling at <see cref="JointPitch"/>, and
/// its entry link on its entry point turned to the heading there; so any two modules meet in one
/// point with one tangent, whatever the order the generator picks.
/// </summary>
public static class ToySlideModules
{
    public const float HalfWidth = 1.8f;
    public const float PathHeight = 0.6f;
    /// <summary>The downward pitch of the slide where two modules meet, degrees.</summary>
    public const float JointPitch = 9f;
    /// <summary>Spacing of a module's path points, metres.</summary>
    public const float PointSpacing = 2f;

    /// <summary>A module's shape: its length, how far it turns (positive to the right) and its pitch at each fraction of the way.</summary>
    public sealed record Shape(string Name, float Length, float Turn, Func<float, float> Pitch);

    public static readonly Shape Straight = new("Straight", 20f, 0f, _ => JointPitch);
    public static readonly Shape Left = new("Left", 24f, -50f, _ => JointPitch);
    public static readonly Shape Right = new("Right", 24f, 50f, _ => JointPitch);
    public static readonly Shape Steep = new("Steep", 22f, 0f, u => JointPitch + 18f * MathF.Pow(MathF.Sin(MathF.PI * u), 2f));
    public static readonly Shape Start = new("Start", 12f, 0f, u => 2f + (JointPitch - 2f) * u);

    private static readonly Material SlideLook = new("toy-slide", Color.white) { useVertexColors = true };
    private static readonly Material PillarLook = new("toy-pillar", Color.Hex("#E8F1F2"));

    /// <summary>The centre line of a shape in its own frame, entry first, exit at the origin, one point a metre.</summary>
    public static List<Vector3> CentreLine(Shape s)
    {
        int n = Math.Max(2, (int)MathF.Ceiling(s.Length));
        var pts = new List<Vector3>(n + 1) { Vector3.Zero };
        var p = Vector3.Zero;
        float step = s.Length / n;
        for (int i = 0; i < n; i++)
        {
            float u = (i + 0.5f) / n;
            float yaw = -s.Turn * (1f - u) * Mathx.Deg2Rad, pitch = s.Pitch(u) * Mathx.Deg2Rad;
            p += new Vector3(MathF.Sin(yaw) * MathF.Cos(pitch), -MathF.Sin(pitch), MathF.Cos(yaw) * MathF.Cos(pitch)) * step;
            pts.Add(p);
        }
        var exit = pts[^1];
        for (int i = 0; i < pts.Count; i++) pts[i] -= exit;
        pts[^1] = Vector3.Zero;
        return pts;
    }

    /// <summary>A module template of this shape; the start piece also gets the deck the rider sets off from.</summary>
    public static Transform Template(Shape s, bool start = false)
    {
        var root = SceneObject.CreateTemplate(s.Name);
        var line = CentreLine(s);

        var slide = Child(root, "Slide", Vector3.Zero);
        slide.layer = RaceLevelBuilder.SlideLayer;
        var path = new VertexPath(new BezierPath(line));
        var mesh = SlideMesh.Build(path, 0f, path.length, HalfWidth, PathHeight);
        var mr = slide.AddComponent<MeshRenderer>();
        mr.mesh = mesh;
        mr.material = SlideLook;
        slide.AddComponent<MeshCollider>().sharedMesh = mesh;

        // the points, every couple of metres from the entry to the exit (the holder sits on the exit)
        var holder = Child(root, "PathHolder", Vector3.Zero);
        int count = Math.Max(1, (int)MathF.Round(s.Length / PointSpacing));
        for (int i = 0; i <= count; i++)
            Child(holder, "Point" + i, path.GetPointAtDistance(path.length * i / count, EndOfPathInstruction.Stop));

        var link = Child(root, "EndLink", line[0]);
        link.transform.localRotation = Rot.Euler(0f, -s.Turn, 0f);

        var module = root.AddComponent<TobogganModule>();
        module.pathHolder = holder.transform;
        module.endLink = link.transform;

        // a pillar under the middle, long enough to reach the grass from any height the chain climbs to
        var (mid, _, up) = SlideMesh.Frame(path, path.length * 0.5f);
        var pillar = Child(root, "Pillar", mid - up * (PathHeight + 0.4f) - Vec3.Up * 100f);
        var pr = pillar.AddComponent<MeshRenderer>();
        pr.mesh = Primitives.MakeCylinder(0.35f, 200f, 10);
        pr.material = PillarLook;

        if (start) AddDeck(root, line[0]);
        return root.transform;
    }

    /// <summary>The start deck round the entry: a platform on legs with rails and a flag.</summary>
    private static void AddDeck(SceneObject root, Vector3 entry)
    {
        var deck = Child(root, "StartDeck", entry + new Vector3(0f, -PathHeight - 0.25f, -2.8f));
        var b = new Primitives.Builder { color = Color.Hex("#F2E9DC") };
        Primitives.AddBox(b, Vector3.Zero, new Vector3(7f, 0.5f, 6f));
        b.color = Palette.Orange;
        Primitives.AddBox(b, new Vector3(-3.4f, 0.75f, 0f), new Vector3(0.2f, 1f, 6f));
        Primitives.AddBox(b, new Vector3(3.4f, 0.75f, 0f), new Vector3(0.2f, 1f, 6f));
        Primitives.AddBox(b, new Vector3(0f, 0.75f, -2.9f), new Vector3(7f, 1f, 0.2f));
        b.color = Color.Hex("#E8F1F2");
        foreach (var (x, z) in new[] { (-3.2f, -2.7f), (3.2f, -2.7f), (-3.2f, 2.7f), (3.2f, 2.7f) })
            Primitives.AddCylinder(b, Matrix4x4.CreateTranslation(x, -100f, z), 0.3f, 0.3f, 200f, 8);
        b.color = Color.Hex("#5C6773");
        Primitives.AddCylinder(b, Matrix4x4.CreateTranslation(-3f, 3f, -2.5f), 0.08f, 0.08f, 5f, 8);
        b.color = Palette.Red;
        Primitives.AddBox(b, new Vector3(-2.2f, 4.9f, -2.5f), new Vector3(1.5f, 0.9f, 0.06f));
        var mr = deck.AddComponent<MeshRenderer>();
        mr.mesh = b.Build("start-deck");
        mr.material = new Material("start-deck", Color.white) { useVertexColors = true };
    }

    private static SceneObject Child(SceneObject parent, string name, Vector3 localPosition)
    {
        var o = new SceneObject(name);
        o.transform.SetParent(parent.transform, false);
        o.transform.localPosition = localPosition;
        return o;
    }
}
