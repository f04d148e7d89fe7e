/*
 * Checks scene loading: when a load takes effect, how async progress moves, which objects survive
 * and how invalid requests are refused. TwoScenes lists "first" (index 0) and "second" (index 1),
 * which each build one object with a Recorder. LoadNow swaps scenes immediately, while LoadScene
 * waits for the frame boundary. The order of hooks is read from the shared Calls list, which
 * NewRuntime clears and some tests clear again midway.
 */
using Engine;
using Xunit;
using static Engine.Tests.TestUtil;

namespace Engine.Tests;

public class SceneTests
{
    private static Runtime TwoScenes() => NewRuntime(
        ("first", () => new SceneObject("inFirst").AddComponent<Recorder>()),
        ("second", () => new SceneObject("inSecond").AddComponent<Recorder>()));

    [Fact]
    public void LoadScene_TakesEffectAtTheFrameBoundary_CodeAfterTheCallRuns()
    {
        var rt = TwoScenes();
        rt.LoadNow(0);
        var first = SceneObject.Find("inFirst")!;
        bool after = false;
        var r = first.GetComponent<Recorder>()!;
        r.onUpdate = _ =>
        {
            // The hook runs in frame 1 too, so the guard holds the request back until frame 2,
            // whose calls are recorded from an empty list.
            if (Time.frameCount != 2) return;
            Scenes.LoadScene("second");
            after = true;
            Assert.Equal("first", Scenes.GetActiveScene().name);
        };
        rt.Step();
        Calls.Clear();
        rt.Step();
        Assert.True(after);
        Assert.Contains("inFirst.LateUpdate", Calls); // the rest of the frame still ran
        Assert.True(Calls.IndexOf("inFirst.OnDestroy") < Calls.IndexOf("inSecond.Awake"));
        Assert.Equal("second", Scenes.GetActiveScene().name);
        Assert.Equal(1, Scenes.GetActiveScene().buildIndex);
        // The variable still holds its reference; it compares equal to null because the engine's
        // operator treats a destroyed object as null.
        Assert.True(first == null);
        rt.Step();
        Assert.Contains("inSecond.Start", Calls);
    }

    [Fact]
    public void LoadSceneAsync_StallsAt09WhileActivationIsHeld_ThenActivates()
    {
        var rt = TwoScenes();
        rt.LoadNow(0);
        var op = Scenes.LoadSceneAsync(1)!;
        op.allowSceneActivation = false;
        // These 120 frames are about twice the 61 in which the next test completes a load, so it
        // is the held activation that keeps progress at 0.9.
        rt.Step(120);
        Assert.Equal(0.9f, op.progress);
        Assert.False(op.isDone);
        Assert.Equal("first", Scenes.GetActiveScene().name);
        Assert.NotNull(SceneObject.Find("inFirst"));
        op.allowSceneActivation = true;
        rt.Step();
        Assert.True(op.isDone);
        Assert.Equal(1f, op.progress);
        Assert.Equal("second", Scenes.GetActiveScene().name);
    }

    [Fact]
    public void LoadSceneAsync_ProgressClimbsWhileLoading()
    {
        var rt = TwoScenes();
        rt.LoadNow(0);
        var op = Scenes.LoadSceneAsync("second")!;
        rt.Step();
        // One frame in, the value must have left 0 and still lie below the 0.9 at which a held
        // load stalls.
        Assert.InRange(op.progress, 0.01f, 0.89f);
        Assert.False(op.isDone);
        rt.Step(60);
        Assert.True(op.isDone);
    }

    public enum Keep { Root, Child, Component }

    [Theory]
    [InlineData(Keep.Root)]
    [InlineData(Keep.Child)]
    [InlineData(Keep.Component)]
    public void SingleLoad_ReplacesEverything_ButSurvivors(Keep how)
    {
        var rt = TwoScenes();
        rt.LoadNow(0);
        var root = new SceneObject("keeper");
        var child = new SceneObject("keeperChild");
        child.transform.SetParent(root.transform);
        var comp = child.AddComponent<Recorder>();
        var loser = new SceneObject("loser");
        // Marking a child or one of its components keeps the whole tree, root included: the three
        // cases share the same assertions.
        EngineObject.DontDestroyOnLoad(how switch { Keep.Root => root, Keep.Child => child, _ => comp });
        rt.LoadNow(1);
        Assert.True(root != null && child != null && comp != null);
        Assert.True(loser == null);
        Assert.Null(SceneObject.Find("inFirst"));
        Assert.NotNull(SceneObject.Find("inSecond"));
        // A second load shows that the mark lasts beyond one scene change.
        rt.LoadNow(0);
        Assert.True(root != null);
        Assert.Same(child.transform.parent, root.transform);
        Assert.DoesNotContain("keeperChild.OnDestroy", Calls);
    }

    [Fact]
    public void SceneLoaded_IsRaisedAfterWakesAndEnables_BeforeStarts_AlsoForTheFirstScene()
    {
        var rt = TwoScenes();
        Scenes.sceneLoaded += (s, mode) => Calls.Add($"sceneLoaded:{s.name}:{mode}");
        rt.LoadNow(0);
        Assert.Equal(new[] { "inFirst.Awake", "inFirst.OnEnable", "sceneLoaded:first:Single" }, Calls);
        rt.Step();
        // Entries 0 to 2 came from LoadNow; Start follows as entry 3 in the first frame.
        Assert.Equal("inFirst.Start", Calls[3]);
        Calls.Clear();
        Scenes.LoadScene(1);
        rt.Step();
        int loaded = Calls.IndexOf("sceneLoaded:second:Single");
        Assert.True(loaded > Calls.IndexOf("inSecond.OnEnable"));
        rt.Step();
        Assert.True(loaded < Calls.IndexOf("inSecond.Start"));
    }

    /// <summary>
    /// Valid indices are 0 and 1, so 2 is the first one past the end. The delegates run inside the
    /// test, so Runtime.Current is the runtime made there.
    /// </summary>
    public static TheoryData<Action> InvalidLoads => new()
    {
        () => Scenes.LoadScene(7),
        () => Scenes.LoadScene(-1),
        () => Scenes.LoadScene("Nowhere"),
        () => Assert.Null(Scenes.LoadSceneAsync(2)),
        () => Assert.Null(Scenes.LoadSceneAsync("Nowhere")),
        () => Runtime.Current.LoadNow(5),
    };

    [Theory]
    [MemberData(nameof(InvalidLoads))]
    public void InvalidIndexOrName_LogsAnError_AndChangesNothing(Action load)
    {
        var rt = TwoScenes();
        rt.LoadNow(0);
        rt.Step();
        var first = SceneObject.Find("inFirst");
        // Capture begins after the setup, so the one error expected below comes from the load or
        // the frames after it.
        using var log = new LogCapture();
        load();
        rt.Step(60);
        Assert.Single(log.Errors);
        Assert.Equal("first", Scenes.GetActiveScene().name);
        Assert.True(first != null);
        Assert.DoesNotContain("inFirst.OnDestroy", Calls);
    }

    [Fact]
    public void SceneCounts_AndNewObjectsGoToTheActiveScene()
    {
        var rt = TwoScenes();
        Assert.Equal(2, Scenes.sceneCountInBuildSettings);
        rt.LoadNow(1);
        var o = new SceneObject("fresh");
        Assert.Same(Scenes.GetActiveScene(), o.Scene);
        // Counts loaded scenes, hence 1, not the 2 in the build list.
        Assert.Equal(1, Scenes.sceneCount);
    }
}
