using System.Numerics;
using Engine;

namespace Drivon;

/// <summary>The driving axes a pilot sets for one frame: steer −1..1, throttle −1 (brake, reverse)..1, handbrake 0..1.</summary>
public struct DriveAxes
{
    public float steer, throttle, handbrake;
}

/// <summary>
/// Something that drives the parking car under --autoplay, a component anywhere in the scene. Each
/// frame while the car can be driven it fills the axes; they reach the car exactly as the on-screen
/// buttons' do ("Horizontal", "Vertical", "Jump"), so the car's own input turns them into its inputs.
/// </summary>
public interface IParkingPilot
{
    void Drive(GamePlay game, ref DriveAxes axes);
}

/// <summary>
/// Plays the parking scene for --autoplay: while the level is being driven it hands the axes to the
/// scene's <see cref="IParkingPilot"/> (none: the car stands); once the complete panel shows it taps
/// NEXT through the same raw input the mouse gives. The lose panel is left as it is.
/// </summary>
public sealed class ParkingAutoplay : Component, IAutoplayBot
{
    public const string SteerAxis = "Horizontal", ThrottleAxis = "Vertical", HandbrakeAxis = "Jump";

    public Button? nextButton;
    private IParkingPilot? _pilot;
    private bool _pilotLooked;
    private int _tapStep;

    public void Drive(Runtime rt, ScriptedInput input)
    {
        var raw = input.current;
        raw.keysLo = 0; raw.keysHi = 0;
        raw.mouseLeft = false;
        var game = GamePlay.instance;
        if (game != null && nextButton != null && nextButton.isActiveAndEnabled && !game.isLoading)
        {
            Release();
            var r = nextButton.rectTransform.screenRect;
            raw.mousePosition = new Vector2(r.center.X, Screen.height - r.center.Y);
            // press for two frames, let go, and again while the panel is still there
            raw.mouseLeft = _tapStep % 8 < 2;
            _tapStep++;
        }
        else
        {
            _tapStep = 0;
            if (game != null && game.controls != null && game.controls.activeInHierarchy && !game.isLoading)
            {
                if (!_pilotLooked) { _pilot = FindObjectOfType<IParkingPilot>(); _pilotLooked = true; }
                var axes = default(DriveAxes);
                _pilot?.Drive(game, ref axes);
                Set(SteerAxis, Mathx.Clamp(axes.steer, -1f, 1f));
                Set(ThrottleAxis, Mathx.Clamp(axes.throttle, -1f, 1f));
                Set(HandbrakeAxis, Mathx.Clamp01(axes.handbrake));
            }
            else Release();
        }
        input.current = raw;
    }

    public override void OnDisable() => Release();

    private static void Set(string axis, float value)
    {
        var a = Runtime.Current.Input.Axis(axis);
        if (a != null) a.externalValue = value;
    }

    /// <summary>The axes go back to the keyboard and the buttons.</summary>
    private static void Release()
    {
        if (!Runtime.HasCurrent) return;
        Set(SteerAxis, float.NaN);
        Set(ThrottleAxis, float.NaN);
        Set(HandbrakeAxis, float.NaN);
    }
}
