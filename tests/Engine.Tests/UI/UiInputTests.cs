/*
 * Sends scripted pointer and key events through whole frames and checks which control responds:
 * buttons, overlays, stacked canvases, a touch area and a text field. A click needs both a press
 * and a release on the same button, so tests count clicks after the release frame. Objects made
 * later on a canvas lie above earlier ones, and several tests depend on that creation order.
 * Points are window pixels from the top left of a 1280x720 window, where a centred control covers
 * (640, 360).
 */
using System.Numerics;
using Engine;
using Xunit;

namespace Engine.Tests.UI;

[Collection("engine")]
public class UiInputTests
{
    /// <summary>
    /// The counter is a one-element array so that the listener and the caller share it; a plain int
    /// in the returned tuple would be a copy that stays at 0. The 240x90 button covers x 520 to 760
    /// and y 315 to 405.
    /// </summary>
    private static (UiFixture f, UiBuilder ui, Button button, int[] clicks) OneButton()
    {
        var f = new UiFixture();
        var ui = UiBuilder.Canvas("Canvas");
        var clicks = new int[1];
        var b = ui.Button("Next", null, UiBuilder.Center, Vector2.Zero, new Vector2(240, 90), "next", () => clicks[0]++);
        return (f, ui, b, clicks);
    }

    [Fact]
    public void A_press_and_release_over_a_button_clicks_it_once()
    {
        var (f, _, b, clicks) = OneButton();
        f.Frame();
        f.Press(new Vector2(640, 360));
        // The press alone must not click; the extra frames further down check that the click does
        // not repeat either.
        Assert.Equal(0, clicks[0]);
        f.Release();
        Assert.Equal(1, clicks[0]);
        f.Frame(3);
        Assert.Equal(1, clicks[0]);
    }

    [Theory]
    [InlineData(640f, 360f, 900f, 600f)]   // pressed on it, released elsewhere
    [InlineData(900f, 600f, 640f, 360f)]   // pressed elsewhere, released on it
    public void A_press_and_release_that_do_not_both_land_on_the_button_do_not_click(float px, float py, float rx, float ry)
    {
        // The Move between press and release gives the UI a frame with the button held at the
        // second point, so the release happens there.
        var (f, _, _, clicks) = OneButton();
        f.Press(new Vector2(px, py));
        f.Move(new Vector2(rx, ry));
        f.Release();
        Assert.Equal(0, clicks[0]);
    }

    [Fact]
    public void A_label_over_the_button_still_clicks_it_and_a_switched_off_button_does_not()
    {
        var (f, _, b, clicks) = OneButton();
        var label = b.GetComponentInChildren<Text>()!;
        label.raycastTarget = true;   // the hit lands on the label, the button above it handles it
        f.Tap(new Vector2(640, 360));
        Assert.Equal(1, clicks[0]);
        b.interactable = false;
        f.Tap(new Vector2(640, 360));
        // Made interactable again so that the zero scale alone has to stop the next tap.
        b.interactable = true;
        b.transform.localScale = Vector3.Zero;   // a panel's hidden button
        f.Tap(new Vector2(640, 360));
        Assert.Equal(1, clicks[0]);
    }

    [Fact]
    public void Listeners_can_be_removed_and_the_click_invoked_from_code()
    {
        var (f, _, b, clicks) = OneButton();
        b.onClick.Invoke();
        Assert.Equal(1, clicks[0]);
        b.onClick.RemoveAllListeners();
        f.Tap(new Vector2(640, 360));
        Assert.Equal(1, clicks[0]);
    }

    [Fact]
    public void A_held_button_shrinks_a_little_and_comes_back()
    {
        var (f, _, b, _) = OneButton();
        float full = b.rectTransform.screenRect.width;
        f.Press(new Vector2(640, 360));
        // Ten frames, a sixth of a second, are enough for the shrink to settle at 0.95, which is
        // 228 of 240 pixels; the return gets the same time.
        f.Frame(10);
        UiFixture.Near(full * 0.95f, b.rectTransform.screenRect.width, 0.05f);
        f.Release();
        f.Frame(10);
        UiFixture.Near(full, b.rectTransform.screenRect.width, 0.05f);
        Assert.Equal(Vector3.One, b.transform.localScale);   // the animation leaves the transform alone
    }

