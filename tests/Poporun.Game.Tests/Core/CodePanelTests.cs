/*
 * Plays the transfer-code panel on the headless game and checks what it shows, sends and leaves
 * behind. Each test brings its own GameFixture to normal play and opens the panel through
 * OpenPanel; keys and clicks then go in through the host. Results are read from the panel's
 * presence in the scene, the number of dialogs opened and the addresses written down by the
 * request recorder. Dialog counts are compared with a number taken before the panel opens, because
 * starting the game can open dialogs of its own.
 */
using Poporun.Engine;

namespace Poporun.Game.Tests.Core;

/// <summary>The transfer-code panel, opened from the menu of the real main scene and typed into as a player types.</summary>
public sealed class CodePanelTests
{
    private static DataTransferCodeInputPanel OpenPanel(GameFixture game)
    {
        // OpenMenu lets the fade finish, since the menu's buttons take no clicks before that; the
        // step after the click lets a frame pass before the panel is looked up.
        game.OpenMenu();
        game.Click("data_transfer_get");
        game.Step();
        return game.Runtime.FindSingle<DataTransferCodeInputPanel>() ?? throw new InvalidOperationException("no code panel");
    }

    private static Rect RectOf(SceneObject root, string name)
    {
        // The first exact match wins, and First throws when there is none, so a renamed object
        // fails the test instead of giving an empty rectangle.
        var graphics = new List<UiGraphic>();
        root.GetComponentsInChildren(graphics);
        return graphics.First(g => g.SceneObject.Name == name).Layout.ScreenRect;
    }

    /// <summary>
    /// The recorder notes a request when it is sent, not when it is answered, so false means that
    /// nothing has gone out so far.
    /// </summary>
    private static bool AskedForACode(GameFixture game) => game.Gets.Any(g => g.Contains("dataTransfer_get", StringComparison.Ordinal));

    [Fact]
    public void The_field_has_the_focus_when_the_panel_opens_so_a_code_typed_at_once_goes_in()
    {
        using var game = new GameFixture();
        game.StartNormal();
        var dialogs = game.Dialogs.Opened.Count;
        var panel = OpenPanel(game);

        Assert.True(panel.inputField!.IsFocused);
        Assert.Same(panel.inputField, game.Runtime.Ui.Focused);
        game.Host.Type("ABCD2345");
        Assert.Equal("ABCD2345", panel.inputField.Text);
        // Nothing behind the panel took the letters as its keys (A, B, C, D, 2 ... are shortcuts there).
        Assert.Equal(STATE.NORMAL, game.State);
        Assert.Equal(dialogs, game.Dialogs.Opened.Count);
    }

    /// <summary>
    /// The first text is more than a label: the test presses Enter when it ends in "Enter" and
    /// clicks ok otherwise, so rewording a case can change what it does.
    /// </summary>
    public static TheoryData<string, string> Blank => new()
    {
        { "nothing typed, Enter", "" },
        { "nothing typed, ok clicked", "" },
        { "spaces, Enter", "   " },
    };

    [Theory]
    [MemberData(nameof(Blank))]
    public void An_empty_code_gets_the_wrong_code_dialog_at_once_and_no_request(string how, string typed)
    {
        using var game = new GameFixture();
        game.StartNormal();
        var dialogs = game.Dialogs.Opened.Count;
        OpenPanel(game);
        if (typed.Length > 0) game.Host.Type(typed);

        if (how.EndsWith("Enter", StringComparison.Ordinal)) game.Host.PressKey(Key.Enter);
        else game.Click(DataTransferCodeInputPanel.OK_BUTTON_NAME);
        game.Step();

        Assert.Equal(dialogs + 1, game.Dialogs.Opened.Count);
        Assert.Equal(game.Strings.Get("DIALOG_DATA_INPUT_ERROR"), game.Dialogs.Opened[^1].Message);
        Assert.Null(game.Runtime.FindSingle<DataTransferCodeInputPanel>());
        // Another 64 frames give a late request the chance to show up before its absence is
        // checked.
        game.Run(1);
        Assert.False(AskedForACode(game), string.Join("\n", game.Gets));
    }

    [Fact]
    public void A_typed_code_goes_out_with_Enter()
    {
        using var game = new GameFixture();
        game.StartNormal();
        OpenPanel(game);

        game.Host.Type("abcd234567");
        game.Host.PressKey(Key.Enter);

        Assert.True(game.StepUntil(() => AskedForACode(game)), "no request for the code");
        // Single also fails when the code is sent twice, and EndsWith pins it as the last query
        // value with its lower case kept.
        Assert.EndsWith("&code=abcd234567", game.Gets.Single(g => g.Contains("dataTransfer_get", StringComparison.Ordinal)), StringComparison.Ordinal);
    }

    [Fact]
    public void One_Escape_while_typing_closes_the_panel_without_a_request()
    {
        using var game = new GameFixture();
        game.StartNormal();
        var dialogs = game.Dialogs.Opened.Count;
        var panel = OpenPanel(game);
        game.Host.Type("ABC");
        Assert.True(panel.inputField!.IsFocused);

        // The field still holds the focus here, so this one key press has to end the typing and
        // close the panel.
        game.Host.PressKey(Key.Escape);
        game.Run(0.5);

        Assert.Null(game.Runtime.FindSingle<DataTransferCodeInputPanel>());
        Assert.Null(game.Runtime.Ui.Focused);
        Assert.Equal(dialogs, game.Dialogs.Opened.Count);
        Assert.False(AskedForACode(game));
        Assert.Equal(STATE.NORMAL, game.State);
    }

    [Fact]
    public void Ok_is_on_the_right_as_in_every_dialog_and_the_card_clears_the_pets_name()
    {
        using var game = new GameFixture();
        game.StartNormal();
        var panel = OpenPanel(game);
        var root = panel.SceneObject;

        var ok = RectOf(root, "Button " + DataTransferCodeInputPanel.OK_BUTTON_NAME);
        var cancel = RectOf(root, "Button " + DataTransferCodeInputPanel.CANCEL_BUTTON_NAME);
        Assert.True(ok.X > cancel.XMax, $"ok {ok}, cancel {cancel}");
        Assert.Equal(ok.Y, cancel.Y, 0.5f);
        // The dimmer covers the whole screen, and the card lies below the pet's name.
        Assert.Equal(new Rect(0, 0, 540, 960), RectOf(root, "Dimmer"));
        var card = RectOf(root, "Card");
        var name = game.LabelOf("NameText").Layout.ScreenRect;
        // Y grows downwards, so the card's top edge must not lie above the bottom edge of the
        // name.
        Assert.True(card.Y >= name.YMax, $"card {card}, name {name}");

        // The rename panel agrees.
        game.Host.PressKey(Key.Escape);
        game.Run(0.3);
        game.OpenMenu();
        game.Click("name");
        game.Step();
        var named = game.Runtime.FindSingle<NameInputPanel>()!.SceneObject;
        Assert.True(RectOf(named, "Button ok").X > RectOf(named, "Button cancel").XMax);
    }
}
