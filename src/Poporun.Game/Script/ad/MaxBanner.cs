using Poporun.Engine;

namespace Poporun.Game;

/// <summary>
/// The banner at the bottom centre of the screen for as long as the main scene lives. It shows
/// itself on its first frame; <see cref="AdManager"/> hides it before a reset and may show it again.
/// </summary>
public sealed class MaxBanner(GameContext context) : Component
{
    public const string DefaultAdUnitId = "poporun-banner";

    public string iOSAdId = DefaultAdUnitId;
    public string anAdId = DefaultAdUnitId;
    public string adId = "";
    public bool isBannerShowing;

    private IAdNetwork? _network;

    /// <summary>A template whose copy carries a banner for the given ad unit ids.</summary>
    public static Template CreateTemplate(GameContext context, string anAdUnitId = DefaultAdUnitId, string iOSAdUnitId = DefaultAdUnitId) =>
        new(nameof(MaxBanner), rt =>
        {
            var obj = rt.CreateObject(nameof(MaxBanner));
            obj.AddComponent(new MaxBanner(context) { anAdId = anAdUnitId, iOSAdId = iOSAdUnitId });
            return obj;
        });

    protected override void Start()
    {
        adId = Define.OS_NAME == "android" ? anAdId : iOSAdId;
        CreateBanner();
    }

    protected override void OnDestroy()
    {
        // The network outlives this scene; a handler left behind would outlive the component.
        if (_network is null) return;
        _network.BannerLoaded -= OnBannerAdLoadedEvent;
        _network.BannerLoadFailed -= OnBannerAdLoadFailedEvent;
        _network.BannerClicked -= OnBannerAdClickedEvent;
        _network.BannerRevenuePaid -= OnBannerAdRevenuePaidEvent;
        _network.BannerExpanded -= OnBannerAdExpandedEvent;
        _network.BannerCollapsed -= OnBannerAdCollapsedEvent;
    }

    /// <summary>Asks the network to show the banner, even if this component already did.</summary>
    public void Show()
    {
        Network.ShowBanner(adId);
        isBannerShowing = true;
    }

    /// <summary>Hides the banner if this component showed it; otherwise does nothing.</summary>
    public void Hide()
    {
        if (!isBannerShowing) return;
        Network.HideBanner(adId);
        isBannerShowing = false;
    }

    private IAdNetwork Network => _network ??= context.Ads.Main();

    private void CreateBanner()
    {
        var network = Network;
        network.CreateBanner(adId, BannerPosition.BottomCenter);
        network.SetBannerBackgroundColor(adId, new Color(0, 0, 0, 1));
        network.BannerLoaded += OnBannerAdLoadedEvent;
        network.BannerLoadFailed += OnBannerAdLoadFailedEvent;
        network.BannerClicked += OnBannerAdClickedEvent;
        network.BannerRevenuePaid += OnBannerAdRevenuePaidEvent;
        network.BannerExpanded += OnBannerAdExpandedEvent;
        network.BannerCollapsed += OnBannerAdCollapsedEvent;
        Show();
    }

    // The game reacts to none of the banner's events: loads, refreshes and failures are the network's business.
    private void OnBannerAdLoadedEvent(string adUnitId, AdInfo adInfo) { }

    private void OnBannerAdLoadFailedEvent(string adUnitId, AdError errorInfo) { }

    private void OnBannerAdClickedEvent(string adUnitId, AdInfo adInfo) { }

    private void OnBannerAdRevenuePaidEvent(string adUnitId, AdInfo adInfo) { }

    private void OnBannerAdExpandedEvent(string adUnitId, AdInfo adInfo) { }

    private void OnBannerAdCollapsedEvent(string adUnitId, AdInfo adInfo) { }
}
