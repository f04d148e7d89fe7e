/*
 * Checks the car catalogue in two places: as showroom cars in the main menu scene, and as a
 * simulated car on a VehicleRig, where the numbers of an entry must reappear in the rigid body,
 * the controller, the wheel colliders and the wheel meshes. Cars feeds the driving theory indices
 * into CarCatalogue.All, so every car runs as its own case. The last test leaves the catalogue
 * aside and covers a controller on an object without a rigid body. Every test builds its own
 * runtime or rig.
 */
using System.Numerics;
using Drivon;
using Engine;
using Xunit;
using static Game.Tests.Shell.ShellFixture;

namespace Game.Tests.Vehicle;

/// <summary>The five cars: built from their numbers, round wheels the size of their colliders, no scaled transforms.</summary>
[Collection("engine")]
public sealed class CarCatalogueTests
{
    /// <summary>
    /// Yields 0 to Length - 1, so a car added to the catalogue gets its driving case without a
    /// change here.
    /// </summary>
    public static IEnumerable<object[]> Cars() => Enumerable.Range(0, CarCatalogue.All.Length).Select(i => new object[] { i });

    [Fact]
    public void The_catalogue_holds_the_five_cars_and_the_showroom_all_five()
    {
        Assert.Equal(new[] { "hatch", "coupe", "van", "SUV", "pickup" }, CarCatalogue.All.Select(c => c.Name));
        Assert.Equal(5, CarCatalogue.ShowroomCount);
        var b = GameBuild.Create();
        var rt = NewRuntime(b);
        rt.LoadNow(b.IndexOf("MainMenu"));
        var menu = EngineObject.FindObjectOfType<MainMenu>()!;
        Assert.Equal(5, menu.cars.Length);
        for (int i = 0; i < 5; i++)
        {
            // The comparison is exact: a wheel sized by scaling its transform fails here, so the
            // size has to be in the mesh itself.
            Assert.All(menu.cars[i].GetComponentsInChildren<Transform>(true), t => Assert.Equal(Vector3.One, t.localScale));
            var wheels = menu.cars[i].GetComponentsInChildren<MeshRenderer>(true).Where(r => r.gameObject.name == "Wheel").ToArray();
            Assert.Equal(4, wheels.Length);
            Assert.All(wheels, w => Assert.Equal(CarCatalogue.All[i].WheelRadius * 2f, w.mesh!.boundsMax.Y - w.mesh.boundsMin.Y, 3));
        }
    }

    [Theory]
    [MemberData(nameof(Cars))]
    public void A_driving_car_has_round_wheels_the_size_of_its_colliders_and_drives_as_configured(int index)
    {
        var entry = CarCatalogue.All[index];
        var rig = new VehicleRig(entry).Settle(2f);
        Assert.True(rig.vc.enabled);
        Assert.All(rig.car.GetComponentsInChildren<Transform>(true), t => Assert.Equal(Vector3.One, t.localScale));
        Assert.Equal(entry.Mass, rig.rb.mass);
        Assert.Equal(entry.DriveForce, rig.vc.maxDriveForce);
        Assert.Equal(entry.BrakeForce, rig.vc.maxBrakeForce);
        Assert.Equal(entry.TopSpeedForward, rig.vc.maxSpeedForward);
        Assert.Equal(entry.TopSpeedReverse, rig.vc.maxSpeedReverse);
        // Axle positions are coordinates along the car, so their difference is the wheelbase
        // wherever the origin lies between them.
        Assert.Equal(entry.Wheelbase, rig.vc.axles.frontPosition - rig.vc.axles.rearPosition, 3);
        Assert.Equal(entry.Track * 0.5f, rig.vc.axles.frontHalfTrack, 3);
        foreach (var w in rig.vc.wheelData)
        {
            Assert.Equal(entry.WheelRadius, w.collider.radius);
            Assert.Equal(entry.Suspension, w.collider.suspensionDistance);
            Assert.Equal(entry.Damper, w.collider.suspensionSpring.damper);
            // A frontFactor above 0.5 marks a front wheel, so Drives is asked with true for the
            // front axle and false for the rear.
            Assert.Equal(entry.Drives(w.frontFactor > 0.5f), w.wheel.drive);
            var mesh = w.wheel.wheelTransform!.GetComponent<MeshRenderer>()!.mesh!;
            Assert.Equal(entry.WheelRadius * 2f, mesh.boundsMax.Y - mesh.boundsMin.Y, 3);
            // Height and length must both equal the diameter; either one alone would let an oval
            // wheel pass.
            Assert.Equal(entry.WheelRadius * 2f, mesh.boundsMax.Z - mesh.boundsMin.Z, 3);
            // the visible wheel hangs where the collider's wheel is, sunk 5 % of its radius into the ground
            w.collider.GetWorldPose(out var pose, out _);
            var shown = w.wheel.wheelTransform.position;
            Assert.Equal(pose.X, shown.X, 2);
            Assert.Equal(pose.Z, shown.Z, 2);
            // A positive difference means the visible wheel is lower. For a radius of 0.3 the
            // range is 0 to 0.028, and 5 % of the radius is 0.015.
            Assert.InRange(pose.Y - shown.Y, 0f, 0.06f * entry.WheelRadius + 0.01f);
            Assert.True(w.grounded);
        }
        // no body collider touches the ground at rest
        Assert.Equal(0, rig.contacts.entered);
        rig.vc.throttleInput = 1f;
        rig.Run(3f);
        Assert.True(rig.vc.speed > 4f, $"{entry.Name} at {rig.vc.speed} m/s");
    }

    [Fact]
    public void A_controller_without_a_rigid_body_logs_an_error_and_disables_itself()
    {
        var rt = NewRuntime();
        rt.LoadNow(0);
        // The capture starts before the component is added, so a message logged while adding it is
        // not missed.
        using var log = new LogCapture();
        var o = new SceneObject("Bare");
        var vc = o.AddComponent<VehicleController>();
        rt.Frame(Dt);
        Assert.False(vc.enabled);
        Assert.True(log.Has("A Rigidbody is missing on this vehicle: Bare. Component is disabled."));
        Assert.Equal(0, rt.ExceptionCount);
    }
}
