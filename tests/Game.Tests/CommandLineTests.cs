/*
 * Starts the built SlideRacer.dll as a child process and judges it by exit code, standard output,
 * standard error and the files it leaves. StartGame launches without waiting and Finish collects
 * the result, so a test can change the environment first or let two games run side by side; Game
 * does both steps in one call. Window sizes that must be accepted and the display checks are
 * tested by direct calls instead, with no child process. The exit codes expected here are 0 for a
 * good run, 2 for bad options, 3 for an unusable data folder, 4 for no display and 6 for a failed
 * screenshot.
 */
using System.Diagnostics;
using Engine;
using Game;
using Xunit;

namespace Game.Tests;

/// <summary>The built game started as a player starts it: options, exit codes and what it says.</summary>
public sealed class CommandLineTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no two cases share this
    /// folder.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "cli-test-" + Guid.NewGuid().ToString("N"));

    public CommandLineTests() => Directory.CreateDirectory(_dir);
    /// <summary>
    /// A folder that can't be removed because of an IOException is left behind rather than failing
    /// a test that has already passed.
    /// </summary>
    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    internal sealed record Run(int exit, string stdout, string stderr);

    /// <summary>
    /// The caller must pass the process on to Finish, which drains its output. The env callback
    /// runs last before the start, so it can still change anything in the start info, the inherited
    /// environment included.
    /// </summary>
    internal static Process StartGame(IEnumerable<string> args, Action<ProcessStartInfo>? env = null)
    {
        var game = Path.Combine(AppContext.BaseDirectory, "SlideRacer.dll");
        Assert.True(File.Exists(game), "the game is built next to the tests");
        // The dotnet command line sets DOTNET_HOST_PATH to its own executable, so the game runs on
        // the same host as the tests. When it is unset or names no file, dotnet is looked up on
        // the PATH.
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (string.IsNullOrEmpty(dotnet) || !File.Exists(dotnet)) dotnet = "dotnet";
        // Redirected streams and a changed environment both need UseShellExecute to be false.
        var psi = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(game);
        foreach (var a in args) psi.ArgumentList.Add(a);
        env?.Invoke(psi);
        return Process.Start(psi)!;
    }

    /// <summary>
    /// Waits for the game and returns all it wrote. The time limit counts from this call and not
    /// from the start of the process, so when two games are finished in turn the second has had the
    /// first one's time as well.
    /// </summary>
    internal static Run Finish(Process p, int timeoutMs = 60_000)
    {
        // Both reads must be under way before the wait: a child that fills an unread pipe blocks
        // on its next write and would never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        // Kill(true) takes the child's own descendants too, so a hung game leaves nothing running
        // after the failure.
        if (!p.WaitForExit(timeoutMs)) { p.Kill(true); Assert.Fail("the game did not exit"); }
        p.WaitForExit();
        return new Run(p.ExitCode, stdout.Result, stderr.Result);
    }

    internal static Run Game(params string[] args) => Finish(StartGame(args));

    [Fact]
    public void Help_prints_the_usage_and_exits_0()
    {
        var r = Game("--help");
        Assert.Equal(0, r.exit);
        Assert.StartsWith("usage: SlideRacer [--headless]", r.stdout);
        Assert.Contains("--size WxH", r.stdout);
        Assert.Equal("", r.stderr);
    }

    /// <summary>
    /// The rows step just past each bound (319 below 320, 8193 above 8192), try sizes whose product
    /// overflows an int, and cover a sign in front and a missing height.
    /// </summary>
    [Theory]
    [InlineData("100000x100000")]
    [InlineData("2147483647x2147483647")]
    [InlineData("8193x720")]
    [InlineData("1280x8193")]
    [InlineData("319x240")]
    [InlineData("-1280x720")]
    [InlineData("+1280x720")]
    [InlineData("1280x")]
    public void A_window_size_out_of_bounds_is_rejected_like_other_bad_options(string size)
    {
        var r = Game("--size", size, "--data-dir", Path.Combine(_dir, "data"));
        Assert.Equal(2, r.exit);
        Assert.Contains("--size needs WIDTHxHEIGHT, from 320x240 to 8192x8192", r.stderr);
        Assert.Contains("usage: SlideRacer", r.stderr);
    }

    [Theory]
    [InlineData("8192x8192", 8192, 8192)]
    [InlineData("320x240", 320, 240)]
    [InlineData("1920x1080", 1920, 1080)]
    public void Window_sizes_within_the_bounds_are_taken(string size, int w, int h)
    {
        // Parsing in process checks the bounds without opening a window, so 8192x8192 needs no
        // such screen. Both limits are themselves allowed.
        var o = HostOptions.Parse(new[] { "--size", size });
        Assert.Empty(o.errors);
        Assert.Equal((w, h), (o.width, o.height));
    }

    [Theory]
    [InlineData("file")]
    [InlineData("under a file")]
    public void A_data_folder_that_is_a_file_stops_the_start_with_a_message(string kind)
    {
        var file = Path.Combine(_dir, "not-a-folder");
        File.WriteAllText(file, "x");
        // Either the path itself is a file, or its parent is one; in both cases no folder can be
        // made there.
        var dir = kind == "file" ? file : Path.Combine(file, "saves");
        var r = Game("--headless", "--frames", "5", "--data-dir", dir);
        Assert.Equal(3, r.exit);
        Assert.Contains($"The data folder {dir} ", r.stderr);
        Assert.Contains("--data-dir", r.stderr);
        Assert.DoesNotContain("Unhandled exception", r.stderr);
        // The file standing in the way must survive the refused start unchanged.
        Assert.Equal("x", File.ReadAllText(file));
    }

    [Theory]
    [InlineData(null)]
    [InlineData(":987")]
    public void A_window_run_without_a_display_exits_with_a_message_naming_the_headless_mode(string? display)
    {
        var p = StartGame(new[] { "--frames", "5", "--data-dir", Path.Combine(_dir, "data") }, psi =>
        {
            // The child inherits the environment of whoever runs the tests, so a desktop session's
            // own display names have to be taken out or replaced.
            psi.Environment.Remove("WAYLAND_DISPLAY");
            if (display == null) psi.Environment.Remove("DISPLAY");
            else psi.Environment["DISPLAY"] = display;
        });
        var r = Finish(p);
        Assert.Equal(4, r.exit);
        Assert.Contains("Run with --headless to play without a window.", r.stderr);
    }

    /// <summary>
    /// A null problem means the display is accepted. The second row shows that a Wayland display
    /// alone does not stand in for an empty DISPLAY.
    /// </summary>
    [Theory]
    [InlineData(null, null, null)]
    [InlineData("", "wayland-0", "DISPLAY is not set")]
    [InlineData(":0", null, null)]
    [InlineData(":5", null, "No X server answers on display :5")]
    [InlineData(":x", null, "not a display name")]
    [InlineData("remote:0", null, null)]
    public void The_display_check_reads_the_display_name(string? display, string? wayland, string? problem)
    {
        // With neither variable set a message is expected, so the null in the first row is
        // replaced here before it can be read as "no problem".
        if (display == null && wayland == null) problem = "DISPLAY is not set";
        // The last argument stands in for the socket probe and answers for display 0 only: \":0\"
        // passes and \":5\" is reported, whatever runs on this machine.
        var got = Engine.RaylibHost.WindowHost.DisplayProblem(display, wayland, n => n == 0);
        if (problem == null) Assert.Null(got);
        else
        {
            Assert.NotNull(got);
            Assert.Contains(problem, got);
            Assert.EndsWith("Run with --headless to play without a window.", got);
        }
    }

    /// <summary>A socket file left by an X server that has gone does not pass for a display; a listening one does.</summary>
    [Fact]
    public void A_stale_X_socket_is_no_display()
    {
        // Gives 9000 to 9899, far above the numbers real displays usually have.
        int n = 9000 + Random.Shared.Next(900);
        string path = $"/tmp/.X11-unix/X{n}";
        Directory.CreateDirectory("/tmp/.X11-unix");
        if (File.Exists(path)) return;                         // a display of that number exists here: nothing to learn
        // The try begins after the early return, so the delete in the finally block can't remove a
        // socket file that was there before the test.
        try
        {
            // bound but not listening: what a crashed server leaves behind answers nothing
            using (var stale = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.Unix, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Unspecified))
            {
                stale.Bind(new System.Net.Sockets.UnixDomainSocketEndPoint(path));
                Assert.True(File.Exists(path));
                Assert.False(Engine.RaylibHost.WindowHost.LocalXServerListens(n));
            }
            // Binding fails while the path exists, so it is cleared before the second socket;
            // File.Delete accepts a file that is already gone.
            File.Delete(path);
            using var live = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.Unix, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Unspecified);
            live.Bind(new System.Net.Sockets.UnixDomainSocketEndPoint(path));
            live.Listen(1);
            Assert.True(Engine.RaylibHost.WindowHost.LocalXServerListens(n));
        }
        finally { File.Delete(path); }
    }

    [DisplayFact]
    public void An_unwritable_screenshot_path_is_reported_and_the_exit_is_not_0()
    {
        // A plain file used as a folder name makes the screenshot path impossible to create.
        var blocker = Path.Combine(_dir, "blocker");
        File.WriteAllText(blocker, "x");
        var shot = Path.Combine(blocker, "shot.png");
        var r = Game("--frames", "3", "--screenshot", shot, "--data-dir", Path.Combine(_dir, "data"));
        Assert.Equal(6, r.exit);
        Assert.Contains($"[error] Could not save the screenshot to {shot}", r.stderr);
    }

    [DisplayFact]
    public void A_screenshot_the_window_cannot_write_after_its_run_is_reported_and_the_exit_is_not_0()
    {
        var shot = Path.Combine(_dir, "pictures", "shot.xyz");   // a format the window cannot write
        var r = Game("--frames", "3", "--screenshot", shot, "--data-dir", Path.Combine(_dir, "data"));
        Assert.Equal(6, r.exit);
        Assert.Contains($"[error] Could not save the screenshot to {shot}", r.stderr);
        Assert.False(File.Exists(shot));
    }

    /// <summary>
    /// A release run whose saves all fail (a folder where the save's temp file goes) tells the player
    /// once on standard error and in the log, and plays on.
    /// </summary>
    [Fact]
    public void A_release_run_whose_saves_fail_says_so_once_and_plays_on()
    {
        var data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(Path.Combine(data, "prefs.json.tmp"));
        var r = Game("--headless", "--autoplay", "--frames", "1500", "--data-dir", data);
        Assert.Equal(0, r.exit);
        string prefs = Path.Combine(data, "prefs.json");
        string line = $"[error] Could not save preferences to {prefs}: ";
        // Counting lines that start with the message, rather than searching for it, catches a
        // repeat on any later failed save.
        Assert.Equal(1, r.stderr.Split('\n').Count(l => l.StartsWith(line, StringComparison.Ordinal)));
        Assert.Equal(1, File.ReadAllLines(Path.Combine(data, "game.log")).Count(l => l.StartsWith(line, StringComparison.Ordinal)));
        Assert.DoesNotContain("[info]", r.stderr);             // the game's own lines stay muted in release
        Assert.Contains("\"exceptions\":0", r.stdout);
        Assert.Contains("\"sceneIndex\":2", r.stdout);        // the race was reached all the same
    }

    /// <summary>
    /// A long boot-to-race run (through the boot, menu, races and the ads in between) gives the same
    /// summary bit for bit in two processes: the simulated services keep game time when headless.
    /// </summary>
    [Fact]
    public void Two_long_headless_autoplay_runs_in_two_processes_give_the_same_summary()
    {
        // Each run has its own data folder, so neither can read or overwrite the other's saves;
        // all other arguments are equal.
        string[] Args(string data) => new[] { "--headless", "--autoplay", "--seed", "9", "--frames", "72000", "--data-dir", data };
        var a = StartGame(Args(Path.Combine(_dir, "a")));
        var b = StartGame(Args(Path.Combine(_dir, "b")));
        var ra = Finish(a, 120_000);
        var rb = Finish(b, 120_000);
        Assert.Equal(0, ra.exit);
        Assert.Equal(0, rb.exit);
        Assert.Equal(ra.stdout, rb.stdout);
        Assert.Contains("\"exceptions\":0", ra.stdout);
        // At least one level must be finished, or two runs stuck at the same early point would
        // pass as equal.
        Assert.Matches("\"levelsCompleted\":[1-9]", ra.stdout);
        Assert.Equal(File.ReadAllText(Path.Combine(_dir, "a", "prefs.json")), File.ReadAllText(Path.Combine(_dir, "b", "prefs.json")));
    }
}
