/*
 * Checks how a slide is chained together, turned into one list of path points and given a rider.
 * Load seeds a runtime and loads the real slide scene, while Fixture loads a scene that Generator
 * and Module build by hand from short pieces with round coordinates. Both then run one frame,
 * after which the tests read the static TobogganGenerator.TotalPath and the modules returned by
 * Placed. Since that list is shared by successive loads, a test that compares two slides copies it
 * first.
 */
using System.Numerics;
using Engine;
using Game;
using Xunit;
using static Game.Tests.Shell.ShellFixture;

namespace Game.Tests.FreeRide;

/// <summary>The slide generator: the real toy-slide scene on several seeds, and small hand-made modules where exact points matter.</summary>
[Collection("engine")]
public sealed class GeneratorTests
{
    /// <summary>
    /// The order of the Add calls fixes the indices that the tests pass to LoadNow: 0 is the slide
    /// scene, 1 an empty menu, 2 the hand-made scene, which stays empty unless extra is given.
    /// </summary>
    private static BuildList Build(Action? extra = null)
    {
        var b = new BuildList();
        b.Add("FreeRide", FreeRideScene.Build);
        b.Add("MainMenu", () => { });
        b.Add("Fixture", extra ?? (() => { }));
        return b;
    }

    /// <summary>
    /// Seeds before loading, because the slide is drawn from rt.Random while the scene comes up.
    /// Seeding after LoadNow could come too late to decide the modules.
    /// </summary>
    private static Runtime Load(int seed, Runtime? rt = null)
    {
        rt ??= NewRuntime(Build());
        rt.Random.Seed(seed);
        rt.LoadNow(0);
        Frames(rt, 1);
        return rt;
    }

    /// <summary>The placed modules in riding order (the generator places them from the end back).</summary>
    private static List<TobogganModule> Placed(TobogganGenerator g)
    {
        // Children come in the order they were placed, last module of the ride first, so the list
        // is reversed at the end. Children without a TobogganModule are passed over.
        var list = new List<TobogganModule>();
        for (int i = 0; i < g.transform.childCount; i++)
            if (g.transform.GetChild(i).GetComponent<TobogganModule>() is { } m) list.Add(m);
        list.Reverse();
        return list;
    }

    /// <summary>
    /// Compares with exact equality against the whole list kept so far, not just the previous
    /// point, and keeps the first occurrence. Points that differ by a rounding error therefore both
    /// stay.
    /// </summary>
    private static List<Vector3> WithoutRepeats(IEnumerable<Vector3> pts)
    {
        var kept = new List<Vector3>();
        foreach (var p in pts) if (!kept.Contains(p)) kept.Add(p);
        return kept;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(77)]
    public void A_seeded_slide_has_its_modules_in_riding_order_and_the_rider_on_its_first_point(int seed)
    {
        var rt = Load(seed);
        var g = EngineObject.FindObjectOfType<TobogganGenerator>()!;
        var modules = Placed(g);
        Assert.Equal(12, modules.Count);
        Assert.Equal(12, g.placedModules);
        Assert.StartsWith("Start", modules[0].gameObject.name);
        Assert.All(modules.Skip(1), m => Assert.DoesNotContain("Start", m.gameObject.name));

        // the path: every module's points in riding order, each exact repeat once
        var expected = WithoutRepeats(modules.SelectMany(m => m.Path));
        Assert.Equal(expected, TobogganGenerator.TotalPath);
        Assert.Equal(modules[0].Path[0], TobogganGenerator.TotalPath[0]);

        var rider = g.rider!;
        var m0 = rider.GetComponent<Movements>()!;
        Assert.Same(TobogganGenerator.TotalPath, m0.PathPoints);
        // put on the first point, and one frame on along the first segment
        var p0 = TobogganGenerator.TotalPath[0];
        var along = Vector3.Normalize(TobogganGenerator.TotalPath[1] - p0);
        // At 60 frames a second one frame covers speed / 60 metres. The check holds while that
        // step is shorter than the first segment, which is also why the waypoint is still 0 below.
        Assert.True(Vector3.Distance(p0 + along * (m0.speed / 60f), m0.posOnPath) < 1e-3f, $"the anchor is at {m0.posOnPath}, the first point at {p0}");
        Assert.Equal(0, m0.actualWaypoint);
        Assert.Equal(0, rt.ExceptionCount);
    }

