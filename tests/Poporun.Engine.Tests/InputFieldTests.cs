/*
 * Drives an InputField through a headless host the way a player would, with clicks, keys, typed
 * text and the clipboard, and checks its text, caret, focus and events. The constructor builds a
 * canvas holding the field's box, a label for the text and a placeholder label, and records both
 * events in lists that tests compare whole, so a surplus event fails as surely as a missing one. A
 * test normally has to call FocusByClick before typing, as text typed without the focus is
 * dropped. xUnit makes a new instance, and so a new host, for each case.
 */
using System.Numerics;
using Poporun.Engine.Headless;

namespace Poporun.Engine.Tests;

public sealed class InputFieldTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<string> _changes = [];
    private readonly List<string> _endEdits = [];
    private readonly InputField _field;
    private readonly Label _placeholder;
    private readonly Label _shown;

    public InputFieldTests()
    {
        var rt = _host.Runtime;
        var canvas = UiKit.Canvas(rt);
        var box = UiKit.Image(rt, canvas.Transform, "name box", 100, 400, 300, 60);
        _field = box.SceneObject.AddComponent<InputField>();
        var text = rt.CreateObject("text", box.Transform);
        text.AddComponent<RectLayout>().Stretch();
        _shown = text.AddComponent<Label>();
        var hint = rt.CreateObject("hint", box.Transform);
        hint.AddComponent<RectLayout>().Stretch();
        _placeholder = hint.AddComponent<Label>();
        _placeholder.Text = "name";
        _field.TextLabel = _shown;
        _field.Placeholder = _placeholder;
        // The handlers are attached before the first frame, so a change or end of edit raised
        // during setup would appear in the lists too.
        _field.OnValueChanged += _changes.Add;
        _field.OnEndEdit += _endEdits.Add;
        _host.Step();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The middle of the box built in the constructor: 100 + 300 / 2 and 400 + 60 / 2. Moving the
    /// box means moving this point.
    /// </summary>
    private void FocusByClick() => _host.Click(UiKit.At(250, 430));

    /// <summary>
    /// Inside this class the plain name Key in an expression means this method, which is why the
    /// test bodies write Engine.Key for the enum.
    /// </summary>
    private void Key(Key key, bool control = false) => _host.PressKey(key, control);

    [Fact]
    public void A_click_focuses_the_field_and_typed_text_goes_in_with_a_change_event_each_time()
    {
        Assert.True(_placeholder.SceneObject.ActiveSelf);

        FocusByClick();
        Assert.True(_field.IsFocused);
        Assert.Same(_field, _host.Runtime.Ui.Focused);
        Assert.False(_placeholder.SceneObject.ActiveSelf);
        _host.Type("ポポ");
        _host.Type("!");
        Key(Engine.Key.Backspace);

        Assert.Equal("ポポ", _field.Text);
        Assert.Equal("ポポ", _shown.Text);
        // Two characters typed in one call make one change, so there are three entries and not
        // four.
        Assert.Equal(["ポポ", "ポポ!", "ポポ"], _changes);
    }

    [Fact]
    public void Keys_pressed_twice_before_one_frame_act_twice()
    {
        FocusByClick();
        _host.Type("abcd");
        var input = _host.Runtime.Input;
        // These go straight to the input and not through Key, so that three presses wait before a
        // single frame. A frame takes one press of the same key; the second Backspace waits, and
        // Home may not overtake it. If Home ran first, the caret would stand at 0 and Backspace
        // would find nothing to remove, leaving "abc".
        input.PressKey(Engine.Key.Backspace);
        input.PressKey(Engine.Key.Backspace);
        input.PressKey(Engine.Key.Home);
        _host.Step();
        Assert.Equal("abc", _field.Text);

        _host.Step();
        // The second Backspace on its frame, and the Home queued behind it with it.
        Assert.Equal(("ab", 0), (_field.Text, _field.Caret));
        _host.Step();
        Assert.Equal(["abcd", "abc", "ab"], _changes);
    }

    [Fact]
    public void Typing_without_the_focus_changes_nothing()
    {
        _host.Type("abc");

        Assert.Equal("", _field.Text);
        Assert.Empty(_changes);
    }

    /// <summary>
    /// A character here is a whole grapheme cluster, not a UTF-16 unit. The fish is two units, the
    /// family is eight (three pairs and two joiners), and e with its combining accent goes as one,
    /// leaving "caf" and not "cafe".
    /// </summary>
    [Theory]
    [InlineData("a🐟", "a")]
    [InlineData("🐟", "")]
    [InlineData("x👨‍👩‍👧", "x")]
    [InlineData("cafe\u0301", "caf")]
    [InlineData("ab", "a")]
    [InlineData("", "")]
    public void Backspace_removes_one_whole_character(string typed, string left)
    {
        FocusByClick();
        _host.Type(typed);

        Key(Engine.Key.Backspace);

        Assert.Equal(left, _field.Text);
        // The caret counts UTF-16 units, like string.Length, although it moves by whole
        // characters.
        Assert.Equal(left.Length, _field.Caret);
    }

    /// <summary>
    /// The limit counts grapheme clusters: with 3, four fish of two units each are cut to three,
    /// which is six units. What does not fit is dropped from the end, and 0 means no limit.
    /// </summary>
    [Theory]
    [InlineData(3, "🐟🐟🐟🐟", "🐟🐟🐟")]
    [InlineData(2, "ab", "ab")]
    [InlineData(2, "abc", "ab")]
    [InlineData(4, "👨‍👩‍👧👨‍👩‍👧👨‍👩‍👧👨‍👩‍👧👨‍👩‍👧", "👨‍👩‍👧👨‍👩‍👧👨‍👩‍👧👨‍👩‍👧")]
    [InlineData(0, "no limit at all", "no limit at all")]
    public void The_character_limit_counts_what_a_player_sees_as_characters(int limit, string typed, string kept)
    {
        _field.CharacterLimit = limit;
        FocusByClick();

        _host.Type(typed);

        Assert.Equal(kept, _field.Text);
    }

    /// <summary>
    /// The moves leave the caret at 0, 2 and 3. Text already in the field must not be pushed out by
    /// a new character at any of them.
    /// </summary>
    [Theory]
    [InlineData(new[] { Engine.Key.Home }, "abc")]
    [InlineData(new[] { Engine.Key.Left }, "abc")]
    [InlineData(new[] { Engine.Key.End }, "abc")]
    public void At_the_limit_further_typing_is_refused_wherever_the_caret_is(Key[] moves, string kept)
    {
        _field.CharacterLimit = 3;
        FocusByClick();
        _host.Type("abc");
        foreach (var k in moves) Key(k);

        _host.Type("x");

        Assert.Equal(kept, _field.Text);
    }

    [Fact]
    public void A_paste_near_the_limit_keeps_what_fits()
    {
        _field.CharacterLimit = 5;
        FocusByClick();
        _host.Type("abc");
        Key(Engine.Key.Home);
        _host.Clipboard.Text = "XYZ";

        Key(Engine.Key.V, control: true);

        // Three of five places are taken, so the first two pasted characters go in at the caret,
        // which ends up behind them.
        Assert.Equal("XYabc", _field.Text);
        Assert.Equal(2, _field.Caret);
    }

    [Fact]
    public void The_caret_keys_and_delete_edit_in_the_middle()
    {
        FocusByClick();
        _host.Type("a🐟c");
        // The text is four units long, so the caret goes from 4 to 3 and then over the whole fish
        // to 1.
        Key(Engine.Key.Left);
        Key(Engine.Key.Left);
        Assert.Equal(1, _field.Caret);
        Key(Engine.Key.Delete);
        Assert.Equal("ac", _field.Text);
        Key(Engine.Key.Home);
        _host.Type("x");
        Key(Engine.Key.End);
        _host.Type("y");
        // At the end of the text both Right and Delete have nothing to act on and must leave it
        // alone.
        Key(Engine.Key.Right);
        Key(Engine.Key.Delete);

        Assert.Equal("xacy", _field.Text);
    }

    /// <summary>
    /// Control characters are dropped, but in a one-line field a line break among them also ends
    /// the edit. The text behind the break still goes in: "one\ntwo" gives "onetwo". Two breaks in
    /// one paste end the edit once, and a lone "\r" ends it with empty text.
    /// </summary>
    [Theory]
    // multi-line, clipboard, text, whether the field keeps the focus
    [InlineData(false, "one two", "one two", true)]
    [InlineData(false, "tab\there\u0007", "tabhere", true)]
    [InlineData(false, "one\ntwo", "onetwo", false)]
    [InlineData(false, "one\r\ntwo\r\n", "onetwo", false)]
    [InlineData(false, "\r", "", false)]
    [InlineData(true, "one\ntwo", "one\ntwo", true)]
    public void Ctrl_V_pastes_the_clipboard_without_control_characters_and_a_line_break_ends_a_one_line_edit(bool multiLine, string clip, string expected, bool keepsFocus)
    {
        var canvas = _field.Runtime.FindObject("Canvas")!;
        var ok = UiKit.Button(_host.Runtime, canvas.Transform, "ok", 0, 0, 50, 50, Engine.Key.Enter);
        _field.MultiLine = multiLine;
        FocusByClick();
        _host.Clipboard.Text = clip;

        Key(Engine.Key.V, control: true);

        Assert.Equal(expected, _field.Text);
        Assert.Equal(keepsFocus, _field.IsFocused);
        Assert.Equal(keepsFocus ? [] : [expected], _endEdits);
        // Only the Enter key itself presses the panel's Enter button.
        Assert.Equal(0, ok.Clicks());
    }

    [Fact]
    public void Enter_ends_the_edit_of_a_one_line_field_and_presses_the_panels_enter_button()
    {
        var canvas = _field.Runtime.FindObject("Canvas")!;
        var ok = UiKit.Button(_host.Runtime, canvas.Transform, "ok", 0, 0, 50, 50, Engine.Key.Enter);
        FocusByClick();
        _host.Type("popo");

        Key(Engine.Key.Enter);

        Assert.False(_field.IsFocused);
        Assert.Equal(["popo"], _endEdits);
        Assert.Equal(1, ok.Clicks());
    }

    [Fact]
    public void Escape_drops_the_focus_and_presses_the_panels_Escape_button_in_the_same_press()
    {
        var canvas = _field.Runtime.FindObject("Canvas")!;
        var cancel = UiKit.Button(_host.Runtime, canvas.Transform, "cancel", 0, 0, 50, 50, Engine.Key.Escape);
        FocusByClick();
        _host.Type("ab");

        // Escape does not undo: the typed text stays and is reported as the end of the edit.
        Key(Engine.Key.Escape);

        Assert.False(_field.IsFocused);
        Assert.Equal(["ab"], _endEdits);
        Assert.Equal(1, cancel.Clicks());
        Assert.Equal("ab", _field.Text);
    }

    [Fact]
    public void Enter_in_a_multi_line_field_starts_a_new_line()
    {
        _field.MultiLine = true;
        FocusByClick();
        _host.Type("a");
        Key(Engine.Key.Enter);
        _host.Type("b");

        Assert.Equal("a\nb", _field.Text);
        Assert.True(_field.IsFocused);
        Assert.Empty(_endEdits);
    }

    public enum FocusLoss
    {
        Escape,
        ClickElsewhere,
        DeactivateField,
        DeactivateCanvas,
        DisableField,
    }

    [Theory]
    [InlineData(FocusLoss.Escape)]
    [InlineData(FocusLoss.ClickElsewhere)]
    [InlineData(FocusLoss.DeactivateField)]
    [InlineData(FocusLoss.DeactivateCanvas)]
    [InlineData(FocusLoss.DisableField)]
    public void Losing_the_focus_ends_the_edit_and_later_typing_goes_nowhere(FocusLoss how)
    {
        FocusByClick();
        _host.Type("ab");

        switch (how)
        {
            case FocusLoss.Escape: Key(Engine.Key.Escape); break;
            case FocusLoss.ClickElsewhere: _host.Click(new Vector2(10, 10)); break;
            case FocusLoss.DeactivateField: _field.SceneObject.SetActive(false); break;
            case FocusLoss.DeactivateCanvas: _host.Runtime.FindObject("Canvas")!.SetActive(false); break;
            case FocusLoss.DisableField: _field.Enabled = false; break;
        }
        _host.Type("cd");
        // Everything is switched back on whichever way the focus was lost, to show that a
        // returning field does not take the focus again by itself. In the DeactivateCanvas case
        // the canvas is inactive here, so this lookup has to find inactive objects as well.
        _field.SceneObject.SetActive(true);
        _host.Runtime.Objects.First(o => o.Name == "Canvas").SetActive(true);
        _field.Enabled = true;
        _host.Type("ef");

        Assert.False(_field.IsFocused);
        Assert.Null(_host.Runtime.Ui.Focused);
        Assert.Equal("ab", _field.Text);
        Assert.Equal(["ab"], _endEdits);
    }

    [Fact]
    public void A_field_that_is_not_interactable_takes_no_focus()
    {
        _field.Interactable = false;

        FocusByClick();
        // The refusal must hold for a call from code as well as for a click.
        _field.Focus();
        _host.Type("a");

        Assert.False(_field.IsFocused);
        Assert.Equal("", _field.Text);
    }

    [Fact]
    public void Text_set_by_the_game_is_kept_whole_shown_and_reported_once()
    {
        _field.CharacterLimit = 4;

        // The limit holds for typing and pasting, not for this setter, so all seven characters
        // stay. Setting the same text again raises no event, and the label and placeholder follow
        // without a frame in between.
        _field.Text = "popolun";
        _field.Text = "popolun";
        Assert.Equal("popolun", _shown.Text);
        _field.Text = "popo";
        _field.Text = "";

        Assert.Equal(["popolun", "popo", ""], _changes);
        Assert.True(_placeholder.SceneObject.ActiveSelf);
        _field.Text = "ab";
        Assert.Equal("ab", _shown.Text);
        Assert.Equal(2, _field.Caret);
        Assert.False(_placeholder.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_text_set_longer_than_the_limit_grows_no_further_and_deleting_never_cuts_it()
    {
        // Each flag is one character made of four UTF-16 units, so six flags are over the limit of
        // 4. Typing is refused, while each deletion takes off one flag and leaves the rest, even
        // with five still over the limit. At four the field is exactly full, so "z" is refused
        // too.
        _field.CharacterLimit = 4;
        _field.Text = "🇯🇵🇯🇵🇯🇵🇯🇵🇯🇵🇯🇵";
        FocusByClick();

        _host.Type("x");
        Key(Engine.Key.Home);
        _host.Type("y");
        Assert.Equal("🇯🇵🇯🇵🇯🇵🇯🇵🇯🇵🇯🇵", _field.Text);
        Key(Engine.Key.End);
        Key(Engine.Key.Backspace);
        Assert.Equal("🇯🇵🇯🇵🇯🇵🇯🇵🇯🇵", _field.Text);
        Key(Engine.Key.Home);
        Key(Engine.Key.Delete);
        Assert.Equal("🇯🇵🇯🇵🇯🇵🇯🇵", _field.Text);
        _host.Type("z");
        Assert.Equal("🇯🇵🇯🇵🇯🇵🇯🇵", _field.Text);
    }
}
