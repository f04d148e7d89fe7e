/*
 * Drives sliders, toggles and toggle groups by setting properties from code and by scripted
 * pointer input, then checks the stored value and which change events were raised. Each test
 * constructs a UiFixture before it builds a canvas, because UiBuilder.Canvas is handed no runtime,
 * so the fixture must come first even where its variable is not used again. Pointer positions are
 * window pixels from the top left. The default 1280x720 window puts a centred control at (640,
 * 360) with one pixel per canvas unit.
 */
using System.Numerics;
using Engine;
using Xunit;

namespace Engine.Tests.UI;

/// <summary>
/// xUnit runs the classes of one collection one after another. That matters here because the UI is
/// reached through static members, which two runtimes running at once would contend for.
/// </summary>
[Collection("engine")]
public class UiControlTests
{
    /// <summary>
    /// With whole set, 3.4 rounds to 3 and 3.6 to 4, while 9 still stops at the maximum of 5. NaN
    /// has no place in the range and becomes the minimum.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, false, 12f, 10f)]
    [InlineData(0f, 10f, false, -3f, 0f)]
    [InlineData(0f, 10f, false, 4.4f, 4.4f)]
    [InlineData(1f, 5f, true, 3.4f, 3f)]
    [InlineData(1f, 5f, true, 3.6f, 4f)]
    [InlineData(1f, 5f, true, 9f, 5f)]
    [InlineData(0f, 1f, false, float.NaN, 0f)]
    public void The_value_is_clamped_to_the_range_and_read_back_clamped(float min, float max, bool whole, float set, float expected)
    {
        var f = new UiFixture();
        var s = UiBuilder.Canvas("Canvas").Slider("Slide", null, UiBuilder.Center, Vector2.Zero, new Vector2(400, 20), min, max, min, whole);
        s.value = set;
        UiFixture.Near(expected, s.value, 1e-5f);
    }

    [Fact]
    public void The_slider_raises_only_on_change_and_its_fill_follows()
    {
        var f = new UiFixture();
        var s = UiBuilder.Canvas("Canvas").Slider("Slide", null, UiBuilder.Center, Vector2.Zero, new Vector2(400, 20));
        var seen = new List<float>();
        s.onValueChanged.AddListener(seen.Add);
        s.value = 0.5f;
        s.value = 0.5f;
        s.value = 7f;    // clamps to 1
        s.value = 2f;    // still 1: no change
        // The silent setter moves the fill but adds nothing to seen, which is why the list ends at
        // 1. A quarter of the 400-unit track gives the 100-pixel fill below.
        s.SetValueWithoutNotify(0.25f);
        Assert.Equal(new[] { 0.5f, 1f }, seen);
        UiFixture.Near(0.25f, s.fillRect!.anchorMax.X);
        UiFixture.Near(100f, s.fillRect.screenRect.width, 0.05f);
    }

    [Fact]
    public void Shrinking_the_range_pulls_the_value_in()
    {
        var f = new UiFixture();
        var s = UiBuilder.Canvas("Canvas").Slider("Slide", null, UiBuilder.Center, Vector2.Zero, new Vector2(400, 20), 0, 10, 8);
        s.maxValue = 5f;
        Assert.Equal(5f, s.value);
    }

    [Fact]
    public void Dragging_the_slider_sets_the_value_from_the_pointer()
    {
        var f = new UiFixture();
        var s = UiBuilder.Canvas("Canvas").Slider("Volume", null, UiBuilder.Center, Vector2.Zero, new Vector2(400, 30), 0, 100, 0, true);
        // The track runs from x 440 to 840, so 540 is a quarter of the way along and gives 25.
        // Moving to 1000 leaves the track, yet the drag continues and the value stops at 100.
        f.Press(new Vector2(540, 360));
        Assert.Equal(25f, s.value);
        f.Move(new Vector2(1000, 360));
        Assert.Equal(100f, s.value);
        f.Release();
    }

    [Fact]
    public void A_toggle_raises_its_event_only_when_the_value_changes()
    {
        var f = new UiFixture();
        var t = UiBuilder.Canvas("Canvas").Toggle("Red_toggle", null, UiBuilder.Center, Vector2.Zero, 80, UiColors.Red);
        var seen = new List<bool>();
        t.onValueChanged.AddListener(seen.Add);
        t.isOn = false;
        t.isOn = true;
        t.isOn = true;
        t.SetIsOnWithoutNotify(false);
        // The silent call already switched it off, so this changes nothing and raises no event.
        t.isOn = false;
        Assert.Equal(new[] { true }, seen);
        Assert.False(t.graphic!.enabled);
        f.Tap(new Vector2(640, 360));
        Assert.True(t.isOn);
        Assert.True(t.graphic.enabled);
        Assert.Equal(new[] { true, true }, seen);
    }

    [Fact]
    public void An_exclusive_group_keeps_one_toggle_on()
    {
        var f = new UiFixture();
        var ui = UiBuilder.Canvas("Canvas");
        var g = ui.ToggleGroup("Colours");
        var a = ui.Toggle("A", null, UiBuilder.Center, new Vector2(-100, 0), 80, UiColors.Red, true, g);
        var b = ui.Toggle("B", null, UiBuilder.Center, new Vector2(100, 0), 80, UiColors.Green, true, g);
        var events = new List<string>();
        a.onValueChanged.AddListener(v => events.Add($"a {v}"));
        b.onValueChanged.AddListener(v => events.Add($"b {v}"));
        a.isOn = true;
        b.isOn = true;
        Assert.False(a.isOn);
        // the one switched off reports before the one switched on
        Assert.Equal(new[] { "a True", "a False", "b True" }, events);
        // tapping the one that is on does not switch it off
        f.Tap(new Vector2(740, 360));
        Assert.True(b.isOn);
        Assert.Equal(3, events.Count);
        f.Tap(new Vector2(540, 360));
        Assert.True(a.isOn);
        Assert.False(b.isOn);
        Assert.Same(a, g.ActiveToggle());
    }

    [Fact]
    public void A_group_that_allows_switching_off_lets_the_last_toggle_go_off()
    {
        var f = new UiFixture();
        var ui = UiBuilder.Canvas("Canvas");
        var g = ui.ToggleGroup("Options", null, allowSwitchOff: true);
        var a = ui.Toggle("A", null, UiBuilder.Center, Vector2.Zero, 80, UiColors.Red, false, g, isOn: true);
        f.Tap(new Vector2(640, 360));
        Assert.False(a.isOn);
        Assert.False(g.AnyTogglesOn());
    }
}
