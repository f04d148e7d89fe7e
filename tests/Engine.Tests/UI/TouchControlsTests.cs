/*
 * Tests on-screen buttons that write input axes, using scripted pointer and key events and whole
 * frames. Build lays out three buttons under one TouchControls group and binds them to axes; a
 * test then presses, slides or releases and reads the axes from the input system, or from
 * AxisProbe, which records what fixed steps see. Together the tests fix who wins: a held button
 * sets its axes, the keyboard passes through when none is held, and a deactivated group forces the
 * axes to zero.
 */
using System.Numerics;
using Engine;
using Xunit;

namespace Engine.Tests.UI;

/// <summary>The on-screen hold buttons writing the virtual axes, through the real frame and pointer path.</summary>
[Collection("engine")]
public sealed class TouchControlsTests
{
    private sealed class AxisProbe : Component
    {
        public readonly List<(float h, float v, float jump)> seen = new();
        /// <summary>
        /// Records one entry per fixed step, so the last entry is what the latest physics step
        /// read, not what a frame update would see.
        /// </summary>
        public override void FixedUpdate() => seen.Add((Input.GetAxis("Horizontal"), Input.GetAxis("Vertical"), Input.GetAxis("Jump")));
    }

    private static (UiFixture ui, TouchControls controls, HoldButton left, HoldButton right, HoldButton gas) Build()
    {
        var f = new UiFixture();
        var ui = UiBuilder.Canvas("Canvas");
        var group = ui.Group("Controls");
        var controls = group.gameObject.AddComponent<TouchControls>();
        HoldButton Button(string name, Vector2 pos)
        {
            var rt = ui.Object(name, group, UiBuilder.BottomLeft, pos, new Vector2(120, 120));
            var img = rt.gameObject.AddComponent<Image>();
            // The image gives the pointer something to hit; the hold button has no graphic of its
            // own here.
            img.raycastTarget = true;
            return rt.gameObject.AddComponent<HoldButton>();
        }
        // Left and Right stand 140 apart and are 120 wide, so a gap of 20 keeps a press on one
        // from touching the other.
        var left = Button("Left", new Vector2(20, 20));
        var right = Button("Right", new Vector2(160, 20));
        var gas = Button("Gas", new Vector2(1100, 20));
        controls.Bind(left, "Horizontal", -1f);
        controls.Bind(right, "Horizontal", 1f);
        // One button may drive several axes: Gas writes both Vertical and Fire2.
        controls.Bind(gas, "Vertical", 1f);
        controls.Bind(gas, "Fire2", 1f);
        f.Frame();
        return (f, controls, left, right, gas);
    }

    [Fact]
    public void A_held_button_drives_its_axes_until_released()
    {
        var (f, _, left, _, gas) = Build();
        // Press takes input coordinates, so the screen position goes through ToInput first; the
        // fixture's Move below takes the screen position as it is.
        f.script.Press(f.ToInput(gas.rectTransform.screenRect.center));
        f.Frame(3);
        Assert.True(gas.held);
        Assert.Equal(1f, f.rt.Input.GetAxis("Vertical"));
        Assert.Equal(1f, f.rt.Input.GetAxis("Fire2"));
        Assert.Equal(0f, f.rt.Input.GetAxis("Horizontal"));
        // sliding off the button keeps it held; releasing lets go
        f.Move(left.rectTransform.screenRect.center);
        Assert.True(gas.held);
        Assert.False(left.held);
        f.Release();
        f.Frame();
        Assert.False(gas.held);
        Assert.Equal(0f, f.rt.Input.GetAxis("Vertical"));
    }

    [Fact]
    public void The_physics_step_sees_the_button_and_the_keyboard_passes_through_when_none_is_held()
    {
        var (f, _, _, right, _) = Build();
        var probe = new SceneObject("probe").AddComponent<AxisProbe>();
        f.script.Press(f.ToInput(right.rectTransform.screenRect.center));
        // At least one fixed step must fall within these frames, since the next line reads the
        // last recorded entry and would throw on an empty list.
        f.Frame(4);
        Assert.Equal(1f, probe.seen[^1].h);
        f.Release();
        f.Frame();
        // the keyboard ramps the axis as before
        f.script.KeyDown(Key.A);
        // Thirty frames give the key time to ramp the axis all the way to -1. Controls that wrote
        // 0 for an unheld button would stop it here.
        f.Frame(30);
        Assert.Equal(-1f, f.rt.Input.GetAxis("Horizontal"));
        Assert.Equal(-1f, probe.seen[^1].h);
    }

    [Fact]
    public void Every_axis_reads_zero_while_the_controls_are_inactive_keyboard_included()
    {
        var (f, controls, _, _, _) = Build();
        f.script.KeyDown(Key.W);
        f.script.KeyDown(Key.Space);
        f.Frame(30);
        Assert.Equal(1f, f.rt.Input.GetAxis("Vertical"));
        controls.gameObject.SetActive(false);
        // A single frame is enough to drop to zero with both keys still down. Jump is bound to no
        // button, so the zero reaches beyond the bound axes.
        f.Frame();
        Assert.Equal(0f, f.rt.Input.GetAxis("Vertical"));
        Assert.Equal(0f, f.rt.Input.GetAxis("Jump"));
        controls.gameObject.SetActive(true);
        // The keys were never released, so the axis climbs back without a new press.
        f.Frame(30);
        Assert.Equal(1f, f.rt.Input.GetAxis("Vertical"));
    }

    [Fact]
    public void The_mouse_holds_one_button_at_a_time()
    {
        var (f, _, left, right, _) = Build();
        f.script.Press(f.ToInput(left.rectTransform.screenRect.center));
        f.Frame(2);
        // The pointer now lies over Right but still belongs to Left, where it was pressed, so
        // Horizontal stays at -1.
        f.Move(right.rectTransform.screenRect.center);
        f.Frame(2);
        Assert.True(left.held);
        Assert.False(right.held);
        Assert.Equal(-1f, f.rt.Input.GetAxis("Horizontal"));
    }

    [Fact]
    public void Fire2_and_Fire3_are_axes_on_their_keys()
    {
        // No touch controls are built here, so both axes come from the keyboard alone, held
        // together to show they do not disturb each other.
        var f = new UiFixture();
        f.script.KeyDown(Key.LeftAlt);
        f.script.KeyDown(Key.LeftShift);
        f.Frame(30);
        Assert.Equal(1f, f.rt.Input.GetAxis("Fire2"));
        Assert.Equal(1f, f.rt.Input.GetAxis("Fire3"));
    }
}
