using System.Numerics;
using Engine;

namespace Drivon;

/// <summary>
/// The sound of a simulated car, beside its <see cref="VehicleController"/>. Every frame it drives the
/// looping sources from the car's state: the engine through a simulated gearbox, the turbo and its
/// blow-off, the transmission whine, the wind, tyre skid and off-road rumble, and the body scraping
/// with random scratches. Every physics step it listens for wheel bumps; on the car's impact event it
/// plays a hit. One-shots play on small objects kept for their clip's length and then reused.
///
/// While the car is paused every loop is stopped. While time stands still (time scale 0) nothing
/// follows anymore, so the loops go on sounding at their last pitch and volume.
/// Settings classes are in VehicleAudio.Settings.cs.
/// </summary>
public sealed partial class VehicleAudio : Component
{
    public AudioSource? audioClipTemplate;
    public Engine engine = new();
    public EngineExtras engineExtras = new();
    public Wheels wheels = new();
    public Impacts impacts = new();
    public Drags drags = new();
    public Wind wind = new();
    public float skidRatioChangeRate = 40f;
    public float offroadSpeedChangeRate = 20f;
    public float offroadCutoutSpeed = 0.02f;
    public float dragCutoutSpeed = 0.01f;
    public float turboRatioChangeRate = 8f;
    public float wheelsRpmChangeRateLimit = 400f;

    private VehicleController? vehicle;
    private float engineRpm, throttleRpm, gearChangeRate, wheelsRpm;
    private int gear, lastGear;
    private float skidRatio, offroadSpeed, lastScratchTime, turboRatio, lastTurboDumpTime, lastThrottleInput, lastThrottleOffTime;
    private WheelBumpData[] wheelBumpData = Array.Empty<WheelBumpData>();
    /// <summary>Physics steps left in which the bump detector only takes the wheels' loads.</summary>
    private int bumpSeedSteps;
    private bool subscribed;

    public float simulatedEngineRpm => engineRpm;
    public int simulatedGear => gear;
    /// <summary>The smoothed skid ratio (a sum over the wheels) and off-road speed the loops follow.</summary>
    public float currentSkidRatio => skidRatio;
    public float currentOffroadSpeed => offroadSpeed;
    public float currentTurboRatio => turboRatio;

    /// <summary>Every one-shot started, for tools and tests: clip, volume, pitch, game time.</summary>
    public event Action<AudioClip, float, float, float>? oneShotPlayed;

    // ---------------------------------------------------------------- lifecycle

    public override void OnEnable()
    {
        vehicle = GetComponent<VehicleController>();
        if (vehicle == null)
        {
            Log.Warning("VehicleAudio on " + gameObject.name + " needs a VehicleController on the same object; it stays silent.");
            return;
        }
        vehicle.processContacts = true;
        vehicle.computeExtendedTireData = true;
        // the parking start-up deactivates every car and activates the chosen one: subscribe once per
        // enable and drop it on disable, so every impact sounds exactly once
        if (!subscribed) { vehicle.onImpact += OnVehicleImpact; subscribed = true; }
        if (engine.gears < 2) engine.gears = 2;
        gearChangeRate = engine.gearUpRpmRate;
        wheelsRpm = 0f;
        // the bump detector starts from the loads the wheels carry, not from zero: the controller starts
        // its wheels unloaded and the wheel colliders report their first contact force a step late, so
        // the first two steps only take the loads (else every level start would thump on four wheels)
        bumpSeedSteps = SeedSteps;
    }

    /// <summary>One-shot objects made before the first sound, so a car's usual sounds never allocate while it drives.</summary>
    public const int PreparedOneShots = 8;

    public override void Start()
    {
        for (int i = _oneShots.Count; i < PreparedOneShots; i++) NewOneShot(transform.position);
    }

    public override void OnDisable()
    {
        if (vehicle != null && subscribed) vehicle.onImpact -= OnVehicleImpact;
        subscribed = false;
        StopAllSources();
        for (int i = 0; i < _oneShots.Count; i++) _oneShots[i].source?.Stop();
    }

    // ---------------------------------------------------------------- physics step: bumps

