using Engine;

namespace Drivon;

/// <summary>
/// Test-track keys: reload the first scene, and switch slowed time on and off. It sets the time
/// scale every frame, so while it is in a scene no other change of the time scale (a pause) lasts
/// longer than one frame: it belongs in the test track only, never in a played level.
/// </summary>
public sealed class SceneTools : Component
{
    public bool slowTimeMode;
    public float slowTime = 0.3f;
    public Key hotkeyReset = Key.R;
    public Key hotkeyTime = Key.T;

    public override void Update()
    {
        if (Input.GetKeyDown(hotkeyReset)) Scenes.LoadScene(0);
        if (Input.GetKeyDown(hotkeyTime)) slowTimeMode = !slowTimeMode;
        Time.timeScale = slowTimeMode ? slowTime : 1f;
    }
}
