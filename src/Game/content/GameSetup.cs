using Engine;

namespace Game;

/// <summary>Game-wide set-up done once when the engine starts.</summary>
public static class GameSetup
{
    public static void Configure(Runtime rt)
    {
        rt.App.targetFrameRate = 60;
        // the game's own log lines are for debug builds only, from the very first line
        Log.Enabled = rt.App.isDebugBuild;
        Zarn.AdsInfoSetting.RegisterAsset();
        // testers see the frame rate in every scene of a debug build (or a --debug run)
        if (rt.App.isDebugBuild) DisplayFrameRate.CreateDebugOverlay();
    }
}
