/*
 * Turns the game's analytics calls into records, kept in memory and appended to a log file, and
 * serves settings read from a JSON file. The static GameAnalytics finds or creates the current
 * engine's AnalyticsSink and forwards each call to it. Initialize only sets a flag; the next
 * EndOfFrame does the first read and raises the update, and later frames poll for changes. One
 * lock guards the records, settings and flags, and update handlers run outside it. The file stamp
 * and poll time are used without the lock, so configuration checks belong on one thread.
 */
using System.Text;
using System.Text.Json;

namespace Engine.Analytics;

public enum ProgressionStatus { Undefined = 0, Start = 1, Complete = 2, Fail = 3 }
public enum AdAction { Undefined = 0, Clicked = 1, Show = 2, FailedShow = 3, RewardReceived = 4, Request = 5, Loaded = 6 }
public enum AdType { Undefined = 0, Video = 1, RewardedVideo = 2, Playable = 3, Interstitial = 4, OfferWall = 5, Banner = 6 }

/// <summary>One analytics call as it was recorded.</summary>
public sealed record AnalyticsRecord(string Kind, IReadOnlyDictionary<string, string> Fields, string Json)
{
    /// <summary>
    /// A missing field reads as empty text, just like a field recorded with null, so the two cannot
    /// be told apart here.
    /// </summary>
    public string this[string field] => Fields.TryGetValue(field, out var v) ? v : "";
}

/// <summary>
/// The desktop analytics service: every call becomes one JSON line in "analytics.jsonl" in the data
/// folder and stays in memory for tests. Safe to call from any thread. Remote configuration comes from
/// "remote_config.json" (key to text) in the same folder: its update event is raised on the main
/// thread at the end of the first frame after the first initialise, and again whenever the file
/// changes.
/// </summary>
public sealed class AnalyticsSink : EngineSystem
{
    public const string LogFile = "analytics.jsonl";
    public const string RemoteConfigFile = "remote_config.json";
    /// <summary>The largest remote configuration file read; a real one is a few hundred bytes.</summary>
    public const long MaxRemoteConfigBytes = 1024 * 1024;

    private readonly object _gate = new();
    private readonly List<AnalyticsRecord> _records = new();
    private readonly Dictionary<string, string> _remote = new(StringComparer.Ordinal);
    private readonly string _folder;
    private bool _initialised;
    /// <summary>
    /// Set after the first read attempt, even if the file was missing or unreadable. From then on
    /// updates are raised only for changes.
    /// </summary>
    private bool _firstUpdateDone;
    /// <summary>
    /// This value and the length of -1 are also what ReadRemote uses for an absent file, so a file
    /// that stays absent is not seen as a change.
    /// </summary>
    private DateTime _remoteStamp = DateTime.MinValue;
    private long _remoteLength = -1;
    private float _nextPoll;

    /// <summary>Real seconds between two looks at the remote configuration file.</summary>
    public float RemotePollSeconds = 1f;
    /// <summary>Write the JSON lines to the file (tests may keep them in memory only).</summary>
    public bool WriteFile = true;

    public event Action? RemoteConfigsUpdated;

    public AnalyticsSink() : this(App.persistentDataPath) { }

    public AnalyticsSink(string folder) { _folder = folder; }

    public string LogPath => Path.Combine(_folder, LogFile);
    public string RemoteConfigPath => Path.Combine(_folder, RemoteConfigFile);
    public override int Order => 100;

    /// <summary>
    /// Returns a copy taken under the lock, so callers can loop over it while other threads record.
    /// </summary>
    public IReadOnlyList<AnalyticsRecord> Records { get { lock (_gate) return _records.ToArray(); } }

    public AnalyticsRecord[] Of(string kind) { lock (_gate) return _records.Where(r => r.Kind == kind).ToArray(); }

    public bool IsInitialised { get { lock (_gate) return _initialised; } }
    public bool RemoteConfigsReady { get { lock (_gate) return _firstUpdateDone; } }

    /// <summary>
    /// Empties memory only; lines already in the log file stay.
    /// </summary>
    public void Clear() { lock (_gate) _records.Clear(); }

