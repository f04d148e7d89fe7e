using System.Text;

namespace Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>
/// The game's log: standard error and a log file in the user's data folder. <see cref="Enabled"/>
/// switches the game's own lines off (the boot turns it off in release builds); engine faults
/// (uncaught exceptions) are always written.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static StreamWriter? _file;
    public static bool Enabled = true;
    /// <summary>Write to standard error too (hosts turn it off for quiet runs).</summary>
    public static bool ToConsole = true;
    /// <summary>Every line that passes the switch, for tests and overlays.</summary>
    public static event Action<LogLevel, string>? Line;

    public static void OpenFile(string path)
    {
        lock (Gate)
        {
            try
            {
                _file?.Dispose();
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                if (File.Exists(path)) File.Copy(path, path + ".prev", true);
                _file = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read), new UTF8Encoding(false))
                { AutoFlush = true };
            }
            catch (Exception e)
            {
                Console.Error.WriteLine($"[error] cannot open the log file {path}: {e.Message}");
                _file = null;
            }
        }
    }

    public static void CloseFile()
    {
        lock (Gate) { _file?.Dispose(); _file = null; }
    }

    public static void Info(object? message) => Write(LogLevel.Info, message?.ToString() ?? "Null");
    public static void Warning(object? message) => Write(LogLevel.Warning, message?.ToString() ?? "Null");
    public static void Error(object? message) => Write(LogLevel.Error, message?.ToString() ?? "Null");

    public static void Exception(Exception e, string context) => Emit(LogLevel.Error, $"Exception in {context}: {e}", true);

    private static void Write(LogLevel level, string text)
    {
        if (!Enabled) return;
        Emit(level, text, false);
    }

    private static void Emit(LogLevel level, string text, bool force)
    {
        string tag = level switch { LogLevel.Info => "info", LogLevel.Warning => "warning", _ => "error" };
        string line = $"[{tag}] {text}";
        lock (Gate)
        {
            if (ToConsole || force) Console.Error.WriteLine(line);
            _file?.WriteLine(line);
        }
        Line?.Invoke(level, text);
    }
}
