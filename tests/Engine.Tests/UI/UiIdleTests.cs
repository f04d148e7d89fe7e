using System.Numerics;
using Engine;
using Xunit;

namespace Engine.Tests.UI;

/// <summary>
/// Frames in which the pointer does nothing skip the UI's pointer pass: what it would have found must
/// still be there the moment something asks or the button goes down.
/// </summary>
[Collection("engine")]
public class UiIdleTests
{
    [Fact]
    public void After_idle_frames_a_hovered_button_counts_as_ui_a_press_tints_it_and_a_release_clicks_it()
    {
        var f = new UiFixture();
        var ui = UiBuilder.Canvas("Hud");
        int clicks = 0;
        var button = ui.Button("Pause", null, UiBuilder.TopRight, new Vector2(-20, -20), new Vector2(80, 80), "II", () => clicks++);
        var over = button.rectTransform.screenRect.center;
        f.script.current.mousePosition = f.ToInput(over);
        f.script.Hold(30);
        f.Frame(30);
        Assert.True(UiSystem.IsPointerOverUi);
        f.script.current.mousePosition = f.ToInput(new Vector2(300, 500));
        f.script.Hold(1);
        f.Frame();
        Assert.False(UiSystem.IsPointerOverUi);

        f.Press(over);
        Assert.Equal(button.pressedColor, button.targetGraphic!.stateTint);
        f.Release();
        Assert.Equal(1, clicks);
        f.Frame(30);   // springs back, then idles
        Assert.Equal(button.normalColor, button.targetGraphic.stateTint);
        Assert.Equal(1f, button.rectTransform.pressScale);
        f.Tap(over);
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void A_disabled_button_reads_disabled_while_the_pointer_idles()
    {
        var f = new UiFixture();
        var ui = UiBuilder.Canvas("Hud");
        var button = ui.Button("Next", null, UiBuilder.Center, Vector2.Zero, new Vector2(200, 80), "NEXT");
        f.Frame(2);
        Assert.Equal(button.normalColor, button.targetGraphic!.stateTint);
        button.interactable = false;
        f.Frame(2);
        Assert.Equal(button.disabledColor, button.targetGraphic.stateTint);
    }
}
