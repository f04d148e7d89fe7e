/*
 * Checks that a rewarded ad pays out at most once and on the main thread. ThreadedCallbackManager
 * is the hand-over: AddCallback may be called from other threads, and the queued work runs when
 * the rig advances a frame. The first tests exercise that queue without ads; the later ones show
 * rewarded ads on the simulated network and count how often the callback runs. Since grants pass
 * through the queue, a test must run frames before it counts them.
 */
using System.Reflection;
using Engine;
using Engine.Ads;
using Game;
using Xunit;

namespace Game.Tests.Services;

[Collection("engine")]
public class RewardTests
{
    [Fact]
    public void Callbacks_queued_from_another_thread_run_in_order_in_the_next_frame()
    {
        using var rig = new ServicesRig(withAds: false);
        ThreadedCallbackManager.EnsureExists();
        rig.Frames(1);
        var order = new List<int>();
        int mainThread = Environment.CurrentManagedThreadId;
        var threads = new List<int>();
        // Both callbacks are queued from a worker thread, and the first records the thread it runs
        // on, to be compared with the test's own.
        var t = new Thread(() =>
        {
            ThreadedCallbackManager.AddCallback(() => { order.Add(1); threads.Add(Environment.CurrentManagedThreadId); });
            ThreadedCallbackManager.AddCallback(() =>
            {
                order.Add(2);
                ThreadedCallbackManager.AddCallback(() => order.Add(3)); // queued while running: next frame
            });
        });
        t.Start();
        t.Join();
        // The worker has finished by now, so an empty list proves that AddCallback only queues and
        // does not run the work on the calling thread.
        Assert.Empty(order);
        rig.Frames(1);
        // Callback 3 was queued while 2 was running and must wait a frame. Running it in the same
        // pass would let a callback that requeues itself hold the frame forever.
        Assert.Equal(new[] { 1, 2 }, order);
        Assert.Equal(mainThread, threads.Single());
        rig.Frames(1);
        Assert.Equal(new[] { 1, 2, 3 }, order);
    }

    [Fact]
    public void A_throwing_callback_runs_once_and_does_not_rerun_the_others()
    {
        using var rig = new ServicesRig(withAds: false);
        ThreadedCallbackManager.EnsureExists();
        int a = 0, bad = 0, c = 0;
        ThreadedCallbackManager.AddCallback(() => a++);
        // The failing callback sits between two good ones, so the test sees both the one that ran
        // before it and the one still waiting behind it.
        ThreadedCallbackManager.AddCallback(() => { bad++; throw new InvalidOperationException("boom"); });
        ThreadedCallbackManager.AddCallback(() => c++);
        // Three frames, where one would drain the queue, give a wrongly kept entry the chance to
        // run again and push a count above 1.
        rig.Frames(3);
        Assert.Equal((1, 1, 1), (a, bad, c));
        Assert.Equal(0, ThreadedCallbackManager.PendingCount);
        Assert.Equal(1, rig.rt.ExceptionCount);               // counted in the summary's exceptions
    }

    [Fact]
    public void A_missing_queue_is_made_on_first_use()
    {
        // EnsureExists is left out on purpose here: the first AddCallback has to create the
        // instance and also keep the callback that caused it.
        using var rig = new ServicesRig(withAds: false);
        Assert.Null(ThreadedCallbackManager.Instance);
        int ran = 0;
        ThreadedCallbackManager.AddCallback(() => ran++);
        Assert.NotNull(ThreadedCallbackManager.Instance);
        rig.Frames(1);
        Assert.Equal(1, ran);
    }

