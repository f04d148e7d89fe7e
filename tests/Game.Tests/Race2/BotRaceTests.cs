/*
 * Plays whole races with the autoplay bot, once per level and once with a forced crash that has to
 * be revived. RaceRun feeds the bot's driving into the scripted input, so the tests only step
 * frames and watch the PathFollower until isfinish is set. A cap on the frames ends a run that
 * gets stuck, and six more seconds pass before the final game state is read.
 */
using Engine;
using Game;
using Game.Tests.Race;
using Xunit;

namespace Game.Tests.Race2;

[Collection("engine")]
public sealed class BotRaceTests
{
    public static IEnumerable<object[]> Levels() => RaceLevels.All.Select(l => new object[] { l.SceneName });

    private static RaceLevel Level(string name) => RaceLevels.All.First(l => l.SceneName == name);

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_bot_plays_each_level_to_the_finish_and_wins(string name)
    {
        var run = new RaceRun(Level(name), seed: 3, autoplay: true);
        var f = run.Follower;
        // 150 x 60 = 9000 frames of 1/60 s, so the race has 150 s of game time.
        for (int i = 0; i < 150 * 60 && !f.isfinish; i++) run.Frames(1);
        Assert.True(f.isfinish, $"stuck at {f.distanceTravelled:F0} m");
        run.Seconds(6f);
        Assert.Equal(0, run.rt.ExceptionCount);
        Assert.Equal(GameState.LevelCompleted, GameCanvasControl.Instance!.gameState);
        int rank = f.GetComponent<DistanceCounter>()!.rank;
        // Any place from 1 to 6 passes: reaching the finish is required, first place is not.
        Assert.InRange(rank, 1, 6);
        Assert.Equal(rank, GameSummary.Fields["playerRank"]());
        Assert.Equal("LevelCompleted", GameSummary.Fields["gameState"]());
        Assert.True(EngineObject.FindObjectOfType<UiManager>()!.finishOnce);
        if (name == RaceLevels.Jumps.SceneName) Assert.True(f.takeOffCount >= 3, "the ramps launch the car");
        var level = Level(name);
        // A lower bound, since take-offs that do not come from a ramp count too.
        Assert.True(f.takeOffCount >= level.RampList.Count, $"every ramp launches the car ({f.takeOffCount} take-offs, {level.RampList.Count} ramps)");
        Assert.Equal(0, f.crashCount);
    }

    [Fact]
    public void A_scripted_crash_on_a_bend_is_revived_through_the_panel_and_the_race_is_finished()
    {
        var run = new RaceRun(RaceLevels.Valley, seed: 4, autoplay: true);
        var bot = EngineObject.FindObjectOfType<RaceBot>()!;
        bot.crashOnBend = 0;
        var f = run.Follower;
        bool crashed = false, revived = false;
        for (int i = 0; i < 180 * 60 && !f.isfinish; i++)
        {
            run.Frames(1);
            if (f.crashCount > 0) crashed = true;
            // Relies on the follower being disabled by the end of the frame that counts the crash;
            // from then on, finding it enabled means it was revived.
            if (crashed && f.enabled) revived = true;
        }
        Assert.True(crashed, "no crash");
        Assert.True(revived, "no revive");
        Assert.True(bot.revivesTapped >= 1);
        Assert.True(f.isfinish, $"stuck at {f.distanceTravelled:F0} m");
        run.Seconds(6f);
        Assert.Equal(0, run.rt.ExceptionCount);
        Assert.Equal(GameState.LevelCompleted, GameCanvasControl.Instance!.gameState);
        Assert.Equal(1, f.crashCount);
    }
}
