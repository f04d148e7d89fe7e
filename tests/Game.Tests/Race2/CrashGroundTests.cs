using System.Numerics;
using Engine;
using Game;
using Game.Tests.Race;
using Xunit;
using static Game.Tests.Race2.Race2Fixture;

namespace Game.Tests.Race2;

/// <summary>The scenery under the slide is crash ground, and a crash reads from the race camera.</summary>
[Collection("engine")]
public sealed class CrashGroundTests
{
    public static IEnumerable<object[]> Levels() => RaceLevels.All.Select(l => new object[] { l.SceneName });

    private static RaceLevel Level(string name) => RaceLevels.All.First(l => l.SceneName == name);

    /// <summary>The highest solid point of the scenery beside the slide (a hill, a tree or a rock top), found by rays from above.</summary>
    private static RaycastHit HighestScenery(RaceRun run, float groundTop)
    {
        var path = run.Path;
        RaycastHit best = default;
        for (float d = 20f; d < path.length - 20f; d += 15f)
        {
            var (p, r, _) = SlideMesh.Frame(path, d);
            for (float x = 20f; x <= 160f; x += 4f)
                foreach (float side in new[] { -1f, 1f })
                {
                    var o = new Vector3(p.X, groundTop + 80f, p.Z) + r * (side * x);
                    if (!Physics.Raycast(o, Vec3.Down, out var hit, 100f, 1)) continue;   // the ground box's layer, 0
                    if (hit.collider.gameObject.name == "Ground") continue;
                    if (best.collider == null || hit.point.Y > best.point.Y) best = hit;
                }
        }
        return best;
    }

    private static float GroundTop()
    {
        var g = SceneObject.Find("Ground")!;
        return g.transform.position.Y + g.GetComponent<BoxCollider>()!.size.Y * 0.5f;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_scenery_is_solid_crash_ground_on_the_ground_boxs_layer(string name)
    {
        var run = new RaceRun(Level(name));
        var groundBox = SceneObject.Find("Ground")!;
        float top = GroundTop();
        var hit = HighestScenery(run, top);
        Assert.NotNull(hit.collider);
        Assert.True(hit.point.Y > top + 5f, $"a hill or a tree stands above the grass (highest {hit.point.Y - top:F1} m)");
        var o = hit.collider.gameObject;
        Assert.StartsWith("Scenery", o.name);
        Assert.NotNull(o.GetComponent<Ground>());
        Assert.Equal(groundBox.layer, o.layer);
        Assert.False(hit.collider.isTrigger);
        // what is drawn is what is solid: the scenery's own mesh lies at the point the ray stopped
        var mesh = o.GetComponent<MeshRenderer>()!.mesh!;
        float nearest = mesh.vertices.Min(v => Vector3.Distance(v, hit.point));
        Assert.True(nearest < 12f, $"the solid point is {nearest:F1} m from the drawn scenery");
        // its crash shapes all stay well under the lowest stretch of the slide, so the cars riding it
        // never even come near their bounds
        float lowest = run.Path.localPoints.Min(p => p.Y) - run.level.PathHeight;
        foreach (var c in EngineObject.FindObjectsOfType<MeshCollider>().Where(c => c.GetComponent<Ground>() != null))
        {
            float topY = c.sharedMesh!.vertices.Max(v => Vector3.Transform(v, c.transform.localToWorldMatrix).Y);
            Assert.True(topY < lowest - 4f, $"{c.gameObject.name} reaches {topY - lowest:F1} m from the slide's lowest point");
        }
        // and nothing of it comes within reach of the cars riding the slide: under the trough's
        // underside a sphere the size of a car meets no scenery for the first metres
        for (float d = 0f; d < run.Path.length; d += 3f)
        {
            var (p, _, u) = SlideMesh.Frame(run.Path, d);
            var under = p - u * (run.level.PathHeight + 0.4f);
            if (Physics.SphereCast(under + Vec3.Up * 0.01f, 2f, Vec3.Down, out var h, 0.5f, 1 << groundBox.layer))
                Assert.Fail($"scenery ({h.collider.gameObject.name}) right under the slide at {d} m");
        }
    }

    [Fact]
    public void A_car_falling_onto_a_hill_is_wrecked_there_as_on_the_ground_box()
    {
        // the third level, where a car once sank into a hill to its roof
        var run = new RaceRun(RaceLevels.Hairpins);
        var p = run.Follower;
        run.StartRace();
        run.Seconds(0.5f);
        var hit = HighestScenery(run, GroundTop());
        // the car in free fall, just above the top of the scenery: nothing but the fall moves it now
        p.enabled = false;
        run.Player.enabled = false;
        var body = p.transform.GetChild(0);
        float y = hit.point.Y + 2f;
        int frames = 0;
        while (p.crashCount == 0 && frames++ < 120)
        {
            y -= 0.25f;
            body.position = new Vector3(hit.point.X, y, hit.point.Z);
            run.Frames(1);
        }
        Assert.Equal(1, p.crashCount);
        Assert.True(y > hit.point.Y - 1.2f, $"the car sank {hit.point.Y - y:F1} m into the scenery before it crashed");
        Assert.False(p.solidcar!.activeSelf);
        Assert.True(p.brokencar!.activeSelf);
        Assert.Equal(GameState.LevelFailed, GameCanvasControl.Instance!.gameState);
        run.Seconds(1.6f);
        Assert.True(GameCanvasControl.Instance.gameOverPanelControl!.FailBanner!.activeSelf);
        Assert.Equal(0, run.rt.ExceptionCount);
    }

    [Fact]
    public void The_crash_burst_fills_a_good_part_of_the_race_cameras_view()
    {
        var run = Run(rivals: false);
        var p = run.Follower;
        run.StartRace();
        run.Seconds(1f);
        EngineObject.FindObjectOfType<Ground>()!.OnCollisionEnter(HitBy(p));
        run.Seconds(0.4f);
        var cam = Camera.main!;
        var all = p.dead!.GetComponentsInChildren<ParticleSystem>(true);
        Assert.True(all.Length >= 2, "fire and smoke");
        Assert.All(all, s => Assert.True(s.isPlaying || s.particleCount > 0));
        // the burst's height on screen: the spread of its puffs (with their size) over the distance to the camera
        float lo = float.MaxValue, hi = float.MinValue;
        int puffs = 0;
        foreach (var s in all)
            for (int i = 0; i < s.particleCount; i++)
            {
                ref readonly var q = ref s.GetParticle(i);
                var sp = cam.WorldToScreenPoint(q.position);
                if (sp.Z <= 0f) continue;
                float half = q.size * 0.5f * Screen.height / (2f * sp.Z * MathF.Tan(cam.fieldOfView * 0.5f * Mathx.Deg2Rad));
                lo = MathF.Min(lo, sp.Y - half);
                hi = MathF.Max(hi, sp.Y + half);
                puffs++;
            }
        Assert.True(puffs > 30, $"{puffs} puffs");
        float share = (hi - lo) / Screen.height;
        Assert.True(share > 0.3f, $"the crash covers {share:P0} of the screen's height");
    }
}
