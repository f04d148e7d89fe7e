/*
 * Checks when interstitials may appear: the cool-down for requested ones, the forced cycle with
 * its countdown overlay, and the remote configuration that retunes both. Tuning values are static
 * fields on AdsContr, while the running cool-down and elapsed time live on rig.Ads and pick up
 * changes in later frames. Remote values come from remote_config.json in the rig's folder, written
 * before Started or re-read with CheckRemoteConfigNow. Time moves only through frames run by the
 * test, so seconds can be checked as frame counts.
 */
using Engine;
using Engine.Ads;
using Game;
using Xunit;
using Zarn;

namespace Game.Tests.Services;

[Collection("engine")]
public class PacingTests
{
    /// <summary>
    /// The limit is strict: at exactly 30 seconds the request is refused, and at 30.001 it goes
    /// through.
    /// </summary>
    [Theory]
    [InlineData(30f, false)]
    [InlineData(30.001f, true)]
    [InlineData(45f, true)]
    public void A_requested_interstitial_needs_more_than_the_cool_down(float elapsed, bool shows)
    {
        using var rig = new ServicesRig();
        rig.Started();
        var ads = rig.Ads;
        ads.loopInterstitialEnabled = false;
        ads.interstitialCooldown = 30f;
        ads.interstitialElapsed = elapsed;
        ads.ShowNormalInterstitial();
        Assert.Equal(shows ? 1 : 0, rig.net.Count("Show Interstitial"));
        // A show resets the elapsed time to 0, while a refusal leaves it untouched, so asking too
        // early does not push the next ad further away.
        Assert.Equal(shows ? 0f : elapsed, ads.interstitialElapsed);
    }

    /// <summary>
    /// State at the end of one frame. The shows field is a running total, so the frame of a show is
    /// the one where it steps up.
    /// </summary>
    private sealed record Sample(long frame, bool on, string text, float fill, int shows);

    /// <summary>
    /// Runs frames of 1/60 second and samples after each. The text and fill are found by child
    /// position (fill at 0, text at 1 then 1), so reordering the overlay's children breaks this
    /// helper even when the game still works.
    /// </summary>
    private static List<Sample> RunForced(ServicesRig rig, int frames)
    {
        var ads = rig.Ads;
        var text = ads.countDownOverlay!.transform.GetChild(1).GetChild(1).gameObject.GetComponent<OverlayText>()!;
        var fill = ads.countDownOverlay.transform.GetChild(0).gameObject.GetComponent<FillImage>()!;
        var list = new List<Sample>();
        for (int i = 0; i < frames; i++)
        {
            rig.rt.Frame(1f / 60f);
            list.Add(new Sample(rig.rt.FrameCount, ads.countDownOverlay.activeSelf, text.text, fill.fillAmount, rig.net.Count("Show Interstitial")));
        }
        return list;
    }

    [Fact]
    public void Forced_interstitial_counts_down_the_last_five_seconds_of_sixty()
    {
        using var rig = new ServicesRig();
        rig.Started();
        Assert.Equal(60f, AdsContr.FORCE_ADS);
        long start = rig.rt.FrameCount - 1;   // approximately the first pacing frame (within Started's frames)
        // 61 seconds covers one full 60-second cycle and the first moments of the next.
        var s = RunForced(rig, 60 * 61);
        int on = s.FindIndex(x => x.on);
        // Searching from the on index skips the frames before the countdown, in which the overlay
        // is off as well.
        int off = s.FindIndex(on, x => !x.on);
        Assert.InRange(on, 0, s.Count - 1);
        Assert.Equal("5", s[on].text);
        // The bar fills from 0 to 1 while the number falls from 5 to 1.
        Assert.InRange(s[on].fill, 0f, 0.02f);
        Assert.Equal("1", s[off - 1].text);
        Assert.InRange(s[off - 1].fill, 0.97f, 1f);
        // Distinct keeps the order of first appearance, so this also proves that the digits count
        // down without a gap.
        Assert.Equal(new[] { "5", "4", "3", "2", "1" }, s.Skip(on).Take(off - on).Select(x => x.text).Distinct().ToArray());
        // 59.9 - 55 = 4.9 seconds, or 294 frames at 60 per second; one frame either way allows for
        // rounding in the summed time.
        Assert.InRange(off - on, 293, 295);             // on after 55 s, off after 59.9 s
        Assert.Equal(0, s[off - 1].shows);
        Assert.Equal(1, s[off].shows);                  // the show happens in the frame that switches it off
        Assert.True(rig.Logged("ShowForceInterstitial"));
        Assert.True(rig.Ads.forceRoutineRunning);       // the next cycle already counts
        // About a second of frames has run since the show, yet the elapsed time must still read
        // close to 0, so it does not simply count on from the show.
        Assert.Equal(0f, rig.Ads.interstitialElapsed, 0.1f);
        _ = start;
    }

