/*
 * Exercises the main menu: choosing, unlocking and painting cars, the rate and exit dialogs, and
 * what Escape does in each state. Menu prepares the save, loads the menu scene and runs one frame;
 * input then goes through a Tapper, whose scripted keys and taps need frames to take effect. Ads
 * are faked and pay only when PayAll is called, which lets tests look at the state between request
 * and reward.
 */
using Engine;
using Game;
using Xunit;
using static Game.Tests.Shell.ShellFixture;

namespace Game.Tests.Shell;

[Collection("engine")]
public sealed class MenuTests
{
    /// <summary>
    /// The prefs callback runs after the runtime is created but before the scene loads, because the
    /// menu reads car and colour as it starts.
    /// </summary>
    private static (Runtime rt, FakeAds ads, MainMenu menu) Menu(Action? prefs = null)
    {
        var ads = new FakeAds();
        var b = EmptyBuild(12);
        b.Set(1, MenuScene.Name, MenuScene.Build);
        var rt = NewRuntime(b, ads);
        prefs?.Invoke();
        rt.LoadNow(1);
        rt.Frame(Dt);
        return (rt, ads, EngineObject.FindObjectOfType<MainMenu>()!);
    }

    [Fact]
    public void First_start_shows_car_zero_in_green_and_writes_no_car_index()
    {
        var (_, ads, menu) = Menu();
        Assert.Equal(0, menu.currentCarIndex);
        Assert.True(menu.cars[0].activeSelf);
        Assert.False(menu.cars[1].activeSelf);
        Assert.Equal("Green", Prefs.GetString("Color0"));
        Assert.Equal(MainMenu.GreenPaint, menu.materials[0].color);
        Assert.True(menu.Green_toggle!.isOn);
        Assert.Equal("PLAY", menu.playText!.text);
        // The default colour is stored on a first start, but the car index is not written until a
        // car is chosen or a bad index is corrected.
        Assert.False(Prefs.HasKey(MainMenu.CarIndexKey));
        Assert.Empty(ads.shown);
    }

    [Fact]
    public void Stepping_past_the_last_car_wraps_and_stores_the_index()
    {
        var (rt, _, menu) = Menu();
        var tap = new Tapper(rt);
        var next = SceneObject.Find("NextCarButton")!.GetComponent<RectTransform>()!;
        var seen = new List<int>();
        // One tap per car makes a full round, so the last of the five taps must go from car 4 back
        // to 0.
        for (int i = 0; i < menu.cars.Length; i++)
        {
            tap.Tap(next);
            seen.Add(Prefs.GetInt(MainMenu.CarIndexKey));
        }
        Assert.Equal(new[] { 1, 2, 3, 4, 0 }, seen);
        Assert.True(menu.cars[0].activeSelf);
    }

    /// <summary>
    /// Covers both sides of the list, since there are five cars. The corrected 0 is also saved, so
    /// the bad value does not return on the next start.
    /// </summary>
    [Theory]
    [InlineData(7)]
    [InlineData(-1)]
    public void A_stored_car_index_outside_the_list_falls_back_to_car_zero(int stored)
    {
        var (_, _, menu) = Menu(() => Prefs.SetInt(MainMenu.CarIndexKey, stored));
        Assert.Equal(0, menu.currentCarIndex);
        Assert.Equal(0, Prefs.GetInt(MainMenu.CarIndexKey));
        Assert.True(menu.cars[0].activeSelf);
    }

    [Fact]
    public void Locked_car_unlocks_through_a_rewarded_ad_and_goes_on_to_level_selection()
    {
        var (rt, ads, menu) = Menu(() => Prefs.SetInt(MainMenu.CarIndexKey, 1));
        Assert.Equal("UNLOCK", menu.playText!.text);
        var tap = new Tapper(rt);
        using var log = new LogCapture();
        tap.Tap(SceneObject.Find("PlayButton")!.GetComponent<RectTransform>()!);
        Assert.True(log.Has(MainMenu.UnlockLog));
        Assert.Equal(new[] { AdsContr.RewardType.ChangeCar }, ads.shown);
        // The panel must wait for the reward; the request alone opens nothing.
        Assert.False(menu.LevelSelectionPanel!.activeSelf);
        ads.PayAll();
        // Despite the key's name, a stored 1 means the car has been unlocked.
        Assert.Equal(1, Prefs.GetInt(MainMenu.CarLockedKey(1)));
        Assert.True(menu.LevelSelectionPanel.activeSelf);
        Assert.False(menu.MainMenupanel!.activeSelf);
        Assert.Equal("PLAY", menu.playText.text);
    }

