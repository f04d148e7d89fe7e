using System.Collections;
using Engine;

namespace Game;

/// <summary>
/// A lamp that flickers: every <see cref="interval"/> seconds (every frame for 0) its light and the glow
/// of its own material switch over. One blinking routine runs while the component is enabled; a
/// disable stops it, so re-enabling starts the pattern afresh instead of adding a second one.
/// </summary>
public sealed class FlickeringLigh : Component
{
    public float interval;
    /// <summary>The glow of the lamp's material while it is lit.</summary>
    public float litIntensity = MaterialEmission.FullStrength;
    private Light? blinkLight;
    private MeshRenderer? lampRenderer;
    private Routine? _blinking;
    private bool _lit = true;

    /// <summary>Whether the lamp is lit now (its light's flag when it has one).</summary>
    public bool Lit => blinkLight != null ? blinkLight.enabled : _lit;

    public override void OnEnable()
    {
        blinkLight = GetComponent<Light>();
        lampRenderer = GetComponent<MeshRenderer>();
        _lit = blinkLight?.enabled ?? _lit;
        ShowGlow();
        _blinking = StartRoutine(BlinkLightRoutine());
    }

    public override void OnDisable()
    {
        StopRoutine(_blinking);
        _blinking = null;
    }

    public IEnumerator BlinkLightRoutine()
    {
        while (true)
        {
            yield return Wait();
            Flip();
            yield return Wait();
            Flip();
        }
    }

    private object? Wait() => interval > 0f ? new WaitForSeconds(interval) : null;

    private void Flip()
    {
        _lit = !Lit;
        if (blinkLight != null) blinkLight.enabled = _lit;
        ShowGlow();
    }

    private void ShowGlow()
    {
        var m = MaterialEmission.OwnMaterial(lampRenderer);
        if (m != null) MaterialEmission.SetIntensity(m, _lit ? litIntensity : 0f);
    }
}
