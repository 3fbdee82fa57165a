namespace Poporun.Desktop.Tests.Playthrough;

/// <summary>Looking after a pet that already lives: feeding it, changing its water, taking its picture.</summary>
public sealed class CarePlaythroughs(WindowFixture window) : IClassFixture<WindowFixture>
{
    private static readonly Box WholePicture = new(0, 0, 540, 960);

    /// <summary>The water percentage in the status bar.</summary>
    private static readonly Box WaterPercent = new(160, 68, 100, 44);

    [Fact]
    public void Food_dropped_by_key_and_by_click_is_chased_and_eaten_and_each_pellet_eaten_adds_ten()
    {
        using var game = new GameSession(window, "feeding");
        game.WriteSettings(SavedGame.Healthy(hungry: 50));
        game.Key(1.0, "Enter"); // the welcome-back dialog
        game.Key(1.4, "F");
        game.Click(1.5, Spot.Food);
        game.Key(1.6, "F");
        game.Capture(2.0, "1-pellets");
        game.Capture(11.8, "2-after");

        var run = game.Run(12);

        run.AssertCleanRun();
        var eaten = run.Count("SetPlayerAnimation:Eat");
        Assert.True(eaten >= 1, "the pet ate nothing in ten seconds");
        // It dashed for the food before it ate.
        Assert.True(Array.IndexOf(run.Log, "SetPlayerAnimation:Dash") < Array.IndexOf(run.Log, "SetPlayerAnimation:Eat"));
        Assert.Equal(50 + 10 * eaten, game.ReadSettings().Int("hungryParam"));
    }

    [Fact]
    public void A_water_change_fades_to_black_then_light_renews_the_water_and_ends_with_its_dialog()
    {
        // In real time: the stored moments are compared with the wall clock around the run.
        using var game = new GameSession(window, "water-change") { FixedStep = false };
        // Half the water's seven days gone; a pet young enough never to be asked for a review.
        game.WriteSettings(SavedGame.Pet(TimeSpan.FromDays(4), TimeSpan.FromDays(3.5), TimeSpan.FromMinutes(1), TimeSpan.FromHours(1)));
        game.Key(1.0, "Enter");
        var before = game.Capture(1.4, "1-before");
        game.Click(1.5, Spot.Water);
        var dark = game.Capture(2.05, "2-dark");
        var light = game.Capture(2.5, "3-light");
        var dialog = game.Capture(3.7, "4-end-dialog");
        game.Key(3.9, "Enter");
        // Closing the end dialog brings the interstitial advert; its close button is at the top right.
        var advert = game.Capture(4.6, "5-advert");
        game.Click(4.8, Spot.AdvertClose);
        var after = game.Capture(6.0, "6-after");
        var started = SavedGame.Now;

        var run = game.Run(6.2);

        run.AssertCleanRun();
        // The end dialog comes after the press, once the water is new.
        run.IndexOf("dialog 2: open", run.IndexOf("/Button/water"));
        Assert.DoesNotContain("dialog 3: open", run.Log);
        Assert.Contains(run.Log.Skip(run.IndexOf("dialog 2: open")), l => l.StartsWith("ShowInst:", StringComparison.Ordinal));
        var changed = game.ReadSettings().Moment("lastWaterChangeDate");
        Assert.InRange(changed, started.AddSeconds(-1), SavedGame.Now);

        var normal = Shot.Load(before);
        Assert.True(Shot.Load(dark).Brightness(WholePicture) < 40, "the picture did not fade to black");
        var lit = Shot.Load(light);
        Assert.True(lit.Brightness(WholePicture) > 150 && lit.Spread(WholePicture) < 15, $"the picture did not turn an even light colour ({lit.Brightness(WholePicture):0}, spread {lit.Spread(WholePicture):0})");
        Assert.True(normal.Brightness(WholePicture) > 60 && normal.Spread(WholePicture) > 30, "the normal picture cannot be told from the fades");
        Assert.True(Shot.Load(dialog).Blueness(Spot.DialogPanelEdge) < 10, "no end dialog");
        Assert.True(Shot.Load(advert).DifferenceFrom(normal, WholePicture) > 0.5, "no advert after the end dialog");
        var end = Shot.Load(after);
        Assert.True(end.Blueness(Spot.DialogPanelEdge) > 40, "the end dialog did not close");
        Assert.True(end.DifferenceFrom(normal, WaterPercent) > 0.01, "the water percentage did not change on screen");
    }

