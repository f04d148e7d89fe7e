/*
 * Checks that the static Log keeps working when its file cannot be written or opened, and that
 * muting and rotation of old logs behave. Log's state is shared by the whole process, so Dispose
 * closes the file and switches logging back on after a test. xUnit makes a new instance per test,
 * which gives each one its own temporary directory. FullDiskStream stands in for a disk that runs
 * out of space, and LogCapture collects the lines that were logged.
 */
using System.Diagnostics;
using Engine;
using Xunit;
using static Engine.Tests.TestUtil;

namespace Engine.Tests;

/// <summary>A stream that takes a few bytes and then fails like a full disk.</summary>
internal sealed class FullDiskStream : Stream
{
    /// <summary>
    /// Bytes that can still be taken.
    /// </summary>
    private long _room;
    public int failedWrites;
    public FullDiskStream(long room) { _room = room; }
    public override void Write(byte[] buffer, int offset, int count)
    {
        // A write that does not fit fails whole: nothing is taken from the room, so a later,
        // shorter write could still succeed.
        if (count > _room) { failedWrites++; throw new IOException("No space left on device"); }
        _room -= count;
    }
    public override void Flush() { }
    public override bool CanRead => false;
    public override bool CanSeek => false;
    public override bool CanWrite => true;
    public override long Length => 0;
    public override long Position { get => 0; set { } }
    public override int Read(byte[] buffer, int offset, int count) => 0;
    public override long Seek(long offset, SeekOrigin origin) => 0;
    public override void SetLength(long value) { }
}

public sealed class LogTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "log-test-" + Guid.NewGuid().ToString("N"));

    public LogTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        Log.CloseFile();
        Log.Enabled = true;
        // The file is closed first so that it cannot get in the way of the deletion. A directory
        // that still cannot be removed does not fail the test.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void A_full_disk_never_throws_out_of_the_log_and_the_lines_go_on_to_standard_error()
    {
        NewRuntime();
        using var log = new LogCapture();
        // "[info] first line fits" takes 22 of the 40 bytes plus its line end. The next line needs
        // 44, so the failure falls on the second write.
        var disk = new FullDiskStream(40);
        Log.OpenStream(disk, "game.log");
        var err = new StringWriter();
        // Console.Error is shared by the process and must be put back even when a log call throws.
        var oldErr = Console.Error;
        Console.SetError(err);
        try
        {
            Log.Info("first line fits");
            Log.Error("second line does not fit on the disk");
            Log.Exception(new InvalidOperationException("boom"), "a test");
            Log.Warning("third line");
        }
        finally { Console.SetError(oldErr); }
        // Three lines follow the first one, yet only one write fails, so the log must have dropped
        // the stream.
        Assert.Equal(1, disk.failedWrites);                   // given up after the first failure
        // A null path tells callers that no log file is in use any more.
        Assert.Null(Log.FilePath);
        string e = err.ToString();
        Assert.Contains("[error] second line does not fit on the disk", e);
        Assert.Contains("could not be written (No space left on device); logging to standard error only.", e);
        Assert.Contains("Exception in a test: System.InvalidOperationException: boom", e);
        Assert.Contains("[warning] third line", e);
        // The notice is itself a log line and must appear once, not again for later lines.
        Assert.Single(log.Lines, l => l.text.Contains("could not be written", StringComparison.Ordinal));
    }

    [Fact]
    public void Preferences_that_cannot_be_saved_and_a_full_log_disk_together_do_not_throw()
    {
        var rt = NewRuntime();
        Log.ToConsole = false;
        try
        {
            // With no room at all, the first write that carries any bytes fails.
            Log.OpenStream(new FullDiskStream(0), "game.log");
            string prefsPath = Path.Combine(_dir, "prefs.json");
            // A directory already holds the name of the temporary file, so that file cannot be
            // created.
            Directory.CreateDirectory(prefsPath + ".tmp");      // every save fails
            var p = Preferences.Open(prefsPath);
            rt.SetPreferences(p);
            p.SetInt("CurrentLevel", 4);
            rt.Frame(Dt);
            // The failed save loses nothing: the value can still be read from memory, and the
            // unsaved flag stays up.
            Assert.Equal(4, p.GetInt("CurrentLevel"));
            Assert.True(p.HasUnsavedChanges);
        }
        finally { Log.ToConsole = true; }
    }

    [Fact]
    public void The_release_switch_mutes_the_games_lines_but_not_the_engines_faults()
    {
        NewRuntime();
        string path = Path.Combine(_dir, "game.log");
        Log.OpenFile(path);
        using var log = new LogCapture();
        // Muting goes by the method called, not by severity: Info and Error are dropped, while
        // EngineWarning, EngineError and Exception get through.
        Log.Enabled = false;
        Log.Info("a game info line");
        Log.Error("a game error line");
        Log.EngineWarning("an engine warning");
        Log.EngineError("an engine error");
        Log.Exception(new InvalidOperationException("caught"), "somewhere");
        Log.Enabled = true;
        Log.CloseFile();
        var text = File.ReadAllText(path);
        Assert.DoesNotContain("a game", text);
        Assert.Contains("[warning] an engine warning", text);
        Assert.Contains("[error] an engine error", text);
        Assert.Contains("[error] Exception in somewhere: System.InvalidOperationException: caught", text);
        // The capture sees the same three lines as the file, so muted lines do not reach it
        // either.
        Assert.Equal(3, log.Lines.Count);
    }

    [Fact]
    public void Opening_the_log_over_a_pipe_moves_it_aside_instead_of_hanging()
    {
        string path = Path.Combine(_dir, "game.log");
        // Opening a named pipe for writing blocks until somebody reads from it, which would freeze
        // a program at startup.
        using (var mk = Process.Start("mkfifo", path)!) mk.WaitForExit();
        Assert.True(File.Exists(path));
        // The open runs on a background thread, so a hang shows up as a failed Join after five
        // seconds and cannot keep the test process alive.
        var opener = new Thread(() => Log.OpenFile(path)) { IsBackground = true };
        opener.Start();
        Assert.True(opener.Join(5000), "opening the log returned");
        Log.Info("a line");
        Log.CloseFile();
        Assert.Equal("[info] a line", File.ReadAllText(path).TrimEnd());
        // The pipe itself now carries the .prev name. Only its existence is checked, since reading
        // a pipe without a writer would block.
        Assert.True(new FileInfo(path + ".prev").Exists);
    }

    [Fact]
    public void The_previous_log_is_kept_and_the_new_one_starts_empty()
    {
        string path = Path.Combine(_dir, "game.log");
        Log.OpenFile(path);
        Log.Info("run one");
        // Opening again without closing must finish the first file before it is renamed, or "run
        // one" could be missing from .prev.
        Log.OpenFile(path);
        Log.Info("run two");
        Log.CloseFile();
        Assert.Equal("[info] run one", File.ReadAllText(path + ".prev").TrimEnd());
        Assert.Equal("[info] run two", File.ReadAllText(path).TrimEnd());
    }
}
