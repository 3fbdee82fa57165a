using System.Numerics;
using Poporun.Engine;

namespace Poporun.Game;

/// <summary>
/// The dialog of one server notice: a heading, the notice's text (with the picture above it when
/// the notice has one), a button that opens the notice's link and a close button. It opens with a
/// small scale animation; the picture arrives while the dialog is already usable.
/// </summary>
public sealed class ServerNoticeDialog(GameContext context) : Component
{
    public const string TEMPLATE_NAME = "ServerNoticeDialog";
    public const string OK_BUTTON_NAME = "notice_ok";
    public const string CLOSE_BUTTON_NAME = "notice_close";

    /// <summary>Above the game's panels and the share panel, below the message dialogs.</summary>
    public const int SORT_ORDER = 29100;

    public UiImage? rawImage;
    public Label? bodyTextWithImage;
    public Label? bodyTextOnly;
    public ScaleTween? utScale;
    public serverNoticeData? data;

    /// <summary>The picture's download while it runs (null when the notice has no picture to fetch).</summary>
    public Sequence? imageLoading { get; private set; }

    /// <summary>Opens a copy of the notice-dialog template with <paramref name="_data"/>.</summary>
    public static ServerNoticeDialog Show(GameContext context, serverNoticeData _data)
    {
        ArgumentNullException.ThrowIfNull(context);
        var runtime = context.Runtime;
        var template = runtime.Templates.Find(TEMPLATE_NAME);
        if (template is null)
        {
            template = CreateTemplate(context);
            runtime.Templates.Register(template);
        }
        var obj = runtime.Instantiate(template);
        obj.Name = TEMPLATE_NAME;
        var dialog = obj.GetComponent<ServerNoticeDialog>() ?? throw new InvalidOperationException("the notice-dialog template has no ServerNoticeDialog");
        dialog.SetData(_data);
        dialog.Show();
        return dialog;
    }

    /// <summary>Chooses the layout for the notice and starts fetching its picture.</summary>
    public void SetData(serverNoticeData _data)
    {
        data = _data;
        // Only the empty text means "no picture": a notice that leaves the member out keeps the
        // picture layout (with the template's empty image area).
        if (_data.image_url != "")
        {
            SetText(bodyTextWithImage, _data.text);
            bodyTextWithImage?.SceneObject.SetActive(true);
            bodyTextOnly?.SceneObject.SetActive(false);
            rawImage?.SceneObject.SetActive(true);
            if (_data.image_url is { } url) imageLoading = StartSequence(SetImage(url));
        }
        else
        {
            SetText(bodyTextOnly, _data.text);
            bodyTextOnly?.SceneObject.SetActive(true);
            bodyTextWithImage?.SceneObject.SetActive(false);
            rawImage?.SceneObject.SetActive(false);
        }
    }

    /// <summary>Plays the opening animation.</summary>
    public void Show() => utScale?.PlayForward();

    /// <summary>"ok" opens the notice's link; every button closes the dialog.</summary>
    public void OnButtonClick(string buttonName)
    {
        if (buttonName == "ok")
        {
            var link = data?.link_url;
            if (string.IsNullOrEmpty(link)) Log.Info("ServerNoticeDialog: the notice has no link");
            else context.Dialog.OpenUrl(link);
        }
        Destroy(SceneObject);
    }

    /// <summary>Pictures are scaled down to this on their longer side: the image area is far smaller.</summary>
    public const int MAX_SHOWN_SIDE = 1024;

