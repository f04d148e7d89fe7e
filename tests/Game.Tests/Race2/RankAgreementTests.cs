using Engine;
using Game;
using Game.Tests.Race;
using Xunit;

namespace Game.Tests.Race2;

/// <summary>
/// The HUD's position and the label over the player's car are one place at every drawn frame: from the
/// first frame on the grid, through a crash and its revive, to the frozen ranking after the finish.
/// </summary>
[Collection("engine")]
public sealed class RankAgreementTests
{
    private static string Shown(Component c) => c.GetComponent<DistanceCounter>()!.text!.text;

    /// <summary>What the player sees after the frame: the HUD's text and every car's label.</summary>
    private static void AssertOnePlace(RaceRun run, string when)
    {
        var hud = EngineObject.FindObjectOfType<UiManager>()!;
        var me = run.Follower.GetComponent<DistanceCounter>()!;
        Assert.True(me.rank is >= 1 and <= 6, $"{when}: rank {me.rank}");
        Assert.Equal(new[] { "1st", "2nd", "3rd", "4th", "5th", "6th" }[me.rank - 1], me.text!.text);
        Assert.True(me.text.text == hud.playerPos!.text, $"{when}: the HUD says {hud.playerPos.text}, the car {me.text.text}");
        var labels = EngineObject.FindObjectsOfType<DistanceCounter>().Select(d => d.text!.text).OrderBy(t => t);
        Assert.Equal(new[] { "1st", "2nd", "3rd", "4th", "5th", "6th" }, labels);
    }

    [Fact]
    public void The_first_frame_ranks_the_cars_as_they_stand_on_the_grid()
    {
        var run = new RaceRun(RaceLevels.Valley);   // one frame has run
        AssertOnePlace(run, "first frame");
        // the player starts behind every rival
        Assert.Equal("6th", Shown(run.Follower));
        var front = run.Rivals.OrderByDescending(r => r.startDistance).First();
        Assert.Equal("1st", Shown(front));
        for (int i = 0; i < 30; i++)
        {
            run.Frames(1);
            AssertOnePlace(run, $"grid frame {i + 2}");
            Assert.Equal("6th", Shown(run.Follower));
        }
    }

    [Fact]
    public void Hud_and_labels_agree_every_frame_through_a_crash_a_revive_and_the_finish()
    {
        var run = new RaceRun(RaceLevels.Valley, seed: 4, autoplay: true);
        EngineObject.FindObjectOfType<RaceBot>()!.crashOnBend = 0;
        var f = run.Follower;
        var records = EngineObject.FindObjectsOfType<DistanceCounter>();
        bool crashed = false, revived = false, changed = false;
        string? frozen = null;
        int finishedFrames = 0;
        string last = Shown(f);
        for (int i = 0; i < 180 * 60 && finishedFrames < 6 * 60; i++)
        {
            // the ranking drawn after a frame is the order of the distances the cars held before it
            var before = records.Select(r => (r, r.distance)).ToArray();
            bool sorting = EngineObject.FindObjectOfType<RaceManager>()!.canSort;
            run.Frames(1);
            AssertOnePlace(run, $"frame {i + 2}");
            if (sorting && run.Follower.GetComponent<DistanceCounter>()!.rank is var rank && !f.isfinish)
            {
                float mine = before.Single(b => ReferenceEquals(b.r, f.GetComponent<DistanceCounter>())).distance;
                int strictlyAhead = before.Count(b => b.distance > mine);
                int notBehind = before.Count(b => b.distance >= mine) - 1;
                Assert.InRange(rank - 1, strictlyAhead, notBehind);
            }
            if (Shown(f) != last) { changed = true; last = Shown(f); }
            if (f.crashCount > 0) crashed = true;
            if (crashed && f.enabled) revived = true;
            if (f.isfinish)
            {
                frozen ??= Shown(f);
                Assert.Equal(frozen, Shown(f));
                finishedFrames++;
            }
        }
        Assert.True(crashed && revived, $"crashed {crashed}, revived {revived}");
        Assert.True(changed, "the player's place never changed");
        Assert.NotNull(frozen);
        Assert.Equal(GameState.LevelCompleted, GameCanvasControl.Instance!.gameState);
        // the board highlights the place the HUD shows
        var hud = EngineObject.FindObjectOfType<UiManager>()!;
        int row = Array.IndexOf(new[] { "1st", "2nd", "3rd", "4th", "5th", "6th" }, frozen);
        Assert.Equal("Player", hud.leaders[row].transform.GetChild(1).GetComponent<Text>()!.text);
        Assert.Equal(0, run.rt.ExceptionCount);
    }
}
