using System.Numerics;
using Poporun.Engine;

namespace Poporun.Game;

/// <summary>
/// The dialog service of the desktop game: modal message boxes built from the game's own
/// interface widgets, drawn above everything else. A newer dialog lies above an older one and
/// takes the input until it is answered. Enter presses the positive (or only) button, Escape
/// the negative one (or closes). The answer runs the callback once, on the frame after the
/// click, so the caller never sees it while the click is still being handled.
/// </summary>
public sealed class UiDialogService : INativeDialogService
{
    /// <summary>Dialogs draw above every canvas of the game's scenes.</summary>
    public const int BASE_SORT_ORDER = 30000;

    public const string POSITIVE_BUTTON_NAME = "dialog_positive";
    public const string NEGATIVE_BUTTON_NAME = "dialog_negative";
    public const string CLOSE_BUTTON_NAME = "dialog_close";

    private const string PanelSprite = "Sprites/UI/panel";
    private const string ButtonSprite = "Sprites/UI/button_bg";

    private static readonly Color Ink = Color.FromBytes(0x2d, 0x5f, 0x78);
    private static readonly Color Cream = Color.FromBytes(0xff, 0xfa, 0xf0);
    private static readonly Color ButtonFill = Color.FromBytes(0xff, 0xf3, 0xe2);
    private static readonly Color PositiveFill = Color.FromBytes(0x9f, 0xd8, 0xe4);

    private readonly GameContext _game;
    private readonly Runtime _runtime;
    private readonly List<UiDialogView> _open = [];
    private string _positive = "OK";
    private string _negative = "Cancel";
    private string _close = "Close";
    private int _nextId;

    public UiDialogService(GameContext game)
    {
        ArgumentNullException.ThrowIfNull(game);
        _game = game;
        _runtime = game.Runtime;
    }

    /// <summary>Makes the in-game dialogs the game's dialog service, unless one is set.</summary>
    public static INativeDialogService Install(GameContext game)
    {
        ArgumentNullException.ThrowIfNull(game);
        return game.Services.Dialogs ??= new UiDialogService(game);
    }

    /// <summary>The dialogs on screen, oldest first.</summary>
    public IReadOnlyList<UiDialogView> OpenDialogs => _open;

    public void SetLabels(string positive, string negative, string close)
    {
        _positive = positive ?? "";
        _negative = negative ?? "";
        _close = close ?? "";
    }

    public int ShowDialog(string? title, string message, Action<bool>? callback) => Open(title, message, false, callback);

    public int ShowSelectDialog(string? title, string message, Action<bool>? callback) => Open(title, message, true, callback);

    public void CloseAll()
    {
        // Also the answered ones whose callback is still due on the next frame.
        var views = new List<UiDialogView>();
        _runtime.FindAll(views, includeInactive: true);
        foreach (var view in views) view.Discard();
        _open.Clear();
    }

    internal void Closed(UiDialogView view) => _open.Remove(view);

    private int Open(string? title, string message, bool twoButtons, Action<bool>? callback)
    {
        var id = ++_nextId;
        var view = _runtime.Build(() => Create(id, title, message ?? "", twoButtons, callback));
        _open.Add(view);
        _runtime.Log.Info($"dialog {id}: open");
        return id;
    }

    private UiDialogView Create(int id, string? title, string message, bool twoButtons, Action<bool>? callback)
    {
        var fontPath = CurrentFontPath();
        var root = _runtime.CreateObject("UiDialog" + id);
        root.DontDestroyOnLoad();
        var canvas = root.AddComponent<Canvas>();
        canvas.SortOrder = BASE_SORT_ORDER + id;
        canvas.Modal = true;
        canvas.DrawAboveOverlays = true;
        var view = root.AddComponent(new UiDialogView(this, id, title, message, twoButtons, callback));

        var dim = _runtime.CreateObject("dim", root.Transform);
        var dimImage = dim.AddComponent<UiImage>();
        dimImage.Color = new Color(0, 0, 0, 0.55f);
        dimImage.Layout.Stretch();

        var hasTitle = !string.IsNullOrEmpty(title);
        const float width = 460;
        const float pad = 24;
        const float titleHeight = 56;
        const float messageHeight = 220;
        const float buttonHeight = 72;
        var height = pad + (hasTitle ? titleHeight + 12 : 0) + messageHeight + 20 + buttonHeight + pad;

        var panel = _runtime.CreateObject("panel", root.Transform);
        var panelImage = panel.AddComponent<UiImage>();
        if (_runtime.Resources.LoadTexture(PanelSprite) is { } panelTexture)
        {
            panelImage.Texture = panelTexture;
            panelImage.Border = new Vector4(64, 72, 64, 64);
            panelImage.BorderScale = 0.5f;
        }
        else
        {
            panelImage.Color = Cream;
            panelImage.Roundness = 0.12f;
        }
        panelImage.Layout.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(width, height));

