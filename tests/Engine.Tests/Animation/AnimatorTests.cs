/*
 * Checks that Animator switches its targets' active state by game time and hides them when
 * disabled. The lamp is a separate object from the one holding the animator, so hiding it leaves
 * the animator running.
 */
using Xunit;

namespace Engine.Tests.Animation;

[Collection("engine")]
public sealed class AnimatorTests
{
    [Fact]
    public void Enabled_it_blinks_its_targets_half_a_period_on_half_off_and_disabled_it_hides_them()
    {
        var rt = TestUtil.NewRuntime();
        var lamp = new SceneObject("Lamp");
        var animator = new SceneObject("Car").AddComponent<Animator>();
        animator.period = 1f;
        animator.targets.Add(lamp);
        animator.enabled = false;
        Assert.False(lamp.activeSelf);

        animator.enabled = true;
        var states = new List<bool>();
        for (int i = 0; i < 120; i++)
        {
            rt.Step(1, 1f / 60f);
            states.Add(lamp.activeSelf);
        }
        // on for the first half second of each second, off for the second
        Assert.All(states.Take(28), Assert.True);
        // A switch is due around steps 30 and 60, so the windows 0-27, 31-57 and 61-87 leave out
        // the steps beside it, where rounding could fall either way.
        Assert.All(states.Skip(31).Take(27), Assert.False);
        Assert.All(states.Skip(61).Take(27), Assert.True);
        Assert.InRange(states.Count(x => x), 58, 62);

        animator.enabled = false;
        rt.Step(5);
        Assert.False(lamp.activeSelf);
        Assert.False(animator.lit);
    }

    [Fact]
    public void Paused_game_time_holds_the_lights_as_they_are()
    {
        var rt = TestUtil.NewRuntime();
        var lamp = new SceneObject("Lamp");
        var animator = new SceneObject("Car").AddComponent<Animator>();
        animator.targets.Add(lamp);
        rt.Step(3);
        Assert.True(lamp.activeSelf);
        Time.timeScale = 0f;
        rt.Step(120);
        Assert.True(lamp.activeSelf);
        // The scale is set through the type and not through rt, so it is put back for later tests.
        Time.timeScale = 1f;
    }
}