    [Fact]
    public void An_overlay_blocks_the_click_beneath_until_it_lets_clicks_through()
    {
        var (f, ui, _, clicks) = OneButton();
        // The dialog is built after the button and so lies over it. Its panel spans x 390 to 890
        // and y 210 to 510, which leaves (100, 100) on the backdrop.
        var (group, _) = ui.Dialog("ExitDialog", new Vector2(500, 300));
        f.Tap(new Vector2(640, 360));
        f.Tap(new Vector2(100, 100));   // the dimmed backdrop outside the panel blocks too
        Assert.Equal(0, clicks[0]);
        group.blocksRaycasts = false;
        f.Tap(new Vector2(640, 360));
        Assert.Equal(1, clicks[0]);
        // Blocking is restored first, so the last tap gets through only because the dialog is
        // inactive.
        group.blocksRaycasts = true;
        group.gameObject.SetActive(false);
        f.Tap(new Vector2(640, 360));
        Assert.Equal(2, clicks[0]);
    }

    [Fact]
    public void A_canvas_with_a_higher_sorting_order_is_on_top_even_when_made_first()
    {
        var f = new UiFixture();
        var top = UiBuilder.Canvas("Popup", 10);
        var topClicks = 0;
        top.Button("Ok", null, UiBuilder.Center, Vector2.Zero, new Vector2(200, 80), "ok", () => topClicks++);
        var (_, _, _, clicks) = (f, 0, 0, new int[1]);
        var low = UiBuilder.Canvas("Game", 0);
        // This button is created later and is larger, so only the sorting order, 10 against 0,
        // lets the popup win the tap.
        low.Button("Next", null, UiBuilder.Center, Vector2.Zero, new Vector2(240, 90), "next", () => clicks[0]++);
        f.Tap(new Vector2(640, 360));
        Assert.Equal(1, topClicks);
        Assert.Equal(0, clicks[0]);
    }

    [Fact]
    public void A_non_interactable_group_switches_off_its_buttons()
    {
        var (f, ui, b, clicks) = OneButton();
        var g = b.gameObject.AddComponent<CanvasGroup>();
        g.interactable = false;
        f.Tap(new Vector2(640, 360));
        Assert.Equal(0, clicks[0]);
        // The button's own interactable flag was not touched; IsInteractable also takes the group
        // into account.
        Assert.False(b.IsInteractable());
    }

    [Fact]
    public void The_pointer_down_area_reports_presses_but_not_as_ui()
    {
        var f = new UiFixture();
        var ui = UiBuilder.Canvas("GameCanvas");
        var downs = new List<Vector2>();
        ui.TouchArea("TouchArea", null, p => downs.Add(p));
        var clicks = 0;
        // Made after the touch area so that it lies on top. It covers x 1180 to 1260 and y 20 to
        // 100, so the press at (1200, 60) reaches the button and adds nothing to downs.
        ui.Button("Pause", null, UiBuilder.TopRight, new Vector2(-20, -20), new Vector2(80, 80), "II", () => clicks++);
        f.Press(new Vector2(300, 500));
        Assert.False(UiSystem.IsPointerOverUi);
        f.Release();
        Assert.Equal(new[] { new Vector2(300, 220) }, downs);   // reported bottom-left up, as the input reads it
        f.Press(new Vector2(1200, 60));
        Assert.True(UiSystem.IsPointerOverUi);
        f.Release();
        Assert.Single(downs);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Typing_into_a_focused_field_edits_it_and_enter_ends_the_edit()
    {
        var f = new UiFixture();
        var ui = UiBuilder.Canvas("Debug");
        var field = ui.InputField("LevelInput", null, UiBuilder.Center, Vector2.Zero, new Vector2(300, 60), "level");
        field.contentType = InputContentType.IntegerNumber;
        var ended = new List<string>();
        field.onEndEdit.AddListener(ended.Add);
        f.Tap(new Vector2(640, 360));
        Assert.True(field.isFocused);
        // Down and up each get their own frame so the field can see every key. The letter is
        // rejected by the integer content type, leaving "12".
        foreach (var k in new[] { Key.Alpha1, Key.A, Key.Alpha2 }) { f.script.KeyDown(k); f.Frame(); f.script.KeyUp(k); f.Frame(); }
        Assert.Equal("12", field.text);
        // Enter drops the focus and raises onEndEdit once with the final text.
        f.script.KeyDown(Key.Enter); f.Frame(); f.script.KeyUp(Key.Enter); f.Frame();
        Assert.False(field.isFocused);
        Assert.Equal(new[] { "12" }, ended);
        Assert.Equal("12", field.textComponent!.text);
    }
}