    public override void FixedUpdate()
    {
        var v = vehicle;
        if (v == null) return;
        var wd = v.wheelData;
        if (wheelBumpData.Length != wd.Count)
        {
            wheelBumpData = new WheelBumpData[wd.Count];
            bumpSeedSteps = SeedSteps;
        }
        if (bumpSeedSteps > 0)
        {
            for (int i = 0; i < wd.Count; i++) wheelBumpData[i].lastLoad = wd[i].normalLoad;
            bumpSeedSteps--;
            return;
        }
        if (!v.paused) UpdateWheelBumps(wd);
    }

    private const int SeedSteps = 2;

    private void UpdateWheelBumps(IReadOnlyList<WheelData> wd)
    {
        var clip = wheels.bumpAudioClip;
        if (clip == null) return;
        float now = Time.time;
        for (int i = 0; i < wd.Count; i++)
        {
            ref var b = ref wheelBumpData[i];
            float load = wd[i].normalLoad;
            float delta = load - b.lastLoad;
            b.lastLoad = load;
            if (delta > wheels.bumpMinForceDelta && now - b.lastBumpTime > 0.03f)
            {
                float r = Ratio01(delta - wheels.bumpMinForceDelta, wheels.bumpMaxForceDelta - wheels.bumpMinForceDelta);
                PlayOneShot(clip, wd[i].transform.position, Mathx.Lerp(wheels.bumpMinVolume, wheels.bumpMaxVolume, r), 1f);
                b.lastBumpTime = now;
            }
        }
    }

    // ---------------------------------------------------------------- every frame

    public override void Update()
    {
        var v = vehicle;
        if (v == null) return;
        ExpireOneShots();
        if (v.paused)
        {
            StopAllSources();
            return;
        }
        float dt = Time.deltaTime;
        UpdateEngineAudio(v, dt);
        UpdateEngineExtrasAudio(v, dt);
        UpdateDragAudio(v);
        UpdateWindAudio(v);
        UpdateWheelsAudio(v, dt);
        lastGear = gear;
        lastThrottleInput = v.throttleInput;
    }

    private void StopAllSources()
    {
        StopSource(engine.audioSource);
        StopSource(engine.idleAudioSource);
        StopSource(engineExtras.turboAudioSource);
        StopSource(engineExtras.transmissionAudioSource);
        StopSource(wheels.skidAudioSource);
        StopSource(wheels.offroadAudioSource);
        StopSource(drags.hardDragAudioSource);
        StopSource(drags.softDragAudioSource);
        StopSource(wind.windAudioSource);
    }

    // ---------------------------------------------------------------- the engine and its gearbox

    /// <summary>
    /// The gear and the engine rpm the gearbox aims for at this wheel rpm: neutral below 1 rpm, reverse
    /// backwards, first up to the gear-up rpm, then each gear spans gear-down to gear-up rpm, and the top
    /// gear runs on towards the rev limit. A gear span of 0 or less (equal gear-up and gear-down rpm)
    /// counts as no span: second gear at the gear-down rpm.
    /// </summary>
    public static int GearAndTargetRpm(Engine e, float wheelsRpm, out float targetRpm)
    {
        float eng = wheelsRpm * e.wheelsToEngineRatio;
        int g;
        float r;
        float firstTop = e.gearUpRpm - e.idleRpm;
        if (MathF.Abs(wheelsRpm) < 1f) { g = 0; r = e.idleRpm + MathF.Abs(eng); }
        else if (eng < 0f) { g = -1; r = e.idleRpm + MathF.Abs(eng); }
        else if (eng < firstTop) { g = 1; r = e.idleRpm + eng; }
        else
        {
            float x = eng - firstTop;
            float span = e.gearUpRpm - e.gearDownRpm;
            float q = Ratio(x, span);
            float whole = MathF.Floor(q);
            int gears = Math.Max(2, e.gears);
            // compared as floats first: a gear number past int range is just the top gear
            g = whole > gears - 2 ? gears + 1 : (int)whole + 2;
            if (g > gears)
            {
                g = gears;
                r = e.gearDownRpm + x - MathF.Max(span, 0f) * (gears - 2);
            }
            else r = e.gearDownRpm + Mathx.Clamp(x - span * whole, 0f, MathF.Max(span, 0f));
        }
        if (!(r >= 10f)) r = 10f;
        if (r > e.maxRpm) r = e.maxRpm;
        targetRpm = r;
        return g;
    }

