/*
 * Runs whole cars over the game's grounds and reads the counters of the marks renderers and
 * particle emitters. Lab loads the VehicleLab scene and drives by scripted keys, while Circling
 * puts a lone rig on an asphalt slab and sets its throttle and steering directly, which makes it
 * skid steadily. Both return the GroundMaterialManager, where Ground looks up a surface by name to
 * reach its renderer and emitter. VehicleTireEffects connects the two sides: it holds one record
 * per wheel with the renderer in use, the last mark index and the skid time.
 */
using System.Numerics;
using Drivon;
using Engine;
using Game;
using Xunit;
using Xunit.Abstractions;
using static Game.Tests.Shell.ShellFixture;

namespace Game.Tests.Effects;

/// <summary>
/// The tyre effects on the test track's cars, driven through the same keys a player presses: skids on
/// asphalt leave marks on the asphalt's renderer and throw its smoke, grass takes ruts and dust, a ground
/// with neither gets nothing, and the running effects allocate nothing per frame.
/// </summary>
[Collection("engine")]
public sealed class VehicleTireEffectsTests
{
    private readonly ITestOutputHelper _out;
    public VehicleTireEffectsTests(ITestOutputHelper output) => _out = output;

    /// <summary>
    /// The scripted input is installed before the scene loads, so the scene sees no other source.
    /// The 30 frames let the car be spawned and come to rest before a test takes over.
    /// </summary>
    private static (Runtime rt, ScriptedInput input, VehicleLab lab, GroundMaterialManager grounds) Lab()
    {
        var build = GameBuild.Create();
        var rt = NewRuntime(build);
        var input = new ScriptedInput();
        rt.Input.source = input;
        rt.LoadNow(build.IndexOf("VehicleLab"));
        Frames(rt, 30);
        return (rt, input, EngineObject.FindObjectOfType<VehicleLab>()!, EngineObject.FindObjectOfType<GroundMaterialManager>()!);
    }

    /// <summary>
    /// Matches the physics material's name exactly. First throws on an unknown name, so a renamed
    /// ground fails here and not in a later count.
    /// </summary>
    private static GroundMaterial Ground(GroundMaterialManager m, string name) => m.groundMaterials.First(g => g.physicMaterial!.name == name);

    /// <summary>The reference car alone on a big asphalt slab with the game's grounds, circling on full lock and full throttle.</summary>
    private static (Vehicle.VehicleRig rig, GroundMaterialManager grounds) Circling()
    {
        GroundMaterialManager? grounds = null;
        // The callback runs while the rig builds its scene, so grounds is set by the time the
        // constructor returns. The slab must carry the manager's own asphalt material, as that is
        // how a wheel's contact is matched to a ground.
        var rig = new Vehicle.VehicleRig(extraScene: () => grounds = GroundMaterials.AddManager(new SceneObject("GroundMaterials")));
        rig.ground.sharedMaterial = GroundMaterials.MaterialOf(grounds!, GroundMaterials.Asphalt);
        // The car settles on its wheels first, so the landing is over before the throttle and full
        // lock start the skid.
        rig.Settle(0.5f);
        rig.vc.throttleInput = 1f;
        rig.vc.steerInput = 1f;
        return (rig, grounds!);
    }

    [Fact]
    public void Every_ground_of_the_track_has_its_own_marks_renderer_and_emitter()
    {
        var (_, _, lab, grounds) = Lab();
        // Three distinct renderers for the three grounds mean that marks of one surface cannot
        // overwrite those of another.
        Assert.Equal(3, grounds.groundMaterials.Select(g => g.marksRenderer).Distinct().Count());
        Assert.All(grounds.groundMaterials, g =>
        {
            Assert.NotNull(g.marksRenderer);
            Assert.NotNull(g.particleEmitter);
            Assert.Equal(ShaderKind.Marks, g.marksRenderer!.material!.shader);
            // The particle system must not emit by itself; its particles come from the emitter's
            // requests.
            Assert.False(g.particleEmitter!.particles!.isPlaying);
        });
        Assert.Equal(MarkMode.PressureOnly, Ground(grounds, "Grass").marksRenderer!.mode);
        Assert.Equal(EmissionMode.PressureAndVelocity, Ground(grounds, "Grass").particleEmitter!.mode);
        Assert.NotNull(lab.car!.GetComponent<VehicleTireEffects>());
        Assert.True(lab.vehicle!.computeExtendedTireData);
    }

