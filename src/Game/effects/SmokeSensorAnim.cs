using Engine;

namespace Game;

/// <summary>A ceiling smoke sensor whose lamp blinks: every <see cref="FlashingInterval"/> seconds its glow goes on or off.</summary>
public sealed class SmokeSensorAnim : Component
{
    public float EmissionIntensity = 4f;
    public float FlashingInterval = 1f;
    private MeshRenderer? sensorRenderer;

    public override void Start()
    {
        sensorRenderer = GetComponent<MeshRenderer>();
        InvokeRepeating(nameof(Flash), FlashingInterval, FlashingInterval);
    }

    /// <summary>Toggles the glow once: a dark lamp lights up, a lit one (at any intensity) goes dark.</summary>
    public void Flash()
    {
        var m = MaterialEmission.OwnMaterial(sensorRenderer);
        if (m == null) return;
        MaterialEmission.SetIntensity(m, MaterialEmission.GetIntensity(m) == 0f ? EmissionIntensity : 0f);
    }
}