    /// <summary>
    /// Builds the JSON line and a text copy of the fields before taking the lock, then stores and
    /// writes them together. Float and double values must be finite, since the JSON writer rejects
    /// others with an exception. If a key is given twice, the text copy keeps the last value while
    /// the JSON line holds both.
    /// </summary>
    public void Record(string kind, params (string key, object? value)[] fields)
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        var sb = new StringBuilder();
        using (var ms = new MemoryStream())
        {
            // The writer buffers its output, so it must be disposed before the stream is read
            // below, or the line would be incomplete.
            using (var w = new Utf8JsonWriter(ms))
            {
                w.WriteStartObject();
                w.WriteString("time", DateTime.UtcNow.ToString("o"));
                w.WriteString("event", kind);
                foreach (var (key, value) in fields)
                {
                    switch (value)
                    {
                        case null: w.WriteNull(key); map[key] = ""; break;
                        case float f: w.WriteNumber(key, f); map[key] = f.ToString("R"); break;
                        case double d: w.WriteNumber(key, d); map[key] = d.ToString("R"); break;
                        case int i: w.WriteNumber(key, i); map[key] = i.ToString(); break;
                        case long l: w.WriteNumber(key, l); map[key] = l.ToString(); break;
                        // Other types are stored as text, so a bool true is written as the string
                        // "True", not as a JSON boolean.
                        default: w.WriteString(key, value.ToString()); map[key] = value.ToString() ?? ""; break;
                    }
                }
                w.WriteEndObject();
            }
            sb.Append(Encoding.UTF8.GetString(ms.ToArray()));
        }
        var rec = new AnalyticsRecord(kind, map, sb.ToString());
        // Appending to the file under the same lock keeps its lines whole and in the same order as
        // the records in memory.
        lock (_gate)
        {
            _records.Add(rec);
            if (!WriteFile) return;
            try
            {
                Directory.CreateDirectory(_folder);
                File.AppendAllText(LogPath, rec.Json + "\n");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Switching the file off after the first failure means the error is logged once,
                // not for each event. The failed event is already in memory.
                WriteFile = false;
                Log.EngineError($"Analytics file {LogPath} cannot be written ({e.Message}); keeping events in memory.");
            }
        }
    }

    internal void MarkInitialised() { lock (_gate) _initialised = true; }

    public string GetRemote(string key, string defaultValue)
    {
        lock (_gate) return _remote.TryGetValue(key, out var v) ? v : defaultValue;
    }

    public override void EndOfFrame()
    {
        bool first;
        lock (_gate)
        {
            if (!_initialised) return;
            // Only the flags are read under the lock; it is released before the file is read and
            // handlers are called.
            first = !_firstUpdateDone;
        }
        if (first)
        {
            // Forced, because an absent file would otherwise match the starting stamp and be
            // skipped.
            ReadRemote(true);
            // Set before the event is raised, so handlers that ask already see the configuration
            // as ready.
            lock (_gate) _firstUpdateDone = true;
            RaiseUpdated();
            _nextPoll = Time.realtimeSinceStartup + RemotePollSeconds;
            return;
        }
        if (Time.realtimeSinceStartup < _nextPoll) return;
        // Counted from now, not from the missed time, so a long frame leads to one check and not a
        // burst of them.
        _nextPoll = Time.realtimeSinceStartup + RemotePollSeconds;
        CheckRemoteConfigNow();
    }

    /// <summary>Looks at the remote configuration file at once; raises the update when it changed.</summary>
    public bool CheckRemoteConfigNow()
    {
        // Until EndOfFrame has made the first update this does nothing, so the first update comes
        // only from there.
        if (!RemoteConfigsReady) return false;
        if (!ReadRemote(false)) return false;
        RaiseUpdated();
        return true;
    }

    private void RaiseUpdated()
    {
        var ev = RemoteConfigsUpdated;
        if (ev == null) return;
        // Handlers are called one at a time so that one that throws is logged and the rest still
        // run.
        foreach (var d in ev.GetInvocationList())
        {
            try { ((Action)d)(); }
            catch (Exception e) { Log.Exception(e, "remote configuration update"); }
        }
    }

    /// <summary>Reads the file when it is new or changed (or always when forced); true when read.</summary>
    private bool ReadRemote(bool force)
    {
        string path = RemoteConfigPath;
        DateTime stamp = DateTime.MinValue;
        long length = -1;
        try
        {
            if (File.Exists(path))
            {
                var info = new FileInfo(path);
                stamp = info.LastWriteTimeUtc;
                length = info.Length;
            }
        }
        catch (IOException) { return false; }
        // A change in either the time or the length counts. Deleting the file does too: the length
        // goes from, say, 300 to -1, and the settings become empty.
        if (!force && stamp == _remoteStamp && length == _remoteLength) return false;
        // Remembered before parsing, so a broken file is reported once and tried again only after
        // it changes, not at each poll.
        _remoteStamp = stamp;
        _remoteLength = length;
        // Filled apart from the live settings, so a file that fails halfway leaves the previous
        // values untouched.
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        if (length >= 0)
        {
            try
            {
                var bytes = SafeFile.ReadRegular(path, MaxRemoteConfigBytes);
                using var doc = JsonDocument.Parse(bytes.AsMemory(SafeFile.StartOfText(bytes)));
                if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the file is not a JSON object");
                // Text is stored unquoted and other values as their raw JSON: 5 becomes "5" and
                // true becomes "true". A repeated name keeps its last value.
                foreach (var p in doc.RootElement.EnumerateObject())
                    values[p.Name] = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() ?? "" : p.Value.GetRawText();
            }
            catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidDataException)
            {
                Log.EngineError($"Remote configuration {path} is unreadable ({e.Message}); keeping the previous values.");
                return false;
            }
        }
        // Clearing and refilling under one lock means GetRemote sees either the old set or the new
        // one, never a mixture.
        lock (_gate)
        {
            _remote.Clear();
            foreach (var kv in values) _remote[kv.Key] = kv.Value;
        }
        Record("remote_config", ("keys", string.Join(",", values.Keys)));
        return true;
    }
}

