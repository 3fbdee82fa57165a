using System.Globalization;
using System.Text;

namespace Poporun.Engine;

/// <summary>
/// A one-line (or multi-line) text entry. A click gives it the focus; typed text, Backspace,
/// Delete, the arrow keys, Home, End and Ctrl+V edit it; Enter ends the edit of a one-line
/// field, and so does a line break in typed or pasted text (it is taken out, the rest goes in).
/// Escape drops the focus and goes on to the panel's Escape button, so one press both ends the
/// edit and cancels. Deactivating its object drops the focus too.
/// </summary>
public sealed class InputField : Component
{
    /// <summary>The longest text element typed or pasted text keeps (a family emoji takes 11 units).</summary>
    public const int MaxUnitsPerTextElement = 16;

    private string _text = "";

    /// <summary>The label that shows the text (drawn with a caret while focused).</summary>
    public Label? TextLabel { get; set; }

    /// <summary>The label shown while the text is empty.</summary>
    public Label? Placeholder { get; set; }

    /// <summary>
    /// The most characters (text elements) typing and pasting may bring the text to; 0 for no
    /// limit. Text the game sets is kept whole: a longer stored value is shown as it is, and only
    /// grows no further.
    /// </summary>
    public int CharacterLimit { get; set; }

    /// <summary>True: Enter inserts a line break instead of ending the edit.</summary>
    public bool MultiLine { get; set; }

    public bool Interactable { get; set; } = true;

    public bool IsFocused { get; private set; }

    /// <summary>The caret position in UTF-16 units.</summary>
    public int Caret { get; private set; }

    /// <summary>Raised whenever the text changes, by typing or by the game.</summary>
    public event Action<string>? OnValueChanged;

    /// <summary>Raised when the edit ends (Enter, focus lost).</summary>
    public event Action<string>? OnEndEdit;

    public string Text
    {
        get => _text;
        set
        {
            var text = value ?? "";
            if (text == _text) return;
            _text = text;
            Caret = Math.Min(Caret, _text.Length);
            if (!IsFocused) Caret = _text.Length;
            Refresh();
            OnValueChanged?.Invoke(_text);
        }
    }

    public void Focus()
    {
        if (IsFocused || !IsActiveAndEnabled || !Interactable) return;
        Runtime.Ui.SetFocus(this);
    }

    internal void SetFocused(bool focused)
    {
        if (IsFocused == focused) return;
        IsFocused = focused;
        if (focused) Caret = _text.Length;
        Refresh();
        if (!focused) OnEndEdit?.Invoke(_text);
    }

    protected internal override void Start() => Refresh();

    protected internal override void OnDisable()
    {
        if (IsFocused) Runtime.Ui.SetFocus(null);
    }

    /// <summary>Applies this frame's keys and typed text; called by the UI system for the focused field.</summary>
    internal void HandleKeys(InputState input)
    {
        if (input.WasPressed(Key.Escape))
        {
            // Not consumed: the panel's cancel button takes the same press.
            Runtime.Ui.SetFocus(null);
            return;
        }
        if (input.WasPressed(Key.Enter))
        {
            if (MultiLine)
            {
                input.Consume(Key.Enter);
                Insert("\n");
            }
            else
            {
                // The edit ends and the Enter goes on to the panel's button for it (its "ok").
                Runtime.Ui.SetFocus(null);
                return;
            }
        }
        if (input.Control && input.WasPressed(Key.V))
        {
            input.Consume(Key.V);
            if (Services.Clipboard?.GetText() is { Length: > 0 } pasted && !Insert(pasted)) return;
        }
        if (input.HasTypedText && !Insert(input.TypedText)) return;
        if (input.WasPressedOrRepeated(Key.Backspace) && Caret > 0)
        {
            var start = PreviousBoundary(Caret);
            Replace(start, Caret - start, "");
        }
        if (input.WasPressedOrRepeated(Key.Delete) && Caret < _text.Length)
        {
            var end = NextBoundary(Caret);
            Replace(Caret, end - Caret, "");
        }
        if (input.WasPressedOrRepeated(Key.Left) && Caret > 0) Caret = PreviousBoundary(Caret);
        if (input.WasPressedOrRepeated(Key.Right) && Caret < _text.Length) Caret = NextBoundary(Caret);
        if (input.WasPressed(Key.Home)) Caret = 0;
        if (input.WasPressed(Key.End)) Caret = _text.Length;
        Refresh();
    }

