using System.Numerics;
using Engine;

namespace Game;

/// <summary>Turns a <see cref="RaceLevel"/> into the objects of its scene.</summary>
public static class RaceLevelBuilder
{
    public const int SlideLayer = 9;
    public const float ChunkLength = 150f;

    /// <summary>The race path exactly as the level's <see cref="GameManager"/> will build it.</summary>
    public static VertexPath BuildPath(RaceLevel level) => new(new BezierPath(CentreLine.AllWaypoints(level)));

    public static void Build(RaceLevel level)
    {
        var rs = RenderSettings.Current;
        rs.ambientLight = Palette.Ambient;
        rs.fog = true;
        rs.fogColor = Palette.SkyHorizon;
        rs.skyColor = Palette.Sky;
        rs.horizonColor = Palette.SkyHorizon;
        rs.fogStartDistance = 70f;
        rs.fogEndDistance = 260f;

        var sun = new SceneObject("Sun");
        var light = sun.AddComponent<Light>();
        light.color = Palette.Sun;
        light.intensity = 1.1f;
        sun.transform.rotation = Rot.Euler(55f, -40f, 0f);

        EnsureAudio();
        GameCanvas.Build();

        // the track: path pieces with their waypoints, the finish stretch, the path itself
        var root = new SceneObject("GameManager");
        var pathCreator = root.AddComponent<PathCreator>();
        var (pieces, finishPts) = CentreLine.Waypoints(level);
        var paths = new List<SceneObject>();
        for (int i = 0; i < pieces.Count; i++)
        {
            var piece = new SceneObject($"Path {i}");
            piece.transform.SetParent(root.transform, false);
            var wp = piece.AddComponent<WayPoints>();
            for (int k = 0; k < pieces[i].Count; k++)
            {
                var w = new SceneObject($"Waypoint {k}");
                w.transform.SetParent(piece.transform, false);
                w.transform.position = pieces[i][k];
                wp.waypoints.Add(w.transform);
            }
            paths.Add(piece);
        }
        var finishObj = new SceneObject("Finish") { tag = "Finish" };
        finishObj.transform.SetParent(root.transform, false);
        var finish = finishObj.AddComponent<Finish>();
        var fw = new List<Transform>();
        for (int k = 0; k < finishPts.Count; k++)
        {
            var w = new SceneObject($"FinishWaypoint {k}");
            w.transform.SetParent(finishObj.transform, false);
            w.transform.position = finishPts[k];
            fw.Add(w.transform);
        }
        finish.finishLineWayPoints = fw.ToArray();

        var path = BuildPath(level);
        BuildSlide(level, path);
        var groundTop = BuildGround(level, path);
        Scenery.Build(level, path, groundTop);

        // cars
        var playerObj = EngineObject.Instantiate(RaceCars.PlayerTemplate(Color.Hex(level.PlayerPaint)));
        playerObj.name = "Player";
        var follower = playerObj.GetComponent<PathFollower>()!;
        var player = playerObj.GetComponent<Player>()!;
        follower.pathCreator = pathCreator;
        follower.endOfPathInstruction = EndOfPathInstruction.Stop;   // the cars run on to the end of the path
        follower.startDistance = level.PlayerSlot.Distance;
        follower.deviation = level.PlayerSlot.Deviation;
        follower.MaxSpeed = level.PlayerMaxSpeed;
        follower.acclearionRate = level.PlayerAcceleration;
        follower.ejectionThresold = level.EjectionThreshold;
        follower.ejectionForce = level.EjectionForce;
        follower.flyingSpeed = level.FlyingSpeed;
        follower.fallSpeed = 0f;
        follower.tobogganWidth = level.HalfWidth * 2f;
        player.dragControl = level.DragControl;
        player.targetDeviation = level.PlayerSlot.Deviation;
        PlaceAtStart(playerObj, path, level.PlayerSlot);

        var rivalTemplate = RaceCars.RivalTemplate();
        for (int i = 0; i < level.Rivals.Count; i++)
        {
            var spec = level.Rivals[i];
            var r = EngineObject.Instantiate(rivalTemplate);
            r.name = $"Rival {i + 1}";
            RaceCars.Paint(r, Color.Hex(spec.Paint));
            var rf = r.GetComponent<AIPathFollower>()!;
            rf.pathCreator = pathCreator;
            rf.startDistance = spec.Slot.Distance;
            rf.deviation = spec.Slot.Deviation;
            rf.MaxSpeed = level.RivalMaxSpeed;
            var ai = r.GetComponent<AI>()!;
            ai.player = player;
            ai.deviationChangeTimeRange = new Vector2(spec.MinChange, spec.MaxChange);
            ai._marginFromEjection = spec.MarginFromEjection;
            ai.dragControl = spec.DragControl;
            PlaceAtStart(r, path, spec.Slot);
        }

        // cameras
        var camObj = new SceneObject("Main Camera") { tag = "MainCamera" };
        var cam = camObj.AddComponent<Camera>();
        cam.backgroundColor = Palette.Sky;
        cam.fieldOfView = 60f;
        cam.farClipPlane = 500f;
        var blur = camObj.AddComponent<MotionBlur>();
        blur.amount = 0.45f;
        camObj.AddComponent<AudioListener>();
        var start = path.GetPointAtDistance(level.PlayerSlot.Distance, EndOfPathInstruction.Stop);
        camObj.transform.position = start + new Vector3(0f, 7f, -10f);
        camObj.transform.LookAt(start);

        var vcamObj = new SceneObject("CM vcam1");
        var vcam = vcamObj.AddComponent<VirtualCamera>();
        vcam.Follow = playerObj.transform;
        vcam.LookAt = follower.CameraLookAt;
        vcam.followOffset = CameraManagement.GroundOffset;
        vcam.yawDamping = 1.5f;
        vcam.farClipPlane = 250f;
        vcam.fieldOfView = 60f;
        vcam.amplitudeGain = 0f;
        vcam.frequencyGain = 1.2f;
        var director = vcamObj.AddComponent<CameraManagement>();

        var gm = root.AddComponent<GameManager>();
        gm.Paths = paths;
        gm.finish = finish;
        gm.path = pathCreator;
        gm.cameraManagement = director;
        gm.motionBlurEffect = blur;

        var run = new SceneObject("RaceRun");
        run.AddComponent<RaceSummary>().player = follower;
        var bot = run.AddComponent<RaceBot>();
        bot.player = player;
        bot.hardDragZones = StraightZones(level);
    }

