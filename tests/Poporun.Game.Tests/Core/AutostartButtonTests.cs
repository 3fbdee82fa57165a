/*
 * Checks the path of an autostart press from the menu button through the dispatcher to
 * ISessionAutostart and back into the caption. OpenMenu registers a recording session before the
 * scene starts and returns with the menu open; the tests then compare the requests that session
 * received with the text the button shows. One test registers no session at all.
 */
using Poporun.Engine;

namespace Poporun.Game.Tests.Core;

/// <summary>The menu's autostart switch on the real main scene, with a session that only records what it was told.</summary>
public sealed class AutostartButtonTests
{
    private sealed class RecordingAutostart : ISessionAutostart
    {
        public List<bool> Requests { get; } = [];

        public bool Refuses { get; set; }

        public bool IsEnabled { get; private set; }

        public bool SetEnabled(bool enabled)
        {
            // Recorded before the refusal, so a refused request still shows up in Requests while
            // IsEnabled keeps its old value.
            Requests.Add(enabled);
            if (Refuses) return false;
            IsEnabled = enabled;
            return true;
        }
    }

    /// <summary>
    /// Looks the button up afresh on each call and throws if it cannot be found, so call it only
    /// with the menu open.
    /// </summary>
    private static string Caption(GameFixture game)
    {
        var button = game.Runtime.Ui.FindButton("autostart") ?? throw new InvalidOperationException("no autostart button in the open menu");
        return button.SceneObject.GetComponentInChildren<Label>()!.Text;
    }

    /// <summary>
    /// The caller owns the returned game and must dispose it, hence the using blocks in the tests.
    /// </summary>
    private static (GameFixture Game, RecordingAutostart Session) OpenMenu(bool refuses = false)
    {
        var game = new GameFixture(new SavedGame());
        var session = new RecordingAutostart { Refuses = refuses };
        game.Runtime.Services.Set<ISessionAutostart>(session);
        game.StartNormal();
        game.Click("menu");
        game.Run(0.5);
        return (game, session);
    }

    [Fact]
    public void Pressing_it_in_the_menu_turns_starting_with_the_session_on_then_off_and_the_caption_follows()
    {
        var (game, session) = OpenMenu();
        using (game)
        {
            Assert.Equal("Autostart: Off", Caption(game));

            game.Click("autostart");
            game.Step();
            Assert.Equal([true], session.Requests);
            Assert.Equal("Autostart: On", Caption(game));

            game.Click("autostart");
            game.Step();
            Assert.Equal([true, false], session.Requests);
            Assert.Equal("Autostart: Off", Caption(game));
            Assert.Equal(2, game.Hits.Count(h => h == "/Button/autostart"));
        }
    }

    [Fact]
    public void A_change_the_session_refuses_leaves_the_caption_as_it_was()
    {
        var (game, session) = OpenMenu(refuses: true);
        using (game)
        {
            game.Click("autostart");
            game.Step();

            Assert.Equal([true], session.Requests);
            Assert.Equal("Autostart: Off", Caption(game));
        }
    }

    [Theory]
    [InlineData(STATE.WAITING)]
    [InlineData(STATE.WATER_CHANGE)]
    public void Outside_normal_play_the_switch_is_not_touched(STATE state)
    {
        var (game, session) = OpenMenu();
        using (game)
        {
            game.State = state;
            // Calls the dispatcher directly, so the state check being tested is its own and not
            // that of the on-screen button. OpenMenu has already left a menu hit, which is why
            // only the autostart hit is ruled out.
            game.Buttons.OnButtonInput("autostart");
            game.Step();

            Assert.Empty(session.Requests);
            Assert.DoesNotContain("/Button/autostart", game.Hits);
        }
    }

    [Fact]
    public void Without_a_desktop_session_the_press_is_only_logged()
    {
        using var game = new GameFixture(new SavedGame());
        game.StartNormal();

        game.Buttons.OnButtonInput("autostart");

        Assert.Equal(1, game.LogCount("autostart: not on this platform"));
        // The hit is counted even though there is no session to ask.
        Assert.Contains("/Button/autostart", game.Hits);
    }
}
