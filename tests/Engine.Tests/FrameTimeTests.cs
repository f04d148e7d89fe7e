/*
 * Passes an unusable delta to Runtime.Frame between two scene loads, compares the clocks before
 * and after, then steps normal frames until the second load is done.
 */
using Engine;
using Xunit;
using static Engine.Tests.TestUtil;

namespace Engine.Tests;

public sealed class FrameTimeTests
{
    /// <summary>A clock reading that is not a time (backwards, NaN, infinite) gives an empty frame; the game goes on after it.</summary>
    [Theory]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    [InlineData(float.NaN)]
    [InlineData(-1f)]
    public void A_frame_time_that_is_not_a_time_changes_no_clock_and_later_loads_finish(float bad)
    {
        var rt = NewRuntime(("first", () => { }), ("second", () => { }));
        rt.LoadNow(0);
        rt.Step(3);
        double t = rt.time, real = Time.realtimeSinceStartup, fixedT = Time.fixedTime;
        rt.Frame(bad);
        // A NaN or infinity added to a running clock would stay in it for good, so the clocks are
        // compared before any good frame runs.
        Assert.Equal(t, rt.time);
        Assert.Equal(real, Time.realtimeSinceStartup, 6);
        Assert.Equal(fixedT, Time.fixedTime, 6);
        Assert.Equal(0f, Time.unscaledDeltaTime);
        var op = Scenes.LoadSceneAsync("second")!;
        // The limit of 60 frames turns a load that never finishes into a failed assert, not a
        // hang.
        for (int i = 0; i < 60 && !op.isDone; i++)
        {
            rt.Frame(Dt);
            Assert.True(float.IsFinite(op.progress), $"progress {op.progress}");
        }
        Assert.True(op.isDone);
        Assert.Equal("second", Scenes.GetActiveScene().name);
        Assert.True(double.IsFinite(Time.unscaledTime));
    }
}
