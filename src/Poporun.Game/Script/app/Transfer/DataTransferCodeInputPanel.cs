using Poporun.Engine;

namespace Poporun.Game;

/// <summary>
/// The panel where the player types a transfer code. The field has the focus from the start, so
/// the code can be typed at once. A line break (Enter in a pasted or typed text) is taken out and
/// ends the editing instead; "ok" sends the code, "ok" and "cancel" close.
/// </summary>
public sealed class DataTransferCodeInputPanel(GameContext context) : Component
{
    public const string TEMPLATE_NAME = "DataTransferCodeInputPanel";
    public const string OK_BUTTON_NAME = "code_ok";
    public const string CANCEL_BUTTON_NAME = "code_cancel";
    public const int SORT_ORDER = 29200;

    /// <summary>Codes are ten characters; the room to spare takes a stray space or two.</summary>
    public const int CODE_CHARACTER_LIMIT = 16;

    public InputField? inputField;

    /// <summary>Who restores the pet; set by <see cref="DataTransferManager.StartGetData"/>.</summary>
    public DataTransferManager? dataTransferManager;

    protected override void Awake()
    {
        if (inputField is not null) inputField.OnValueChanged += _ => OnTextChange();
    }

    protected override void Start() => inputField?.Focus();

    /// <summary>Called whenever the field's text changes.</summary>
    public void OnTextChange()
    {
        if (inputField is null) return;
        var text = inputField.Text;
        if (text.IndexOfAny(['\r', '\n']) < 0) return;
        inputField.Text = InputField.WithoutLineBreaks(text);
        StartSequence(DeselectInputField());
    }

    /// <summary>
    /// "ok" sends the code as typed; "ok" and "cancel" close the panel. An empty code (or one of
    /// spaces only) cannot be anyone's: it gets the wrong-code dialog at once, without a request
    /// that would count against the server's allowance of failed tries.
    /// </summary>
    public void OnButtonClick(string buttonName)
    {
        switch (buttonName)
        {
            case "ok" when string.IsNullOrWhiteSpace(inputField?.Text):
                Log.Info("DataTransferCodeInputPanel: no code typed");
                context.Dialog.ShowTitleDialog(context.StringMasterManager.Get("DIALOG_DATA_INPUT_ERROR"));
                Destroy(SceneObject);
                break;
            case "ok":
                var manager = dataTransferManager is { SceneObject.IsDestroying: false } m ? m : null;
                if (manager is null) Log.Warning("DataTransferCodeInputPanel: no DataTransferManager in the scene");
                else manager.GetData(inputField?.Text ?? "");
                Destroy(SceneObject);
                break;
            case "cancel":
                Destroy(SceneObject);
                break;
        }
    }

    /// <summary>Hides the field for a frame, which drops its focus (and with it the keyboard).</summary>
    internal IEnumerator<Wait?> DeselectInputField()
    {
        yield return Wait.NextFrame;
        inputField?.SceneObject.SetActive(false);
        yield return Wait.NextFrame;
        inputField?.SceneObject.SetActive(true);
    }

    /// <summary>The panel as the game ships it: heading, explanation, the code field, ok and cancel.</summary>
    public static Template CreateTemplate(GameContext context) => new(TEMPLATE_NAME, rt =>
    {
        var root = rt.CreateObject(TEMPLATE_NAME);
        // The whole screen, so the dimmer covers the game behind it (the pet's name among it).
        root.AddComponent(new RectLayout()).Stretch();
        // Its own modal canvas: it lies over the game's interface wherever it is attached.
        root.AddComponent(new Canvas { SortOrder = SORT_ORDER, Modal = true });
        var panel = root.AddComponent(new DataTransferCodeInputPanel(context));
        UiKit.CreateDimmer(rt, root.Transform);

        // Below the pet's name and the status bar, so no half of either shows over its top edge.
        var card = UiKit.CreatePanel(rt, "Card", root.Transform, UiKit.At(0.5f, 0.5f, 0, 20, 480, 440));
        UiKit.CreateLabel(context, "Title", card.Transform, UiKit.Span(0.06f, 0.82f, 0.94f, 0.95f), "CODE_INPUT_TITLE", 30);
        UiKit.CreateLabel(context, "Body", card.Transform, UiKit.Span(0.08f, 0.56f, 0.92f, 0.8f), "CODE_INPUT_BODY", 20, TextAnchor.UpperLeft);

        var fieldObj = UiKit.CreateGroup(rt, "InputField", card.Transform, UiKit.Span(0.1f, 0.32f, 0.9f, 0.5f));
        fieldObj.AddComponent(new UiImage { Color = Color.White, Roundness = 0.3f });
        var text = UiKit.CreateLabel(context, "Text", fieldObj.Transform, UiKit.Span(0.05f, 0.05f, 0.95f, 0.95f), "", 30, TextAnchor.MiddleCenter);
        var placeholder = UiKit.CreateLabel(context, "Placeholder", fieldObj.Transform, UiKit.Span(0.05f, 0.05f, 0.95f, 0.95f), "CODE_INPUT_PLACEHOLDER", 26, TextAnchor.MiddleCenter, new Color(0.6f, 0.65f, 0.7f));
        panel.inputField = fieldObj.AddComponent(new InputField { TextLabel = text, Placeholder = placeholder, CharacterLimit = CODE_CHARACTER_LIMIT });

        // Cancel on the left, OK on the right, as in every other dialog of the game.
        UiKit.CreateButton(context, CANCEL_BUTTON_NAME, card.Transform, UiKit.Span(0.06f, 0.06f, 0.49f, 0.25f), "BUTTON_CANCEL", null, _ => panel.OnButtonClick("cancel"), 24).Shortcut = Key.Escape;
        UiKit.CreateButton(context, OK_BUTTON_NAME, card.Transform, UiKit.Span(0.51f, 0.06f, 0.94f, 0.25f), "BUTTON_OK", null, _ => panel.OnButtonClick("ok"), 24).Shortcut = Key.Enter;
        return root;
    });
}
