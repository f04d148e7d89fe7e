/*
 * Assembles a race scene from level data, working in distances along the path. Build first lays
 * out the waypoints and the finish object, then computes its own path from the same level data.
 * With that path it places the slide, ground, scenery, props, cars and first camera pose. After
 * that it joins the objects by reference: followers to the path component, rivals to the player,
 * the finish to the ranking. The stretch helpers turn the level's segments, gaps, ramps and zones
 * into (from, to) pairs, which shape the slide mesh and tell the race bot where it may fly and
 * where the track bends.
 */
using System.Numerics;
using Engine;

namespace Game;

/// <summary>Turns a <see cref="RaceLevel"/> into the objects of its scene.</summary>
public static class RaceLevelBuilder
{
    public const int SlideLayer = 9;
    /// <summary>The cars' colliders and bumpers: they never need contacts with the slide they ride on.</summary>
    public const int CarLayer = 8;
    /// <summary>Trigger volumes along the slide (no-fly zones).</summary>
    public const int ZoneLayer = 10;
    /// <summary>
    /// Upper limit for one slide mesh, not a fixed size: BuildSlide divides each stretch evenly
    /// into pieces no longer than this.
    /// </summary>
    public const float ChunkLength = 150f;

    /// <summary>The race path exactly as the level's <see cref="GameManager"/> will build it.</summary>
    public static VertexPath BuildPath(RaceLevel level) => new(new BezierPath(CentreLine.AllWaypoints(level)));

    public static void Build(RaceLevel level)
    {
        // the cars ride the slide on rays; contacts and trigger overlaps with its meshes mean nothing
        Physics.IgnoreLayerCollision(CarLayer, SlideLayer);
        OutdoorLight.Set(70f, 260f);

        EnsureAudio();
        var canvas = GameCanvas.Build(level.HandTutorial);

        // the track: path pieces with their waypoints, the finish stretch, the path itself
        var root = new SceneObject("GameManager");
        // The followers and the GameManager share this one component. Build gives it no path, so
        // everything placed here reads the local path instead.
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
                // World position, set after parenting, so the waypoint lands on the level's
                // coordinates wherever its parent stands.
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
        // Must come after the finish waypoints are parented: it moves the finish object to the
        // line and puts the children it finds there back at their world positions. It also fills
        // the stop points and confetti on the Finish component.
        RaceProps.BuildFinish(level, path, finishObj, finish);
        RaceProps.BuildRamps(level, path);
        RaceProps.BuildNoFlyZones(level, path);
        RaceProps.BuildBoxes(level, path);
        var counters = new List<DistanceCounter>();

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
        // The level stores half the width; the follower takes the full width.
        follower.tobogganWidth = level.HalfWidth * 2f;
        player.dragControl = level.DragControl;
        // Same value as follower.deviation above, so the wanted and the current sideways place
        // agree at the start.
        player.targetDeviation = level.PlayerSlot.Deviation;
        PlaceAtStart(playerObj, path, level.PlayerSlot);
        counters.Add(playerObj.GetComponent<DistanceCounter>()!);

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
            counters.Add(r.GetComponent<DistanceCounter>()!);
        }

