using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Engine;

/// <summary>Command-line options shared by the window and the headless host.</summary>
public sealed class HostOptions
{
    public bool headless;
    public string? scene;
    public long frames = -1;
    public float fixedDt = 1f / 60f;
    /// <summary>True when --fixed-dt was given: the window then steps by it too (reproducible runs).</summary>
    public bool fixedDtGiven;
    public int seed;
    public string? dataDir;
    public bool debug;
    public string? screenshot;
    public bool autoplay;
    public int width = 1280, height = 720;
    /// <summary>--help was given: print the usage and stop.</summary>
    public bool help;
    public List<string> errors = new();

    /// <summary>The largest window side --size takes.</summary>
    public const int MaxWindowSide = 8192;

    public const string Usage =
        "usage: SlideRacer [--headless] [--scene NAME|INDEX] [--frames N] [--fixed-dt S] [--seed N] [--data-dir DIR] [--debug] [--screenshot FILE] [--autoplay] [--size WxH] [--audio-out FILE] [--help]";

    public static HostOptions Parse(string[] args)
    {
        var o = new HostOptions();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string? Next()
            {
                if (i + 1 < args.Length) return args[++i];
                o.errors.Add($"{a} needs a value");
                return null;
            }
            switch (a)
            {
                case "--help": case "-h": o.help = true; break;
                case "--headless": o.headless = true; break;
                case "--debug": o.debug = true; break;
                case "--autoplay": o.autoplay = true; break;
                case "--scene": o.scene = Next(); break;
                case "--frames":
                    if (long.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n >= 0) o.frames = n;
                    else o.errors.Add("--frames needs a whole number");
                    break;
                case "--fixed-dt":
                    if (float.TryParse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture, out var dt) && dt > 0 && dt < 1) { o.fixedDt = dt; o.fixedDtGiven = true; }
                    else o.errors.Add("--fixed-dt needs seconds between 0 and 1");
                    break;
                case "--seed":
                    if (int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var s)) o.seed = s;
                    else o.errors.Add("--seed needs a whole number");
                    break;
                case "--data-dir": o.dataDir = Next(); break;
                case "--screenshot": o.screenshot = Next(); break;
                case "--size":
                    var v = Next()?.Split('x');
                    if (v is { Length: 2 }
                        && int.TryParse(v[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
                        && int.TryParse(v[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
                        && w is >= 320 and <= MaxWindowSide && h is >= 240 and <= MaxWindowSide)
                    { o.width = w; o.height = h; }
                    else o.errors.Add($"--size needs WIDTHxHEIGHT, from 320x240 to {MaxWindowSide}x{MaxWindowSide}");
                    break;
                default: o.errors.Add($"unknown option {a}"); break;
            }
        }
        return o;
    }

    /// <summary>
    /// Makes sure the data folder can be used: it exists (it is made when missing) and is a folder.
    /// Null when it is fine, else what stands in the way, for the player.
    /// </summary>
    public static string? PrepareDataDir(string dir)
    {
        try
        {
            if (File.Exists(dir)) return $"The data folder {dir} is a file, not a folder. Give --data-dir a folder.";
            Directory.CreateDirectory(dir);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"The data folder {dir} cannot be made ({e.Message}). Give --data-dir a folder that can be written.";
        }
    }

    public static string DefaultDataDir(string game)
    {
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        string baseDir = !string.IsNullOrEmpty(xdg) ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(baseDir, game);
    }
}

/// <summary>The data folder cannot be used; the message says why, for the player.</summary>
public sealed class DataDirException : Exception
{
    public DataDirException(string message) : base(message) { }
}

/// <summary>Something in the active scene that can play it: --autoplay hands it the input.</summary>
public interface IAutoplayBot
{
    void Drive(Runtime rt, ScriptedInput input);
}

/// <summary>
/// Sets up a runtime from options (data folder, log, preferences, seed, first scene) and runs frames.
/// The window host draws after each frame; the headless host does not draw at all.
/// </summary>
public sealed class GameHost
{
    public const string GameFolder = "slide-racer";
    public readonly HostOptions options;
    public readonly Runtime runtime;
    public readonly ScriptedInput script = new();
    public IInputSource? windowInput;
    /// <summary>Extra fields for the headless summary (game state, progress).</summary>
    public readonly Dictionary<string, Func<object?>> summary = new();
    public string dataDir { get; }

