/*
 * Lets the player pick a level and either loads it or explains why it is closed. Awake wires each
 * button to LoadLevel with its one-based number, and every enable reads the unlocked count from
 * Prefs and redraws the buttons. A tap runs through LoadLevel into nextButtonFunction, which opens
 * a dialog or starts the LoadGamePlay routine, with levelNum and unlockedLevel deciding between
 * them. A rewarded ad leads to unlocklevelbutton, which raises the stored count and redraws but
 * loads nothing, so the player has to choose again.
 */
using System.Collections;
using System.Globalization;
using Engine;

namespace Game;

/// <summary>
/// The level-selection panel of the menu: passed, next and locked levels, a rewarded ad that unlocks
/// the next one, and the background load of "GamePlay" for the chosen level.
/// </summary>
public sealed class Levelselection : Component
{
    public const string UnlockedLevelKey = "UnlockedLevel";
    public const string LevelKey = "Level";
    public const string UnlockLevelAddKey = "unlockleveladd";

    public AudioClip? click;
    public Button[] levelButton = Array.Empty<Button>();
    public SceneObject? loading;
    public int levelNum = 1;
    public int unlockedLevel;
    public SceneObject? lockDialog;
    public SceneObject? watchAdUnlock;
    public SceneObject? levelSelectionPanel, levelSelectionScript;
    public SceneObject? mainMenuPanel, mainMenuScript;
    public Slider? slide;
    private bool _loadStarted;

    public override void Awake()
    {
        Screen.sleepTimeout = -1;
        for (int i = 0; i < levelButton.Length; i++)
        {
            var b = levelButton[i];
            if (b == null) continue;
            string levelName = (i + 1).ToString(CultureInfo.InvariantCulture);
            var t = b.transform;
            // The first three children are the button's three looks; each one's own first child
            // carries the number, so it reads the same whichever look is showing.
            for (int c = 0; c < 3 && c < t.childCount; c++)
            {
                var child = t.GetChild(c);
                if (child.childCount == 0) continue;
                var label = child.GetChild(0).gameObject.GetComponent<Text>();
                if (label != null) label.text = levelName;
            }
            b.onClick.RemoveAllListeners();
            // levelName is declared inside the loop, so each listener keeps its own number.
            b.onClick.AddListener(() => LoadLevel(levelName));
        }
    }

    public override void OnEnable()
    {
        int stored = Prefs.GetInt(UnlockedLevelKey);
        if (stored == 0)
        {
            Prefs.SetInt(UnlockedLevelKey, 1);
            Prefs.SetString("1", "1 0");
        }
        else if (stored < 1)
        {
            // only a hand-edited save holds this; level 1 is always open
            Log.EngineWarning($"\"{UnlockedLevelKey}\" was {stored}; level 1 is open again.");
            Prefs.SetInt(UnlockedLevelKey, 1);
        }
        // Without a tap on a level, nextButtonFunction plays level 1, which is open because the
        // stored count is at least 1 by now.
        levelNum = 1;
        unlockedLevel = Prefs.GetInt(UnlockedLevelKey);
        RefreshButtons(unlockedLevel);
    }

    /// <summary>Which child of button <paramref name="index"/> shows: 0 passed, 1 next, 2 locked.</summary>
    public static int ButtonState(int index, int unlocked) => index < unlocked - 1 ? 0 : index == unlocked - 1 ? 1 : 2;

    private void RefreshButtons(int unlocked)
    {
        for (int i = 0; i < levelButton.Length; i++)
        {
            var b = levelButton[i];
            if (b == null) continue;
            // With 3 unlocked, indexes 0 and 1 show as passed, index 2 as next, and index 3
            // onwards as locked.
            int state = ButtonState(i, unlocked);
            for (int c = 0; c < 3 && c < b.transform.childCount; c++)
                b.transform.GetChild(c).gameObject.SetActive(c == state);
        }
    }

