using Poporun.Engine;

namespace Poporun.Game;

/// <summary>What a network tells about one ad it loaded, showed or was clicked on.</summary>
public sealed record AdInfo(string AdUnitId, string NetworkName, string CreativeId, double Revenue = 0);

/// <summary>Why a network could not load an ad.</summary>
public sealed record AdError(int Code, string Message);

/// <summary>Where a banner sits on the screen.</summary>
public enum BannerPosition
{
    BottomCenter,
    TopCenter,
}

/// <summary>
/// The network behind the banner and the interstitials: started once with its key, it reports
/// readiness through <see cref="SdkInitialized"/> and then serves ad units by id. Every event
/// is raised on the main thread.
/// </summary>
public interface IAdNetwork
{
    bool IsInitialized { get; }

    event Action? SdkInitialized;

    void SetSdkKey(string key);

    void InitializeSdk();

    /// <summary>A panel listing what the network has loaded, for the development build.</summary>
    void ShowMediationDebugger();

    void CreateBanner(string adUnitId, BannerPosition position);

    void SetBannerBackgroundColor(string adUnitId, Color color);

    void ShowBanner(string adUnitId);

    void HideBanner(string adUnitId);

    event Action<string, AdInfo>? BannerLoaded;
    event Action<string, AdError>? BannerLoadFailed;
    event Action<string, AdInfo>? BannerClicked;
    event Action<string, AdInfo>? BannerRevenuePaid;
    event Action<string, AdInfo>? BannerExpanded;
    event Action<string, AdInfo>? BannerCollapsed;

    void LoadInterstitial(string adUnitId);

    bool IsInterstitialReady(string adUnitId);

    void ShowInterstitial(string adUnitId, string? placement = null, string? customData = null);

    event Action<string, AdInfo>? InterstitialLoaded;
    event Action<string, AdError>? InterstitialLoadFailed;
    event Action<string, AdInfo>? InterstitialDisplayed;
    event Action<string, AdInfo>? InterstitialClicked;

    /// <summary>The player closed a shown interstitial.</summary>
    event Action<string, AdInfo>? InterstitialHidden;
}

/// <summary>One native ad as the spot network hands it over: texts, a decoded picture, and its identity for the click listener.</summary>
public sealed record NativeAdData(string CreativeId, string Title, string Description, string Sponsored, Texture? Image);

/// <summary>
/// The network behind the native ad panels and the full-screen dialog ad. Spots are registered
/// with the partner, media and spot ids, started (which loads them) and then shown or asked for
/// native ad data.
/// </summary>
public interface ISpotAdNetwork
{
    void RegisterFullScreenSpot(string partnerId, string mediaId, string spotId);

    void RegisterInlineSpot(string partnerId, string mediaId, string spotId);

    void Start(string spotId);

    /// <summary>Shows a full-screen spot: at once when it has loaded, else as soon as it has.</summary>
    void Show(string spotId);

    /// <summary>
    /// Asks for native ad data; the callback gets the ads on a later frame (nothing when the
    /// load fails). Without <paramref name="keepReceiverAcrossScenes"/> a scene change drops the reply.
    /// </summary>
    void GetNativeAdData(string spotId, Action<IReadOnlyList<NativeAdData>> callback, bool keepReceiverAcrossScenes);

    /// <summary>Makes <paramref name="target"/> the tap target of <paramref name="ad"/>: a tap opens the ad.</summary>
    void SetClickListener(NativeAdData ad, SceneObject target);
}

/// <summary>The data-processing options the advertising stack is told (an empty list: none).</summary>
public interface IDataProcessingOptions
{
    void SetDataProcessingOptions(IReadOnlyList<string> options);
}
