using System.Globalization;
using Engine;

namespace Game;

/// <summary>
/// The main menu: the cars on the showcase, their six paint colours (each change is paid with a
/// rewarded ad), unlocking cars, the way on to level selection, and the rate, more-apps, remove-ads
/// and exit controls. Every choice is stored at once.
/// </summary>
public sealed class MainMenu : Component
{
    public const string CarIndexKey = "CarIndex";
    public const string AlreadyRatedKey = "AlreadyRated";
    public const string AdsKey = "ads";
    public const string UnlockLog = "看广告解锁";

    public SceneObject? exitDialog;
    public SceneObject? MainMenupanel, LevelSelectionPanel;
    public SceneObject? mainmenuscript, LevelSelectionScript;
    public SceneObject? RateUsDialog;
    public AudioClip? click;
    public static readonly Color RedPaint = Color.Hex("#E63946"), BluePaint = Color.Hex("#2F6FDB"),
        GreenPaint = Color.Hex("#3BB273"), YellowPaint = Color.Hex("#FFD23F"), BlackPaint = Color.Hex("#2B2D42"),
        OrangePaint = Color.Hex("#FF9F1C");
    public Color Red = RedPaint, Blue = BluePaint, Green = GreenPaint, Yellow = YellowPaint, Black = BlackPaint, Orange = OrangePaint;
    public Toggle? Red_toggle, Blue_toggle, Yellow_toggle, Black_toggle, Orange_toggle, Green_toggle;
    public Material? mat;
    public Toggle? colorToggle;
    public SceneObject[] cars = Array.Empty<SceneObject>();
    public Material[] materials = Array.Empty<Material>();
    public string ColorKey = "";
    public int currentCarIndex = -1;
    public bool canPlay;
    public Text? playText;
    /// <summary>Store and more-apps links; the shipped menu passes empty ones.</summary>
    public string rateUrl = "", moreAppsUrl = "";
    private int _backKeyCounter;
    private bool _escapeInBareMenu;

    public static string CarLockedKey(int index) => "Car" + index.ToString(CultureInfo.InvariantCulture) + "Locked";
    public static string CarColorKey(int index) => "Color" + index.ToString(CultureInfo.InvariantCulture);

    public override void Awake()
    {
        Screen.sleepTimeout = -1;
        foreach (var t in new[] { Yellow_toggle, Orange_toggle, Green_toggle, Black_toggle, Blue_toggle, Red_toggle })
            if (t != null) t.isOn = false;
        ShowCar();
        Listen(Yellow_toggle, ActiveYellow);
        Listen(Orange_toggle, ActiveOrange);
        Listen(Green_toggle, ActiveGreen);
        Listen(Black_toggle, ActiveBlack);
        Listen(Blue_toggle, ActiveBlue);
        Listen(Red_toggle, ActiveRed);
    }

    private static void Listen(Toggle? t, Action onOn)
    {
        if (t != null) t.onValueChanged.AddListener(on => { if (on) onOn(); });
    }

    public override void Update()
    {
        // Escape over an open dialog closes that dialog (its own escape handler does it); only a press
        // that starts in the bare menu asks to quit, and only the first one of a visit does
        var routing = Runtime.Current.GetSystem<EscapeRouting>();
        if (Input.GetKeyDown(Key.Escape)) _escapeInBareMenu = IsBareMenu(routing) && !routing.TakenThisFrame;
        else if (!Input.GetKey(Key.Escape)) _escapeInBareMenu = false;
        if (!_escapeInBareMenu) return;
        if (_backKeyCounter == 0)
        {
            exitDialog?.SetActive(true);
            routing.Take();
        }
        if (_backKeyCounter < int.MaxValue) _backKeyCounter++;
    }

    private bool IsBareMenu(EscapeRouting routing)
        => (MainMenupanel == null || MainMenupanel.activeInHierarchy) && !routing.AnyOpen;

    public void ChangeCar() => ShowCar();