    /// <summary>A level button: remembers the level and plays it, or offers the ad / the lock dialog.</summary>
    public void LoadLevel(string levelName)
    {
        if (_loadStarted) return;
        Click();
        // The parse writes straight into the levelNum field; text that is no number leaves it at 0
        // and ends the call before anything is stored.
        if (!int.TryParse(levelName, NumberStyles.Integer, CultureInfo.InvariantCulture, out levelNum)) return;
        Prefs.SetInt(LevelKey, levelNum);
        // With unlockedLevel 3, level 4 offers the ad, level 5 and above show the lock dialog, and
        // 1 to 3 close both before loading.
        if (levelNum == unlockedLevel + 1)
        {
            lockDialog?.SetActive(false);
            watchAdUnlock?.SetActive(true);
        }
        else if (levelNum > unlockedLevel + 1)
        {
            lockDialog?.SetActive(true);
            watchAdUnlock?.SetActive(false);
        }
        else
        {
            lockDialog?.SetActive(false);
            watchAdUnlock?.SetActive(false);
        }
        nextButtonFunction();
    }

    public void nextButtonFunction()
    {
        Click();
        if (levelNum > unlockedLevel)
        {
            if (levelNum == unlockedLevel + 1) watchAdUnlock?.SetActive(true);
            else lockDialog?.SetActive(true);
            return;
        }
        // one load only, however often the button is hit while it runs
        if (_loadStarted) return;
        // Set before the routine starts, so a further tap is turned away by the checks here and in
        // LoadLevel.
        _loadStarted = true;
        loading?.SetActive(true);
        StartRoutine(LoadGamePlay());
    }

    /// <summary>True once the "GamePlay" load has been started.</summary>
    public bool IsLoading => _loadStarted;

    private IEnumerator LoadGamePlay()
    {
        var op = Scenes.LoadSceneAsync("GamePlay");
        AnalyticsEvents.SendLevelStartEvent(Prefs.HasKey(LevelKey) ? Prefs.GetInt(LevelKey) : levelNum);
        if (op == null)
        {
            // No load began, so the flag is released and the loading screen hidden; otherwise the
            // buttons would stay dead.
            _loadStarted = false;
            loading?.SetActive(false);
            yield break;
        }
        while (!op.isDone)
        {
            // Progress is scaled so that 0.9 fills the slider: 0.45 shows as half, and anything
            // above 0.9 is clamped to 1.
            if (slide != null) slide.value = Mathx.Clamp01(op.progress / 0.9f);
            yield return null;
        }
    }

    public void watchAdToUnlock()
    {
        // The unlock sits in the reward callback, so showing the ad does not by itself open a
        // level.
        ShellAds.ShowRewardedAd(AdsContr.RewardType.Upgrade, () =>
        {
            unlocklevelbutton();
            watchAdUnlock?.SetActive(false);
        });
    }

    public void unlocklevelbutton()
    {
        Click();
        // A missing or negative count is treated as 1, so the first unlock stores 2.
        int stored = Math.Max(1, Prefs.GetInt(UnlockedLevelKey));
        // at the top of the range the count stays where it is instead of wrapping to a locked menu
        Prefs.SetInt(UnlockedLevelKey, stored == int.MaxValue ? stored : stored + 1);
        Prefs.SetInt(UnlockLevelAddKey, 1);
        unlockedLevel = Prefs.GetInt(UnlockedLevelKey);
        RefreshButtons(unlockedLevel);
    }

    public void OkButtonClick()
    {
        Click();
        lockDialog?.SetActive(false);
    }

    public void BackButton()
    {
        Click();
        mainMenuScript?.SetActive(true);
        mainMenuPanel?.SetActive(true);
        levelSelectionScript?.SetActive(false);
        levelSelectionPanel?.SetActive(false);
    }

    private void Click()
    {
        if (click == null) return;
        GetComponent<AudioSource>()?.PlayOneShot(click);
    }
}
