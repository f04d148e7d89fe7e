using System.Collections;
using System.Globalization;
using Engine;
using Game;

namespace Drivon;

/// <summary>How a parking level stands: still being driven, failing (a crash or fall waits for its fail), lost or won.</summary>
public enum ParkOutcome { Driving, Failing, Failed, Complete }

/// <summary>
/// The parking scene's controller: shows the chosen car on the level's spawn point with the level's
/// layout, lights the brake lights while the handbrake is on, switches between the outside camera and
/// the car's own view, pauses, puts the car back on its wheels, and ends the level with the win or lose
/// panel and a load bar to the next level, the same one again or the menu.
///
/// One outcome holds per attempt: once the level is complete nothing can fail it, and while a crash or
/// fall is failing it nothing can complete it until a revive brings it back to driving. The buttons
/// that leave the scene act once: while a load runs they are ignored.
/// </summary>
public sealed class GamePlay : Component
{
    public const string LevelKey = "Level";
    public const string CarIndexKey = "CarIndex";
    public const string WinCountKey = "wincount";
    public const string UnlockedLevelKey = "UnlockedLevel";

    public static GamePlay? instance;

    public SceneObject[] cars = Array.Empty<SceneObject>();
    public SceneObject? Loader;
    public SceneObject? MiniCar;
    public SceneObject? BrakeLights;
    /// <summary>The level layouts, entry n − 1 for level n; a list that may build each one only when asked.</summary>
    public IReadOnlyList<SceneObject> PrefabsLevel = Array.Empty<SceneObject>();
    public SceneObject[] Spawnpoints = Array.Empty<SceneObject>();
    public int levelPrefs;
    public SceneObject? Camera;
    public int cameraPosition;
    public SceneObject? PauseMenu;
    public SceneObject? Loading;
    public Slider? slider;
    public SceneObject? GameComplete;
    public SceneObject? GameOver;
    public SceneObject? controls;
    public AudioClip? click;
    /// <summary>The level's name on the driving screen, and the line of the win panel.</summary>
    public Text? levelText, resultText;

    /// <summary>
    /// The index in <see cref="cars"/> of the car in play, after the stored "CarIndex" was checked
    /// against the list: the camera controller reads this rather than the stored value.
    /// </summary>
    public int carIndex { get; private set; }
    /// <summary>The level set up: "Level" itself, or the nearest level when it held none.</summary>
    public int levelPlayed { get; private set; }
    /// <summary>The level's copy of its template, once made.</summary>
    public SceneObject? level { get; private set; }
    public ParkOutcome outcome { get; private set; }
    /// <summary>A scene load started by Next, restart or Menu is running.</summary>
    public bool isLoading { get; private set; }
    /// <summary>Game time at the set-up, and at the outcome (NaN while driving).</summary>
    public double startTime { get; private set; }
    private double _endTime = double.NaN;
    private bool _noVehicleLogged;

    /// <summary>Game seconds since the set-up, frozen at the win or the loss.</summary>
    public float secondsTaken => (float)((double.IsNaN(_endTime) ? Time.timeAsDouble : _endTime) - startTime);

    public override void Awake()
    {
        instance = this;
        Screen.sleepTimeout = -1;
        levelPrefs = Prefs.GetInt(LevelKey);
    }

    public override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>The number of levels this scene can set up: as many as it has both layouts and spawn points for.</summary>
    public int levelCount => Math.Min(PrefabsLevel.Count, Spawnpoints.Length);

    /// <summary>
    /// The level to set up for the stored number: itself when it is 1..levelCount, else the nearest end
    /// of that range (logged; the stored number is left as it is).
    /// </summary>
    public int LevelToPlay()
    {
        int n = levelCount;
        if (levelPrefs >= 1 && levelPrefs <= n) return levelPrefs;
        int played = Math.Clamp(levelPrefs, 1, Math.Max(1, n));
        Log.Error(string.Create(CultureInfo.InvariantCulture, $"\"Level\" {levelPrefs} is not a level (1..{n}): level {played} is played."));
        return played;
    }

