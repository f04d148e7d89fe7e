/*
 * Checks how the race path is assembled from track pieces and whether the slide built around a
 * path fits the cars. TrackTests makes a tiny scene by hand: its callback fills the GameManager's
 * lists while the scene is being built, and the load then turns them into a path or keeps the
 * scene's own. SlideGeometryTests loads the first level through RaceRun and compares meshes,
 * layers and cars with the path and with the height formula. Static state such as
 * GameManager.Instance and the log event is used, so both classes sit in the "engine" collection.
 */
using System.Numerics;
using Engine;
using Game;
using Xunit;

namespace Game.Tests.Race;

[Collection("engine")]
public sealed class TrackTests
{
    /// <summary>
    /// The build callback runs inside LoadNow and assigns the two captured locals, which is why
    /// they are non-null on return. Pieces and finish have to be set in setUp, since the path is
    /// already settled when this method returns.
    /// </summary>
    private static (Runtime rt, GameManager gm, PathCreator pc) Scene(Action<GameManager, PathCreator> setUp)
    {
        GameManager? gm = null;
        PathCreator? pc = null;
        var build = new BuildList();
        build.Add("track", () =>
        {
            var root = new SceneObject("GameManager");
            pc = root.AddComponent<PathCreator>();
            // A straight 50 m path that serves as a marker: tests in which the GameManager must
            // not replace it look for a length of 50.
            pc.bezierPath = new BezierPath(new[] { new Vector3(0, 0, 0), new Vector3(0, 0, 50) });
            gm = root.AddComponent<GameManager>();
            gm.path = pc;
            setUp(gm, pc);
        });
        var rt = new Runtime(build);
        rt.LoadNow(0);
        return (rt, gm!, pc!);
    }

    /// <summary>
    /// Makes a track piece whose waypoints are listed in argument order. Each point is parented
    /// first and then given its world position, so the coordinates passed in are the ones the path
    /// should run through.
    /// </summary>
    private static SceneObject Piece(string name, params Vector3[] pts)
    {
        var o = new SceneObject(name);
        var wp = o.AddComponent<WayPoints>();
        foreach (var p in pts)
        {
            var w = new SceneObject("wp");
            w.transform.SetParent(o.transform, false);
            w.transform.position = p;
            wp.waypoints.Add(w.transform);
        }
        return o;
    }

    /// <summary>
    /// With no arguments this gives a Finish with an empty waypoint array, not a null one.
    /// </summary>
    private static Finish FinishWith(params Vector3[] pts)
    {
        var o = new SceneObject("Finish");
        var f = o.AddComponent<Finish>();
        f.finishLineWayPoints = pts.Select(p => { var w = new SceneObject("f"); w.transform.position = p; return w.transform; }).ToArray();
        return f;
    }

    [Fact]
    public void Path_runs_through_pieces_then_finish_skipping_pieces_without_waypoints_after_existing_points()
    {
        var (_, gm, pc) = Scene((gm, _) =>
        {
            // A point that is already in the list must stay in front of those collected from the
            // pieces.
            gm.mainControlPoints.Add(new Vector3(0, 10, -20));
            gm.finish = FinishWith(new Vector3(0, 0, 100), new Vector3(0, -1, 120));
            gm.Paths.Add(Piece("a", new Vector3(0, 8, 0), new Vector3(0, 6, 20)));
            // Has no WayPoints component, so it must add nothing and must not break the order of
            // its neighbours.
            gm.Paths.Add(new SceneObject("no waypoints"));
            gm.Paths.Add(Piece("b", new Vector3(0, 4, 40), new Vector3(0, 2, 60)));
        });
        // One existing point, two from each of the two pieces and two from the finish: seven in
        // driving order.
        var expected = new[] { new Vector3(0, 10, -20), new Vector3(0, 8, 0), new Vector3(0, 6, 20), new Vector3(0, 4, 40), new Vector3(0, 2, 60), new Vector3(0, 0, 100), new Vector3(0, -1, 120) };
        Assert.Equal(expected, gm.mainControlPoints);
        Assert.Same(gm, GameManager.Instance);
        Assert.Equal(60, App.targetFrameRate);
        Assert.True(RenderSettings.Current.fog);
        // the path passes through every anchor
        foreach (var p in expected)
            Assert.True(Vector3.Distance(pc.path.GetClosestPointOnPath(p), p) < 0.05f, $"{p}");
    }

    [Fact]
    public void No_points_keeps_the_scene_path()
    {
        var (_, gm, pc) = Scene((gm, _) =>
        {
            // Neither the finish nor the only piece offers a point, so the list stays empty and
            // the 50 m path survives.
            gm.finish = FinishWith();
            gm.Paths.Add(new SceneObject("empty"));
        });
        Assert.Empty(gm.mainControlPoints);
        Assert.Equal(50f, pc.path.length, 1);
    }

    [Fact]
    public void A_single_distinct_point_keeps_the_scene_path_and_logs_an_error()
    {
        var lines = new List<string>();
        void OnLine(LogLevel l, string s) { if (l == LogLevel.Error) lines.Add(s); }
        // Log.Line is static, so the handler is removed in the finally block; otherwise it would
        // go on collecting lines from later tests.
        Log.Line += OnLine;
        try
        {
            // Two waypoints at the same place count as one distinct point, too few for a path.
            var (_, _, pc) = Scene((gm, _) => gm.Paths.Add(Piece("dup", new Vector3(3, 3, 3), new Vector3(3, 3, 3))));
            Assert.Equal(50f, pc.path.length, 1);
            // Guards against a degenerate path, whose zero length could turn up as NaN in the
            // sampled positions.
            Assert.False(float.IsNaN(pc.path.GetPointAtDistance(10f).X));
            Assert.Contains(lines, s => s.Contains("two distinct points"));
        }
        finally { Log.Line -= OnLine; }
    }
}