    /// <summary>The text with every carriage return and then every line feed taken out: what a one-line field may hold.</summary>
    public static string WithoutLineBreaks(string text) =>
        text.Replace("\r", "", StringComparison.Ordinal).Replace("\n", "", StringComparison.Ordinal);

    /// <summary>
    /// Inserts typed or pasted text at the caret. False when a line break in it ended the edit
    /// of a one-line field (the rest of the text went in), so the frame's other keys go nowhere.
    /// </summary>
    private bool Insert(string s)
    {
        var clean = new StringBuilder(s.Length);
        var lineBreak = false;
        foreach (var ch in s)
        {
            // Control characters never belong in a name or a code; line breaks only in a multi-line field.
            if ((MultiLine && (ch == '\n' || ch == '\r')) || !char.IsControl(ch)) clean.Append(ch);
            else if (ch is '\n' or '\r') lineBreak = true;
        }
        Replace(Caret, 0, ClipTextElements(clean.ToString()));
        if (!lineBreak) return true;
        // A line break in a one-line field means what Enter means there: the edit is over (and
        // an on-screen keyboard closes). Only the key itself goes on to the panel's Enter button.
        Runtime.Ui.SetFocus(null);
        return false;
    }

    /// <summary>
    /// Cuts every text element down to <see cref="MaxUnitsPerTextElement"/> UTF-16 units. A letter
    /// under thousands of combining marks counts as one character, so without this a pasted text
    /// could pass the character limit and still be megabytes long.
    /// </summary>
    private static string ClipTextElements(string s)
    {
        if (s.Length <= MaxUnitsPerTextElement) return s;
        StringBuilder? clipped = null;
        for (var i = 0; i < s.Length;)
        {
            var length = StringInfo.GetNextTextElementLength(s, i);
            if (length > MaxUnitsPerTextElement)
            {
                clipped ??= new StringBuilder(s.Length).Append(s, 0, i);
                var keep = char.IsHighSurrogate(s[i + MaxUnitsPerTextElement - 1]) ? MaxUnitsPerTextElement - 1 : MaxUnitsPerTextElement;
                clipped.Append(s, i, keep);
            }
            else
            {
                clipped?.Append(s, i, length);
            }
            i += length;
        }
        return clipped?.ToString() ?? s;
    }

    private void Replace(int start, int length, string with)
    {
        var kept = _text.Remove(start, length);
        if (CharacterLimit > 0 && with.Length > 0)
        {
            // At the limit, typing in the middle must not push characters off the end: only what fits goes in.
            var room = CharacterLimit - new StringInfo(kept).LengthInTextElements;
            var inserted = new StringInfo(with);
            with = room <= 0 ? "" : inserted.LengthInTextElements <= room ? with : inserted.SubstringByTextElements(0, room);
        }
        var candidate = kept.Insert(start, with);
        // Deleting never cuts: a text the game set longer than the limit keeps what the player left of it.
        var limited = with.Length > 0 ? Limit(candidate) : candidate;
        var caret = Math.Min(start + with.Length, limited.Length);
        if (limited == _text) return;
        _text = limited;
        Caret = caret;
        Refresh();
        OnValueChanged?.Invoke(_text);
    }

    private string Limit(string s)
    {
        if (CharacterLimit <= 0) return s;
        var info = new StringInfo(s);
        return info.LengthInTextElements <= CharacterLimit ? s : info.SubstringByTextElements(0, CharacterLimit);
    }

    private int PreviousBoundary(int index)
    {
        var last = 0;
        for (var i = 0; i < index; i += StringInfo.GetNextTextElementLength(_text, i)) last = i;
        return last;
    }

    private int NextBoundary(int index) => index + StringInfo.GetNextTextElementLength(_text, index);

    private void Refresh()
    {
        if (TextLabel is not null) TextLabel.Text = _text;
        Placeholder?.SceneObject.SetActive(_text.Length == 0 && !IsFocused);
    }
}
