using System.Numerics;
using Poporun.Engine;

namespace Poporun.Game;

/// <summary>The spot id of a native ad panel on one platform.</summary>
public sealed class IMobileAdIds
{
    public string spotId = "";
}

/// <summary>
/// A panel that shows one native ad, laid out by the game: a picture, a title, a description and
/// a sponsor line. A short delay after its first frame it asks the spot network for an ad and
/// fills itself in, optionally with a bouncing picture and a title typed out letter by letter.
/// Tapping the picture opens the ad. One request per panel; it is never refreshed.
/// </summary>
public sealed class IMobileNativeAd(GameContext context) : Component
{
    public const string DefaultSpotId = "native";
    public const string DialogCloseButton = "ad_native_close";
    public const int DialogSortOrder = 950;

    public UiImage? bgImage;
    public Label? AdTitle;
    public Label? AdDescription;
    public Label? AdSponsored;
    public UiImage? AdImage;
    public ScaleTween? adImageScaleTween;
    public int maxTitleLen = 12;
    public bool isUseImageEffect;
    public bool isUseTextEffect;
    public float initDelaySec;
    public float textEffectLetterInterval = 0.1f;
    public IMobileAdIds iOSIMobileAdIds = new();
    public IMobileAdIds AnIMobileAdIds = new();
    public IMobileAdIds ids = new();
    public bool isInit;
    public float initDelayTimer;

    /// <summary>Raised once the panel has been filled with an ad.</summary>
    public event Action? Filled;

    /// <summary>
    /// A panel to place under one of the scene's canvases; it fills the element it is given
    /// (stretched over its parent until the scene lays it out).
    /// </summary>
    public static Template CreateTemplate(GameContext context, string spotId = DefaultSpotId, bool sideBySide = false) =>
        new("NativeAd", rt =>
        {
            var root = rt.CreateObject("NativeAd");
            root.AddComponent(new RectLayout()).Stretch();
            var panel = root.AddComponent(new IMobileNativeAd(context) { AnIMobileAdIds = new() { spotId = spotId }, iOSIMobileAdIds = new() { spotId = spotId } });
            BuildContent(context, panel, root.Transform, sideBySide);
            return root;
        });

    /// <summary>
    /// The dialog ad form: a panel in the middle of its own canvas with a dimmed screen and a
    /// close button. Until the ad arrives nothing shows and nothing is blocked.
    /// </summary>
    public static Template CreateDialogTemplate(GameContext context, string spotId = DefaultSpotId) =>
        new("NativeAdDialog", rt =>
        {
            var root = rt.CreateObject("NativeAdDialog");
            var canvas = root.AddComponent(new Canvas { SortOrder = DialogSortOrder, DrawAboveOverlays = true });
            var panel = root.AddComponent(new IMobileNativeAd(context)
            {
                AnIMobileAdIds = new() { spotId = spotId },
                iOSIMobileAdIds = new() { spotId = spotId },
                isUseImageEffect = true,
            });
            var dim = UiKit.CreateDimmer(rt, root.Transform);
            var frame = UiKit.CreateGroup(rt, "Frame", dim.Transform, UiKit.At(0.5f, 0.5f, 0, 40, 480, 460));
            BuildContent(context, panel, frame.Transform);
            UiKit.CreateButton(context, DialogCloseButton, dim.Transform, UiKit.At(0.5f, 0.5f, 0, -250, 200, 72), "BUTTON_CLOSE", null, _ => rt.Destroy(root)).Shortcut = Key.Escape;
            // The dim layer is the dialog: it appears, and starts to take the pointer, with the ad.
            panel.bgImage = dim.GetComponent<UiImage>();
            panel.Filled += () => canvas.Modal = true;
            return root;
        });

    /// <summary>The title as shown: cut to <paramref name="maxLen"/> UTF-16 units, the last of them "…".</summary>
    public static string CutTitle(string title, int maxLen)
    {
        if (title.Length <= maxLen) return title;
        var keep = Math.Max(0, maxLen - 1);
        // Never leave half of a surrogate pair in front of the ellipsis.
        if (keep > 0 && char.IsHighSurrogate(title[keep - 1])) keep--;
        return title[..keep] + "…";
    }

    protected override void Awake()
    {
        if (!Define.DEBUG_MODE && bgImage is not null) bgImage.SceneObject.SetActive(false);
    }

    protected override void Update()
    {
        if (isInit) return;
        initDelayTimer += Time.DeltaTime;
        if (initDelaySec <= initDelayTimer) Init();
    }

    private void Init()
    {
        isInit = true;
        ids = Define.OS_NAME == "android" ? AnIMobileAdIds : iOSIMobileAdIds;
        var spot = context.Ads.Spot();
        spot.RegisterInlineSpot(context.Define.IMOBILE_DIALOG_PARTNER_ID, context.Define.IMOBILE_DIALOG_MEDIA_ID, ids.spotId);
        spot.Start(ids.spotId);
        spot.GetNativeAdData(ids.spotId, OnNativeAdData, false);
    }

