/*
 * Checks where ParkingProps puts the door, sensors, lamp and board on a level, and that the placed
 * door works for a moving car. Dressed builds a small level template, has the props added to it
 * and returns an instantiated copy, so the tests also cover what must survive the copying. The
 * first test reads positions and components after two frames; the second moves a kinematic car
 * through the door with Driver and follows the panel's height frame by frame.
 */
using System.Numerics;
using Engine;
using Game;
using Xunit;
using static Game.Tests.Shell.ShellFixture;

namespace Game.Tests.Props;

/// <summary>The props placed on a small level layout, and a car driven through the door on the physics steps.</summary>
[Collection("engine")]
public sealed class ParkingPropsTests
{
    /// <summary>
    /// The spawn yaw of 90 degrees faces +x, along the first leg of the route. The last route
    /// point, (24, 0, 10), is the bay. The expected positions in the tests follow from these
    /// numbers, so a change here has to be carried over to them.
    /// </summary>
    private static readonly ParkingLevel Level = new(1, "Test", 60f, new Vector3(2f, 0f, -3f), 90f,
        new[] { new RoutePoint(new Vector3(2f, 0f, -3f)), new RoutePoint(new Vector3(20f, 0f, -3f)), new RoutePoint(new Vector3(24f, 0f, 10f), Speed: 0f) });

    /// <summary>A level template like the real ones (ground and a "park" trigger), dressed, then copied into the scene.</summary>
    private static SceneObject Dressed()
    {
        var root = SceneObject.CreateTemplate("Level1");
        var ground = new SceneObject("Ground");
        ground.transform.SetParent(root.transform, false);
        // The slab is 1 m thick with its centre at -0.5, which puts its surface at height 0.
        ground.transform.localPosition = new Vector3(10f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().size = new Vector3(60f, 1f, 60f);
        var park = new SceneObject("ParkZone") { tag = "park" };
        park.transform.SetParent(root.transform, false);
        // The park zone sits on the last route point, as the lamp is expected to.
        park.transform.localPosition = Level.Route[^1].Position + new Vector3(0f, 0.75f, 0f);
        var t = park.AddComponent<BoxCollider>();
        t.isTrigger = true;
        ParkingProps.AddTo(root, Level);
        // The point handed over is on a ceiling 4 m up; the sensor is later looked for just below
        // it.
        ParkingProps.AddCeilingSensors(root, new Vector3(20f, 4f, -3f));
        return EngineObject.Instantiate(root);
    }

    /// <summary>
    /// Moves the car through MovePosition on the fixed steps, so the door's trigger is entered and
    /// left by the physics and not by calls from the test. The body must be assigned before the
    /// first fixed step.
    /// </summary>
    private sealed class Driver : Component
    {
        public RigidBody? body;
        public Vector3 velocity;
        public override void FixedUpdate() => body!.MovePosition(body.position + velocity * Time.fixedDeltaTime);
    }

    [Fact]
    public void The_door_stands_across_the_way_ahead_of_the_spawn_and_the_lamp_over_the_bay()
    {
        var rt = NewRuntime();
        var level = Dressed();
        Frames(rt, 2);
        var props = level.transform.Find("Props")!;
        var door = props.Find("GarageDoor")!;
        // The door is 8 m ahead of the spawn along its facing: 2 + 8 = 10 on x, with z unchanged.
        Assert.True(Vector3.Distance(new Vector3(10f, 0f, -3f), door.position) < 1e-4f, $"door at {door.position}");
        Assert.Equal(90f, door.eulerAngles.Y, 2);
        Assert.NotNull(door.GetComponent<Door>());
        Assert.Equal("DoorOpen", door.GetComponent<Animation>()!.clip!.name);

        var canopy = door.Find("Canopy")!;
        var sensors = door.GetComponentsInChildren<SmokeSensorAnim>();
        Assert.Equal(2, sensors.Length);
        Assert.All(sensors, s => Assert.True(s.transform.position.Y < canopy.position.Y && s.transform.position.Y > canopy.position.Y - 0.6f, "a sensor is not on the ceiling"));

        // and the one under the level's own ceiling, blinking like the others
        var own = props.GetComponentsInChildren<SmokeSensorAnim>().Where(sa => !sa.transform.IsChildOf(door)).ToArray();
        Assert.Single(own);
        Assert.InRange(own[0].transform.position.Y, 3.7f, 4f);
        Assert.Equal(20.12f, own[0].transform.position.X, 2);

        var head = props.GetComponentInChildren<FlickeringLigh>()!.transform;
        Assert.Equal(24f, head.position.X, 3);
        Assert.Equal(10f, head.position.Z, 3);
        Assert.InRange(head.position.Y, 3.5f, 6f);
        Assert.Equal(LightType.Point, head.GetComponent<Light>()!.type);

        var board = props.GetComponentInChildren<TextureManager>()!;
        Assert.Equal(8, board.textures.Count);
        Assert.Same(AdvertArt.House, board.GetComponent<MeshRenderer>()!.material!.mainTexture);

        // nothing solid: only the door's trigger, and it carries no level tag
        var colliders = props.GetComponentsInChildren<Collider>(true);
        Assert.Single(colliders);
        Assert.True(colliders[0].isTrigger);
        Assert.Equal("Untagged", colliders[0].gameObject.tag);
        Assert.Equal(0, rt.ExceptionCount);
    }

    [Fact]
    public void A_car_driven_out_of_the_start_opens_the_door_and_the_door_drops_behind_it()
    {
        var rt = NewRuntime();
        var level = Dressed();
        // The tag is on the object with the RigidBody, while the collider is on a child without
        // it. The door has to get from the collider to the car to recognise the player.
        var car = new SceneObject("Car") { tag = "Player" };
        car.transform.position = Level.SpawnPosition + new Vector3(0f, 0.8f, 0f);
        var body = new SceneObject("BodyCollider");
        body.transform.SetParent(car.transform, false);
        body.AddComponent<BoxCollider>().size = new Vector3(1.8f, 1.2f, 4f);
        var rb = car.AddComponent<RigidBody>();
        // Kinematic, so neither gravity nor contacts disturb the steady 5 m/s.
        rb.isKinematic = true;
        var drive = car.AddComponent<Driver>();
        drive.body = rb;
        drive.velocity = new Vector3(5f, 0f, 0f);

        var panel = level.transform.Find("Props/GarageDoor/Panel")!;
        float closed = panel.localPosition.Y;
        Frames(rt, 2);
        Assert.Equal(closed, panel.localPosition.Y);   // the car starts outside the door's volume
        float highest = closed;
        // Negative means the door line hasn't been reached, which keeps the height check below to
        // a single frame.
        float passedAt = -1f;
        // Six seconds at 5 m/s take the car some 30 m, far enough past the door for it to close
        // again.
        for (int i = 0; i < 60 * 6; i++)
        {
            Frames(rt, 1);
            highest = MathF.Max(highest, panel.localPosition.Y);
            // the car's nose reaches the door line 8 m out: by then the door must be well up
            if (passedAt < 0f && car.transform.position.X + 2f >= 10f)
            {
                passedAt = i / 60f;
                Assert.True(panel.localPosition.Y > closed + 1.5f, $"the door was only at {panel.localPosition.Y - closed} m when the car reached it");
            }
        }
        Assert.True(passedAt > 0f);
        Assert.True(highest > closed + 2.5f);
        Assert.Equal(closed, panel.localPosition.Y, 3);   // down again behind the car
        Assert.Equal(0, rt.ExceptionCount);
    }
}
