/*
 * Checks how VehicleManager hands control from one car to another, and how the pause, hop and
 * slow-motion tools react to their keys. The constructor prepares three cars and a scripted
 * keyboard for each test. Manager adds a manager with those cars and runs one frame so that it
 * makes its first selection; Tap sends one complete key press. Keys are read in a frame's update
 * while the pause takes hold in a physics step, so several tests choose frame lengths to separate
 * the two.
 */
using System.Numerics;
using Drivon;
using Engine;
using Xunit;

namespace Game.Tests.Vehicle;

/// <summary>The vehicle manager and the test track's rigid-body tools, driven by keys through the real loop.</summary>
[Collection("engine")]
public sealed class VehicleManagerTests
{
    private readonly VehicleRig _rig;
    private readonly ScriptedInput _input = new();
    private readonly List<VehicleController> _cars = new();

    public VehicleManagerTests()
    {
        _rig = new VehicleRig();
        _rig.rt.Input.source = _input;
        // Car 0 is the rig's own; the loop adds two more at x 6 and x 12, so valid indices run
        // from 0 to 2.
        _cars.Add(_rig.vc);
        for (int i = 1; i < 3; i++)
        {
            var car = CarBuilder.BuildVehicle(VehicleRig.Reference, "Car" + i);
            car.transform.position = new Vector3(6f * i, 0f, 0f);
            _cars.Add(car.GetComponent<VehicleController>()!);
        }
    }

    /// <summary>
    /// The list and the default index must be filled in before the frame at the end, because that
    /// is when the manager makes its first selection.
    /// </summary>
    private VehicleManager Manager(int defaultVehicle = 0)
    {
        var m = new SceneObject("Manager").AddComponent<VehicleManager>();
        m.vehicles.AddRange(_cars);
        m.defaultVehicle = defaultVehicle;
        _rig.rt.Frame(VehicleRig.Step);
        return m;
    }

    /// <summary>
    /// Takes two frames, one with the key down and one with it up, so that the next Tap of the same
    /// key counts as a new press. Two physics steps pass as well.
    /// </summary>
    private void Tap(Key k)
    {
        _input.KeyDown(k);
        _rig.rt.Frame(VehicleRig.Step);
        _input.KeyUp(k);
        _rig.rt.Frame(VehicleRig.Step);
    }

    /// <summary>
    /// A car counts as driven when its own input component is enabled; the manager switches this
    /// with the selection.
    /// </summary>
    private bool Driven(int i) => _cars[i].GetComponent<VehicleStandardInput>()!.enabled;

    [Fact]
    public void Tab_after_the_last_car_selects_the_first_and_page_up_before_the_first_the_last()
    {
        var m = Manager(2);
        Assert.Equal(2, m.currentIndex);
        Assert.True(Driven(2) && !Driven(0) && !Driven(1));
        // The index goes 2, 0 (Tab wraps), 2 (PageUp wraps back), then 0 and 1 with two PageDowns.
        Tap(Key.Tab);
        Assert.Equal(0, m.currentIndex);
        Assert.True(Driven(0) && !Driven(2));
        Tap(Key.PageUp);
        Assert.Equal(2, m.currentIndex);
        Tap(Key.PageDown);
        Tap(Key.PageDown);
        Assert.Equal(1, m.currentIndex);
        // The repair key moves with the selection, so that R does not repair a car that nobody is
        // driving.
        Assert.True(_cars[1].GetComponent<VehicleDamage>()!.enableRepairKey);
        Assert.False(_cars[0].GetComponent<VehicleDamage>()!.enableRepairKey);
    }

    [Fact]
    public void A_default_equal_to_the_count_selects_nothing_and_every_car_stays_braked()
    {
        // With three cars, index 3 is one past the end; it is taken as no selection and reported
        // as -1, not limited to the last car.
        var m = Manager(3);
        Assert.Equal(-1, m.currentIndex);
        _rig.Run(0.5f);
        foreach (var c in _cars)
        {
            // Cars that are not selected stand on full brake, so they do not roll away while their
            // input component is off.
            Assert.Equal(1f, c.brakeInput);
            Assert.Equal(0f, c.throttleInput);
            Assert.False(c.GetComponent<VehicleStandardInput>()!.enabled);
        }
    }