        var ranking = new SceneObject("RaceManager");
        var rm = ranking.AddComponent<RaceManager>();
        // The list holds the player first, then the rivals in level order, and the sort is stable,
        // so a player level with a rival is listed ahead of it. With the player at 10 and two
        // rivals at 14, the result is rival 1, rival 2, player. Start distances must be set before
        // this call.
        rm.allDistance = GridOrder(counters);
        finish.raceManager = rm;
        RaceHud.Build(canvas);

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
        // The offset is in world axes, not the path's: 7 up and 10 towards -z from the player's
        // slot on the centre line.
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
        bot.bends = Bends(level);
        // Runs parallel to bot.bends: both walk the segments in order and take only arcs, so equal
        // indexes mean the same bend. Change the filter in one and the other must follow.
        foreach (var seg in level.Segments) if (seg is Arc arc) bot.bendTurns.Add(arc.Angle);
    }

    /// <summary>
    /// The records front of the grid first. Before the cars have written a distance the ranking keeps
    /// this order, so the first frame's labels already read as the cars stand; cars level on the grid
    /// keep the level's order.
    /// </summary>
    public static DistanceCounter[] GridOrder(List<DistanceCounter> counters)
        => counters.OrderByDescending(StartDistance).ToArray();

    /// <summary>
    /// The player's car carries a PathFollower and a rival an AIPathFollower, so the first one
    /// found supplies the distance; a record with neither counts as 0.
    /// </summary>
    private static float StartDistance(DistanceCounter c)
        => c.GetComponent<PathFollower>()?.startDistance ?? c.GetComponent<AIPathFollower>()?.startDistance ?? 0f;

        /// <summary>The bends of the level as stretches of the path (from, to in metres).</summary>
    public static List<Vector2> Bends(RaceLevel level)
    {
        var list = new List<Vector2>();
        float d = 0f;
        foreach (var s in level.Segments)
        {
            if (s is Arc) list.Add(new Vector2(d, d + s.Length));
            // Straights advance the distance too. Straight 100, arc 50, straight 30, arc 40 gives
            // (100, 150) and (180, 220).
            d += s.Length;
        }
        return list;
    }

    /// <summary>The stretches with slide under them: the whole path less the level's gaps.</summary>
    public static List<Vector2> SlideStretches(RaceLevel level, float length)
    {
        var list = new List<Vector2>();
        float a = 0f;
        // Sorted by start because a only moves forward: it marks the end of the gaps handled so
        // far. With length 500 and gaps 100–130 and 120–150, the result is (0, 100) and (150,
        // 500).
        foreach (var g in level.GapList.OrderBy(g => g.From))
        {
            if (g.From > a) list.Add(new Vector2(a, g.From));
            // Max keeps a short gap lying inside a longer, earlier one from pulling the mark back
            // and laying slide over the hole.
            a = MathF.Max(a, g.To);
        }
        if (length > a) list.Add(new Vector2(a, length));
        return list;
    }

    /// <summary>Puts a car on its grid slot before the first frame, so nothing is drawn at the origin.</summary>
    private static void PlaceAtStart(SceneObject car, VertexPath path, GridSlot slot)
    {
        var (p, r, _) = SlideMesh.Frame(path, slot.Distance);
        car.transform.position = p;
        var e = path.GetRotationAtDistance(slot.Distance, EndOfPathInstruction.Stop).EulerAngles();
        // Pitch and heading follow the path; roll is dropped, so the car starts without banking.
        car.transform.rotation = Rot.Euler(e.X, e.Y, 0f);
        // The root stays on the centre line and its first child carries the sideways offset: a
        // deviation of 0.5 shifts it 2.75 along r. This is a world position, so it has to follow
        // the root's placement, and the template needs a child at index 0.
        car.transform.GetChild(0).position = p + r * (slot.Deviation * 5.5f) - Vec3.Up * 1.4f;
    }

    /// <summary>The straights of the level (less a margin at each end), where a flight lands back on the slide.</summary>
    public static List<Vector2> StraightZones(RaceLevel level)
    {
        var zones = new List<Vector2>();
        float d = 0f, total = level.Length;
        foreach (var s in level.Segments)
        {
            // The margins below take 30 m and 70 m, so a straight of 100 m or less would leave
            // nothing.
            if (s is Straight && s.Length > 100f)
            {
                // Also kept 40 m from the path's start and 90 m from its end. On a 1000 m level, a
                // straight from 0 to 200 gives (40, 130), while one from 880 to 1000 gives 910 for
                // both ends and is dropped.
                float a = MathF.Max(d + 30f, 40f), b = MathF.Min(d + s.Length - 70f, total - 90f);
                if (b > a) zones.Add(new Vector2(a, b));
            }
            d += s.Length;
        }
        // a flight started here must not meet a ramp, a gap or a no-fly zone on its way down
        var keepOut = new List<Vector2>();
        // The long lead covers flights begun before the ramp: one at 300 blocks 210 to 380.
        foreach (var r in level.RampList) keepOut.Add(new Vector2(r.Distance - 90f, r.Distance + 80f));
        foreach (var g in level.GapList) keepOut.Add(new Vector2(g.From - 90f, g.To + 10f));
        foreach (var z in level.NoFlyList) keepOut.Add(new Vector2(z.From - 10f, z.To + 10f));
        // Each keep-out cuts what the earlier ones left, so overlapping keep-outs need no merging,
        // and the zones stay in path order.
        foreach (var k in keepOut)
        {
            var next = new List<Vector2>();
            foreach (var z in zones)
            {
                // Merely touching ends do not count as overlap, and the zone is kept whole.
                if (k.Y <= z.X || k.X >= z.Y) { next.Add(z); continue; }
                // A cut through the middle leaves up to two pieces, and those of 10 m or less are
                // dropped. Zone (40, 400) cut by (210, 380) becomes (40, 210) and (380, 400).
                if (k.X - z.X > 10f) next.Add(new Vector2(z.X, k.X));
                if (z.Y - k.Y > 10f) next.Add(new Vector2(k.Y, z.Y));
            }
            zones = next;
        }
        return zones;
    }

    private static void BuildSlide(RaceLevel level, VertexPath path)
    {
        var mat = new Material("slide", Color.white) { useVertexColors = true };
        // Runs on across stretches, so chunk names stay unique over the whole slide.
        int n = 0;
        foreach (var st in SlideStretches(level, path.length))
        {
            // A 400 m stretch gives 3 chunks of about 133 m. One chunk's end and the next one's
            // start come from the same formula, so neighbours meet without a seam.
            int chunks = Math.Max(1, (int)MathF.Ceiling((st.Y - st.X) / ChunkLength));
            for (int i = 0; i < chunks; i++, n++)
                BuildChunk(level, path, mat, n, st.X + (st.Y - st.X) * i / chunks, st.X + (st.Y - st.X) * (i + 1) / chunks);
        }
    }

    private static void BuildChunk(RaceLevel level, VertexPath path, Material mat, int i, float a, float b)
    {
        {
            var mesh = SlideMesh.Build(path, a, b, level.HalfWidth, level.PathHeight);
            var o = new SceneObject($"Slide {i}") { layer = SlideLayer };
            var mr = o.AddComponent<MeshRenderer>();
            mr.mesh = mesh;
            mr.material = mat;
            // Uses the drawn mesh for collision as well, so the surface the cars' rays meet is the
            // one on screen.
            o.AddComponent<MeshCollider>().sharedMesh = mesh;
        }
    }

    /// <summary>The large ground box well below the slide; returns the height of its top.</summary>
    private static float BuildGround(RaceLevel level, VertexPath path)
    {
        // Starts inside out, so the first path point sets both corners.
        Vector3 mn = new(float.MaxValue), mx = new(float.MinValue);
        foreach (var p in path.localPoints) { mn = Vector3.Min(mn, p); mx = Vector3.Max(mx, p); }
        // Measured from the path's lowest point, so no part of the slide's path dips under the
        // ground. Lowest point 2, path height 1.5 and drop 20 put the top at -19.5.
        float top = mn.Y - level.PathHeight - level.GroundDrop;
        // Reaches 600 beyond the path's bounds on each side.
        var size = new Vector3(mx.X - mn.X + 1200f, 10f, mx.Z - mn.Z + 1200f);
        var g = new SceneObject("Ground");
        g.AddComponent<Ground>();
        // The box is 10 thick and placed by its centre, hence 5 below the top.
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
        // An existing controller is kept, so building a level never adds a second one beside it.
        if (EngineObject.FindObjectOfType<AudioController>() != null) return;
        var o = new SceneObject("AudioController");
        var ac = o.AddComponent<AudioController>();
        ac.audioClips.AddRange(ClipLibrary.All);
    }
}