    /// <summary>Where the engine loop sits between idle (0) and the rev limit (1); 0 when the limit is not above idle.</summary>
    public static float EngineRatio(Engine e, float engineRpm, float throttleRpm)
        => Ratio01(engineRpm + throttleRpm - e.idleRpm, e.maxRpm - e.idleRpm);

    /// <summary>The engine loop's pitch at that ratio.</summary>
    public static float EnginePitch(Engine e, float ratio) => e.idlePitch + (e.maxPitch - e.idlePitch) * Mathx.Clamp01(ratio);

    /// <summary>The engine loop's target volume at that ratio and throttle.</summary>
    public static float EngineVolume(Engine e, float ratio, float throttle)
        => e.idleVolume + (e.maxVolume - e.idleVolume) * ratio + MathF.Abs(throttle) * e.throttleVolumeBoost;

    private void UpdateEngineAudio(VehicleController v, float dt)
    {
        var wd = v.wheelData;
        float sum = 0f;
        int driven = 0;
        for (int i = 0; i < wd.Count; i++)
        {
            if (!wd[i].wheel.drive) continue;
            sum += wd[i].angularVelocity;
            driven++;
        }
        if (driven == 0)
        {
            StopSource(engine.audioSource);
            StopSource(engine.idleAudioSource);
            return;
        }
        float target = sum / driven * 57.2958f / 6f;
        float maxStep = wheelsRpmChangeRateLimit * dt;
        if (MathF.Abs(target - wheelsRpm) <= maxStep) wheelsRpm = target;
        else wheelsRpm += MathF.Sign(target - wheelsRpm) * maxStep;

        gear = GearAndTargetRpm(engine, wheelsRpm, out float r);
        if (gear != lastGear) gearChangeRate = gear > lastGear ? engine.gearUpRpmRate : engine.gearDownRpmRate;
        float follow = Mathx.Clamp01(gearChangeRate * dt);
        engineRpm += (r - engineRpm) * follow;
        throttleRpm += (v.throttleInput * engine.throttleRpmBoost - throttleRpm) * follow;

        var src = engine.audioSource;
        if (src == null) return;
        float ratio = EngineRatio(engine, engineRpm, throttleRpm);
        float volume = EngineVolume(engine, ratio, v.throttleInput);
        var idle = engine.idleAudioSource;
        if (idle == null)
        {
            PlayLoopAtPitch(src, ratio, engine.idlePitch, engine.maxPitch);
            FadeVolume(src, volume, engine.volumeChangeRateUp, engine.volumeChangeRateDown, dt);
            return;
        }
        float load = Mathx.Clamp01(MathF.Abs(v.throttleInput));
        PlayLoopAtPitch(src, ratio, engine.idlePitch, engine.maxPitch);
        FadeVolume(src, volume * MathF.Sqrt(load), engine.volumeChangeRateUp, engine.volumeChangeRateDown, dt);
        PlayLoopAtPitch(idle, ratio, engine.idlePitch, engine.maxPitch);
        FadeVolume(idle, volume * MathF.Sqrt(1f - load), engine.volumeChangeRateUp, engine.volumeChangeRateDown, dt);
    }

    /// <summary>Where the turbo spins towards at this engine rpm and throttle (0 to 1).</summary>
    public static float TurboTarget(EngineExtras x, float engineRpm, float throttleInput)
    {
        float t = Ratio01(engineRpm - x.turboMinRpm, x.turboMaxRpm - x.turboMinRpm);
        if (x.turboRequiresThrottle) t *= Mathx.Clamp01(throttleInput);
        return t;
    }

    /// <summary>
    /// Whether the throttle was lifted hard this frame: below half and falling faster than 20 per second.
    /// A frame without time (the pause) lifts nothing.
    /// </summary>
    public static bool IsLiftOff(float throttleInput, float lastThrottleInput, float dt)
        => dt > 0f && throttleInput < 0.5f && (throttleInput - lastThrottleInput) / dt < -20f;