    internal IEnumerator<Wait?> SetImage(string? imageUrl)
    {
        if (imageUrl is null) yield break;
        var request = OnlineFetch.GetAsync(Services.Http, imageUrl, context.Config.MaxReplyBytes);
        yield return Wait.For(request);
        var reply = request.Result;
        if (!reply.Ok)
        {
            Log.Warning("ServerNoticeDialog: image " + imageUrl + ": " + reply.Error);
            yield break;
        }
        // The size comes from the header before anything is decoded: a small file may state a
        // picture that would take gigabytes.
        var bytes = reply.Bytes;
        if (!ImageHeader.TryCheck(bytes, out _, out var problem))
        {
            Log.Warning("ServerNoticeDialog: image " + imageUrl + " refused: " + problem);
            yield break;
        }
        Texture? texture;
        if (Services.ImageDecoder is { } decoder)
        {
            // Decoding takes a while for a big picture: it runs on a pool thread and the frames go on.
            var decoding = Task.Run(() => Decode(decoder, bytes));
            yield return Wait.For(decoding);
            var image = decoding.Result;
            texture = image is null ? null : Texture.FromPixels(image.Width, image.Height, image.Rgba);
        }
        else
        {
            // A host without a decoder draws nothing; the encoded picture is kept as it came.
            texture = Texture.FromBytes(bytes);
        }
        if (texture is null)
        {
            Log.Warning("ServerNoticeDialog: image " + imageUrl + " is not a picture");
            yield break;
        }
        if (rawImage is not null) rawImage.Texture = texture;
    }

    private static DecodedImage? Decode(IImageDecoder decoder, byte[] bytes)
    {
        try
        {
            var image = decoder.Decode(bytes, MAX_SHOWN_SIDE);
            return image is { Width: > 0, Height: > 0 } && image.Rgba.LongLength == 4L * image.Width * image.Height ? image : null;
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // Whatever a broken file does to the decoder, the picture is simply not shown.
            return null;
        }
    }

    private static void SetText(Label? label, string? text)
    {
        if (label is not null) label.Text = text ?? "";
    }

    /// <summary>The dialog as the game ships it: a modal card over a dimmed screen.</summary>
    public static Template CreateTemplate(GameContext context) => new(TEMPLATE_NAME, rt =>
    {
        var root = rt.CreateObject(TEMPLATE_NAME);
        root.AddComponent(new Canvas { SortOrder = SORT_ORDER, Modal = true, DrawAboveOverlays = true });
        var dialog = root.AddComponent(new ServerNoticeDialog(context));
        UiKit.CreateDimmer(rt, root.Transform);

        var card = UiKit.CreatePanel(rt, "Card", root.Transform, UiKit.At(0.5f, 0.5f, 0, 0, 480, 760));
        var tween = card.AddComponent(new ScaleTween { From = new Vector3(0.6f, 0.6f, 1), To = Vector3.One, Duration = 0.25f, Ease = Ease.EaseOutBack });
        tween.ResetToBeginning();
        dialog.utScale = tween;

        UiKit.CreateLabel(context, "Title", card.Transform, UiKit.Span(0.06f, 0.9f, 0.94f, 0.97f), "NOTICE_TITLE", 30);

        var image = UiKit.CreateGroup(rt, "Image", card.Transform, UiKit.Span(0.08f, 0.47f, 0.92f, 0.88f));
        dialog.rawImage = image.AddComponent(new UiImage { Color = Color.White, PreserveAspect = true, RaycastTarget = false });

        dialog.bodyTextWithImage = UiKit.CreateLabel(context, "BodyWithImage", card.Transform, UiKit.Span(0.08f, 0.2f, 0.92f, 0.45f), "", 22, TextAnchor.UpperLeft);
        dialog.bodyTextOnly = UiKit.CreateLabel(context, "BodyOnly", card.Transform, UiKit.Span(0.08f, 0.2f, 0.92f, 0.88f), "", 24, TextAnchor.UpperLeft);

        UiKit.CreateButton(context, OK_BUTTON_NAME, card.Transform, UiKit.Span(0.06f, 0.04f, 0.49f, 0.16f), "NOTICE_DETAIL", null, _ => dialog.OnButtonClick("ok"), 22);
        UiKit.CreateButton(context, CLOSE_BUTTON_NAME, card.Transform, UiKit.Span(0.51f, 0.04f, 0.94f, 0.16f), "BUTTON_CLOSE", null, _ => dialog.OnButtonClick("close"), 22).Shortcut = Key.Escape;
        return root;
    });
}
