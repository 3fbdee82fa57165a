namespace Poporun.Desktop.Tests.Playthrough;

/// <summary>A pet's life across long absences: death after a week away, and a bigger pool after a year.</summary>
public sealed class LifePlaythroughs(WindowFixture window) : IClassFixture<WindowFixture>
{
    /// <summary>The pool button's place, right above the care buttons.</summary>
    private static readonly Box PoolButton = new(410, 625, 112, 100);

    [Fact]
    public void The_first_death_after_a_week_away_is_forgiven_without_a_word()
    {
        // In real time: the stored moments are compared with the wall clock around the run.
        using var game = new GameSession(window, "forgiven-death") { FixedStep = false };
        var saved = SavedGame.AWeekAway();
        game.WriteSettings(saved);
        var shot = game.Capture(1.6, "1-playing");
        var started = SavedGame.Now;

        var run = game.Run(1.8);

        run.AssertCleanRun();
        run.IndexOf("scene: default");
        Assert.DoesNotContain(run.Log, l => l.StartsWith("dialog ", StringComparison.Ordinal));
        var after = game.ReadSettings();
        Assert.Equal(1, after.Int("DIE_COUNT_SAVE_KEY"));
        // The same pet lives on, fed and in fresh water.
        Assert.Equal(saved["firstSaveDate"], after.Str("firstSaveDate"));
        Assert.Equal(SavedGame.PetName, after.Str("playerName"));
        Assert.Equal(1, after.Int("playerType"));
        Assert.Equal(100, after.Int("hungryParam"));
        Assert.InRange(after.Moment("lastWaterChangeDate"), started.AddSeconds(-1), SavedGame.Now);
        var picture = Shot.Load(shot);
        Assert.True(picture.Blueness(Spot.DialogPanelEdge) > 40, "a dialog covers the pool");
        Assert.True(picture.Blueness(Spot.StatusBar) < 20, "the status bar is not shown");
    }

    [Theory]
    [InlineData(7)]
    [InlineData(11)]
    public void The_first_frame_of_dirty_water_shows_the_dirt_as_the_next_frame_does(int seed)
    {
        // Dirt of several sizes is drawn in the very frame whose texts first build the glyph
        // atlases: a picture made again at another size there must not hand its old texture's
        // name to an atlas while that frame's earlier draws still use it.
        using var game = new GameSession(window, $"first-dirt-{seed}") { Seed = seed };
        game.WriteSettings(SavedGame.AWeekAway());
        var first = game.Capture(0.02, "1-first-frame");
        var second = game.Capture(0.04, "2-second-frame");

        var run = game.Run(0.3);

        run.AssertCleanRun();
        var a = Shot.Load(first);
        var b = Shot.Load(second);
        // The pool below the status bar and above the buttons, without the swimming pet and its bubble in the middle.
        Box[] still = [new(0, 130, 540, 250), new(0, 520, 540, 230), new(0, 380, 200, 140), new(340, 380, 200, 140)];
        var changed = still.Sum(box => a.DifferingPixels(b, box));
        Assert.True(changed < 300, $"{changed} pixels of the still pool differ between the first frame and the next ({first}, {second})");
    }

