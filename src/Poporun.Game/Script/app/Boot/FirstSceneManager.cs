using Poporun.Engine;

namespace Poporun.Game;

/// <summary>
/// The first scene's only logic: on its first frame it starts the ad network, registers the
/// notification channel and moves on to "default", or, the first time an app version runs, to
/// "push" on the way there.
/// </summary>
public sealed class FirstSceneManager(GameContext context) : Component
{
    public const string INIT_BOOT_SAVE_KEY = "INIT_BOOT_SAVE_KEY";

    private bool _isDevelopmentBuild;
    private IAdNetwork? _network;

    protected override void Start()
    {
        StartSequence(SetUpTracking());
        context.LocalNotification.RegisterChannel(Define.NOTIFICATION_CHANNEL, Define.APP_TITLE, Define.APP_TITLE);
    }

    private IEnumerator<Wait?> SetUpTracking()
    {
        // No tracking permission is asked for on this platform; the flag is not used further.
        InitializeAds(false);
        yield break;
    }

    private void InitializeAds(bool isTrackEnabled)
    {
        _isDevelopmentBuild = Runtime.Device.IsDevelopmentBuild;
        var network = context.Ads.Main();
        _network = network;
        network.SdkInitialized += OnSdkInitialized;
        network.SetSdkKey(context.Config.AdSdkKey);
        network.InitializeSdk();
        LoadScene();
    }

    private void LoadScene()
    {
        var key = INIT_BOOT_SAVE_KEY + Define.BUNDLE_VERSION;
        if (Settings.GetInt(key, 0) != 0)
        {
            Runtime.LoadScene(MainSceneName);
            return;
        }
        // Written and saved before the load, so a run killed inside "push" goes straight on next time.
        Settings.SetInt(key, 1);
        Settings.Save();
        Runtime.LoadScene(PushScene.SceneName);
    }

    /// <summary>
    /// Runs once, when the network reports that it is ready — usually after this scene has
    /// gone, which is why it touches nothing of the scene.
    /// </summary>
    private void OnSdkInitialized()
    {
        if (_network is not null) _network.SdkInitialized -= OnSdkInitialized;
        context.Ads.DataProcessing().SetDataProcessingOptions([]);
        if (_isDevelopmentBuild) _network?.ShowMediationDebugger();
    }

    /// <summary>The main scene every start ends in.</summary>
    public const string MainSceneName = "default";
}
