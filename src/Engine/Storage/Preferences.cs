using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Engine;

/// <summary>
/// The game's key-value store and its only save data: ints, floats and strings by key. Every set is
/// written through at once (temp file, then rename). A corrupt file is moved aside, never
/// overwritten, and the game starts from defaults.
/// </summary>
public sealed class Preferences
{
    private enum Kind { Int, Float, String }
    private readonly record struct Entry(Kind Kind, int I, float F, string? S);

    private readonly Dictionary<string, Entry> _values = new(StringComparer.Ordinal);
    private readonly string? _path;
    private bool _writeBlocked;
    public int WriteCount { get; private set; }

    private Preferences(string? path) { _path = path; }

    public static Preferences InMemory() => new(null);

    /// <summary>Opens (or starts) the store in this file.</summary>
    public static Preferences Open(string path)
    {
        var p = new Preferences(path);
        p.Load();
        return p;
    }

    public string? FilePath => _path;

    private void Load()
    {
        if (_path == null || !File.Exists(_path)) return;
        try
        {
            var bytes = File.ReadAllBytes(_path);
            using var doc = JsonDocument.Parse(bytes);
            if (!doc.RootElement.TryGetProperty("entries", out var entries) || entries.ValueKind != JsonValueKind.Object)
                throw new InvalidDataException("no entries object");
            foreach (var prop in entries.EnumerateObject())
            {
                var v = prop.Value;
                if (v.TryGetProperty("int", out var i)) _values[prop.Name] = new Entry(Kind.Int, i.GetInt32(), 0, null);
                else if (v.TryGetProperty("float", out var f))
                    _values[prop.Name] = new Entry(Kind.Float, 0, ParseFloat(f), null);
                else if (v.TryGetProperty("string", out var s)) _values[prop.Name] = new Entry(Kind.String, 0, 0, s.GetString() ?? "");
                else throw new InvalidDataException($"entry '{prop.Name}' has no value");
            }
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or InvalidOperationException or FormatException or IOException or UnauthorizedAccessException)
        {
            _values.Clear();
            string stamp = _path + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
            string aside = stamp;
            // never replace an earlier bad copy: two bad files in the same second get their own names
            for (int n = 1; File.Exists(aside) || Directory.Exists(aside); n++) aside = $"{stamp}-{n}";
            try { File.Move(_path, aside); }
            catch (Exception moveError)
            {
                // the bad file stays where it is, so nothing may be written over it
                _writeBlocked = true;
                aside = $"(could not move it: {moveError.Message}; changes will not be saved)";
            }
            Log.Error($"Preferences file {_path} is unreadable ({e.Message}); kept as {aside}, starting from defaults.");
        }
    }

    private static float ParseFloat(JsonElement f)
    {
        if (f.ValueKind == JsonValueKind.String)
            return float.Parse(f.GetString()!, NumberStyles.Float, CultureInfo.InvariantCulture);
        return f.GetSingle();
    }

    private void Save()
    {
        WriteCount++;
        if (_path == null || _writeBlocked) return;
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", 1);
            w.WriteStartObject("entries");
            foreach (var kv in _values)
            {
                w.WriteStartObject(kv.Key);
                switch (kv.Value.Kind)
                {
                    case Kind.Int: w.WriteNumber("int", kv.Value.I); break;
                    // floats as round-trip text so NaN and infinities survive too
                    case Kind.Float: w.WriteString("float", kv.Value.F.ToString("R", CultureInfo.InvariantCulture)); break;
                    default: w.WriteString("string", kv.Value.S); break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(_path))!);
            string tmp = _path + ".tmp";
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(ms.GetBuffer(), 0, (int)ms.Length);
                fs.Flush(true);
            }
            File.Move(tmp, _path, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not save preferences to {_path}: {e.Message}");
        }
    }

    private void Check()
    {
        if (Runtime.HasCurrent) Runtime.Current.AssertMainThread();
    }

    public int GetInt(string key, int defaultValue = 0)
        => _values.TryGetValue(key, out var e) && e.Kind == Kind.Int ? e.I : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f)
        => _values.TryGetValue(key, out var e) && e.Kind == Kind.Float ? e.F : defaultValue;

    public string GetString(string key, string defaultValue = "")
        => _values.TryGetValue(key, out var e) && e.Kind == Kind.String ? e.S ?? "" : defaultValue;

    public void SetInt(string key, int v) { Check(); _values[key] = new Entry(Kind.Int, v, 0, null); Save(); }
    public void SetFloat(string key, float v) { Check(); _values[key] = new Entry(Kind.Float, 0, v, null); Save(); }
    public void SetString(string key, string v) { Check(); _values[key] = new Entry(Kind.String, 0, 0, v ?? ""); Save(); }
    public bool HasKey(string key) => _values.ContainsKey(key);

    public void DeleteKey(string key)
    {
        Check();
        if (_values.Remove(key)) Save();
    }

    public void DeleteAll()
    {
        Check();
        _values.Clear();
        Save();
    }

    public IEnumerable<string> Keys => _values.Keys;
}

/// <summary>The running game's preferences.</summary>
public static class Prefs
{
    private static Preferences S => Runtime.Current.Prefs;
    public static int GetInt(string key, int defaultValue = 0) => S.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => S.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => S.GetString(key, defaultValue);
    public static void SetInt(string key, int v) => S.SetInt(key, v);
    public static void SetFloat(string key, float v) => S.SetFloat(key, v);
    public static void SetString(string key, string v) => S.SetString(key, v);
    public static bool HasKey(string key) => S.HasKey(key);
    public static void DeleteKey(string key) => S.DeleteKey(key);
    public static void DeleteAll() => S.DeleteAll();
    /// <summary>Every set is already durable; kept for callers.</summary>
    public static void Save() { }
}