    /// <summary>
    /// A default of -5 is first brought to -1, so PageDown gives 0 and not -4; PageUp from no
    /// selection goes to the last car, index 2.
    /// </summary>
    [Theory]
    [InlineData(-1, Key.PageDown, 0)]
    [InlineData(-5, Key.PageDown, 0)]
    [InlineData(-5, Key.PageUp, 2)]
    [InlineData(-1000, Key.Tab, 0)]
    public void A_default_below_minus_one_counts_as_none_selected(int defaultVehicle, Key key, int selected)
    {
        var m = Manager(defaultVehicle);
        Assert.Equal(-1, m.currentIndex);
        Tap(key);
        Assert.Equal(selected, m.currentIndex);
        Assert.True(Driven(selected));
    }

    [Fact]
    public void A_deselected_car_keeps_full_brake_until_selected_again()
    {
        var m = Manager(0);
        _input.KeyDown(Key.W);
        _rig.Run(1f);
        Assert.True(_cars[0].throttleInput > 0.5f);
        // W stays down during the change, so the same key must stop feeding car 0, which goes to
        // full brake, and start feeding car 1.
        Tap(Key.PageDown);
        _rig.Run(1f);
        Assert.Equal(1f, _cars[0].brakeInput);
        Assert.Equal(0f, _cars[0].throttleInput);
        Assert.True(_cars[1].throttleInput > 0.5f);
        _ = m;
    }

    [Fact]
    public void With_its_own_input_and_telemetry_the_manager_drives_the_selected_car_through_them()
    {
        // Input and telemetry sit on the manager's own object here, so the manager points their
        // target at the selected car instead of switching on that car's component.
        var o = new SceneObject("OwnManager");
        var input = o.AddComponent<VehicleStandardInput>();
        var tele = o.AddComponent<VehicleTelemetry>();
        var m = o.AddComponent<VehicleManager>();
        m.vehicles.AddRange(_cars);
        m.defaultVehicle = 1;
        _rig.rt.Frame(VehicleRig.Step);
        Assert.Same(_cars[1], input.target);
        Assert.Same(_cars[1], tele.target);
        // The cars' own inputs have to stay off, or two components would write to the controls of
        // the selected car.
        Assert.All(_cars, c => Assert.False(c.GetComponent<VehicleStandardInput>()!.enabled));
        Tap(Key.PageDown);
        Assert.Same(_cars[2], input.target);
    }