    private void UpdateEngineExtrasAudio(VehicleController v, float dt)
    {
        var x = engineExtras;
        float throttle = v.throttleInput;
        turboRatio += (TurboTarget(x, engineRpm, throttle) - turboRatio) * Mathx.Clamp01(turboRatioChangeRate * dt);
        PlayLoopByRatio(x.turboAudioSource, turboRatio, x.turboMinPitch, x.turboMaxPitch, 0f, x.turboMaxVolume);

        float now = Time.time;
        if (x.turboDumpClip != null && now - lastTurboDumpTime > x.turboDumpMinInterval && engineRpm > x.turboDumpMinRpm)
        {
            bool upShift = gear > lastGear && gear > 0 && lastGear > 0;
            bool liftOff = IsLiftOff(throttle, lastThrottleInput, dt);
            float t0 = lastThrottleOffTime;
            if (throttle < 0.2f) lastThrottleOffTime = now;
            if ((liftOff || upShift) && now - t0 > x.turboDumpMinThrottleTime)
            {
                var at = x.turboAudioSource != null ? x.turboAudioSource.transform.position : v.cachedTransform.position;
                PlayOneShot(x.turboDumpClip, at, x.turboDumpVolume, 1f);
                lastTurboDumpTime = now;
            }
        }

        PlayLoopByRatio(x.transmissionAudioSource, TransmissionRatio(engine, x, wheelsRpm),
            x.transmissionMinPitch, x.transmissionMaxPitch, x.transmissionMinVolume, x.transmissionMaxVolume);
    }

    /// <summary>The transmission whine's ratio: the engine-side speed over its whole range; 0 when that range is 0 or less.</summary>
    public static float TransmissionRatio(Engine e, EngineExtras x, float wheelsRpm)
        => Ratio(MathF.Abs(wheelsRpm * e.wheelsToEngineRatio), e.maxRpm * e.gears * x.transmissionMaxRatio);

    // ---------------------------------------------------------------- body, wind, tyres

    private void UpdateDragAudio(VehicleController v)
    {
        float s = v.localDragVelocity.Length();
        bool hard = v.isHardDrag;
        var d = drags;
        PlayLoopBySpeed(d.hardDragAudioSource, hard ? s : 0f, dragCutoutSpeed, d.minSpeed, d.maxSpeed, 0f, d.minPitch, d.maxPitch, d.minVolume, d.maxVolume);
        PlayLoopBySpeed(d.softDragAudioSource, hard ? 0f : s, dragCutoutSpeed, d.minSpeed, d.maxSpeed, 0f, d.minPitch, d.maxPitch, d.minVolume, d.maxVolume);
        if (d.scratchAudioClip != null && s > d.scratchMinSpeed && hard)
        {
            var rnd = Runtime.Current.Random;
            float now = Time.time;
            if (rnd.value < d.scratchRandomThreshold && now - lastScratchTime > d.scratchMinInterval)
            {
                float volume = rnd.Range(d.scratchMinVolume, d.scratchMaxVolume);
                float pitch = rnd.Range(d.scratchMinPitch, d.scratchMaxPitch);
                PlayOneShot(d.scratchAudioClip, v.cachedTransform.TransformPoint(v.localDragPosition), volume, pitch);
                lastScratchTime = now;
            }
        }
    }

    private void UpdateWindAudio(VehicleController v)
    {
        float speed = v.cachedRigidbody != null ? v.cachedRigidbody.velocity.Length() : 0f;
        float ratio = Ratio01(speed - wind.minSpeed, wind.maxSpeed - wind.minSpeed);
        PlayLoopByRatio(wind.windAudioSource, ratio, wind.minPitch, wind.maxPitch, 0f, wind.maxVolume);
    }

    /// <summary>A wheel's share of the skid sound: 0 below the minimum slip, 1 from the maximum on.</summary>
    public static float SkidShare(Wheels w, float combinedTireSlip) => Ratio01(combinedTireSlip - w.skidMinSlip, w.skidMaxSlip - w.skidMinSlip);