    [Fact]
    public void Eight_threads_of_a_hundred_thousand_callbacks_lose_none_and_run_none_twice()
    {
        using var rig = new ServicesRig(withAds: false);
        ThreadedCallbackManager.EnsureExists();
        const int threads = 8, each = 100_000;
        // One slot per callback. The plain ++ on a slot needs no lock because callbacks run on the
        // thread that advances the frames, not on the workers.
        var runs = new int[threads * each];
        int done = 0;
        var workers = Enumerable.Range(0, threads).Select(k => new Thread(() =>
        {
            for (int i = 0; i < each; i++)
            {
                // Gives each callback its own slot: worker 2 at i = 5 writes slot 200,005. The
                // local is declared inside the loop so that each closure keeps its own value.
                int id = k * each + i;
                ThreadedCallbackManager.AddCallback(() => runs[id]++);
            }
            // Raised only after a worker's last AddCallback, so when the count reaches 8
            // everything has been queued.
            Interlocked.Increment(ref done);
        })).ToList();
        workers.ForEach(w => w.Start());
        while (Volatile.Read(ref done) < threads) rig.Frames(1);   // the main thread drains meanwhile
        workers.ForEach(w => w.Join());
        // The last frame of the loop may have drained before the final callbacks arrived, so
        // further frames are needed to empty the queue.
        rig.Frames(2);
        Assert.Equal(0, ThreadedCallbackManager.PendingCount);
        // A 0 would be a lost callback and a 2 one that ran twice; the total alone could hide one
        // of each.
        Assert.All(runs, r => Assert.Equal(1, r));
    }

    [Fact]
    public void A_watched_rewarded_ad_grants_once_on_the_main_thread_after_the_show()
    {
        using var rig = new ServicesRig();
        rig.net.Script(AdFormat.Rewarded, AdOutcome.EarnReward);
        rig.net.RepeatRewardEvent = true;               // the adapter reports the reward twice
        rig.Started();
        int grants = 0, thread = 0;
        rig.Ads.ShowRewardedAd(AdsContr.RewardType.Revive, () => { grants++; thread = Environment.CurrentManagedThreadId; });
        // Showing the ad must not pay by itself; the grant waits for the earned event.
        Assert.Equal(0, grants);
        Assert.True(rig.Logged("Showing rewarded ad.test-reward"));
        // Five seconds of frames plus five spare ones, enough for the ad to reach its end.
        rig.Frames(60 * 5 + 5);                         // watched to the end: closes by itself
        Assert.Null(rig.net.Showing);
        rig.Settle();
        Assert.Equal(1, grants);
        Assert.Equal(Environment.CurrentManagedThreadId, thread);
        // Both reward events are logged although one grant was made, so this log line counts
        // events from the network and not payouts.
        Assert.Equal(2, rig.Lines().Count(l => l == "Rewarded ad granted a reward: 1 reward"));
        // two Show events for a watched ad: the show call and the impression
        Assert.Equal(2, rig.AdEvents().Count(e => e["action"] == "Show" && e["type"] == "RewardedVideo" && e["placement"] == "Revive"));
    }

    [Fact]
    public void One_earned_reward_raised_on_two_threads_at_once_grants_once()
    {
        // An adapter may raise the earned reward twice, and not always on the same thread. The two
        // calls are released together from a spin gate, round after round, so a hand-over that reads
        // and clears in two steps lets both through in some round.
        using var rig = new ServicesRig();
        // Each of the 300 rounds needs a loaded ad, so loads must not come back empty by chance.
        rig.net.FillRate = 1f;
        rig.Started();
        AdsContr.FORCE_ADS = 0f;    // no forced interstitial comes in front of the rewarded ones
        // Reaches the network's private reward delegate by name. Renaming that field makes the
        // lookup return null, and the test then fails at GetValue, not at an assertion.
        var held = typeof(SimulatedAdNetwork).GetField("_showingReward", BindingFlags.NonPublic | BindingFlags.Instance)!;
        var reward = new Reward { Amount = 1, Type = "reward" };
        const int rounds = 300;
        var grants = new int[rounds];
        for (int round = 0; round < rounds; round++)
        {
            Assert.True(rig.Ads.RewardedAdsIsReady(), $"round {round}: no rewarded ad");
            // Closures share the loop variable of a for statement, so a late callback would credit
            // the wrong round without this copy.
            int k = round;
            rig.Ads.ShowRewardedAd(AdsContr.RewardType.Revive, () => grants[k]++);
            // Taken while the ad is still open, and called later by both threads in place of the
            // network.
            var raise = (Action<Reward>)held.GetValue(rig.net)!;   // what the network calls when earned
            rig.net.CloseShowingAd();                                // left early: the network pays nothing itself
            int ready = 0;
            bool go = false;
            var both = Enumerable.Range(0, 2).Select(_ => new Thread(() =>
            {
                Interlocked.Increment(ref ready);
                while (!Volatile.Read(ref go)) Thread.SpinWait(1);
                raise(reward);
            })).ToArray();
            foreach (var t in both) t.Start();
            while (Volatile.Read(ref ready) < 2) Thread.SpinWait(1);
            // Opened only once both threads report ready, so that neither raises its reward while
            // the other is still starting up.
            Volatile.Write(ref go, true);
            foreach (var t in both) t.Join();
            // The grant is queued by the raising thread and reaches the callback only when a frame
            // runs.
            rig.Frames(2);
            Assert.Equal(1, grants[k]);
            // The round used up its ad. Loading the next one directly avoids waiting out the
            // delayed reload after closing.
            rig.Ads.LoadRewardedAd();
            rig.Settle(2);
        }
        // Repeats the check over all rounds, which catches a second grant that arrived only after
        // its own round had been checked.
        Assert.All(grants, g => Assert.Equal(1, g));
    }

