/*
 * Drives the level selection screen through real taps and checks which levels are passed, next or
 * locked, and what a tap on each does. Open builds a menu scene with fake ads, stores the unlocked
 * level, then presses Play so that the panel is showing and has read the save. Tests then tap
 * buttons, pay out ads by hand and read the outcome from Prefs, the dialogs and the active scene.
 */
using Engine;
using Game;
using Xunit;
using static Game.Tests.Shell.ShellFixture;

namespace Game.Tests.Shell;

[Collection("engine")]
public sealed class LevelSelectionTests
{
    /// <summary>
    /// An unlocked value of 0 leaves the key unwritten and so stands for a first visit. The value
    /// must be stored before Play, because the panel reads it when it opens.
    /// </summary>
    private static (Runtime rt, FakeAds ads, Levelselection sel) Open(int unlocked = 0)
    {
        var ads = new FakeAds();
        var b = EmptyBuild(12);
        b.Set(1, MenuScene.Name, MenuScene.Build);
        var rt = NewRuntime(b, ads);
        // Loads take a second, which leaves time to tap again while one is under way.
        rt.SceneLoadSeconds = 1f;
        if (unlocked != 0) Prefs.SetInt(Levelselection.UnlockedLevelKey, unlocked);
        rt.LoadNow(1);
        rt.Frame(Dt);
        EngineObject.FindObjectOfType<MainMenu>()!.Play();
        rt.Frame(Dt);
        return (rt, ads, EngineObject.FindObjectOfType<Levelselection>()!);
    }

    /// <summary>
    /// Each level button has three children, one per state: 0 is passed, 1 is the next level to
    /// play, 2 is locked. Returns the first active one, or -1 if none is.
    /// </summary>
    private static int Shown(Button b)
    {
        for (int c = 0; c < 3; c++) if (b.transform.GetChild(c).gameObject.activeSelf) return c;
        return -1;
    }

    [Fact]
    public void First_visit_unlocks_level_one()
    {
        var (_, _, sel) = Open();
        Assert.Equal(1, Prefs.GetInt(Levelselection.UnlockedLevelKey));
        Assert.Equal("1 0", Prefs.GetString("1"));
        Assert.Equal(1, Shown(sel.levelButton[0]));
        Assert.All(sel.levelButton.Skip(1), b => Assert.Equal(2, Shown(b)));
        Assert.Equal("7", sel.levelButton[6].transform.GetChild(2).GetChild(0).gameObject.GetComponent<Text>()!.text);
    }

    [Fact]
    public void Three_unlocked_shows_two_passed_one_next_and_the_rest_locked()
    {
        var (_, _, sel) = Open(3);
        Assert.Equal(new[] { 0, 0, 1, 2, 2 }, sel.levelButton.Take(5).Select(Shown).ToArray());
    }

    /// <summary>
    /// With 3 unlocked, only level 4, the one directly after, can be had for an ad; 5 and beyond
    /// show the lock.
    /// </summary>
    [Theory]
    [InlineData(4, true, false)]
    [InlineData(5, false, true)]
    [InlineData(9, false, true)]
    public void Tapping_beyond_the_unlocked_level_offers_the_ad_or_the_lock(int level, bool offer, bool locked)
    {
        var (rt, _, sel) = Open(3);
        new Tapper(rt).Tap(sel.levelButton[level - 1]);
        Assert.Equal(offer, sel.watchAdUnlock!.activeSelf);
        Assert.Equal(locked, sel.lockDialog!.activeSelf);
        // The tapped level is stored even though nothing loads.
        Assert.Equal(level, Prefs.GetInt(Levelselection.LevelKey));
        Assert.False(sel.IsLoading);
    }

