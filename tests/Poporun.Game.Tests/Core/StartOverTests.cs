using Poporun.Engine;

namespace Poporun.Game.Tests.Core;

/// <summary>
/// What outlives a pet and what must not: the dialogs and panels open when the game starts over,
/// the day shown after the forgiven death, and labels that were hidden when the language changed.
/// </summary>
public sealed class StartOverTests
{
    private const double WaterLife = 604800;

    private static List<string> DieHits(GameFixture game) => [.. game.Hits.Where(h => h.StartsWith("/Die/", StringComparison.Ordinal))];

    [Fact]
    public void A_second_death_dialog_from_a_return_is_closed_unanswered_when_the_first_starts_over()
    {
        using var game = new GameFixture(new SavedGame { SinceWaterChange = WaterLife, DeathUsed = true, Age = 3 * 86400 + 60 });
        game.Start();
        game.Step();
        game.Background();
        game.Step(2);
        Assert.Equal(2, game.Dialogs.Open.Count);
        var second = game.Dialogs.Open[1];
        var oldApp = game.App;

        game.Dialogs.Answer(true);
        game.Step(3);

        Assert.NotSame(oldApp, game.App);
        Assert.Equal(STATE.NORMAL, game.State);
        Assert.Contains(second, game.Dialogs.ClosedUnanswered);
        Assert.DoesNotContain(game.Dialogs.Open, d => d.Message == second.Message);
        // Only the new pet's tutorial is on screen; closing it changes nothing about the pet.
        var tutorial = Assert.Single(game.Dialogs.Open);
        Assert.Equal(game.Strings.Get("TUTO_INIT_TITLE", game.Strings.Get("DEFAULT_NAME")), tutorial.Title);
        while (game.Dialogs.Open.Count > 0) game.AnswerNow(true);
        game.Run(2);
        Assert.Equal(["/Die/Day4"], DieHits(game));
        Assert.Equal(STATE.NORMAL, game.State);
        Assert.Equal(1, game.Settings.GetInt("firstBootFlag"));
        Assert.Equal(1, game.Settings.GetInt("playerType"));
        Assert.Equal(1, game.LogCount(Dialog.LOG_PREFIX + "closed all"));
    }

    public enum Panel
    {
        None,
        Rename,
        Code,
    }

    /// <summary>The in-game dialogs the desktop uses: they survive the scene's reload, so the reset must take them away.</summary>
    [Theory]
    [InlineData(Panel.None)]
    [InlineData(Panel.Rename)]
    [InlineData(Panel.Code)]
    public void With_the_in_game_dialogs_the_reset_leaves_no_old_dialog_or_panel_and_reports_one_death(Panel panel)
    {
        using var game = new GameFixture(new SavedGame { SinceWaterChange = WaterLife - 3600, DeathUsed = true, Name = "Mimi" });
        game.Runtime.Services.Dialogs = null;
        var dialogs = (UiDialogService)game.Context.Dialog.Service;
        game.StartNormal();
        while (dialogs.OpenDialogs.Count > 0) Answer(game, dialogs);
        var panelName = panel switch
        {
            Panel.Rename => OpenRenamePanel(game),
            Panel.Code => OpenCodePanel(game),
            _ => null,
        };

        // The pet dies while the player is away; the return finds it dead twice over.
        game.SetAgo("lastWaterChangeDate", WaterLife);
        game.Background();
        game.Step(3);
        Assert.Single(dialogs.OpenDialogs);
        game.Background();
        game.Step(3);
        Assert.Equal(2, dialogs.OpenDialogs.Count);
        Assert.All(dialogs.OpenDialogs, d => Assert.Equal(game.Strings.Get("DIALOG_DIE", "Mimi", game.Strings.Get("DEFAULT_NAME")), d.Message));

        Answer(game, dialogs);
        game.Step(3);

        Assert.Equal(STATE.NORMAL, game.State);
        var left = new List<UiDialogView>();
        game.Runtime.FindAll(left, includeInactive: true);
        var open = Assert.Single(left);
        Assert.Equal(game.Strings.Get("TUTO_INIT_TITLE", game.Strings.Get("DEFAULT_NAME")), open.Title);
        if (panelName is not null) Assert.False(game.Exists(panelName), panelName + " outlived its pet");
        while (dialogs.OpenDialogs.Count > 0) Answer(game, dialogs);
        game.Run(2);
        Assert.Equal(["/Die/Day1"], DieHits(game));
        Assert.Equal(game.Strings.Get("DEFAULT_NAME"), game.Settings.GetString("playerName"));
        Assert.Equal(STATE.NORMAL, game.State);
        Assert.Empty(dialogs.OpenDialogs);
    }