        var top = -pad;
        if (hasTitle)
        {
            var t = AddLabel(panel, "title", title!, fontPath, 30);
            t.Layout.Place(new Vector2(0.5f, 1), new Vector2(0, top), new Vector2(width - 2 * pad, titleHeight));
            top -= titleHeight + 12;
        }
        var m = AddLabel(panel, "message", message, fontPath, 26);
        m.Layout.Place(new Vector2(0.5f, 1), new Vector2(0, top), new Vector2(width - 2 * pad, messageHeight));

        var buttonSize = new Vector2(190, buttonHeight);
        if (twoButtons)
        {
            var no = AddButton(panel, NEGATIVE_BUTTON_NAME, _negative, fontPath, ButtonFill, Key.Escape, () => view.Choose(false));
            no.Layout.Place(new Vector2(0.5f, 0), new Vector2(-105, pad), buttonSize);
            var yes = AddButton(panel, POSITIVE_BUTTON_NAME, _positive, fontPath, PositiveFill, Key.Enter, () => view.Choose(true));
            yes.Layout.Place(new Vector2(0.5f, 0), new Vector2(105, pad), buttonSize);
        }
        else
        {
            var close = AddButton(panel, CLOSE_BUTTON_NAME, _close, fontPath, PositiveFill, Key.Enter, () => view.Choose(true));
            close.Layout.Place(new Vector2(0.5f, 0), new Vector2(0, pad), buttonSize);
            // Escape closes a one-button dialog too: a second shortcut on the same button.
            var escape = close.SceneObject.AddComponent<Button>();
            escape.Name = CLOSE_BUTTON_NAME;
            escape.Shortcut = Key.Escape;
            escape.OnClick += () => view.Choose(true);
        }
        return view;
    }

    private UiImage AddButton(SceneObject parent, string name, string text, string? fontPath, Color fill, Key shortcut, Action onClick)
    {
        var obj = _runtime.CreateObject(name, parent.Transform);
        var image = obj.AddComponent<UiImage>();
        if (_runtime.Resources.LoadTexture(ButtonSprite) is { } texture)
        {
            image.Texture = texture;
            image.Border = new Vector4(44, 52, 44, 44);
            image.BorderScale = 0.5f;
            image.Color = fill;
        }
        else
        {
            image.Color = fill;
            image.Roundness = 0.4f;
        }
        var button = obj.AddComponent<Button>();
        button.Name = name;
        button.Shortcut = shortcut;
        button.OnClick += onClick;
        var label = AddLabel(obj, "text", text, fontPath, 26);
        label.Layout.Stretch(8);
        return image;
    }

    private Label AddLabel(SceneObject parent, string name, string text, string? fontPath, float size)
    {
        var obj = _runtime.CreateObject(name, parent.Transform);
        var label = obj.AddComponent<Label>();
        label.Text = text;
        label.FontSize = size;
        label.MinFontSize = 12;
        label.Wrap = true;
        label.Color = Ink;
        if (fontPath is not null) label.FontPath = fontPath;
        return label;
    }

    /// <summary>The current language's font, when the game has a file for it.</summary>
    private string? CurrentFontPath()
    {
        var path = _game.StringMasterManager.GetFontPath(1);
        return _runtime.Resources.FindFont(path) is null ? null : path;
    }
}

/// <summary>One in-game dialog on screen. It hides at the click and answers on a later frame.</summary>
public sealed class UiDialogView : Component
{
    private readonly UiDialogService _service;
    private Action<bool>? _callback;
    private bool _answered;
    private bool _result;
    private long _answeredFrame;

    internal UiDialogView(UiDialogService service, int id, string? title, string message, bool twoButtons, Action<bool>? callback)
    {
        _service = service;
        Id = id;
        Title = title;
        Message = message;
        TwoButtons = twoButtons;
        _callback = callback;
    }

    public int Id { get; }
    public string? Title { get; }
    public string Message { get; }
    public bool TwoButtons { get; }

    /// <summary>True once a button was pressed (the callback may still be due).</summary>
    public bool IsAnswered => _answered;

    /// <summary>Answers the dialog as its buttons do: hidden at once, the callback on a later frame.</summary>
    public void Choose(bool result)
    {
        if (_answered) return;
        _answered = true;
        _result = result;
        _answeredFrame = Runtime.Time.FrameCount;
        // Out of sight and out of the input at once, so the dialog below (or the game) takes the next press.
        if (GetComponent<Canvas>() is { } canvas) canvas.Modal = false;
        foreach (var child in Transform.Children.ToArray()) child.SceneObject.SetActive(false);
        _service.Closed(this);
    }

    /// <summary>Removes the dialog without answering it: its callback never runs.</summary>
    internal void Discard()
    {
        _callback = null;
        _answered = true;
        _service.Closed(this);
        Destroy(SceneObject);
    }

    protected override void Update()
    {
        if (!_answered || Runtime.Time.FrameCount <= _answeredFrame) return;
        var callback = _callback;
        _callback = null;
        Destroy(SceneObject);
        callback?.Invoke(_result);
    }

    protected override void OnDestroy() => _service.Closed(this);
}
