using Engine;

namespace Game;

/// <summary>
/// Keeps the race progress in "CurrentLevel", maps it onto the race levels of the build (the range
/// the build list declares, cycling once all have been played), loads the level and reports its start
/// and completion. Survives scene loads; the first instance wins.
/// </summary>
public sealed class LevelLoader : Singleton<LevelLoader>
{
    /// <summary>Set on the loader of the scene that starts the race flow: it loads the level when enabled.</summary>
    public bool isInitScene;
    /// <summary>Shapes the repeating cycle: after the first pass the levels from build index k + 1 repeat.</summary>
    public int levelLoopOffset = 1;

    private bool _musicHooked;

    /// <summary>How often the music has been restarted by a scene load.</summary>
    public int MusicRestartCount { get; private set; }

    public override void Awake()
    {
        base.Awake();
        CheckLoopOffset();
    }

    public override void OnEnable()
    {
        if (isInitScene) LoadLevel();
    }

    public override void OnDestroy()
    {
        if (_musicHooked)
        {
            Scenes.sceneLoaded -= OnSceneLoadedMusic;
            _musicHooked = false;
        }
    }

    /// <summary>Loads the scene of the current level and reports the level start.</summary>
    public void LoadLevel()
    {
        // one subscription for the loader's whole life: the music restarts once per scene load
        if (!_musicHooked)
        {
            Scenes.sceneLoaded += OnSceneLoadedMusic;
            _musicHooked = true;
        }
        int index = Actual_Level_Index();
        Scenes.LoadScene(index);
        AnalyticsEvents.SendLevelStartEvent(index - 1);
    }

    private void OnSceneLoadedMusic(Scene scene, LoadSceneMode mode)
    {
        MusicRestartCount++;
        var audio = AudioController.instance;
        if (audio != null) audio.PlayAudio("BGM", AudioChannel.BGM);
    }

    /// <summary>The build index to load for the stored counter.</summary>
    public int Actual_Level_Index()
    {
        int c = Prefs.GetInt(GameKeys.CurrentLevelKey);
        int first = Scenes.firstLevelIndex, last = Scenes.lastLevelIndex;
        if (c == 0)
        {
            Prefs.SetInt(GameKeys.CurrentLevelKey, first);
            return first;
        }
        if (last < first) return 1; // a build without race levels goes back to the menu
        if (c < first)
        {
            // a counter below the first level scene can only come from a bad write
            Prefs.SetInt(GameKeys.CurrentLevelKey, first);
            return first;
        }
        if (c <= last) return c;
        CheckLoopOffset();
        int k = levelLoopOffset;
        int m = last - k;
        if (m < 2) return first; // a single level scene: every pass plays it
        int r = c % m;
        return r > k ? r : r + m;
    }

    /// <summary>Advances the counter and reports the level that was just completed.</summary>
    public void LevelCompleted()
    {
        // the level number is taken before the counter moves, so a wrap of the cycle reports the right one
        int completed = Actual_Level_Index() - 1;
        Prefs.SetInt(GameKeys.CurrentLevelKey, CounterInCycle(Prefs.GetInt(GameKeys.CurrentLevelKey)) + 1);
        AnalyticsEvents.SendLevelCompleteEvent(completed);
    }

    /// <summary>
    /// The counter itself, unless it has no room left to rise (only a hand-edited save gets there):
    /// then the value of the cycle that loads the same scene, so the next win cannot overflow.
    /// </summary>
    private int CounterInCycle(int c)
    {
        int first = Scenes.firstLevelIndex, last = Scenes.lastLevelIndex;
        int k = levelLoopOffset;
        int m = last - k;
        // builds with one level (or none to cycle) load the same scene whatever the counter says
        if (last <= first || m < 2) return c == int.MaxValue ? c - 1 : c;
        if (c <= last || c < int.MaxValue - m) return c;
        return last + 1 + (int)((c - (long)(last + 1)) % m);
    }

    /// <summary>Adopts the open scene as the current level (a level scene opened directly).</summary>
    public int SetLevelIndexForDirectPlay()
    {
        isInitScene = true;
        int index = Scenes.GetActiveScene().buildIndex;
        Prefs.SetInt(GameKeys.CurrentLevelKey, index);
        return index;
    }

    /// <summary>The offset must leave at least two scenes in the cycle; otherwise fall back to the scene before the first level.</summary>
    private void CheckLoopOffset()
    {
        if (!Runtime.HasCurrent) return;
        int first = Scenes.firstLevelIndex, last = Scenes.lastLevelIndex;
        if (last - first + 1 < 2) return; // the mapping does not use the offset with fewer than two level scenes
        int k = levelLoopOffset;
        if (k >= first - 1 && last - k >= 2) return;
        Log.Error($"LevelLoader: levelLoopOffset {k} does not fit race levels {first} to {last}; using {first - 1}.");
        levelLoopOffset = first - 1;
    }
}