/// <summary>The analytics service as the game calls it.</summary>
public static class GameAnalytics
{
    /// <summary>The sink of the current engine (made on first use).</summary>
    public static AnalyticsSink Sink
    {
        get
        {
            var rt = Runtime.Current;
            var s = rt.FindSystem<AnalyticsSink>();
            if (s != null) return s;
            lock (typeof(GameAnalytics))
            {
                // Looks again inside the lock, because another thread may have added the sink
                // since the first look; without this, two first callers could each add one.
                s = rt.FindSystem<AnalyticsSink>();
                if (s != null) return s;
                s = new AnalyticsSink(rt.App.dataPath);
                rt.AddSystem(s);
                return s;
            }
        }
    }

    /// <summary>Repeated requests are accepted and recorded.</summary>
    public static void Initialize()
    {
        var s = Sink;
        // Recorded before the flag is set, so this line comes before the "remote_config" line that
        // the flag lets EndOfFrame write. A repeated call adds a record but does not repeat the
        // first update.
        s.Record("initialize");
        s.MarkInitialised();
    }

    public static void StartSession() => Sink.Record("start_session");
    public static void EndSession() => Sink.Record("end_session");
    /// <summary>
    /// Writes no value field, so reading "value" from this record gives empty text, whereas the
    /// overload below stores a number.
    /// </summary>
    public static void NewDesignEvent(string eventName) => Sink.Record("design", ("name", eventName));
    public static void NewDesignEvent(string eventName, float eventValue) => Sink.Record("design", ("name", eventName), ("value", eventValue));

    public static void NewProgressionEvent(ProgressionStatus status, string progression01)
        => Sink.Record("progression", ("status", status.ToString()), ("progression01", progression01));

    public static void NewProgressionEvent(ProgressionStatus status, string progression01, string progression02, int score)
        => Sink.Record("progression", ("status", status.ToString()), ("progression01", progression01),
            ("progression02", progression02), ("score", score));

    public static void NewAdEvent(AdAction action, AdType type, string sdkName, string placement)
        => Sink.Record("ad", ("action", action.ToString()), ("type", type.ToString()), ("sdk", sdkName), ("placement", placement));

    /// <summary>Ad-impression forwarding: the service watches this ad's paid events itself.</summary>
    public static void SubscribeAdImpression(string adUnitId, object ad)
        => Sink.Record("ad_impression_forwarding", ("unit", adUnitId), ("ad", ad.ToString()));

    public static event Action? OnRemoteConfigsUpdatedEvent
    {
        // The handler is attached to the sink of the engine current at this moment, creating it if
        // needed. Removal must happen while the same engine is current to reach that sink.
        add => Sink.RemoteConfigsUpdated += value;
        remove => Sink.RemoteConfigsUpdated -= value;
    }

    /// <summary>
    /// Gives the default for an absent key, and for any key before the first read. Numbers come
    /// back as text for the caller to parse.
    /// </summary>
    public static string GetRemoteConfigsValueAsString(string key, string defaultValue) => Sink.GetRemote(key, defaultValue);

    public static bool IsRemoteConfigsReady() => Sink.RemoteConfigsReady;
}