    [Fact]
    public void Circling_on_full_lock_on_asphalt_leaves_marks_and_smoke_there_and_nowhere_else()
    {
        var (rig, grounds) = Circling();
        rig.Run(8f);
        var asphalt = Ground(grounds, "Asphalt");
        var grass = Ground(grounds, "Grass");
        var mesh = asphalt.marksRenderer!.mesh!;
        _out.WriteLine($"asphalt: {asphalt.marksRenderer.quadsWritten} quads, {asphalt.particleEmitter!.emitted} particles; grass {grass.marksRenderer!.quadsWritten}; bounds {mesh.boundsMin} {mesh.boundsMax}; car {rig.car.transform.position}");
        Assert.True(asphalt.marksRenderer.quadsWritten > 100, $"{asphalt.marksRenderer.quadsWritten} quads");
        Assert.True(asphalt.particleEmitter.emitted > 20, $"{asphalt.particleEmitter.emitted} particles");
        // The other grounds are in the scene but not under the car, so a count above 0 would mean
        // that a contact was assigned to the wrong surface.
        Assert.Equal(0, grass.marksRenderer.quadsWritten);
        Assert.Equal(0, grass.particleEmitter!.emitted);
        Assert.Equal(0, Ground(grounds, "Concrete").marksRenderer!.quadsWritten);
        // the marks lie on the ground (lifted 2 cm), around the car's circle
        Assert.InRange(mesh.boundsMax.Y, 0.015f, 0.03f);
        Assert.InRange(mesh.boundsMin.Y, 0.01f, 0.03f);
        var centre = mesh.boundsCenter;
        // The height is left out and the distance taken in the XZ plane. 15 m is enough for a
        // full-lock circle, while vertices left at the origin or strips across the scene would
        // shift the centre.
        Assert.True(Vector2.Distance(new Vector2(centre.X, centre.Z), new Vector2(rig.car.transform.position.X, rig.car.transform.position.Z)) < 15f);
        Assert.True(asphalt.particleEmitter.particles!.particleCount > 0);
    }

    [Fact]
    public void Rolling_on_grass_leaves_ruts_and_throws_dust_without_any_skid()
    {
        var (rt, input, lab, grounds) = Lab();
        // The spawn position must be set before Spawn reads it. The spot lies on grass, and the
        // run ahead stays off the asphalt, whose quad count is checked to be 0.
        lab.spawnPosition = new Vector3(-34f, 0.06f, 0f);
        lab.Spawn(0);
        Frames(rt, 30);
        // Holding W for 180 frames is 3 s of straight driving. Grass marks by pressure alone and
        // throws dust by velocity, so plain rolling must be enough for both.
        input.KeyDown(Key.W);
        Frames(rt, 180);
        var grass = Ground(grounds, "Grass");
        _out.WriteLine($"grass: {grass.marksRenderer!.quadsWritten} quads, {grass.particleEmitter!.emitted} particles at {lab.vehicle!.speed:0.0} m/s");
        Assert.True(grass.marksRenderer.quadsWritten > 20);
        Assert.True(grass.particleEmitter.emitted > 10);
        Assert.Equal(0, Ground(grounds, "Asphalt").marksRenderer!.quadsWritten);
    }

