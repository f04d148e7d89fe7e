namespace Engine;

/// <summary>An open scene: its name, build index and root objects.</summary>
public sealed class Scene
{
    public string name { get; }
    public int buildIndex { get; }
    public bool isLoaded { get; internal set; }
    internal readonly List<SceneObject> roots = new();

    internal Scene(string name, int buildIndex)
    {
        this.name = name;
        this.buildIndex = buildIndex;
    }

    public int rootCount => roots.Count;
    public SceneObject[] GetRootGameObjects() => roots.ToArray();
    public override string ToString() => $"{name} ({buildIndex})";
}

public enum LoadSceneMode { Single, Additive }

/// <summary>One entry of the build list: a scene name and the code that creates its objects.</summary>
public sealed record SceneEntry(string Name, Action Build);

/// <summary>
/// The scenes shipped with the game, by build index, and the range of them that are the game's
/// levels (declared with <see cref="Levels"/>; a list that declares none has no levels).
/// </summary>
public sealed class BuildList
{
    private readonly List<SceneEntry> _entries = new();
    public int Count => _entries.Count;
    public SceneEntry this[int i] => _entries[i];

    /// <summary>First and last build index of the levels; first above last when there are none.</summary>
    public int FirstLevel { get; private set; }
    public int LastLevel { get; private set; } = -1;
    public int LevelCount => LastLevel >= FirstLevel ? LastLevel - FirstLevel + 1 : 0;

    /// <summary>Declares the build indices first..last (both included) as the levels.</summary>
    public BuildList Levels(int first, int last)
    {
        FirstLevel = first;
        LastLevel = last;
        return this;
    }

    public bool IsLevel(int buildIndex) => buildIndex >= FirstLevel && buildIndex <= LastLevel;

    public BuildList Add(string name, Action build)
    {
        _entries.Add(new SceneEntry(name, build));
        return this;
    }

    public void Set(int index, string name, Action build)
    {
        while (_entries.Count <= index) _entries.Add(new SceneEntry($"Scene{_entries.Count}", () => { }));
        _entries[index] = new SceneEntry(name, build);
    }

    public int IndexOf(string name)
    {
        for (int i = 0; i < _entries.Count; i++)
            if (_entries[i].Name == name) return i;
        return -1;
    }
}

/// <summary>
/// A background scene load. Progress climbs to 0.9 while loading and stays there while
/// allowSceneActivation is false; once allowed, the scene switches at the next frame boundary.
/// </summary>
public sealed class SceneLoadOperation
{
    internal readonly int buildIndex;
    internal readonly double startedAt;
    internal readonly float loadSeconds;
    public bool allowSceneActivation { get; set; } = true;
    public float progress { get; internal set; }
    public bool isDone { get; internal set; }
    public int priority { get; set; }
    public event Action<SceneLoadOperation>? completed;

    internal SceneLoadOperation(int buildIndex, double startedAt, float loadSeconds)
    {
        this.buildIndex = buildIndex;
        this.startedAt = startedAt;
        this.loadSeconds = loadSeconds;
    }

    internal void RaiseCompleted()
    {
        var c = completed;
        c?.Invoke(this);
    }
}

/// <summary>Scene loading by build index or name.</summary>
public static class Scenes
{
    public static int sceneCountInBuildSettings => Runtime.Current.Build.Count;
    /// <summary>The first and last build index of the levels the build list declares (first above last: none).</summary>
    public static int firstLevelIndex => Runtime.Current.Build.FirstLevel;
    public static int lastLevelIndex => Runtime.Current.Build.LastLevel;
    public static Scene GetActiveScene() => Runtime.Current.ActiveScene;
    public static int sceneCount => Runtime.Current.OpenSceneCount;

    /// <summary>Raised after a new scene's wakes and enables, before its starts.</summary>
    public static event Action<Scene, LoadSceneMode>? sceneLoaded
    {
        add => Runtime.Current.SceneLoaded += value;
        remove => Runtime.Current.SceneLoaded -= value;
    }

    public static void LoadScene(int buildIndex) => Runtime.Current.RequestLoad(buildIndex);
    public static void LoadScene(string name) => Runtime.Current.RequestLoad(name);
    public static SceneLoadOperation? LoadSceneAsync(int buildIndex) => Runtime.Current.RequestLoadAsync(buildIndex);
    public static SceneLoadOperation? LoadSceneAsync(string name) => Runtime.Current.RequestLoadAsync(name);
    public static Scene? GetSceneByBuildIndex(int i) => Runtime.Current.OpenSceneByIndex(i);
}
