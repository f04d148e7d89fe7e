/*
 * Checks that engine calls from a worker thread throw InvalidOperationException and leave nothing
 * scheduled, while calls on the main thread pass. OnWorker runs an action on a new thread, waits
 * for it and returns what it threw, so the assertions stay on the test's own thread.
 */
using System.Collections;
using Engine;
using Xunit;
using static Engine.Tests.TestUtil;

namespace Engine.Tests;

public class ThreadingTests
{
    private sealed class Target : Component
    {
        public void Ping() { }
    }

    private static IEnumerator Body() { yield return null; }

    /// <summary>
    /// Names instead of delegates, because the actions need the runtime and component that the test
    /// creates itself.
    /// </summary>
    public static TheoryData<string> Calls2 => new() { "Invoke", "StartRoutine", "LoadScene", "LoadSceneAsync", "PrefsSet", "Destroy", "Frame" };

    private static Exception? OnWorker(Action a)
    {
        Exception? caught = null;
        var th = new Thread(() =>
        {
            // An exception that escaped the thread would end the process, so it is caught and
            // handed back.
            try { a(); }
            catch (Exception e) { caught = e; }
        });
        th.Start();
        th.Join();
        return caught;
    }

    [Theory]
    [MemberData(nameof(Calls2))]
    public void SchedulingFromAnotherThread_Throws_WithTheCheckOn(string call)
    {
        // Both scenes exist, so index 1 and "b" are valid and a throw cannot come from a bad scene
        // argument.
        var rt = NewRuntime(("a", () => { }), ("b", () => { }));
        rt.LoadNow(0);
        var t = new SceneObject("t").AddComponent<Target>();
        Action a = call switch
        {
            "Invoke" => () => t.Invoke("Ping", 1f),
            "StartRoutine" => () => t.StartRoutine(Body()),
            "LoadScene" => () => Scenes.LoadScene(1),
            "LoadSceneAsync" => () => Scenes.LoadSceneAsync("b"),
            "PrefsSet" => () => Prefs.SetInt("k", 1),
            "Destroy" => () => EngineObject.Destroy(t),
            _ => () => rt.Frame(Dt),
        };
        Assert.IsType<InvalidOperationException>(OnWorker(a));
        // nothing was scheduled
        Assert.False(t.IsInvoking());
        Assert.Equal(0, rt.RunningRoutineCount);
        Assert.False(Prefs.HasKey("k"));
        // Half a second of frames gives a pending load or destroy time to show.
        rt.Step(30);
        Assert.Equal("a", Scenes.GetActiveScene().name);
        Assert.True(t != null);
    }

    [Fact]
    public void MainThreadCalls_DoNotThrow()
    {
        var rt = NewRuntime();
        var t = new SceneObject("t").AddComponent<Target>();
        t.Invoke("Ping", 1f);
        t.StartRoutine(Body());
        Prefs.SetInt("k", 1);
        rt.Step();
        Assert.True(rt.IsMainThread);
        Assert.Equal(0, rt.ExceptionCount);
    }
}
