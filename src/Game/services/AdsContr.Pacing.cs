/*
 * Paces interstitials with two clocks that run on game time. ProcessLoopInterstitial adds each
 * frame's time to interstitialElapsed once the loop is enabled, and ShowNormalInterstitial spends
 * that time when a show is asked for. The forced loop is a coroutine that counts up to FORCE_ADS,
 * displays a countdown near the end, shows an ad and starts the next cycle, with
 * forceRoutineRunning marking a count in progress. Both ways end in ShowInterstitialAd.
 * OnRemoteConfigsUpdated may change the static periods while the clocks run, and they read the new
 * values on a later frame.
 */
using System.Collections;
using System.Globalization;
using Engine;
using Engine.Analytics;

namespace Game;

public sealed partial class AdsContr
{
    /// <summary>Shows an interstitial only when more than the cool-down has passed since the last one.</summary>
    public void ShowNormalInterstitial()
    {
        if (interstitialElapsed > interstitialCooldown)
        {
            // The clock is spent before the show is tried, so an attempt that finds no ad ready
            // also starts the wait anew.
            interstitialElapsed = 0f;
            ShowInterstitialAd();
        }
    }

    public void StartLoopInterstitial()
    {
        Log.Info("StartLoopInterstitial");
        loopInterstitialEnabled = true;
        interstitialElapsed = 0f;
    }

    public void ResetLoopInterstitial() => interstitialElapsed = 0f;

    public void ProcessLoopInterstitial()
    {
        if (!loopInterstitialEnabled) return;
        // INTER_ADS can change at run time; a difference from the value in use adopts the new
        // cool-down and restarts the wait from zero.
        if (interstitialCooldown != INTER_ADS)
        {
            interstitialCooldown = INTER_ADS;
            StartLoopInterstitial();
        }
        interstitialElapsed += Time.deltaTime;
        ShowForceInterstitial();
    }

    public void ShowForceInterstitial()
    {
        // The loop calls this every frame, so the flag is what keeps a second countdown from
        // starting beside the first.
        if (forceRoutineRunning) return;
        if (FORCE_ADS <= 0f) return; // the forced loop is off
        StartRoutine(StartForceInterstitialRoutine());
    }

    public IEnumerator StartForceInterstitialRoutine()
    {
        Log.Info("Force Start");
        Log.Info(FORCE_ADS);
        forceRoutineRunning = true;
        float t = 0f;
        bool showCount = false, showAds = false;
        while (t < FORCE_ADS)
        {
            t += Time.deltaTime;
            // Read again each frame, so a changed period applies to the count already in progress.
            float f = FORCE_ADS;
            if (!showCount && t > f - 5f)
            {
                showCount = true;
                SetCountDownVisible(true);
            }
            // With a period of 60 and t at 57.5, 2.5 seconds remain: the text gets 3 and the fill
            // is 1 - 2.5 / 5 = 0.5.
            if (t > f - 5f && !showAds) SetCountDown(MathF.Ceiling(f - t), 1f - (f - t) / 5f);
            if (!showAds && t > f - 0.1f)
            {
                showAds = true;
                SetCountDownVisible(false);
                // The flag must be down before ShowForceInterstitial is called below, or that call
                // would return at once.
                forceRoutineRunning = false;
                ShowInterstitialAd();
                Log.Info("ShowForceInterstitial");
                // A forced show restarts the normal cool-down too, so a normal interstitial cannot
                // follow right behind it.
                ResetLoopInterstitial();
                ShowForceInterstitial();
                yield return null;
            }
            yield return null;
        }
        if (!showAds)
        {
            // the period dropped to nothing while counting: end this cycle cleanly
            SetCountDownVisible(false);
            forceRoutineRunning = false;
        }
        yield return null;
    }

    private void SetCountDownVisible(bool on)
    {
        if (countDownOverlay == null) return;
        countDownOverlay.SetActive(on);
    }

    /// <summary>The seconds left on the overlay's text and the progress on its image.</summary>
    private void SetCountDown(float secondsLeft, float fill)
    {
        if (countDownOverlay == null) return;
        var t = countDownOverlay.transform;
        // The image sits on the first child and the text on the second child of the second child;
        // a missing piece is skipped.
        if (t.childCount > 0 && t.GetChild(0).gameObject.GetComponent<FillImage>() is { } image) image.fillAmount = fill;
        if (t.childCount > 1 && t.GetChild(1).childCount > 1 &&
            t.GetChild(1).GetChild(1).gameObject.GetComponent<OverlayText>() is { } text)
            text.text = secondsLeft.ToString(CultureInfo.InvariantCulture);
    }

    public void FindCountDownOverlay()
    {
        var o = SceneObject.Find("CountDown");
        if (o == null || o.transform.childCount == 0)
        {
            Log.Error("CountDown overlay not found; the forced interstitial runs without it.");
            return;
        }
        countDownOverlay = o.transform.GetChild(0).gameObject;
    }

    /// <summary>Takes the pacing values from the remote configuration.</summary>
    public static void OnRemoteConfigsUpdated()
    {
        INTER_ADS = MathF.Max(0f, RemoteFloat("INTER_ADS", ((int)INTER_ADS).ToString(CultureInfo.InvariantCulture), INTER_ADS));
        START_ADS_LV = RemoteInt("START_ADS_LV", "3", START_ADS_LV);
        AFK_ADS = RemoteInt("AFK_ADS", "30", (int)AFK_ADS);
        FORCE_ADS = RemoteInt("FORCE_ADS", ((int)FORCE_ADS).ToString(CultureInfo.InvariantCulture), (int)FORCE_ADS);
        if (FORCE_ADS <= 0f) FORCE_ADS = 0f;
        Log.Info(INTER_ADS.ToString(CultureInfo.InvariantCulture) + "_" + START_ADS_LV.ToString(CultureInfo.InvariantCulture));
        Log.Info(AFK_ADS.ToString(CultureInfo.InvariantCulture) + "_" + FORCE_ADS.ToString(CultureInfo.InvariantCulture));
    }

    private static float RemoteFloat(string key, string fallback, float old)
    {
        string text = GameAnalytics.GetRemoteConfigsValueAsString(key, fallback);
        // Parsing alone would let "NaN" through, and since NaN never equals itself,
        // ProcessLoopInterstitial would restart the wait every frame.
        if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v)) return v;
        Log.EngineError($"Remote configuration {key} = \"{text}\" is not a number; keeping {old.ToString(CultureInfo.InvariantCulture)}.");
        return old;
    }

    private static int RemoteInt(string key, string fallback, int old)
    {
        string text = GameAnalytics.GetRemoteConfigsValueAsString(key, fallback);
        // Only whole numbers pass: "45.5" fails here and the old value stays.
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v)) return v;
        Log.EngineError($"Remote configuration {key} = \"{text}\" is not a whole number; keeping {old.ToString(CultureInfo.InvariantCulture)}.");
        return old;
    }
}
