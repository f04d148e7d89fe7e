/*
 * Drives the parking bot through levels in a BotRig and asserts on the result. One theory runs
 * each catalogue car over a level and gathers the failures, so a single run names every car that
 * missed; two facts cover a car set down by hand and the release of the input axes. A rig creates
 * its own Runtime but shares the static Time, Log and Input, so a second rig is built only once
 * the first is done with.
 */
using Xunit;
using Xunit.Abstractions;

namespace Game.Tests.Parking;

/// <summary>The bot parks every level with every car of the catalogue, within par, touching nothing it must not.</summary>
[Collection("engine")]
public sealed class BotParkingTests
{
    private readonly ITestOutputHelper _out;
    public BotParkingTests(ITestOutputHelper output) => _out = output;

    public static IEnumerable<object[]> Levels() => Enumerable.Range(1, ParkingLevels.Count).Select(n => new object[] { n });

    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_car_parks_the_level_within_par(int number)
    {
        var failures = new List<string>();
        for (int car = 0; car < CarCatalogue.All.Length; car++)
        {
            var rig = new BotRig(number, car);
            // A negative result covers both a touch and running out of time; a par of 40 s allows
            // 2000 frames of 0.02 s.
            float t = rig.RunToPark(rig.level.ParSeconds);
            _out.WriteLine($"level {number} {rig.entry.Name}: {(t < 0 ? "FAILED" : t.ToString("0.0") + " s")} of par {rig.level.ParSeconds}; {rig.Describe()}");
            if (t < 0) failures.Add($"{rig.entry.Name}: {rig.Describe()}");
            if (rig.rt.ExceptionCount != 0) failures.Add($"{rig.entry.Name}: {rig.rt.ExceptionCount} exceptions");
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    [Fact]
    public void A_car_set_down_in_the_bay_is_held_there_and_one_set_down_at_a_stop_drives_on_from_it()
    {
        var rig = new BotRig(20, 0);
        var end = rig.level.Route[^1].Position;
        rig.car.transform.SetPositionAndRotation(end, Engine.Rot.Euler(0f, 90f, 0f));
        Assert.True(rig.RunToPark(5f) >= 0f, rig.Describe());
        Assert.True(System.Numerics.Vector3.Distance(end, rig.car.transform.position) < 0.3f, rig.Describe());

        // level 7's second leg backs into the gap from where the first one stops
        rig = new BotRig(7, 4);
        var route = rig.level.Route;
        // Searches indices 1 to Count - 2, leaving out the spawn point and the final stop; First
        // throws if the level has no stop between them.
        int stop = Enumerable.Range(1, route.Count - 2).First(i => route[i].Speed == 0f);
        rig.car.transform.SetPositionAndRotation(route[stop].Position, Engine.Rot.Euler(0f, 0f, 0f));
        float t = rig.RunToPark(rig.level.ParSeconds);
        Assert.True(t >= 0f && t < 20f, rig.Describe());
        // Legs count from zero, so 1 is the second leg.
        Assert.Equal(1, rig.bot.leg);
    }

    [Fact]
    public void The_bot_drives_through_the_input_axes_and_hands_them_back_when_disabled()
    {
        var rig = new BotRig(1, 0);
        rig.rt.Frame(BotRig.Step);
        for (int i = 0; i < 50; i++) rig.rt.Frame(BotRig.Step);
        Assert.True(Engine.Input.GetAxis("Vertical") > 0.1f);
        Assert.True(rig.vc.throttleInput > 0.1f);
        rig.bot.enabled = false;
        // NaN marks the axis as having no outside value.
        Assert.True(float.IsNaN(rig.rt.Input.Axis("Vertical")!.externalValue));
        // no key held: the axis falls back to rest as the keyboard's does
        for (int i = 0; i < 30; i++) rig.rt.Frame(BotRig.Step);
        Assert.Equal(0f, Engine.Input.GetAxis("Vertical"));
        Assert.Equal(0f, rig.vc.throttleInput);
    }
}