    [Fact]
    public void Tapping_a_passed_level_loads_gameplay_with_it_once_however_often_it_is_tapped()
    {
        var (rt, _, sel) = Open(3);
        using var log = new LogCapture();
        int loads = 0;
        Scenes.sceneLoaded += (s, _) => { if (s.name == "GamePlay") loads++; };
        var tap = new Tapper(rt);
        tap.Tap(sel.levelButton[1]);
        Assert.True(sel.loading!.activeSelf);
        // Three more ways to start a level while the first load runs; all must be ignored,
        // including the request for level 3, so the stored level stays 2.
        tap.Tap(sel.levelButton[1]);
        sel.nextButtonFunction();
        sel.LoadLevel("3");
        RunUntil(rt, () => Scenes.GetActiveScene().name == "GamePlay", 3f);
        // Keeps running after the arrival so that a second, late load would still be counted.
        Frames(rt, 120);
        Assert.Equal(1, loads);
        Assert.Equal(1, log.Count("Level2 Start"));
        Assert.Equal(2, Prefs.GetInt(Levelselection.LevelKey));
    }

    [Fact]
    public void Watching_the_ad_unlocks_the_next_level_without_starting_it()
    {
        var (rt, ads, sel) = Open(3);
        var tap = new Tapper(rt);
        tap.Tap(sel.levelButton[3]);
        tap.Tap(SceneObject.Find("WatchButton")!.GetComponent<RectTransform>()!);
        Assert.Equal(new[] { AdsContr.RewardType.Upgrade }, ads.shown);
        // Showing the ad is not enough: the unlocked level rises only once PayAll delivers the
        // reward.
        Assert.Equal(3, Prefs.GetInt(Levelselection.UnlockedLevelKey));
        ads.PayAll();
        Assert.Equal(4, Prefs.GetInt(Levelselection.UnlockedLevelKey));
        Assert.Equal(1, Prefs.GetInt(Levelselection.UnlockLevelAddKey));
        Assert.False(sel.watchAdUnlock!.activeSelf);
        Assert.Equal(1, Shown(sel.levelButton[3]));
        Assert.False(sel.IsLoading);
        // Gives a wrongly started load time to show itself.
        Frames(rt, 90);
        Assert.Equal(MenuScene.Name, Scenes.GetActiveScene().name);
    }

    [Fact]
    public void Back_returns_to_the_menu_and_each_visit_rereads_the_unlocked_level()
    {
        var (rt, _, sel) = Open(2);
        new Tapper(rt).Tap(SceneObject.Find("BackButton")!.GetComponent<RectTransform>()!);
        var menu = EngineObject.FindObjectOfType<MainMenu>()!;
        Assert.True(menu.MainMenupanel!.activeSelf);
        Assert.False(sel.gameObject.activeSelf);
        // Changed while the panel is closed, so the new value can only appear if opening reads the
        // save again; sel is the same object on both visits.
        Prefs.SetInt(Levelselection.UnlockedLevelKey, 5);
        menu.Play();
        Assert.Equal(5, sel.unlockedLevel);
        Assert.Equal(1, Shown(sel.levelButton[4]));
    }

    /// <summary>A hand-edited save below 1 opens level 1 (and an unlock moves on from it); the top of the range does not wrap.</summary>
    [Theory]
    [InlineData(-3, 1, 2)]
    [InlineData(int.MinValue, 1, 2)]
    [InlineData(int.MaxValue, int.MaxValue, int.MaxValue)]
    public void A_hand_edited_unlocked_level_is_kept_in_range(int stored, int opened, int afterUnlock)
    {
        var (_, _, sel) = Open(stored);
        Assert.Equal(opened, Prefs.GetInt("UnlockedLevel"));
        Assert.Equal(opened, sel.unlockedLevel);
        // At the top of the range every button lies below the unlocked level, so all show as
        // passed and none as next.
        if (opened == 1) Assert.Equal(1, Shown(sel.levelButton[0]));
        else Assert.All(sel.levelButton, b => Assert.Equal(0, Shown(b)));
        sel.unlocklevelbutton();
        Assert.Equal(afterUnlock, Prefs.GetInt("UnlockedLevel"));
        Assert.Equal(afterUnlock, sel.unlockedLevel);
    }
}
