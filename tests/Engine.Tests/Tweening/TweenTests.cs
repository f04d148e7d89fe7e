/*
 * Tests the tween system by running whole frames of a fresh runtime and comparing the tweened
 * values with hand-computed ones. A test makes tweens through Tweens, usually with linear easing
 * so that value follows time directly, then advances with RaceRig.Run(runtime, frames, step). Most
 * steps are 0.125 s, which binary floats hold exactly, so sums of them land on delays and ends
 * without rounding. The owner passed to a tween, or the transform it moves, decides how long it
 * lives. Tweens, Time and Log are reached through static members, so a test works on shared state.
 */
using System.Numerics;
using Engine;
using Xunit;

namespace Engine.Tests.Tweening;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other, which matters because
/// the tests use static engine state.
/// </summary>
[Collection("race-engine")]
public class TweenTests
{
    /// <summary>
    /// The smallest thing Fade can drive. It is no engine object, so the test passes a separate
    /// holder as the owner.
    /// </summary>
    private sealed class Alpha : ITweenAlpha { public float alpha { get; set; } }

    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.Default, 0.5f, 0.75f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.OutQuad, 0.25f, 0.4375f)]
    [InlineData(Ease.InOutQuad, 0.5f, 0.5f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    [InlineData(Ease.InSine, 0.5f, 0.2928932f)]
    [InlineData(Ease.OutSine, 0.5f, 0.7071068f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.InOutSine, 0.25f, 0.1464466f)]
    [InlineData(Ease.OutBack, 0.5f, 1.0876975f)]
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.5f, 0.5f)]
    [InlineData(Ease.InOutCubic, 0.25f, 0.0625f)]
    public void Ease_values(Ease ease, float t, float expected)
    {
        // The middle values are compared to five decimals, the two ends exactly: a tween must
        // begin and finish on its given values. OutQuad at 0.25, for instance, is 1 - 0.75² =
        // 0.4375, and Default matches OutQuad at 0.5.
        Assert.Equal(expected, Easing.Evaluate(ease, t), 5);
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
    }

    [Fact]
    public void OutBack_overshoots_by_the_classic_amount()
    {
        float peak = 0f;
        // Samples the curve in steps of 0.001, fine enough for the highest sample to stand for the
        // true peak.
        for (int i = 0; i <= 1000; i++) peak = MathF.Max(peak, Easing.Evaluate(Ease.OutBack, i / 1000f));
        Assert.InRange(peak, 1.0997f, 1.1003f); // about 10 % with overshoot 1.70158
    }

    [Fact]
    public void Start_value_is_read_when_the_delay_ends()
    {
        var rt = RaceRig.NewRuntime();
        var go = new SceneObject("mover");
        var tw = Tweens.Move(go.transform, new Vector3(20, 0, 0), 1f).SetEase(Ease.Linear).SetDelay(0.5f);
        RaceRig.Run(rt, 2, 0.125f);
        Assert.Equal(Vector3.Zero, go.transform.position); // still waiting
        // Moved at 0.25 s, halfway through the delay. A start value read at creation would be 0
        // and would later give 10 where the test expects 15.
        go.transform.position = new Vector3(10, 0, 0);
        RaceRig.Run(rt, 2, 0.125f);                         // delay over: starts from 10
        RaceRig.Run(rt, 4, 0.125f);
        // Half of the one-second run from 10 to 20. Elapsed reads 0.5 as well, so it does not
        // count the delay.
        Assert.Equal(15f, go.transform.position.X, 4);
        Assert.Equal(0.5f, tw.Elapsed(), 5);
        RaceRig.Run(rt, 4, 0.125f);
        Assert.Equal(new Vector3(20, 0, 0), go.transform.position);
        Assert.False(tw.IsActive());
    }

    /// <summary>
    /// Odd yoyo passes run backwards: 1.25 s is a quarter into the second pass and reads 0.75.
    /// After the end a tween rests where its last pass stopped, so two yoyo passes finish on 0 and
    /// three on 1. A count of -1 goes on without end.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, 3, 1.25f, 0.25f)]
    [InlineData(LoopType.Yoyo, 3, 1.25f, 0.75f)]
    [InlineData(LoopType.Yoyo, 3, 2.25f, 0.25f)]
    [InlineData(LoopType.Restart, 3, 3.5f, 1f)]
    [InlineData(LoopType.Yoyo, 3, 3.5f, 1f)]
    [InlineData(LoopType.Yoyo, 2, 3.5f, 0f)]
    [InlineData(LoopType.Restart, -1, 7.25f, 0.25f)]
    [InlineData(LoopType.Yoyo, -1, 7.25f, 0.75f)]
    public void Loops(LoopType type, int loops, float at, float expected)
    {
        var rt = RaceRig.NewRuntime();
        var h = RaceRig.NewHolder();
        float v = 0f;
        int completes = 0;
        var tw = Tweens.To(() => v, x => v = x, 1f, 1f, h).SetEase(Ease.Linear).SetLoops(loops, type).OnComplete(() => completes++);
        RaceRig.Run(rt, (int)(at / 0.125f), 0.125f);
        Assert.Equal(expected, v, 4);
        // A pass lasts one second, so the loop count is also the end time in seconds. OnComplete
        // fires once for the whole tween, not once per pass.
        bool finished = loops > 0 && at >= loops;
        Assert.Equal(finished ? 1 : 0, completes);
        Assert.Equal(!finished, tw.IsActive());
    }

    [Fact]
    public void Kill_by_id_stops_only_those_and_can_complete_them()
    {
        var rt = RaceRig.NewRuntime();
        var h = RaceRig.NewHolder();
        float a = 0, b = 0, c = 0;
        int done = 0;
        Tweens.To(() => a, x => a = x, 1f, 1f, h).SetEase(Ease.Linear).SetId("wing");
        Tweens.To(() => b, x => b = x, 1f, 1f, h).SetEase(Ease.Linear).SetId("wing").OnComplete(() => done++);
        Tweens.To(() => c, x => c = x, 1f, 1f, h).SetEase(Ease.Linear).SetId("body");
        RaceRig.Run(rt, 2, 0.125f);
        Assert.Equal(3, Tweens.ActiveCount);
        // Kill returns how many tweens it stopped, so repeating it finds none.
        Assert.Equal(2, Tweens.Kill("wing"));
        Assert.Equal(0, Tweens.Kill("wing"));
        RaceRig.Run(rt, 2, 0.125f);
        // Both killed tweens stay at the 0.25 they had reached, without their completion callback,
        // while the third goes on to 0.5.
        Assert.Equal(0.25f, a, 5);
        Assert.Equal(0.25f, b, 5);
        Assert.Equal(0.5f, c, 5);
        Assert.Equal(0, done);
        Assert.Equal(1, Tweens.ActiveCount);

        Tweens.To(() => b, x => b = x, 2f, 1f, h).SetId(7).OnComplete(() => done++);
        // With complete set, the kill itself writes the end value and calls OnComplete; no frame
        // runs between this call and the checks. The id here is a number, where the earlier ones
        // were strings.
        Assert.Equal(1, Tweens.Kill(7, complete: true));
        Assert.Equal(2f, b);
        Assert.Equal(1, done);
    }

    [Fact]
    public void Kill_target_kills_the_transform_tweens()
    {
        var rt = RaceRig.NewRuntime();
        var go = new SceneObject("car");
        Tweens.Move(go.transform, Vec3.One, 1f);
        Tweens.LocalRotate(go.transform, new Vector3(0, 90, 0), 1f);
        Tweens.Scale(go.transform, 2f, 1f);
        // One call covers position, rotation and scale, since all three tweens have the transform
        // as their target. No frame has run yet, so nothing may have moved afterwards.
        Assert.Equal(3, Tweens.KillTarget(go.transform));
        rt.Frame(0.125f);
        Assert.Equal(Vector3.Zero, go.transform.position);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void Sequence_timeline_with_append_join_insert_and_callbacks()
    {
        var rt = RaceRig.NewRuntime();
        var h = RaceRig.NewHolder();
        float x = 0, y = 0, z = 0, w = 0;
        var log = new List<string>();
        var seq = Tweens.Sequence(h);
        // Resulting timeline: x runs 0 to 1, y 1 to 2, and w joins y's start and runs 1 to 1.5. z
        // is inserted at 0.5 and runs to 1.5 without moving the end, and the last callback sits at
        // 2.
        seq.Append(Tweens.To(() => x, v => x = v, 1f, 1f, h).SetEase(Ease.Linear))
           .Append(Tweens.To(() => y, v => y = v, 2f, 1f, h).SetEase(Ease.Linear).OnComplete(() => log.Add("y done")))
           .Join(Tweens.To(() => w, v => w = v, 4f, 0.5f, h).SetEase(Ease.Linear))
           .Insert(0.5f, Tweens.To(() => z, v => z = v, 3f, 1f, h).SetEase(Ease.Linear))
           .InsertCallback(0.25f, () => log.Add("quarter"))
           .AppendCallback(() => log.Add("end"));
        seq.OnComplete(() => log.Add("seq done"));
        Assert.Equal(2f, seq.Duration());
        Assert.Equal(1, Tweens.ActiveCount); // the children belong to the sequence

        RaceRig.Run(rt, 2, 0.125f);   // 0.25
        Assert.Equal(new[] { "quarter" }, log);
        RaceRig.Run(rt, 2, 0.125f);   // 0.5
        Assert.Equal(0.5f, x, 5);
        Assert.Equal(0f, z, 5);
        y = 5f;                        // read when the playhead reaches the second tween
        RaceRig.Run(rt, 8, 0.125f);   // 1.5
        Assert.Equal(1f, x);
        Assert.Equal(3f, z);
        // y started from the 5 written above and is halfway to 2: 5 - 3 × 0.5 = 3.5. A start value
        // read when the sequence was built would give 1.
        Assert.Equal(3.5f, y, 4);
        Assert.Equal(4f, w);
        RaceRig.Run(rt, 4, 0.125f);   // 2.0
        Assert.Equal(2f, y);
        // Three things fall on the same moment and must come in this order: the child's
        // completion, the callback at the end, then the sequence's own completion.
        Assert.Equal(new[] { "quarter", "y done", "end", "seq done" }, log);
        Assert.False(seq.IsActive());
    }

    [Fact]
    public void Sequence_child_delay_and_interval_shift_the_timeline()
    {
        var rt = RaceRig.NewRuntime();
        var h = RaceRig.NewHolder();
        float x = 0;
        float calledAt = -1;
        var seq = Tweens.Sequence(h);
        seq.AppendInterval(0.5f)
           .Append(Tweens.To(() => x, v => x = v, 1f, 0.5f, h).SetEase(Ease.Linear).SetDelay(0.25f))
           .AppendCallback(() => calledAt = seq.Elapsed());
        // The child's delay takes up room on the timeline: 0.5 interval + 0.25 delay + 0.5 run =
        // 1.25.
        Assert.Equal(1.25f, seq.Duration());
        RaceRig.Run(rt, 6, 0.125f);   // 0.75: child just starting
        Assert.Equal(0f, x);
        RaceRig.Run(rt, 2, 0.125f);   // 1.0
        Assert.Equal(0.5f, x, 5);
        RaceRig.Run(rt, 4, 0.125f);
        Assert.Equal(1f, x);
        // The callback reads the sequence's clock from inside, which shows it fired at 1.25 and
        // not at the 1.5 reached by the last frame.
        Assert.Equal(1.25f, calledAt, 5);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void Delayed_call_on_unscaled_time_runs_while_time_is_stopped(bool ignoreTimeScale, bool expectRun)
    {
        var rt = RaceRig.NewRuntime();
        var h = RaceRig.NewHolder();
        bool ran = false;
        Time.timeScale = 0f;
        Tweens.DelayedCall(h, 0.5f, () => ran = true, ignoreTimeScale);
        // Three frames make 0.375 s, short of the 0.5 s delay; the two after them pass it. With
        // the time scale at 0 only the unscaled call gets there.
        RaceRig.Run(rt, 3, 0.125f);
        Assert.False(ran);
        RaceRig.Run(rt, 2, 0.125f);
        Assert.Equal(expectRun, ran);
    }

    [Fact]
    public void Delayed_call_on_scaled_time_follows_the_time_scale()
    {
        var rt = RaceRig.NewRuntime();
        var h = RaceRig.NewHolder();
        int ran = 0;
        Time.timeScale = 0.5f;
        Tweens.DelayedCall(h, 0.5f, () => ran++);
        // At half speed a frame counts 0.0625 s, so seven frames reach 0.4375 and the eighth lands
        // on 0.5. The eight that follow show that the call does not repeat.
        RaceRig.Run(rt, 7, 0.125f);
        Assert.Equal(0, ran);
        RaceRig.Run(rt, 1, 0.125f);
        Assert.Equal(1, ran);
        RaceRig.Run(rt, 8, 0.125f);
        Assert.Equal(1, ran);
    }

    [Fact]
    public void Destroyed_owner_silences_tweens_and_delayed_calls()
    {
        var rt = RaceRig.NewRuntime();
        var h = RaceRig.NewHolder();
        var go = new SceneObject("car");
        int calls = 0;
        float v = 0;
        Tweens.DelayedCall(h, 0.25f, () => calls++);
        Tweens.To(() => v, x => v = x, 1f, 0.25f, h).OnUpdate(() => calls++).OnComplete(() => calls++);
        Tweens.Move(go.transform, Vec3.One, 0.25f).OnComplete(() => calls++);
        // Destroyed before any frame has run. The four frames that follow pass the 0.25 s end, so
        // a surviving tween would show in the callback count or in v.
        EngineObject.Destroy(h.gameObject);
        EngineObject.Destroy(go);
        RaceRig.Run(rt, 4, 0.125f);
        Assert.Equal(0, calls);
        Assert.Equal(0f, v);
        Assert.Equal(0, Tweens.ActiveCount);
        Assert.Equal(0, rt.ExceptionCount);
    }

    [Fact]
    public void Inactive_owner_keeps_its_tweens_running()
    {
        var rt = RaceRig.NewRuntime();
        var h = RaceRig.NewHolder();
        bool ran = false;
        Tweens.DelayedCall(h, 0.25f, () => ran = true);
        // Switching the owner off is not destroying it: the call still comes due at 0.25 s, within
        // the three frames.
        h.gameObject.SetActive(false);
        RaceRig.Run(rt, 3, 0.125f);
        Assert.True(ran);
    }

    [Fact]
    public void Scene_change_drops_a_pending_delayed_call_but_not_a_surviving_one()
    {
        var rt = RaceRig.NewRuntime();
        var inScene = RaceRig.NewHolder("level");
        var survivor = RaceRig.NewHolder("keeper");
        // Marks the keeper to outlive the scene load, the only difference in how the two calls are
        // set up. Both use unscaled time.
        EngineObject.DontDestroyOnLoad(survivor.gameObject);
        bool levelRan = false, keeperRan = false;
        Tweens.DelayedCall(inScene, 0.5f, () => levelRan = true, true);
        Tweens.DelayedCall(survivor, 0.5f, () => keeperRan = true, true);
        rt.Frame(0.125f);
        rt.LoadNow(1);
        RaceRig.Run(rt, 6, 0.125f);
        Assert.False(levelRan);
        Assert.True(keeperRan);
        Assert.Equal(0, rt.ExceptionCount);
    }

    private sealed class MakesTweenInUpdate : Component
    {
        public float value;
        public bool make;
        public override void Update()
        {
            if (!make) return;
            // Cleared before the tween is made, so each time the flag is set just one tween
            // follows.
            make = false;
            Tweens.To(() => value, v => value = v, 1f, 1f, this).SetEase(Ease.Linear);
        }
    }

    [Fact]
    public void Tween_made_in_update_moves_in_the_same_frame()
    {
        var rt = RaceRig.NewRuntime();
        var c = new SceneObject("maker").AddComponent<MakesTweenInUpdate>();
        rt.Frame(0.125f);
        c.make = true;
        // The value has moved by one full step of 0.125 when this frame returns, so tweens must be
        // advanced after component updates. Advancing them earlier would leave it at 0 here.
        rt.Frame(0.125f);
        Assert.Equal(0.125f, c.value, 5);
    }

    [Fact]
    public void Rotation_takes_the_shortest_way()
    {
        var rt = RaceRig.NewRuntime();
        var go = new SceneObject("wing");
        go.transform.localEulerAngles = new Vector3(0, 350, 0);
        Tweens.LocalRotate(go.transform, new Vector3(0, 10, 0), 1f).SetEase(Ease.Linear);
        RaceRig.Run(rt, 4, 0.125f);
        float yaw = go.transform.localEulerAngles.Y;
        // From 350 to 10 the short way is 20 degrees through 0, so the midpoint may read just
        // above 0 or just below 360. The long way round would be at 180.
        Assert.True(yaw < 0.01f || yaw > 359.99f, $"yaw {yaw}");
        RaceRig.Run(rt, 4, 0.125f);
        Assert.Equal(10f, go.transform.localEulerAngles.Y, 3);
    }

    [Fact]
    public void Axis_moves_and_fade_touch_only_their_value()
    {
        var rt = RaceRig.NewRuntime();
        var h = RaceRig.NewHolder();
        var go = new SceneObject("box");
        go.transform.position = new Vector3(1, 2, 3);
        var text = new Alpha { alpha = 1f };
        Tweens.MoveY(go.transform, 12f, 0.5f).SetEase(Ease.Linear);
        Tweens.Fade(text, 0f, 0.5f, h).SetEase(Ease.Linear);
        RaceRig.Run(rt, 2, 0.125f);
        // Moves x and z by hand in mid-tween. MoveY must write back only y, or these would return
        // to 1 and 3.
        go.transform.position = new Vector3(5, go.transform.position.Y, 6);
        RaceRig.Run(rt, 2, 0.125f);
        Assert.Equal(new Vector3(5, 12, 6), go.transform.position);
        Assert.Equal(0f, text.alpha);
    }

    [Fact]
    public void Callback_exception_is_reported_and_others_go_on()
    {
        var rt = RaceRig.NewRuntime();
        var h = RaceRig.NewHolder();
        bool second = false;
        bool quiet = Log.ToConsole;
        // Keeps the expected error out of the console. The setting is static, so the finally block
        // restores it for later tests even when this one fails.
        Log.ToConsole = false;
        try
        {
            Tweens.DelayedCall(h, 0.1f, () => throw new InvalidOperationException("boom"));
            Tweens.DelayedCall(h, 0.1f, () => second = true);
            // Both calls come due in the first frame, so the throwing one must not cut short the
            // pass that also runs the second.
            RaceRig.Run(rt, 2, 0.125f);
        }
        finally { Log.ToConsole = quiet; }
        Assert.True(second);
        Assert.Equal(1, rt.ExceptionCount);
    }

    /// <summary>
    /// The tutorial hand's swing: x and a rotation each moved by two tweens in turn, looping with
    /// restarts. Every restart puts both back where they were when the sequence first started, and the
    /// first tween of each then moves on from there without a jump.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(40f, 10f)]
    public void A_restarting_sequence_returns_each_property_to_its_first_start_value(float x0, float r0)
    {
        var rt = RaceRig.NewRuntime();
        var h = RaceRig.NewHolder();
        float x = x0, r = r0;
        var seq = Tweens.Sequence(h);
        seq.Append(Tweens.To(() => r, v => r = v, -35f, 0.5f, h).SetEase(Ease.Linear))
           .Insert(0.2f, Tweens.To(() => x, v => x = v, -120f, 1f, h).SetEase(Ease.Linear))
           .Append(Tweens.To(() => r, v => r = v, 35f, 0.5f, h).SetEase(Ease.Linear))
           .Insert(1.55f, Tweens.To(() => x, v => x = v, 120f, 1f, h).SetEase(Ease.Linear))
           .SetLoops(-1, LoopType.Restart);
        Assert.Equal(2.55f, seq.Duration(), 4);
        RaceRig.Run(rt, 50, 0.05f);          // 2.5 s: the second tweens are nearly done
        // The last x tween starts from -120 at 1.55 s. After 0.95 s of its run it stands at -120 +
        // 240 × 0.95 = 108.
        Assert.InRange(x, 100f, 120f);
        Assert.Equal(35f, r, 3);
        for (int loop = 0; loop < 3; loop++)
        {
            RaceRig.Run(rt, 2, 0.05f);       // just after the restart (2.55 s a loop)
            // A pass of the loop runs 2 + 6 + 43 = 51 frames, or 2.55 s, which is one sequence
            // length, so t comes out near 0.05 each time.
            float t = (2.6f + loop * 2.55f) % 2.55f;
            Assert.Equal(x0, x, 3);          // x has not begun to move: back at its first start value
            // With r0 = 10 and t = 0.05 a tenth of the way is done: 10 - 45 × 0.1 = 5.5.
            Assert.Equal(r0 + (-35f - r0) * t / 0.5f, r, 2);
            RaceRig.Run(rt, 6, 0.05f);       // 0.35 s into the loop: x moves on smoothly from x0
            t += 0.3f;
            // The x tween begins at 0.2 s. With x0 = 40 and t = 0.35 this gives 40 - 160 × 0.15 =
            // 16.
            Assert.Equal(x0 + (-120f - x0) * (t - 0.2f), x, 2);
            RaceRig.Run(rt, 43, 0.05f);
        }
        Assert.Equal(0, rt.ExceptionCount);
    }

    [Fact]
    public void Steady_state_update_allocates_nothing()
    {
        var rt = RaceRig.NewRuntime();
        var h = RaceRig.NewHolder();
        var go = new SceneObject("spinner");
        float v = 0;
        for (int i = 0; i < 20; i++) Tweens.To(() => v, x => v = x, 1f, 1f, h).SetLoops(-1, LoopType.Yoyo);
        Tweens.LocalRotate(go.transform, new Vector3(0, 180, 0), 1f).SetLoops(-1, LoopType.Restart);
        var seq = Tweens.Sequence(h);
        seq.Append(Tweens.Move(go.transform, Vec3.One, 0.5f)).AppendCallback(() => { }).SetLoops(-1);
        var sys = rt.GetSystem<TweenSystem>();
        // Warm-up frames, so that one-time costs such as reading start values and compiling
        // methods fall before the measurement.
        for (int i = 0; i < 10; i++) rt.Frame(1f / 60f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Calls the system directly, so allocations from the rest of a frame are not counted. The
        // counter covers only the current thread.
        for (int i = 0; i < 200; i++) sys.AfterUpdate();
        long after = GC.GetAllocatedBytesForCurrentThread();
        Assert.Equal(0, after - before);
        // 20 value tweens, one rotation and one sequence, whose inner move is not counted on its
        // own. They loop without end, so the full number shows that the measured calls had live
        // tweens to advance.
        Assert.Equal(22, Tweens.ActiveCount);
    }
}
