using System.Numerics;
using Drivon;
using Engine;
using Game.Tests.Shell;
using static Game.Tests.Shell.ShellFixture;

namespace Game.Tests.Parking;

/// <summary>
/// The real parking scene between an empty "loading" and "MainMenu", with recorded ads and log, run
/// frame by frame. The helpers put the car where a test needs it (into the level's park zone, onto a
/// pad of its own far from the level) and set obstacles in its way; everything else happens through
/// the frames, the physics and the buttons.
/// </summary>
internal sealed class ParkingRig : IDisposable
{
    public readonly Runtime rt;
    public readonly FakeAds ads = new();
    public readonly ScriptedInput input = new();
    public readonly LogCapture log = new();
    public readonly Tapper tap;

    /// <summary>A clear pad away from every level, for crashes and checkpoints.</summary>
    public static readonly Vector3 Pad = new(600f, 0f, 600f);

    public static BuildList Build()
    {
        var b = new BuildList();
        b.Add("loading", () => { });
        b.Add("MainMenu", () => { });
        b.Add("GamePlay", GamePlayScene.Build);
        return b;
    }

    /// <param name="prefs">Stores what the menu would have stored, before the scene loads.</param>
    /// <param name="beforeStart">Changes the built scene before its first frame sets the level up.</param>
    public ParkingRig(Action? prefs = null, int settleFrames = 30, Action? beforeStart = null)
    {
        rt = NewRuntime(Build(), ads);
        rt.Input.source = input;
        tap = new Tapper(rt, input);
        prefs?.Invoke();
        rt.LoadNow(2);
        beforeStart?.Invoke();
        Frames(rt, settleFrames);
    }

    /// <summary>The 40 m slab of plain ground under <see cref="Pad"/>.</summary>
    public static void MakePad()
    {
        if (SceneObject.Find("TestPad") != null) return;
        var pad = new SceneObject("TestPad");
        pad.transform.position = Pad + new Vector3(0f, -0.5f, 0f);
        pad.AddComponent<BoxCollider>().size = new Vector3(40f, 1f, 40f);
    }

    public void Dispose()
    {
        log.Dispose();
        ShellAds.Override = null;
    }

    public GamePlay game => GamePlay.instance!;
    public SceneObject car => game.Loader!;
    public PlayerTriger triggers => car.GetComponent<PlayerTriger>()!;
    public RigidBody body => car.GetComponent<RigidBody>()!;
    public VehicleController vehicle => car.GetComponent<VehicleController>()!;

    public void Run(float seconds) => Frames(rt, (int)MathF.Round(seconds / Dt));

    public float Until(Func<bool> cond, float maxSeconds) => RunUntil(rt, cond, maxSeconds);

    /// <summary>Puts the car, standing still, at a point of the ground facing along <paramref name="yaw"/>.</summary>
    public void Place(Vector3 ground, float yaw = 0f)
    {
        body.rotation = Rot.Euler(0f, yaw, 0f);
        body.position = ground + new Vector3(0f, 0.05f, 0f);
        body.velocity = Vector3.Zero;
        body.angularVelocity = Vector3.Zero;
    }

    /// <summary>The level's park zone.</summary>
    public SceneObject zone => SceneObject.FindWithTag("park")!;

    /// <summary>The car set down in the middle of the park zone, lined up with it.</summary>
    public void ParkIn()
    {
        var z = zone;
        var box = z.GetComponent<BoxCollider>()!;
        var floor = z.transform.TransformPoint(box.center - new Vector3(0f, box.size.Y * 0.5f, 0f));
        Place(floor, z.transform.eulerAngles.Y);
    }

    /// <summary>The car on the pad facing +z, settled.</summary>
    public void ToPad()
    {
        MakePad();
        Place(Pad);
        Run(0.5f);
    }

    /// <summary>A solid 2 m block tagged <paramref name="tag"/>, its near face <paramref name="gap"/> metres ahead of the car's nose.</summary>
    public SceneObject Block(string tag, bool withAnimator = true, float gap = 0.6f)
    {
        var fwd = car.transform.forward;
        fwd.Y = 0f;
        fwd = Vector3.Normalize(fwd);
        float nose = Drivon.GamePlay.instance!.carIndex is var i && i >= 0 ? CarCatalogue.All[i].Shape.Length * 0.5f : 2f;
        var o = new SceneObject(tag + "Block") { tag = tag };
        o.transform.position = car.transform.position + fwd * (nose + gap + 1f) + new Vector3(0f, 1f, 0f);
        o.transform.rotation = Rot.Euler(0f, car.transform.eulerAngles.Y, 0f);
        o.AddComponent<BoxCollider>().size = new Vector3(2f, 2f, 2f);
        if (withAnimator) HazardLights.Add(o, CarShape.Base);
        return o;
    }

    /// <summary>Rolls the car forward at <paramref name="speed"/> m/s until <paramref name="hit"/> holds (at most 2 s).</summary>
    public bool RollInto(Func<bool> hit, float speed = 4f)
    {
        var fwd = car.transform.forward;
        body.velocity = Vector3.Normalize(new Vector3(fwd.X, 0f, fwd.Z)) * speed;
        return Until(hit, 2f) >= 0f;
    }

    public SceneObject Find(string path)
    {
        var parts = path.Split('/');
        var o = SceneObject.Find(parts[0]) ?? throw new InvalidOperationException("no " + parts[0]);
        if (parts.Length == 1) return o;
        return o.transform.Find(string.Join('/', parts.Skip(1)))?.gameObject ?? throw new InvalidOperationException("no " + path);
    }

    public void Tap(string path) => tap.Tap(Find(path).GetComponent<RectTransform>()!);
}
