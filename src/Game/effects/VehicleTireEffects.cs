using System.Numerics;
using Engine;

namespace Drivon;

/// <summary>One wheel's running effects: its mark strip and its particle clock.</summary>
public sealed class WheelEffectsData
{
    public TireMarksRenderer? marksRenderer;
    public int lastMarkIndex = -1;
    public float marksTimer;
    public TireParticleEmitter? particleEmitter;
    public float lastEmitTime = -1f;
    public float intensityTime;
}

/// <summary>
/// Turns a vehicle's tyre state into surface effects: every frame, for each wheel on the ground, a tyre
/// mark on the marks renderer of the ground material under it and a request for smoke or dust to that
/// material's particle emitter. A wheel's strip breaks when it leaves the ground, touches a moving body
/// or rolls onto a surface with another renderer; its particle clock restarts when it leaves the ground
/// or meets another emitter. Smoke builds up with the time a wheel skids.
/// </summary>
public sealed class VehicleTireEffects : Component
{
    /// <summary>Mark width and particle spread, metres.</summary>
    public float tireWidth = 0.2f;
    /// <summary>Combined slip at which skid effects start, and of full skid, m/s.</summary>
    public float minSlip = 1f;
    public float maxSlip = 5f;
    /// <summary>Scales the mark pressure.</summary>
    public float intensity = 1f;
    /// <summary>Time between two marks of a running strip, seconds.</summary>
    public float updateInterval = 0.02f;
    /// <summary>Accumulated skid time at which particles start, of full strength, and its ceiling, seconds.</summary>
    public float minIntensityTime = 0.5f;
    public float maxIntensityTime = 6f;
    public float limitIntensityTime = 10f;

    private VehicleController? vehicle;
    private WheelEffectsData[] wheelEffects = Array.Empty<WheelEffectsData>();
    private readonly RandomStream _random = new(2203);

    public IReadOnlyList<WheelEffectsData> wheels => wheelEffects;

    public override void OnEnable()
    {
        vehicle = GetComponent<VehicleController>();
        if (vehicle != null) vehicle.computeExtendedTireData = true;
    }

    public override void Update()
    {
        if (vehicle == null || vehicle.paused) return;
        var data = vehicle.wheelData;
        if (wheelEffects.Length != data.Count)
        {
            wheelEffects = new WheelEffectsData[data.Count];
            for (int i = 0; i < wheelEffects.Length; i++) wheelEffects[i] = new WheelEffectsData();
        }
        for (int i = 0; i < data.Count; i++)
        {
            UpdateTireMarks(data[i], wheelEffects[i]);
            UpdateTireParticles(data[i], wheelEffects[i]);
        }
    }

    private float Skid(WheelData wd)
    {
        float span = maxSlip - minSlip;
        return span != 0f ? Mathx.Clamp01((wd.combinedTireSlip - minSlip) / span) : 0f;
    }

    private void UpdateTireMarks(WheelData wd, WheelEffectsData fx)
    {
        float frame = Time.deltaTime;
        if (fx.lastMarkIndex != -1 && wd.grounded && fx.marksTimer < updateInterval)
        {
            fx.marksTimer += frame;
            return;
        }
        float dt = fx.marksTimer != 0f ? fx.marksTimer : frame;
        fx.marksTimer = 0f;
        if (!wd.grounded || wd.hit.collider == null || wd.hit.collider.attachedRigidbody != null)
        {
            fx.lastMarkIndex = -1;
            return;
        }
        var r = wd.groundMaterial?.marksRenderer;
        if (r != fx.marksRenderer)
        {
            fx.marksRenderer = r;
            fx.lastMarkIndex = -1;
        }
        if (r == null) return;
        float pressure = Mathx.Clamp01(intensity * wd.normalizedLoad * 0.5f);
        float skid = Skid(wd);
        var at = wd.visualHit.point - wd.transform.right * wd.collider.center.X + wd.contactVelocity * dt;
        fx.lastMarkIndex = r.AddMark(at, wd.visualHit.normal, pressure, skid, tireWidth, fx.lastMarkIndex);
    }

    private void Drain(WheelEffectsData fx) => fx.intensityTime = MathF.Max(0f, fx.intensityTime - Time.deltaTime);

    private void UpdateTireParticles(WheelData wd, WheelEffectsData fx)
    {
        if (!wd.grounded)
        {
            fx.lastEmitTime = -1f;
            Drain(fx);
            return;
        }
        var e = wd.groundMaterial?.particleEmitter;
        if (e != fx.particleEmitter)
        {
            fx.particleEmitter = e;
            fx.lastEmitTime = -1f;
        }
        if (e == null)
        {
            Drain(fx);
            return;
        }
        float load = Mathx.Clamp01(wd.normalizedLoad);
        float skid = Skid(wd);
        if (skid > 0f && e.mode == EmissionMode.PressureAndSkid) fx.intensityTime += skid * load * Time.deltaTime;
        else fx.intensityTime -= Time.deltaTime;
        fx.intensityTime = Mathx.Clamp(fx.intensityTime, 0f, limitIntensityTime);
        float span = maxIntensityTime - minIntensityTime;
        float intensityRatio = span != 0f ? Mathx.Clamp01((fx.intensityTime - minIntensityTime) / span) : 0f;
        var t = wd.transform;
        var position = wd.visualHit.point + t.up * (tireWidth * 0.5f) + _random.insideUnitSphere * tireWidth;
        fx.lastEmitTime = e.EmitParticle(position, wd.contactVelocity, t.forward * wd.tireSlip.Y, load, skid * intensityRatio, fx.lastEmitTime);
    }
}
