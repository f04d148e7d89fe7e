using System.Numerics;
using Drivon;
using Engine;

namespace Game.Tests.Vehicle;

/// <summary>
/// A flat or sloped static ground and one car on it, in a fresh engine stepped at exactly one physics
/// step (0.02 s) per frame. The reference car: 1200 kg, wheelbase 2.6 m, track 1.52 m, wheel radius
/// 0.31 m, 0.20 m of travel, 35 000 N/m, 3 500 N·s/m, front drive, the controller's defaults elsewhere.
/// The car's standard input is switched off: tests write the controller's inputs.
/// </summary>
internal sealed class VehicleRig
{
    public const float Step = 0.02f;

    public static readonly CatalogueCar Reference = new("reference", "#3BB273", CarShape.Base,
        1200f, DriveLayout.Front, 2.6f, 1.52f, 0.31f, 0.20f, 35000f, 3500f, 2000f, 3000f, 27.78f, 12f);

    public readonly Runtime rt;
    public SceneObject car = null!;
    public VehicleController vc = null!;
    public RigidBody rb = null!;
    public BoxCollider ground = null!;
    public readonly ContactCounter contacts;

    /// <summary>Counts the collisions the car's body enters.</summary>
    public sealed class ContactCounter : Component
    {
        public int entered;
        public readonly List<Collider> with = new();
        public override void OnCollisionEnter(Collision collision) { entered++; with.Add(collision.collider); }
    }

    /// <param name="slopeDegrees">Ground pitch: positive rises along +z.</param>
    public VehicleRig(CatalogueCar? entry = null, float slopeDegrees = 0f, Vector3? position = null, float yaw = 0f, Action? extraScene = null)
    {
        Log.ToConsole = false;
        Log.Enabled = true;
        rt = new Runtime(new BuildList().Add("track", () => { }));
        rt.LoadNow(0);
        Time.fixedDeltaTime = Step;
        var g = new SceneObject("Ground");
        g.transform.rotation = Rot.Euler(-slopeDegrees, 0f, 0f);
        // a 1 m thick slab whose top surface passes through the origin
        g.transform.position = -g.transform.up * 0.5f;
        ground = g.AddComponent<BoxCollider>();
        ground.size = new Vector3(400f, 1f, 4000f);
        extraScene?.Invoke();
        Spawn(entry ?? Reference, position ?? Vector3.Zero, yaw, slopeDegrees);
        contacts = car.AddComponent<ContactCounter>();
    }

    /// <summary>Puts the car on the ground at this point, turned by the slope and the yaw.</summary>
    public void Spawn(CatalogueCar entry, Vector3 position, float yaw, float slopeDegrees = 0f)
    {
        car = CarBuilder.BuildVehicle(entry, "Car");
        car.GetComponent<VehicleStandardInput>()!.enabled = false;
        var rot = Rot.Euler(-slopeDegrees, 0f, 0f) * Rot.Euler(0f, yaw, 0f);
        car.transform.SetPositionAndRotation(position, rot);
        vc = car.GetComponent<VehicleController>()!;
        rb = car.GetComponent<RigidBody>()!;
    }

    public void Run(float seconds, Action? everyStep = null)
    {
        int n = (int)MathF.Round(seconds / Step);
        for (int i = 0; i < n; i++)
        {
            rt.Frame(Step);
            everyStep?.Invoke();
        }
    }

    /// <summary>Runs until the condition holds; the seconds taken, or -1.</summary>
    public float RunUntil(Func<bool> done, float maxSeconds)
    {
        int n = (int)MathF.Round(maxSeconds / Step);
        for (int i = 0; i < n; i++)
        {
            if (done()) return i * Step;
            rt.Frame(Step);
        }
        return done() ? n * Step : -1f;
    }

    public float TotalLoad()
    {
        float s = 0f;
        foreach (var w in vc.wheelData) s += w.normalLoad;
        return s;
    }

    /// <summary>Lets the car settle at rest for a moment.</summary>
    public VehicleRig Settle(float seconds = 2f)
    {
        Run(seconds);
        return this;
    }

    /// <summary>Gives the settled car a forward speed and lets its wheels roll up to it for a few steps.</summary>
    public void Launch(float speed)
    {
        rb.velocity = car.transform.forward * speed;
        rb.angularVelocity = Vector3.Zero;
    }

    public static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
    public static bool Finite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);
}