    public override void Start()
    {
        int stored = Prefs.GetInt(CarIndexKey);
        foreach (var car in cars) car?.SetActive(false);
        if (stored < 0)
        {
            // a hand-edited or stale save; the menu treats it the same way
            Log.Error(string.Create(CultureInfo.InvariantCulture, $"\"CarIndex\" {stored} is not a car: car 0 is used."));
            stored = 0;
        }
        if (stored < cars.Length && cars[stored] != null)
        {
            Loader = cars[stored];
            carIndex = stored;
        }
        else
        {
            // an index past the list leaves the scene's own car in play
            Log.Warning(string.Create(CultureInfo.InvariantCulture, $"\"CarIndex\" {stored} is not a car of this scene: its preset car is used."));
            carIndex = Math.Max(0, Array.IndexOf(cars, Loader));
        }
        if (Loader != null && Loader.transform.childCount > 0)
        {
            MiniCar = Loader.transform.GetChild(0).gameObject;
            if (MiniCar.transform.childCount > 1) BrakeLights = MiniCar.transform.GetChild(1).gameObject;
        }
        int played = LevelToPlay();
        levelPlayed = played;
        if (played >= 1 && played <= levelCount)
        {
            var template = PrefabsLevel[played - 1];
            if (template != null) level = Instantiate(template, template.transform.position, template.transform.rotation);
            var spawn = Spawnpoints[played - 1];
            if (Loader != null && spawn != null)
            {
                Loader.transform.position = spawn.transform.position;
                Loader.transform.rotation = spawn.transform.rotation;
            }
        }
        Loader?.SetActive(true);
        if (Camera != null && Loader != null && Camera.GetComponent<ChaseCamera>() is { } chase)
        {
            chase.target = Loader.transform;
            chase.Snap();
        }
        startTime = Time.timeAsDouble;
        if (levelText != null) levelText.text = "LEVEL " + played.ToString(CultureInfo.InvariantCulture);
        ParkingSummary.Begin(played);
        cameraPosition = 1;
        switchCameraFunction();
    }

    public override void Update()
    {
        if (BrakeLights == null) return;
        var vc = VehicleController.instance;
        if (vc == null || !vc.isActiveAndEnabled)
        {
            if (!_noVehicleLogged)
            {
                _noVehicleLogged = true;
                Log.Error("No enabled vehicle controller: the brake lights stay as they are.");
            }
            return;
        }
        BrakeLights.SetActive(vc.handbrakeInput >= 0.2f);
    }

    // ---------------------------------------------------------------- buttons while driving

    /// <summary>Toggles the outside view and the car's own view (the camera button and the C key).</summary>
    public void switchCameraFunction()
    {
        PlayClickSound();
        var carView = MiniCar != null && MiniCar.transform.childCount > 0 ? MiniCar.transform.GetChild(0).gameObject : null;
        if (cameraPosition == 2)
        {
            carView?.SetActive(true);
            Camera?.SetActive(false);
            cameraPosition = 1;
        }
        else if (cameraPosition == 1)
        {
            Camera?.SetActive(true);
            carView?.SetActive(false);
            cameraPosition = 2;
        }
    }

    public void pauseFunction()
    {
        PlayClickSound();
        var source = GetComponent<AudioSource>();
        if (source != null) source.enabled = false;
        PauseMenu?.SetActive(true);
        Time.timeScale = 0f;
    }

    public void resumeFunction()
    {
        PauseMenu?.SetActive(false);
        var source = GetComponent<AudioSource>();
        if (source != null) source.enabled = true;
        Time.timeScale = 1f;
    }

    /// <summary>Puts the car upright and stops it.</summary>
    public void Respawn()
    {
        PlayClickSound();
        var vc = VehicleController.instance;
        if (vc == null) { Log.Error("No vehicle controller to put back on its wheels."); return; }
        vc.ResetVehicle();
    }

    // ---------------------------------------------------------------- the outcome

    /// <summary>A crash or fall has been seen: the level is failing, unless it is already won or lost. False when ignored.</summary>
    public bool BeginFail()
    {
        if (outcome != ParkOutcome.Driving) return outcome == ParkOutcome.Failing || outcome == ParkOutcome.Failed;
        outcome = ParkOutcome.Failing;
        return true;
    }

