using System.Globalization;
using System.Numerics;
using Engine;
using Game;

namespace Drivon;

/// <summary>
/// The test track's host: puts the chosen catalogue car on the start, swaps it on a key (1 to 5, or
/// Tab for the next), keeps the vehicle camera on it (the driver's view looking round with the mouse
/// only while the camera rides there), shows its speed and lights its brake lights. Under
/// --autoplay it drives a short scripted lap through the same keys a player presses, then goes on
/// with random keys from the run's seeded random stream (the same seed, the same drive). A headless
/// run's summary gets the car's exact end state ("vehicle": the bits of its pose and velocities).
/// </summary>
public sealed class VehicleLab : Component, IAutoplayBot
{
    public Vector3 spawnPosition;
    public float spawnYaw;
    public int carIndex;
    public VehicleCameraController? cameras;
    public Text? hud;
    /// <summary>Called with each car put on the track (the scene hands it to its tools).</summary>
    public Action<SceneObject>? spawned;

    public SceneObject? car { get; private set; }
    private SceneObject? _brakeLights;
    private SceneObject? _carView;
    public VehicleController? vehicle { get; private set; }

    public override void Awake()
    {
        GameSummary.Set("vehicleCar", () => car != null ? car.name : "");
        GameSummary.Set("vehicleSpeed", () => vehicle != null ? MathF.Round(vehicle.speed, 2) : 0f);
        GameSummary.Set("vehicle", () => vehicle?.cachedRigidbody is { } rb ? ExactState(rb) : "");
    }

    public override void Start() => Spawn(carIndex);

    /// <summary>Position, rotation, velocity and angular velocity as the hex bits of their floats.</summary>
    public static string ExactState(RigidBody rb)
    {
        var sb = new System.Text.StringBuilder(128);
        void Add(float f) => sb.Append(BitConverter.SingleToInt32Bits(f).ToString("x8", CultureInfo.InvariantCulture)).Append(' ');
        var p = rb.position; var q = rb.rotation; var v = rb.velocity; var w = rb.angularVelocity;
        Add(p.X); Add(p.Y); Add(p.Z); Add(q.X); Add(q.Y); Add(q.Z); Add(q.W);
        Add(v.X); Add(v.Y); Add(v.Z); Add(w.X); Add(w.Y); Add(w.Z);
        return sb.ToString().TrimEnd();
    }

    /// <summary>Replaces the car on the track with catalogue car <paramref name="index"/> at the start.</summary>
    public void Spawn(int index)
    {
        int n = CarCatalogue.All.Length;
        carIndex = ((index % n) + n) % n;
        if (car != null) Destroy(car);
        impactCount = 0;
        var entry = CarCatalogue.All[carIndex];
        car = CarBuilder.BuildVehicle(entry, "Car" + carIndex.ToString(CultureInfo.InvariantCulture));
        car.transform.SetPositionAndRotation(spawnPosition, Rot.Euler(0f, spawnYaw, 0f));
        vehicle = car.GetComponent<VehicleController>();
        if (vehicle != null)
        {
            // the lab reports every bump, as the car's sound and damage will
            vehicle.processContacts = true;
            vehicle.onImpact += OnImpact;
        }
        _brakeLights = car.transform.Find("MiniCar/BrakeLights")?.gameObject;
        _carView = car.transform.Find("MiniCar/CarView")?.gameObject;
        if (cameras != null) cameras.target = car.transform;
        Log.Info("Vehicle lab: " + entry.Name);
        spawned?.Invoke(car);
    }

    /// <summary>Impacts reported since the car was put on the track.</summary>
    public int impactCount { get; private set; }
    private float _impactShownUntil;
    private float _lastImpactSpeed;

