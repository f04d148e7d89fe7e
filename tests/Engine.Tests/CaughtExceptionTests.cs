/*
 * Throws exceptions on purpose along different routes through the engine and checks that
 * Runtime.ExceptionCount and LastException pick them up. One test runs a job on the simulated ad
 * network's worker, one raises the remote configuration event, and one mixes a faulty component
 * update, a direct Log.Exception call and a report from another thread. A LogCapture is opened
 * before the fault in each test, so that logged error lines can be read back.
 */
using Engine;
using Engine.Ads;
using Engine.Analytics;
using Xunit;
using static Engine.Tests.TestUtil;

namespace Engine.Tests;

/// <summary>The summary's exception count holds every exception the engine caught, wherever it was caught.</summary>
[Collection("engine")]
public sealed class CaughtExceptionTests
{
    [Fact]
    public void Exceptions_caught_on_the_ad_networks_thread_are_counted()
    {
        var rt = NewRuntime();
        using var log = new LogCapture();
        var net = SimulatedAdNetwork.Install(rt, 1);
        try
        {
            net.Pumped = true;
            net.Worker.Post(0, "a failing job", () => throw new InvalidOperationException("worker fault"));
            // The asserts follow with no wait, so the posted job must have run, and its exception
            // been recorded, by the time Pump() returns.
            net.Pump();
            Assert.Equal(1, rt.ExceptionCount);
            Assert.Contains("ad network worker (a failing job)", rt.LastException);
            Assert.Contains(log.Errors, e => e.StartsWith("Exception in ad network worker (a failing job): System.InvalidOperationException: worker fault", StringComparison.Ordinal));
        }
        finally { net.Dispose(); }
    }

    [Fact]
    public void A_remote_configuration_handler_that_throws_is_counted_and_the_others_still_run()
    {
        var dir = Path.Combine(Path.GetTempPath(), "remote-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var rt = NewRuntime();
            rt.App.dataPath = dir;
            using var log = new LogCapture();
            int ran = 0;
            // The thrower is subscribed first because a plain multicast call would stop at it and
            // leave ran at 0; ran == 1 shows that one handler's exception does not end the round.
            GameAnalytics.OnRemoteConfigsUpdatedEvent += () => throw new FormatException("bad handler");
            GameAnalytics.OnRemoteConfigsUpdatedEvent += () => ran++;
            GameAnalytics.Initialize();
            rt.Step(2);
            Assert.Equal(1, ran);
            Assert.Equal(1, rt.ExceptionCount);
            Assert.Contains("remote configuration update", rt.LastException);
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    [Fact]
    public void Every_caught_exception_counts_once_whichever_way_it_is_reported()
    {
        var rt = NewRuntime();
        using var log = new LogCapture();
        var go = new SceneObject("faulty");
        var r = go.AddComponent<Recorder>();
        r.onUpdate = _ => throw new InvalidOperationException("update fault");
        rt.Frame(Dt);                                       // caught by the frame
        Log.Exception(new IOException("by hand"), "a handler");   // caught elsewhere, logged through the log
        var t = new Thread(() => Log.Exception(new TimeoutException("off thread"), "a worker"));
        t.Start();
        // Without the join the count could be read before the thread has reported, giving 2 in
        // place of 1 + 1 + 1 = 3.
        t.Join();
        Assert.Equal(3, rt.ExceptionCount);
        Assert.Equal(3, log.Errors.Count(e => e.StartsWith("Exception in ", StringComparison.Ordinal)));
    }
}
