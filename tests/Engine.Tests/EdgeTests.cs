/*
 * Checks three separate edge cases: waking an object that is moved out of a scene still being
 * built, looking up by tag after roots are reordered, and anyKeyDown while key presses overlap.
 * Each test starts a fresh runtime and reads its result from recorded calls, look-ups or values
 * sampled in a component's Update.
 */
using Engine;
using Xunit;
using static Engine.Tests.TestUtil;

namespace Engine.Tests;

public class EdgeTests
{
    [Fact]
    public void DontDestroyOnLoad_CalledWhileBuildingAScene_StillWakesTheObject()
    {
        var rt = NewRuntime(("a", () =>
        {
            var keep = new SceneObject("keep");
            keep.AddComponent<Recorder>();
            EngineObject.DontDestroyOnLoad(keep);
            keep.AddComponent<Recorder>(); // added after the move: still waits for the scene's wakes
            // No Awake may run inside the builder; the wakes come once it has returned.
            Assert.Empty(Calls);
            new SceneObject("plain").AddComponent<Recorder>();
        }), ("b", () => { }));
        rt.LoadNow(0);
        Assert.Equal(2, CallsOf("keep.Awake").Count);
        Assert.Single(CallsOf("plain.Awake"));
        rt.Step();
        Assert.Equal(2, CallsOf("keep.Start").Count);
        // Scene b builds nothing, so a "keep" found after this load can only have survived from
        // scene a.
        rt.LoadNow(1);
        Assert.NotNull(SceneObject.Find("keep"));
    }

    [Fact]
    public void SiblingOrderOfRoots_DecidesLookUpOrder()
    {
        NewRuntime();
        var a = new SceneObject("a") { tag = "Respawn" };
        var b = new SceneObject("b") { tag = "Respawn" };
        Assert.Same(a, SceneObject.FindWithTag("Respawn"));
        b.transform.SetAsFirstSibling();
        Assert.Equal(0, b.transform.GetSiblingIndex());
        Assert.Same(b, SceneObject.FindWithTag("Respawn"));
        b.transform.SetAsLastSibling();
        Assert.Same(a, SceneObject.FindWithTag("Respawn"));
    }

    [Fact]
    public void AnyKeyDown_IsTrueOnlyInTheFrameAKeyGoesDown()
    {
        var rt = NewRuntime();
        var script = new ScriptedInput();
        rt.Input.source = script;
        var seen = new List<bool>();
        new SceneObject("r").AddComponent<Recorder>().onUpdate = _ => seen.Add(Input.anyKeyDown);
        rt.Step();
        script.KeyDown(Key.A);
        // Frame 1 has no key. A goes down in frame 2 and is merely held in frames 3 and 4, B goes
        // down in frame 5, and frame 6 brings no new press, hence false, true, false, false, true,
        // false.
        script.Hold(2);
        script.KeyDown(Key.B);
        script.KeyUp(Key.A);
        rt.Step(5);
        Assert.Equal(new[] { false, true, false, false, true, false }, seen);
    }
}