[Collection("engine")]
public sealed class SlideGeometryTests
{
    [Fact]
    public void The_surface_lies_within_the_ray_band_at_every_lateral_offset_along_the_first_level()
    {
        var run = new RaceRun(RaceLevels.Valley);
        var path = run.Path;
        // Builds the path a second time from the level data; equal lengths show that the loaded
        // scene uses the path its level describes.
        var mine = RaceLevelBuilder.BuildPath(RaceLevels.Valley);
        Assert.Equal(mine.length, path.length, 2);
        for (float d = 0f; d < path.length; d += 7f)
        {
            var (p, r, _) = SlideMesh.Frame(path, d);
            // Steps of 0.125 from -1 to 1 give 17 offsets across the slide, both edges included.
            for (float dev = -1f; dev <= 1.001f; dev += 0.125f)
            {
                // 5.5 is half of the 11 m tobogganWidth, so dev = 1 is the edge of the slide. The
                // ray starts 1 m above that point.
                var origin = p + r * (dev * 5.5f) + Vec3.Up;
                // The mask 512 is 1 << 9, which is the slide layer asserted further down, so
                // scenery and ground cannot satisfy the ray.
                Assert.True(Physics.Raycast(origin, Vec3.Down, out var hit, 5f, 512), $"no slide at d={d} dev={dev}");
                // A hit nearer than 0.5 m would mean that the surface rises more than half a metre
                // above the path's own cross line.
                Assert.True(hit.distance > 0.5f, $"surface too high at d={d} dev={dev}: {hit.distance}");
            }
        }
    }

    [Fact]
    public void Walls_rise_at_the_roll_the_cars_take()
    {
        foreach (var dev in new[] { 0.3f, 0.6f, 0.9f })
        {
            float x = dev * 5.5f, e = 0.01f;
            // Central difference over 2 cm, giving the wall's slope at x. Its angle should be 45 x
            // dev²: 4.05° at 0.3, 16.2° at 0.6 and 36.45° at 0.9, compared after rounding to whole
            // degrees.
            float slope = (SlideMesh.SurfaceHeight(x + e, 5.5f) - SlideMesh.SurfaceHeight(x - e, 5.5f)) / (2 * e);
            Assert.Equal(45f * dev * dev, MathF.Atan(slope) * Mathx.Rad2Deg, 0);
        }
    }

    [Fact]
    public void Level_has_the_build_order_and_the_cars()
    {
        var b = GameBuild.Create();
        // The order counts as well as the names, because scenes can be loaded by their index in
        // this list.
        Assert.Equal(new[] { "loading", "MainMenu", "SlideValley", "SlideJumps", "SlideHairpins", "SlideMeadow", "SlideCanyon", "SlideSerpent", "SlideCliffs", "SlideStorm", "SlideSummit", "GamePlay", "VehicleLab", "FreeRide" }, Enumerable.Range(0, b.Count).Select(i => b[i].Name));
        var run = new RaceRun(RaceLevels.Valley);
        Assert.InRange(run.Path.length, 1150f, 1300f);
        Assert.Equal(5, run.Rivals.Length);
        var player = SceneObject.FindWithTag("Player")!;
        Assert.NotNull(player.GetComponent<PathFollower>());
        // The car body below the root carries the Player tag too, so the tag search above must
        // come back with the object that holds PathFollower.
        Assert.Equal("Player", player.transform.GetChild(0).tag);
        Assert.True(player.transform.GetChild(0).GetComponent<RigidBody>()!.isKinematic);
        Assert.Equal(11f, run.Follower.tobogganWidth);
        foreach (var r in run.Rivals) Assert.Equal("Ai", r.transform.GetChild(0).tag);
        // the slide's solid meshes are on the slide layer; trigger sheets (no-fly zones) sit on their own
        // (the scenery's solid meshes are crash ground, on the ground box's layer)
        Assert.All(EngineObject.FindObjectsOfType<MeshCollider>().Where(c => !c.isTrigger && c.GetComponent<Ground>() == null), c => Assert.Equal(9, c.gameObject.layer));
        Assert.All(EngineObject.FindObjectsOfType<MeshCollider>().Where(c => !c.isTrigger && c.GetComponent<Ground>() != null),
            c => { Assert.StartsWith("Scenery", c.gameObject.name); Assert.Equal(SceneObject.Find("Ground")!.layer, c.gameObject.layer); });
        // Assert.All passes on an empty sequence, so these counts make sure that there were meshes
        // to check.
        Assert.True(EngineObject.FindObjectsOfType<MeshCollider>().Count(c => c.gameObject.name.StartsWith("Slide")) >= 5);
        Assert.All(EngineObject.FindObjectsOfType<MeshCollider>().Where(c => c.isTrigger), c => Assert.Equal(RaceLevelBuilder.ZoneLayer, c.gameObject.layer));
        Assert.True(EngineObject.FindObjectsOfType<MeshCollider>().Length >= 5);
        // Compares references: the GameManager and the camera must be wired to the objects of this
        // very scene.
        Assert.Same(run.Director, GameManager.Instance!.cameraManagement);
        Assert.Same(run.Follower.CameraLookAt, run.Vcam.LookAt);
    }
}
