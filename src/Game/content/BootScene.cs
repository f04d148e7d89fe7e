using System.Numerics;
using Engine;

namespace Game;

/// <summary>
/// The "loading" scene (build index 0): the boot sequence, the services that live for the whole run,
/// and a lit showroom with the title and a loading bar, the camera circling the car.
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

        // the table stands still; the camera circles the car instead, at the distance the framing finds
        var turntable = Showroom.Build(50f, new Vector3(0f, 3.2f, -9f), new Vector3(0f, 0.8f, 0f), turning: false);

        var car = CarModel.Build("BootCar", Palette.Orange);
        car.transform.SetParent(turntable, false);
        car.transform.localPosition = new Vector3(0, 0.15f, 0);
        var focus = new SceneObject("CameraFocus");
        focus.transform.position = new Vector3(0f, 0.8f, 0f);
        var orbit = SceneObject.FindWithTag("MainCamera")!.AddComponent<CamRotate>();
        orbit.target = focus.transform;
        orbit.distance = 9f;

        // the title at the top, the loading bar at the bottom clear of the banner strip
        var ui = ScreenLayout.Canvas("BootCanvas");
        var area = ScreenLayout.SafeArea(ui);
        var title = ui.Text("Title", area, UiBuilder.TopCenter, new Vector2(0, -70), new Vector2(900, 110), "SLIDE RACER", 84, Palette.DeepBlue, TextAnchor.MiddleCenter, true);
        var label = ui.Text("LoadingLabel", area, UiBuilder.BottomCenter, new Vector2(0, 74), new Vector2(400, 40), "loading...", 28, Palette.DeepBlue);
        var back = ui.Box("LoadingBarBack", area, UiBuilder.BottomCenter, new Vector2(0, 40), new Vector2(400, 26), Palette.Cream, 13);
        var fill = ui.Box("LoadingBarFill", back.rectTransform, UiBuilder.Center, Vector2.Zero, Vector2.Zero, Palette.Orange, 9);
        fill.rectTransform.Stretch(4f);
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Horizontal;
        fill.fillAmount = 0f;
        fill.gameObject.AddComponent<LoadingBar>();
        Showroom.FrameBetween(turntable, new[] { title.rectTransform }, new[] { label.rectTransform, back.rectTransform });
    }
}

/// <summary>Shows the boot's progress: the first scene's load, held until the protection delay is over.</summary>
public sealed class LoadingBar : Component
{
    private Image? _rect;
    private GameInit? _init;

    public override void Awake()
    {
        _rect = GetComponent<Image>();
        _init = FindObjectOfType<GameInit>();
    }

    public override void Update()
    {
        if (_rect == null) return;
        float load = _init != null ? Mathx.Clamp01(_init.Progress / 0.9f) : 1f;
        float wait = _init == null || _init.protectionDelay <= 0f ? 1f : Mathx.Clamp01(Time.time / _init.protectionDelay);
        _rect.fillAmount = MathF.Min(load, wait);
    }
}
