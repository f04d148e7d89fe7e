namespace Game;

/// <summary>
/// Fields the game adds to a headless run's summary. The desktop host forwards them through
/// <see cref="Sink"/>; tests read <see cref="Fields"/>.
/// </summary>
public static class GameSummary
{
    public static readonly Dictionary<string, Func<object?>> Fields = new();
    public static Action<string, Func<object?>>? Sink;

    public static void Set(string key, Func<object?> value)
    {
        Fields[key] = value;
        Sink?.Invoke(key, value);
    }
}
