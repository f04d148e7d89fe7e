using Engine;
using Game;

namespace Game.Tests.Shell;

/// <summary>An ads service that records what the shell asks and pays rewards when told to.</summary>
internal sealed class FakeAds : IShellAds
{
    public int requests, interstitials;
    public bool ready = true;
    /// <summary>False: no ad can be shown, so no reward callback ever runs.</summary>
    public bool fill = true;
    public readonly List<AdsContr.RewardType> shown = new();
    private readonly List<Action> _pending = new();

    public void RequestAds() => requests++;
    public bool RewardedAdsIsReady() => ready;
    public void ShowNormalInterstitial() => interstitials++;

    public void ShowRewardedAd(AdsContr.RewardType type, Action onReward)
    {
        shown.Add(type);
        if (fill) _pending.Add(onReward);
    }

    /// <summary>The viewer watched every pending ad to the end.</summary>
    public void PayAll()
    {
        var p = _pending.ToArray();
        _pending.Clear();
        foreach (var a in p) a();
    }

    public int Pending => _pending.Count;
}

/// <summary>Fresh engines and build lists for the shell's tests.</summary>
internal static class ShellFixture
{
    public const float Dt = 1f / 60f;

    public static Runtime NewRuntime(BuildList? build = null, FakeAds? ads = null)
    {
        Log.Enabled = true;
        Log.ToConsole = false;
        ShellAds.Override = ads;
        GameCanvasControl.Instance = null;
        GameplayPanelControl.Instance = null;
        var rt = new Runtime(build ?? new BuildList());
        rt.App.screenWidth = 1280;
        rt.App.screenHeight = 720;
        rt.App.urlOpener = _ => { };
        return rt;
    }

    /// <summary>Empty scenes: 0 "loading", 1 "MainMenu", race levels at 2..n-2, n-1 "GamePlay".</summary>
    public static BuildList EmptyBuild(int n, Action? levelScene = null)
    {
        var b = new BuildList();
        b.Add("loading", () => { });
        b.Add("MainMenu", () => { });
        for (int i = 2; i <= n - 2; i++) b.Add("Level" + (i - 1), levelScene ?? (() => { }));
        b.Add("GamePlay", () => { });
        return b.Levels(2, n - 2);
    }

    public static void Frames(Runtime rt, int n, float dt = Dt)
    {
        for (int i = 0; i < n; i++) rt.Frame(dt);
    }

    /// <summary>Runs frames until the condition holds; returns the seconds it took, or -1.</summary>
    public static float RunUntil(Runtime rt, Func<bool> cond, float maxSeconds, float dt = Dt)
    {
        float t = 0f;
        while (t <= maxSeconds)
        {
            if (cond()) return t;
            rt.Frame(dt);
            t += dt;
        }
        return cond() ? t : -1f;
    }

    /// <summary>Collects the game's log lines while alive.</summary>
    public sealed class LogCapture : IDisposable
    {
        public readonly List<(LogLevel level, string text)> lines = new();
        public LogCapture() => Log.Line += OnLine;
        private void OnLine(LogLevel l, string t) => lines.Add((l, t));
        public bool Has(string text) => lines.Exists(x => x.text == text);
        public int Count(string text) => lines.FindAll(x => x.text == text).Count;
        public void Dispose() => Log.Line -= OnLine;
    }
}

/// <summary>Taps on UI boxes through the raw input path the window uses.</summary>
internal sealed class Tapper
{
    private readonly Runtime _rt;
    public readonly ScriptedInput script;

    public Tapper(Runtime rt, ScriptedInput? existing = null)
    {
        _rt = rt;
        script = existing ?? new ScriptedInput();
        rt.Input.source = script;
    }

    public static System.Numerics.Vector2 RawPoint(RectTransform r)
    {
        var c = r.screenRect.center;
        return new System.Numerics.Vector2(c.X, Screen.height - c.Y);
    }

    /// <summary>Presses for two frames and releases over the box.</summary>
    public void Tap(RectTransform r)
    {
        var p = RawPoint(r);
        script.Press(p);
        script.Hold(1);
        script.Release();
        ShellFixture.Frames(_rt, 4);
    }

    public void Tap(Component c) => Tap(c.gameObject.GetComponent<RectTransform>()!);
}