    [Fact]
    public void A_picture_is_taken_without_the_buttons_and_offered_in_the_share_panel()
    {
        using var game = new GameSession(window, "picture");
        game.WriteSettings(SavedGame.Healthy());
        game.Key(1.0, "Enter");
        var before = game.Capture(1.4, "1-before");
        game.Key(1.5, "P");
        var share = game.Capture(2.6, "2-share-panel");
        game.Key(2.8, "Escape");
        var after = game.Capture(3.3, "3-after");

        var run = game.Run(3.5);

        run.AssertCleanRun();
        run.IndexOf("/Button/picture");
        Assert.DoesNotContain(run.Log, l => l.StartsWith("picture:", StringComparison.Ordinal));
        var normal = Shot.Load(before);
        var picture = Shot.Load(game.DataFile("screenShotNormal.png"));
        // The picture is the pool with its status bar, but without the buttons.
        Assert.True(picture.DifferenceFrom(normal, Spot.ButtonRow) > 0.2, "the picture shows the buttons");
        Assert.True(picture.DifferenceFrom(normal, Spot.StatusBar) < 0.05, "the picture lost the status bar");
        var panel = Shot.Load(share);
        Assert.True(panel.Blueness(new Box(60, 120, 20, 700)) < 10, "no share panel");
        var back = Shot.Load(after);
        Assert.True(back.DifferenceFrom(normal, Spot.ButtonRow) < 0.05, "the buttons did not come back after the share panel closed");
        Assert.True(back.Blueness(new Box(60, 300, 20, 300)) > 40, "the share panel did not close");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Open_folder_in_the_share_panel_shows_the_pictures_folder_or_says_it_could_not(bool fileManager)
    {
        using var game = new GameSession(window, $"open-folder-{fileManager}");
        game.WriteSettings(SavedGame.Healthy());
        var bin = Directory.CreateDirectory(game.DataFile("bin")).FullName;
        var opened = game.DataFile("opened.txt");
        if (fileManager)
        {
            // xdg-open writes down what it was given and says it opened it.
            var xdgOpen = Path.Combine(bin, "xdg-open");
            File.WriteAllText(xdgOpen, $"#!/bin/sh\nprintf '%s' \"$*\" > '{opened}'\nexit 0\n");
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(xdgOpen, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        game.Environment["PATH"] = bin;
        game.Key(1.0, "Enter");
        game.Key(1.5, "P");
        var panel = game.Capture(2.6, "1-share-panel");
        game.Click(2.8, (164, 829));
        var after = game.Capture(3.6, "2-after-open-folder");

        var run = game.Run(3.8);

        run.AssertCleanRun();
        var note = new Box(64, 620, 412, 64);
        var before = Shot.Load(panel);
        var changed = Shot.Load(after).DifferenceFrom(before, note);
        if (fileManager)
        {
            Assert.Equal(new Uri(game.DataFile("")).AbsoluteUri.TrimEnd('/') + "/", File.ReadAllText(opened));
            Assert.True(changed < 0.01, $"{after}: the note changed although the folder was opened");
            return;
        }
        Assert.False(File.Exists(opened));
        Assert.Contains(run.Log, l => l.Contains("folder: could not open", StringComparison.Ordinal) && l.Contains("No such file", StringComparison.Ordinal));
        Assert.True(changed > 0.05, $"{after}: the note does not say the folder could not be opened");
    }

    [Fact]
    public void A_picture_that_cannot_be_written_is_reported_half_a_second_later_and_nothing_is_shared()
    {
        using var game = new GameSession(window, "picture-unwritable");
        game.WriteSettings(SavedGame.Healthy());
        // A folder where the picture's file would go: the capture cannot be written there.
        Directory.CreateDirectory(game.DataFile("screenShotNormal.png"));
        game.Key(1.0, "Enter");
        game.Key(1.5, "P");
        var answered = game.Capture(2.1, "1-error");

        var run = game.Run(2.3);

        // The failure is logged as an error, so this run is not a clean one: it only ends well.
        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Contains("desktop: quit", run.Log);
        run.IndexOf("/Button/picture");
        Assert.Contains(run.Log, l => l.Contains("capture: could not write", StringComparison.Ordinal));
        Assert.Contains(run.Log, l => l.Contains("picture: no file at", StringComparison.Ordinal));
        Assert.Contains(run.Log, l => l.Contains("Couldn't save the photo.", StringComparison.Ordinal));
        // The picture written beside it before the move failed is not left to fill the disk.
        Assert.False(File.Exists(game.DataFile("screenShotNormal.png.tmp")), "the capture's temporary file was left behind");
        // The error dialog, not the share panel, 0.6 s after the button.
        var shot = Shot.Load(answered);
        Assert.True(shot.Blueness(Spot.DialogPanelEdge) < 10, "no dialog over the pool");
    }
}
