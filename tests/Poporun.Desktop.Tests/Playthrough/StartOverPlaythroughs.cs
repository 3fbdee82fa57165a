namespace Poporun.Desktop.Tests.Playthrough;

/// <summary>
/// What a player sees where the desktop lets the game down or the game starts over: a link with
/// no browser, a death dialog shown twice by a return, the day after the forgiven death, and a
/// label that was hidden while the language changed.
/// </summary>
public sealed class StartOverPlaythroughs(WindowFixture window) : IClassFixture<WindowFixture>
{
    /// <summary>The day label, at the left of the status bar.</summary>
    private static readonly Box DayLabel = new(28, 24, 150, 40);

    /// <summary>The caption under the watch-mode end button.</summary>
    private static readonly Box WatchEndCaption = new(418, 836, 104, 30);

    public enum Opener
    {
        /// <summary>No xdg-open on the PATH at all.</summary>
        Missing,

        /// <summary>xdg-open is there but finds no browser (its exit code 3).</summary>
        FindsNoBrowser,

        /// <summary>xdg-open hands the address on (writes it down and exits 0).</summary>
        Works,
    }

    [Theory]
    [InlineData(Opener.Missing, "en")]
    // Korean: a CJK message, and no dialog ad at the start (those are for Japanese players only).
    [InlineData(Opener.FindsNoBrowser, "ko")]
    [InlineData(Opener.Works, "en")]
    public void A_link_with_no_browser_tells_the_player_and_one_that_opens_says_nothing(Opener opener, string lang)
    {
        using var game = new GameSession(window, $"link-{opener}-{lang}");
        game.WriteSettings(SavedGame.Healthy(language: lang));
        var bin = Directory.CreateDirectory(game.DataFile("bin")).FullName;
        var opened = game.DataFile("opened.txt");
        if (opener != Opener.Missing)
        {
            var script = opener == Opener.Works ? $"#!/bin/sh\nprintf '%s' \"$1\" > '{opened}'\nexit 0\n" : "#!/bin/sh\nexit 3\n";
            var xdgOpen = Path.Combine(bin, "xdg-open");
            File.WriteAllText(xdgOpen, script);
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(xdgOpen, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        game.Environment["PATH"] = bin;
        game.Key(1.0, "Enter");
        game.Key(1.3, "M");
        var menu = game.Capture(1.7, "1-menu");
        game.Key(1.8, "4");
        var told = game.Capture(2.6, "2-after-the-link");
        game.Key(2.8, "Enter");
        var closed = game.Capture(3.2, "3-closed");

        var run = game.Run(3.4);

        run.AssertCleanRun();
        var press = run.IndexOf("/Button/policy");
        var message = lang == "ko" ? "페이지를 열지 못했어요." : "Couldn't open the page.";
        var before = Shot.Load(menu);
        var after = Shot.Load(told);
        if (opener == Opener.Works)
        {
            Assert.StartsWith("http", File.ReadAllText(opened), StringComparison.Ordinal);
            Assert.DoesNotContain(run.Log, l => l.Contains("could not open", StringComparison.Ordinal));
            Assert.DoesNotContain("ダイアログ: " + message, run.Log);
            Assert.True(after.DifferenceFrom(before, Spot.UntitledMessage) < 0.02, $"{after}: something covers the menu");
            return;
        }
        Assert.False(File.Exists(opened));
        run.IndexOf("ダイアログ: " + message, press);
        Assert.Contains(run.Log, l => l.Contains("url: could not open", StringComparison.Ordinal) && l.Contains(opener == Opener.Missing ? "No such file" : "exited with code 3", StringComparison.Ordinal));
        Assert.True(after.DarkPixels(Spot.UntitledMessage) > 50, $"{after}: no message");
        Assert.True(after.DifferenceFrom(before, Spot.UntitledMessage) > 0.1, $"{after}: the message is not shown");
        // Enter closes it and leaves the menu as it was.
        Assert.True(Shot.Load(closed).DifferenceFrom(before, Spot.UntitledMessage) < 0.02, "the message did not close");
    }

    [Fact]
    public void A_click_on_the_advert_with_no_browser_tells_the_player_above_the_advert()
    {
        using var game = new GameSession(window, "advert-link");
        game.WriteSettings(SavedGame.Healthy());
        game.Environment["PATH"] = Directory.CreateDirectory(game.DataFile("bin")).FullName;
        game.Key(1.0, "Enter");
        game.Key(1.4, "V");
        // Ending watch mode brings the full-screen advert (once it has loaded); its picture is the link.
        game.Key(2.0, "Escape");
        var advert = game.Capture(2.6, "1-advert");
        game.Click(2.8, (270, 480));
        var told = game.Capture(3.5, "2-after-the-click");
        game.Key(3.7, "Enter");
        var closed = game.Capture(4.1, "3-closed");

        var run = game.Run(4.3);

        run.AssertCleanRun();
        run.IndexOf("ダイアログ: Couldn't open the page.", run.IndexOf("/Button/watch_end"));
        Assert.Contains(run.Log, l => l.Contains("url: could not open", StringComparison.Ordinal) && l.Contains("redirect_otherapps", StringComparison.Ordinal));
        var before = Shot.Load(advert);
        var after = Shot.Load(told);
        // The advert is cream where the message's line is: only the message puts ink there.
        var line = new Box(100, 418, 340, 34);
        Assert.True(before.DarkPixels(line) < 10, $"{before}: no advert");
        Assert.True(after.DarkPixels(line) > 50, $"{after}: no message above the advert");
        var back = Shot.Load(closed);
        Assert.True(back.DarkPixels(line) < 10 && back.DifferenceFrom(before, Spot.UntitledMessage) < 0.02, $"{back}: the message did not close back to the advert");
    }

    [Fact]
    public void A_death_dialog_shown_again_by_a_return_goes_with_the_old_pet()
    {
        using var game = new GameSession(window, "death-twice");
        var saved = SavedGame.AWeekAway();
        saved["DIE_COUNT_SAVE_KEY"] = 1;
        game.WriteSettings(saved);
        game.Capture(1.0, "1-death-dialog");
        game.At(1.2, "background");
        game.At(1.5, "foreground");
        game.Capture(1.9, "2-shown-again");
        game.Key(2.1, "Enter");
        var tutorial = game.Capture(2.9, "3-new-pet-tutorial");
        game.Key(3.1, "Enter");
        game.Key(3.4, "Enter");
        var playing = game.Capture(4.0, "4-new-pet");
        game.Key(4.2, "Enter");
        var later = game.Capture(4.8, "5-later");

        var run = game.Run(5.0);

        run.AssertCleanRun();
        var first = run.IndexOf("dialog 1: open", run.IndexOf("scene: default"));
        run.IndexOf("dialog 2: open", run.IndexOf("OnApplicationPause:False", first));
        var reload = run.IndexOf("scene: default", run.IndexOf("ダイアログ: closed all", first));
        // One death, one new pet: its two tutorial dialogs, and nothing more.
        Assert.Single(run.Log, l => l.StartsWith("/Die/Day", StringComparison.Ordinal));
        Assert.Equal(2, run.Log.Skip(reload).Count(l => l.StartsWith("dialog ", StringComparison.Ordinal) && l.EndsWith(": open", StringComparison.Ordinal)));
        Assert.Equal(2, run.Count("scene: default"));
        Assert.Equal("Poporun", game.ReadSettings().Str("playerName"));
        Assert.True(Shot.Load(tutorial).Blueness(Spot.DialogPanelEdge) < 10, "no tutorial for the new pet");
        var alive = Shot.Load(playing);
        Assert.True(alive.Blueness(Spot.DialogPanelEdge) > 40, "a dialog is left over the new pet");
        Assert.True(alive.Blueness(Spot.UntitledMessage) > 40, "an old message is left over the new pet");
        Assert.True(alive.Blueness(Spot.StatusBar) < 20, "the status bar is not shown");
        Assert.True(Shot.Load(later).DifferenceFrom(alive, Spot.StatusBar) < 0.05, "Enter changed something");
    }

    [Fact]
    public void After_the_forgiven_death_the_day_shows_as_at_a_normal_start()
    {
        using var game = new GameSession(window, "forgiven-death-day");
        game.WriteSettings(SavedGame.AWeekAway());
        var forgiven = game.Capture(1.6, "1-forgiven");
        var run = game.Run(1.8);
        run.AssertCleanRun();
        Assert.Equal(1, game.ReadSettings().Int("DIE_COUNT_SAVE_KEY"));

        // The same pet, alive, started normally: its day label is the picture to match.
        using var normal = new GameSession(window, "forgiven-death-day-normal");
        normal.WriteSettings(SavedGame.Pet(TimeSpan.FromDays(10), TimeSpan.FromHours(1), TimeSpan.FromMinutes(1), TimeSpan.FromHours(1)));
        normal.Key(1.0, "Enter");
        var reference = normal.Capture(1.6, "2-normal-start");
        normal.Run(1.8).AssertCleanRun();

        var day = Shot.Load(forgiven);
        Assert.True(day.DarkPixels(DayLabel) > 30, $"{day}: no day");
        Assert.True(day.DifferenceFrom(Shot.Load(reference), DayLabel) < 0.02, $"{day}: the day differs from a normal start's");
    }

    [Fact]
    public void The_watch_mode_button_hidden_during_a_language_change_shows_the_new_language()
    {
        using var game = new GameSession(window, "watch-language");
        game.WriteSettings(SavedGame.Healthy());
        game.Key(1.0, "Enter");
        game.Key(1.3, "V");
        var english = game.Capture(1.6, "1-watch-en");
        // Ending watch mode and closing the menu each bring the interstitial advert.
        game.Key(1.8, "Escape");
        game.Capture(2.4, "2-advert");
        game.Click(2.6, Spot.AdvertClose);
        game.Key(3.0, "M");
        game.Click(3.4, Spot.MenuLanguage);
        game.Capture(3.7, "3-menu-ja");
        game.Click(3.9, Spot.MenuClose);
        game.Capture(4.6, "4-advert");
        game.Click(4.8, Spot.AdvertClose);
        game.Key(5.4, "V");
        var switched = game.Capture(5.7, "5-watch-ja");

        var run = game.Run(5.9);

        run.AssertCleanRun();
        run.IndexOf("/Button/watch", run.IndexOf("/Button/lang"));
        Assert.Equal("ja", game.ReadSettings().Str("LANG_SAVE_KEY"));

        // A game started in Japanese shows the button as it should look.
        // In real time: the dialog advert a Japanese start shows comes only after this picture is taken.
        using var japanese = new GameSession(window, "watch-language-fresh-ja") { FixedStep = false };
        japanese.WriteSettings(SavedGame.Healthy(language: "ja"));
        japanese.Key(1.0, "Enter");
        japanese.Key(1.3, "V");
        var reference = japanese.Capture(1.6, "1-watch-ja");
        japanese.Run(1.8).AssertCleanRun();

        var before = Shot.Load(english);
        var after = Shot.Load(switched);
        var expected = Shot.Load(reference);
        Assert.True(before.DarkPixels(WatchEndCaption) > 20, $"{before}: no caption");
        Assert.True(after.DifferenceFrom(before, WatchEndCaption) > 0.03, $"{after}: the caption is still English");
        Assert.True(after.DifferenceFrom(expected, WatchEndCaption) < 0.02, $"{after}: the caption is not the one a Japanese start shows");
    }
}
