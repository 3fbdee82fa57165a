/*
 * Runs full-screen dialog ads and native ad deliveries for spots that must first be registered by
 * id. A full-screen spot is loaded by Start and opened by Show; a Show that arrives during the
 * load is remembered and carried out when the ad is ready. Native requests leave the spot's state
 * alone: each runs its own delayed sequence and passes a list of one ad to the callback. Outcomes
 * and clicks use the static helpers of HouseAdNetwork, so both networks share one failure rule and
 * one landing page.
 */
using Poporun.Engine;

namespace Poporun.Game;

/// <summary>Where a spot of the house spot network stands.</summary>
public enum SpotState
{
    /// <summary>
    /// The starting state, and the one a closed dialog returns to; inline spots never leave it.
    /// </summary>
    Registered,
    Loading,
    Ready,
    Failed,
    Showing,
}

/// <summary>
/// The spot network of the desktop game: the full-screen dialog ad and the native ad data, both
/// made from the house ads of "Ads/ads.json". Loads and deliveries take
/// <see cref="GameConfig.AdLoadDelaySeconds"/> of the frame clock and fail with the chance
/// <see cref="GameConfig.AdLoadFailureRate"/>. A tap on a creative opens the page of the maker's
/// other apps.
/// </summary>
public sealed class HouseSpotAdNetwork : ISpotAdNetwork
{
    public const int DialogSortOrder = 1000;
    public const string DialogCloseButton = "ad_dialog_close";
    public const string DialogCreativeButton = "ad_dialog";
    public const string NativeCreativeButton = "ad_native";

    private readonly GameContext _game;
    private readonly Runtime _runtime;
    private readonly Dictionary<string, Spot> _spots = new(StringComparer.Ordinal);
    /// <summary>
    /// The ads handed out so far; SetClickListener accepts only an ad found here.
    /// </summary>
    private readonly Dictionary<NativeAdData, HouseAdCreative> _delivered = [];
    private HouseAdCatalog? _catalog;
    private AdNetworkHost? _host;

    public HouseSpotAdNetwork(GameContext game)
    {
        ArgumentNullException.ThrowIfNull(game);
        _game = game;
        _runtime = game.Runtime;
    }

    /// <summary>
    /// An instance of its own, not the one HouseAdNetwork holds.
    /// </summary>
    public HouseAdCatalog Catalog => _catalog ??= new HouseAdCatalog(_game);

    /// <summary>How many native ad requests have been made, for every spot together.</summary>
    public int NativeRequestCount { get; private set; }

    /// <summary>
    /// The two registrations differ only in the flag, which decides whether Start and Show accept
    /// the spot.
    /// </summary>
    public void RegisterFullScreenSpot(string partnerId, string mediaId, string spotId) => Register(partnerId, mediaId, spotId, fullScreen: true);

    public void RegisterInlineSpot(string partnerId, string mediaId, string spotId) => Register(partnerId, mediaId, spotId, fullScreen: false);

    /// <summary>
    /// Null means the id is not registered, which sets it apart from the Registered state.
    /// </summary>
    public SpotState? StateOf(string spotId) => _spots.TryGetValue(spotId, out var s) ? s.State : null;

    public void Start(string spotId)
    {
        if (!_spots.TryGetValue(spotId, out var spot))
        {
            _runtime.Log.Warning("HouseSpotAdNetwork: Start: spot \"" + spotId + "\" is not registered");
            return;
        }
        // Only full-screen spots hold an ad of their own; inline spots load per data request.
        if (!spot.FullScreen || spot.State is SpotState.Loading or SpotState.Ready or SpotState.Showing) return;
        // Set before the sequence starts, so another Start during the delay returns early. Only
        // Registered and Failed get this far.
        spot.State = SpotState.Loading;
        Host.StartSequence(LoadFullScreen(spot));
    }

