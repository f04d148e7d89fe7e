/*
 * Checks two visible effects on built cars: the cabin steering wheel's turn and the body paint.
 * The steering tests write controller inputs, run the rig and compare the wheel's local Z angle
 * with one derived from the road wheels' angle. The paint tests store a colour choice or pass one
 * to the builder before the car is made, or call the colour methods afterwards, and then read the
 * material through Paint.
 */
using System.Numerics;
using Drivon;
using Engine;
using Xunit;

namespace Game.Tests.Vehicle;

/// <summary>The steering wheel in the car's own view and the paint, on cars as the builder makes them.</summary>
[Collection("engine")]
public sealed class VehicleVisualEffectsTests
{
    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(-0.5f)]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void The_steering_wheel_mirrors_the_road_wheels(float steer)
    {
        var rig = new VehicleRig().Settle(0.3f);
        var fx = rig.car.GetComponent<VehicleVisualEffects>()!;
        var wheel = rig.car.transform.Find("MiniCar/SteeringWheel")!;
        Assert.Same(wheel, fx.steeringWheel);
        // The odd starting pose shows which axes are written: the 77 on Z must be replaced, while
        // the 24 degree tilt on X must survive.
        wheel.localEulerAngles = new Vector3(24f, 0f, 77f);
        rig.vc.steerInput = steer;
        rig.Run(1f);
        // Full lock turns the wheel 210 degrees the opposite way. The measured steerAngle is used
        // and not the input, so the figure holds even if the controller steers less than asked.
        float expected = 420f * -0.5f * rig.vc.steerAngle / rig.vc.maxSteerAngle;
        var e = wheel.localEulerAngles;
        // The comparison is by angle difference, because Euler angles may read 255 where -105 is
        // meant.
        Assert.Equal(0f, Mathx.DeltaAngle(expected, e.Z), 2);
        Assert.Equal(24f, e.X, 2);
        if (steer == 0f) Assert.Equal(0f, Mathx.DeltaAngle(0f, e.Z), 3);
        else Assert.True(MathF.Sign(expected) == -MathF.Sign(steer) && MathF.Abs(expected) > 50f, $"wheel at {expected} for steer {steer}");
    }

    [Fact]
    public void Half_lock_of_35_degrees_stands_the_wheel_at_minus_105()
    {
        var rig = new VehicleRig().Settle(0.3f);
        var fx = rig.car.GetComponent<VehicleVisualEffects>()!;
        rig.vc.maxSteerAngle = 35f;
        // With the assist off, the angle is simply input times lock: 0.5 × 35 = 17.5. The wheel
        // then stands at 420 × -0.5 × 17.5 / 35 = -105.
        rig.vc.steeringAssist = false;
        rig.vc.steerInput = 0.5f;
        rig.Run(1f);
        Assert.Equal(17.5f, rig.vc.steerAngle, 1);
        Assert.Equal(-105f, Mathx.DeltaAngle(0f, fx.steeringWheel!.localEulerAngles.Z), 0);
    }

    [Fact]
    public void A_car_with_no_steering_lock_keeps_its_wheel_straight()
    {
        var rig = new VehicleRig().Settle(0.3f);
        // Angle over lock would be 0 / 0 here, and the resulting NaN would fail the comparison
        // with 0.
        rig.vc.maxSteerAngle = 0f;
        rig.vc.steerInput = 1f;
        rig.Run(0.3f);
        Assert.Equal(0f, Mathx.DeltaAngle(0f, rig.car.transform.Find("MiniCar/SteeringWheel")!.localEulerAngles.Z), 3);
    }

    /// <summary>
    /// Returns the material object itself, so callers can test that parts share it as well as read
    /// its colour. A car without a MiniCar/Body renderer makes it throw.
    /// </summary>
    private static Material Paint(SceneObject car) => car.transform.Find("MiniCar/Body")!.GetComponent<MeshRenderer>()!.material!;

    [Theory]
    [InlineData("Red", "#E63946")]
    [InlineData("Blue", "#2F6FDB")]
    [InlineData("Yellow", "#FFD23F")]
    [InlineData("Black", "#2B2D42")]
    [InlineData("Orange", "#FF9F1C")]
    [InlineData("Green", "#3BB273")]
    [InlineData("", "#3BB273")]
    public void A_car_wears_the_colour_chosen_for_it_in_the_menu(string stored, string hex)
    {
        var rig = new VehicleRig();
        // The choice must be stored before the car is built, under the key ending in the car's
        // catalogue index, here 2. The empty row stores nothing and expects the car's own colour,
        // which for this entry equals Green.
        if (stored.Length > 0) Prefs.SetString("Color2", stored);
        var car = CarBuilder.BuildVehicle(CarCatalogue.All[2], "Chosen");
        Assert.Equal(Color.Hex(hex), Paint(car).color);
        // the doors wear the same paint
        Assert.Same(Paint(car), car.transform.Find("MiniCar/DoorLeft")!.GetComponent<MeshRenderer>()!.material);
        _ = rig;
    }

    [Fact]
    public void A_paint_given_to_the_builder_wins_over_the_menu_choice()
    {
        var rig = new VehicleRig();
        Prefs.SetString("Color0", "Red");
        var car = CarBuilder.BuildVehicle(CarCatalogue.All[0], "Given", Color.Hex("#123456"));
        Assert.Equal(Color.Hex("#123456"), Paint(car).color);
        _ = rig;
    }

    [Fact]
    public void A_colour_button_repaints_every_renderer_sharing_the_paint()
    {
        var rig = new VehicleRig();
        var fx = rig.car.GetComponent<VehicleVisualEffects>()!;
        // One call recolours the shared material, so the body and both doors change together.
        fx.ActiveBlue();
        foreach (var path in new[] { "MiniCar/Body", "MiniCar/DoorLeft", "MiniCar/DoorRight" })
            Assert.Equal(Color.Hex("#2F6FDB"), rig.car.transform.Find(path)!.GetComponent<MeshRenderer>()!.material!.color);
    }

    [Fact]
    public void Colour_buttons_without_a_paint_material_do_nothing()
    {
        var rig = new VehicleRig();
        var fx = rig.car.GetComponent<VehicleVisualEffects>()!;
        var before = Paint(rig.car).color;
        fx.mat = null;
        fx.ActiveRed(); fx.ActiveBlue(); fx.ActiveGreen(); fx.ActiveYellow(); fx.ActiveBlack(); fx.ActiveOrange();
        // A name that is not one of the colours is reported by the false return and not by an
        // exception.
        Assert.False(fx.ActiveByName("Purple"));
        Assert.Equal(before, Paint(rig.car).color);
        // Running frames covers the per-step work with no material set. The runtime's exception
        // count is checked because an exception caught during a frame would not reach the test by
        // itself.
        rig.Run(0.1f);
        Assert.Equal(0, rig.rt.ExceptionCount);
    }
}