    [Fact]
    public void A_later_death_shows_its_dialog_and_then_a_new_pet_arrives_with_the_tutorial()
    {
        // In real time: the stored moments are compared with the wall clock around the run.
        using var game = new GameSession(window, "death") { FixedStep = false };
        var saved = SavedGame.AWeekAway();
        saved["DIE_COUNT_SAVE_KEY"] = 1;
        saved["poolLv"] = 1;
        game.WriteSettings(saved);
        var dying = game.Capture(1.0, "1-death-dialog");
        game.Key(1.2, "Enter");
        var tutorial = game.Capture(2.0, "2-new-pet-tutorial");
        game.Key(2.2, "Enter");
        game.Key(2.5, "Enter");
        var playing = game.Capture(3.0, "3-new-pet");
        var started = SavedGame.Now;

        var run = game.Run(3.2);

        run.AssertCleanRun();
        var death = run.IndexOf("dialog 1: open", run.IndexOf("scene: default"));
        // The scene starts again for the new pet, which gets the two tutorial dialogs.
        var reload = run.IndexOf("scene: default", death);
        run.IndexOf("dialog 3: open", run.IndexOf("dialog 2: open", reload));
        var after = game.ReadSettings();
        Assert.Equal(1, after.Int("DIE_COUNT_SAVE_KEY"));
        Assert.Equal("Poporun", after.Str("playerName"));
        Assert.Equal(0, after.Int("poolLv"));
        Assert.Equal(1, after.Int("playerType"));
        Assert.Equal(1, after.Int("firstBootFlag"));
        Assert.InRange(after.Moment("firstSaveDate"), started.AddSeconds(-1), SavedGame.Now);
        Assert.InRange(after.Moment("lastWaterChangeDate"), started.AddSeconds(-1), SavedGame.Now);

        var dead = Shot.Load(dying);
        var alive = Shot.Load(playing);
        // The death dialog has no title and stands alone: the status bar and the buttons are gone.
        Assert.True(dead.DarkPixels(new Box(60, 330, 420, 200)) > 50, "no death message");
        Assert.True(dead.DifferenceFrom(alive, Spot.StatusBar) > 0.2, "the status bar is shown beside the death dialog");
        Assert.True(dead.DifferenceFrom(alive, Spot.ButtonRow) > 0.2, "the buttons are shown beside the death dialog");
        Assert.True(Shot.Load(tutorial).Blueness(Spot.DialogPanelEdge) < 10, "no tutorial for the new pet");
        Assert.True(alive.Blueness(Spot.DialogPanelEdge) > 40, "the tutorial did not close");
    }

    [Theory]
    [InlineData("yes", "Enter", 1)]
    [InlineData("no", "Escape", 0)]
    public void After_a_year_the_pool_button_offers_a_bigger_pool(string label, string answer, int poolLevel)
    {
        using var game = new GameSession(window, "pool-" + label);
        // The pet reaches the size for a bigger pool a little after its first year.
        game.WriteSettings(SavedGame.Pet(TimeSpan.FromDays(366), TimeSpan.FromDays(1), TimeSpan.FromMinutes(1), TimeSpan.FromHours(1)));
        game.Key(1.0, "Enter");
        var offered = game.Capture(1.4, "1-pool-button");
        game.Click(1.5, Spot.Pool);
        var question = game.Capture(1.9, "2-question");
        game.Key(2.0, answer);
        var fade = game.Capture(2.5, "3-fade");
        var after = game.Capture(5.0, "4-after");

        var run = game.Run(5.2);

        run.AssertCleanRun();
        run.IndexOf("dialog 2: open", run.IndexOf("/Button/pool"));
        var saved = game.ReadSettings();
        Assert.Equal(poolLevel, saved.Has("poolLv") ? saved.Int("poolLv") : 0);
        var button = Shot.Load(offered);
        Assert.True(button.Blueness(PoolButton) < 30, "no pool button");
        Assert.True(Shot.Load(question).Blueness(Spot.DialogPanelEdge) < 10, "no question");
        var end = Shot.Load(after);
        Assert.True(end.Blueness(Spot.DialogPanelEdge) > 40, "the question did not close");
        if (poolLevel == 1)
        {
            Assert.True(Shot.Load(fade).Spread(new Box(0, 0, 540, 960)) < 15, "no fade to the new pool");
            // In the bigger pool the pet is small again, too small for the next one.
            Assert.True(end.Blueness(PoolButton) > 40, "the pool button is still there");
        }
        else
        {
            Assert.True(Shot.Load(fade).Spread(new Box(0, 0, 540, 960)) > 30, "a fade without a move");
            Assert.True(end.Blueness(PoolButton) < 30, "the pool button went away without a move");
        }
    }
}
