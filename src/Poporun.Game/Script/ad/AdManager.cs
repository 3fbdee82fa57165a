using System.Text.Json;
using Poporun.Engine;

namespace Poporun.Game;

/// <summary>
/// The one object of the main scene through which the game shows ads. On its first frame it
/// decides the ad mix (the server's ad-type document for Japanese players, built-in values
/// without native or dialog ads for everyone else), creates the banner and the interstitial and
/// keeps or hides the native ad panels; then it serves the game's three requests: a counted
/// interstitial, a dialog ad by chance, and showing or hiding the banner.
/// </summary>
public sealed class AdManager(GameContext context) : Component
{
    public Template? maxBannerTemplate;
    public Template? maxInstTemplate;
    public List<SceneObject> nativeAdObjList = [];
    public Template? initNativeAdImobileTemplate;
    public AdTypeData adTypeData = new();
    public int interstitialShowCount;
    public bool initEnd;
    public MaxInterstitial? maxInst;
    public MaxBanner? maxBanner;

    /// <summary>
    /// The main scene's ad manager with the banner, interstitial and dialog-ad templates in place;
    /// <paramref name="nativeAdPanels"/> are the native ad panels the scene shows.
    /// </summary>
    public static AdManager Create(GameContext context, IEnumerable<SceneObject>? nativeAdPanels = null)
    {
        ArgumentNullException.ThrowIfNull(context);
        var obj = context.Runtime.CreateObject(nameof(AdManager));
        return obj.AddComponent(new AdManager(context)
        {
            maxBannerTemplate = MaxBanner.CreateTemplate(context),
            maxInstTemplate = MaxInterstitial.CreateTemplate(context),
            initNativeAdImobileTemplate = IMobileNativeAd.CreateDialogTemplate(context),
            nativeAdObjList = nativeAdPanels is null ? [] : [.. nativeAdPanels],
        });
    }

    protected override void Start()
    {
        if (context.StringMasterManager.GetCurrentLangName() == "ja")
        {
            StartSequence(GetJson(FinishSetUp));
            return;
        }
        FinishSetUp(new AdTypeData { nativead_type = "", dialogad_type = "" });
    }

    /// <summary>Counts a request and, every <paramref name="perCount"/>-th time, shows a loaded interstitial after <paramref name="delay"/> seconds.</summary>
    public void ShowInst(int perCount, float delay)
    {
        interstitialShowCount++;
        if (interstitialShowCount < perCount) return;
        Log.Info("ShowInst:" + adTypeData.inst_type);
        context.InstantTimer.Wait(delay, () =>
        {
            // The timer outlives the scene; a request of a scene that has gone must not show an ad in the next one.
            if (SceneObject.IsDestroying || SceneObject.IsDestroyed) return;
            if (maxInst is { SceneObject.IsDestroyed: false }) maxInst.Show();
            interstitialShowCount = 0;
        });
    }

    /// <summary>Shows the dialog ad, for Japanese players only, with a chance of <paramref name="per"/> in 100.</summary>
    public void ShowDialogAd(int per)
    {
        if (context.StringMasterManager.GetCurrentLangName() != "ja") return;
        if (Random.Range(0, 100) >= per) return;
        var type = adTypeData.dialogad_type;
        if (type.Length == 0) return;
        Log.Info("ShowDilaogAd:" + type);
        if (type == "native_imobile")
        {
            if (initNativeAdImobileTemplate is null) Log.Warning("ShowDilaogAd: no native ad template");
            else Instantiate(initNativeAdImobileTemplate);
            return;
        }
        var spot = context.Ads.Spot();
        var define = context.Define;
        spot.RegisterFullScreenSpot(define.IMOBILE_DIALOG_PARTNER_ID, define.IMOBILE_DIALOG_MEDIA_ID, define.IMOBILE_DIALOG_SPOT_ID);
        spot.Start(define.IMOBILE_DIALOG_SPOT_ID);
        spot.Show(define.IMOBILE_DIALOG_SPOT_ID);
    }

    /// <summary>Shows the banner once the set-up is complete; an earlier request is dropped.</summary>
    public void ShowBanner()
    {
        if (!initEnd) return;
        maxBanner?.Show();
    }

    /// <summary>Hides the banner once the set-up is complete; an earlier request is dropped.</summary>
    public void HideBanner()
    {
        if (!initEnd) return;
        maxBanner?.Hide();
    }

    /// <summary>
    /// Fetches the ad-type document and hands it to <paramref name="callback"/>: the document, or
    /// the initial record when the request fails, the reply is not JSON, is exactly "[]", or does
    /// not read as an ad-type record.
    /// </summary>
    public IEnumerator<Wait?> GetJson(Action<AdTypeData> callback)
    {
        // The same bounded GET as the notice: a time limit on the whole reply, a size cap, http(s)
        // only, and never an exception, so a stalled or odd server cannot keep the ads from starting.
        var request = OnlineFetch.GetAsync(Services.Http, context.Define.SERVER_ADTYPE_URL, context.Config.MaxReplyBytes);
        yield return Wait.For(request);
        var reply = request.Result;
        var text = reply.Ok ? reply.Text : "";
        var error = reply.Error;
        if (reply.Ok && text != "[]" && IsJson(text))
        {
            var read = Read(text, out var problem);
            if (read is not null)
            {
                callback(read);
                yield break;
            }
            error = problem;
        }
        Log.Info("GetJson:" + error);
        callback(new AdTypeData());
    }

    /// <summary>True when the trimmed text is bracketed by "{" and "}" or by "[" and "]"; the text is not parsed.</summary>
    public static bool IsJson(string input)
    {
        var t = input.Trim();
        if (t.StartsWith('{') && t.EndsWith('}')) return true;
        if (t.StartsWith('[')) return t.EndsWith(']');
        return false;
    }

    private void FinishSetUp(AdTypeData data)
    {
        adTypeData = data;
        Log.Info(nameof(AdTypeData));
        InitBanner();
        InitInst();
        SetNativeAd();
        initEnd = true;
    }

    private void InitBanner()
    {
        Log.Info("InitBanner:" + adTypeData.banner_type);
        if (maxBanner is not null) return;
        if (maxBannerTemplate is null)
        {
            Log.Warning("InitBanner: no banner template");
            return;
        }
        maxBanner = Instantiate(maxBannerTemplate).GetComponent<MaxBanner>();
    }

    private void InitInst()
    {
        Log.Info("InitInst:" + adTypeData.inst_type);
        if (maxInstTemplate is null)
        {
            Log.Warning("InitInst: no interstitial template");
            return;
        }
        maxInst = Instantiate(maxInstTemplate).GetComponent<MaxInterstitial>();
    }

    private void SetNativeAd()
    {
        if (adTypeData.nativead_type == "imobile") return;
        foreach (var obj in nativeAdObjList) obj.SetActive(false);
        nativeAdObjList.Clear();
    }

    /// <summary>The document as a record; keys that are absent keep their initial values and a null counts as "".</summary>
    private static AdTypeData? Read(string text, out string problem)
    {
        problem = "";
        try
        {
            var data = JsonSerializer.Deserialize(text, GameJsonContext.Default.AdTypeData);
            if (data is null)
            {
                problem = "the ad type is empty";
                return null;
            }
            data.banner_type ??= "";
            data.inst_type ??= "";
            data.videoad_type ??= "";
            data.nativead_type ??= "";
            data.dialogad_type ??= "";
            return data;
        }
        catch (JsonException ex)
        {
            problem = "the ad type cannot be read: " + ex.Message;
            return null;
        }
    }
}
