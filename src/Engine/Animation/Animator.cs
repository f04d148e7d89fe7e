namespace Engine;

/// <summary>
/// The animator stand-in: one looping blink clip over a set of objects. While the component is
/// enabled (and its object active) the targets are shown for the first half of every
/// <see cref="period"/> and hidden for the second, from the moment it was enabled; when it is
/// disabled they are hidden. Games switch it with <c>enabled</c>, as they would an animator whose
/// default state plays the clip. Runs on scaled time, so a paused game holds the lights.
/// </summary>
public sealed class Animator : Component
{
    /// <summary>The objects the clip blinks (hazard lights, a warning sign).</summary>
    public readonly List<SceneObject> targets = new();
    /// <summary>Seconds of one on-and-off cycle.</summary>
    public float period = 0.8f;

    private float _elapsed;

    /// <summary>True while the clip shows its targets.</summary>
    public bool lit { get; private set; }

    public override void OnEnable()
    {
        _elapsed = 0f;
        Show(true);
    }

    public override void OnDisable() => Show(false);

    public override void Update()
    {
        if (period <= 0f) return;
        _elapsed = (_elapsed + Time.deltaTime) % period;
        bool on = _elapsed < period * 0.5f;
        if (on != lit) Show(on);
    }

    private void Show(bool on)
    {
        lit = on;
        for (int i = 0; i < targets.Count; i++)
            if (targets[i] != null && !targets[i].destroyMarked) targets[i].SetActive(on);
    }
}
