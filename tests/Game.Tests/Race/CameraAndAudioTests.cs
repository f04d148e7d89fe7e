/*
 * Exercises the camera director, the audio controller and a full bot-driven race against the real
 * engine types. The camera tests build a RaceRun, call a director method, then step frames and
 * read the virtual camera's fields on either side of the moment a blend or shake should end. The
 * audio tests skip the race: Make wires a controller to the clip library, and the play log then
 * shows how many plays a request caused. Singletons such as GameManager.Instance and
 * Runtime.Current are shared, so the classes join the "engine" collection, whose classes xUnit
 * does not run in parallel with one another.
 */
using System.Numerics;
using Engine;
using Game;
using Xunit;

namespace Game.Tests.Race;

[Collection("engine")]
public sealed class CameraDirectorTests
{
    [Fact]
    public void Landing_sets_ground_values_at_once_and_blends_exactly_onto_the_ground_offset()
    {
        var run = new RaceRun(RaceFixture.StraightLevel(rivals: false));
        var v = run.Vcam;
        // Values that differ from the landing ones are planted first (400 against 250, 0.2 against
        // 1.5, blur off), so the asserts pass only if the landing call itself writes them.
        v.followOffset = new Vector3(3f, 2f, -4f);
        v.yawDamping = 0.2f;
        v.farClipPlane = 400f;
        GameManager.Instance!.motionBlurEffect!.enabled = false;
        run.Director.PlayerFlyLand(false);
        Assert.Equal(250f, v.farClipPlane);
        Assert.Equal(1.5f, v.yawDamping);
        Assert.True(GameManager.Instance.motionBlurEffect.enabled);
        // The two waits bracket the end of the blend: still under way at 2.5 s, finished by 3.1 s.
        // Plain equality requires the last step to set the offset itself, not a value close to it.
        run.Seconds(2.5f);
        Assert.NotEqual(CameraManagement.GroundOffset, v.followOffset);
        run.Seconds(0.6f);
        Assert.Equal(CameraManagement.GroundOffset, v.followOffset);
    }

    [Fact]
    public void Take_off_waits_0_3_s_then_blends_to_the_flight_offset_and_eases_yaw_damping_to_zero()
    {
        var run = new RaceRun(RaceFixture.StraightLevel(rivals: false));
        var v = run.Vcam;
        run.Director.PlayerFlyLand(true);
        Assert.False(GameManager.Instance!.motionBlurEffect!.enabled);
        Assert.Equal(500f, v.farClipPlane);
        // 0.25 s falls inside the 0.3 s wait, so the offset has not moved; at 0.45 s the blend is
        // under way and the damping has already reached zero.
        run.Seconds(0.25f);
        Assert.Equal(CameraManagement.GroundOffset, v.followOffset);
        run.Seconds(0.2f);
        Assert.Equal(0f, v.yawDamping);
        Assert.NotEqual(CameraManagement.GroundOffset, v.followOffset);
        run.Seconds(3.2f);
        Assert.Equal(CameraManagement.FlightOffset, v.followOffset);
    }

    [Fact]
    public void Finish_blend_ends_exactly_on_its_offset_with_blur_off()
    {
        var run = new RaceRun(RaceFixture.StraightLevel(rivals: false));
        // A landing blend is left running on purpose. It needs more than 2.5 s, so the finish
        // offset can hold at 1.1 s only if the landing blend no longer writes to the camera.
        run.Director.PlayerFlyLand(false);
        run.Frames(5);
        run.Director.RaceFinish(new Vector3(5f, 9f, -10f), 0f);
        run.Seconds(1.1f);
        Assert.Equal(new Vector3(5f, 9f, -10f), run.Vcam.followOffset);
        Assert.False(GameManager.Instance!.motionBlurEffect!.enabled);
    }

    /// <summary>
    /// The shake ends on the frame where the summed time goes past the limit. At 60 frames a second
    /// 0.2 s is 12 frames, and rounding in the sum may add one or two. With a time of 0 the gain
    /// still lasts one frame.
    /// </summary>
    [Theory]
    [InlineData(0.2f, 12, 14)]
    [InlineData(0f, 1, 1)]
    public void Shake_holds_until_the_summed_frame_times_pass_its_time(float time, int minFrames, int maxFrames)
    {
        var run = new RaceRun(RaceFixture.StraightLevel(rivals: false));
        run.Director.ShakeCamera(2f, time);
        Assert.Equal(2f, run.Vcam.amplitudeGain);
        int frames = 0;
        // The cap of 100 frames turns a shake that never ends into a failed range check instead of
        // a hang.
        while (run.Vcam.amplitudeGain != 0f && frames < 100) { run.Frames(1); frames++; }
        Assert.InRange(frames, minFrames, maxFrames);
    }

    [Fact]
    public void A_negative_shake_time_sets_and_clears_at_once()
    {
        var run = new RaceRun(RaceFixture.StraightLevel(rivals: false));
        // The sum starts above a negative limit, so the gain is back at 0 before the call returns
        // and no frame is needed.
        run.Director.ShakeCamera(2f, -1f);
        Assert.Equal(0f, run.Vcam.amplitudeGain);
    }
}

