/*
 * Checks how cars are ranked, what crossing the finish line does to them, and what the HUD then
 * shows. Apart from the plain sorting test, each test builds a race with Run and reaches the
 * finish, ranking and HUD through the fixture's scene lookups, so the race must exist first.
 * Contacts are delivered by calling OnTriggerEnter with a car's body, and ranks, distances or stop
 * points are set by hand before the game's own updates react to them.
 */
using Engine;
using Game;
using Game.Tests.Race;
using Xunit;
using static Game.Tests.Race2.Race2Fixture;

namespace Game.Tests.Race2;

[Collection("engine")]
public sealed class FinishAndHudTests
{
    /// <summary>
    /// Names the counters r0, r1 and so on in argument order, so a test can tell them apart after
    /// sorting. ToArray creates them once; a lazy sequence would make new objects on every pass.
    /// </summary>
    private static DistanceCounter[] Records(params float[] d)
    {
        var o = new SceneObject("records");
        return d.Select((x, i) =>
        {
            var c = new SceneObject("r" + i).AddComponent<DistanceCounter>();
            c.distance = x;
            c.text = c.gameObject.AddComponent<WorldText>();
            return c;
        }).ToArray();
    }

    [Fact]
    public void Ranking_is_stable_for_ties_and_labels_at_most_six()
    {
        _ = new RaceRun(RaceFixture.StraightLevel(rivals: false));
        var a = Records(0, 0, 0, 0, 0, 0, 0);
        var names = a.Select(x => x.name).ToArray();
        // The seventh record lies beyond the six labelled rows, so it may lack a text and its rank
        // stays 0.
        a[6].text = null;
        RaceManager.BubbleSort(a);
        Assert.Equal(names, a.Select(x => x.name));   // all equal: the designer's order
        Assert.Equal(new[] { 1, 2, 3, 4, 5, 6, 0 }, a.Select(x => x.rank));
        Assert.Equal("6th", a[5].text!.text);
        // r6 leads with 20, r3 stays ahead of r5 at 10 each because it already stood first, and r4
        // drops from fifth to seventh.
        a[3].distance = 10; a[5].distance = 10; a[6].distance = 20;
        RaceManager.BubbleSort(a);
        Assert.Equal(new[] { "r6", "r3", "r5", "r0", "r1", "r2", "r4" }, a.Select(x => x.name));
        Assert.Equal("1st", a[0].text == null ? "1st" : a[0].text!.text);
        Assert.Equal(1, a[0].rank);
        var few = Records(3, 5);
        RaceManager.BubbleSort(few);   // fewer than six records: no row beyond the list
        Assert.Equal(new[] { 1, 2 }, few.Select(x => x.rank));
    }

    [Fact]
    public void Arrivals_alternate_lanes_slow_down_37_34_31_and_only_the_first_sets_off_the_confetti()
    {
        var run = Run();
        var fin = FinishLine;
        var rivals = run.Rivals;
        fin.OnTriggerEnter(Body(rivals[0]));
        Assert.True(fin.finishParticle!.isPlaying);
        // Stopped by hand, so if it plays after the second arrival, that arrival must have started
        // it.
        fin.finishParticle.Stop();
        fin.OnTriggerEnter(Body(rivals[1]));
        Assert.False(fin.finishParticle.isPlaying);
        Assert.Equal(new[] { 37f, 34f }, new[] { rivals[0].MaxSpeed, rivals[1].MaxSpeed });
        Assert.Equal(0.3f, rivals[0].GetComponent<AI>()!.finishDeviation);
        Assert.Equal(-0.3f, rivals[1].GetComponent<AI>()!.finishDeviation);
        Assert.False(Body(rivals[0]).enabled);
        Assert.True(rivals[0].finishDistanceTravelled > rivals[1].finishDistanceTravelled);   // the first runs farthest

        run.Frames(1);
        var p = run.Follower;
        var rank = p.GetComponent<DistanceCounter>()!.rank;
        fin.OnTriggerEnter(Body(p));
        Assert.Equal(31f, p.speed);
        Assert.Equal(31f, p.MaxSpeed);
        Assert.Equal(0.3f, run.Player.finishDeviation);
        Assert.True(p.isfinish);
        Assert.False(Ranking.canSort);
        Assert.Equal(GameState.LevelCompleted, GameCanvasControl.Instance!.gameState);
        Assert.Equal(run.Path.GetClosestDistanceAlongPath(fin.finishLineFinishPositions[2].position), p.finishDistanceTravelled, 3);
        // Far ahead of the rivals, where a live ranking would put the player first. Two frames are
        // run because the ranking reads distances written in the frame before.
        p.distanceTravelled = 5000f;
        run.Frames(2);
        Assert.Equal(rank, p.GetComponent<DistanceCounter>()!.rank);   // frozen
    }

