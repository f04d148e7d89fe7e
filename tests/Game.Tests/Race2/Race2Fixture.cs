using Engine;
using Game;
using Game.Tests.Race;

namespace Game.Tests.Race2;

/// <summary>Helpers for the finish half of the race: car parts, contacts delivered by hand.</summary>
public static class Race2Fixture
{
    public static BoxCollider Body(Component car) => car.transform.GetChild(0).GetComponent<BoxCollider>()!;

    public static T Part<T>(Component car, BumperType type) where T : Component
    {
        foreach (var c in car.GetComponentsInChildren<T>(true))
            if ((c is Bumper b && b.type == type) || (c is PlayerBumper p && p.type == type)) return c;
        throw new InvalidOperationException("no bumper " + type);
    }

    /// <summary>A collision as the physics world hands it over: the other side's collider and body.</summary>
    public static Collision HitBy(Component car)
    {
        var box = Body(car);
        return new Collision { collider = box, rigidbody = box.GetComponent<RigidBody>() };
    }

    /// <summary>A race on a straight slide with the given extras.</summary>
    public static RaceRun Run(bool rivals = true, float length = 400f, RampSpec[]? ramps = null, Stretch[]? noFly = null,
        BoxSpec[]? boxes = null, Stretch[]? gaps = null, int seed = 1)
        => new(RaceFixture.StraightLevel(length, rivals) with { Ramps = ramps, NoFlyZones = noFly, Boxes = boxes, Gaps = gaps }, seed);

    public static Finish FinishLine => EngineObject.FindObjectOfType<Finish>()!;
    public static RaceManager Ranking => EngineObject.FindObjectOfType<RaceManager>()!;
    public static UiManager Hud => EngineObject.FindObjectOfType<UiManager>()!;
}