[Collection("engine")]
public sealed class AudioControllerTests
{
    /// <summary>
    /// The Runtime comes first because the scene objects and the audio system belong to it. The
    /// second source sits on its own object, apart from the controller's four, and the log is
    /// cleared so that counts start at zero.
    /// </summary>
    private static (AudioController ac, AudioSystem sys, AudioSource own) Make()
    {
        _ = new Runtime();
        var o = new SceneObject("audio");
        var ac = o.AddComponent<AudioController>();
        ac.audioClips.AddRange(ClipLibrary.All);
        var own = new SceneObject("car").AddComponent<AudioSource>();
        var sys = Runtime.Current.GetSystem<AudioSystem>();
        sys.ClearPlayLog();
        return (ac, sys, own);
    }

    [Fact]
    public void Wakes_as_the_newest_instance_with_four_sources_and_a_quiet_looping_bgm()
    {
        var (ac, _, _) = Make();
        Assert.Same(ac, AudioController.instance);
        Assert.Equal(4, ac.GetComponents<AudioSource>().Length);
        Assert.Same(ac.GetComponents<AudioSource>()[3], ac.bgmSource);
        Assert.Equal(0.6f, ac.bgmSource!.volume);
        Assert.True(ac.bgmSource.loop);
        Assert.Equal(256, ac.bgmSource.priority);
    }

    [Fact]
    public void Bgm_always_restarts_and_jingles_play_once_and_block_other_clips()
    {
        var (ac, sys, _) = Make();
        ac.PlayAudio("BGM", AudioChannel.BGM);
        ac.PlayAudio("BGM", AudioChannel.BGM);
        Assert.Equal(2, sys.PlayLog.Count);
        // A jingle takes over the BGM source with looping off. "Lose" is then dropped and the log
        // stays at 3, while "BGM" gets through, turns looping back on and makes it 4.
        ac.PlayAudio("Win", AudioChannel.BGM);
        Assert.False(ac.bgmSource!.loop);
        Assert.Equal("Win", ac.bgmSource.clip!.name);
        ac.PlayAudio("Lose", AudioChannel.BGM);
        Assert.Equal("Win", ac.bgmSource.clip!.name);
        Assert.Equal(3, sys.PlayLog.Count);
        ac.PlayAudio("BGM", AudioChannel.BGM);
        Assert.Equal("BGM", ac.bgmSource.clip!.name);
        Assert.True(ac.bgmSource.loop);
        Assert.Equal(4, sys.PlayLog.Count);
    }

    [Fact]
    public void Button_restarts_on_every_request()
    {
        var (ac, sys, _) = Make();
        ac.PlayAudio("Button", AudioChannel.Button);
        ac.PlayAudio("Button", AudioChannel.Button);
        Assert.Equal(2, sys.PlayLog.Count);
    }

    [Fact]
    public void Source_plays_swap_clips_only_when_they_differ_except_crashes_and_launches()
    {
        var (ac, sys, own) = Make();
        ac.PlayAudio("idle", own);
        ac.PlayAudio("idle", own);
        Assert.Single(sys.PlayLog);
        ac.PlayAudio("med_on", own);
        Assert.Equal("med_on", own.clip!.name);
        Assert.Equal(2, sys.PlayLog.Count);
        // A crash plays again even though its clip is already set, so two requests take the log
        // from 2 to 4.
        ac.PlayAudio("CarCrash", own);
        ac.PlayAudio("CarCrash", own);
        Assert.Equal(4, sys.PlayLog.Count);
        int before = own.GetComponents<AudioSource>().Length;
        // A launch sound gets a new source on the same object for each request, hence two more
        // components, and the car's own source keeps its crash clip.
        ac.PlayAudio("FlyBefore", own);
        ac.PlayAudio("FlyBefore", own);
        Assert.Equal(before + 2, own.GetComponents<AudioSource>().Length);
        Assert.Equal("CarCrash", own.clip!.name);
        // An unknown name clears the clip. The null source on the last line has no assert: the
        // test passes if the call does not throw.
        ac.PlayAudio("NoSuchClip", own);
        Assert.Null(own.clip);
        ac.PlayAudio("idle", (AudioSource?)null);
    }

    [Fact]
    public void Clip_lookup_is_exact()
    {
        var (ac, _, _) = Make();
        Assert.Equal("Wind", ac.LoadAudioClip("Wind")!.name);
        Assert.Null(ac.LoadAudioClip("wind"));
    }
}

[Collection("engine")]
public sealed class BotRunTests
{
    [Fact]
    public void The_bot_plays_the_first_level_for_two_minutes_without_exceptions_and_flies()
    {
        var run = new RaceRun(RaceLevels.Valley, seed: 5, autoplay: true);
        // 7200 frames at 60 a second make the two minutes. The fixed seed is passed so that the
        // ride can be repeated.
        run.Frames(120 * 60);
        Assert.Equal(0, run.rt.ExceptionCount);
        var f = run.Follower;
        Assert.True(f.takeOffCount >= 1, "no take-off");
        Assert.True(f.landingCount >= 1, "no landing");
        Assert.True(f.distanceTravelled > 1000f);
        // The summary field is a delegate, so calling it reads the count now, and it must agree
        // with the follower's own counter.
        Assert.Equal(f.takeOffCount, GameSummary.Fields["takeOffs"]());
        Assert.All(run.Rivals, r => Assert.True(r.isStart));
    }
}
