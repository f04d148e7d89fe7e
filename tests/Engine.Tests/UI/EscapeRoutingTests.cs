/*
 * Drives Escape through scripted key events and whole frames, and checks which open dialog
 * answers. The nested Dialogs class holds the UI fixture, builds dialogs whose "later" button logs
 * a name and hides the dialog, and wraps one full key press. The tests compare the log with the
 * drawing order: later siblings and children lie on top, and a higher canvas sorting order comes
 * before both.
 */
using System.Numerics;
using Engine;
using Xunit;

namespace Engine.Tests.UI;

/// <summary>Escape closes the topmost open dialog, one per press, through the latched keyboard.</summary>
[Collection("engine")]
public sealed class EscapeRoutingTests
{
    private sealed class Dialogs
    {
        public readonly UiFixture f = new();
        public readonly List<string> closed = new();

        /// <summary>A dialog with a "later" button that closes it; Escape presses that button.</summary>
        public SceneObject Dialog(UiBuilder ui, string name, RectTransform? parent = null)
        {
            var (group, panel) = ui.Dialog(name, new Vector2(400, 240), parent);
            var later = ui.Button("Later", panel.rectTransform, UiBuilder.BottomCenter, new Vector2(0, 20), new Vector2(160, 60), "LATER");
            // Logs before hiding, so the list shows both which dialogs closed and in what order.
            later.onClick.AddListener(() => { closed.Add(name); group.gameObject.SetActive(false); });
            group.gameObject.AddComponent<EscapeHandler>().PressOnEscape(later);
            return group.gameObject;
        }

        /// <summary>
        /// The release and its frame are part of the press: without them the key would still be
        /// down at the next call and would not count as pressed again.
        /// </summary>
        public void Escape()
        {
            f.script.KeyDown(Key.Escape);
            f.Frame();
            f.script.KeyUp(Key.Escape);
            f.Frame();
        }
    }

    [Fact]
    public void Each_press_closes_only_the_topmost_dialog_drawn_last()
    {
        var d = new Dialogs();
        var ui = UiBuilder.Canvas("Menu");
        var back = d.Dialog(ui, "Back");
        var front = d.Dialog(ui, "Front");                 // a later sibling draws on top
        // Created last but not topmost: it draws above its parent Back, yet Front is a later
        // sibling of Back and covers that whole branch. The closing order is therefore Front,
        // Inner, Back.
        var inner = d.Dialog(ui, "Inner", back.GetComponent<RectTransform>());  // a child of the first
        d.f.Frame();
        var routing = d.f.rt.GetSystem<EscapeRouting>();
        Assert.Same(front.GetComponent<EscapeHandler>(), routing.Topmost);

        d.Escape();
        Assert.Equal(new[] { "Front" }, d.closed);
        d.Escape();
        Assert.Equal(new[] { "Front", "Inner" }, d.closed);
        Assert.True(back.activeSelf);
        d.Escape();
        Assert.Equal(new[] { "Front", "Inner", "Back" }, d.closed);
        Assert.False(routing.AnyOpen);
        d.Escape();                                        // nothing left: nothing happens
        Assert.Equal(3, d.closed.Count);
        Assert.False(inner.activeInHierarchy);
    }

    [Fact]
    public void A_canvas_with_a_higher_sorting_order_is_on_top_whatever_the_order_of_opening()
    {
        var d = new Dialogs();
        var top = d.Dialog(UiBuilder.Canvas("Over", 20), "Over");
        // Opened after the other but on a canvas of order 10 against 20, so the order of opening
        // must not decide.
        var below = d.Dialog(UiBuilder.Canvas("Game", 10), "Game");
        d.f.Frame();
        d.Escape();
        Assert.Equal(new[] { "Over" }, d.closed);
        Assert.False(top.activeSelf);
        Assert.True(below.activeSelf);
    }

    [Fact]
    public void Holding_escape_closes_one_dialog_and_a_press_taken_by_the_game_closes_none()
    {
        var d = new Dialogs();
        var ui = UiBuilder.Canvas("Menu");
        d.Dialog(ui, "A");
        d.Dialog(ui, "B");
        d.f.Frame();
        d.f.script.KeyDown(Key.Escape);
        d.f.script.Hold(10);
        // The key stays down through all these frames, and only the first may close a dialog;
        // otherwise A would go as well.
        d.f.Frame(11);
        Assert.Equal(new[] { "B" }, d.closed);
        d.f.script.KeyUp(Key.Escape);
        d.f.Frame();

        var taker = new SceneObject("Taker").AddComponent<EscapeTaker>();
        // Dialog A is still open and would close on this press, but the component claims it first
        // in its update.
        d.Escape();
        Assert.Equal(1, taker.taken);
        Assert.Equal(new[] { "B" }, d.closed);
    }

    /// <summary>Game code that uses Escape itself in its update, before the routing runs.</summary>
    private sealed class EscapeTaker : Component
    {
        public int taken;
        public override void Update()
        {
            if (!Input.GetKeyDown(Key.Escape)) return;
            // Claims the press within the frame in which the key went down, the same frame in
            // which the routing would act on it.
            Runtime.Current.GetSystem<EscapeRouting>().Take();
            taken++;
        }
    }
}