    /// <summary>Shows the next car (the stored one on the first call) in its stored colour.</summary>
    public void ShowCar()
    {
        if (cars.Length == 0) return;
        if (currentCarIndex < 0)
        {
            currentCarIndex = Prefs.GetInt(CarIndexKey);
            if (currentCarIndex < 0 || currentCarIndex >= cars.Length)
            {
                // a car list that shrank since the index was stored: start again at the first car
                currentCarIndex = 0;
                Prefs.SetInt(CarIndexKey, 0);
            }
        }
        else
        {
            currentCarIndex = currentCarIndex + 1 < cars.Length ? currentCarIndex + 1 : 0;
            Prefs.SetInt(CarIndexKey, currentCarIndex);
        }
        RefreshPlayButton();
        ColorKey = CarColorKey(currentCarIndex);
        mat = currentCarIndex < materials.Length ? materials[currentCarIndex] : null;
        for (int i = 0; i < cars.Length; i++)
            cars[i]?.SetActive(i == currentCarIndex);
        string stored = Prefs.GetString(ColorKey);
        ChangeColorLock(stored.Length == 0 ? "Green" : stored);
    }

    private void RefreshPlayButton()
    {
        canPlay = currentCarIndex <= 0 || Prefs.GetInt(CarLockedKey(currentCarIndex)) > 0;
        if (playText != null) playText.text = canPlay ? "PLAY" : "UNLOCK";
    }

    /// <summary>Paints the shown car and stores the colour name.</summary>
    public void ChangeColorLock(string colorName)
    {
        var match = colorName switch
        {
            "Red" => (Red, Red_toggle),
            "Blue" => (Blue, Blue_toggle),
            "Yellow" => (Yellow, Yellow_toggle),
            "Black" => (Black, Black_toggle),
            "Orange" => (Orange, Orange_toggle),
            "Green" => (Green, Green_toggle),
            _ => ((Color, Toggle?)?)null,
        };
        if (match is { } m)
        {
            if (mat != null) mat.color = m.Item1;
            colorToggle = m.Item2;
        }
        Prefs.SetString(ColorKey, colorName);
        if (colorToggle != null) colorToggle.isOn = true;
    }

    public void ActiveRed() => AskColor("Red");
    public void ActiveBlue() => AskColor("Blue");
    public void ActiveYellow() => AskColor("Yellow");
    public void ActiveBlack() => AskColor("Black");
    public void ActiveOrange() => AskColor("Orange");
    public void ActiveGreen() => AskColor("Green");

    private void AskColor(string colorName)
    {
        if (Prefs.GetString(ColorKey) != colorName)
            ShellAds.ShowRewardedAd(AdsContr.RewardType.GetSkin, () => ChangeColorLock(colorName));
        // until the reward arrives the current colour stays selected
        if (colorToggle != null) colorToggle.isOn = true;
    }

    /// <summary>On to level selection, or a rewarded ad that unlocks the shown car.</summary>
    public void Play()
    {
        if (canPlay)
        {
            ToLevelSelection();
            return;
        }
        Log.Info(UnlockLog);
        int index = currentCarIndex;
        ShellAds.ShowRewardedAd(AdsContr.RewardType.ChangeCar, () =>
        {
            Prefs.SetInt(CarLockedKey(index), 1);
            ToLevelSelection();
            RefreshPlayButton();
        });
    }

    private void ToLevelSelection()
    {
        mainmenuscript?.SetActive(false);
        LevelSelectionScript?.SetActive(true);
        MainMenupanel?.SetActive(false);
        LevelSelectionPanel?.SetActive(true);
    }

    public void RateUsNow()
    {
        Prefs.SetInt(AlreadyRatedKey, 1);
        RateUsDialog?.SetActive(false);
        App.OpenURL(rateUrl);
    }

    public void RateUsButton()
    {
        Click();
        Prefs.SetInt(AlreadyRatedKey, 1);
        App.OpenURL(rateUrl);
    }

    /// <summary>The rate dialog's "later": closes it and rates nothing.</summary>
    public void RateUsLater()
    {
        Click();
        RateUsDialog?.SetActive(false);
    }

    public void MoreAppButton()
    {
        Click();
        App.OpenURL(moreAppsUrl);
    }

    public void Removeads() => Prefs.SetInt(AdsKey, 1);

    /// <summary>Off to a ride down a freshly generated slide.</summary>
    public void FreeRide()
    {
        Click();
        Scenes.LoadScene(FreeRideScene.Name);
    }

    public void Exit() => exitDialog?.SetActive(true);

    public void ExitDialogNoButton()
    {
        Click();
        exitDialog?.SetActive(false);
    }

    public void ExitDialogYesButton()
    {
        Click();
        App.Quit();
    }

    private void Click()
    {
        if (click == null) return;
        GetComponent<AudioSource>()?.PlayOneShot(click);
    }
}
