using Engine;
using Engine.Ads;
using Xunit;

namespace Engine.Tests.Ads;

/// <summary>The ad network's thread on the game clock: headless and fixed-step runs see its callbacks at the same frame every time.</summary>
[Collection("engine")]
public sealed class AdClockTests
{
    [Fact]
    public void On_the_game_clock_a_job_runs_when_the_clock_passes_its_due_time_and_not_before()
    {
        using var w = new AdWorker("clock test");
        w.UseGameClock();
        var ran = new List<string>();
        w.Post(1.0, "load", () =>
        {
            lock (ran) ran.Add("load");
            w.Post(0, "loaded callback", () => { lock (ran) ran.Add("loaded"); });
            w.Post(0.5, "later", () => { lock (ran) ran.Add("later"); });
        });
        Thread.Sleep(1300);                                   // wall time passes: nothing runs
        lock (ran) Assert.Empty(ran);
        w.AdvanceTo(0.99);
        lock (ran) Assert.Empty(ran);
        w.AdvanceTo(1.0);                                     // returns once the due jobs and their same-moment followers ran
        lock (ran) Assert.Equal(new[] { "load", "loaded" }, ran);
        w.AdvanceTo(1.49);
        lock (ran) Assert.Equal(2, ran.Count);
        w.AdvanceTo(1.5);
        lock (ran) Assert.Equal(new[] { "load", "loaded", "later" }, ran);
        Assert.Equal(0, w.Pending);
        // a job due at once (a click, an ad opening) still waits for the next advance, never running beside the frame
        w.Post(0, "clicked", () => { lock (ran) ran.Add("clicked"); });
        Thread.Sleep(300);
        lock (ran) Assert.Equal(3, ran.Count);
        w.AdvanceTo(1.5);
        lock (ran) Assert.Equal("clicked", ran[^1]);
    }

    [Fact]
    public void A_job_that_never_returns_stops_the_waiting_once_with_a_warning()
    {
        using var log = new LogCapture();
        using var w = new AdWorker("stall test") { StallSeconds = 0.3 };
        w.UseGameClock();
        using var release = new ManualResetEventSlim();
        w.Post(0, "stuck", () => release.Wait(10_000));
        var sw = System.Diagnostics.Stopwatch.StartNew();
        w.AdvanceTo(0.1);
        Assert.InRange(sw.Elapsed.TotalSeconds, 0.25, 5);
        sw.Restart();
        w.AdvanceTo(0.2);                                     // no second wait
        Assert.InRange(sw.Elapsed.TotalSeconds, 0, 0.2);
        Assert.Single(log.Lines, l => l.level == LogLevel.Warning && l.text == "The ad network's thread has been busy for 0.3 s; the game goes on without waiting for it.");
        release.Set();
        Assert.True(w.WaitIdle(2000));
    }

    private static List<string> LoadTimeline(bool gameTime)
    {
        var rt = new Runtime(new BuildList().Add("loading", () => { }));
        rt.ServicesOnGameTime = gameTime;
        rt.LoadNow(0);
        var net = SimulatedAdNetwork.Install(rt, 11);
        var seen = new List<string>();
        try
        {
            for (int frame = 0; frame < 240; frame++)
            {
                if (frame % 30 == 0)
                {
                    int f = frame;
                    InterstitialAd.Load("unit-i", new AdRequest(), (ad, err) => { lock (seen) seen.Add($"{f}:{(ad != null ? "ad" : err!.Message)}@{rt.FrameCount}"); });
                }
                rt.Frame(1f / 60f);
                // a busy machine: the main thread sometimes runs far ahead of the wall clock, sometimes behind
                if (frame % 7 == 0) Thread.Sleep(3);
            }
        }
        finally { net.Dispose(); }
        lock (seen) return seen.ToList();
    }

    [Fact]
    public void Loads_on_the_game_clock_complete_at_the_same_frames_in_every_run()
    {
        var a = LoadTimeline(true);
        var b = LoadTimeline(true);
        Assert.Equal(a, b);
        Assert.True(a.Count >= 6, string.Join(", ", a));
        // a load takes 0.8 to 1.4 s: 48 to 84 frames at 60 frames a second
        foreach (var s in a)
        {
            int asked = int.Parse(s.Split(':')[0]);
            int done = int.Parse(s.Split('@')[1]);
            Assert.InRange(done - asked, 48, 85);
        }
    }
}