    [Fact]
    public void Forced_period_below_five_shows_the_overlay_at_once_with_a_started_fill()
    {
        // A period of 3 seconds is shorter than the 5-second countdown, so there is no quiet
        // stretch before the overlay.
        using var rig = new ServicesRig(setting: () => new Zarn.AdsInfoSetting { interstitialId = "i", forceAdsCd = 3f });
        rig.Started();
        var ads = rig.Ads;
        // Started ran a few frames already; look at a fresh cycle
        var s = RunForced(rig, 60 * 4);
        // the show's frame starts the next cycle, whose overlay is on from its first step
        var shown = s[s.FindIndex(x => x.shows >= 1)];
        Assert.True(shown.on);
        // The fill is measured against 5 seconds and not the period, so it starts at 0.4; one
        // frame adds 1/60/5, about 0.0033, giving 0.4033.
        Assert.InRange(shown.fill, 0.4f, 0.41f);       // 1 - 3/5, one frame in
        Assert.Equal("3", shown.text);
        Assert.True(ads.forceRoutineRunning);
    }

    [Fact]
    public void Missing_countdown_overlay_keeps_the_forced_cycle_running()
    {
        using var rig = new ServicesRig(setting: () => new Zarn.AdsInfoSetting { interstitialId = "i", forceAdsCd = 6f });
        var cd = SceneObject.Find("CountDown")!;
        // Removes both the scene object and the controller's reference to it, so the forced cycle
        // has no overlay to update.
        EngineObject.Destroy(cd);
        rig.Frames(1);
        rig.Ads.countDownOverlay = null;
        rig.Settle();
        // 13 seconds and then 7 more leave ample room for two 6-second cycles, with the open ad
        // closed in between.
        rig.Frames(60 * 13);
        rig.net.CloseShowingAd();
        rig.Settle();
        rig.Frames(60 * 7);
        // Cycles are counted by their log line, not by shows on the network. The exception count
        // below rules out a cycle that survives only because an error was caught.
        Assert.True(rig.Lines().Count(l => l == "ShowForceInterstitial") >= 2);
        Assert.Equal(0, rig.rt.ExceptionCount);
    }

    [Fact]
    public void Remote_configuration_retunes_pacing_and_rejects_bad_values()
    {
        using var rig = new ServicesRig();
        // Values are JSON strings, not numbers, and the file must exist before Started, which
        // applies it.
        File.WriteAllText(Path.Combine(rig.dir, "remote_config.json"),
            "{\"INTER_ADS\":\"12.5\",\"START_ADS_LV\":\"4\",\"AFK_ADS\":\"20\",\"FORCE_ADS\":\"90\"}");
        rig.Started();
        Assert.Equal(12.5f, AdsContr.INTER_ADS);
        Assert.Equal(4, AdsContr.START_ADS_LV);
        Assert.Equal(20f, AdsContr.AFK_ADS);
        Assert.Equal(90f, AdsContr.FORCE_ADS);
        // The two summary lines pair the values as cool-down_start level and AFK_ADS_forced
        // period.
        Assert.True(rig.Logged("12.5_4"));
        Assert.True(rig.Logged("20_90"));
        rig.Frames(2);
        // The static value is set at once, but the controller's own cool-down follows only after
        // frames have run.
        Assert.Equal(12.5f, rig.Ads.interstitialCooldown);

        rig.ClearLog();
        File.WriteAllText(Path.Combine(rig.dir, "remote_config.json"),
            "{\"INTER_ADS\":\"12,75\",\"START_ADS_LV\":\"x\",\"AFK_ADS\":\"31\",\"FORCE_ADS\":\"-5\"}");
        // Pushes the file's time stamp ahead so that the second version counts as newer even when
        // both writes fall close together.
        File.SetLastWriteTimeUtc(Path.Combine(rig.dir, "remote_config.json"), DateTime.UtcNow.AddSeconds(5));
        Assert.True(rig.Sink.CheckRemoteConfigNow());
        Assert.Equal(12.5f, AdsContr.INTER_ADS);          // "12,75" is not an invariant number: kept
        Assert.Equal(4, AdsContr.START_ADS_LV);
        Assert.Equal(31f, AdsContr.AFK_ADS);              // keys after a bad one still apply
        Assert.Equal(0f, AdsContr.FORCE_ADS);             // forced loop off
        // Only the two unreadable values, "12,75" and "x", are reported. The negative period is
        // readable and becomes 0 without an error.
        Assert.Equal(2, rig.Lines(LogLevel.Error).Count(l => l.StartsWith("Remote configuration", StringComparison.Ordinal)));
        rig.Frames(1);
        // The restart is tied to a change of INTER_ADS; new values for the other keys do not
        // trigger it.
        Assert.False(rig.Logged("StartLoopInterstitial")); // INTER_ADS unchanged
    }

