/*
 * Checks that a physics scene replays to identical text wherever it runs. RunChild starts the
 * PhysicsReplay helper under dotnet and returns its standard output, and the theory compares two
 * such outputs with ReplayScenes.Run called in this process. The other tests support that result:
 * one counts remade contact pairs while a box settles, the other makes sure the scenes move at
 * all.
 */
using System.Diagnostics;
using PhysicsReplay;
using Xunit;

namespace Engine.Tests.Physics;

[Collection("engine")]
public class DeterminismTests
{
    private static string ReplayDll()
    {
        var dir = Path.GetDirectoryName(typeof(ReplayScenes).Assembly.Location)!;
        var dll = Path.Combine(dir, "PhysicsReplay.dll");
        Assert.True(File.Exists(dll), $"no replay helper at {dll}");
        return dll;
    }

    private static string RunChild(string scene, int steps)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(ReplayDll());
        psi.ArgumentList.Add(scene);
        psi.ArgumentList.Add(steps.ToString());
        using var p = Process.Start(psi)!;
        // Both pipes are drained before the wait. A child that fills an unread pipe blocks on its
        // write, and would then run into the two-minute limit below.
        var outTask = p.StandardOutput.ReadToEndAsync();
        var errTask = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(120_000), $"replay of '{scene}' did not finish");
        Assert.True(p.ExitCode == 0, $"replay of '{scene}' failed: {errTask.Result}");
        return outTask.Result;
    }

    // Two processes start with different hash seeds; a body landing on several shapes at once (mesh
    // triangles, another box) must still come out the same, bit for bit, in both and in this process.
    [Theory]
    [InlineData("mesh", 300)]
    [InlineData("stack", 300)]
    [InlineData("car", 400)]
    public async Task A_scene_ends_bit_identical_in_two_processes_and_in_this_one(string scene, int steps)
    {
        var both = await Task.WhenAll(Task.Run(() => RunChild(scene, steps)), Task.Run(() => RunChild(scene, steps)));
        string a = both[0], b = both[1];
        // Two empty outputs would also be equal, so blank text has to fail first.
        Assert.False(string.IsNullOrWhiteSpace(a));
        Assert.Equal(a, b);
        Assert.Equal(a, ReplayScenes.Run(scene, steps));
    }

    [Fact]
    public void Contacts_made_again_in_order_persist_afterwards_and_the_box_rests_on_the_mesh()
    {
        var rt = PhysicsAudioFixture.NewRuntime();
        PhysicsAudioFixture.MeshObject("slide", PhysicsAudioFixture.Grid(6f, 0.5f, 0f));
        var box = PhysicsAudioFixture.Box("box", new System.Numerics.Vector3(0.1f, 1.5f, 0.2f), System.Numerics.Vector3.One);
        var rb = PhysicsAudioFixture.Body(box, kinematic: false, mass: 2f);
        var world = rt.GetSystem<PhysicsWorld>();
        PhysicsAudioFixture.Run(rt, 60);
        // After 60 frames (one second) the box has landed, so this count is the baseline that the
        // second 60 frames must not raise.
        int remade = world.RemadeContactPairs;
        Assert.True(remade >= 2, $"the landing on several triangles was not put in order ({remade})");
        PhysicsAudioFixture.Run(rt, 60);
        Assert.Equal(remade, world.RemadeContactPairs);   // once made, they stay
        Assert.InRange(box.transform.position.Y, 0.45f, 0.55f);
        Assert.InRange(rb.velocity.Length(), 0f, 0.05f);
    }

    [Fact]
    public void The_scenes_move_so_the_comparison_means_something()
    {
        // every body in every scene ends somewhere other than where it started
        foreach (var scene in ReplayScenes.Names)
        {
            // Zero steps gives the starting state, one line per body; equal line counts let the
            // loop compare by index.
            var start = ReplayScenes.Run(scene, 0).Split('\n', StringSplitOptions.RemoveEmptyEntries);
            var end = ReplayScenes.Run(scene, 100).Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.Equal(start.Length, end.Length);
            for (int i = 0; i < start.Length; i++) Assert.NotEqual(start[i], end[i]);
        }
    }
}
