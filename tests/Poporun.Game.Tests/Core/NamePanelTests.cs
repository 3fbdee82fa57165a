/*
 * Drives the name panel through the headless host: a test seeds a SavedGame, brings the game to
 * normal play, opens the panel from the menu with OpenPanel, then types, pastes or clicks and
 * compares the field with the stored playerName. The field and the setting are separate until "ok"
 * or Enter copies one into the other; "cancel" and Escape close the panel without that copy. The
 * tests also pin down the field's limit of 20 characters, its handling of line breaks and who
 * holds the focus, since the focus decides where the next key goes.
 */
using Poporun.Engine;

namespace Poporun.Game.Tests.Core;

/// <summary>The name entry panel, opened from the menu of the real main scene and typed into as a player types.</summary>
public sealed class NamePanelTests
{
    /// <summary>
    /// Needs a game already in normal play, as it goes through the menu. The panel comes back with
    /// its field focused and the caret behind the stored name, so callers type straight away and
    /// their text is appended.
    /// </summary>
    private static NameInputPanel OpenPanel(GameFixture game)
    {
        game.OpenMenu();
        game.Click("name");
        game.Step();
        // A missing panel stops the test here with a clear message instead of a null reference
        // later on.
        var panel = game.Runtime.FindSingle<NameInputPanel>() ?? throw new InvalidOperationException("no name panel");
        return panel;
    }

    private static InputField Field(NameInputPanel panel) => panel.inputField!;

    /// <summary>Clicks the panel's title, away from the field, so that the field lets go of the focus.</summary>
    private static void ClickTitle(GameFixture game, NameInputPanel panel)
    {
        var title = panel.Transform.Find("Title")?.SceneObject.GetComponent<UiGraphic>() ?? throw new InvalidOperationException("no title");
        // The click goes to the title's place on the screen, so it passes through the same hit
        // test as a player's click and moves the focus as that would.
        game.Host.Click(title.Layout.ScreenRect.Center);
    }

