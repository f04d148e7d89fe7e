using System.Numerics;
using Drivon;
using Engine;

namespace Game;

public static partial class CarBuilder
{
    /// <summary>The layer of the wheel colliders, so a level can hide surfaces from the wheels' rays alone.</summary>
    public const int WheelLayer = 12;

    /// <summary>
    /// A driving car of the catalogue, standing with its wheels on the ground at the object's origin
    /// (give or take the spring's sag). Layout: child 0 is the body group ("MiniCar": the car's own view
    /// at its child 0, the brake lights at its child 1, then the dentable body and the cabin, then the
    /// bumpers, doors and steering wheel); then the solid body colliders, the sound set (CarSounds), the
    /// four wheel colliders and the four visible wheels. The root holds the rigid body, the controller,
    /// the car's audio, the standard input, the view settings for the vehicle cameras, the damage and
    /// the visual effects (and the telemetry in debug builds); wheels steer at the front, drive as the
    /// car's layout says, all brake, the rear ones take the handbrake. Without a paint given, the car
    /// wears the colour chosen for it in the menu.
    /// </summary>
    public static SceneObject BuildVehicle(CatalogueCar car, string name, Color? paint = null)
    {
        var root = new SceneObject(name) { tag = "Player" };
        // built inactive: the controller sets itself up from its wheels when the finished car is activated
        root.SetActive(false);
        var s = car.Shape;
        float hs = s.HeightScale, lift = s.Lift;

        var body = new SceneObject("MiniCar");
        body.transform.SetParent(root.transform, false);
        var view = new SceneObject("CarView");
        view.transform.SetParent(body.transform, false);
        view.transform.localPosition = new Vector3(-0.35f * s.Width / 1.7f, 1.2f * hs + lift, s.CabinZ * s.Length / 3.6f + 0.2f);
        view.AddComponent<RRMouseLook>();
        view.SetActive(false);
        var brakeLights = new SceneObject("BrakeLights");
        brakeLights.transform.SetParent(body.transform, false);
        CarModel.AddRearLights(brakeLights, s);
        brakeLights.SetActive(false);
        CarModel.AddBody(body, paint ?? Color.Hex(car.Paint), s, CarParts.DentableBodyMesh(s));

        // solid body: the main box between the body's bottom and its top layer, and the cabin
        float bottom = 0.22f * hs + lift, top = 0.76f * hs + lift;
        AddBox(root, "BodyCollider", new Vector3(0f, (bottom + top) * 0.5f, 0f), new Vector3(s.Width, top - bottom, s.Length));
        float cabinLen = s.CabinLength * s.Length / 3.6f, cabinTop = (0.75f + 0.5f * s.CabinHeight) * hs + lift;
        AddBox(root, "CabinCollider", new Vector3(0f, (top + cabinTop) * 0.5f, s.CabinZ * s.Length / 3.6f),
            new Vector3(1.35f * s.Width / 1.7f, cabinTop - top, cabinLen));

        var rb = root.AddComponent<RigidBody>();
        rb.mass = car.Mass;
        rb.interpolation = RigidbodyInterpolation.Interpolate;

        var vc = root.AddComponent<VehicleController>();
        ConfigureController(vc, car);
        CarSounds.Add(root);
        string[] names = { "FrontLeft", "FrontRight", "RearLeft", "RearRight" };
        var positions = WheelPositions(car);
        for (int i = 0; i < 4; i++)
        {
            bool front = i < 2;
            var wo = new SceneObject("Wheel" + names[i] + "Collider") { layer = WheelLayer };
            wo.transform.SetParent(root.transform, false);
            // the collider's centre is the wheel at full compression; it hangs half its travel lower at rest
            wo.transform.localPosition = positions[i] + new Vector3(0f, car.Suspension * 0.5f, 0f);
            var wc = wo.AddComponent<WheelCollider>();
            wc.radius = car.WheelRadius;
            wc.suspensionDistance = car.Suspension;
            wc.suspensionSpring = new JointSpring { spring = car.Spring, damper = car.Damper, targetPosition = 0.5f };
            var visible = CarModel.AddWheel(root, positions[i], car.WheelRadius);
            visible.gameObject.name = "Wheel" + names[i];
            vc.wheels.Add(new Wheel { wheelCollider = wc, wheelTransform = visible, steer = front, drive = car.Drives(front), brake = true, handbrake = !front });
        }
        root.AddComponent<VehicleStandardInput>();
        // how the vehicle cameras view the car; the attached camera rides at the driver's eye
        root.AddComponent<VehicleViewConfig>().driverView = view.transform;
        AddEffects(root, body, car, view.transform.localPosition, paint.HasValue);
        // the catalogue's small cars rarely skid for long: their smoke builds up over seconds, not six
        var tyres = root.AddComponent<VehicleTireEffects>();
        tyres.minIntensityTime = 0.1f;
        tyres.maxIntensityTime = 1.5f;
        // a car at rest presses its tyres at full mark strength, so a skid's marks are as dark as its slip
        tyres.intensity = 2f;
        root.SetActive(true);
        return root;
    }

    /// <summary>The catalogue's driving numbers on a controller; everything else keeps the controller's defaults.</summary>
    public static void ConfigureController(VehicleController vc, CatalogueCar car)
    {
        vc.maxDriveForce = car.DriveForce;
        vc.maxBrakeForce = car.BrakeForce;
        vc.maxSpeedForward = car.TopSpeedForward;
        vc.maxSpeedReverse = car.TopSpeedReverse;
    }

    private static void AddBox(SceneObject root, string name, Vector3 center, Vector3 size)
    {
        var o = new SceneObject(name);
        o.transform.SetParent(root.transform, false);
        var box = o.AddComponent<BoxCollider>();
        box.center = center;
        box.size = size;
    }
}
