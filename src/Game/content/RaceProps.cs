using System.Numerics;
using Engine;

namespace Game;

/// <summary>The objects placed along a race level's slide: finish, ramps, no-fly zones, crash boxes.</summary>
public static class RaceProps
{
    public const int Racers = 6;
    /// <summary>Distance along the path between two stop points in a row: a car's length and a clear gap.</summary>
    public const float StopSpacing = 7f;
    /// <summary>The first arrival's stop point past the line; the sixth stops <see cref="StopSpacing"/> × 5 short of it.</summary>
    public const float FirstStop = 52f;
    public const float NoFlySheetHeight = 0.6f;
    /// <summary>Height of the arch's banner above the path: clear of the camera's highest finish offset.</summary>
    public const float ArchBannerHeight = 14f;
    /// <summary>Room between the slide's rim and each post of the arch.</summary>
    public const float ArchSideRoom = 1.8f;

    private static Matrix4x4 Pose(Vector3 p, Quaternion q) => Matrix4x4.CreateFromQuaternion(q) * Matrix4x4.CreateTranslation(p);

    private static Quaternion FlatFrame(VertexPath path, float d)
    {
        var e = path.GetRotationAtDistance(d, EndOfPathInstruction.Stop).EulerAngles();
        return Rot.Euler(e.X, e.Y, 0f);
    }

    /// <summary>The finish line at its distance: a trigger spanning the slide, the arch, the stop points past it, the confetti.</summary>
    public static void BuildFinish(RaceLevel level, VertexPath path, SceneObject finishObj, Finish finish)
    {
        float d = level.FinishDistance;
        var (p, right, _) = SlideMesh.Frame(path, d);
        var q = FlatFrame(path, d);
        // the waypoints below were placed in world space already; keep them there
        var kids = new List<(Transform t, Vector3 pos)>();
        foreach (var t in finishObj.transform.Children) kids.Add((t, t.position));
        finishObj.transform.SetPositionAndRotation(p, q);
        foreach (var (t, pos) in kids) t.position = pos;

        var box = finishObj.AddComponent<BoxCollider>();
        box.isTrigger = true;
        float w = level.HalfWidth * 2.8f + 2f;
        box.size = new Vector3(w, 16f, 3f);
        box.center = new Vector3(0f, 4f, 0f);

        // the arch: two posts and a chequered banner, high and wide enough that the race camera,
        // which follows the car through at up to about ten metres above the slide and five to the
        // right, passes under the banner and between the posts
        var arch = new SceneObject("FinishArch");
        arch.transform.SetParent(finishObj.transform, false);
        var b = new Primitives.Builder();
        float half = level.HalfWidth * 1.45f + ArchSideRoom;
        float foot = -level.PathHeight - 1f, top = ArchBannerHeight + 1.7f;
        b.color = Palette.Cream;
        Primitives.AddBox(b, new Vector3(-half, (foot + top) * 0.5f, 0f), new Vector3(0.6f, top - foot, 0.6f));
        Primitives.AddBox(b, new Vector3(half, (foot + top) * 0.5f, 0f), new Vector3(0.6f, top - foot, 0.6f));
        int cells = 16;
        for (int i = 0; i < cells; i++)
            for (int row = 0; row < 2; row++)
            {
                b.color = ((i + row) & 1) == 0 ? Color.Hex("#1D3557") : Palette.Cream;
                float x = -half + (i + 0.5f) * (2f * half / cells);
                Primitives.AddBox(b, new Vector3(x, ArchBannerHeight + 0.4f + row * 0.8f, 0f), new Vector3(2f * half / cells, 0.8f, 0.3f));
            }
        b.color = Palette.Orange;
        Primitives.AddBox(b, new Vector3(0f, ArchBannerHeight + 2.0f, 0f), new Vector3(2f * half + 0.8f, 0.5f, 0.5f));
        var mr = arch.AddComponent<MeshRenderer>();
        mr.mesh = b.Build("finish arch");
        mr.material = new Material("finish arch", Color.white) { useVertexColors = true };

        // stop points past the line: the first arrival runs farthest, each later one stops a car's length
        // and a gap behind the one before, in the other lane, so cars coming to rest never overlap
        var stops = new List<Transform>();
        for (int k = 1; k <= Racers; k++)
        {
            float sd = MathF.Min(d + FirstStop - StopSpacing * (k - 1), level.Length - 1f);
            var (sp, sr, _) = SlideMesh.Frame(path, sd);
            var s = new SceneObject($"FinishPosition {k}");
            s.transform.SetParent(finishObj.transform, false);
            s.transform.position = sp + sr * (Finish.LaneFor(k) * level.HalfWidth);
            stops.Add(s.transform);
        }
        finish.finishLineFinishPositions = stops.ToArray();

        var confetti = new SceneObject("FinishParticle");
        confetti.transform.SetParent(finishObj.transform, false);
        confetti.transform.localPosition = new Vector3(0f, ArchBannerHeight + 1f, 0f);
        confetti.transform.localEulerAngles = new Vector3(-90f, 0f, 0f);
        var ps = confetti.AddComponent<ParticleSystem>();
        ps.playOnAwake = false;
        ps.loop = false;
        ps.duration = 1.2f;
        ps.emissionRate = 160f;
        ps.startLifetime = 2.2f;
        ps.startSpeed = 12f;
        ps.startSize = 0.35f;
        ps.angle = 55f;
        ps.gravity = 6f;
        ps.drag = 0.8f;
        ps.startColor = Palette.Orange;
        ps.endColor = Color.Hex("#FFD23F").WithAlpha(0f);
        ps.randomness = 0.6f;
        finish.finishParticle = ps;
        _ = right;
    }

