using Engine;

namespace Drivon;

/// <summary>
/// The keyboard's parking buttons: C switches the camera as the camera button does, Escape pauses as
/// the pause button does (the pause panel's own Escape resumes). Both only while the driving controls
/// are shown and the game runs, as the buttons themselves are.
/// </summary>
public sealed class ParkingKeys : Component
{
    public Key cameraKey = Key.C;
    public Key pauseKey = Key.Escape;

    public override void Update()
    {
        var game = GamePlay.instance;
        if (game == null || game.isLoading || game.controls == null || !game.controls.activeInHierarchy) return;
        if (game.PauseMenu != null && game.PauseMenu.activeSelf) return;
        if (Input.GetKeyDown(cameraKey)) game.switchCameraFunction();
        if (Input.GetKeyDown(pauseKey))
        {
            var routing = Runtime.Current.GetSystem<EscapeRouting>();
            if (routing.AnyOpen || routing.TakenThisFrame) return;
            routing.Take();
            game.pauseFunction();
        }
    }
}