    private void OnNativeAdData(IReadOnlyList<NativeAdData> ads)
    {
        if (SceneObject.IsDestroying || SceneObject.IsDestroyed) return;
        if (ads.Count == 0)
        {
            // Nothing to show: the panel stays as it is, waiting for nothing.
            Log.Info("IMobileNativeAd: no ad for " + ids.spotId);
            return;
        }
        var ad = ads[0];
        bgImage?.SceneObject.SetActive(true);
        if (AdTitle is not null) AdTitle.Text = CutTitle(ad.Title, maxTitleLen);
        if (AdDescription is not null) AdDescription.Text = ad.Description;
        if (AdSponsored is not null) AdSponsored.Text = ad.Sponsored;
        if (AdImage is not null) AdImage.Texture = ad.Image;
        if (isUseImageEffect) PlayImageScaleTween();
        if (isUseTextEffect) StartSequence(PlayTextAnimation());
        if (AdImage is not null) context.Ads.Spot().SetClickListener(ad, AdImage.SceneObject);
        Filled?.Invoke();
    }

    private void PlayImageScaleTween()
    {
        if (adImageScaleTween is null) return;
        adImageScaleTween.ResetToBeginning();
        adImageScaleTween.From = Vector3.Zero;
        adImageScaleTween.To = Vector3.One;
        adImageScaleTween.Duration = 0.7f;
        adImageScaleTween.Ease = Ease.EaseOutBounce;
        adImageScaleTween.PlayForward();
    }

    private IEnumerator<Wait?> PlayTextAnimation()
    {
        if (AdTitle is null) yield break;
        var timer = 0f;
        var n = 1;
        var full = AdTitle.Text;
        AdTitle.Text = "";
        if (full.Length == 0) yield break;
        while (true)
        {
            timer += Time.DeltaTime;
            if (timer > textEffectLetterInterval)
            {
                // A letter outside the basic plane comes in whole, never half a pair at a time.
                if (n < full.Length && char.IsHighSurrogate(full[n - 1])) n++;
                AdTitle.Text = full[..n];
                timer = 0;
                n++;
                if (n > full.Length) yield break;
            }
            yield return Wait.NextFrame;
        }
    }

    private static void BuildContent(GameContext game, IMobileNativeAd panel, Transform parent, bool sideBySide = false)
    {
        var rt = game.Runtime;
        var bg = UiKit.CreatePanel(rt, "Background", parent, UiKit.Span(0, 0, 1, 1));
        panel.bgImage = bg.GetComponent<UiImage>();
        if (sideBySide)
        {
            // A wide, low slot: the picture on the left, the texts beside it.
            var side = UiKit.CreateGroup(rt, "AdImage", bg.Transform, UiKit.Span(0.03f, 0.1f, 0.42f, 0.9f));
            panel.AdImage = side.AddComponent(new UiImage { PreserveAspect = true });
            panel.adImageScaleTween = side.AddComponent(new ScaleTween());
            UiKit.CreateAdBadge(game, side.Transform, 30);
            panel.AdTitle = UiKit.CreateLabel(game, "AdTitle", bg.Transform, UiKit.Span(0.45f, 0.6f, 0.97f, 0.9f), size: 24, align: TextAnchor.MiddleLeft);
            panel.AdDescription = UiKit.CreateLabel(game, "AdDescription", bg.Transform, UiKit.Span(0.45f, 0.26f, 0.97f, 0.6f), size: 16, align: TextAnchor.UpperLeft);
            panel.AdSponsored = UiKit.CreateLabel(game, "AdSponcered", bg.Transform, UiKit.Span(0.45f, 0.06f, 0.97f, 0.26f), size: 13, align: TextAnchor.MiddleRight);
            return;
        }
        var picture = UiKit.CreateGroup(rt, "AdImage", bg.Transform, UiKit.Span(0.05f, 0.4f, 0.95f, 0.95f));
        panel.AdImage = picture.AddComponent(new UiImage { PreserveAspect = true });
        panel.adImageScaleTween = picture.AddComponent(new ScaleTween());
        UiKit.CreateAdBadge(game, picture.Transform, 30);
        panel.AdTitle = UiKit.CreateLabel(game, "AdTitle", bg.Transform, UiKit.Span(0.05f, 0.27f, 0.95f, 0.4f), size: 28);
        panel.AdDescription = UiKit.CreateLabel(game, "AdDescription", bg.Transform, UiKit.Span(0.07f, 0.1f, 0.93f, 0.27f), size: 18);
        panel.AdSponsored = UiKit.CreateLabel(game, "AdSponcered", bg.Transform, UiKit.Span(0.07f, 0.02f, 0.93f, 0.1f), size: 14, align: TextAnchor.MiddleRight);
    }
}