    private void UpdateWheelsAudio(VehicleController v, float dt)
    {
        var wd = v.wheelData;
        float skid = 0f, offroad = 0f;
        int offroadCount = 0;
        for (int i = 0; i < wd.Count; i++)
        {
            var w = wd[i];
            if (w.groundMaterial != null && w.groundMaterial.surfaceType == SurfaceType.Soft)
            {
                if (w.grounded)
                {
                    offroad += w.contactVelocity.Length() + MathF.Abs(w.tireSlip.Y);
                    offroadCount++;
                }
            }
            else skid += SkidShare(wheels, w.combinedTireSlip);
        }
        // the sum over the wheels, not their mean: two sliding wheels sound as loud as one at twice the slip
        skidRatio += (skid - skidRatio) * Mathx.Clamp01(skidRatioChangeRate * dt);
        PlayLoopByRatio(wheels.skidAudioSource, skidRatio, wheels.skidMinPitch, wheels.skidMaxPitch, 0f, wheels.skidMaxVolume);

        if (offroadCount >= 2) offroad /= offroadCount;
        offroadSpeed += (offroad - offroadSpeed) * Mathx.Clamp01(offroadSpeedChangeRate * dt);
        var wh = wheels;
        PlayLoopBySpeed(wh.offroadAudioSource, offroadSpeed, offroadCutoutSpeed, wh.offroadMinSpeed, wh.offroadMaxSpeed, 0f,
            wh.offroadMinPitch, wh.offroadMaxPitch, wh.offroadMinVolume, wh.offroadMaxVolume);
    }

    // ---------------------------------------------------------------- impacts

    /// <summary>How hard an impact at this speed sounds (0 to 1); 0 at or below the minimum speed.</summary>
    public static float ImpactRatio(Impacts im, float speed) => Ratio01(speed - im.minSpeed, im.maxSpeed - im.minSpeed);

    private void OnVehicleImpact()
    {
        var v = vehicle;
        if (v == null) return;
        var im = impacts;
        if (im.hardImpactAudioClip == null && im.softImpactAudioClip == null) return;
        float s = v.localImpactVelocity.Length();
        if (!(s > im.minSpeed)) return;
        float r = ImpactRatio(im, s);
        var clip = im.softImpactAudioClip != null && !v.isHardImpact ? im.softImpactAudioClip : im.hardImpactAudioClip;
        if (clip == null) return;
        var rnd = Runtime.Current.Random;
        // up to maxVolume + randomVolume (1.2 with the defaults): the hardest hits may ring above the rest
        float volume = Mathx.Lerp(im.minVolume, im.maxVolume, r) + rnd.Range(-im.randomVolume, im.randomVolume);
        float pitch = Mathx.Lerp(im.minPitch, im.maxPitch, r) + rnd.Range(-im.randomPitch, im.randomPitch);
        PlayOneShot(clip, v.cachedTransform.TransformPoint(v.localImpactPosition), volume, pitch);
    }

    // ---------------------------------------------------------------- sound operations

    /// <summary>num / den limited to 0..1; 0 when den is 0 or less (or either is not a number).</summary>
    public static float Ratio01(float num, float den) => Mathx.Clamp01(Ratio(num, den));

    /// <summary>num / den; 0 when den is 0 or less, so a degenerate setting gives silence instead of NaN.</summary>
    public static float Ratio(float num, float den)
    {
        if (!(den > 0f)) return 0f;
        float q = num / den;
        return float.IsFinite(q) ? q : 0f;
    }

    private static void StopSource(AudioSource? s)
    {
        if (s != null) s.Stop();
    }

    private static void FadeVolume(AudioSource s, float target, float rateUp, float rateDown, float dt)
    {
        float rate = s.volume < target ? rateUp : rateDown;
        s.volume += (target - s.volume) * Mathx.Clamp01(rate * dt);
    }

    private static void StartLoop(AudioSource s)
    {
        if (!s.isPlaying && s.isActiveAndEnabled) s.Play();
        s.loop = true;
    }

    private static void PlayLoopAtPitch(AudioSource? s, float ratio, float minPitch, float maxPitch)
    {
        if (s == null) return;
        s.pitch = minPitch + (maxPitch - minPitch) * Mathx.Clamp01(ratio);
        StartLoop(s);
    }