    [Theory]
    [InlineData(WaterLife, 80, 0, 1)]
    [InlineData(WaterLife, 80, 0, 12)]
    [InlineData(3600, 10, 10 * 3456, 5)]
    public void After_the_forgiven_death_at_start_the_day_is_shown_at_once(double sinceWater, int fullness, double sinceFullness, int day)
    {
        var save = new SavedGame { SinceWaterChange = sinceWater, Fullness = fullness, SinceFullness = sinceFullness, Age = (day - 1) * 86400 + 60 };
        using var game = new GameFixture(save);
        game.Start();
        Assert.Equal(STATE.DIE, game.State);

        game.Step();

        Assert.Equal(STATE.NORMAL, game.State);
        Assert.Equal("Day " + day, game.LabelOf("DayText").Text);
        Assert.Equal(game.Strings.Get("UI_DAY", day.ToString(System.Globalization.CultureInfo.InvariantCulture)), game.LabelOf("DayText").Text);
    }

    [Theory]
    [InlineData("en", "もどる")]
    [InlineData("ja", "돌아가기")]
    [InlineData("ko", "返回")]
    public void A_label_hidden_during_the_language_change_shows_the_new_language_when_it_appears(string from, string back)
    {
        using var game = new GameFixture(new SavedGame(), lang: from);
        game.StartNormal();
        QuietStart.Settle(game);
        var watchEnd = game.App.watchEndButton!;
        var caption = watchEnd.Transform.Find("Caption")!.SceneObject.GetComponent<Label>()!;
        // Shown once in the old language, then hidden again.
        game.Click("watch");
        Assert.Equal(game.Strings.Get("BUTTON_WATCH_END"), caption.Text);
        game.Click("watch_end");
        Assert.False(watchEnd.ActiveSelf);
        CloseAnyAdvert(game);

        game.OpenMenu();
        game.Click("lang");
        Assert.Equal(back, caption.Text);
        Assert.Equal(game.Strings.GetFontPath(1), caption.FontPath);
        game.Click("menu_close");
        CloseAnyAdvert(game);

        game.Click("watch");
        Assert.True(watchEnd.ActiveSelf);
        Assert.Equal(back, caption.Text);
    }

    /// <summary>Lets the interstitial that ending watch mode or closing the menu may bring arrive, and closes it.</summary>
    private static void CloseAnyAdvert(GameFixture game)
    {
        game.Run(1.5);
        if (game.Runtime.Ui.FindButton(HouseAdNetwork.InterstitialCloseButton) is not null) game.Click(HouseAdNetwork.InterstitialCloseButton);
        game.Run(0.5);
        Assert.NotNull(game.Runtime.Ui.FindButton("watch"));
    }

    private static void Answer(GameFixture game, UiDialogService dialogs)
    {
        var top = dialogs.OpenDialogs[^1];
        game.Host.ClickButton(top.TwoButtons ? UiDialogService.POSITIVE_BUTTON_NAME : UiDialogService.CLOSE_BUTTON_NAME);
        game.Step();
    }

    private static string OpenRenamePanel(GameFixture game)
    {
        game.OpenMenu();
        game.Click("name");
        game.Run(0.5);
        var panel = game.Runtime.FindSingle<NameInputPanel>() ?? throw new InvalidOperationException("no rename panel");
        return panel.SceneObject.Name;
    }

    private static string OpenCodePanel(GameFixture game)
    {
        game.OpenMenu();
        game.Click("data_transfer_get");
        game.Run(0.5);
        var panel = game.Runtime.FindSingle<DataTransferCodeInputPanel>() ?? throw new InvalidOperationException("no code panel");
        return panel.SceneObject.Name;
    }
}

/// <summary>Waits for the start's notice check and clears what it left on screen, so a test begins in plain normal play.</summary>
internal static class QuietStart
{
    public static void Settle(GameFixture game)
    {
        // Another test may have put a notice for this language on the shared server.
        Assert.True(game.StepUntil(() => game.LogCount("serverNoticeDataList:") > 0), "the notice check did not end");
        // Without a notice, a Japanese player is offered the dialog ad; it arrives after its load.
        game.Run(1.5);
        if (game.Runtime.FindSingle<ServerNoticeDialog>() is not null) game.Click(ServerNoticeDialog.CLOSE_BUTTON_NAME);
        if (game.Runtime.Ui.FindButton(HouseSpotAdNetwork.DialogCloseButton) is not null) game.Click(HouseSpotAdNetwork.DialogCloseButton);
        while (game.Dialogs.Open.Count > 0) game.AnswerNow(true);
        game.Step();
    }
}