    /// <summary>
    /// Pairs module i with the piece ridden after it; the last module is paired with the end piece.
    /// Position and yaw are compared with that piece's endLink, which marks its entry in spite of
    /// the name.
    /// </summary>
    [Fact]
    public void Each_module_sits_on_the_entry_of_the_one_after_it_turned_with_that_entry()
    {
        Load(5);
        var g = EngineObject.FindObjectOfType<TobogganGenerator>()!;
        var modules = Placed(g);
        var end = g.endPoint!.GetComponent<TobogganModule>()!;
        var after = modules.Skip(1).Append(end).ToList();
        for (int i = 0; i < modules.Count; i++)
        {
            var link = after[i].endLink!;
            Assert.True(Vector3.Distance(link.position, modules[i].transform.position) < 1e-3f, $"module {i} is off its link");
            Assert.Equal(0f, Mathx.DeltaAngle(link.eulerAngles.Y, modules[i].transform.eulerAngles.Y), 2);
            // the riding heading runs on: a module's exit heading is the next one's entry heading
            var exitPath = modules[i].Path;
            // The exit heading comes from the last two path points and the entry heading from the
            // first two of the next module. Atan2(X, Z) measures yaw from +z, so a step along +x
            // gives 90 degrees. The end piece has no heading compared, hence the null.
            var d = exitPath[^1] - exitPath[^2];
            var nextPath = after[i] == end ? null : after[i].Path;
            if (nextPath != null)
            {
                var e = nextPath[1] - nextPath[0];
                float a = MathF.Atan2(d.X, d.Z) * Mathx.Rad2Deg, b = MathF.Atan2(e.X, e.Z) * Mathx.Rad2Deg;
                // DeltaAngle takes the short way round, so 359 against 1 counts as 2 degrees and
                // not 358.
                Assert.InRange(Mathx.DeltaAngle(a, b), -8f, 8f);
            }
        }
        // bends chain: some module stands turned away from the end piece's heading
        Assert.Contains(modules, m => MathF.Abs(Mathx.DeltaAngle(0f, m.transform.eulerAngles.Y)) > 1f);
    }

    [Fact]
    public void Seeds_give_different_slides_and_a_seed_gives_the_same_slide_again()
    {
        Load(1);
        // ToList takes a copy: TotalPath is one static list that the next Load refills, and
        // without the copy all three names would show the last slide.
        var one = TobogganGenerator.TotalPath.ToList();
        Load(2);
        var two = TobogganGenerator.TotalPath.ToList();
        Load(1);
        var again = TobogganGenerator.TotalPath.ToList();
        Assert.NotEqual(one, two);
        Assert.Equal(one, again);
    }

    [Fact]
    public void Two_loads_in_a_row_leave_only_the_second_slide_in_the_path_and_with_its_rider()
    {
        var rt = Load(3);
        var first = TobogganGenerator.TotalPath.ToList();
        // The seed is not set again, so the random sequence runs on from the first slide and the
        // second comes out different. That difference is what lets the test notice points left
        // over from the first load.
        rt.LoadNow(0);
        Frames(rt, 1);
        var g = EngineObject.FindObjectOfType<TobogganGenerator>()!;
        var expected = WithoutRepeats(Placed(g).SelectMany(m => m.Path));
        Assert.Equal(expected, TobogganGenerator.TotalPath);
        Assert.NotEqual(first, TobogganGenerator.TotalPath);
        Assert.Single(EngineObject.FindObjectsOfType<Movements>());
        Assert.Same(TobogganGenerator.TotalPath, g.rider!.GetComponent<Movements>()!.PathPoints);
    }

