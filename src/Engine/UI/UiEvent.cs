namespace Engine;

/// <summary>A list of listeners bound in code or by the scene builders (button clicks and the like).</summary>
public class UiEvent
{
    private readonly List<Action> _listeners = new(2);

    public int ListenerCount => _listeners.Count;
    public void AddListener(Action a) => _listeners.Add(a);
    public void RemoveListener(Action a) => _listeners.Remove(a);
    public void RemoveAllListeners() => _listeners.Clear();

    /// <summary>Calls every listener in the order added; a failing listener is logged and the rest still run.</summary>
    public void Invoke()
    {
        if (_listeners.Count == 0) return;
        foreach (var a in _listeners.ToArray())
        {
            try { a(); }
            catch (Exception e) { UiEventErrors.Report(e); }
        }
    }
}

/// <summary>A listener list whose listeners take one argument (toggle state, slider value, typed text).</summary>
public class UiEvent<T>
{
    private readonly List<Action<T>> _listeners = new(2);

    public int ListenerCount => _listeners.Count;
    public void AddListener(Action<T> a) => _listeners.Add(a);
    public void RemoveListener(Action<T> a) => _listeners.Remove(a);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T value)
    {
        if (_listeners.Count == 0) return;
        foreach (var a in _listeners.ToArray())
        {
            try { a(value); }
            catch (Exception e) { UiEventErrors.Report(e); }
        }
    }
}

internal static class UiEventErrors
{
    public static void Report(Exception e)
    {
        if (Runtime.HasCurrent) Runtime.Current.ReportException(e, "UI event listener");
        else Log.Exception(e, "UI event listener");
    }
}
