using System.Numerics;
using Drivon;
using Engine;

namespace Game.Tests.Parking;

/// <summary>
/// A parking level in a fresh engine, stepped at one 0.02 s physics step per frame: the level's
/// template instantiated, a catalogue car at its spawn and the parking bot driving it through the
/// input axes, as the bot drives the game. It watches what the car touches and whether it stands
/// parked: its whole footprint inside the "park" zone, stopped.
/// </summary>
internal sealed class BotRig
{
    public const float Step = 0.02f;

    public readonly Runtime rt;
    public readonly ParkingLevel level;
    public readonly CatalogueCar entry;
    public readonly SceneObject levelObject;
    public readonly SceneObject car;
    public readonly VehicleController vc;
    public readonly ParkingBot bot;
    public readonly Watcher watcher;
    public readonly BoxCollider zone;

    /// <summary>Records the tags of the colliders the car's body runs into.</summary>
    public sealed class Watcher : Component
    {
        public readonly List<string> hits = new();
        public override void OnCollisionEnter(Collision collision)
        {
            var tag = collision.gameObject.tag;
            if (tag is "vlc" or "fall") hits.Add(tag + ":" + collision.gameObject.name);
        }
    }

    public BotRig(int number, int carIndex, bool withBot = true)
    {
        Log.ToConsole = false;
        Log.Enabled = true;
        level = ParkingLevels.Get(number);
        entry = CarCatalogue.All[carIndex];
        rt = new Runtime(new BuildList().Add("parking", () => { }));
        rt.LoadNow(0);
        Time.fixedDeltaTime = Step;
        levelObject = EngineObject.Instantiate(ParkingLevels.CreateTemplate(number));
        car = CarBuilder.BuildVehicle(entry, "Car");
        car.transform.SetPositionAndRotation(level.SpawnPosition, Rot.Euler(0f, level.SpawnYaw, 0f));
        vc = car.GetComponent<VehicleController>()!;
        watcher = car.AddComponent<Watcher>();
        zone = SceneObject.FindWithTag("park")!.GetComponent<BoxCollider>()!;
        bot = car.AddComponent<ParkingBot>();
        bot.vehicle = vc;
        bot.route = level.Route;
        bot.enabled = withBot;
        var script = new ScriptedInput { driver = (r, s) => { if (bot.isActiveAndEnabled) bot.WriteAxes(r.Input); } };
        rt.Input.source = script;
    }

    /// <summary>The car's body footprint lies inside the park zone's box (from above), and it stands still.</summary>
    public bool Parked => FootprintInZone() && MathF.Abs(vc.speed) < 0.1f && vc.cachedRigidbody!.velocity.Length() < 0.15f;

    public bool FootprintInZone()
    {
        var s = entry.Shape;
        var zt = zone.transform;
        var half = zone.size * 0.5f;
        foreach (var (x, z) in new[] { (-1f, -1f), (1f, -1f), (-1f, 1f), (1f, 1f) })
        {
            var corner = car.transform.TransformPoint(new Vector3(x * s.Width * 0.5f, 0.3f, z * s.Length * 0.5f));
            var local = zt.InverseTransformPoint(corner) - zone.center;
            if (MathF.Abs(local.X) > half.X || MathF.Abs(local.Z) > half.Z || local.Y < -half.Y - 0.5f || local.Y > half.Y) return false;
        }
        return true;
    }

    /// <summary>Runs until parked (for a moment) or a fail, at most this long; the seconds taken, or -1.</summary>
    public float RunToPark(float maxSeconds)
    {
        int n = (int)MathF.Round(maxSeconds / Step);
        int still = 0;
        for (int i = 0; i < n; i++)
        {
            rt.Frame(Step);
            if (watcher.hits.Count > 0) return -1f;
            still = bot.parked && Parked ? still + 1 : 0;
            if (still >= 10) return (i + 1) * Step;
        }
        return -1f;
    }

    public string Describe()
    {
        var p = car.transform.position;
        var z = zone.transform.InverseTransformPoint(p);
        return $"car at {p.X:0.00},{p.Y:0.00},{p.Z:0.00} yaw {car.transform.eulerAngles.Y:0.0} speed {vc.speed:0.00}, leg {bot.leg}, parked {bot.parked}, " +
               $"zone-local {z.X:0.00},{z.Z:0.00}, in zone {FootprintInZone()}, hits [{string.Join(", ", watcher.hits)}], t {Time.time:0.0}";
    }
}
