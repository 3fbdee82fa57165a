/*
 * Test doubles for the two ad services the game talks to. RecordingAdNetwork wraps a working
 * HouseAdNetwork: a command is noted in Calls and then passed on, so a test can check both what
 * was asked and what came of it. Its events attach straight to the inner network.
 * ScriptedSpotNetwork has no network behind it: it notes what it is asked and keeps native ad
 * callbacks until the test calls Deliver.
 */
using Poporun.Engine;

namespace Poporun.Game.Tests.Ads;

/// <summary>The house network with every call written down by name (and ad unit) before it is passed on.</summary>
internal sealed class RecordingAdNetwork(HouseAdNetwork inner) : IAdNetwork
{
    public HouseAdNetwork Inner { get; } = inner;
    public List<string> Calls { get; } = [];
    public List<string> Keys { get; } = [];

    /// <summary>
    /// Compares whole entries, and this recorder's entries hold only the method name, so the count
    /// covers all ad units together.
    /// </summary>
    public int CountOf(string call) => Calls.Count(c => c == call);

    /// <summary>
    /// Reading this leaves no entry in Calls.
    /// </summary>
    public bool IsInitialized => Inner.IsInitialized;

    /// <summary>
    /// The recorder keeps no handler list of its own: adding and removing both go to Inner, so a
    /// handler added here can be removed here, and events reach it without an entry in Calls.
    /// </summary>
    public event Action? SdkInitialized { add => Inner.SdkInitialized += value; remove => Inner.SdkInitialized -= value; }
    public event Action<string, AdInfo>? BannerLoaded { add => Inner.BannerLoaded += value; remove => Inner.BannerLoaded -= value; }
    public event Action<string, AdError>? BannerLoadFailed { add => Inner.BannerLoadFailed += value; remove => Inner.BannerLoadFailed -= value; }
    public event Action<string, AdInfo>? BannerClicked { add => Inner.BannerClicked += value; remove => Inner.BannerClicked -= value; }
    public event Action<string, AdInfo>? BannerRevenuePaid { add => Inner.BannerRevenuePaid += value; remove => Inner.BannerRevenuePaid -= value; }
    public event Action<string, AdInfo>? BannerExpanded { add => Inner.BannerExpanded += value; remove => Inner.BannerExpanded -= value; }
    public event Action<string, AdInfo>? BannerCollapsed { add => Inner.BannerCollapsed += value; remove => Inner.BannerCollapsed -= value; }
    public event Action<string, AdInfo>? InterstitialLoaded { add => Inner.InterstitialLoaded += value; remove => Inner.InterstitialLoaded -= value; }
    public event Action<string, AdError>? InterstitialLoadFailed { add => Inner.InterstitialLoadFailed += value; remove => Inner.InterstitialLoadFailed -= value; }
    public event Action<string, AdInfo>? InterstitialDisplayed { add => Inner.InterstitialDisplayed += value; remove => Inner.InterstitialDisplayed -= value; }
    public event Action<string, AdInfo>? InterstitialClicked { add => Inner.InterstitialClicked += value; remove => Inner.InterstitialClicked -= value; }
    public event Action<string, AdInfo>? InterstitialHidden { add => Inner.InterstitialHidden += value; remove => Inner.InterstitialHidden -= value; }

    public void SetSdkKey(string key)
    {
        // The key goes into Keys, not into the entry, so CountOf("SetSdkKey") works whatever the
        // key was.
        Calls.Add("SetSdkKey");
        Keys.Add(key);
        Inner.SetSdkKey(key);
    }

    public void InitializeSdk() => Do("InitializeSdk", Inner.InitializeSdk);

    public void ShowMediationDebugger() => Do("ShowMediationDebugger", Inner.ShowMediationDebugger);

    public void CreateBanner(string adUnitId, BannerPosition position) => Do("CreateBanner", () => Inner.CreateBanner(adUnitId, position));

    public void SetBannerBackgroundColor(string adUnitId, Color color) => Do("SetBannerBackgroundColor", () => Inner.SetBannerBackgroundColor(adUnitId, color));

    public void ShowBanner(string adUnitId) => Do("ShowBanner", () => Inner.ShowBanner(adUnitId));

    public void HideBanner(string adUnitId) => Do("HideBanner", () => Inner.HideBanner(adUnitId));

    public void LoadInterstitial(string adUnitId) => Do("LoadInterstitial", () => Inner.LoadInterstitial(adUnitId));

    /// <summary>
    /// Written out because Do takes an Action and cannot hand back the answer. Tests count this
    /// entry as one attempt to show an interstitial, whether or not an ad was ready.
    /// </summary>
    public bool IsInterstitialReady(string adUnitId)
    {
        Calls.Add("IsInterstitialReady");
        return Inner.IsInterstitialReady(adUnitId);
    }

    public void ShowInterstitial(string adUnitId, string? placement = null, string? customData = null) =>
        Do("ShowInterstitial", () => Inner.ShowInterstitial(adUnitId, placement, customData));

    private void Do(string name, Action action)
    {
        // Noted before the action runs, so the entry stays even if the inner call throws, and
        // calls made by handlers during the action come after it in the list.
        Calls.Add(name);
        action();
    }
}

/// <summary>A spot network that hands out the ads a test gives it, when the test says so.</summary>
internal sealed class ScriptedSpotNetwork : ISpotAdNetwork
{
    /// <summary>
    /// Callbacks of requests not yet answered, in the order they were made.
    /// </summary>
    private readonly List<Action<IReadOnlyList<NativeAdData>>> _waiting = [];

    public List<string> Calls { get; } = [];
    public List<(NativeAdData Ad, SceneObject Target)> ClickTargets { get; } = [];

    public void RegisterFullScreenSpot(string partnerId, string mediaId, string spotId) => Calls.Add("RegisterFullScreenSpot " + spotId);

    public void RegisterInlineSpot(string partnerId, string mediaId, string spotId) => Calls.Add("RegisterInlineSpot " + spotId);

    public void Start(string spotId) => Calls.Add("Start " + spotId);

    public void Show(string spotId) => Calls.Add("Show " + spotId);

    public void GetNativeAdData(string spotId, Action<IReadOnlyList<NativeAdData>> callback, bool keepReceiverAcrossScenes)
    {
        // The flag is part of the entry as "True" or "False", for example "GetNativeAdData s1
        // keep=True". The callback only waits here; nothing answers it before Deliver.
        Calls.Add("GetNativeAdData " + spotId + " keep=" + keepReceiverAcrossScenes);
        _waiting.Add(callback);
    }

    public void SetClickListener(NativeAdData ad, SceneObject target) => ClickTargets.Add((ad, target));

    /// <summary>Answers every request made so far with <paramref name="ads"/>.</summary>
    public void Deliver(params NativeAdData[] ads)
    {
        // Copied and cleared before the callbacks run: a callback that asks again joins the next
        // delivery instead of changing the list during the loop. Two waiting requests both get the
        // same ads, and Deliver() without arguments answers them with an empty list.
        var due = _waiting.ToArray();
        _waiting.Clear();
        foreach (var callback in due) callback(ads);
    }
}
