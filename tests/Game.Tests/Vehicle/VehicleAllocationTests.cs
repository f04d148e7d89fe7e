/*
 * Checks that a frame of the running game puts nothing on the managed heap. Each test builds a
 * VehicleRig, sets the inputs and runs it for a while so that one-time allocations are over, then
 * Measure steps 200 more frames and the byte count must be exactly 0. The collection keeps these
 * tests from running in parallel with others of the same collection.
 */
using System.Numerics;
using Drivon;
using Engine;
using Xunit;
using Xunit.Abstractions;

namespace Game.Tests.Vehicle;

/// <summary>Driving, steering and scraping a wall allocate nothing per step once running.</summary>
[Collection("engine")]
public sealed class VehicleAllocationTests
{
    private readonly ITestOutputHelper _out;
    public VehicleAllocationTests(ITestOutputHelper output) => _out = output;

    /// <summary>
    /// Takes the difference of the thread's allocation counter around the frames, so only work on
    /// the calling thread is counted. Text output has to stay outside, since formatting a string
    /// allocates.
    /// </summary>
    private long Measure(VehicleRig rig, int frames)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++) rig.rt.Frame(VehicleRig.Step);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [Fact]
    public void A_driving_step_allocates_nothing()
    {
        var rig = new VehicleRig().Settle(1f);
        // Turned on so that the optional tyre data is part of the measured step.
        rig.vc.computeExtendedTireData = true;
        rig.vc.throttleInput = 1f;
        rig.vc.steerInput = 0.4f;
        rig.Run(2f);
        long bytes = Measure(rig, 200);
        _out.WriteLine($"200 frames of driving: {bytes} bytes");
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void Pushing_along_a_wall_with_contacts_and_impacts_allocates_nothing()
    {
        var rig = new VehicleRig(extraScene: () =>
        {
            var wall = new SceneObject("Wall");
            wall.transform.position = new Vector3(0f, 0.6f, 8f);
            // Turned 20° from square to the car's path, so the car scrapes along it under throttle
            // and contacts keep coming.
            wall.transform.rotation = Rot.Euler(0f, 20f, 0f);
            wall.AddComponent<BoxCollider>().size = new Vector3(30f, 1.2f, 0.5f);
        });
        rig.Settle(1f);
        rig.vc.processContacts = true;
        int impacts = 0;
        rig.vc.onImpact += () => impacts++;
        rig.vc.throttleInput = 1f;
        rig.Run(3f);
        long bytes = Measure(rig, 200);
        _out.WriteLine($"200 frames against the wall: {bytes} bytes, {impacts} impacts, drag {rig.vc.localDragVelocity}");
        // Without a hit the zero below would say nothing about the impact path.
        Assert.True(impacts > 0, "the wall was hit");
        Assert.Equal(0, bytes);
    }

    [Theory]
    [InlineData(CameraModeType.SmoothFollow)]
    [InlineData(CameraModeType.MouseOrbit)]
    [InlineData(CameraModeType.AttachTo)]
    [InlineData(CameraModeType.LookAt)]
    [InlineData(CameraModeType.Free)]
    public void The_vehicle_camera_allocates_nothing_per_frame(CameraModeType mode)
    {
        var rig = new VehicleRig(extraScene: () =>
        {
            // a wall behind the car, so the chase and orbit sweeps hit something
            var w = new SceneObject("Wall");
            w.transform.position = new Vector3(0f, 1f, -6f);
            w.AddComponent<BoxCollider>().size = new Vector3(10f, 2f, 0.5f);
        }).Settle(1f);
        var cam = new SceneObject("Main Camera");
        cam.transform.SetPositionAndRotation(new Vector3(0f, 3f, -8f), Rot.Euler(10f, 0f, 0f));
        cam.AddComponent<Camera>();
        var ctl = cam.AddComponent<VehicleCameraController>();
        ctl.target = rig.car.transform;
        ctl.mode = mode;
        rig.vc.throttleInput = 0.5f;
        // Lets the camera get through its first frames in this mode before counting starts.
        rig.Run(1f);
        long bytes = Measure(rig, 200);
        _out.WriteLine($"200 frames of driving in the {mode} view: {bytes} bytes");
        Assert.Equal(0, bytes);
    }
}
