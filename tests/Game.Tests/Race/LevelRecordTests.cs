/*
 * Checks the race levels as plain data, with no engine running. One group of tests looks at the
 * list as a whole: its place in the build, that no two levels share a shape or scene name, and
 * that difficulty rises from the fourth level on. The last test takes one level at a time and
 * checks that ramps, gaps, crates and no-fly stretches lie where a car can deal with them. Someone
 * adding or moving a level should expect these rules to decide whether the new data is accepted.
 */
using Game;
using Xunit;

namespace Game.Tests.Race;

/// <summary>The race levels as data: nine distinct rides in the build, each harder than the one before.</summary>
public sealed class LevelRecordTests
{
    private static readonly RaceLevel[] Levels = RaceLevels.All;

    /// <summary>
    /// A level without bends counts as having an endless radius. Without the default, Min would
    /// throw on an empty sequence.
    /// </summary>
    private static float MinRadius(RaceLevel l) => l.Segments.OfType<Arc>().Select(a => a.Radius).DefaultIfEmpty(float.MaxValue).Min();

    [Fact]
    public void The_build_holds_the_nine_race_levels_in_play_order_between_the_menu_and_the_parking_scene()
    {
        var b = GameBuild.Create();
        var names = Enumerable.Range(0, b.Count).Select(i => b[i].Name).ToArray();
        // Two scenes come before the race levels, so these fill build indices 2 to 10 and the
        // parking scene is at 11. Adding a scene in front shifts them and fails this test.
        Assert.Equal(new[] { "SlideValley", "SlideJumps", "SlideHairpins", "SlideMeadow", "SlideCanyon", "SlideSerpent", "SlideCliffs", "SlideStorm", "SlideSummit" },
            names.Skip(2).Take(9));
        Assert.Equal("GamePlay", names[11]);   // the parking scene right after them
        Assert.Equal(Levels.Select(l => l.SceneName), names.Skip(2).Take(9));
    }

    [Fact]
    public void Every_level_is_its_own_ride()
    {
        // Turns a level into text so that Distinct can compare it. Start yaw and scenery seed are
        // included, so two levels with the same track still differ if either of those does.
        string Shape(RaceLevel l) => string.Join(";", l.Segments.Select(s => s switch
        {
            Arc a => $"A{a.Angle}/{a.Radius}",
            _ => $"S{s.Length}",
        })) + $"|{l.StartYaw}|{l.ScenerySeed}";
        Assert.Equal(Levels.Length, Levels.Select(Shape).Distinct().Count());
        Assert.Equal(Levels.Length, Levels.Select(l => l.SceneName).Distinct().Count());
    }

    [Fact]
    public void After_the_first_three_each_level_is_longer_faster_and_busier_with_bends_no_wider()
    {
        var first = Levels.Take(3).ToArray();
        float longest = first.Max(l => l.Length);
        // The fourth level is measured against the best of the first three, which need no order
        // among themselves. Later ones are measured against the level just before.
        for (int i = 3; i < Levels.Length; i++)
        {
            var a = Levels[i - 1];
            var b = Levels[i];
            string n = b.SceneName;
            Assert.True(b.Length > (i == 3 ? longest : a.Length), $"{n} is longer");
            Assert.True(b.PlayerMaxSpeed > (i == 3 ? first.Max(l => l.PlayerMaxSpeed) : a.PlayerMaxSpeed), $"{n} is faster");
            // The 0.01 margin lets the rivals' top speed equal the player's.
            Assert.True(b.RivalMaxSpeed > b.PlayerMaxSpeed - 0.01f, $"{n}: rivals keep up");
            if (i > 3)
            {
                Assert.True(MinRadius(b) <= MinRadius(a), $"{n}: its tightest bend is no wider");
                Assert.True(b.RampList.Count >= a.RampList.Count, $"{n}: ramps");
                Assert.True(b.GapList.Count >= a.GapList.Count, $"{n}: gaps");
                Assert.True(b.NoFlyList.Count >= a.NoFlyList.Count, $"{n}: no-fly stretches");
                Assert.True(b.BoxList.Count > a.BoxList.Count, $"{n}: crates");
                // Ramps, gaps and no-fly stretches may each stay level from one ride to the next,
                // but their sum must grow.
                Assert.True(b.RampList.Count + b.GapList.Count + b.NoFlyList.Count > a.RampList.Count + a.GapList.Count + a.NoFlyList.Count, $"{n}: more to meet");
            }
        }
        Assert.True(Levels[^1].BoxList.Count > first.Max(l => l.BoxList.Count));
        Assert.True(MinRadius(Levels[^1]) < first.Min(MinRadius));
    }

    /// <summary>
    /// MemberData needs a public static member. It hands over the scene name, which shows in the
    /// test's title and is enough to find the level again.
    /// </summary>
    public static IEnumerable<object[]> Each() => Levels.Select(l => new object[] { l.SceneName });

    [Theory]
    [MemberData(nameof(Each))]
    public void Ramps_gaps_and_crates_sit_where_a_car_can_take_them(string name)
    {
        var l = Levels.First(x => x.SceneName == name);
        // where the straights are, and the run-in to the finish: a straight long enough for the run-out and the camera's approach
        var straights = new List<(float from, float to)>();
        float d = 0f;
        // d adds up the segments passed so far, so bends move the next straight along. A 100 m
        // straight, a 50 m bend and an 80 m straight give (0, 100) and (150, 230).
        foreach (var s in l.Segments) { if (s is Straight) straights.Add((d, d + s.Length)); d += s.Length; }
        Assert.IsType<Straight>(l.Segments[^1]);
        Assert.True(l.Segments[^1].Length >= l.FinishRunOut + 80f, "the finish lies on a long last straight");
        // The whole span has to fit in one entry; two straights in a row are not joined.
        bool OnStraight(float a, float b) => straights.Any(s => a >= s.from && b <= s.to);
        foreach (var r in l.RampList)
        {
            Assert.True(OnStraight(r.Distance - 20f, r.Distance + 20f), $"ramp at {r.Distance} on a straight");
            Assert.True(r.Distance < l.FinishDistance - 200f, $"ramp at {r.Distance} well before the finish");
        }
        foreach (var g in l.GapList)
        {
            // a ramp just before every gap, and a straight after it to land on
            Assert.Contains(l.RampList, r => g.From - r.Distance is > 5f and < 20f);
            Assert.True(OnStraight(g.From, g.To + 120f), $"gap {g.From}..{g.To} has a straight to land on");
            Assert.InRange(g.To - g.From, 20f, 40f);
        }
        foreach (var x in l.BoxList)
        {
            // Max throws on an empty list, so a level with crates needs at least one rival.
            Assert.True(x.Distance > l.Rivals.Max(r => r.Slot.Distance) + 20f, $"crate at {x.Distance} clear of the grid");
            Assert.True(x.Distance < l.FinishDistance - 30f, $"crate at {x.Distance} before the finish");
            Assert.DoesNotContain(l.GapList, g => x.Distance > g.From - 40f && x.Distance < g.To + 40f);
            // Half the ejection threshold at most, on either side: with a threshold of 0.8, a
            // crate may sit no further out than 0.4.
            Assert.InRange(MathF.Abs(x.Deviation), 0f, l.EjectionThreshold * 0.5f);
        }
        foreach (var z in l.NoFlyList) Assert.True(z.To > z.From && z.To < l.FinishDistance);
    }
}
