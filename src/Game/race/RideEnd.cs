using Engine;

namespace Game;

/// <summary>Shows the end dialog of a generated-slide ride a moment after its rider has stopped at the end pad.</summary>
public sealed class RideEnd : Component
{
    public TobogganGenerator? generator;
    public SceneObject? dialog;
    public float delay = 1.2f;
    private float _since = -1f;

    public bool Shown => dialog != null && dialog.activeSelf;

    public override void Update()
    {
        if (Shown || generator?.rider == null) return;
        var m = generator.rider.GetComponent<Movements>();
        if (m == null || !m.Finished) return;
        if (_since < 0f) _since = 0f;
        _since += Time.deltaTime;
        if (_since >= delay) dialog?.SetActive(true);
    }
}