    public void Show(string spotId)
    {
        // An inline spot is refused in the same way as an unknown id.
        if (!_spots.TryGetValue(spotId, out var spot) || !spot.FullScreen)
        {
            _runtime.Log.Warning("HouseSpotAdNetwork: Show: no full-screen spot \"" + spotId + "\"");
            return;
        }
        switch (spot.State)
        {
            case SpotState.Ready:
                ShowDialog(spot);
                break;
            case SpotState.Loading:
                // LoadFullScreen reads this when the ad arrives. Several calls during one load
                // still open one dialog.
                spot.ShowWhenReady = true;
                break;
            // Covers Registered, Failed and Showing: Show never starts a load, so Start has to
            // come first.
            default:
                _runtime.Log.Info("HouseSpotAdNetwork: spot " + spotId + " has no ad to show");
                break;
        }
    }

    /// <summary>
    /// The callback runs at most once, and only on success. An unregistered spot or a failed load
    /// just writes to the log, so a caller must not count on a reply.
    /// </summary>
    public void GetNativeAdData(string spotId, Action<IReadOnlyList<NativeAdData>> callback, bool keepReceiverAcrossScenes)
    {
        if (!_spots.ContainsKey(spotId))
        {
            _runtime.Log.Warning("HouseSpotAdNetwork: GetNativeAdData: spot \"" + spotId + "\" is not registered");
            return;
        }
        // Counts accepted requests, including those whose load fails later.
        NativeRequestCount++;
        // A receiver that is not kept lives in the current scene: a scene change removes it and its pending reply.
        var receiver = keepReceiverAcrossScenes ? (Component)Host : _runtime.CreateObject("HouseNativeAdReceiver").AddComponent<AdNetworkHost>();
        // The receiver is handed to its own sequence so that a temporary one can be removed when
        // the wait is over.
        receiver.StartSequence(DeliverNative(receiver, callback, keepReceiverAcrossScenes));
    }

    public void SetClickListener(NativeAdData ad, SceneObject target)
    {
        if (!_delivered.ContainsKey(ad))
        {
            _runtime.Log.Warning("HouseSpotAdNetwork: SetClickListener: unknown ad " + ad.CreativeId);
            return;
        }
        // A target that already has a Button is left as it is, so calling again for the same
        // object does not open the page twice per tap.
        if (target.GetComponent<Button>() is not { } button)
        {
            button = target.AddComponent(new Button { Name = NativeCreativeButton });
            button.OnClick += () => HouseAdNetwork.OpenLandingPage(_game);
        }
    }

    private void Register(string partnerId, string mediaId, string spotId, bool fullScreen)
    {
        // The first registration of an id wins; a repeat changes neither its kind nor its state.
        if (_spots.ContainsKey(spotId)) return;
        _spots[spotId] = new Spot(spotId, fullScreen);
        // Empty ids do not stop the registration; they only add a note to the log line.
        var empty = partnerId.Length == 0 || mediaId.Length == 0 || spotId.Length == 0;
        _runtime.Log.Info("HouseSpotAdNetwork: " + (fullScreen ? "full-screen" : "inline") + " spot \"" + spotId + "\" registered" + (empty ? " (ids not configured)" : ""));
    }

    private IEnumerator<Wait?> LoadFullScreen(Spot spot)
    {
        yield return Wait.Seconds(LoadDelay);
        var (creative, error) = HouseAdNetwork.DrawLoad(_game, Catalog);
        if (creative is null)
        {
            spot.State = SpotState.Failed;
            // Drops the remembered Show, so a later load does not open a dialog for an old
            // request.
            spot.ShowWhenReady = false;
            _runtime.Log.Info("HouseSpotAdNetwork: spot " + spot.Id + " failed: " + error!.Message);
            yield break;
        }
        // Must be set before ShowDialog, which reads the creative without a null check.
        spot.Creative = creative;
        spot.State = SpotState.Ready;
        if (spot.ShowWhenReady) ShowDialog(spot);
    }

