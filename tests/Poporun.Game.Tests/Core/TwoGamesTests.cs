using Poporun.Engine;

namespace Poporun.Game.Tests.Core;

/// <summary>
/// Two games in one process, as the tests run side by side: each has its own settings, language,
/// device clock, strings, sound and timers, and nothing one of them does reaches the other.
/// </summary>
public sealed class TwoGamesTests
{
    private const double Day = 86400;

    private static readonly DateTimeOffset OtherStart = new(2031, 11, 20, 23, 30, 0, TimeSpan.Zero);

    [Fact]
    public void Two_games_stepped_in_turn_keep_their_own_settings_languages_clocks_and_objects()
    {
        using var a = new GameFixture(new SavedGame { Name = "Mimi", Age = 2 * Day + 60 }, lang: "ko");
        using var b = new GameFixture(new SavedGame { Name = "Pom", Age = 9 * Day + 60 }, lang: "en", startTime: OtherStart);
        a.Start();
        b.Start();
        for (var i = 0; i < 200 && (a.State != STATE.NORMAL || b.State != STATE.NORMAL); i++)
        {
            a.Step();
            b.Step();
        }
        Assert.Equal((STATE.NORMAL, STATE.NORMAL), (a.State, b.State));

        Assert.Equal(("ko", "en"), (a.Strings.GetCurrentLangName(), b.Strings.GetCurrentLangName()));
        Assert.Equal(a.Strings.Get("UI_DAY", "3"), a.LabelOf("DayText").Text);
        Assert.Equal("Day 10", b.LabelOf("DayText").Text);
        Assert.Equal(("Mimi", "Pom"), (a.LabelOf("NameText").Text, b.LabelOf("NameText").Text));
        Assert.Equal((GameFixture.StartTime.UtcDateTime, OtherStart.UtcDateTime), (a.UtcNow, b.UtcNow));

        // The objects made on first use are each game's own, in its own runtime.
        Assert.NotSame(a.Context.StringMasterManager, b.Context.StringMasterManager);
        Assert.NotSame(a.Context.AudioManager, b.Context.AudioManager);
        Assert.NotSame(a.Context.InstantTimer, b.Context.InstantTimer);
        Assert.NotSame(a.Context.GoogleAnalytics, b.Context.GoogleAnalytics);
        Assert.Same(a.Runtime, a.Context.AudioManager.Runtime);
        Assert.Same(b.Runtime, b.Context.AudioManager.Runtime);

        // A delayed callback of one game runs on that game's frames only.
        var fired = 0;
        a.Context.InstantTimer.Wait(0.25f, () => fired++);
        b.Run(1);
        Assert.Equal(0, fired);
        a.Run(0.5);
        Assert.Equal(1, fired);

        // One game's language button, device clock and sound switch change that game alone.
        b.OpenMenu();
        b.Click("lang");
        b.Click("sound");
        a.AdvanceClock(Day);
        a.Background();
        a.Run(0.5);
        b.Run(0.5);
        Assert.Equal(("ko", "ja"), (a.Strings.GetCurrentLangName(), b.Strings.GetCurrentLangName()));
        Assert.Equal(("ko", "ja"), (a.Settings.GetString(StringMasterManager.LANG_NAME_SAVE_KEY), b.Settings.GetString(StringMasterManager.LANG_NAME_SAVE_KEY)));
        Assert.Equal((false, true), (a.Context.AudioManager.MuteMode, b.Context.AudioManager.MuteMode));
        Assert.Equal(a.Strings.Get("UI_DAY", "4"), a.LabelOf("DayText").Text);
        Assert.Equal(b.Strings.Get("UI_DAY", "10"), b.LabelOf("DayText").Text);
        Assert.Equal((GameFixture.StartTime.UtcDateTime + TimeSpan.FromSeconds(Day), OtherStart.UtcDateTime), (a.UtcNow, b.UtcNow));
    }

    /// <summary>What a run leaves behind: its state, its labels, every stored value and its log, in order.</summary>
    private static (STATE State, string Day, string Name, string Water, string Food, string Stored, string Log) Outcome(GameFixture game)
    {
        var stored = game.Settings.Snapshot()
            .OrderBy(kv => kv.Key, StringComparer.Ordinal)
            .Select(kv => kv.Key + "=" + kv.Value);
        return (game.State, game.LabelOf("DayText").Text, game.LabelOf("NameText").Text, game.LabelOf("WaterText").Text, game.LabelOf("FoodText").Text,
            string.Join(";", stored), string.Join("\n", game.Host.LogLines.Lines));
    }

    /// <summary>About a minute of play: feed twice, change the water and answer its dialogs, step the music.</summary>
    private static (STATE, string, string, string, string, string, string) Play(SavedGame save, string lang, DateTimeOffset start)
    {
        // Offline, so that nothing of the run depends on when a reply comes back.
        using var game = new GameFixture(save, lang: lang, startTime: start, offline: true);
        game.StartNormal();
        game.Click("food");
        game.Run(2);
        game.Click("food");
        game.Run(10);
        game.Click("water");
        game.Run(5);
        game.AnswerNow(true);
        game.Run(20);
        game.OpenMenu();
        game.Click("bgm");
        game.Click("menu_close");
        game.Run(20);
        return Outcome(game);
    }

    [Fact]
    public async Task Two_games_run_at_once_on_two_threads_end_as_each_does_alone()
    {
        var first = (Save: new SavedGame { Name = "Mimi", Age = 3 * Day, Fullness = 30, DeathUsed = true }, Lang: "ko", Start: GameFixture.StartTime);
        var second = (Save: new SavedGame { Name = "Pom", Age = 40 * Day, SinceWaterChange = 5 * Day, PoolLv = 1 }, Lang: "en", Start: OtherStart);
        var alone = (Play(first.Save, first.Lang, first.Start), Play(second.Save, second.Lang, second.Start));

        var together = await Task.WhenAll(
            Task.Run(() => Play(first.Save, first.Lang, first.Start)),
            Task.Run(() => Play(second.Save, second.Lang, second.Start)));

        Assert.NotEqual(alone.Item1, alone.Item2);
        Assert.Equal(alone.Item1, together[0]);
        Assert.Equal(alone.Item2, together[1]);
    }
}
