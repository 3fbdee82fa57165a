/*
 * Simulates a banner and interstitial ad network: a load waits out a delay in a sequence, makes
 * one random draw and ends in a loaded or a failed event. Units are kept by ad unit id in two
 * dictionaries; a banner builds its objects when it is created, an interstitial only when it is
 * shown. An interstitial has to be loaded and reach Ready before ShowInterstitial does anything,
 * and closing it returns the unit to Idle, from where the next load must be requested. Sequences
 * run on the object behind the Host property, which is replaced once it is no longer usable. The
 * outcome draw and the landing page are static, so they can be used without an instance.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Poporun.Engine;

namespace Poporun.Game;

/// <summary>Where an interstitial ad unit of the house network stands.</summary>
public enum InterstitialState
{
    /// <summary>
    /// The enum's default value, so a new unit starts here; closing a shown ad leads back to it.
    /// </summary>
    Idle,
    Loading,
    Ready,
    /// <summary>
    /// Accepts a new LoadInterstitial just as Idle does; the network does not retry by itself.
    /// </summary>
    Failed,
    Showing,
}

/// <summary>
/// The banner and interstitial network of the desktop game: house ads for the maker's other
/// apps, taken from "Ads/ads.json". Loads take <see cref="GameConfig.AdLoadDelaySeconds"/> of the
/// frame clock and fail with the chance <see cref="GameConfig.AdLoadFailureRate"/>, drawn from the
/// runtime's random source, so the game meets slow and missing ads as it would on a phone. Its
/// banner and interstitial views survive scene changes, as a phone SDK's native views do.
/// A click on any creative opens the page of the maker's other apps.
/// </summary>
public sealed class HouseAdNetwork : IAdNetwork
{
    public const string NetworkName = "house";
    /// <summary>
    /// The three orders rise from banner to interstitial to debugger, so the debugger can stack
    /// over an open ad and an ad over the banner.
    /// </summary>
    public const int BannerSortOrder = 800;
    public const int InterstitialSortOrder = 1000;
    public const int DebuggerSortOrder = 1100;
    public const string InterstitialCloseButton = "ad_close";
    public const string InterstitialCreativeButton = "ad_interstitial";
    public const string BannerCreativeButton = "ad_banner";
    public const string DebuggerCloseButton = "ad_debugger_close";

    /// <summary>The banner's size in canvas units: the 640 × 100 creative at three quarters of a 640-wide screen.</summary>
    public static readonly Vector2 BannerSize = new(480, 75);

    private readonly GameContext _game;
    private readonly Runtime _runtime;
    /// <summary>
    /// Keyed by ad unit id. An entry stays after its objects are destroyed, so lookups that touch
    /// the view test Root.IsDestroyed.
    /// </summary>
    private readonly Dictionary<string, BannerUnit> _banners = new(StringComparer.Ordinal);
    private readonly Dictionary<string, InterstitialUnit> _interstitials = new(StringComparer.Ordinal);
    private HouseAdCatalog? _catalog;
    private AdNetworkHost? _host;
    /// <summary>
    /// Not cleared when the debugger closes, which is why its readers test the destroy flags and
    /// not just null.
    /// </summary>
    private SceneObject? _debugger;
    /// <summary>
    /// Covers the frame between InitializeSdk and its completion, when IsInitialized is still
    /// false.
    /// </summary>
    private bool _initializing;
    /// <summary>
    /// Only whether a key was given is kept, for the log and for Describe; the key itself is not
    /// stored.
    /// </summary>
    private bool _hasKey;

    public HouseAdNetwork(GameContext game)
    {
        ArgumentNullException.ThrowIfNull(game);
        _game = game;
        _runtime = game.Runtime;
    }

    /// <summary>
    /// Turns true one frame after InitializeSdk, just before SdkInitialized is raised.
    /// </summary>
    public bool IsInitialized { get; private set; }

    public event Action? SdkInitialized;
    public event Action<string, AdInfo>? BannerLoaded;
    public event Action<string, AdError>? BannerLoadFailed;
    public event Action<string, AdInfo>? BannerClicked;
    public event Action<string, AdInfo>? BannerRevenuePaid;
    public event Action<string, AdInfo>? BannerExpanded;
    public event Action<string, AdInfo>? BannerCollapsed;
    public event Action<string, AdInfo>? InterstitialLoaded;
    public event Action<string, AdError>? InterstitialLoadFailed;
    public event Action<string, AdInfo>? InterstitialDisplayed;
    public event Action<string, AdInfo>? InterstitialClicked;
    public event Action<string, AdInfo>? InterstitialHidden;

    /// <summary>
    /// Built on first use and then kept, so banner and interstitial loads take their creatives from
    /// one instance.
    /// </summary>
    public HouseAdCatalog Catalog => _catalog ??= new HouseAdCatalog(_game);

    // ---- start-up --------------------------------------------------------------------------

    public void SetSdkKey(string key)
    {
        // The key is a credential of the ad account: only whether one was given goes to the log.
        _hasKey = !string.IsNullOrEmpty(key);
        _runtime.Log.Info("HouseAdNetwork: key " + (_hasKey ? "set" : "not set"));
    }

    public void InitializeSdk()
    {
        // A repeated call, during the waiting frame or after it, starts no second sequence, so
        // SdkInitialized is raised once.
        if (IsInitialized || _initializing) return;
        _initializing = true;
        Host.StartSequence(Initialize());
    }

    private IEnumerator<Wait?> Initialize()
    {
        // A phone SDK answers a moment later, never inside the call; one frame is enough here.
        yield return Wait.NextFrame;
        // Both flags change before the event, so a handler that reads IsInitialized or calls
        // InitializeSdk again meets the finished state.
        IsInitialized = true;
        _initializing = false;
        _runtime.Log.Info("HouseAdNetwork: initialised");
        SdkInitialized?.Invoke();
    }

    // ---- banner ------------------------------------------------------------------------------

    public void CreateBanner(string adUnitId, BannerPosition position)
    {
        // A unit whose root was destroyed counts as missing: the code falls through and a new unit
        // overwrites the entry. Reuse keeps the creative and the visibility as they are, starts no
        // load and raises no event.
        if (_banners.TryGetValue(adUnitId, out var existing) && existing.Root is { IsDestroyed: false })
        {
            // The view outlives the scenes; a new scene's banner takes the one already on screen.
            existing.Place(position);
            return;
        }
        var unit = new BannerUnit(this, adUnitId, position);
        // Stored before the load starts, so ShowBanner, HideBanner and the background colour
        // already work while the load is pending.
        _banners[adUnitId] = unit;
        Host.StartSequence(LoadBanner(unit));
    }

    public void SetBannerBackgroundColor(string adUnitId, Color color)
    {
        if (FindBanner(adUnitId, "SetBannerBackgroundColor") is { } unit) unit.Background.Color = color;
    }

    public void ShowBanner(string adUnitId)
    {
        if (FindBanner(adUnitId, "ShowBanner") is not { } unit) return;
        // The wish to be visible is recorded even without a creative. Shown during a load, the
        // banner has only its background strip on screen; the Refresh at the end of LoadBanner
        // then adds the picture.
        unit.Visible = true;
        unit.Refresh();
    }

    public void HideBanner(string adUnitId)
    {
        if (FindBanner(adUnitId, "HideBanner") is not { } unit) return;
        // Hiding keeps the creative and its counted impression, so showing the banner again needs
        // no load and raises no second BannerRevenuePaid.
        unit.Visible = false;
        unit.Refresh();
    }

    /// <summary>True while the banner of <paramref name="adUnitId"/> is on screen (shown, loaded or not).</summary>
    public bool IsBannerVisible(string adUnitId) => _banners.TryGetValue(adUnitId, out var u) && u.Visible && u.Root.ActiveSelf;

    /// <summary>The creative the banner of <paramref name="adUnitId"/> shows, or null before a load succeeded.</summary>
    public HouseAdCreative? BannerCreative(string adUnitId) => _banners.TryGetValue(adUnitId, out var u) ? u.Creative : null;

    /// <summary>
    /// Gives null, with a warning naming the operation, both for an id that was never created and
    /// for a banner whose root is destroyed. Callers then simply return.
    /// </summary>
    private BannerUnit? FindBanner(string adUnitId, string operation)
    {
        if (_banners.TryGetValue(adUnitId, out var unit) && !unit.Root.IsDestroyed) return unit;
        _runtime.Log.Warning("HouseAdNetwork: " + operation + ": no banner " + adUnitId);
        return null;
    }

    private IEnumerator<Wait?> LoadBanner(BannerUnit unit)
    {
        yield return Wait.Seconds(LoadDelay);
        var (creative, error) = DrawLoad();
        if (creative is null)
        {
            // The unit stays registered without a creative; this flag lets Describe tell a failed
            // load from one still running.
            unit.Failed = true;
            _runtime.Log.Info("HouseAdNetwork: banner " + unit.Id + " failed: " + error!.Message);
            BannerLoadFailed?.Invoke(unit.Id, error!);
            yield break;
        }
        // The creative is set before BannerLoaded, so a handler can already read BannerCreative.
        unit.Load(creative);
        BannerLoaded?.Invoke(unit.Id, Info(unit.Id, creative));
        // Comes after the event, so a banner already shown reports BannerLoaded before
        // BannerRevenuePaid. If a handler calls ShowBanner itself, that Refresh counts the
        // impression and this one does not repeat it.
        unit.Refresh();
    }

    private void OnBannerClick(BannerUnit unit)
    {
        if (unit.Creative is null) return;
        var info = Info(unit.Id, unit.Creative);
        // One click raises clicked, expanded and collapsed in this order within the same call, all
        // with the same info.
        BannerClicked?.Invoke(unit.Id, info);
        // The landing page opens outside the game; the banner itself never leaves its place.
        BannerExpanded?.Invoke(unit.Id, info);
        OpenLandingPage();
        // Raised as soon as the request to open the page returns; it does not wait for the player
        // to come back.
        BannerCollapsed?.Invoke(unit.Id, info);
    }

    // ---- interstitial ------------------------------------------------------------------------

    public void LoadInterstitial(string adUnitId)
    {
        // The unit is created on the first load request; the query methods and ShowInterstitial
        // only look it up.
        var unit = GetInterstitial(adUnitId);
        // Only Idle and Failed pass. A second request during a load, or while an ad is held or on
        // screen, is logged and dropped, so a unit has at most one load running and one creative.
        if (unit.State is InterstitialState.Loading or InterstitialState.Ready or InterstitialState.Showing)
        {
            _runtime.Log.Info("HouseAdNetwork: interstitial " + adUnitId + " is already " + unit.State.ToString().ToLowerInvariant());
            return;
        }
        // Set before the sequence starts, so a second call during the delay is turned away. Two
        // calls in a row, the second still finding Loading, leave LoadCount at 1.
        unit.State = InterstitialState.Loading;
        unit.LoadCount++;
        Host.StartSequence(LoadInterstitialAfterDelay(unit));
    }

    /// <summary>
    /// An unknown id gives false and creates no unit.
    /// </summary>
    public bool IsInterstitialReady(string adUnitId) => _interstitials.TryGetValue(adUnitId, out var u) && u.State == InterstitialState.Ready;

    /// <summary>
    /// An id that was never loaded reads as Idle, the same as a unit whose ad was closed.
    /// </summary>
    public InterstitialState InterstitialStateOf(string adUnitId) => _interstitials.TryGetValue(adUnitId, out var u) ? u.State : InterstitialState.Idle;

    /// <summary>How many loads of <paramref name="adUnitId"/> have been started.</summary>
    public int InterstitialLoadCount(string adUnitId) => _interstitials.TryGetValue(adUnitId, out var u) ? u.LoadCount : 0;

    public void ShowInterstitial(string adUnitId, string? placement = null, string? customData = null)
    {
        // When this fails, no event is raised and nothing is queued for later. A caller that goes
        // on from InterstitialHidden must therefore check IsInterstitialReady first.
        if (!_interstitials.TryGetValue(adUnitId, out var unit) || unit.State != InterstitialState.Ready || unit.Creative is null)
        {
            _runtime.Log.Info("HouseAdNetwork: interstitial " + adUnitId + " is not ready");
            return;
        }
        // Set before the view is built and InterstitialDisplayed is raised, so a handler that asks
        // for a load at that moment is refused until the ad is closed.
        unit.State = InterstitialState.Showing;
        var creative = unit.Creative;
        // Built once and captured by the view's buttons, so displayed, clicked and hidden all
        // carry the same info.
        var info = Info(adUnitId, creative);
        unit.View = BuildInterstitialView(unit, creative, info);
        InterstitialDisplayed?.Invoke(adUnitId, info);
    }

    private InterstitialUnit GetInterstitial(string adUnitId)
    {
        if (!_interstitials.TryGetValue(adUnitId, out var unit))
        {
            unit = new InterstitialUnit(adUnitId);
            _interstitials[adUnitId] = unit;
        }
        return unit;
    }

    private IEnumerator<Wait?> LoadInterstitialAfterDelay(InterstitialUnit unit)
    {
        yield return Wait.Seconds(LoadDelay);
        var (creative, error) = DrawLoad();
        if (creative is null)
        {
            // The state is settled before the event, so a handler of InterstitialLoadFailed can
            // call LoadInterstitial at once to try again.
            unit.State = InterstitialState.Failed;
            unit.Creative = null;
            _runtime.Log.Info("HouseAdNetwork: interstitial " + unit.Id + " failed: " + error!.Message);
            InterstitialLoadFailed?.Invoke(unit.Id, error!);
            yield break;
        }
        // State and creative are both set before InterstitialLoaded, because ShowInterstitial
        // tests both and a handler may show the ad straight away.
        unit.State = InterstitialState.Ready;
        unit.Creative = creative;
        InterstitialLoaded?.Invoke(unit.Id, Info(unit.Id, creative));
    }

    private SceneObject BuildInterstitialView(InterstitialUnit unit, HouseAdCreative creative, AdInfo info)
    {
        var rt = _runtime;
        var root = rt.CreateObject("HouseAdInterstitial");
        root.AddComponent(new Canvas { SortOrder = InterstitialSortOrder, Modal = true, DrawAboveOverlays = true });
        // Keeps the open ad alive over a scene change. Otherwise the view would vanish without
        // CloseInterstitial and the unit would stay in Showing.
        root.DontDestroyOnLoad();
        var back = UiKit.CreateGroup(rt, "Background", root.Transform);
        back.AddComponent(new UiImage { Color = Color.Black });
        var picture = UiKit.CreateGroup(rt, "Creative", root.Transform);
        picture.AddComponent(new UiImage { Texture = rt.Resources.LoadTexture(HouseAdCatalog.PicturePath(creative.Interstitial)), PreserveAspect = true });
        var open = picture.AddComponent(new Button { Name = InterstitialCreativeButton });
        // A click leaves the ad open and the state untouched; only the close button, or Escape as
        // its shortcut, leads to CloseInterstitial.
        open.OnClick += () =>
        {
            InterstitialClicked?.Invoke(unit.Id, info);
            OpenLandingPage();
        };
        UiKit.CreateAdBadge(_game, root.Transform, 34, margin: 12);
        UiKit.CreateButton(_game, InterstitialCloseButton, root.Transform, UiKit.At(1, 1, -44, -44, 64, 64), "", "icon_close", _ => CloseInterstitial(unit, info)).Shortcut = Key.Escape;
        return root;
    }

    private void CloseInterstitial(InterstitialUnit unit, AdInfo info)
    {
        // A second close finds the state already changed and does nothing, so InterstitialHidden
        // is raised once per showing.
        if (unit.State != InterstitialState.Showing) return;
        if (unit.View is { } view) _runtime.Destroy(view);
        unit.View = null;
        // A shown creative is used up; the next showing needs a new load.
        unit.Creative = null;
        // Back to Idle before the event, so a handler of InterstitialHidden can request the next
        // ad directly.
        unit.State = InterstitialState.Idle;
        InterstitialHidden?.Invoke(unit.Id, info);
    }

    // ---- debugger ----------------------------------------------------------------------------

    public void ShowMediationDebugger()
    {
        // An object already marked for destruction counts as closed, so the debugger can be
        // reopened right after its close button was pressed.
        if (_debugger is { IsDestroying: false, IsDestroyed: false }) return;
        var rt = _runtime;
        var root = rt.CreateObject("HouseAdMediationDebugger");
        root.AddComponent(new Canvas { SortOrder = DebuggerSortOrder, Modal = true, DrawAboveOverlays = true });
        root.DontDestroyOnLoad();
        UiKit.CreateDimmer(rt, root.Transform);
        var panel = UiKit.CreatePanel(rt, "Panel", root.Transform, UiKit.Span(0.06f, 0.12f, 0.94f, 0.88f));
        var title = UiKit.CreateLabel(_game, "Title", panel.Transform, UiKit.Span(0.06f, 0.88f, 0.94f, 0.97f), size: 30);
        title.Text = "Mediation debugger";
        var body = UiKit.CreateLabel(_game, "Units", panel.Transform, UiKit.Span(0.06f, 0.16f, 0.94f, 0.86f), size: 20, align: TextAnchor.UpperLeft);
        // Sits on the debugger's root, so the text updates end when the root is destroyed.
        root.AddComponent(new MediationDebuggerPanel { Source = Describe, Target = body });
        UiKit.CreateButton(_game, DebuggerCloseButton, panel.Transform, UiKit.At(0.5f, 0, 0, 56, 200, 72), "BUTTON_CLOSE", null, _ => rt.Destroy(root)).Shortcut = Key.Escape;
        _debugger = root;
    }

    /// <summary>What the network has: its state and every ad unit with what it holds (the debugger's text).</summary>
    public string Describe()
    {
        var sb = new StringBuilder();
        sb.Append("Network: ").Append(NetworkName).Append('\n');
        sb.Append("Initialised: ").Append(IsInitialized ? "yes" : "no").Append('\n');
        sb.Append("Key: ").Append(_hasKey ? "set" : "not set").Append('\n');
        // Reading Catalog builds it if no load has done so yet.
        sb.Append("House ads: ").Append(Catalog.Creatives.Count.ToString(CultureInfo.InvariantCulture)).Append('\n');
        foreach (var b in _banners.Values)
        {
            // A creative is tested first, then the failed flag; with neither, the load is still
            // pending. A banner shown before its load ends gives "loading, shown".
            var state = b.Creative is { } c ? "loaded " + c.App : b.Failed ? "failed" : "loading";
            sb.Append("Banner ").Append(b.Id).Append(": ").Append(state).Append(b.Visible ? ", shown" : ", hidden").Append('\n');
        }
        foreach (var i in _interstitials.Values)
        {
            sb.Append("Interstitial ").Append(i.Id).Append(": ").Append(i.State.ToString().ToLowerInvariant());
            // A creative is held only in Ready and Showing, so the app name follows just those two
            // states.
            if (i.Creative is { } c) sb.Append(' ').Append(c.App);
            sb.Append('\n');
        }
        return sb.ToString();
    }

    /// <summary>True while the mediation debugger is open.</summary>
    public bool IsDebuggerOpen => _debugger is { IsDestroying: false, IsDestroyed: false };

    // ---- shared ------------------------------------------------------------------------------

    private AdNetworkHost Host
    {
        get
        {
            // Checked at every access, so read the property when starting a sequence and do not
            // keep its result.
            if (_host is null || !_host.IsUsable(_runtime)) _host = AdNetworkHost.Create(_runtime, nameof(HouseAdNetwork));
            return _host;
        }
    }

    private float LoadDelay
    {
        get
        {
            // A zero, negative, infinite or NaN setting becomes 0, while 1.5 stays 1.5. With 0 the
            // load still passes through the sequence's wait.
            var d = _game.Config.AdLoadDelaySeconds;
            return double.IsFinite(d) && d > 0 ? (float)d : 0;
        }
    }

    /// <summary>One load's outcome: a creative, or the reason there is none. Always draws once, so runs replay alike.</summary>
    internal (HouseAdCreative? Creative, AdError? Error) DrawLoad() => DrawLoad(_game, Catalog);

    internal static (HouseAdCreative? Creative, AdError? Error) DrawLoad(GameContext game, HouseAdCatalog catalog)
    {
        // Drawn before the rate is looked at, so a load uses up one random number even when the
        // rate alone decides.
        var draw = game.Random.Range(0f, 1f);
        var rate = game.Config.AdLoadFailureRate;
        // With a rate of 0.25, a draw of 0.1 fails and a draw of 0.25 passes. A rate of 1 or more
        // is tested apart, so certain failure does not depend on whether the range can return 1
        // itself.
        if (rate >= 1 || draw < rate) return (null, new AdError(204, "no fill"));
        // The catalog is asked only after the draw has passed. An error of -1 thus means it had no
        // creative to give, and 204 means the draw failed. Exactly one half of the pair is
        // non-null, which callers rely on when they read error after a null creative.
        return catalog.Next() is { } creative ? (creative, null) : (null, new AdError(-1, "no house ads"));
    }

    internal static AdInfo Info(string adUnitId, HouseAdCreative creative) => new(adUnitId, NetworkName, creative.App);

    /// <summary>A click on a house ad: the maker's other apps (the player is told when no browser opens).</summary>
    internal static void OpenLandingPage(GameContext game) => game.Dialog.OpenUrl(game.Define.OTHER_APPS_URL);

    private void OpenLandingPage() => OpenLandingPage(_game);

    /// <summary>
    /// Moves from Idle or Failed to Loading, then to Ready or Failed, and from Ready through
    /// Showing back to Idle. View is set only while the ad is showing.
    /// </summary>
    private sealed class InterstitialUnit(string id)
    {
        public string Id { get; } = id;
        public InterstitialState State { get; set; }
        public HouseAdCreative? Creative { get; set; }
        public SceneObject? View { get; set; }
        public int LoadCount { get; set; }
    }

    /// <summary>
    /// Owns one banner's objects: a root canvas, a full-width strip and the creative inside it.
    /// They are built once, switched off, and later only moved, filled and toggled.
    /// </summary>
    private sealed class BannerUnit
    {
        private readonly HouseAdNetwork _network;
        private readonly RectLayout _strip;
        private readonly UiImage _picture;
        /// <summary>
        /// Belongs to the current creative, not to the banner: Load clears it, hiding does not.
        /// </summary>
        private bool _revenuePaid;

        public BannerUnit(HouseAdNetwork network, string id, BannerPosition position)
        {
            _network = network;
            Id = id;
            var rt = network._runtime;
            Root = rt.CreateObject("HouseAdBanner " + id);
            Root.AddComponent(new Canvas { SortOrder = BannerSortOrder });
            Root.DontDestroyOnLoad();
            var strip = UiKit.CreateGroup(rt, "Strip", Root.Transform);
            _strip = strip.GetComponent<RectLayout>()!;
            // The strip spans the whole screen width, so it must not take taps; only the creative
            // in its middle reacts.
            Background = strip.AddComponent(new UiImage { Color = Color.Clear, RaycastTarget = false });
            CreativeObject = UiKit.CreateGroup(rt, "Creative", strip.Transform, UiKit.At(0.5f, 0.5f, 0, 0, BannerSize.X, BannerSize.Y));
            _picture = CreativeObject.AddComponent(new UiImage());
            var button = CreativeObject.AddComponent(new Button { Name = BannerCreativeButton });
            button.OnClick += () => _network.OnBannerClick(this);
            UiKit.CreateAdBadge(network._game, CreativeObject.Transform, 28, margin: 3);
            // The two switches are separate: the root follows Visible, the creative follows a
            // successful load.
            CreativeObject.SetActive(false);
            Root.SetActive(false);
            Place(position);
        }

        public string Id { get; }
        public SceneObject Root { get; }
        public SceneObject CreativeObject { get; }
        public UiImage Background { get; }
        public HouseAdCreative? Creative { get; private set; }
        public bool Visible { get; set; }
        public bool Failed { get; set; }

        public void Place(BannerPosition position)
        {
            // Any position other than TopCenter goes to the bottom edge.
            var y = position == BannerPosition.TopCenter ? 1f : 0f;
            _strip.AnchorMin = new Vector2(0, y);
            _strip.AnchorMax = new Vector2(1, y);
            // The pivot shares the anchor's height, so the strip lies inside the screen: at y = 1
            // it hangs down from the top edge, at y = 0 it stands on the bottom one. The anchors
            // give the full width, hence a width of 0 in SizeDelta.
            _strip.Pivot = new Vector2(0.5f, y);
            _strip.AnchoredPosition = Vector2.Zero;
            _strip.SizeDelta = new Vector2(0, BannerSize.Y);
        }

        /// <summary>
        /// Only stores the creative and its picture; the caller must run Refresh afterwards to
        /// bring it on screen and count the impression.
        /// </summary>
        public void Load(HouseAdCreative creative)
        {
            Creative = creative;
            Failed = false;
            _revenuePaid = false;
            _picture.Texture = _network._runtime.Resources.LoadTexture(HouseAdCatalog.PicturePath(creative.Banner));
        }

        public void Refresh()
        {
            Root.SetActive(Visible);
            CreativeObject.SetActive(Creative is not null);
            // Shown before the load ends, a banner skips this the first time, counts once when the
            // creative arrives, and does not count again after being hidden and shown.
            if (Visible && Creative is not null && !_revenuePaid)
            {
                // An impression is counted the first time a loaded creative is on screen.
                _revenuePaid = true;
                // The flag is already set here, so a handler that calls ShowBanner and re-enters
                // Refresh causes no second event.
                _network.BannerRevenuePaid?.Invoke(Id, Info(Id, Creative));
            }
        }
    }
}

/// <summary>Keeps the debugger's text in step with the network while it is open.</summary>
public sealed class MediationDebuggerPanel : Component
{
    public Func<string>? Source { get; set; }
    public Label? Target { get; set; }

    protected override void Update()
    {
        // Rebuilds the whole text at each update, and does nothing until both properties are set.
        if (Source is not null && Target is not null) Target.Text = Source();
    }
}