    [Fact]
    public void The_panel_opens_under_the_canvas_with_the_current_name_and_the_menu_closes()
    {
        using var game = new GameFixture(new SavedGame { Name = "Mimi" });
        game.StartNormal();

        var panel = OpenPanel(game);

        // Same parent transform, not just any canvas: the panel must be part of the main scene's
        // own Canvas.
        Assert.Same(game.Object("Canvas").Transform, panel.Transform.Parent);
        Assert.Equal("Mimi", Field(panel).Text);
        Assert.True(Field(panel).IsFocused);
        // The menu is given 0.3 seconds to go away; it need not be inactive on the step in which
        // the panel appears.
        game.Run(0.3);
        Assert.False(game.Buttons.menuPanel!.ActiveSelf);
        // The whole list is compared, so a further button hit caused by opening the panel would
        // fail here.
        Assert.Equal(["/Button/menu", "/Button/name"], game.Hits.Where(h => h.StartsWith("/Button/", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The limit counts the name already there: "Mimi" takes 4 of the 20 places, so of the 26
    /// letters typed 16 fit, a to p. An emoji is two UTF-16 chars but takes one place. Typed line
    /// breaks are dropped, and an empty name is accepted and stored as empty.
    /// </summary>
    [Theory]
    // typed text (after the given number of backspaces), what "ok" stores
    [InlineData(0, "ko", "Mimiko")]
    [InlineData(4, "", "")]
    [InlineData(4, "ポポちゃん", "ポポちゃん")]
    [InlineData(2, "lo", "Milo")]
    [InlineData(0, "a\nb\r", "Mimiab")]
    [InlineData(0, "abcdefghijklmnopqrstuvwxyz", "Mimiabcdefghijklmnop")]
    [InlineData(4, "😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀", "😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀")]
    public void Ok_stores_whatever_was_typed_at_once(int backspaces, string typed, string stored)
    {
        using var game = new GameFixture(new SavedGame { Name = "Mimi" });
        game.StartNormal();
        var panel = OpenPanel(game);

        // Backspace works from the end of the name: two of them turn "Mimi" into "Mi", and typing
        // "lo" then gives "Milo".
        for (var i = 0; i < backspaces; i++) game.Host.PressKey(Key.Backspace);
        if (typed.Length > 0) game.Host.Type(typed);
        // Checked before "ok", which shows that the limit is applied while typing and not when the
        // name is stored.
        Assert.Equal(stored, Field(panel).Text);
        // Counted after the typing, so that the rise asserted below belongs to the click on "ok".
        var saves = game.Settings.SaveCount;
        game.Click("ok");
        game.Step();

        Assert.Equal(stored, game.Settings.GetString("playerName"));
        Assert.True(game.Settings.SaveCount > saves);
        // The label in the main scene must follow along with the setting, without a reload.
        Assert.Equal(stored, game.LabelOf("NameText").Text);
        Assert.False(game.Exists("NameInputPanel"));
        Assert.Equal(STATE.NORMAL, game.State);
    }

    [Fact]
    public void Cancel_after_editing_keeps_the_stored_name()
    {
        using var game = new GameFixture(new SavedGame { Name = "Mimi" });
        game.StartNormal();
        var panel = OpenPanel(game);
        game.Host.Type("zzz");
        // Proves that the edit did reach the field; otherwise the unchanged name below would say
        // nothing about "cancel".
        Assert.Equal("Mimizzz", Field(panel).Text);

        game.Click("cancel");
        game.Step();

        Assert.Equal("Mimi", game.Settings.GetString("playerName"));
        Assert.Equal("Mimi", game.LabelOf("NameText").Text);
        Assert.False(game.Exists("NameInputPanel"));
    }

    /// <summary>
    /// Line breaks go before the limit is applied and use up no place: "Mimi" leaves 16, and
    /// "BigName That Is " with its trailing space is exactly 16. A clipboard holding just a line
    /// break adds nothing but still ends the edit.
    /// </summary>
    [Theory]
    [InlineData("Rex\r\nJr", "MimiRexJr")]
    [InlineData("\n", "Mimi")]
    [InlineData("Big\nName That Is Too Long", "MimiBigName That Is ")]
    public void Pasted_text_comes_in_without_line_breaks_and_the_field_lets_go_of_the_focus(string clipboard, string field)
    {
        using var game = new GameFixture(new SavedGame { Name = "Mimi" });
        game.StartNormal();
        var panel = OpenPanel(game);
        game.Host.Clipboard.Text = clipboard;

        game.Host.PressKey(Key.V, control: true);

        Assert.Equal(field, Field(panel).Text);
        Assert.False(Field(panel).IsFocused);
        // The field's own flag and the runtime's focus are two views of one state, and both must
        // be cleared.
        Assert.Null(game.Runtime.Ui.Focused);
        // Typing after the paste goes nowhere until the player clicks the field again.
        game.Host.Type("zz");
        Assert.Equal(field, Field(panel).Text);
        game.Click("ok");
        game.Step();
        // Losing the focus is not a cancel: the pasted text is still in the field, and "ok" stores
        // it.
        Assert.Equal(Field(panel).Text, game.Settings.GetString("playerName"));
    }

    [Theory]
    [InlineData("Mi\r\nmi", "Mimi")]
    [InlineData("\rMimi\n", "Mimi")]
    [InlineData("a\n\n\nb", "ab")]
    [InlineData("\r\n", "")]
    public void Line_breaks_reaching_the_field_go_at_once_and_the_field_lets_go_of_the_focus(string delivered, string kept)
    {
        using var game = new GameFixture(new SavedGame { Name = "Mimi" });
        game.StartNormal();
        var field = Field(OpenPanel(game));
        // The precondition for the test: without the focus here, its loss below would prove
        // nothing.
        Assert.True(field.IsFocused);

        // What an on-screen keyboard hands the field, line breaks and all.
        field.Text = delivered;
        // Read back before any step, so the line breaks must be gone as soon as the text is set.
        // Letting go of the focus is given two steps.
        Assert.Equal(kept, field.Text);
        game.Step(2);

        Assert.False(field.IsFocused);
        // The focus must not be lost by switching the field off; the player can still click into
        // it.
        Assert.True(field.SceneObject.ActiveSelf);
        Assert.Equal(kept, field.Text);
    }

    [Fact]
    public void A_line_break_pasted_into_a_field_that_is_full_ends_the_edit_too()
    {
        // These are exactly 20 letters, a to t, so no paste could change the text. The focus alone
        // shows that the line break was noticed.
        using var game = new GameFixture(new SavedGame { Name = "abcdefghijklmnopqrst" });
        game.StartNormal();
        var panel = OpenPanel(game);
        game.Host.Clipboard.Text = "\n";

        game.Host.PressKey(Key.V, control: true);

        Assert.False(Field(panel).IsFocused);
        Assert.Equal("abcdefghijklmnopqrst", Field(panel).Text);
    }

    [Fact]
    public void A_stored_name_with_a_line_break_opens_without_it_and_ok_stores_it_without()
    {
        using var game = new GameFixture(new SavedGame { Name = "Mi\nmi" });
        game.StartNormal();

        var field = Field(OpenPanel(game));

        Assert.Equal("Mimi", field.Text);
        // Opening the panel strips the line break from the field but writes nothing back; the
        // setting changes with "ok".
        Assert.Equal("Mi\nmi", game.Settings.GetString("playerName"));
        game.Step(3);
        // A line break in the name the panel opens with must not end the edit, unlike one that
        // arrives later. Three steps are more than the two after which a delivered one has taken
        // the focus away.
        Assert.True(field.IsFocused);
        game.Click("ok");
        game.Step();
        Assert.Equal("Mimi", game.Settings.GetString("playerName"));
    }

    // Names kept from before the field's limit (or brought by a transfer from an older game):
    // 25 letters, 21 flags, 22 fish.
    public static TheoryData<string> LongNames => new()
    {
        "abcdefghijklmnopqrstuvwxy",
        string.Concat(Enumerable.Repeat("🇯🇵", 21)),
        string.Concat(Enumerable.Repeat("🐟", 22)),
    };

    /// <summary>
    /// The limit holds back new characters but does not cut what was stored: the 25 letters stay 25
    /// in the field, in the setting and in the label.
    /// </summary>
    [Theory]
    [MemberData(nameof(LongNames))]
    public void A_stored_name_longer_than_the_field_is_shown_whole_and_ok_without_an_edit_keeps_it(string name)
    {
        using var game = new GameFixture(new SavedGame { Name = name });
        game.StartNormal();
        var field = Field(OpenPanel(game));

        Assert.Equal(name, field.Text);
        // A full field takes no more characters, wherever the caret is.
        game.Host.Type("x");
        // Home moves the caret to the front, so the second attempt is an insertion before the name
        // instead of an addition behind it.
        game.Host.PressKey(Key.Home);
        game.Host.Type("y");
        Assert.Equal(name, field.Text);
        game.Click("ok");
        game.Step();

        Assert.Equal(name, game.Settings.GetString("playerName"));
        Assert.Equal(name, game.LabelOf("NameText").Text);
        Assert.False(game.Exists("NameInputPanel"));
    }

    [Theory]
    [MemberData(nameof(LongNames))]
    public void Editing_a_name_longer_than_the_field_stores_what_the_player_left(string name)
    {
        using var game = new GameFixture(new SavedGame { Name = name });
        game.StartNormal();
        var field = Field(OpenPanel(game));

        // One Backspace takes one visible character, even a flag, which is two code points and
        // four UTF-16 chars. The 25 letters become 24, still above 20, so an edit does not trim
        // the name to the limit.
        game.Host.PressKey(Key.Backspace);
        var edited = field.Text;
        game.Click("ok");
        game.Step();

        Assert.Equal(new System.Globalization.StringInfo(name).LengthInTextElements - 1, new System.Globalization.StringInfo(edited).LengthInTextElements);
        // Together with the count this shows that the character came off the end and the rest is
        // untouched.
        Assert.StartsWith(edited, name, StringComparison.Ordinal);
        Assert.Equal(edited, game.Settings.GetString("playerName"));
    }

    /// <summary>
    /// Names are matched exactly, including case: "OK" is not "ok".
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("OK")]
    [InlineData("close")]
    public void Other_button_names_leave_the_panel_open(string name)
    {
        using var game = new GameFixture(new SavedGame { Name = "Mimi" });
        game.StartNormal();
        var panel = OpenPanel(game);
        game.Host.Type("x");

        // Calls the handler directly, since the panel is not expected to have buttons with these
        // names.
        panel.OnButtonClick(name);
        game.Step();

        Assert.True(game.Exists("NameInputPanel"));
        Assert.Equal("Mimi", game.Settings.GetString("playerName"));
    }

    [Fact]
    public void Enter_in_the_field_stores_the_name_and_closes_the_panel()
    {
        using var game = new GameFixture(new SavedGame { Name = "Mimi" });
        game.StartNormal();
        OpenPanel(game);
        game.Host.Type("ko");
        game.Host.PressKey(Key.Enter);
        game.Step();

        Assert.False(game.Exists("NameInputPanel"));
        Assert.Equal("Mimiko", game.Settings.GetString("playerName"));
    }

    [Fact]
    public void One_Escape_while_typing_closes_the_panel_and_keeps_the_stored_name()
    {
        using var game = new GameFixture(new SavedGame { Name = "Mimi" });
        game.StartNormal();
        // Counted before the panel opens, so that a dialog brought up by the Escape would show as
        // a difference at the end.
        var dialogs = game.Dialogs.Opened.Count;
        var panel = OpenPanel(game);
        game.Host.Type("x");
        Assert.True(Field(panel).IsFocused);

        game.Host.PressKey(Key.Escape);
        // Longer than a step, to give anything else the Escape might have set off time to appear.
        game.Run(0.3);

        Assert.False(game.Exists("NameInputPanel"));
        Assert.Null(game.Runtime.Ui.Focused);
        Assert.Equal("Mimi", game.Settings.GetString("playerName"));
        Assert.Equal(STATE.NORMAL, game.State);
        // The Escape ended with the panel: it did not go on to open or close anything else.
        Assert.False(game.Buttons.menuPanel!.ActiveSelf);
        Assert.Equal(dialogs, game.Dialogs.Opened.Count);
    }

    [Fact]
    public void Escape_cancels_once_the_field_has_let_go()
    {
        using var game = new GameFixture(new SavedGame { Name = "Mimi" });
        game.StartNormal();
        var panel = OpenPanel(game);
        game.Host.Type("x");

        // With the focus gone the key is no longer input to the field, so this covers the panel's
        // own answer to Escape.
        ClickTitle(game, panel);
        Assert.False(Field(panel).IsFocused);
        game.Host.PressKey(Key.Escape);
        game.Step();

        Assert.False(game.Exists("NameInputPanel"));
        Assert.Equal("Mimi", game.Settings.GetString("playerName"));
    }

    [Theory]
    [InlineData(Key.W)]
    [InlineData(Key.F)]
    [InlineData(Key.P)]
    [InlineData(Key.M)]
    [InlineData(Key.R)]
    [InlineData(Key.Q)]
    public void While_the_panel_is_open_the_keys_of_the_buttons_behind_it_do_nothing(Key key)
    {
        using var game = new GameFixture(new SavedGame { Name = "Mimi" });
        game.StartNormal();
        // Answers the dialog left from the start, because the check below expects no open dialog
        // at all.
        game.AnswerNow(true);
        var panel = OpenPanel(game);
        game.Run(0.3);
        // With the focus in the field the key would simply be typed. Taking it away first shows
        // that the open panel itself holds the buttons' keys back.
        ClickTitle(game, panel);
        Assert.False(Field(panel).IsFocused);
        // Taken after the clicks that opened the panel, which are hits too.
        var hits = game.Hits.Count;

        game.Host.PressKey(key);
        game.Run(0.3);

        Assert.Equal(STATE.NORMAL, game.State);
        Assert.Equal(hits, game.Hits.Count);
        Assert.Empty(game.Food.foodObjList);
        Assert.Empty(game.Dialogs.Open);
        Assert.True(game.Exists("NameInputPanel"));
    }
}