    private void OnImpact()
    {
        var v = VehicleController.current;
        if (v == null) return;
        impactCount++;
        _lastImpactSpeed = v.localImpactVelocity.Length();
        _impactShownUntil = Time.time + 1.5f;
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"Vehicle lab: impact at {_lastImpactSpeed:0.0} m/s ({(v.isHardImpact ? "hard" : "soft")})"));
    }

    public override void Update()
    {
        for (int i = 0; i < CarCatalogue.All.Length; i++)
            if (Input.GetKeyDown(Key.Alpha1 + i)) { Spawn(i); break; }
        if (Input.GetKeyDown(Key.Tab)) Spawn(carIndex + 1);
        if (vehicle != null && _brakeLights != null)
            _brakeLights.SetActive(vehicle.handbrakeInput >= 0.2f || vehicle.brakeInput > 0.1f);
        // the driver's eye turns with the mouse only while the camera rides there, so the view is not
        // left turned sideways by the pointer's trips to the buttons in the other modes
        if (_carView != null && cameras != null)
            _carView.SetActive(cameras.mode == CameraModeType.AttachTo);
        KeepHudClearOfTelemetry();
        if (hud != null && vehicle != null)
        {
            hud.text = Time.time < _impactShownUntil
                ? string.Create(CultureInfo.InvariantCulture, $"{CarCatalogue.All[carIndex].Name}   {MathF.Round(vehicle.speed * 3.6f) + 0f:0} km/h   BUMP {_lastImpactSpeed * 3.6f:0} km/h")
                : string.Create(CultureInfo.InvariantCulture, $"{CarCatalogue.All[carIndex].Name}   {MathF.Round(vehicle.speed * 3.6f) + 0f:0} km/h   {CameraName}");
        }
    }

    private string CameraName => cameras == null ? "" : cameras.mode switch
    {
        CameraModeType.AttachTo => "driver view",
        CameraModeType.SmoothFollow => "chase",
        CameraModeType.MouseOrbit => "orbit",
        CameraModeType.LookAt => "look-at",
        _ => "free",
    };

    /// <summary>The HUD lines in the top-left corner, moved below the telemetry table while it shows.</summary>
    public List<RectTransform> topLeftRows = new();
    private readonly List<Vector2> _rowBase = new();

    /// <summary>The telemetry table (debug builds) fills the top-left corner in window pixels: the HUD lines move below it while it shows.</summary>
    private void KeepHudClearOfTelemetry()
    {
        if (topLeftRows.Count == 0) return;
        while (_rowBase.Count < topLeftRows.Count) _rowBase.Add(topLeftRows[_rowBase.Count].anchoredPosition);
        var tele = car != null ? car.GetComponent<VehicleTelemetry>() : null;
        float below = 0f;
        if (tele != null && tele.isActiveAndEnabled && tele.show)
        {
            float scale = MathF.Min(Screen.width / 1280f, Screen.height / 720f);
            below = 196f / MathF.Max(0.1f, scale);
        }
        for (int i = 0; i < topLeftRows.Count; i++)
        {
            var want = _rowBase[i] - new Vector2(0f, below);
            if (topLeftRows[i].anchoredPosition != want) topLeftRows[i].anchoredPosition = want;
        }
    }

    // ---------------------------------------------------------------- the scripted lap

    /// <summary>The lap: (seconds from the lap's start, keys held from then on).</summary>
    private static readonly (float at, Key[] keys)[] Lap =
    {
        (0.0f, new[] { Key.W }),                 // away from the start
        (2.0f, new[] { Key.W, Key.A }),          // a U-turn to the left
        (4.6f, new[] { Key.W }),                 // back past the start
        (6.4f, new[] { Key.W, Key.A }),          // and round again
        (9.0f, new[] { Key.S }),                 // brake, then reverse
        (11.5f, new[] { Key.Space }),            // handbrake
        (13.0f, new[] { Key.W }),
        (14.5f, new[] { Key.W, Key.D }),         // circles on full lock: marks and smoke
        (20.5f, Array.Empty<Key>()),
        (22.0f, new[] { Key.Tab }),              // the next car
        (22.1f, Array.Empty<Key>()),
        (23.0f, new[] { Key.Enter }),            // and a reset
        (23.1f, Array.Empty<Key>()),
    };
    private const float LapLength = 24f;
    private float _lapStart = -1f;

    private static readonly Key[] FreeDriveKeys = { Key.W, Key.S, Key.A, Key.D, Key.Space };
    private float _nextFreeChange;
    private int _freeKeys;

    public void Drive(Runtime rt, ScriptedInput input)
    {
        float now = Time.unscaledTime;
        if (_lapStart < 0f) _lapStart = now;
        float t = now - _lapStart;
        var raw = input.current;
        raw.keysLo = 0; raw.keysHi = 0;
        raw.mouseLeft = false;
        if (t < LapLength)
        {
            int step = 0;
            for (int i = 0; i < Lap.Length; i++) if (Lap[i].at <= t) step = i;
            foreach (var k in Lap[step].keys) raw.SetKey(k, true);
        }
        else
        {
            // after the lap: a new random set of held keys every 0.4 to 1.6 s
            if (t >= _nextFreeChange)
            {
                _freeKeys = rt.Random.Range(0, 1 << FreeDriveKeys.Length);
                _nextFreeChange = t + rt.Random.Range(0.4f, 1.6f);
            }
            for (int i = 0; i < FreeDriveKeys.Length; i++)
                if ((_freeKeys & (1 << i)) != 0) raw.SetKey(FreeDriveKeys[i], true);
        }
        input.current = raw;
    }
}