    [Fact]
    public void Leaving_a_rewarded_ad_early_grants_nothing()
    {
        using var rig = new ServicesRig();
        rig.net.Script(AdFormat.Rewarded, AdOutcome.Abandon);
        rig.Started();
        int grants = 0;
        rig.Ads.ShowRewardedAd(AdsContr.RewardType.GetSkin, () => grants++);
        rig.Frames(90);
        rig.Settle();
        // Six seconds outlast the 5-second reload delay, and also give a late grant time to show
        // up. The two loads expected below are the one at start-up and this reload.
        rig.Frames(60 * 6);
        rig.Settle();
        Assert.Equal(0, grants);
        Assert.Equal(2, rig.net.Count("Load Rewarded"));  // reloaded 5 s after closing
    }

    [Theory]
    [InlineData(AdsContr.RewardType.Revive, "Revive")]
    [InlineData(AdsContr.RewardType.Null, "")]
    [InlineData(AdsContr.RewardType.ChangeCar, "ChangeCar")]
    public void A_rewarded_ad_that_is_not_ready_logs_reports_requests_and_never_calls_back(AdsContr.RewardType type, string placement)
    {
        using var rig = new ServicesRig();
        rig.net.Script(AdFormat.Rewarded, AdOutcome.NoFill);
        rig.Started();
        int grants = 0;
        // Counted after start-up so that the comparison below isolates the one load requested by
        // the failed show.
        int loads = rig.net.Count("Load Rewarded");
        rig.Ads.ShowRewardedAd(type, () => grants++);
        Assert.True(rig.Logged("Rewarded ad is not ready yet.", LogLevel.Error));
        var ev = rig.AdEvents().Last();
        Assert.Equal(("FailedShow", "RewardedVideo", "admob", placement), (ev["action"], ev["type"], ev["sdk"], ev["placement"]));
        Assert.Equal(loads + 1, rig.net.Count("Load Rewarded"));
        rig.Settle();
        // Checked after settling, so the load requested above must not bring the dropped callback
        // back.
        Assert.Equal(0, grants);
    }

    /// <summary>
    /// Rows give raw numbers, not enum names, so renumbering the enum breaks the test. C# does not
    /// check a cast from int to an enum, so a value such as -1 does reach the method, which must
    /// return a text for it and not throw.
    /// </summary>
    [Theory]
    [InlineData(0, "")]
    [InlineData(1, "Get_Money")]
    [InlineData(2, "Double_Money")]
    [InlineData(4, "Get_Skin")]
    [InlineData(6, "SkinProgress")]
    [InlineData(10, "GetVIP")]
    [InlineData(12, "")]
    [InlineData(-1, "")]
    public void Reward_types_map_to_their_placement_texts(int value, string text)
        => Assert.Equal(text, AdsContr.GetRewardTypeName((AdsContr.RewardType)value));
}