    [Fact]
    public void The_camera_follows_the_selected_car()
    {
        var cam = new SceneObject("Cam").AddComponent<VehicleCameraController>();
        var m = new SceneObject("Manager").AddComponent<VehicleManager>();
        m.vehicles.AddRange(_cars);
        m.cameraController = cam;
        _rig.rt.Frame(VehicleRig.Step);
        Assert.Same(_cars[0].transform, cam.target);
        // PageUp from the first car wraps to the last, and the camera's target has to change with
        // it.
        Tap(Key.PageUp);
        Assert.Same(_cars[2].transform, cam.target);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Pausing_a_moving_car_and_releasing_it_gives_back_its_speed_and_spin_in_the_first_step(bool inTheAir)
    {
        _rig.Settle(0.5f);
        // up in the air no tyre takes the spin away in that first step; it also leaves every other body
        // far away, so the held car drops out of the simulation while it waits
        if (inTheAir) _rig.rb.position = new Vector3(0f, 40f, 0f);
        var pause = _rig.car.AddComponent<RigidbodyPause>();
        _rig.rb.velocity = new Vector3(0f, 0f, 8f);
        _rig.rb.angularVelocity = new Vector3(0f, 0.5f, 0f);
        _rig.rt.Frame(VehicleRig.Step);
        // The press is read in the first frame, and by the end of Tap a physics step has applied
        // it, so the paused state can be checked at once.
        Tap(Key.P);
        Assert.True(pause.paused);
        Assert.True(_rig.rb.isKinematic);
        // The controller is off while the body is held, so no wheel forces are worked out for a
        // car that cannot move.
        Assert.False(_rig.vc.enabled);
        var held = _rig.car.transform.position;
        _rig.Run(1f);
        // Compared exactly, without a tolerance: a held car may not creep at all during the
        // second.
        Assert.Equal(held, _rig.car.transform.position);
        _input.KeyDown(Key.P);
        _rig.rt.Frame(VehicleRig.Step);
        // the key is read in the frame's update; the release waits for the next physics step
        Assert.False(pause.pause);
        // Two flags are involved: pause is what the key asks for, paused is what has been applied
        // to the body. They differ until the next physics step.
        Assert.True(pause.paused);
        _rig.rt.Frame(VehicleRig.Step);
        Assert.False(pause.paused);
        Assert.False(_rig.rb.isKinematic);
        Assert.True(_rig.vc.enabled);
        // The car had 8 m/s when it was held; losing up to 0.5 in the first step is accepted.
        Assert.True(_rig.rb.velocity.Z > 7.5f, $"speed {_rig.rb.velocity}");
        // the simulated pose has moved on by that step (the drawn one blends towards it)
        Assert.InRange(Vector3.Distance(held, _rig.rb.position), 0.05f, 0.5f);
        if (inTheAir) Assert.True(MathF.Abs(_rig.rb.angularVelocity.Y - 0.5f) < 0.05f, $"spin {_rig.rb.angularVelocity}");
        // on the ground the spin is given back too, but the tyres take most of a yaw away within that step
        else Assert.True(_rig.rb.angularVelocity.Y > 0.02f, $"spin {_rig.rb.angularVelocity}");
    }

    [Fact]
    public void Two_presses_of_the_pause_key_within_one_physics_step_change_nothing()
    {
        _rig.Settle(0.2f);
        var pause = _rig.car.AddComponent<RigidbodyPause>();
        // frames of a third of a step: both presses land before the next physics step
        _input.KeyDown(Key.P);
        _rig.rt.Frame(VehicleRig.Step / 3f);
        // The key has to come up in between, otherwise the second KeyDown would be no new press.
        // The request goes on and off again, so the physics step finds nothing to change.
        _input.KeyUp(Key.P);
        _rig.rt.Frame(VehicleRig.Step / 3f);
        _input.KeyDown(Key.P);
        _rig.rt.Frame(VehicleRig.Step / 3f);
        _rig.Run(0.1f);
        Assert.False(pause.paused);
        Assert.False(_rig.rb.isKinematic);
    }

    [Fact]
    public void The_hop_key_changes_the_velocity_by_six_metres_a_second_along_its_direction()
    {
        _rig.Settle(0.5f);
        var hop = _rig.car.AddComponent<RigidbodyImpulse>();
        // The length 3 is deliberate: the hop must still be 6 m/s, so only the direction of this
        // vector counts and not its size.
        hop.direction = new Vector3(0f, 3f, 0f);
        float before = _rig.rb.velocity.Y;
        _input.KeyDown(Key.E);
        _rig.rt.Frame(VehicleRig.Step);
        Assert.Equal(before + 6f, _rig.rb.velocity.Y, 2);
        _input.KeyUp(Key.E);
        _rig.rt.Frame(VehicleRig.Step);
        // A zero vector has no direction to scale to 6 m/s, so the key press must leave the
        // velocity as it is and not produce invalid numbers.
        hop.direction = Vector3.Zero;
        var v = _rig.rb.velocity;
        _input.KeyDown(Key.E);
        // A frame of zero length reads the key without letting simulated time pass, so the
        // velocity can be compared exactly.
        _rig.rt.Frame(0f);
        Assert.Equal(v, _rig.rb.velocity);
    }

    [Fact]
    public void T_switches_between_slowed_and_full_time_and_any_other_time_scale_lasts_one_frame()
    {
        var tools = new SceneObject("Tools").AddComponent<SceneTools>();
        _rig.rt.Frame(VehicleRig.Step);
        Assert.Equal(1f, Time.timeScale);
        Tap(Key.T);
        Assert.Equal(0.3f, Time.timeScale);
        Tap(Key.T);
        Assert.Equal(1f, Time.timeScale);
        // Zero is neither of the tool's two speeds, so the next frame must put full time back;
        // that frame's update still runs although scaled time stands still.
        Time.timeScale = 0f;
        _rig.rt.Frame(VehicleRig.Step);
        Assert.Equal(1f, Time.timeScale);
        _ = tools;
    }
}
