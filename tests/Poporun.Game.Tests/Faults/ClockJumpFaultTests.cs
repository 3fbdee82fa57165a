using System.Globalization;
using Poporun.Engine;

namespace Poporun.Game.Tests.Faults;

/// <summary>The device clock moved by the player while the game runs in normal play.</summary>
public sealed class ClockJumpFaultTests
{
    private const double Day = 86400;

    private static FaultGame StartNormal(bool deathUsed)
    {
        var settings = new MemorySettingsStore();
        FaultGame.StoreReturningPet(settings, FaultGame.StartTime.UtcDateTime);
        if (deathUsed) settings.SetInt(AppManager.DIE_COUNT_SAVE_KEY, 1);
        var game = new FaultGame(settings).Start();
        Assert.True(game.StepUntil(() => game.State == STATE.NORMAL, 5), $"stuck in {game.State}");
        while (game.Host.Dialogs.Open.Count > 0) game.Host.Dialogs.Answer(true);
        game.Run(1);
        return game;
    }

    /// <summary>Goes to the background and back, so every display is refreshed from the clock.</summary>
    private static void BackgroundAndReturn(FaultGame game)
    {
        game.Runtime.SetPaused(true);
        game.Runtime.SetPaused(false);
        game.Run(1);
    }

    private static int Number(string text, string pattern)
    {
        var m = System.Text.RegularExpressions.Regex.Match(text, pattern);
        Assert.True(m.Success, $"\"{text}\" is not like {pattern}");
        return int.Parse(m.Groups[1].Value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
    }

    [Theory]
    [InlineData(-365)]
    [InlineData(-1)]
    [InlineData(-3650)]
    public void A_clock_set_back_leaves_the_game_in_normal_play_with_numbers_that_follow_the_rules(int days)
    {
        using var game = StartNormal(deathUsed: true);
        var grow = game.Runtime.FindSingle<GrowManager>()!;
        var water = game.Runtime.FindSingle<WaterManager>()!;

        game.Host.Clock.Advance(TimeSpan.FromDays(days));
        game.Run(2);
        BackgroundAndReturn(game);

        game.AssertNoCrash();
        Assert.Equal(STATE.NORMAL, game.State);
        // The pet was an hour old: a clock moved back more than a day shows a day count of 0 or below, unclamped.
        var expectedDay = (int)Math.Truncate((3600 + days * Day) / Day) + 1;
        Assert.Equal(expectedDay, grow.getDay());
        Assert.Equal(expectedDay, Number(game.TextOf("DayText"), @"^Day (-?\d+)$"));
        // Water changed an hour before: set back, it reads above 100 percent, and shows no dirt.
        var quality = Number(game.TextOf("WaterText"), @"^(\d+)%$");
        Assert.Equal(water._getWaterQuality(), quality);
        Assert.True(quality > 100, $"quality {quality}");
        Assert.Equal("100%", game.TextOf("FoodText"));
        Assert.Matches(@"^-?[\d,]+\.\d{6}cm$", game.TextOf("SizeText"));
        Assert.Empty(game.Host.Dialogs.Open);
    }

    [Fact]
    public void Ten_years_ahead_the_first_death_is_forgiven_and_play_goes_on()
    {
        using var game = StartNormal(deathUsed: false);

        game.Host.Clock.Advance(TimeSpan.FromDays(3650));
        Assert.True(game.StepUntil(() => game.Settings.HasKey(AppManager.DIE_COUNT_SAVE_KEY), 15), "the death rule did not run");
        // The displays show the renewed care at their next periodic refresh (water every 10 s, food every 1 s).
        game.Run(11);

        game.AssertNoCrash();
        Assert.Equal(STATE.NORMAL, game.State);
        Assert.Empty(game.Host.Dialogs.Open);
        Assert.Equal("100%", game.TextOf("WaterText"));
        Assert.Equal("100%", game.TextOf("FoodText"));
        // Forgiving the death renews the care, not the age: the pet is ten years older.
        BackgroundAndReturn(game);
        Assert.Equal(STATE.NORMAL, game.State);
        Assert.Equal("Day 3651", game.TextOf("DayText"));
    }

    [Fact]
    public void Ten_years_ahead_after_the_one_forgiven_death_the_pet_dies_and_a_new_one_starts()
    {
        using var game = StartNormal(deathUsed: true);
        var dieText = game.Context.StringMasterManager.Get("DIALOG_DIE", "Mimi", game.Context.StringMasterManager.Get("DEFAULT_NAME"));

        game.Host.Clock.Advance(TimeSpan.FromDays(3650));
        Assert.True(game.StepUntil(() => game.Host.Dialogs.Open.Any(d => d.Message == dieText), 5), "no death dialog");
        Assert.Equal(STATE.CANT_UPDATE_WAITING, game.State);
        game.Run(1);
        Assert.Equal(STATE.CANT_UPDATE_WAITING, game.State);

        var before = game.App;
        game.Host.Dialogs.Answer(true);
        // The reset reloads the main scene: a new state machine starts a new pet.
        Assert.True(game.StepUntil(() => game.Runtime.FindSingle<AppManager>() is { } app && app != before && app.state == STATE.NORMAL, 5), "no new pet");
        game.Run(1);

        game.AssertNoCrash();
        Assert.Equal(STATE.NORMAL, game.State);
        Assert.Equal("Day 1", game.TextOf("DayText"));
        Assert.Equal("100%", game.TextOf("WaterText"));
    }
}
