using Engine;

namespace Drivon;

/// <summary>
/// Turns the steering-wheel model with the car's steering and paints the body from the colour
/// buttons. The wheel's angle is set, not added up, so it always mirrors the road wheels: full right
/// lock puts it at −<see cref="degreesOfRotation"/>/2 about its local z axis. The colour operations
/// are bound to buttons (and to the menu's stored choice when the car is built); without a paint
/// material they do nothing.
/// </summary>
public sealed class VehicleVisualEffects : Component
{
    public Transform? steeringWheel;
    public float degreesOfRotation = 420f;
    public Material? mat;
    public Color Red, Blue, Green, Yellow, Black, Orange;

    private VehicleController? vehicle;

    public override void OnEnable() => vehicle = GetComponent<VehicleController>();

    public override void Update()
    {
        if (steeringWheel == null || vehicle == null) return;
        var e = steeringWheel.localEulerAngles;
        float max = vehicle.maxSteerAngle;
        float z = max > 0f ? degreesOfRotation * -0.5f * vehicle.steerAngle / max : 0f;
        if (!float.IsFinite(z)) z = 0f;
        steeringWheel.localEulerAngles = new System.Numerics.Vector3(e.X, e.Y, z);
    }

    public void ActiveRed() => Paint(Red);
    public void ActiveBlue() => Paint(Blue);
    public void ActiveGreen() => Paint(Green);
    public void ActiveYellow() => Paint(Yellow);
    public void ActiveBlack() => Paint(Black);
    public void ActiveOrange() => Paint(Orange);

    /// <summary>The colour operation for a colour name as the menu stores it ("Red", "Blue", ...); false for another name.</summary>
    public bool ActiveByName(string colorName)
    {
        switch (colorName)
        {
            case "Red": ActiveRed(); return true;
            case "Blue": ActiveBlue(); return true;
            case "Green": ActiveGreen(); return true;
            case "Yellow": ActiveYellow(); return true;
            case "Black": ActiveBlack(); return true;
            case "Orange": ActiveOrange(); return true;
            default: return false;
        }
    }

    private void Paint(Color c)
    {
        if (mat == null) return;
        mat.color = c;
    }
}
