using System.Numerics;
using Engine;

namespace Game;

/// <summary>
/// Plays the menu for --autoplay: after a short look at the cars it taps the race entry, through the
/// same raw input the mouse gives.
/// </summary>
public sealed class MenuBot : Component, IAutoplayBot
{
    public Button? target;
    public float waitSeconds = 1f;
    private float _since = -1f;
    private int _step;

    public void Drive(Runtime rt, ScriptedInput input)
    {
        if (_since < 0f) _since = Time.unscaledTime;
        var raw = input.current;
        if (target == null || !target.isActiveAndEnabled || Time.unscaledTime - _since < waitSeconds)
        {
            raw.mouseLeft = false;
            input.current = raw;
            return;
        }
        var r = target.rectTransform.screenRect;
        // window pixels have their origin at the top-left; raw input at the bottom-left
        raw.mousePosition = new Vector2(r.center.X, Screen.height - r.center.Y);
        raw.mouseLeft = _step % 8 < 2; // press for two frames, then release, then again if still here
        _step++;
        input.current = raw;
    }
}