    [Fact]
    public void A_locked_car_stays_locked_without_an_ad()
    {
        var (rt, ads, menu) = Menu(() => Prefs.SetInt(MainMenu.CarIndexKey, 2));
        // With no ad available no reward can follow, so Play must leave both the lock and the
        // panel as they were.
        ads.fill = false;
        menu.Play();
        rt.Frame(Dt);
        Assert.Equal("UNLOCK", menu.playText!.text);
        Assert.True(menu.MainMenupanel!.activeSelf);
    }

    [Fact]
    public void Current_colour_shows_no_ad_and_another_colour_waits_for_the_reward()
    {
        var (rt, ads, menu) = Menu();
        var tap = new Tapper(rt);
        tap.Tap(menu.Green_toggle!);
        Assert.Empty(ads.shown);
        Assert.True(menu.Green_toggle!.isOn);

        tap.Tap(menu.Red_toggle!);
        Assert.Equal(new[] { AdsContr.RewardType.GetSkin }, ads.shown);
        // The tap has already asked for red, but until the reward arrives the toggles go back to
        // green and the paint stays, so that the menu shows the colour the car really has.
        Assert.True(menu.Green_toggle.isOn);
        Assert.False(menu.Red_toggle!.isOn);
        Assert.Equal(MainMenu.GreenPaint, menu.materials[0].color);

        ads.PayAll();
        Assert.True(menu.Red_toggle.isOn);
        Assert.False(menu.Green_toggle.isOn);
        Assert.Equal(MainMenu.RedPaint, menu.materials[0].color);
        Assert.Equal("Red", Prefs.GetString("Color0"));
    }

    [Fact]
    public void Each_car_keeps_its_own_colour()
    {
        // Colours are stored per car index, here for car 1 while the menu opens on car 0.
        // Switching cars sets the toggle from code, which must not be taken for a tap that asks
        // for an ad.
        var (_, ads, menu) = Menu(() => Prefs.SetString("Color1", "Blue"));
        menu.ChangeCar();
        Assert.Equal(MainMenu.BluePaint, menu.materials[1].color);
        Assert.True(menu.Blue_toggle!.isOn);
        Assert.Empty(ads.shown);
    }

    /// <summary>
    /// An unknown name is neither replaced by the default nor painted, unlike a missing one, which
    /// becomes Green.
    /// </summary>
    [Fact]
    public void An_unknown_stored_colour_leaves_the_paint_and_stays_stored()
    {
        var (_, _, menu) = Menu(() => Prefs.SetString("Color0", "Purple"));
        Assert.Equal("Purple", Prefs.GetString("Color0"));
        Assert.NotEqual(MainMenu.RedPaint, menu.materials[0].color);
        Assert.Equal("Color0", menu.ColorKey);
    }

    [Fact]
    public void Back_key_opens_the_exit_dialog_once_per_visit()
    {
        var (rt, _, menu) = Menu();
        var tap = new Tapper(rt);
        tap.script.KeyDown(Key.Escape);
        // Keeps the key down over several frames: one long press must open the dialog and not
        // close it again.
        tap.script.Hold(3);
        Frames(rt, 4);
        Assert.True(menu.exitDialog!.activeSelf);
        tap.script.KeyUp(Key.Escape);
        Frames(rt, 2);
        tap.Tap(SceneObject.Find("NoButton")!.GetComponent<RectTransform>()!);
        Assert.False(menu.exitDialog.activeSelf);
        // A new press after NO, in the same visit, must not ask again.
        tap.script.KeyDown(Key.Escape);
        Frames(rt, 4);
        Assert.False(menu.exitDialog.activeSelf);
    }

    [Fact]
    public void Rate_remove_ads_and_exit_controls_store_their_keys()
    {
        var (rt, _, menu) = Menu();
        menu.RateUsNow();
        Assert.Equal(1, Prefs.GetInt(MainMenu.AlreadyRatedKey));
        menu.Removeads();
        Assert.Equal(1, Prefs.GetInt(MainMenu.AdsKey));
        menu.ExitDialogYesButton();
        // Quitting only sets a flag on the runtime's App, so the test can observe it.
        Assert.True(rt.App.quitRequested);
    }

    /// <summary>
    /// Looks a control up by name at the moment of use, so call it only once the control is
    /// showing.
    /// </summary>
    private static RectTransform Box(string name) => SceneObject.Find(name)!.GetComponent<RectTransform>()!;

    /// <summary>
    /// Queues one complete press and runs the frames that play it. The release matters: without it
    /// a following call would not count as a new press.
    /// </summary>
    private static void Escape(Tapper tap, Runtime rt)
    {
        tap.script.KeyDown(Key.Escape);
        tap.script.Hold(2);
        tap.script.KeyUp(Key.Escape);
        Frames(rt, 4);
    }

