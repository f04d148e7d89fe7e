using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Engine;

/// <summary>
/// The game's key-value store and its only save data: ints, floats and strings by key. Outside a
/// frame every change is written through at once; inside one (<see cref="DeferWrites"/>, set by the
/// engine's frame) the changes are written once, together, when the frame ends, so a crash loses at
/// most the current frame. A write goes to a temp file that then replaces the store. A corrupt file,
/// one that is not a regular file or one far larger than any save is moved aside, never overwritten,
/// and the game starts from defaults. A failed write is reported once and tried again at the next
/// change (and at quit) until it succeeds.
/// </summary>
public sealed class Preferences
{
    private enum Kind { Int, Float, String }
    private readonly record struct Entry(Kind Kind, int I, float F, string? S);

    private readonly Dictionary<string, Entry> _values = new(StringComparer.Ordinal);
    private readonly string? _path;
    private bool _writeBlocked;
    private bool _dirty;
    private bool _failing;
    private bool _deferWrites;
    private bool _changedSinceAttempt;
    /// <summary>The largest file read as a save; a save of the game is a few KB.</summary>
    public const long MaxFileBytes = 4 * 1024 * 1024;
    /// <summary>How many times the store was written (or tried to be).</summary>
    public int WriteCount { get; private set; }
    /// <summary>True when changes are waiting for the next write (a frame's end, or a retry after a failure).</summary>
    public bool HasUnsavedChanges => _dirty;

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
            var bytes = SafeFile.ReadRegular(_path, MaxFileBytes);
            using var doc = JsonDocument.Parse(bytes.AsMemory(SafeFile.StartOfText(bytes)));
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
            Log.EngineError($"Preferences file {_path} is unreadable ({e.Message}); kept as {aside}, starting from defaults.");
        }
    }

    private static float ParseFloat(JsonElement f)
    {
        if (f.ValueKind == JsonValueKind.String)
            return float.Parse(f.GetString()!, NumberStyles.Float, CultureInfo.InvariantCulture);
        return f.GetSingle();
    }

    /// <summary>
    /// While set, changes wait for <see cref="Flush"/> instead of being written at once. The frame sets
    /// it for its own length; clearing it does not write.
    /// </summary>
    public bool DeferWrites
    {
        get => _deferWrites;
        set => _deferWrites = value;
    }

    private void Changed()
    {
        _dirty = true;
        _changedSinceAttempt = true;
        if (!_deferWrites) Flush();
    }

    /// <summary>
    /// Writes the pending changes now, if there are any. After a failed write nothing is tried again
    /// until something changes, so a broken disk is not hammered every frame; <paramref name="retry"/>
    /// (the quit, an explicit save) tries all the same. Never throws.
    /// </summary>
    public void Flush(bool retry = false)
    {
        if (!_dirty || !_changedSinceAttempt && !retry) return;
        _changedSinceAttempt = false;
        WriteCount++;
        if (_path == null || _writeBlocked) { _dirty = false; return; }
        if (Write()) _dirty = false;
    }

    private bool Write()
    {
        string tmp = _path + ".tmp";
        try
        {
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
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(_path!))!);
            // the temp file is ours: whatever a crash or anything else left there (a link, a pipe) goes
            // first, so the write neither follows it nor waits on it
            var left = new FileInfo(tmp);
            if (left.Exists || left.LinkTarget != null) File.Delete(tmp);
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fs.Write(ms.GetBuffer(), 0, (int)ms.Length);
                fs.Flush(true);
            }
            File.Move(tmp, _path!, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            // said once; every later change (and the quit) tries again until a write succeeds
            if (!_failing) Log.EngineError($"Could not save preferences to {_path}: {e.Message}. The game goes on and tries again at the next change.");
            _failing = true;
            try { if (File.Exists(tmp)) File.Delete(tmp); }
            catch (Exception) { /* the next write replaces it */ }
            return false;
        }
        if (_failing) Log.EngineWarning($"Preferences saved to {_path} again.");
        _failing = false;
        return true;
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

    public void SetInt(string key, int v) { Check(); _values[key] = new Entry(Kind.Int, v, 0, null); Changed(); }
    public void SetFloat(string key, float v) { Check(); _values[key] = new Entry(Kind.Float, 0, v, null); Changed(); }
    public void SetString(string key, string v) { Check(); _values[key] = new Entry(Kind.String, 0, 0, v ?? ""); Changed(); }
    public bool HasKey(string key) => _values.ContainsKey(key);

    public void DeleteKey(string key)
    {
        Check();
        if (_values.Remove(key)) Changed();
    }

    public void DeleteAll()
    {
        Check();
        _values.Clear();
        Changed();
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
    /// <summary>Writes the changes of the current frame now instead of at its end.</summary>
    public static void Save() => S.Flush(retry: true);
}
