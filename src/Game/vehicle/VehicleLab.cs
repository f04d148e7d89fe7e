using System.Globalization;
using System.Numerics;
using Engine;
using Game;

namespace Drivon;

/// <summary>
/// The test track's host: puts the chosen catalogue car on the start, swaps it on a key (1 to 5, or
/// Tab for the next), keeps the chase view on it and shows its speed. Under --autoplay it drives a
/// short scripted lap through the same keys a player presses.
/// </summary>
public sealed class VehicleLab : Component, IAutoplayBot
{
    public Vector3 spawnPosition;
    public float spawnYaw;
    public int carIndex;
    public ChaseCamera? chase;
    public Text? hud;

    public SceneObject? car { get; private set; }
    public VehicleController? vehicle { get; private set; }

    public override void Start() => Spawn(carIndex);

    /// <summary>Replaces the car on the track with catalogue car <paramref name="index"/> at the start.</summary>
    public void Spawn(int index)
    {
        int n = CarCatalogue.All.Length;
        carIndex = ((index % n) + n) % n;
        if (car != null) Destroy(car);
        var spec = CarCatalogue.All[carIndex];
        car = CarBuilder.BuildVehicle(spec, "Car" + carIndex.ToString(CultureInfo.InvariantCulture));
        car.transform.SetPositionAndRotation(spawnPosition, Rot.Euler(0f, spawnYaw, 0f));
        vehicle = car.GetComponent<VehicleController>();
        if (chase != null)
        {
            chase.target = car.transform;
            chase.Snap();
        }
        Log.Info("Vehicle lab: " + spec.Name);
    }

    public override void Update()
    {
        for (int i = 0; i < CarCatalogue.All.Length; i++)
            if (Input.GetKeyDown(Key.Alpha1 + i)) { Spawn(i); break; }
        if (Input.GetKeyDown(Key.Tab)) Spawn(carIndex + 1);
        if (hud != null && vehicle != null)
        {
            hud.text = string.Create(CultureInfo.InvariantCulture,
                $"{CarCatalogue.All[carIndex].Name}   {vehicle.speed * 3.6f:0} km/h");
        }
    }

    // ---------------------------------------------------------------- the scripted lap

    /// <summary>The lap: (seconds from the lap's start, keys held from then on).</summary>
    private static readonly (float at, Key[] keys)[] Lap =
    {
        (0.0f, new[] { Key.W }),
        (3.0f, new[] { Key.W, Key.D }),
        (5.2f, new[] { Key.W }),
        (6.6f, new[] { Key.S }),
        (8.2f, new[] { Key.S }),
        (10.0f, Array.Empty<Key>()),
        (10.6f, new[] { Key.W, Key.A }),
        (12.6f, new[] { Key.Space }),
        (14.0f, new[] { Key.Tab }),
        (14.1f, Array.Empty<Key>()),
        (15.0f, new[] { Key.Enter }),
        (15.1f, Array.Empty<Key>()),
    };
    private const float LapLength = 16f;
    private float _lapStart = -1f;

    public void Drive(Runtime rt, ScriptedInput input)
    {
        float now = Time.unscaledTime;
        if (_lapStart < 0f) _lapStart = now;
        float t = now - _lapStart;
        if (t >= LapLength) { _lapStart = now; t = 0f; }
        int step = 0;
        for (int i = 0; i < Lap.Length; i++) if (Lap[i].at <= t) step = i;
        var raw = input.current;
        raw.keysLo = 0; raw.keysHi = 0;
        raw.mouseLeft = false;
        foreach (var k in Lap[step].keys) raw.SetKey(k, true);
        input.current = raw;
    }
}