    [Fact]
    public void A_scene_load_empties_the_path_of_the_scene_before()
    {
        var rt = Load(4);
        Assert.NotEmpty(TobogganGenerator.TotalPath);
        rt.LoadNow(1);
        // No frame is run after LoadNow, so the load itself has to empty the list, before any
        // component of the new scene gets an update.
        Assert.Empty(TobogganGenerator.TotalPath);
    }

    // ---- hand-made modules: a straight of three points 2 m apart along +z (exit at the origin), a bend

    private static Transform Module(string name, Vector3[] localPoints, float linkYaw, bool inactiveMiddle = false, Vector3? linkAt = null)
    {
        var root = SceneObject.CreateTemplate(name);
        var holder = new SceneObject("PathHolder");
        holder.transform.SetParent(root.transform, false);
        for (int i = 0; i < localPoints.Length; i++)
        {
            var p = new SceneObject("Point" + i);
            p.transform.SetParent(holder.transform, false);
            p.transform.localPosition = localPoints[i];
            // Only the second point, index 1, can be switched off.
            if (inactiveMiddle && i == 1) p.SetActive(false);
        }
        var link = new SceneObject("EndLink");
        link.transform.SetParent(root.transform, false);
        link.transform.localPosition = linkAt ?? localPoints[0];
        link.transform.localRotation = Rot.Euler(0f, linkYaw, 0f);
        var m = root.AddComponent<TobogganModule>();
        m.pathHolder = holder.transform;
        m.endLink = link.transform;
        return root.transform;
    }

    private static readonly Vector3[] StraightPoints = { new(0, 0, -4), new(0, 0, -2), Vector3.Zero };

    /// <summary>
    /// Sets up an end piece with its link at the world origin, unturned, so the module next to it
    /// keeps its local coordinates. The length counts the start module: 3 means the start and two
    /// drawn from types. The fields are filled in after AddComponent, which works because the slide
    /// is built only once the scene's build action has returned.
    /// </summary>
    private static TobogganGenerator Generator(int length, params Transform[] types)
    {
        var end = new SceneObject("End");
        var link = new SceneObject("EndLink");
        link.transform.SetParent(end.transform, false);
        var em = end.AddComponent<TobogganModule>();
        em.endLink = link.transform;
        var g = new SceneObject("Generator").AddComponent<TobogganGenerator>();
        g.endPoint = end.transform;
        g.types.AddRange(types);
        g.startModule = Module("Start", new[] { new Vector3(0, 1, -3), new Vector3(0, 0.5f, -1.5f), Vector3.Zero }, 0f);
        g.length = length;
        var rider = SceneObject.CreateTemplate("Rider");
        rider.AddComponent<Movements>();
        g.playerPrefab = rider.transform;
        return g;
    }

    private static Runtime Fixture(Action build)
    {
        var rt = NewRuntime(Build(build));
        rt.LoadNow(2);
        Frames(rt, 1);
        return rt;
    }

    [Fact]
    public void Joint_points_that_coincide_exactly_count_once_and_points_apart_by_any_amount_both_stay()
    {
        Fixture(() => Generator(3, Module("Straight", StraightPoints, 0f)));
        // start (z -7..-4) then two straights (-4..0 on the end): the joints at z -4 and -8 once each
        var z = TobogganGenerator.TotalPath.Select(p => p.Z).ToArray();
        // Three modules of three points make nine; the two joints at -4 and -8 are shared, which
        // leaves seven. The start module's own points -3, -1.5 and 0 are shifted by -8.
        Assert.Equal(new[] { -11f, -9.5f, -8f, -6f, -4f, -2f, 0f }, z);

        // an entry point a tenth of a millimetre from the link the start module sits on: both stay
        Fixture(() => Generator(2, Module("Nudged", new[] { new Vector3(0, 0, -4.0001f), new Vector3(0, 0, -2), Vector3.Zero }, 0f, linkAt: new Vector3(0, 0, -4))));
        Assert.Equal(new[] { -7f, -5.5f, -4f, -4.0001f, -2f, 0f }, TobogganGenerator.TotalPath.Select(p => p.Z).ToArray());
    }