    /// <summary>The level can still be won (nothing is failing it and it is not won yet).</summary>
    public bool canComplete => outcome == ParkOutcome.Driving;

    /// <summary>A revive: the lost level is driven again.</summary>
    public void Revived()
    {
        if (outcome == ParkOutcome.Complete) return;
        outcome = ParkOutcome.Driving;
        _endTime = double.NaN;
        ParkingSummary.Resume();
    }

    public void GameFailed()
    {
        // a level already won stays won, whatever fails after
        if (outcome == ParkOutcome.Complete) return;
        if (outcome != ParkOutcome.Failed) _endTime = Time.timeAsDouble;
        outcome = ParkOutcome.Failed;
        GameOver?.SetActive(true);
        GameComplete?.SetActive(false);
        controls?.SetActive(false);
        ParkingSummary.End(ParkOutcome.Failed, secondsTaken);
    }

    public void LevelComplete()
    {
        if (outcome != ParkOutcome.Driving) return;
        outcome = ParkOutcome.Complete;
        _endTime = Time.timeAsDouble;
        Prefs.SetInt(WinCountKey, Prefs.GetInt(WinCountKey) + 1);
        AnalyticsEvents.SendLevelCompleteEvent(Prefs.GetInt(LevelKey));
        if (resultText != null)
            resultText.text = string.Create(CultureInfo.InvariantCulture, $"Level {levelPlayed} parked in {secondsTaken:0.0} s");
        GameComplete?.SetActive(true);
        ShellAds.ShowNormalInterstitial();
        HandleLockSystem();
        ParkingSummary.End(ParkOutcome.Complete, secondsTaken);
    }

    public void HandleLockSystem()
    {
        int unlocked = Prefs.GetInt(UnlockedLevelKey);
        if (unlocked == Prefs.GetInt(LevelKey)) Prefs.SetInt(UnlockedLevelKey, unlocked + 1);
    }

    /// <summary>Bound to nothing in the game; kept for the panels' designers.</summary>
    public void HandleAds() { }

    // ---------------------------------------------------------------- leaving the scene

    public void Next()
    {
        if (isLoading) return;
        PlayClickSound();
        int stored = Prefs.GetInt(LevelKey);
        if (stored > 20)
        {
            StartLoad(LoadMainMenuAsync());
            return;
        }
        Loading?.SetActive(true);
        Prefs.SetInt(LevelKey, stored + 1);
        StartLoad(LoadGamePlayAsync());
    }

    public void restart()
    {
        if (isLoading) return;
        PlayClickSound();
        ShellAds.ShowNormalInterstitial();
        Time.timeScale = 1f;
        Loading?.SetActive(true);
        StartLoad(LoadGamePlayAsync());
    }

    public void Menu()
    {
        if (isLoading) return;
        PlayClickSound();
        if (GameOver != null && GameOver.activeSelf) ShellAds.ShowNormalInterstitial();
        Time.timeScale = 1f;
        Loading?.SetActive(true);
        StartLoad(LoadMainMenuAsync());
    }

    private void StartLoad(IEnumerator routine)
    {
        isLoading = true;
        StartRoutine(routine);
    }

    public IEnumerator LoadGamePlayAsync() => LoadSceneAsync("GamePlay");

    public IEnumerator LoadMainMenuAsync() => LoadSceneAsync("MainMenu");

    private IEnumerator LoadSceneAsync(string sceneName)
    {
        var op = Scenes.LoadSceneAsync(sceneName);
        if (op == null)
        {
            // the scene is missing from the build: the player stays here and may choose again
            isLoading = false;
            Loading?.SetActive(false);
            yield break;
        }
        while (!op.isDone)
        {
            if (slider != null) slider.value = Mathx.Clamp01(op.progress / 0.9f);
            yield return null;
        }
    }

    public void PlayClickSound()
    {
        if (click == null) return;
        GetComponent<AudioSource>()?.PlayOneShot(click);
    }
}
