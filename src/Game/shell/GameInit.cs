using System.Collections;
using Engine;
using Engine.Analytics;
using Zarn;

namespace Game;

/// <summary>
/// The boot scene's starter: analytics, 60 frames per second, the log switch, and the background load
/// of build scene 1, held back until the app-open ad protection delay has passed.
/// </summary>
public sealed class GameInit : Component
{
    public float protectionDelay = 5f;
    public bool canActivateScene;
    private SceneLoadOperation? _load;

    public override void Awake()
    {
        GameAnalytics.Initialize();
        App.targetFrameRate = 60;
    }

    public override void Start()
    {
        var setting = ZarnAdsBase.Setting;
        if (setting != null) protectionDelay = setting.appOpenAdsProtectionCd;
        Invoke(nameof(DestroyAd), protectionDelay);
        StartRoutine(Preload());
        Log.Enabled = App.isDebugBuild;
    }

    /// <summary>The protection delay has passed; called by name through a delayed call.</summary>
    public void DestroyAd() => canActivateScene = true;

    /// <summary>Lets the first scene in at once (for a button in the boot scene).</summary>
    public void LoadNext() => canActivateScene = true;

    /// <summary>Progress of the first scene's load, 0 before it starts.</summary>
    public float Progress => _load?.progress ?? 0f;

    private IEnumerator Preload()
    {
        _load = Scenes.LoadSceneAsync(1);
        if (_load == null) yield break;
        _load.allowSceneActivation = false;
        while (!_load.isDone)
        {
            if (_load.progress >= 0.9f && canActivateScene)
            {
                _load.allowSceneActivation = true;
                ShellAds.RequestAds();
            }
            yield return null;
        }
    }
}
