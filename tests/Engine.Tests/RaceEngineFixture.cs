using Engine;
using Xunit;

namespace Engine.Tests;

[CollectionDefinition("race-engine", DisableParallelization = true)]
public sealed class RaceEngineCollection { }

/// <summary>A fresh engine with two empty scenes, the first one loaded and one frame run.</summary>
internal static class RaceRig
{
    public static Runtime NewRuntime()
    {
        var rt = new Runtime(new BuildList().Add("a", () => { }).Add("b", () => { }));
        rt.LoadNow(0);
        rt.Frame(1f / 60f);
        return rt;
    }

    public static void Run(Runtime rt, int frames, float dt)
    {
        for (int i = 0; i < frames; i++) rt.Frame(dt);
    }

    /// <summary>A plain component to own tweens and delayed calls.</summary>
    public sealed class Holder : Component { }

    public static Holder NewHolder(string name = "holder") => new SceneObject(name).AddComponent<Holder>();
}