    private IEnumerator<Wait?> DeliverNative(Component receiver, Action<IReadOnlyList<NativeAdData>> callback, bool kept)
    {
        yield return Wait.Seconds(LoadDelay);
        // Done before the draw, so a temporary receiver goes away on success and failure alike. No
        // wait follows, so the rest runs in this same step. A kept receiver is the shared host and
        // must survive.
        if (!kept) _runtime.Destroy(receiver.SceneObject);
        var (creative, error) = HouseAdNetwork.DrawLoad(_game, Catalog);
        if (creative is null)
        {
            _runtime.Log.Info("HouseSpotAdNetwork: native ad failed: " + error!.Message);
            yield break;
        }
        var ad = new NativeAdData(creative.App, creative.Title, creative.Description, creative.Sponsored, _runtime.Resources.LoadTexture(HouseAdCatalog.PicturePath(creative.Native)));
        // Recorded before the callback, so the callback can pass the ad to SetClickListener at
        // once.
        _delivered[ad] = creative;
        callback([ad]);
    }

    private void ShowDialog(Spot spot)
    {
        // Needs a loaded creative; both callers come here only with the spot in Ready.
        var creative = spot.Creative!;
        spot.ShowWhenReady = false;
        spot.State = SpotState.Showing;
        var rt = _runtime;
        var root = rt.CreateObject("HouseAdDialog");
        root.AddComponent(new Canvas { SortOrder = DialogSortOrder, Modal = true, DrawAboveOverlays = true });
        root.DontDestroyOnLoad();
        UiKit.CreateDimmer(rt, root.Transform);
        var panel = UiKit.CreatePanel(rt, "Panel", root.Transform, UiKit.At(0.5f, 0.5f, 0, 0, 480, 520));
        var picture = UiKit.CreateGroup(rt, "Creative", panel.Transform, UiKit.At(0.5f, 1, 0, -150, 440, 230));
        picture.AddComponent(new UiImage { Texture = rt.Resources.LoadTexture(HouseAdCatalog.PicturePath(creative.Native)), PreserveAspect = true });
        // A tap opens the page and leaves the dialog open; the state changes only through the
        // close button or Escape.
        picture.AddComponent(new Button { Name = DialogCreativeButton }).OnClick += () => HouseAdNetwork.OpenLandingPage(_game);
        UiKit.CreateAdBadge(_game, picture.Transform, 30);
        UiKit.CreateLabel(_game, "Title", panel.Transform, UiKit.Span(0.06f, 0.36f, 0.94f, 0.46f), size: 30).Text = creative.Title;
        UiKit.CreateLabel(_game, "Description", panel.Transform, UiKit.Span(0.08f, 0.2f, 0.92f, 0.36f), size: 20).Text = creative.Description;
        UiKit.CreateButton(_game, DialogCloseButton, panel.Transform, UiKit.At(0.5f, 0, 0, 56, 200, 72), "BUTTON_CLOSE", null, _ =>
        {
            // Closing starts no load: the spot goes back to Registered without a creative, and the
            // next ad needs another Start.
            rt.Destroy(root);
            // The spot loads its next ad for the next time the game shows it.
            spot.State = SpotState.Registered;
            spot.Creative = null;
        }).Shortcut = Key.Escape;
    }

    private AdNetworkHost Host
    {
        get
        {
            // Replaced when it is no longer usable, so fetch it anew for each sequence.
            if (_host is null || !_host.IsUsable(_runtime)) _host = AdNetworkHost.Create(_runtime, nameof(HouseSpotAdNetwork));
            return _host;
        }
    }

    private float LoadDelay
    {
        get
        {
            // Anything but a positive finite number counts as no delay: -2 and NaN both give 0.
            var d = _game.Config.AdLoadDelaySeconds;
            return double.IsFinite(d) && d > 0 ? (float)d : 0;
        }
    }

    /// <summary>
    /// Creative is held in Ready and Showing only. ShowWhenReady is set only during Loading and is
    /// cleared by either outcome of the load.
    /// </summary>
    private sealed class Spot(string id, bool fullScreen)
    {
        public string Id { get; } = id;
        public bool FullScreen { get; } = fullScreen;
        public SpotState State { get; set; } = SpotState.Registered;
        public HouseAdCreative? Creative { get; set; }
        public bool ShowWhenReady { get; set; }
    }
}
