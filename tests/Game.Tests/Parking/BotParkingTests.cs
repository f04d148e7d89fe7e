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
            var rig = new ParkingRig(number, car);
            float t = rig.RunToPark(rig.level.ParSeconds);
            _out.WriteLine($"level {number} {rig.entry.Name}: {(t < 0 ? "FAILED" : t.ToString("0.0") + " s")} of par {rig.level.ParSeconds}; {rig.Describe()}");
            if (t < 0) failures.Add($"{rig.entry.Name}: {rig.Describe()}");
            if (rig.rt.ExceptionCount != 0) failures.Add($"{rig.entry.Name}: {rig.rt.ExceptionCount} exceptions");
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }
}