    /// <summary>Ramps: a trigger across the slide at the ramp's foot and a striped wedge to see (not on the slide layer).</summary>
    public static void BuildRamps(RaceLevel level, VertexPath path)
    {
        for (int i = 0; i < level.RampList.Count; i++)
        {
            var spec = level.RampList[i];
            var (p, _, up) = SlideMesh.Frame(path, spec.Distance);
            var o = new SceneObject($"Ramp {i + 1}");
            o.transform.SetPositionAndRotation(p - up * level.PathHeight, FlatFrame(path, spec.Distance));
            var jump = o.AddComponent<PlayerJump>();
            jump.canPlayerJump = spec.Player;
            jump.canAiJump = spec.Ai;
            var box = o.AddComponent<BoxCollider>();
            box.isTrigger = true;
            box.size = new Vector3(level.HalfWidth * 2.6f, 4f, 2.5f);
            box.center = new Vector3(0f, 2f, 0f);

            var look = new SceneObject("RampMesh");
            look.transform.SetParent(o.transform, false);
            var mr = look.AddComponent<MeshRenderer>();
            mr.mesh = RampMesh(level.HalfWidth * 1.25f, 9f, 1.3f);
            mr.material = new Material("ramp", Color.white) { useVertexColors = true };
        }
    }

    /// <summary>A wedge rising along +z, striped orange and white across its slope.</summary>
    public static Mesh RampMesh(float width, float length, float height)
    {
        var b = new Primitives.Builder();
        int stripes = 6;
        float hw = width * 0.5f;
        var slopeN = Vector3.Normalize(new Vector3(0f, length, -height));
        for (int i = 0; i < stripes; i++)
        {
            float z0 = length * i / stripes, z1 = length * (i + 1) / stripes;
            float y0 = height * i / stripes, y1 = height * (i + 1) / stripes;
            b.color = (i & 1) == 0 ? Palette.Orange : Palette.Cream;
            b.Quad(new Vector3(-hw, y0, z0), new Vector3(-hw, y1, z1), new Vector3(hw, y1, z1), new Vector3(hw, y0, z0), slopeN);
        }
        b.color = Palette.Red;
        b.Quad(new Vector3(-hw, 0, length), new Vector3(-hw, height, length), new Vector3(hw, height, length), new Vector3(hw, 0, length), Vec3.Forward);
        b.Quad(new Vector3(-hw, 0, 0), new Vector3(-hw, 0, length), new Vector3(-hw, height, length), new Vector3(-hw, 0, 0), Vec3.Left);
        b.Quad(new Vector3(hw, 0, 0), new Vector3(hw, height, length), new Vector3(hw, 0, length), new Vector3(hw, 0, 0), Vec3.Right);
        Primitives.FixWinding(b, 0);
        return b.Build("ramp");
    }

