using System.Numerics;
using Engine;
using Game;

namespace Game.Tests.Race;

/// <summary>A race level loaded into a fresh engine, with scripted input and frame helpers.</summary>
public sealed class RaceRun
{
    public const float Dt = 1f / 60f;
    public readonly Runtime rt;
    public readonly ScriptedInput input = new();
    public readonly RaceLevel level;

    public RaceRun(RaceLevel level, int seed = 1, bool autoplay = false)
    {
        this.level = level;
        var build = new BuildList();
        build.Add(level.SceneName, () => RaceLevelBuilder.Build(level));
        rt = new Runtime(build);
        rt.Random.Seed(seed);
        Log.ToConsole = false;
        rt.Input.source = input;
        if (autoplay) input.driver = (r, s) => EngineObject.FindObjectOfType<IAutoplayBot>()?.Drive(r, s);
        rt.LoadNow(0);
        rt.Frame(Dt);   // the starts run: every car stands on its grid slot
    }

    public PathFollower Follower => EngineObject.FindObjectOfType<PathFollower>()!;
    public Player Player => EngineObject.FindObjectOfType<Player>()!;
    public AIPathFollower[] Rivals => EngineObject.FindObjectsOfType<AIPathFollower>();
    public CameraManagement Director => EngineObject.FindObjectOfType<CameraManagement>()!;
    public VirtualCamera Vcam => EngineObject.FindObjectOfType<VirtualCamera>()!;
    public VertexPath Path => EngineObject.FindObjectOfType<PathCreator>()!.path;

    public void Frames(int n, float dt = Dt)
    {
        for (int i = 0; i < n; i++) rt.Frame(dt);
    }

    public void Seconds(float s) => Frames((int)MathF.Ceiling(s / Dt - 1e-3f));

    /// <summary>Presses at a screen point for the next frame (held afterwards).</summary>
    public void Press(float x = 640f, float y = 200f) => input.Press(new Vector2(x, y));
    public void DragTo(float x, float y = 200f) => input.Drag(new Vector2(x, y));
    public void Release() => input.Release();

    /// <summary>Switches off the car-to-car bumpers and the crash ground, for tests of a car on its own.</summary>
    public void QuietContacts()
    {
        foreach (var b in EngineObject.FindObjectsOfType<Bumper>()) b.enabled = false;
        foreach (var b in EngineObject.FindObjectsOfType<PlayerBumper>()) b.enabled = false;
        foreach (var g in EngineObject.FindObjectsOfType<Ground>()) g.enabled = false;
    }

    /// <summary>Starts the race with a touch, then lifts the finger.</summary>
    public void StartRace()
    {
        Press();
        Frames(1);
        Release();
        Frames(1);
    }
}

public static class RaceFixture
{
    /// <summary>A short straight slide at 8 % with the first level's cars.</summary>
    public static RaceLevel StraightLevel(float length = 400f, bool rivals = true) => RaceLevels.Valley with
    {
        SceneName = "TestSlide",
        Segments = new TrackSegment[] { new Straight(length, 0.08f) },
        Rivals = rivals ? RaceLevels.Valley.Rivals : Array.Empty<RivalSpec>(),
        Ramps = null, Gaps = null, NoFlyZones = null, Boxes = null,
    };

    public static float Roll(Quaternion q)
    {
        float z = q.EulerAngles().Z;
        return z > 180f ? z - 360f : z;
    }
}
