using System.Text;

namespace Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>
/// The log: standard error and a log file in the user's data folder. <see cref="Enabled"/> switches
/// the game's own lines off (the boot turns it off in release builds). The engine's own warnings and
/// errors (<see cref="EngineWarning"/>, <see cref="EngineError"/>: saves, the log file, remote
/// configuration) and every caught exception always reach standard error and the file, whatever the
/// switch says. Nothing here ever throws: when the file cannot be written (a full disk) the log says
/// so once on standard error and goes on there alone.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static TextWriter? _file;
    private static string? _filePath;
    /// <summary>The file failed: every line goes to standard error from then on, quiet runs too.</summary>
    private static bool _fileLost;
    public static bool Enabled = true;
    /// <summary>Write the game's lines to standard error too (hosts turn it off for quiet runs).</summary>
    public static bool ToConsole = true;
    /// <summary>Every line that is written, for tests and overlays.</summary>
    public static event Action<LogLevel, string>? Line;

    /// <summary>The log file in use; null when there is none (never opened, or given up after a failed write).</summary>
    public static string? FilePath { get { lock (Gate) return _file != null ? _filePath : null; } }

    /// <summary>
    /// Starts a fresh log file; the previous one is kept beside it as ".prev". Whatever stands at the
    /// path (a link, a pipe, a device) is moved aside rather than read or opened, so this never hangs.
    /// </summary>
    public static void OpenFile(string path)
    {
        string? problem = null;
        lock (Gate)
        {
            DropFile();
            _fileLost = false;
            try
            {
                var dir = Path.GetDirectoryName(Path.GetFullPath(path));
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                var existing = new FileInfo(path);
                if (existing.Exists || existing.LinkTarget != null) File.Move(path, path + ".prev", true);
                var stream = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.Read);
                _file = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
                _filePath = path;
            }
            catch (Exception e)
            {
                problem = $"The log file {path} cannot be opened ({e.Message}); logging to standard error only.";
                _file = null;
            }
        }
        if (problem != null) EngineWarning(problem);
    }

    /// <summary>Writes the log to this stream (tests hand in one that fails like a full disk).</summary>
    internal static void OpenStream(Stream stream, string name)
    {
        lock (Gate)
        {
            DropFile();
            _fileLost = false;
            _file = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
            _filePath = name;
        }
    }

    public static void CloseFile()
    {
        lock (Gate) { DropFile(); _fileLost = false; }
    }

    private static void DropFile()
    {
        var f = _file;
        _file = null;
        if (f == null) return;
        try { f.Dispose(); }
        catch (Exception) { /* a file that cannot take its last bytes is given up all the same */ }
    }

    public static void Info(object? message) => Write(LogLevel.Info, message?.ToString() ?? "Null");
    public static void Warning(object? message) => Write(LogLevel.Warning, message?.ToString() ?? "Null");
    public static void Error(object? message) => Write(LogLevel.Error, message?.ToString() ?? "Null");

    /// <summary>A warning of the engine: written in every build.</summary>
    public static void EngineWarning(string message) => Emit(LogLevel.Warning, message, true);

    /// <summary>An error of the engine: written in every build.</summary>
    public static void EngineError(string message) => Emit(LogLevel.Error, message, true);

    /// <summary>
    /// An exception the engine caught and survived. It is written in every build and counted in the
    /// running engine's exception count, on whatever thread it was caught.
    /// </summary>
    public static void Exception(Exception e, string context)
    {
        Runtime.CountCaughtException(e, context);
        WriteException(e, context);
    }

    /// <summary>
    /// Counts an exception that the caller caught and reports in its own words (a line the game's
    /// design fixes), so the engine's exception count still holds it.
    /// </summary>
    public static void CountCaught(Exception e, string context) => Runtime.CountCaughtException(e, context);

    /// <summary>Writes an exception line; the caller has counted it.</summary>
    internal static void WriteException(Exception e, string context) => Emit(LogLevel.Error, $"Exception in {context}: {e}", true);

    private static void Write(LogLevel level, string text)
    {
        if (!Enabled) return;
        Emit(level, text, false);
    }

    private static void Emit(LogLevel level, string text, bool force)
    {
        string tag = level switch { LogLevel.Info => "info", LogLevel.Warning => "warning", _ => "error" };
        string line = $"[{tag}] {text}";
        string? failure = null;
        lock (Gate)
        {
            if (ToConsole || force || _fileLost) ToStandardError(line);
            if (_file != null)
            {
                try { _file.WriteLine(line); }
                catch (Exception e)
                {
                    failure = $"[warning] The log file {_filePath} could not be written ({e.Message}); logging to standard error only.";
                    DropFile();
                    _fileLost = true;
                }
            }
            if (failure != null)
            {
                // the line itself must not be lost with the file
                if (!(ToConsole || force)) ToStandardError(line);
                ToStandardError(failure);
            }
        }
        try
        {
            Line?.Invoke(level, text);
            if (failure != null) Line?.Invoke(LogLevel.Warning, failure.Substring("[warning] ".Length));
        }
        catch (Exception) { /* a listener's fault is not the log's */ }
    }

    private static void ToStandardError(string line)
    {
        try { Console.Error.WriteLine(line); }
        catch (Exception) { /* nowhere left to tell */ }
    }
}
