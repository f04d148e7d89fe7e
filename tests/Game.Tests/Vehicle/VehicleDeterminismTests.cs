/*
 * Launches the built game headless as child processes and compares the vehicle state that each run
 * prints. Start composes the command line and returns a running process; Finish waits for it,
 * checks its exit code and parses its JSON result. The test starts its three runs before it
 * finishes the first, so they overlap, and gives each its own data directory under one temporary
 * root.
 */
using System.Diagnostics;
using System.Text.Json;
using Xunit;
using Xunit.Abstractions;

namespace Game.Tests.Vehicle;

/// <summary>
/// The same 60 s drive on the test track (the scripted lap, then random keys from the seed) in two
/// separate processes ends in the same state to the last bit; another seed ends elsewhere.
/// </summary>
public sealed class VehicleDeterminismTests
{
    private readonly ITestOutputHelper _out;
    public VehicleDeterminismTests(ITestOutputHelper output) => _out = output;

    private static Process Start(int seed, string dataDir)
    {
        var game = Path.Combine(AppContext.BaseDirectory, "SlideRacer.dll");
        Assert.True(File.Exists(game), "the game is built next to the tests");
        // Prefers the host named by the environment, so the child runs on the same dotnet; an
        // unset or stale path falls back to the one on PATH.
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (string.IsNullOrEmpty(dotnet) || !File.Exists(dotnet)) dotnet = "dotnet";
        var psi = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { game, "--headless", "--scene", "VehicleLab", "--autoplay", "--frames", "3600", "--seed", seed.ToString(), "--data-dir", dataDir })
            psi.ArgumentList.Add(a);
        return Process.Start(psi)!;
    }

    private static JsonElement Finish(Process p)
    {
        // Both pipes are drained before the wait, because a child that fills an unread pipe blocks
        // and would not exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(180_000), "the run ends on its own");
        Assert.True(p.ExitCode == 0, $"exit code {p.ExitCode}: {stderr.Result}");
        // Log lines may come before the result, so the last line opening with a brace is taken;
        // Last throws when there is none.
        var line = stdout.Result.Split('\n').Last(l => l.TrimStart().StartsWith('{'));
        return JsonDocument.Parse(line).RootElement.Clone();
    }

    [Fact]
    public void Two_processes_driving_the_same_script_end_bit_identical()
    {
        var root = Path.Combine(Path.GetTempPath(), "vehicle-determinism-" + Guid.NewGuid().ToString("N"));
        try
        {
            var a = Start(11, Path.Combine(root, "a"));
            var b = Start(11, Path.Combine(root, "b"));
            var c = Start(12, Path.Combine(root, "c"));
            JsonElement ra = Finish(a), rb = Finish(b), rc = Finish(c);
            string sa = ra.GetProperty("vehicle").GetString()!, sb = rb.GetProperty("vehicle").GetString()!, sc = rc.GetProperty("vehicle").GetString()!;
            _out.WriteLine($"seed 11: {sa}\nseed 11: {sb}\nseed 12: {sc}");
            Assert.Equal("VehicleLab", ra.GetProperty("scene").GetString());
            Assert.Equal(0, ra.GetProperty("exceptions").GetInt32());
            // Guards the comparison below: two empty or cut-off texts would be equal as well.
            Assert.Equal(13, sa.Split(' ').Length);
            Assert.Equal(sa, sb);
            Assert.NotEqual(sa, sc);
            // the lap's Tab press changed the car once
            Assert.Equal("Car1", ra.GetProperty("vehicleCar").GetString());
        }
        finally
        {
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }
}