    /// <summary>
    /// No-fly zones: one trigger sheet per zone that follows the trough a little above its surface, so
    /// a car on the slide is inside it from the zone's start to its end; red posts mark it on the rims.
    /// </summary>
    public static void BuildNoFlyZones(RaceLevel level, VertexPath path)
    {
        for (int i = 0; i < level.NoFlyList.Count; i++)
        {
            var z = level.NoFlyList[i];
            // on a layer of its own: the cars meet the zones but not the slide itself
            var o = new SceneObject($"NoFly {i + 1}") { layer = RaceLevelBuilder.ZoneLayer };
            o.AddComponent<NoFlyManager>();
            var sheet = NoFlySheet(path, z.From, z.To, level.HalfWidth, level.PathHeight);
            var mc = o.AddComponent<MeshCollider>();
            mc.isTrigger = true;
            mc.sharedMesh = sheet;

            var posts = new Primitives.Builder();
            float rim = level.HalfWidth * 1.2f + 0.15f;
            float rimH = SlideMesh.SurfaceHeight(level.HalfWidth * 1.2f, level.HalfWidth) - level.PathHeight;
            for (float d = z.From; d <= z.To; d += 12f)
            {
                var (p, r, u) = SlideMesh.Frame(path, d);
                posts.color = ((int)((d - z.From) / 12f) & 1) == 0 ? Palette.Red : Palette.Cream;
                foreach (float s in new[] { -1f, 1f })
                {
                    var c = p + r * (s * rim) + u * (rimH + 0.45f);
                    Primitives.AddBox(posts, Pose(c, FlatFrame(path, d)), new Vector3(0.25f, 0.9f, 0.25f));
                }
            }
            var look = new SceneObject("NoFlyPosts");
            look.transform.SetParent(o.transform, false);
            var mr = look.AddComponent<MeshRenderer>();
            mr.mesh = posts.Build("no-fly posts");
            mr.material = new Material("no-fly posts", Color.white) { useVertexColors = true };
        }
    }

    public static Mesh NoFlySheet(VertexPath path, float from, float to, float halfWidth, float pathHeight)
    {
        var b = new Primitives.Builder();
        int rings = Math.Max(2, (int)MathF.Ceiling((to - from) / 2f) + 1);
        const int across = 12;
        for (int i = 0; i < rings; i++)
        {
            float d = from + (to - from) * i / (rings - 1);
            var (p, r, u) = SlideMesh.Frame(path, d);
            for (int k = 0; k <= across; k++)
            {
                float x = (-1f + 2f * k / across) * halfWidth * 1.15f;
                float h = SlideMesh.SurfaceHeight(x, halfWidth) - pathHeight + NoFlySheetHeight;
                b.Vertex(p + r * x + u * h, u, Vector2.Zero);
            }
        }
        for (int i = 0; i + 1 < rings; i++)
            for (int k = 0; k < across; k++)
            {
                int a = i * (across + 1) + k, c = a + across + 1;
                b.Tri(a, c, a + 1);
                b.Tri(a + 1, c, c + 1);
            }
        return b.Build("no-fly sheet");
    }

    /// <summary>Crash boxes standing on the slide: dynamic bodies the cars knock away.</summary>
    public static List<ObstacleControl> BuildBoxes(RaceLevel level, VertexPath path)
    {
        var list = new List<ObstacleControl>();
        const float size = 1.6f;
        for (int i = 0; i < level.BoxList.Count; i++)
        {
            var spec = level.BoxList[i];
            var (p, r, u) = SlideMesh.Frame(path, spec.Distance);
            float x = spec.Deviation * level.HalfWidth;
            var o = new SceneObject($"CrashBox {i + 1}");
            var q = FlatFrame(path, spec.Distance);
            o.transform.SetPositionAndRotation(p + r * x + u * (SlideMesh.SurfaceHeight(x, level.HalfWidth) - level.PathHeight + size * 0.5f + 0.05f), q);
            var col = o.AddComponent<BoxCollider>();
            col.size = new Vector3(size);
            col.friction = 0.6f;
            var rb = o.AddComponent<RigidBody>();
            rb.mass = 40f;
            rb.drag = 0.1f;
            rb.sleepUntilTouched = true;   // placed resting on the slide; the first knock wakes it
            list.Add(o.AddComponent<ObstacleControl>());
            var mr = o.AddComponent<MeshRenderer>();
            mr.mesh = CrateMesh(size, Color.Hex(spec.Paint));
            mr.material = new Material("crate", Color.white) { useVertexColors = true };
        }
        return list;
    }

    /// <summary>A painted crate with light bands round its edges.</summary>
    public static Mesh CrateMesh(float size, Color paint)
    {
        var b = new Primitives.Builder { color = paint };
        Primitives.AddBox(b, Vector3.Zero, new Vector3(size * 0.98f));
        b.color = Palette.Cream;
        float h = size * 0.5f, t = size * 0.12f;
        foreach (var y in new[] { -h + t * 0.5f, h - t * 0.5f })
            Primitives.AddBox(b, new Vector3(0, y, 0), new Vector3(size + 0.02f, t, size + 0.02f));
        foreach (var x in new[] { -h + t * 0.5f, h - t * 0.5f })
            foreach (var z in new[] { -h + t * 0.5f, h - t * 0.5f })
                Primitives.AddBox(b, new Vector3(x, 0, z), new Vector3(t + 0.02f, size, t + 0.02f));
        return b.Build("crate");
    }
}