    [Fact]
    public void A_ground_without_renderer_or_emitter_gets_neither_and_the_skid_time_drains()
    {
        var (rig, grounds) = Circling();
        rig.Run(6f);
        var asphalt = Ground(grounds, "Asphalt");
        var fx = rig.car.GetComponent<VehicleTireEffects>()!;
        // Some wheel must have built up skid time first, or the check for 0 at the end would prove
        // nothing.
        Assert.Contains(fx.wheels, w => w.intensityTime > 0.1f);
        // Both are kept in locals because the ground lets go of them below, and their counters are
        // still needed afterwards.
        var marks = asphalt.marksRenderer!;
        var emitter = asphalt.particleEmitter!;
        int quads = marks.quadsWritten, emitted = emitter.emitted;
        asphalt.marksRenderer = null;
        asphalt.particleEmitter = null;
        rig.Run(3f);
        Assert.Equal(quads, marks.quadsWritten);
        Assert.Equal(emitted, emitter.emitted);
        Assert.All(fx.wheels, w => Assert.Equal(0f, w.intensityTime));
        Assert.All(fx.wheels, w => Assert.Null(w.marksRenderer));
        // An index of -1 starts a new strip, so a wheel that later meets a renderer again does not
        // draw a quad across the gap.
        Assert.All(fx.wheels, w => Assert.Equal(-1, w.lastMarkIndex));
    }

    [Fact]
    public void A_paused_car_makes_no_effects_and_a_car_with_other_wheels_gets_fresh_records()
    {
        var (rig, grounds) = Circling();
        var fx = rig.car.GetComponent<VehicleTireEffects>()!;
        rig.Run(3f);
        Assert.Equal(4, fx.wheels.Count);
        var marks = Ground(grounds, "Asphalt").marksRenderer!;
        // Throttle and steering stay at full, so the pause is the one thing that can stop the
        // marks during this second.
        rig.vc.paused = true;
        int quads = marks.quadsWritten;
        rig.Run(1f);
        Assert.Equal(quads, marks.quadsWritten);
        rig.vc.paused = false;
        // A copy is needed, since the list itself is checked again after the wheel count has
        // changed.
        var old = fx.wheels.ToArray();
        // a three-wheeler: the controller sets itself up again when re-enabled
        rig.vc.enabled = false;
        rig.vc.wheels.RemoveAt(3);
        rig.vc.enabled = true;
        // One frame is enough for the effects to notice the new wheel set. Old records must not be
        // reused, as their mark index and skid time belong to wheels of the earlier set-up.
        rig.rt.Frame(VehicleRigStep);
        Assert.Equal(3, fx.wheels.Count);
        Assert.All(fx.wheels, w => Assert.DoesNotContain(w, old));
    }

    private const float VehicleRigStep = Vehicle.VehicleRig.Step;

    [Fact]
    public void Marks_and_smoke_running_allocate_nothing_per_frame()
    {
        var (rig, grounds) = Circling();
        // The first 6 s warm up: one-time allocations such as first-use set-up happen here and
        // stay out of the measurement.
        rig.Run(6f);
        var asphalt = Ground(grounds, "Asphalt");
        int quads = asphalt.marksRenderer!.quadsWritten, emitted = asphalt.particleEmitter!.emitted;
        long before = GC.GetAllocatedBytesForCurrentThread();
        rig.Run(6f);
        // Read before the output line below, whose string formatting allocates. The counter covers
        // the current thread alone, so work on other threads does not disturb it.
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        _out.WriteLine($"300 frames: {bytes} bytes, {asphalt.marksRenderer.quadsWritten - quads} quads, {asphalt.particleEmitter.emitted - emitted} particles, {asphalt.particleEmitter.particles!.particleCount} alive");
        // Zero bytes would mean little if nothing had run, so marks and smoke must both have been
        // made during the measured stretch.
        Assert.True(asphalt.marksRenderer.quadsWritten - quads > 100);
        Assert.True(asphalt.particleEmitter.emitted - emitted > 50);
        Assert.Equal(0, bytes);
    }
}