    [Fact]
    public void The_rate_dialog_s_later_closes_it_and_rates_nothing_and_rate_rates()
    {
        var (rt, _, menu) = Menu();
        var tap = new Tapper(rt);
        using var log = new LogCapture();
        tap.Tap(Box("RateButton"));
        Assert.True(menu.RateUsDialog!.activeSelf);
        tap.Tap(Box("RateLaterButton"));
        Assert.False(menu.RateUsDialog.activeSelf);
        Assert.False(Prefs.HasKey("AlreadyRated"));
        // Matches any log line about opening a link, whether it was opened or refused.
        Assert.DoesNotContain(log.lines, l => l.text.StartsWith("OpenURL", StringComparison.Ordinal));

        tap.Tap(Box("RateButton"));
        tap.Tap(Box("RateNowButton"));
        Assert.False(menu.RateUsDialog.activeSelf);
        // The rating is remembered even though the empty link could not be opened.
        Assert.Equal(1, Prefs.GetInt("AlreadyRated"));
        // the shipped menu's rate link is empty: the attempt is logged and refused
        Assert.True(log.Has("OpenURL refused '': only http and https links are opened."));
    }

    [Theory]
    [InlineData("RateButton", "RateUsDialog")]
    [InlineData("ExitButton", "ExitDialog")]
    public void Escape_closes_an_open_dialog_as_its_later_or_no_button_would_then_asks_to_quit(string opener, string dialog)
    {
        var (rt, _, menu) = Menu();
        var tap = new Tapper(rt);
        tap.Tap(Box(opener));
        var open = SceneObject.Find(dialog)!;   // found once it shows
        Assert.True(open.activeSelf);
        // One press closes one thing. In the ExitButton row this also shows that closing a dialog
        // opened by its button does not use up the one Escape prompt of the visit.
        Escape(tap, rt);
        Assert.False(open.activeSelf);
        Assert.False(menu.exitDialog!.activeSelf);      // the press that closed a dialog asks nothing
        Assert.False(rt.App.quitRequested);
        Assert.False(Prefs.HasKey("AlreadyRated"));

        // in the bare menu, the first Escape of the visit asks to quit, and Escape again is its NO
        Escape(tap, rt);
        Assert.True(menu.exitDialog.activeSelf);
        Escape(tap, rt);
        Assert.False(menu.exitDialog.activeSelf);
        Assert.False(rt.App.quitRequested);
    }

    [Fact]
    public void Escape_in_level_selection_closes_its_dialogs_then_goes_back_and_never_asks_to_quit()
    {
        var (rt, _, menu) = Menu();
        var tap = new Tapper(rt);
        tap.Tap(Box("PlayButton"));
        Assert.True(menu.LevelSelectionPanel!.activeSelf);
        var sel = EngineObject.FindObjectOfType<Levelselection>()!;
        // Both dialogs are fetched once here, through the panel's fields, so they can be checked
        // whether showing or not.
        var lockDialog = sel.lockDialog!;
        var adDialog = sel.watchAdUnlock!;

        // On a fresh save only level 1 is unlocked, so level 5 shows the lock and level 2 the ad
        // offer.
        tap.Tap(Box("Level5"));
        Assert.True(lockDialog.activeSelf);
        Escape(tap, rt);
        Assert.False(lockDialog.activeSelf);
        Assert.True(menu.LevelSelectionPanel.activeSelf);

        tap.Tap(Box("Level2"));
        Assert.True(adDialog.activeSelf);
        Escape(tap, rt);
        Assert.False(adDialog.activeSelf);
        Assert.True(menu.LevelSelectionPanel.activeSelf);

        // With no dialog left, Escape leaves the panel. The same press must not also reach the
        // menu behind it and open the exit dialog.
        Escape(tap, rt);
        Assert.False(menu.LevelSelectionPanel.activeSelf);
        Assert.True(menu.MainMenupanel!.activeSelf);
        Assert.False(menu.exitDialog!.activeSelf);
    }

    [Fact]
    public void Escape_while_a_level_loads_neither_goes_back_nor_asks_to_quit()
    {
        var (rt, _, menu) = Menu();
        // Two seconds keep the load unfinished while the Escape frames run; otherwise the menu
        // would be gone before the checks.
        rt.SceneLoadSeconds = 2f;
        var tap = new Tapper(rt);
        tap.Tap(Box("PlayButton"));
        // Level 1 is open on a fresh save, so this tap starts a load at once.
        tap.Tap(Box("Level1"));
        var loading = EngineObject.FindObjectOfType<Levelselection>()!.loading!;
        Assert.True(loading.activeSelf);
        Escape(tap, rt);
        Assert.True(loading.activeSelf);
        Assert.True(menu.LevelSelectionPanel!.activeSelf);
        Assert.False(menu.exitDialog!.activeSelf);
    }
}
