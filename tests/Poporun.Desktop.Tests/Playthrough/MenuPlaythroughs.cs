/*
 * Drives the game through its menu, rename panel, language button and watch mode, then judges the
 * log, the saved settings and the screenshots. Each test first writes a saved game, then queues
 * keys, clicks and captures at moments in seconds, and only Run plays that script. A capture
 * therefore hands back something to load after Run, never before it. The one WindowFixture is
 * shared by the tests of the class, while each test or data row has a session label of its own.
 */
namespace Poporun.Desktop.Tests.Playthrough;

/// <summary>The menu and what it leads to: renaming, the languages, the switches, watch mode.</summary>
public sealed class MenuPlaythroughs(WindowFixture window) : IClassFixture<WindowFixture>
{
    private static readonly Box MenuTitle = new(60, 86, 420, 54);
    /// <summary>
    /// A strip 12 wide and 600 high along the card's left edge. Blueness above 40 here means the
    /// pool shows through, below 10 that the menu covers it.
    /// </summary>
    private static readonly Box MenuCardEdge = new(34, 120, 12, 600);
    private static readonly Box MusicButton = new(60, 195, 200, 32);
    private static readonly Box SoundButton = new(290, 195, 190, 32);

    [Theory]
    [InlineData("mixed-scripts", "Popo ポポ 波波 포포", new string[0])]
    // A character none of the game's fonts has is drawn as a box, and the log says so.
    [InlineData("emoji", "Popo😀", new[] { "[warn] font: missing glyph U+1F600 in every font; drawn as a box" })]
    public void Renaming_from_the_menu_stores_and_shows_the_typed_name(string label, string name, string[] glyphWarnings)
    {
        // The label keeps the two data rows in sessions of different names.
        using var game = new GameSession(window, "rename-" + label);
        game.WriteSettings(SavedGame.Healthy());
        game.Key(1.0, "Enter");
        var before = game.Capture(1.3, "1-before");
        game.Click(1.4, Spot.Menu);
        game.Capture(1.8, "2-menu");
        game.Click(2.0, Spot.MenuRename);
        game.Capture(2.4, "3-name-panel");
        game.Key(2.5, "End");
        // One Backspace for each character of the saved name, after End has put the caret behind
        // it. The presses are 0.05 s apart from 2.55, so a ninth falls at 2.95 and a tenth would
        // meet the typing at 3.0; a longer PetName needs later times below.
        for (var i = 0; i < SavedGame.PetName.Length; i++) game.Key(2.55 + i * 0.05, "Backspace");
        game.At(3.0, "type " + name);
        game.Capture(3.2, "4-typed");
        game.Click(3.4, Spot.NameOk);
        var after = game.Capture(3.9, "5-renamed");

        var run = game.Run(4.1);

        run.AssertCleanExit();
        // The list must match exactly: the mixed-scripts row allows no warning at all, and the
        // emoji row needs its single one.
        Assert.Equal(glyphWarnings, run.DrawingWarnings);
        // The inner search runs first and its position is where the outer one starts, so the
        // rename button must be logged after the menu button.
        run.IndexOf("/Button/name", run.IndexOf("/Button/menu"));
        Assert.Equal(name, game.ReadSettings().Str("playerName"));
        Assert.True(Shot.Load(after).DifferenceFrom(Shot.Load(before), Spot.NameLabel) > 0.01, "the new name is not shown");
    }

    [Fact]
    public void The_language_button_steps_through_all_five_languages_and_every_text_fits_and_has_its_glyphs()
    {
        using var game = new GameSession(window, "languages");
        game.WriteSettings(SavedGame.Healthy());
        game.Key(1.0, "Enter");
        game.Key(1.3, "M");
        var menus = new List<string>();
        var dialogs = new List<string>();
        string[] order = ["ja", "ko", "tc", "sc", "en"];
        for (var i = 0; i < order.Length; i++)
        {
            // Each round lasts 1.1 s. For i = 2 it starts at 3.9: menu picture at 4.25, Q at 4.35,
            // dialog picture at 4.65, Escape at 4.75. That leaves 0.25 s for the dialog to go
            // before the next click at 5.0.
            var t = 1.7 + i * 1.1;
            game.Click(t, Spot.MenuLanguage);
            menus.Add(game.Capture(t + 0.35, $"{i + 1}-{order[i]}-menu"));
            // The quit question, in the same language; Escape answers no.
            game.Key(t + 0.45, "Q");
            dialogs.Add(game.Capture(t + 0.75, $"{i + 1}-{order[i]}-quit-dialog"));
            game.Key(t + 0.85, "Escape");
        }

        // With five languages this is 7.4 s, past the last Escape at 6.95.
        var run = game.Run(1.7 + order.Length * 1.1 + 0.2);

        // Every text drawn in every language: no glyph missing, none too big for its widget.
        run.AssertCleanRun();
        Assert.Equal(order.Length, run.Count("/Button/lang"));
        Assert.Equal(order.Length, run.Count("/Button/quit"));
        // Q asked to quit five times, so a closed window would mean that Escape was not taken as
        // no.
        Assert.DoesNotContain("desktop: window closed", run.Log);
        Assert.Equal("en", game.ReadSettings().Str("LANG_SAVE_KEY"));
        var menuShots = menus.Select(Shot.Load).ToList();
        var dialogShots = dialogs.Select(Shot.Load).ToList();
        for (var a = 0; a < order.Length; a++)
        {
            Assert.True(menuShots[a].Blueness(MenuCardEdge) < 10, $"{menuShots[a]}: no menu");
            Assert.True(dialogShots[a].DarkPixels(Spot.UntitledMessage) > 50, $"{dialogShots[a]}: no question");
            // Starting at a + 1 compares each pair once, ten in all, so a language that repeats
            // any earlier one is caught, not just its neighbour.
            for (var b = a + 1; b < order.Length; b++)
            {
                Assert.True(menuShots[a].DifferenceFrom(menuShots[b], MenuTitle) > 0.01, $"{menuShots[a]} and {menuShots[b]} have the same menu title");
                Assert.True(dialogShots[a].DifferenceFrom(dialogShots[b], Spot.UntitledMessage) > 0.01, $"{dialogShots[a]} and {dialogShots[b]} ask the same");
            }
        }
    }

