using System.Globalization;
using System.Text.Json;
using Engine;
using Game;
using Xunit;
using static Game.Tests.Shell.ShellFixture;

namespace Game.Tests.Shell;

/// <summary>
/// What a player's save holds after playing: the keys and value kinds read back from prefs.json as
/// the real game wrote it. Saves outlive builds, so a renamed key loses the player's progress even
/// when every test that reads keys through the code's own names still passes.
/// </summary>
[Collection("engine")]
public sealed class StoredKeysTests
{
    // flow, key, kind in the file, value (null: any value of that kind)
    public static TheoryData<string, string, string, string?> Stored => new()
    {
        { "menu", "CarIndex", "int", "1" },
        { "menu", "Color0", "string", "Green" },
        { "menu", "Color1", "string", "Red" },
        { "menu", "Car1Locked", "int", "1" },
        { "menu", "AlreadyRated", "int", "1" },
        { "menu", "ads", "int", "1" },
        { "level selection", "UnlockedLevel", "int", "2" },
        { "level selection", "1", "string", "1 0" },
        { "level selection", "unlockleveladd", "int", "1" },
        { "level selection", "Level", "int", "1" },
        { "race", "CurrentLevel", "int", "3" },
        { "race", "LevelTimes", "int", "1" },
        { "race", "LevelStartTime", "float", null },
        { "race", "PlaytimeGA", "float", null },
    };

    private static readonly Dictionary<string, string> Saves = new();

    [Theory]
    [MemberData(nameof(Stored))]
    public void The_save_holds_the_key_with_its_kind_after_the_flow(string flow, string key, string kind, string? value)
    {
        if (!Saves.TryGetValue(flow, out var json)) Saves[flow] = json = Play(flow);
        using var doc = JsonDocument.Parse(json);
        var entries = doc.RootElement.GetProperty("entries");
        Assert.True(entries.TryGetProperty(key, out var entry),
            $"no \"{key}\" after the {flow} flow; stored: {string.Join(", ", entries.EnumerateObject().Select(p => p.Name))}");
        var kinds = entry.EnumerateObject().Select(p => p.Name).ToArray();
        Assert.Equal(new[] { kind }, kinds);
        var v = entry.GetProperty(kind);
        if (value == null) return;
        string stored = kind switch
        {
            "int" => v.GetInt32().ToString(CultureInfo.InvariantCulture),
            "string" => v.GetString()!,
            _ => v.GetRawText(),
        };
        Assert.Equal(value, stored);
    }

    private static RectTransform Box(string name) => SceneObject.Find(name)!.GetComponent<RectTransform>()!;

    /// <summary>Plays one flow in the real game from the boot scene in a fresh data folder; returns prefs.json.</summary>
    private static string Play(string flow)
    {
        string dir = Path.Combine(Path.GetTempPath(), "stored-keys-" + Guid.NewGuid().ToString("N"));
        int refused = Runtime.MainThreadViolations;
        try
        {
            var o = HostOptions.Parse(flow == "race" ? new[] { "--headless", "--autoplay" } : new[] { "--headless" });
            o.dataDir = dir;
            var host = new GameHost(o, GameBuild.Create(), GameSetup.Configure);
            Log.ToConsole = false;
            var ads = new FakeAds();
            ShellAds.Override = ads;
            Assert.True(host.Start());
            var rt = host.runtime;
            rt.App.urlOpener = _ => { };
            Assert.True(RunUntil(rt, () => Scenes.GetActiveScene().name == "MainMenu", 10f) >= 0f);
            var tap = new Tapper(rt, host.script);
            Frames(rt, 10);
            switch (flow)
            {
                case "menu":
                    tap.Tap(Box("NextCarButton"));             // car 1, locked
                    tap.Tap(Box("Red_toggle"));                // a colour for a watched ad
                    ads.PayAll();
                    Frames(rt, 2);
                    tap.Tap(Box("RateButton"));
                    tap.Tap(Box("RateNowButton"));
                    tap.Tap(Box("RemoveAdsButton"));
                    tap.Tap(Box("PlayButton"));                // UNLOCK: another watched ad
                    ads.PayAll();
                    Frames(rt, 2);
                    Assert.True(SceneObject.Find("LevelSelectionPanel")!.activeSelf);
                    break;
                case "level selection":
                    tap.Tap(Box("PlayButton"));
                    tap.Tap(Box("Level2"));                    // the next level: offered for an ad
                    tap.Tap(Box("WatchButton"));
                    ads.PayAll();
                    Frames(rt, 2);
                    tap.Tap(Box("Level1"));                    // plays it
                    Assert.True(RunUntil(rt, () => Scenes.GetActiveScene().name == "GamePlay", 10f) >= 0f);
                    break;
                case "race":
                    // the menu's bot taps the race entry, the race's bot drives to the finish
                    Assert.True(RunUntil(rt, () => rt.Prefs.GetInt("CurrentLevel") == 3, 240f) >= 0f, "the race was not won");
                    break;
            }
            Frames(rt, 2);
            Assert.Equal(0, rt.ExceptionCount);
            Assert.Equal(refused, Runtime.MainThreadViolations);   // every service callback came through the main thread
            return File.ReadAllText(Path.Combine(dir, "prefs.json"));
        }
        finally
        {
            ShellAds.Override = null;
            Log.CloseFile();
            Log.Enabled = true;
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
