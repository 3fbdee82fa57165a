using System.Globalization;
using Poporun.Engine;

namespace Poporun.Game;

/// <summary>
/// The small panel that renames the pet: the current name in a field, line breaks kept out,
/// "ok" stores the name through the pet, "cancel" leaves it. The panel removes itself.
/// </summary>
public sealed class NameInputPanel : Component
{
    /// <summary>
    /// The longest name the field lets the player type, in characters as the eye counts them
    /// (text elements; each at most <see cref="InputField.MaxUnitsPerTextElement"/> UTF-16 units).
    /// The notice server takes a transfer under the same rule, so every name typed here can move.
    /// </summary>
    public const int NameCharacterLimit = 20;

    /// <summary>Above the game's interface and the menu, below the dialogs.</summary>
    public const int SORT_ORDER = 29200;

    public InputField? inputField;

    /// <summary>The pet whose name is edited.</summary>
    public Player? player;

    protected override void Start()
    {
        if (inputField is null) return;
        // A name never keeps a line break, not even one a hand-edited save brought in: it is
        // shown, and stored by "ok", without them. They are taken out here rather than by
        // OnTextChange, which would also take the focus away from a panel that has only just opened.
        inputField.Text = InputField.WithoutLineBreaks(player?.GetPlayerName() ?? "");
        inputField.Focus();
    }

    /// <summary>Whether a name keeps to the field's rule: at most the limit's characters, none too long, no control character.</summary>
    public static bool FitsField(string name)
    {
        var count = 0;
        for (var i = 0; i < name.Length;)
        {
            var length = StringInfo.GetNextTextElementLength(name, i);
            if (++count > NameCharacterLimit || length > InputField.MaxUnitsPerTextElement) return false;
            i += length;
        }
        foreach (var ch in name)
        {
            if (char.IsControl(ch)) return false;
        }
        return true;
    }

    public void OnTextChange()
    {
        if (inputField is null) return;
        var text = inputField.Text;
        if (text.IndexOfAny(['\r', '\n']) < 0) return;
        inputField.Text = InputField.WithoutLineBreaks(text);
        StartSequence(DeselectInputField());
    }

    public void OnButtonClick(string buttonName)
    {
        switch (buttonName)
        {
            case "ok":
                var name = inputField?.Text ?? "";
                var renamed = player is not null && name != player.GetPlayerName();
                player?.SetPlayerName(name);
                if (renamed) FindSingle<DiaryKeeper>()?.Note(HistoryKinds.Rename, text: name);
                Destroy(SceneObject);
                break;
            case "cancel":
                Destroy(SceneObject);
                break;
        }
    }

    /// <summary>Takes the focus away from the field (the text stays).</summary>
    private IEnumerator<Wait?> DeselectInputField()
    {
        yield return Wait.NextFrame;
        inputField?.SceneObject.SetActive(false);
        yield return Wait.NextFrame;
        inputField?.SceneObject.SetActive(true);
    }

    /// <summary>The panel's template: a dimmed screen, a card with a title, the field and two buttons.</summary>
    public static Template CreateTemplate(GameContext context, Player? player) => new("NameInputPanel", rt =>
    {
        var root = rt.CreateObject("NameInputPanel");
        root.AddComponent(new RectLayout()).Stretch();
        // Its own modal canvas: the keys of the buttons behind it must not reach them.
        root.AddComponent(new Canvas { SortOrder = SORT_ORDER, Modal = true });
        var panel = root.AddComponent(new NameInputPanel { player = player });
        UiKit.CreateDimmer(rt, root.Transform);
        var card = UiKit.CreatePanel(rt, "Card", root.Transform, UiKit.At(0.5f, 0.5f, 0, 60, 460, 300));
        UiKit.CreateLabel(context, "Title", card.Transform, UiKit.Span(0.06f, 0.72f, 0.94f, 0.92f), "NAME_INPUT_TITLE", 30);
        var fieldObj = UiKit.CreateGroup(rt, "InputField", card.Transform, UiKit.Span(0.08f, 0.42f, 0.92f, 0.66f));
        fieldObj.AddComponent(new UiImage { Color = Color.White, Roundness = 0.3f });
        var text = UiKit.CreateLabel(context, "Text", fieldObj.Transform, UiKit.Span(0.04f, 0, 0.96f, 1), "", 28, TextAnchor.MiddleLeft);
        var placeholder = UiKit.CreateLabel(context, "Placeholder", fieldObj.Transform, UiKit.Span(0.04f, 0, 0.96f, 1), "NAME_INPUT_PLACEHOLDER", 26, TextAnchor.MiddleLeft, new Color(0.5f, 0.55f, 0.6f));
        var field = fieldObj.AddComponent(new InputField { TextLabel = text, Placeholder = placeholder, CharacterLimit = NameCharacterLimit });
        field.OnValueChanged += _ => panel.OnTextChange();
        panel.inputField = field;
        UiKit.CreateButton(context, "cancel", card.Transform, UiKit.Span(0.08f, 0.08f, 0.46f, 0.32f), "BUTTON_CANCEL", null, panel.OnButtonClick, 26).Shortcut = Key.Escape;
        UiKit.CreateButton(context, "ok", card.Transform, UiKit.Span(0.54f, 0.08f, 0.92f, 0.32f), "BUTTON_OK", null, panel.OnButtonClick, 26).Shortcut = Key.Enter;
        return root;
    });
}