    [Fact]
    public void A_module_s_inactive_points_are_left_out()
    {
        Fixture(() => Generator(2, Module("Gappy", StraightPoints, 0f, inactiveMiddle: true)));
        // The one Gappy module stands on the end link at the origin, so its local z of -2 and -4
        // are world values too.
        Assert.DoesNotContain(TobogganGenerator.TotalPath, p => p == new Vector3(0, 0, -2));
        Assert.Contains(TobogganGenerator.TotalPath, p => p == new Vector3(0, 0, -4));
    }

    [Fact]
    public void Bends_add_their_link_s_yaw_module_by_module()
    {
        Fixture(() => Generator(4, Module("Bend", StraightPoints, 30f)));
        var g = EngineObject.FindObjectOfType<TobogganGenerator>()!;
        var yaws = Placed(g).Select(m => Rot.Wrap360(m.transform.eulerAngles.Y)).ToArray();
        // riding order: the start (after three bends), then the bends from the top down
        Assert.Equal(new[] { 90f, 60f, 30f, 0f }, yaws.Select(y => MathF.Round(y, 2)).ToArray());
    }

    [Fact]
    public void An_empty_module_list_logs_once_and_places_only_the_start_module()
    {
        // The capture opens before the scene is loaded, since the message is logged while the
        // slide is being built.
        using var log = new LogCapture();
        var rt = Fixture(() => Generator(5));
        var g = EngineObject.FindObjectOfType<TobogganGenerator>()!;
        Assert.Single(Placed(g));
        Assert.Equal(1, log.lines.Count(l => l.text.Contains("no module types")));
        // The three points of the start module are still a rideable path, so a rider is expected
        // even though the list of types is empty.
        Assert.Equal(3, TobogganGenerator.TotalPath.Count);
        Assert.NotNull(g.rider);
        Assert.Equal(0, rt.ExceptionCount);
    }

    [Fact]
    public void A_slide_of_fewer_than_two_points_spawns_no_rider()
    {
        using var log = new LogCapture();
        var rt = Fixture(() =>
        {
            var g = Generator(1);
            // Replaces the start module before the slide is built. With no types to draw from, the
            // whole path is its single point, too short to give a riding direction.
            g.startModule = Module("Dot", new[] { new Vector3(0, 0, 0) }, 0f);
        });
        var g = EngineObject.FindObjectOfType<TobogganGenerator>()!;
        Assert.Null(g.rider);
        Assert.Empty(EngineObject.FindObjectsOfType<Movements>());
        Assert.Contains(log.lines, l => l.text.Contains("no rider is spawned"));
        Assert.Equal(0, rt.ExceptionCount);
    }

    [Fact]
    public void A_second_generator_in_the_scene_builds_nothing()
    {
        using var log = new LogCapture();
        var rt = Fixture(() =>
        {
            Generator(2, Module("Straight", StraightPoints, 0f));
            Generator(2, Module("Straight", StraightPoints, 0f));
        });
        Assert.Single(EngineObject.FindObjectsOfType<Movements>());
        // Three start points and three straight points share one joint, which makes five, the path
        // of one generator. The single Movements above shows that the second one spawned no rider
        // either.
        Assert.Equal(5, TobogganGenerator.TotalPath.Count);
        Assert.Contains(log.lines, l => l.text.Contains("already has a generator"));
        Assert.Equal(0, rt.ExceptionCount);
    }
}
