using Poporun.Engine;

namespace Poporun.Game;

/// <summary>
/// Keeps one interstitial loaded and shows it on request. The next one is loaded only when the
/// player closes a shown one; a failed load is not retried.
/// </summary>
public sealed class MaxInterstitial(GameContext context) : Component
{
    public const string DefaultAdUnitId = "poporun-interstitial";

    public string iOSAdId = DefaultAdUnitId;
    public string anAdId = DefaultAdUnitId;
    public string? adId;

    private IAdNetwork? _network;

    /// <summary>A template whose copy carries an interstitial for the given ad unit ids.</summary>
    public static Template CreateTemplate(GameContext context, string anAdUnitId = DefaultAdUnitId, string iOSAdUnitId = DefaultAdUnitId) =>
        new(nameof(MaxInterstitial), rt =>
        {
            var obj = rt.CreateObject(nameof(MaxInterstitial));
            obj.AddComponent(new MaxInterstitial(context) { anAdId = anAdUnitId, iOSAdId = iOSAdUnitId });
            return obj;
        });

    protected override void Start()
    {
        adId = Define.OS_NAME == "android" ? anAdId : iOSAdId;
        InitializeInterstitialAds();
    }

    protected override void OnDestroy()
    {
        // A copy from an earlier main scene must not go on loading ads for the next one.
        if (_network is not null) _network.InterstitialHidden -= OnInterstitialHiddenEvent;
    }

    public void InitializeInterstitialAds()
    {
        Network.InterstitialHidden += OnInterstitialHiddenEvent;
        RequestInterstitial();
    }

    /// <summary>Shows the loaded interstitial; with none ready, does nothing and asks for nothing.</summary>
    public void Show()
    {
        if (adId is null) return;
        if (Network.IsInterstitialReady(adId)) Network.ShowInterstitial(adId);
    }

    private IAdNetwork Network => _network ??= context.Ads.Main();

    private void RequestInterstitial()
    {
        if (adId is not null) Network.LoadInterstitial(adId);
    }

    private void OnInterstitialHiddenEvent(string adUnitId, AdInfo adInfo)
    {
        if (adUnitId == adId) RequestInterstitial();
    }
}