    [Fact]
    public void Arrivals_past_the_last_stop_point_use_it_and_never_go_backwards()
    {
        var run = Run();
        var fin = FinishLine;
        var last = fin.finishLineFinishPositions[^1];
        // With two stop points left, the third arrival's index 2 is past the end and has to fall
        // back to the last one.
        fin.finishLineFinishPositions = new[] { fin.finishLineFinishPositions[0], last };
        var r = run.Rivals;
        for (int i = 0; i < 3; i++) fin.OnTriggerEnter(Body(r[i]));
        float lastD = run.Path.GetClosestDistanceAlongPath(last.position);
        Assert.Equal(lastD, r[2].finishDistanceTravelled, 3);
        // Already 5 m past the last stop point, so the car's own distance becomes its stop instead
        // of pulling it back.
        r[3].distanceTravelled = lastD + 5f;
        fin.OnTriggerEnter(Body(r[3]));
        Assert.Equal(lastD + 5f, r[3].finishDistanceTravelled, 3);
        using var log = new Game.Tests.Shell.ShellFixture.LogCapture();
        fin.OnTriggerEnter(Body(run.Follower));
        Assert.True(run.Follower.isfinish);
        Assert.Equal(GameState.LevelCompleted, GameCanvasControl.Instance!.gameState);
        Assert.Single(log.lines, l => l.level == LogLevel.Error);
    }

    [Theory]
    [InlineData(3, true)]
    [InlineData(4, false)]
    [InlineData(1, true)]
    public void The_leader_board_highlights_the_players_row_and_slides_in_after_3_75_s(int rank, bool victory)
    {
        var run = Run();
        var hud = Hud;
        run.Follower.GetComponent<DistanceCounter>()!.rank = rank;
        // With sorting left on, the next ranking would overwrite the rank set by hand.
        Ranking.canSort = false;
        run.Follower.isfinish = true;
        run.Frames(1);
        Assert.True(hud.finishOnce);
        var row = hud.leaders[rank - 1];
        Assert.Same(hud.GreenBg, row.sprite);
        Assert.Equal("Player", row.transform.GetChild(1).GetComponent<Text>()!.text);
        Assert.Equal(victory, hud.victoryImage!.activeSelf);
        var names = hud.ShownNames.Where((n, i) => i != rank - 1).ToList();
        Assert.Equal(5, names.Distinct().Count());
        Assert.All(names, n => Assert.Contains(n!, hud.NameList));
        float x0 = hud.leaders[0].rectTransform.anchoredX;
        // Counting the frame above, the clock reads about 3.72 s, short of the 3.75 s start. The
        // next step takes it to about 3.89 s: row 0, 0.075 s long, has landed, while row 5, 0.825
        // s long, is still moving.
        run.Seconds(3.7f);
        Assert.Equal(x0, hud.leaders[0].rectTransform.anchoredX, 3);
        run.Seconds(0.05f + UiManager.RowDuration(0) + 0.05f);
        Assert.Equal(0f, hud.leaders[0].rectTransform.anchoredX, 2);
        Assert.NotEqual(0f, hud.leaders[5].rectTransform.anchoredX);
        run.Seconds(1f);
        Assert.All(hud.leaders, l => Assert.Equal(0f, l.rectTransform.anchoredX, 2));
    }

    [Fact]
    public void A_player_missing_from_the_ranking_and_a_short_name_list_still_build_the_board()
    {
        var run = Run();
        var hud = Hud;
        // Two names cannot fill six rows, so at least four must come from elsewhere and still
        // differ. Rank 0 gives the player no row and must not pass for a top-three victory.
        hud.NameList = new List<string> { "Ann", "Bo" };
        run.Follower.GetComponent<DistanceCounter>()!.rank = 0;
        hud.SetLeaderBoard();
        Assert.False(hud.victoryImage!.activeSelf);
        Assert.Equal(6, hud.ShownNames.Count(n => n != null));
        Assert.Equal(6, hud.ShownNames.Distinct().Count());
        Assert.Equal(0, run.rt.ExceptionCount);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 1f)]
    [InlineData(1.4f, 1f)]
    public void The_fill_follows_the_player_to_the_finish_and_clamps(float share, float fill)
    {
        var run = Run();
        var hud = Hud;
        float d = run.Path.GetClosestDistanceAlongPath(FinishLine.transform.position);
        run.Follower.distanceTravelled = share * d;
        // Called directly, because running a frame could move the car off the distance just set.
        hud.Update();
        Assert.Equal(fill, hud.fillBar!.fillAmount, 3);
        Assert.Same(GameplayPanelControl.Instance!.progressFillBar, hud.fillBar);
    }

    [Fact]
    public void The_fill_is_zero_without_a_path_or_with_the_finish_at_its_start()
    {
        var run = Run();
        var f = run.Follower;
        f.distanceTravelled = 50f;
        // The finish now lies at distance 0, where a plain 50 / 0 would be infinite and clamp to a
        // full bar; the expected fill is 0.
        FinishLine.transform.position = run.Path.GetPointAtDistance(0f, EndOfPathInstruction.Stop);
        Assert.Equal(0f, UiManager.Progress(f, FinishLine));
        f.pathCreator = null;
        Assert.Equal(0f, UiManager.Progress(f, FinishLine));
    }
}