    /// <summary>Puts a car on its grid slot before the first frame, so nothing is drawn at the origin.</summary>
    private static void PlaceAtStart(SceneObject car, VertexPath path, GridSlot slot)
    {
        var (p, r, _) = SlideMesh.Frame(path, slot.Distance);
        car.transform.position = p;
        var e = path.GetRotationAtDistance(slot.Distance, EndOfPathInstruction.Stop).EulerAngles();
        car.transform.rotation = Rot.Euler(e.X, e.Y, 0f);
        car.transform.GetChild(0).position = p + r * (slot.Deviation * 5.5f) - Vec3.Up * 1.4f;
    }

    /// <summary>The straights of the level (less a margin at each end), where a flight lands back on the slide.</summary>
    public static List<Vector2> StraightZones(RaceLevel level)
    {
        var zones = new List<Vector2>();
        float d = 0f, total = level.Length;
        foreach (var s in level.Segments)
        {
            if (s is Straight && s.Length > 100f)
            {
                float a = MathF.Max(d + 30f, 40f), b = MathF.Min(d + s.Length - 70f, total - 90f);
                if (b > a) zones.Add(new Vector2(a, b));
            }
            d += s.Length;
        }
        return zones;
    }

    private static void BuildSlide(RaceLevel level, VertexPath path)
    {
        var mat = new Material("slide", Color.white) { useVertexColors = true };
        int chunks = Math.Max(1, (int)MathF.Ceiling(path.length / ChunkLength));
        for (int i = 0; i < chunks; i++)
        {
            float a = path.length * i / chunks, b = path.length * (i + 1) / chunks;
            var mesh = SlideMesh.Build(path, a, b, level.HalfWidth, level.PathHeight);
            var o = new SceneObject($"Slide {i}") { layer = SlideLayer };
            var mr = o.AddComponent<MeshRenderer>();
            mr.mesh = mesh;
            mr.material = mat;
            o.AddComponent<MeshCollider>().sharedMesh = mesh;
        }
    }

    /// <summary>The large ground box well below the slide; returns the height of its top.</summary>
    private static float BuildGround(RaceLevel level, VertexPath path)
    {
        Vector3 mn = new(float.MaxValue), mx = new(float.MinValue);
        foreach (var p in path.localPoints) { mn = Vector3.Min(mn, p); mx = Vector3.Max(mx, p); }
        float top = mn.Y - level.PathHeight - level.GroundDrop;
        var size = new Vector3(mx.X - mn.X + 1200f, 10f, mx.Z - mn.Z + 1200f);
        var g = new SceneObject("Ground");
        g.transform.position = new Vector3((mn.X + mx.X) * 0.5f, top - 5f, (mn.Z + mx.Z) * 0.5f);
        var box = g.AddComponent<BoxCollider>();
        box.size = size;
        var mr = g.AddComponent<MeshRenderer>();
        mr.mesh = Primitives.MakeBox(size);
        mr.material = new Material("grass", Palette.GrassLight);
        return top;
    }

    private static void EnsureAudio()
    {
        if (EngineObject.FindObjectOfType<AudioController>() != null) return;
        var o = new SceneObject("AudioController");
        var ac = o.AddComponent<AudioController>();
        ac.audioClips.AddRange(ClipLibrary.All);
    }
}
