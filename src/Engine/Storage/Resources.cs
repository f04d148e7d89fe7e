using System.Text.Json;

namespace Engine;

/// <summary>
/// Resources shipped with the game: assets registered in code by path, and JSON files under the
/// resources folder next to the executable. Load returns null when nothing is at the path and logs
/// an error when the thing there is of another type.
/// </summary>
public static class Resources
{
    private static readonly Dictionary<string, Func<object>> Registered = new(StringComparer.Ordinal);
    private static readonly object Gate = new();
    public static string Folder = Path.Combine(AppContext.BaseDirectory, "Resources");

    public static void Register(string path, Func<object> factory)
    {
        lock (Gate) Registered[path] = factory;
    }

    public static void Unregister(string path)
    {
        lock (Gate) Registered.Remove(path);
    }

    public static T? Load<T>(string path) where T : class
    {
        Func<object>? f;
        lock (Gate) Registered.TryGetValue(path, out f);
        if (f != null)
        {
            var o = f();
            if (o is T t) return t;
            Log.EngineError($"Resource '{path}' is a {o.GetType().Name}, not a {typeof(T).Name}.");
            return null;
        }
        string file = Path.Combine(Folder, path + ".json");
        if (!File.Exists(file)) return null;
        try
        {
            return JsonSerializer.Deserialize<T>(File.ReadAllText(file), new JsonSerializerOptions
            {
                IncludeFields = true, PropertyNameCaseInsensitive = true,
            });
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or IOException)
        {
            Log.EngineError($"Resource '{path}' could not be read as {typeof(T).Name}: {e.Message}");
            return null;
        }
    }
}
