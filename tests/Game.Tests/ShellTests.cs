/*
 * Checks how the shared HapticManager is found, created and kept across scene loads, and which
 * haptic preset each feedback kind plays. Scenes are small lambdas registered in a BuildList, and
 * their position there is the index the tests load. Constructing a Runtime is enough to make the
 * static entry points answer for it, so each test builds its own before touching
 * HapticManager.Instance or Haptics.Device. Loads and start-up work are then driven by running
 * frames by hand.
 */
using Engine;
using Game;
using Xunit;

namespace Game.Tests;

public class SingletonTests
{
    /// <summary>
    /// Scene indices follow argument order: the first pair is scene 0, the next scene 1. With no
    /// arguments the build list is empty, which suits tests that load nothing.
    /// </summary>
    private static Runtime NewRuntime(params (string name, Action build)[] scenes)
    {
        var b = new BuildList();
        foreach (var (n, build) in scenes) b.Add(n, build);
        return new Runtime(b);
    }

    private static void Step(Runtime rt, int frames = 1)
    {
        for (int i = 0; i < frames; i++) rt.Frame(1f / 60f);
    }

    [Fact]
    public void Instance_WithNoManager_CreatesOneThatSurvivesTheNextLoad()
    {
        var rt = NewRuntime(("a", () => { }), ("b", () => { }));
        rt.LoadNow(0);
        var m = HapticManager.Instance;
        Assert.Equal("HapticManager", m.gameObject.name);
        Assert.Same(m, HapticManager.Instance);
        // Unlike LoadNow, this load is checked only after frames have run, hence the two steps
        // before the active scene is read.
        Scenes.LoadScene(1);
        Step(rt, 2);
        Assert.Equal("b", Scenes.GetActiveScene().name);
        Assert.True(m != null);
        Assert.Same(m, HapticManager.Instance);
        Assert.Single(EngineObject.FindObjectsOfType<HapticManager>());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void LoadingASceneWithAnotherCopy_LeavesExactlyOne(bool copyIsAChild)
    {
        var rt = NewRuntime(("a", () => { }), ("b", () =>
        {
            var holder = new SceneObject("Managers");
            var o = new SceneObject("HapticManager");
            if (copyIsAChild) o.transform.SetParent(holder.transform);
            o.AddComponent<HapticManager>();
        }), ("c", () => { }));
        rt.LoadNow(0);
        // Reading Instance here creates the manager before scene "b" builds its own copy, so the
        // earlier one is the one expected to remain.
        var first = HapticManager.Instance;
        rt.LoadNow(1);
        Step(rt, 2);
        Assert.Same(first, Assert.Single(EngineObject.FindObjectsOfType<HapticManager>()));
        Assert.Same(first, HapticManager.Instance);
        // the duplicate's scene keeps its own objects; they go with their scene
        if (copyIsAChild) Assert.Same(Scenes.GetActiveScene(), SceneObject.Find("Managers")!.Scene);
        rt.LoadNow(2);
        Step(rt);
        Assert.Null(SceneObject.Find("Managers"));
        Assert.True(first != null);
    }

    /// <summary>
    /// Asks for the instance from its own Awake, while the scene is still being built. The result
    /// is static, so the test clears it before loading to avoid reading a value left by an earlier
    /// run.
    /// </summary>
    private sealed class EarlyCaller : Component
    {
        public static HapticManager? seen;
        public override void Awake() => seen = HapticManager.Instance;
    }

    [Fact]
    public void Instance_FindsAnUnregisteredManagerInTheLoadedSceneBySearch()
    {
        var rt = NewRuntime(("a", () =>
        {
            new SceneObject("caller").AddComponent<EarlyCaller>(); // wakes before the manager
            new SceneObject("SceneHaptics").AddComponent<HapticManager>();
        }));
        EarlyCaller.seen = null;
        rt.LoadNow(0);
        Step(rt, 2);
        var only = Assert.Single(EngineObject.FindObjectsOfType<HapticManager>());
        Assert.Same(only, EarlyCaller.seen);
        Assert.Equal("SceneHaptics", only.gameObject.name);
        // A manager made on demand would carry this name, so its absence shows the search found
        // the scene's own.
        Assert.Null(SceneObject.Find("HapticManager"));
    }

    [Fact]
    public void EachRuntime_GetsItsOwnInstance()
    {
        NewRuntime();
        var a = HapticManager.Instance;
        NewRuntime();
        var b = HapticManager.Instance;
        Assert.NotSame(a, b);
    }

    [Fact]
    public void LoginInOrOn_KeepsItsObjectAcrossLoads()
    {
        var rt = NewRuntime(("a", () => new SceneObject("login").AddComponent<LoginInOrOn>()), ("b", () => { }));
        rt.LoadNow(0);
        rt.LoadNow(1);
        Assert.NotNull(SceneObject.Find("login"));
    }
}

public class HapticManagerTests
{
    public static TheoryData<FeedbackKind> Kinds => new(Enum.GetValues<FeedbackKind>());

    [Theory]
    [MemberData(nameof(Kinds))]
    public void EachKind_PlaysThePresetOfTheSameName(FeedbackKind kind)
    {
        new Runtime();
        HapticManager.Instance.PlayHaptic(kind);
        // Parsing by name throws if a kind has no preset of the same name, so a newly added kind
        // is covered without editing this test.
        Assert.Equal(Enum.Parse<HapticPreset>(kind.ToString()), Assert.Single(Haptics.Device.Played));
    }

    /// <summary>
    /// -1 and 5 sit just outside the range; the cast to the enum accepts any int, so PlayHaptic
    /// itself has to ignore them.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(5)]
    [InlineData(99)]
    public void ValueOutside0To4_PlaysNothing(int value)
    {
        new Runtime();
        HapticManager.Instance.PlayHaptic((FeedbackKind)value);
        Assert.Empty(Haptics.Device.Played);
    }

    [Fact]
    public void CreatedOnDemand_InitialisesTheHapticsLibraryWhenItStarts()
    {
        var rt = new Runtime();
        _ = HapticManager.Instance;
        // Creating the manager does not initialise the device; the first frame does, and only
        // once.
        Assert.False(Haptics.Device.initialized);
        rt.Frame(1f / 60f);
        Assert.True(Haptics.Device.initialized);
        Assert.Equal(1, Haptics.Device.initCount);
    }
}