    public GameHost(HostOptions options, BuildList build, Action<Runtime>? configure = null)
    {
        this.options = options;
        dataDir = options.dataDir ?? HostOptions.DefaultDataDir(GameFolder);
        var problem = HostOptions.PrepareDataDir(dataDir);
        if (problem != null) throw new DataDirException(problem);
        Log.Enabled = true;
        Log.OpenFile(Path.Combine(dataDir, "game.log"));
        var prefs = Preferences.Open(Path.Combine(dataDir, "prefs.json"));
        runtime = new Runtime(build, prefs);
        runtime.ServicesOnGameTime = options.headless || options.fixedDtGiven;
        runtime.Random.Seed(options.seed);
        runtime.App.dataPath = dataDir;
        runtime.App.screenWidth = options.width;
        runtime.App.screenHeight = options.height;
        if (options.debug) runtime.App.isDebugBuild = true;
        // the game's own log follows the build flavour from the start (the boot repeats this)
        Log.Enabled = runtime.App.isDebugBuild;
        if (options.headless) runtime.App.urlOpener = url => Log.Info($"(headless) would open {url}");
        runtime.Input.source = script;
        // the bot found is kept while it lives on an active object; a scene load looks again
        IAutoplayBot? bot = null;
        runtime.SceneLoaded += (_, _) => bot = null;
        script.driver = (rt, s) =>
        {
            if (options.autoplay && rt.GameBlocked)
            {
                DismissOverlay(rt, s);
            }
            else if (options.autoplay)
            {
                if (bot is not Component c || c.destroyMarked || !c.gameObject.activeInHierarchy)
                    bot = rt.FindObjectOfType<IAutoplayBot>();
                bot?.Drive(rt, s);
            }
            else if (windowInput != null) s.current = windowInput.Read(rt);
        };
        configure?.Invoke(runtime);
    }

    private bool _dismissPressed;

    /// <summary>While a layer blocks the game under --autoplay, click its close control like a player.</summary>
    private void DismissOverlay(Runtime rt, ScriptedInput s)
    {
        var r = s.current;
        if (_dismissPressed) { r.mouseLeft = false; _dismissPressed = false; s.current = r; return; }
        foreach (var o in rt.Overlays)
            if (o is IDismissibleOverlay d && d.TryGetDismissPoint(out var p))
            {
                r.mousePosition = new System.Numerics.Vector2(p.X, rt.App.screenHeight - p.Y);
                r.mouseLeft = true;
                _dismissPressed = true;
                break;
            }
        s.current = r;
    }

    /// <summary>Loads the first scene (the option's, else scene 0). False when it does not exist.</summary>
    public bool Start()
    {
        int index = 0;
        if (options.scene != null)
        {
            if (int.TryParse(options.scene, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i)) index = i;
            else index = runtime.Build.IndexOf(options.scene);
            if (index < 0 || index >= runtime.Build.Count)
            {
                Console.Error.WriteLine($"No scene '{options.scene}' in the build list.");
                return false;
            }
        }
        if (runtime.Build.Count == 0) { Console.Error.WriteLine("The build list is empty."); return false; }
        runtime.LoadNow(index);
        return true;
    }

    /// <summary>Runs the headless loop with the fixed frame time; returns the process exit code (7: the summary could not be written).</summary>
    public int RunHeadless(TextWriter summaryOut)
    {
        long frames = options.frames < 0 ? 600 : options.frames;
        for (long f = 0; f < frames && !runtime.App.quitRequested; f++) runtime.Frame(options.fixedDt);
        // whatever a failed write still holds is tried once more before the process ends
        runtime.Prefs.Flush(retry: true);
        int exit = 0;
        try
        {
            summaryOut.WriteLine(Summary());
            summaryOut.Flush();
        }
        catch (IOException e)
        {
            // the run's one result must not vanish without a word
            Log.EngineError($"The summary could not be written to standard output: {e.Message}");
            exit = 7;
        }
        Log.CloseFile();
        return exit;
    }

    public string Summary()
    {
        var sb = new StringBuilder();
        using (var w = new Utf8JsonWriter(new MemoryStreamWriter(sb)))
        {
            w.WriteStartObject();
            w.WriteNumber("frames", runtime.FrameCount);
            w.WriteNumber("seconds", Math.Round(runtime.time, 4));
            w.WriteString("scene", runtime.ActiveScene.name);
            w.WriteNumber("sceneIndex", runtime.ActiveScene.buildIndex);
            w.WriteNumber("exceptions", runtime.ExceptionCount);
            foreach (var kv in summary)
            {
                object? v;
                try { v = kv.Value(); }
                catch (Exception e) { v = "error: " + e.Message; }
                w.WritePropertyName(kv.Key);
                JsonSerializer.Serialize(w, v);
            }
            w.WriteEndObject();
        }
        return sb.ToString();
    }

    private sealed class MemoryStreamWriter : Stream
    {
        private readonly StringBuilder _sb;
        public MemoryStreamWriter(StringBuilder sb) { _sb = sb; }
        public override void Write(byte[] buffer, int offset, int count) => _sb.Append(Encoding.UTF8.GetString(buffer, offset, count));
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => _sb.Length;
        public override long Position { get => _sb.Length; set { } }
        public override void Flush() { }
        public override int Read(byte[] buffer, int offset, int count) => 0;
        public override long Seek(long offset, SeekOrigin origin) => 0;
        public override void SetLength(long value) { }
    }
}
