/*
 * Gives the UI tests a runtime with one empty scene loaded, a chosen window size and a pointer
 * they control. Pointer helpers take window points, flip y for the input, update the script and
 * then run a frame so the UI reacts before the test asserts. Draw reads the commands without
 * advancing a frame.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.UI;

/// <summary>A fresh runtime with a scripted pointer, for the UI tests.</summary>
internal sealed class UiFixture
{
    public readonly Runtime rt;
    public readonly ScriptedInput script = new();

    public UiFixture(int width = 1280, int height = 720)
    {
        rt = new Runtime(new BuildList().Add("a", () => { }));
        rt.LoadNow(0);
        rt.App.screenWidth = width;
        rt.App.screenHeight = height;
        rt.Input.source = script;
    }

    public void Frame(int n = 1)
    {
        for (int i = 0; i < n; i++) rt.Frame(1f / 60f);
    }

    /// <summary>Window point (top-left origin) to the input's bottom-left origin.</summary>
    public Vector2 ToInput(Vector2 window) => new(window.X, rt.App.screenHeight - window.Y);

    public void Press(Vector2 window) { script.Press(ToInput(window)); Frame(); }
    public void Move(Vector2 window) { script.Drag(ToInput(window)); Frame(); }
    public void Release() { script.Release(); Frame(); }

    /// <summary>
    /// Press and release fall in separate frames, so the UI sees both the down and the up.
    /// </summary>
    public void Tap(Vector2 window)
    {
        Press(window);
        Release();
    }

    public void Tap(RectTransform target) => Tap(target.screenRect.center);

    public List<GuiCommand> Draw() => rt.GetSystem<UiSystem>().Draw(rt.App.screenWidth, rt.App.screenHeight);

    /// <summary>
    /// The tolerance is absolute, and a NaN fails because its comparison is false.
    /// </summary>
    public static void Near(float expected, float actual, float tol = 0.01f)
        => Xunit.Assert.True(MathF.Abs(expected - actual) <= tol, $"expected {expected}, got {actual}");
}
