/*
 * Checks that saved preferences survive on disk through normal use, corrupt or odd files, failed
 * writes and quitting. A test usually changes values through one store, then opens a second store
 * on the same path, so the answer comes from the file and not from memory. Timing is the main
 * rule: a change made outside a frame is written at once, while changes made during a frame are
 * written together when it ends. Setter provides the hook for running code inside a frame. Saving
 * goes through a sibling file ending in .tmp, which several tests block or replace to make
 * trouble.
 */
using System.Diagnostics;
using System.Text;
using Engine;
using Xunit;
using static Engine.Tests.TestUtil;

namespace Engine.Tests;

public sealed class PreferencesTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so every case gets a folder of its own and
    /// can count the files in it.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "prefs-test-" + Guid.NewGuid().ToString("N"));
    private string PrefsPath => Path.Combine(_dir, "prefs.json");

    public PreferencesTests() => Directory.CreateDirectory(_dir);
    /// <summary>
    /// A folder that cannot be deleted because of an I/O error must not turn a passing test into a
    /// failed one.
    /// </summary>
    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    [Fact]
    public void EverySet_IsDurableAtOnce()
    {
        NewRuntime();
        var p = Preferences.Open(PrefsPath);
        p.SetInt("coins", 250);
        Assert.Equal(250, Preferences.Open(PrefsPath).GetInt("coins"));
        p.SetFloat("volume", 0.35f);
        // JSON has no number for NaN, so the store needs some other form for it that still reads
        // back as NaN.
        p.SetFloat("nan", float.NaN);
        // This is the negative of the smallest normal float, which must come back exactly, without
        // being rounded to zero.
        p.SetFloat("tiny", -1.17549435E-38f);
        p.SetString("name", "Zoë \"fast\" ✓");
        var q = Preferences.Open(PrefsPath);
        Assert.Equal(250, q.GetInt("coins"));
        Assert.Equal(0.35f, q.GetFloat("volume"));
        Assert.True(float.IsNaN(q.GetFloat("nan")));
        Assert.Equal(-1.17549435E-38f, q.GetFloat("tiny"));
        Assert.Equal("Zoë \"fast\" ✓", q.GetString("name"));
        p.DeleteKey("coins");
        Assert.False(Preferences.Open(PrefsPath).HasKey("coins"));
        Assert.False(File.Exists(PrefsPath + ".tmp"));
    }

    [Fact]
    public void Defaults_AndKindsDoNotMix()
    {
        NewRuntime();
        var p = Preferences.Open(PrefsPath);
        Assert.Equal(0, p.GetInt("x"));
        Assert.Equal(0f, p.GetFloat("x"));
        Assert.Equal("", p.GetString("x"));
        Assert.Equal(7, p.GetInt("x", 7));
        p.SetString("x", "text");
        // The key exists but holds a string, so the integer read falls back to the default it was
        // given and does not throw or convert.
        Assert.Equal(3, p.GetInt("x", 3));
        Assert.False(File.Exists(Path.Combine(_dir, "never.json")) && Preferences.Open(Path.Combine(_dir, "never.json")).HasKey("x"));
    }

    /// <summary>
    /// The cases go from text that is no JSON, through valid JSON of the wrong shape and a number
    /// too large for an int, to a file cut off before its last brace.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"entries\": 5}")]
    [InlineData("{\"entries\": {\"coins\": {\"int\": \"many\"}}}")]
    [InlineData("{\"entries\": {\"coins\": {\"int\": 1e40}}}")]
    [InlineData("{\"entries\": {\"coins\": 3}}")]
    [InlineData("{\"entries\": {\"coins\": {}}}")]
    [InlineData("{\"entries\": {\"coins\": {\"int\": 5}}")]
    public void CorruptFile_IsMovedAside_ErrorLogged_DefaultsUsed_NotOverwritten(string content)
    {
        NewRuntime();
        File.WriteAllText(PrefsPath, content);
        using var log = new LogCapture();
        var p = Preferences.Open(PrefsPath);
        Assert.Single(log.Errors);
        Assert.Equal(0, p.GetInt("coins"));
        // Saving after the failed load must create a new file and leave the set-aside copy alone,
        // which the next lines check by its exact content.
        p.SetInt("coins", 9);
        var aside = Directory.GetFiles(_dir).Where(f => f != PrefsPath).ToArray();
        Assert.Equal(content, File.ReadAllText(Assert.Single(aside)));
        Assert.Equal(9, Preferences.Open(PrefsPath).GetInt("coins"));
    }

    [Fact]
    public void TwoCorruptFilesInARow_AreBothKept()
    {
        NewRuntime();
        using var log = new LogCapture();
        File.WriteAllText(PrefsPath, "first bad");
        // This set puts a good file back in place, so the second bad text arrives as a separate
        // corruption with the first copy still in the folder.
        Preferences.Open(PrefsPath).SetInt("a", 1);
        File.WriteAllText(PrefsPath, "second bad");
        var p = Preferences.Open(PrefsPath);
        p.SetInt("a", 2);
        // Directory order is not guaranteed, so the contents are sorted before they are compared.
        var kept = Directory.GetFiles(_dir).Where(f => f != PrefsPath).Select(File.ReadAllText).OrderBy(s => s).ToArray();
        Assert.Equal(new[] { "first bad", "second bad" }, kept);
        Assert.Equal(2, log.Errors.Count());
    }

    [Fact]
    public void RuntimePrefs_GoThroughTheRuntimesStore()
    {
        var rt = NewRuntime();
        // From here on the static Prefs calls use this store. No frame is running, so each of them
        // reaches the disk at once.
        rt.SetPreferences(Preferences.Open(PrefsPath));
        Prefs.SetInt("level", 3);
        Prefs.SetString("car", "red");
        Assert.Equal(3, Preferences.Open(PrefsPath).GetInt("level"));
        Assert.True(Prefs.HasKey("car"));
        Prefs.DeleteAll();
        Assert.False(Preferences.Open(PrefsPath).HasKey("car"));
    }

    private sealed class Setter : Component
    {
        public Action? onUpdate;
        public override void Update() => onUpdate?.Invoke();
    }

    private static string OnDisk(string path) => File.Exists(path) ? File.ReadAllText(path) : "";

    [Fact]
    public void A_save_with_a_byte_order_mark_is_read_as_it_is()
    {
        NewRuntime();
        var text = "{\"version\": 1, \"entries\": {\"UnlockedLevel\": {\"int\": 7}, \"Color2\": {\"string\": \"Red\"}}}";
        // The UTF-8 preamble is the three bytes EF BB BF. A JSON parser given the raw bytes may
        // reject them, so the store has to skip them.
        File.WriteAllBytes(PrefsPath, Encoding.UTF8.GetPreamble().Concat(Encoding.UTF8.GetBytes(text)).ToArray());
        using var log = new LogCapture();
        var p = Preferences.Open(PrefsPath);
        Assert.Empty(log.Errors);
        Assert.Equal(7, p.GetInt("UnlockedLevel"));
        Assert.Equal("Red", p.GetString("Color2"));
        // One file in the folder means that the save was not set aside as corrupt.
        Assert.Single(Directory.GetFiles(_dir));
    }

    public static TheoryData<string> OddFiles => new() { "endless device", "pipe", "oversized", "dangling link" };

    /// <summary>Only regular files of a save's size are read; anything else is set aside at once, like a corrupt file.</summary>
    [Theory]
    [MemberData(nameof(OddFiles))]
    public void A_save_that_is_not_a_regular_file_of_sane_size_is_set_aside_without_hanging(string kind)
    {
        NewRuntime();
        switch (kind)
        {
            // Reading this device never reaches an end, so a plain read of the whole file would
            // not return.
            case "endless device": File.CreateSymbolicLink(PrefsPath, "/dev/zero"); break;
            case "dangling link": File.CreateSymbolicLink(PrefsPath, Path.Combine(_dir, "gone.json")); break;
            // Opening a pipe for reading normally blocks until something opens it for writing, and
            // here nothing does.
            case "pipe": using (var mk = Process.Start("mkfifo", PrefsPath)!) mk.WaitForExit(); break;
            case "oversized":
                // a valid save padded with blanks past the cap
                using (var f = File.Create(PrefsPath))
                {
                    // The last brace is left out here and written after the 4 MiB of blanks, so
                    // the file is valid JSON and only its size can be the reason to refuse it.
                    var head = Encoding.UTF8.GetBytes("{\"entries\": {\"coins\": {\"int\": 5}}");
                    f.Write(head);
                    f.Write(new byte[4 * 1024 * 1024].Select(_ => (byte)' ').ToArray());
                    f.Write("}"u8);
                }
                break;
        }
        using var log = new LogCapture();
        Preferences? p = null;
        // Opening runs on a background thread, so a hang shows up as a failed Join after five
        // seconds and cannot keep the test process alive.
        var opener = new Thread(() => p = Preferences.Open(PrefsPath)) { IsBackground = true };
        opener.Start();
        Assert.True(opener.Join(5000), "opening the store returned");
        Assert.NotNull(p);
        Assert.Contains(log.Errors, e => e.StartsWith($"Preferences file {PrefsPath} is unreadable", StringComparison.Ordinal));
        Assert.Equal(0, p.GetInt("coins"));
        Assert.Single(Directory.GetFileSystemEntries(_dir), f => Path.GetFileName(f).StartsWith("prefs.json.corrupt-", StringComparison.Ordinal));
        p.SetInt("coins", 3);
        // The new save must be a regular file in place of the link; writing through the link would
        // change whatever it points to.
        Assert.True(new FileInfo(PrefsPath).LinkTarget == null);
        Assert.Equal(3, Preferences.Open(PrefsPath).GetInt("coins"));
    }

    [Fact]
    public void Keys_set_in_one_frame_are_written_once_together_at_its_end()
    {
        var rt = NewRuntime();
        var p = Preferences.Open(PrefsPath);
        rt.SetPreferences(p);
        var setter = new SceneObject("setter").AddComponent<Setter>();
        int frame = 0;
        int? onDiskDuringFrame = null;
        // The update sets three keys and then reads the file back through a second store, so it
        // sees what is on disk while the frame is still running. -1 stands for no file yet.
        setter.onUpdate = () =>
        {
            frame++;
            Prefs.SetInt("CurrentLevel", frame);
            Prefs.SetInt("LevelTimes", frame * 10);
            Prefs.SetFloat("LevelStartTime", frame + 0.5f);
            onDiskDuringFrame = File.Exists(PrefsPath) ? Preferences.Open(PrefsPath).GetInt("CurrentLevel") : -1;
        };
        int before = p.WriteCount;
        rt.Frame(Dt);
        Assert.Equal(-1, onDiskDuringFrame);                  // nothing on disk before the first frame ends
        Assert.Equal(before + 1, p.WriteCount);
        rt.Frame(Dt);
        // During the second frame the file still holds the value 1 from the first, although the
        // store in memory already has 2.
        Assert.Equal(1, onDiskDuringFrame);                   // the second frame's keys wait for its end
        Assert.Equal(before + 2, p.WriteCount);               // three keys, one write per frame
        var q = Preferences.Open(PrefsPath);
        Assert.Equal(2, q.GetInt("CurrentLevel"));
        Assert.Equal(20, q.GetInt("LevelTimes"));
        Assert.Equal(2.5f, q.GetFloat("LevelStartTime"));
        setter.onUpdate = null;
        rt.Step(5);
        Assert.Equal(before + 2, p.WriteCount);               // nothing changed, nothing written
        Assert.False(File.Exists(PrefsPath + ".tmp"));
    }

    [Fact]
    public void A_failed_save_is_reported_once_retried_at_the_next_change_and_in_release_too()
    {
        var rt = NewRuntime();
        var p = Preferences.Open(PrefsPath);
        rt.SetPreferences(p);
        var setter = new SceneObject("setter").AddComponent<Setter>();
        // A directory cannot be opened as a file, so the save fails at its temporary file while
        // the path of the real save stays usable.
        Directory.CreateDirectory(PrefsPath + ".tmp");          // a folder in the way: every write fails
        using var log = new LogCapture();
        // Errors and warnings about saving must come through even with logging switched off.
        Log.Enabled = false;                                    // a release build
        try
        {
            int level = 0;
            setter.onUpdate = () => Prefs.SetInt("CurrentLevel", ++level);
            rt.Step(30);
            // Taken after 30 frames that each changed a key. The idle frames that follow must not
            // raise it, although unsaved changes remain.
            int tries = p.WriteCount;
            setter.onUpdate = null;
            rt.Step(30);
            Assert.Equal(tries, p.WriteCount);                  // no change, no new try every frame
            var errors = log.Errors.ToList();
            // Thirty frames of failing saves give one error, so the log is not flooded.
            Assert.Single(errors);
            Assert.StartsWith($"Could not save preferences to {PrefsPath}: ", errors[0]);
            Assert.True(p.HasUnsavedChanges);

            Directory.Delete(PrefsPath + ".tmp");
            // This change retries the save, and it must also write the level left over from the
            // failed frames, as the check for 30 below shows.
            Prefs.SetString("Color0", "Blue");                  // outside a frame: written at once
            Assert.False(p.HasUnsavedChanges);
            var q = Preferences.Open(PrefsPath);
            Assert.Equal(30, q.GetInt("CurrentLevel"));
            Assert.Equal("Blue", q.GetString("Color0"));
            Assert.Contains(log.Lines, l => l.level == LogLevel.Warning && l.text == $"Preferences saved to {PrefsPath} again.");
        }
        finally { Log.Enabled = true; }
    }

    [Theory]
    [InlineData("pipe")]
    [InlineData("link")]
    public void A_temp_file_left_as_something_odd_neither_stalls_nor_redirects_the_save(string kind)
    {
        // The link case points the temporary file here. If the save followed the link, this text
        // would be overwritten.
        string target = Path.Combine(_dir, "elsewhere.txt");
        File.WriteAllText(target, "untouched");
        if (kind == "pipe") using (var mk = Process.Start("mkfifo", PrefsPath + ".tmp")!) mk.WaitForExit();
        else File.CreateSymbolicLink(PrefsPath + ".tmp", target);
        // the save runs on a thread of its own (which owns the engine there), so a stall cannot hang the tests
        var writer = new Thread(() =>
        {
            NewRuntime();
            Preferences.Open(PrefsPath).SetInt("CurrentLevel", 6);
        }) { IsBackground = true };
        writer.Start();
        Assert.True(writer.Join(5000), "the save returned");
        Assert.Equal(6, Preferences.Open(PrefsPath).GetInt("CurrentLevel"));
        Assert.Equal("untouched", File.ReadAllText(target));
        // Moving a link into place would leave the save itself as a link, so the finished file
        // must be a regular one.
        Assert.False(new FileInfo(PrefsPath).LinkTarget != null);
    }

    [Fact]
    public void Quitting_writes_what_a_failed_save_still_holds()
    {
        var rt = NewRuntime();
        var p = Preferences.Open(PrefsPath);
        rt.SetPreferences(p);
        Directory.CreateDirectory(PrefsPath + ".tmp");
        using var log = new LogCapture();
        // Set outside a frame, so the save is tried at once, fails on the folder and leaves the
        // value pending in memory.
        p.SetInt("UnlockedLevel", 4);
        Assert.True(p.HasUnsavedChanges);
        // Clearing the way triggers no save by itself. With no further change and no frame run,
        // only quitting can write the value.
        Directory.Delete(PrefsPath + ".tmp");
        rt.RaiseQuit();
        Assert.False(p.HasUnsavedChanges);
        Assert.Equal(4, Preferences.Open(PrefsPath).GetInt("UnlockedLevel"));
    }
}
