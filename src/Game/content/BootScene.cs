using System.Numerics;
using Engine;

namespace Game;

/// <summary>
/// The "loading" scene (build index 0): the boot sequence, the services that live for the whole run,
/// and a lit showroom with the title and a loading bar.
/// </summary>
public static class BootScene
{
    public const string Name = "loading";

    public static void Build()
    {
        new SceneObject("GameInit").AddComponent<GameInit>();
        AdsObjects.Create("AdsContr");
        new SceneObject("ThreadedCallbackManager").AddComponent<ThreadedCallbackManager>();
        new SceneObject("ZarnAnalyticsManager").AddComponent<ZarnAnalyticsManager>();
        new SceneObject("AudioController").AddComponent<AudioController>().audioClips.AddRange(ClipLibrary.All);

        var turntable = Showroom.Build(50f, new Vector3(0f, 3.2f, -9f), new Vector3(0f, 0.8f, 0f));

        var car = CarModel.Build("BootCar", Palette.Orange);
        car.transform.SetParent(turntable, false);
        car.transform.localPosition = new Vector3(0, 0.15f, 0);

        var title = new SceneObject("Title");
        var tt = title.AddComponent<ScreenText>();
        tt.text = "SLIDE RACER";
        tt.fontSize = 84f;
        tt.bold = true;
        tt.color = Palette.DeepBlue;
        tt.position = new Vector2(640, 120);

        var barBack = new SceneObject("LoadingBarBack");
        var bb = barBack.AddComponent<ScreenRect>();
        bb.position = new Vector2(440, 620);
        bb.size = new Vector2(400, 26);
        bb.cornerRadius = 13;
        bb.color = Palette.Cream;

        var barFill = new SceneObject("LoadingBarFill");
        var bf = barFill.AddComponent<ScreenRect>();
        bf.position = new Vector2(444, 624);
        bf.size = new Vector2(392, 18);
        bf.cornerRadius = 9;
        bf.color = Palette.Orange;
        bf.sortingOrder = 1;
        barFill.AddComponent<LoadingBar>();

        var label = new SceneObject("LoadingLabel");
        var lt = label.AddComponent<ScreenText>();
        lt.text = "loading...";
        lt.fontSize = 28f;
        lt.color = Palette.DeepBlue;
        lt.position = new Vector2(640, 590);
    }
}

/// <summary>Turns its object about the vertical axis.</summary>
public sealed class Spinner : Component
{
    public float degreesPerSecond = 30f;
    public override void Update() => transform.Rotate(0f, degreesPerSecond * Time.deltaTime, 0f);
}

/// <summary>Shows the boot's progress: the first scene's load, held until the protection delay is over.</summary>
public sealed class LoadingBar : Component
{
    private ScreenRect? _rect;
    private GameInit? _init;

    public override void Awake()
    {
        _rect = GetComponent<ScreenRect>();
        _init = FindObjectOfType<GameInit>();
    }

    public override void Update()
    {
        if (_rect == null) return;
        float load = _init != null ? Mathx.Clamp01(_init.Progress / 0.9f) : 1f;
        float wait = _init == null || _init.protectionDelay <= 0f ? 1f : Mathx.Clamp01(Time.time / _init.protectionDelay);
        _rect.fill = MathF.Min(load, wait);
    }
}
