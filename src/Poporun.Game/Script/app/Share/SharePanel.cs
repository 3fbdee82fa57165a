/*
 * Builds a modal share panel in code and carries out its buttons. Share creates the canvas, puts a
 * SharePanelView on its root with the text, path and close callback, then adds the card and its
 * controls. Each button passes its name to the view's OnButton, which copies, opens the folder or
 * closes. Results and failures are written to the note label, which the view receives only once
 * Share has created it.
 */
using Poporun.Engine;

namespace Poporun.Game;

/// <summary>
/// The desktop's share sheet: a panel with the picture, the text to post with it, and actions
/// to copy the text or the picture's path, open the folder the picture is in, and close.
/// </summary>
public sealed class SharePanel : IShareSheet
{
    public const int SortOrder = 29000;

    private readonly GameContext _game;

    public SharePanel(GameContext game) => _game = game;

    public void Share(string text, string url, string? imagePath, Action? onClosed = null)
    {
        var rt = _game.Runtime;
        // The url goes on its own line; an empty one adds no trailing line break.
        var full = url.Length > 0 ? text + "\n" + url : text;
        var root = UiKit.CreateCanvas(rt, "SharePanel", SortOrder, modal: true);
        var view = root.AddComponent(new SharePanelView(_game) { Text = full, ImagePath = imagePath, OnClosed = onClosed });
        UiKit.CreateDimmer(rt, root.Transform);
        var card = UiKit.CreatePanel(rt, "Card", root.Transform, UiKit.At(0.5f, 0.5f, 0, 0, 480, 820));
        // Null when there is no path, the file is missing or it yields no texture; the second
        // File.Exists below tells the last case from the others.
        var picture = imagePath is not null && File.Exists(imagePath) ? Texture.FromFile(imagePath) : null;
        // A file that is no picture (the diary's CSV) is shared as a file.
        var isFile = imagePath is not null && picture is null && File.Exists(imagePath);
        // A path whose file is missing counts as neither picture nor file, so it gets the ordinary
        // title, yet the note still names the path.
        UiKit.CreateLabel(_game, "Title", card.Transform, UiKit.Span(0.06f, 0.92f, 0.94f, 0.98f), isFile ? "SHARE_FILE_TITLE" : "SHARE_TITLE", 30);
        if (picture is not null)
        {
            var pic = UiKit.CreateGroup(rt, "Picture", card.Transform, UiKit.Span(0.2f, 0.46f, 0.8f, 0.91f));
            pic.AddComponent(new UiImage { Texture = picture, PreserveAspect = true });
        }
        var body = UiKit.CreateLabel(_game, "Text", card.Transform, UiKit.Span(0.07f, 0.33f, 0.93f, 0.45f), "", 18, TextAnchor.UpperLeft);
        body.Text = full;
        var note = UiKit.CreateLabel(_game, "Note", card.Transform, UiKit.Span(0.07f, 0.25f, 0.93f, 0.33f), "", 16, TextAnchor.MiddleLeft, new Color(0.35f, 0.42f, 0.5f));
        if (imagePath is not null) note.Text = _game.StringMasterManager.Get(isFile ? "SHARE_FILE_SAVED_TO" : "SHARE_SAVED_TO", imagePath);
        view.Note = note;
        // The names given to these buttons must match the cases in SharePanelView.OnButton, which
        // ignores a name it does not know.
        UiKit.CreateButton(_game, "share_copy_text", card.Transform, UiKit.Span(0.07f, 0.14f, 0.49f, 0.23f), "SHARE_COPY", null, view.OnButton, 20);
        UiKit.CreateButton(_game, "share_copy_path", card.Transform, UiKit.Span(0.51f, 0.14f, 0.93f, 0.23f), "SHARE_COPY_PATH", null, view.OnButton, 20);
        UiKit.CreateButton(_game, "share_open_folder", card.Transform, UiKit.Span(0.07f, 0.03f, 0.49f, 0.12f), "SHARE_OPEN_FOLDER", null, view.OnButton, 20);
        UiKit.CreateButton(_game, "share_close", card.Transform, UiKit.Span(0.51f, 0.03f, 0.93f, 0.12f), "BUTTON_CLOSE", null, view.OnButton, 20).Shortcut = Key.Escape;
    }
}

/// <summary>The open share panel: carries out its buttons and removes itself on close.</summary>
public sealed class SharePanelView(GameContext game) : Component
{
    public string Text { get; init; } = "";
    public string? ImagePath { get; init; }
    /// <summary>
    /// Run only by the close button's case, after the panel's destruction is requested; may be
    /// null.
    /// </summary>
    public Action? OnClosed { get; init; }
    public Label? Note { get; set; }

    public void OnButton(string name)
    {
        switch (name)
        {
            case "share_copy_text":
                Copy(Text, game.StringMasterManager.Get("SHARE_COPIED"));
                break;
            case "share_copy_path":
                // Without a path this does nothing and leaves the note as it was, unlike opening
                // the folder, which reports an error.
                if (ImagePath is not null) Copy(ImagePath, game.StringMasterManager.Get("SHARE_PATH_COPIED"));
                break;
            case "share_open_folder":
                OpenFolder();
                break;
            case "share_close":
                Destroy(SceneObject);
                OnClosed?.Invoke();
                break;
        }
    }

    /// <summary>Shows the folder the file was saved in; where no file manager takes it, the note says so.</summary>
    private void OpenFolder()
    {
        // GetDirectoryName gives "pics" for "pics/a.png", but an empty string for a bare "a.png"
        // and null for a root, so both end in the error note.
        if (ImagePath is null || Path.GetDirectoryName(ImagePath) is not { Length: > 0 } folder || Services.FolderOpener is not { } opener)
        {
            SetNote(game.StringMasterManager.Get("ERROR_OPEN_FOLDER"));
            return;
        }
        var opening = opener.OpenFolder(folder);
        game.InstantTimer.WaitFor(opening, () =>
        {
            // Result is read only after success, because reading it on a failed or cancelled task
            // would throw. A successful opening leaves the note unchanged.
            if (!opening.IsCompletedSuccessfully || !opening.Result) SetNote(game.StringMasterManager.Get("ERROR_OPEN_FOLDER"));
        });
    }

    private void Copy(string text, string done)
    {
        if (Services.Clipboard is not { } clipboard)
        {
            SetNote(game.StringMasterManager.Get("ERROR_COPY"));
            return;
        }
        clipboard.SetText(text);
        SetNote(done);
    }

    private void SetNote(string text)
    {
        if (Note is not null) Note.Text = text;
    }
}
