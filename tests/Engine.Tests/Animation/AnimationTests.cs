/*
 * Plays a one-second clip on a parent object and checks both the child's local pose and the
 * bookkeeping of the state fetched by clip name. Each test makes a runtime, then calls Rig, whose
 * clip track finds the child by its name, and advances frames with Step; 30 steps come to half a
 * second. Speed and time are set on the state before Play, which starts from whatever the state
 * holds.
 */
using System.Numerics;
using Engine;
using Xunit;
using static Engine.Tests.TestUtil;

namespace Engine.Tests;

public class AnimationTests
{
    /// <summary>A one-second clip lifting the child "Leaf" from y 0 to y 2.</summary>
    private static (Animation anim, Transform leaf) Rig(WrapMode wrap = WrapMode.Once)
    {
        var o = new SceneObject("door");
        var leaf = new SceneObject("Leaf");
        leaf.transform.SetParent(o.transform, false);
        var clip = new AnimationClip("Lift", 1f, new TransformTrack("Leaf",
            new TransformKey(0f, Vector3.Zero, Vector3.Zero), new TransformKey(1f, new Vector3(0, 2, 0), new Vector3(0, 90, 0))))
        { wrapMode = wrap };
        var anim = o.AddComponent<Animation>();
        anim.clip = clip;
        return (anim, leaf.transform);
    }

    [Fact]
    public void A_once_clip_ends_on_its_last_pose_then_stops_with_its_time_rewound()
    {
        var rt = NewRuntime();
        var (anim, leaf) = Rig();
        Assert.True(anim.Play());
        rt.Step(30);
        var s = anim["Lift"]!;
        Assert.True(anim.isPlaying);
        Assert.Equal(0.5f, s.normalizedTime, 3);
        Assert.Equal(1f, leaf.localPosition.Y, 3);   // half-way, eased: smooth step of 0.5 is 0.5
        // 30 + 40 steps come to about 1.17 s, so the end of the clip is crossed within this run.
        rt.Step(40);
        Assert.False(anim.isPlaying);
        Assert.False(s.enabled);
        Assert.Equal(0f, s.time);
        Assert.Equal(0f, s.normalizedTime);
        Assert.Equal(2f, leaf.localPosition.Y, 4);   // the pose stays at the end
        Assert.Equal(90f, leaf.localEulerAngles.Y, 2);
        rt.Step(10);
        Assert.Equal(2f, leaf.localPosition.Y, 4);   // nothing moves it afterwards
    }

    [Fact]
    public void Played_backwards_from_the_end_it_returns_to_the_first_pose_and_stops()
    {
        var rt = NewRuntime();
        var (anim, leaf) = Rig();
        var s = anim["Lift"]!;
        s.speed = -2f;
        s.normalizedTime = 1f;
        anim.Play();
        rt.Step(15);   // a quarter second at twice the speed: half-way
        Assert.Equal(0.5f, s.normalizedTime, 3);
        // Half the clip is left, which takes 15 more steps at speed -2; 30 carry the time past
        // zero, where it must stop.
        rt.Step(30);
        Assert.False(anim.isPlaying);
        Assert.Equal(0f, s.time);
        Assert.Equal(0f, leaf.localPosition.Y, 4);
    }

    [Fact]
    public void Play_keeps_the_time_the_state_holds()
    {
        var rt = NewRuntime();
        var (anim, leaf) = Rig();
        anim["Lift"]!.normalizedTime = 0.75f;
        anim.Play();
        rt.Step(1);
        Assert.True(anim["Lift"]!.normalizedTime > 0.75f);
        // Eased, 0.75 becomes 0.84, a height of about 1.69; a restart from zero would leave the
        // leaf near the floor.
        Assert.True(leaf.localPosition.Y > 1.5f);
    }

    [Fact]
    public void A_looping_clip_wraps_and_keeps_playing()
    {
        var rt = NewRuntime();
        var (anim, _) = Rig(WrapMode.Loop);
        anim.Play();
        rt.Step(90);
        Assert.True(anim.isPlaying);
        Assert.Equal(0.5f, anim["Lift"]!.normalizedTime, 2);
    }

    [Fact]
    public void An_unknown_clip_name_is_refused_with_a_warning()
    {
        var rt = NewRuntime();
        var (anim, _) = Rig();
        // The capture has to be open before Play, or the warning would be missed.
        using var log = new LogCapture();
        Assert.False(anim.Play("Spin"));
        Assert.Null(anim["Spin"]);
        Assert.Contains(log.Lines, l => l.text.Contains("no clip named 'Spin'"));
        Assert.Equal(0, rt.ExceptionCount);
    }
}