    private static void PlayLoopByRatio(AudioSource? s, float ratio, float minPitch, float maxPitch, float minVolume, float maxVolume)
    {
        if (s == null) return;
        float r = Mathx.Clamp01(ratio);
        s.pitch = Mathx.Lerp(minPitch, maxPitch, r);
        s.volume = Mathx.Lerp(minVolume, maxVolume, r);
        StartLoop(s);
    }

    private static void PlayLoopBySpeed(AudioSource? s, float speed, float cutoutSpeed, float minSpeed, float maxSpeed,
        float cutoutPitch, float minPitch, float maxPitch, float minVolume, float maxVolume)
    {
        if (s == null) return;
        if (speed < cutoutSpeed)
        {
            if (s.isPlaying) s.Stop();
            return;
        }
        if (speed < minSpeed)
        {
            float r = Ratio01(speed - cutoutSpeed, minSpeed - cutoutSpeed);
            s.pitch = Mathx.Lerp(cutoutPitch, minPitch, r);
            s.volume = Mathx.Lerp(0f, minVolume, r);
        }
        else
        {
            float r = Ratio01(speed - minSpeed, maxSpeed - minSpeed);
            s.pitch = Mathx.Lerp(minPitch, maxPitch, r);
            s.volume = Mathx.Lerp(minVolume, maxVolume, r);
        }
        StartLoop(s);
    }

    // ---------------------------------------------------------------- one-shots

    private sealed class OneShot
    {
        public SceneObject obj = null!;
        public AudioSource? source;
        public float until;
        public bool busy;
    }

    private readonly List<OneShot> _oneShots = new();

    /// <summary>One-shot objects made so far (they are reused once their clip has played).</summary>
    public int oneShotObjectCount => _oneShots.Count;

    private void PlayOneShot(AudioClip? clip, Vector3 position, float volume, float pitch)
    {
        if (!(volume >= 0.01f) || !(pitch >= 0.01f) || clip == null) return;
        var shot = TakeOneShot(position);
        var src = shot.source;
        if (src == null)
        {
            // a template without a source of its own
            src = shot.source = shot.obj.AddComponent<AudioSource>();
            src.spatialBlend = 1f;
        }
        if (src.isActiveAndEnabled)
        {
            src.clip = clip;
            src.volume = volume;
            src.pitch = pitch;
            src.dopplerLevel = 0f;
            src.loop = false;
            src.Play();
        }
        shot.busy = true;
        shot.until = Time.time + clip.length / pitch;
        oneShotPlayed?.Invoke(clip, volume, pitch, Time.time);
    }

    /// <summary>A free one-shot object at this position: a clone of the template, or a plain "One shot audio" on the car.</summary>
    private OneShot TakeOneShot(Vector3 position)
    {
        for (int i = 0; i < _oneShots.Count; i++)
        {
            var s = _oneShots[i];
            if (s.busy || !EngineObject.Alive(s.obj)) continue;
            s.obj.transform.SetPositionAndRotation(position, Quaternion.Identity);
            return s;
        }
        return NewOneShot(position);
    }

    private OneShot NewOneShot(Vector3 position)
    {
        var shot = new OneShot();
        if (audioClipTemplate != null)
        {
            var t = audioClipTemplate.transform;
            shot.obj = Instantiate(audioClipTemplate.gameObject, position, Quaternion.Identity, t.parent);
            shot.obj.SetActive(true);
            shot.source = shot.obj.GetComponent<AudioSource>();
        }
        else
        {
            shot.obj = new SceneObject("One shot audio");
            shot.obj.transform.SetParent(transform, false);
            shot.obj.transform.position = position;
            shot.source = shot.obj.AddComponent<AudioSource>();
            shot.source.spatialBlend = 1f;
        }
        _oneShots.Add(shot);
        return shot;
    }

    private void ExpireOneShots()
    {
        float now = Time.time;
        for (int i = _oneShots.Count - 1; i >= 0; i--)
        {
            var s = _oneShots[i];
            if (!EngineObject.Alive(s.obj)) { _oneShots.RemoveAt(i); continue; }
            if (s.busy && now >= s.until)
            {
                s.busy = false;
                s.source?.Stop();
            }
        }
    }
}
