using Engine;
using Xunit;
using static Engine.Tests.TestUtil;

namespace Engine.Tests;

public sealed class PreferencesTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "prefs-test-" + Guid.NewGuid().ToString("N"));
    private string PrefsPath => Path.Combine(_dir, "prefs.json");

    public PreferencesTests() => Directory.CreateDirectory(_dir);
    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    [Fact]
    public void EverySet_IsDurableAtOnce()
    {
        NewRuntime();
        var p = Preferences.Open(PrefsPath);
        p.SetInt("coins", 250);
        Assert.Equal(250, Preferences.Open(PrefsPath).GetInt("coins"));
        p.SetFloat("volume", 0.35f);
        p.SetFloat("nan", float.NaN);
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
        Assert.Equal(3, p.GetInt("x", 3));
        Assert.False(File.Exists(Path.Combine(_dir, "never.json")) && Preferences.Open(Path.Combine(_dir, "never.json")).HasKey("x"));
    }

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
        Preferences.Open(PrefsPath).SetInt("a", 1);
        File.WriteAllText(PrefsPath, "second bad");
        var p = Preferences.Open(PrefsPath);
        p.SetInt("a", 2);
        var kept = Directory.GetFiles(_dir).Where(f => f != PrefsPath).Select(File.ReadAllText).OrderBy(s => s).ToArray();
        Assert.Equal(new[] { "first bad", "second bad" }, kept);
        Assert.Equal(2, log.Errors.Count());
    }

    [Fact]
    public void RuntimePrefs_GoThroughTheRuntimesStore()
    {
        var rt = NewRuntime();
        rt.SetPreferences(Preferences.Open(PrefsPath));
        Prefs.SetInt("level", 3);
        Prefs.SetString("car", "red");
        Assert.Equal(3, Preferences.Open(PrefsPath).GetInt("level"));
        Assert.True(Prefs.HasKey("car"));
        Prefs.DeleteAll();
        Assert.False(Preferences.Open(PrefsPath).HasKey("car"));
    }
}
