/*
 * Runs GameHost without a window and checks its command line, its start-up refusals, its exit
 * codes and the summary it writes. A host is built from parsed options, started, then run for a
 * fixed number of frames. NewDir hands each host its own data folder name, and Dispose removes
 * those folders after each test, because xUnit creates a new instance of the class per test.
 */
using Engine;
using Game;
using Xunit;

namespace Game.Tests;

public sealed class HostTests : IDisposable
{
    private readonly List<string> _dirs = new();

    /// <summary>
    /// Only makes up a name and remembers it; the folder is created by whoever uses it.
    /// </summary>
    private string NewDir()
    {
        var d = Path.Combine(Path.GetTempPath(), "host-test-" + Guid.NewGuid().ToString("N"));
        _dirs.Add(d);
        return d;
    }

    public void Dispose()
    {
        // The log file may lie in one of the folders, and an open file can block the deletion. A
        // folder that was never created raises DirectoryNotFoundException, which is an IOException
        // and is ignored.
        Log.CloseFile();
        foreach (var d in _dirs) try { Directory.Delete(d, true); } catch (IOException) { }
    }

    /// <summary>
    /// Draws from the shared random sequence in both FixedUpdate and Update, so a change in the
    /// number or order of fixed steps and frames shifts the results as well as a change of seed
    /// does.
    /// </summary>
    private sealed class Wanderer : Component
    {
        public float sum;
        public override void FixedUpdate() => sum += Runtime.Current.Random.Range(-1f, 1f);
        public override void Update() => transform.position += new System.Numerics.Vector3(Runtime.Current.Random.value, 0, Time.deltaTime);
    }

    private string Run(int seed)
    {
        var o = HostOptions.Parse(new[] { "--headless", "--frames", "240", "--seed", seed.ToString(), "--data-dir", NewDir() });
        Assert.Empty(o.errors);
        var host = new GameHost(o, GameBuild.Create(), rt =>
        {
            GameSetup.Configure(rt);
            Scenes.sceneLoaded += (_, _) => new SceneObject("wanderer").AddComponent<Wanderer>();
        });
        // Registered as a function because the wanderer does not exist yet; it is looked up when
        // the summary is made. The R format writes floats so that they read back exactly, which
        // lets the smallest difference show.
        host.summary["wander"] = () =>
        {
            var w = SceneObject.Find("wanderer")!;
            return $"{w.GetComponent<Wanderer>()!.sum:R}/{w.transform.position.X:R}";
        };
        Assert.True(host.Start());
        var output = new StringWriter();
        Assert.Equal(0, host.RunHeadless(output));
        return output.ToString();
    }

    [Fact]
    public void TwoHeadlessRunsWithTheSameSeed_GiveTheSameSummary()
    {
        Log.ToConsole = false;
        // Each run gets a fresh data folder, so nothing saved by the first can influence the
        // second.
        string a = Run(42), b = Run(42), c = Run(43);
        Assert.Equal(a, b);
        Assert.NotEqual(a, c);
        Assert.Contains("\"frames\":240", a);
        Assert.Contains("\"exceptions\":0", a);
        Assert.Contains("\"scene\":\"loading\"", a);
        Log.ToConsole = true;
    }

    /// <summary>
    /// The rows are a value that is not a number, an unknown option and an option whose value is
    /// missing.
    /// </summary>
    [Theory]
    [InlineData("--frames", "x")]
    [InlineData("--bogus")]
    [InlineData("--seed")]
    public void BadOptions_AreReported(params string[] args)
        => Assert.NotEmpty(HostOptions.Parse(args).errors);

    [Fact]
    public void UnknownScene_DoesNotStart()
    {
        var o = HostOptions.Parse(new[] { "--headless", "--scene", "Nowhere", "--data-dir", NewDir() });
        var host = new GameHost(o, GameBuild.Create());
        Assert.False(host.Start());
    }

    /// <summary>
    /// Fails on single characters, strings and lines; the base class passes its other writing
    /// overloads on to these by default.
    /// </summary>
    private sealed class FullDiskWriter : TextWriter
    {
        public override System.Text.Encoding Encoding => System.Text.Encoding.UTF8;
        public override void Write(char value) => throw new IOException("No space left on device");
        public override void Write(string? value) => throw new IOException("No space left on device");
        public override void WriteLine(string? value) => throw new IOException("No space left on device");
    }

    [Fact]
    public void A_summary_that_cannot_be_written_is_reported_and_the_exit_is_not_0()
    {
        var o = HostOptions.Parse(new[] { "--headless", "--frames", "3", "--data-dir", NewDir() });
        var host = new GameHost(o, GameBuild.Create(), GameSetup.Configure);
        Assert.True(host.Start());
        using var log = new Shell.ShellFixture.LogCapture();
        Log.ToConsole = false;
        try { Assert.Equal(7, host.RunHeadless(new FullDiskWriter())); }
        finally { Log.ToConsole = true; Log.Enabled = true; }
        Assert.Contains(log.lines, l => l.level == LogLevel.Error && l.text == "The summary could not be written to standard output: No space left on device");
    }

    [Fact]
    public void A_host_over_a_data_folder_that_is_a_file_refuses_to_start_with_the_reason()
    {
        var dir = NewDir();
        Directory.CreateDirectory(dir);
        var file = Path.Combine(dir, "taken");
        File.WriteAllText(file, "");
        // A folder cannot be made beneath a plain file, so the constructor throws before Start is
        // reached. The message is compared up to the bracket, because the reason after it comes
        // from the system.
        var o = HostOptions.Parse(new[] { "--headless", "--data-dir", Path.Combine(file, "deeper") });
        var e = Assert.Throws<DataDirException>(() => new GameHost(o, GameBuild.Create()));
        Assert.StartsWith($"The data folder {Path.Combine(file, "deeper")} cannot be made (", e.Message);
        // Null means success here, and the missing parent folder is created along the way.
        Assert.Null(HostOptions.PrepareDataDir(Path.Combine(dir, "fresh", "saves")));
        Assert.True(Directory.Exists(Path.Combine(dir, "fresh", "saves")));
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    public void Help_is_an_option_not_an_error(string arg)
    {
        var o = HostOptions.Parse(new[] { arg });
        Assert.Empty(o.errors);
        Assert.True(o.help);
    }

    /// <summary>The simulated services keep game time in headless and fixed-step runs; the window keeps real time.</summary>
    [Theory]
    [InlineData(new[] { "--headless" }, true)]
    [InlineData(new[] { "--fixed-dt", "0.02" }, true)]
    [InlineData(new string[0], false)]
    public void The_services_clock_follows_the_kind_of_run(string[] args, bool gameTime)
    {
        var o = HostOptions.Parse(args.Concat(new[] { "--data-dir", NewDir() }).ToArray());
        // The clock is chosen in the constructor, so the host need not be started, which also lets
        // the row without --headless be checked.
        var host = new GameHost(o, GameBuild.Create());
        Assert.Equal(gameTime, host.runtime.ServicesOnGameTime);
        Assert.Equal(gameTime, Engine.Ads.MobileAds.Network.Worker.OnGameClock);
    }
}
