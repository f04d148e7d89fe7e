using Engine;

namespace Game;

/// <summary>
/// The root of a parking level's copy: which level it is, and the one physics rule the level needs —
/// the wheels do not see the fall floor, so a car that drops off the course lands on its body there.
/// </summary>
public sealed class ParkingLevelRoot : Component
{
    public int number;

    public ParkingLevel level => ParkingLevels.Get(Math.Clamp(number, 1, ParkingLevels.Count));

    public override void Awake() => Physics.IgnoreLayerCollision(CarBuilder.WheelLayer, ParkingLevelBuilder.FallLayer);
}
