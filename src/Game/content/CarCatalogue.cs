using Engine;

namespace Game;

/// <summary>Which wheels a car drives.</summary>
public enum DriveLayout { Front, Rear, All }

/// <summary>
/// One car of the game: its name, body outline, wheel layout, paint and driving configuration (metres,
/// kilograms, newtons, metres per second). The menu's showcase and the parking cars are both built
/// from these numbers, so a visible wheel is exactly as large as its wheel collider.
/// </summary>
public sealed record CatalogueCar(
    string Name, string Paint, CarShape Shape,
    float Mass, DriveLayout Drive,
    float Wheelbase, float Track, float WheelRadius,
    float Suspension, float Spring, float Damper,
    float DriveForce, float BrakeForce,
    float TopSpeedForward, float TopSpeedReverse)
{
    /// <summary>Whether a front (true) or rear wheel is driven.</summary>
    public bool Drives(bool front) => Drive == DriveLayout.All || (Drive == DriveLayout.Front) == front;
}

/// <summary>The five cars, by car index ("CarIndex"); the menu's showroom offers all of them.</summary>
public static class CarCatalogue
{
    public static readonly CatalogueCar Hatch = new("hatch", "#3BB273", CarShape.Base,
        1000f, DriveLayout.Front, 2.30f, 1.70f, 0.38f, 0.20f, 30000f, 3000f, 2000f, 3000f, 27.78f, 12f);

    public static readonly CatalogueCar Coupe = new("coupe", "#2F6FDB",
        new CarShape(Width: 1.836f, Length: 3.78f, HeightScale: 0.92f),
        1100f, DriveLayout.Rear, 2.42f, 1.84f, 0.35f, 0.16f, 40000f, 3600f, 2400f, 3400f, 33.33f, 12f);

    public static readonly CatalogueCar Van = new("van", "#E63946",
        new CarShape(Width: 1.615f, Length: 3.312f, HeightScale: 1.08f),
        1250f, DriveLayout.Front, 2.12f, 1.62f, 0.38f, 0.22f, 32000f, 3400f, 2200f, 3200f, 25f, 10f);

    public static readonly CatalogueCar Suv = new("SUV", "#FFD23F",
        new CarShape(Width: 1.88f, Length: 4.1f, HeightScale: 1.18f, Lift: 0.06f, CabinLength: 2.1f, CabinZ: -0.3f, CabinHeight: 1.25f),
        1700f, DriveLayout.All, 2.53f, 1.90f, 0.42f, 0.25f, 42000f, 4200f, 1500f, 3800f, 27.78f, 12f);

    public static readonly CatalogueCar Pickup = new("pickup", "#FF9F1C",
        new CarShape(Width: 1.84f, Length: 4.7f, HeightScale: 1.1f, Lift: 0.05f, CabinLength: 1.2f, CabinZ: 0.55f, CabinHeight: 1.1f, Bed: true),
        1600f, DriveLayout.Rear, 2.88f, 1.87f, 0.42f, 0.24f, 40000f, 4000f, 2800f, 3800f, 30.56f, 12f);

    public static readonly CatalogueCar[] All = { Hatch, Coupe, Van, Suv, Pickup };

    /// <summary>How many of the cars, from the first, the menu's showroom offers.</summary>
    public const int ShowroomCount = 5;
}