    [Fact]
    public void The_menu_opens_switches_sound_and_music_and_closes_with_Escape()
    {
        using var game = new GameSession(window, "menu");
        game.WriteSettings(SavedGame.Healthy());
        game.Key(1.0, "Enter");
        var closed = game.Capture(1.3, "1-closed");
        game.Click(1.4, Spot.Menu);
        var open = game.Capture(1.9, "2-open");
        game.Key(2.0, "S");
        game.Key(2.2, "B");
        var switched = game.Capture(2.5, "3-switched");
        game.Key(2.7, "Escape");
        // Closing the menu brings the interstitial advert.
        game.Capture(3.4, "4-advert");
        // The advert has to be closed before the last capture, which must see the pool again at
        // the card's edge.
        game.Click(3.6, Spot.AdvertClose);
        var back = game.Capture(4.2, "5-back");

        var run = game.Run(4.4);

        run.AssertCleanRun();
        var menu = run.IndexOf("/Button/menu");
        // Read from the inside out: menu, sound, music, close, the order in which the click, S, B
        // and Escape were played.
        run.IndexOf("/Button/menu_close", run.IndexOf("/Button/bgm", run.IndexOf("/Button/sound", menu)));
        var saved = game.ReadSettings();
        Assert.Equal(1, saved.Int("CONFIG_SAVE_KEYSOUND"));
        Assert.Equal(1, saved.Int("CURRENT_BGM_INDEX_SAVE_KEY"));
        var before = Shot.Load(closed);
        var panel = Shot.Load(open);
        var changed = Shot.Load(switched);
        Assert.True(before.Blueness(MenuCardEdge) > 40, "a menu before the menu button");
        Assert.True(panel.Blueness(MenuCardEdge) < 10, "no menu");
        Assert.True(changed.DifferingPixels(panel, MusicButton) > 20, "the music button still names the old track");
        Assert.True(changed.DifferingPixels(panel, SoundButton) > 20, "the sound button did not change");
        // The title serves as a control: S and B should alter their own buttons, so a change here
        // would mean that the two menu pictures differ for another reason.
        Assert.True(changed.DifferingPixels(panel, MenuTitle) < 20, "the menu changed elsewhere too");
        Assert.True(Shot.Load(back).Blueness(MenuCardEdge) > 40, "the menu did not close");
    }

    [Theory]
    [InlineData("clicks", false)]
    [InlineData("keys", true)]
    public void Watch_mode_hides_the_bar_and_buttons_until_its_end_button_brings_them_back(string label, bool byKeys)
    {
        using var game = new GameSession(window, "watch-" + label);
        game.WriteSettings(SavedGame.Healthy());
        game.Key(1.0, "Enter");
        var normal = game.Capture(1.3, "1-normal");
        // Both rows act at the same moments, so one set of captures and checks serves clicks and
        // keys alike.
        if (byKeys) game.Key(1.4, "V");
        else game.Click(1.4, Spot.Watch);
        var watching = game.Capture(1.8, "2-watching");
        if (byKeys) game.Key(2.0, "Escape");
        else game.Click(2.0, Spot.WatchEnd);
        game.Capture(2.6, "3-advert");
        game.Click(2.8, Spot.AdvertClose);
        var back = game.Capture(3.4, "4-back");

        var run = game.Run(3.6);

        run.AssertCleanRun();
        run.IndexOf("/Button/watch_end", run.IndexOf("/Button/watch"));
        var before = Shot.Load(normal);
        var hidden = Shot.Load(watching);
        var shown = Shot.Load(back);
        // Both later pictures are measured against the one taken before watch mode: over 0.2
        // counts as hidden, under 0.05 as restored.
        Assert.True(hidden.DifferenceFrom(before, Spot.StatusBar) > 0.2, "the status bar stays in watch mode");
        Assert.True(hidden.DifferenceFrom(before, Spot.ButtonRow) > 0.2, "the buttons stay in watch mode");
        Assert.True(shown.DifferenceFrom(before, Spot.StatusBar) < 0.05, "the status bar did not come back");
        Assert.True(shown.DifferenceFrom(before, Spot.ButtonRow) < 0.05, "the buttons did not come back");
    }
}