    /// <summary>
    /// Missing keys leave 30, 60 and 3 in place, and a negative cool-down becomes 0. AFK_ADS takes
    /// whole numbers only, so "2.5" is refused and 30 stays, while START_ADS_LV in the same file
    /// still applies.
    /// </summary>
    [Theory]
    [InlineData("{}", 30f, 60f, 3, 30f)]
    [InlineData("{\"INTER_ADS\":\"-4\"}", 0f, 60f, 3, 30f)]
    [InlineData("{\"INTER_ADS\":\"7\",\"FORCE_ADS\":\"0\"}", 7f, 0f, 3, 30f)]
    [InlineData("{\"AFK_ADS\":\"2.5\",\"START_ADS_LV\":\"9\"}", 30f, 60f, 9, 30f)]
    public void Remote_values_are_parsed_and_checked(string json, float inter, float force, int startLv, float afk)
    {
        using var rig = new ServicesRig();
        File.WriteAllText(Path.Combine(rig.dir, "remote_config.json"), json);
        // AFK_ADS is static and another test moves it to 31, so the starting value is fixed here.
        AdsContr.AFK_ADS = 30f;
        rig.Started();
        Assert.Equal(inter, AdsContr.INTER_ADS);
        Assert.Equal(force, AdsContr.FORCE_ADS);
        Assert.Equal(startLv, AdsContr.START_ADS_LV);
        Assert.Equal(afk, AdsContr.AFK_ADS);
    }

    // the settings asset's cool-down and forced period, then the remote configuration
    [Theory]
    [InlineData(12.5f, 45.75f, "{}", 12f, 45f, "12_3", "30_45")]
    [InlineData(12.5f, 45.75f, "{\"FORCE_ADS\":\"50\"}", 12f, 50f, "12_3", "30_50")]
    [InlineData(12.5f, 45.75f, "{\"INTER_ADS\":\"7.25\"}", 7.25f, 45f, "7.25_3", "30_45")]
    [InlineData(30f, 60f, "{\"FORCE_ADS\":\"90.5\",\"START_ADS_LV\":\"6\"}", 30f, 60f, "30_6", "30_60")]
    public void A_missing_key_falls_back_to_the_whole_part_of_the_current_value(
        float settingInter, float settingForce, string json, float inter, float force, string line1, string line2)
    {
        // Start-up drops the fraction of a setting whose key is missing: 12.5 becomes 12 and 45.75
        // becomes 45. A key that is present is used as given, so INTER_ADS "7.25" keeps its
        // fraction. FORCE_ADS wants a whole number, so "90.5" is refused and 60 stays.
        using var rig = new ServicesRig(setting: () => new AdsInfoSetting
        {
            bannerId = "test-banner", interstitialId = "test-inter", rewardId = "test-reward", appOpenId = "test-open",
            interstitialAdsCd = settingInter, forceAdsCd = settingForce,
        });
        File.WriteAllText(Path.Combine(rig.dir, "remote_config.json"), json);
        AdsContr.AFK_ADS = 30f;
        rig.Started();
        Assert.Equal(inter, AdsContr.INTER_ADS);
        Assert.Equal(force, AdsContr.FORCE_ADS);
        Assert.True(rig.Logged(line1), "no " + line1);
        Assert.True(rig.Logged(line2), "no " + line2);
        rig.Frames(2);
        Assert.Equal(inter, rig.Ads.interstitialCooldown);
        // a setting that is not a whole number where one is wanted is reported and leaves the old value
        Assert.Equal(json.Contains("90.5") ? 1 : 0,
            rig.Lines(LogLevel.Error).Count(l => l == "Remote configuration FORCE_ADS = \"90.5\" is not a whole number; keeping 60."));
    }

    [Fact]
    public void A_changed_cool_down_restarts_the_elapsed_time_in_the_next_frame()
    {
        using var rig = new ServicesRig();
        rig.Started();
        // Builds up about a second of elapsed time first; otherwise the reset checked below could
        // not be told from a clock that never moved.
        rig.Frames(60);
        Assert.True(rig.Ads.interstitialElapsed > 0.9f);
        rig.ClearLog();
        File.WriteAllText(Path.Combine(rig.dir, "remote_config.json"), "{\"INTER_ADS\":\"45\"}");
        Assert.True(rig.Sink.CheckRemoteConfigNow());
        rig.Frames(1);
        Assert.True(rig.Logged("StartLoopInterstitial"));
        // One frame lasts 1/60, about 0.0167 seconds, so the bound of 0.02 accepts a reset with at
        // most that single frame counted after it.
        Assert.InRange(rig.Ads.interstitialElapsed, 0f, 0.02f);
        Assert.Equal(45f, rig.Ads.interstitialCooldown);
    }
}
