using System.Numerics;
using Engine;
using Game;
using Game.Tests.Race;
using Xunit;

namespace Game.Tests.Race2;

/// <summary>
/// Finished cars keep out of each other while they take their lanes and run on to their stop points:
/// bumps are off for them, so nothing else stops two cars that arrive side by side from swapping lanes
/// through each other, or an earlier, faster arrival from running through a later one ahead of it.
/// </summary>
[Collection("engine")]
public sealed class FinishLaneTests
{
    public static IEnumerable<object[]> Races()
    {
        foreach (var l in RaceLevels.All)
            foreach (int seed in new[] { 1, 3, 5 })
                yield return new object[] { l.SceneName, seed };
    }

    private static RaceLevel Level(string name) => RaceLevels.All.First(l => l.SceneName == name);

    private sealed record Car(string Name, Transform Body, Func<bool> Finished, Func<bool> OnSlide);

    [Theory]
    [MemberData(nameof(Races))]
    public void Finished_cars_that_were_apart_when_both_had_crossed_the_line_never_overlap(string name, int seed)
    {
        var run = new RaceRun(Level(name), seed, autoplay: true);
        var f = run.Follower;
        var cars = new List<Car> { new("Player", f.transform.GetChild(0), () => f.isfinish, () => f.onPath && !f.istransation) };
        foreach (var r in run.Rivals)
            cars.Add(new(r.name, r.transform.GetChild(0), () => r.isfinish, () => r.onPath && !r.istransation));
        var size = Race2Fixture.Body(f).size;
        Assert.Equal(3.8f, size.Z, 3);
        // a pair is watched from the first frame both have crossed the line; one that overlapped then
        // met before the line, while the first was already past it
        var watched = new bool[cars.Count, cars.Count];
        var seen = new bool[cars.Count, cars.Count];
        // a car counts as riding the slide from the frame after it touches down: a landing is not a lane change
        var riding = new bool[cars.Count];
        var wasOn = new bool[cars.Count];
        int overlapping = 0, frame = 0;
        string? first = null;
        for (int i = 0; i < 150 * 60 && !f.isfinish; i++) { run.Frames(1); Check(); }
        Assert.True(f.isfinish, $"stuck at {f.distanceTravelled:F0} m");
        // hands off the panel (the next level would load) and let the field come in
        run.input.driver = null;
        run.Release();
        for (int i = 0; i < 20 * 60; i++) { run.Frames(1); Check(); }
        Assert.True(run.Rivals.Count(r => r.isfinish) >= 2, "rivals come in behind the player");
        Assert.True(overlapping == 0, $"{name}, seed {seed}: {overlapping} frames with finished cars overlapping; first {first}");
        // kept apart, each comes to rest at its stop point, or queues a car length and a little behind
        // a finished car that stopped ahead of it in its line
        var done = run.Rivals.Where(r => r.isfinish).Select(r => r.distanceTravelled).Append(f.distanceTravelled).ToList();
        foreach (var r in run.Rivals.Where(r => r.isfinish && r.onPath && !r.istransation))
            Assert.True(r.distanceTravelled >= r.finishDistanceTravelled - 0.01f
                || done.Any(o => o - r.distanceTravelled > 4.9f && o - r.distanceTravelled < 5.1f),
                $"{r.name} rests at {r.distanceTravelled:F1} m, short of its stop at {r.finishDistanceTravelled:F1} m");
        Assert.Equal(0, run.rt.ExceptionCount);

        void Check()
        {
            frame++;
            for (int c = 0; c < cars.Count; c++)
            {
                bool on = cars[c].OnSlide();
                riding[c] = on && wasOn[c];
                wasOn[c] = on;
            }
            for (int a = 0; a < cars.Count; a++)
                for (int b = a + 1; b < cars.Count; b++)
                {
                    if (!cars[a].Finished() || !cars[b].Finished()) continue;
                    bool touch = riding[a] && riding[b] && Overlap(cars[a].Body, cars[b].Body, size);
                    if (!seen[a, b]) { seen[a, b] = true; watched[a, b] = !touch; }
                    if (!watched[a, b] || !touch) continue;
                    overlapping++;
                    first ??= $"{cars[a].Name} and {cars[b].Name}, frame {frame}";
                }
        }
    }

    /// <summary>
    /// Two rivals cross the line by hand on a straight slide: side by side in the wrong lanes (the
    /// first arrival goes right, the second left), the first arrival close behind the second in one
    /// line, and the first and third (both to the right) side by side.
    /// </summary>
    [Theory]
    [InlineData(-0.3f, 0.3f, 0f, false)]
    [InlineData(0.05f, 0.05f, 4.2f, false)]
    [InlineData(-0.1f, 0.6f, 0f, true)]
    public void Rivals_crossing_the_line_together_take_their_lanes_and_stops_without_overlapping(float devFirst, float devOther, float ahead, bool third)
    {
        var run = Race2Fixture.Run();
        run.QuietContacts();
        run.StartRace();
        var fin = Race2Fixture.FinishLine;
        var r = run.Rivals;
        var a = r[0];
        var b = third ? r[2] : r[1];
        float d = run.level.FinishDistance + 1f;
        Place(a, d, devFirst);
        Place(b, d + ahead, devOther);
        if (third) Place(r[1], d - 40f, 0f);
        fin.OnTriggerEnter(Race2Fixture.Body(a));
        if (third) fin.OnTriggerEnter(Race2Fixture.Body(r[1]));
        fin.OnTriggerEnter(Race2Fixture.Body(b));
        var size = Race2Fixture.Body(a).size;
        int overlapping = 0;
        for (int i = 0; i < 5 * 60; i++)
        {
            run.Frames(1);
            if (Overlap(a.transform.GetChild(0), b.transform.GetChild(0), size)) overlapping++;
        }
        Assert.Equal(0, overlapping);
        Assert.Equal(0.3f, a.GetComponent<AI>()!.TargetDeviation, 2);
        Assert.Equal(third ? 0.3f : -0.3f, b.GetComponent<AI>()!.TargetDeviation, 2);
        Assert.Equal(a.finishDistanceTravelled, a.distanceTravelled, 3);
        Assert.Equal(b.finishDistanceTravelled, b.distanceTravelled, 3);
        Assert.Equal(0, run.rt.ExceptionCount);

        static void Place(AIPathFollower f, float distance, float deviation)
        {
            f.distanceTravelled = distance;
            f.deviation = deviation;
            f.GetComponent<AI>()!.targetDeviation = deviation;
        }
    }

    private static bool Overlap(Transform a, Transform b, Vector3 size) => FinishAreaTests.Overlap(a, b, size);
}
