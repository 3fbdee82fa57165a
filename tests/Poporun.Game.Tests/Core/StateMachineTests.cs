/*
 * Drives a complete main scene through GameFixture and checks how the app's state moves between
 * frames. Each test builds a stored save, starts the game, steps or runs frames, then reads the
 * state, labels, settings, dialogs, analytics hits and log lines. A state set in one frame is
 * usually acted on in the next, so many tests check it both before and after a single Step.
 * Dialogs stay open until a test answers them, and server replies arrive later, so the tests that
 * need one wait with StepUntil. The cases cover fresh and later starts, returns from the
 * background, forgiven and final deaths, watch mode, and the order in which objects run.
 */
using Poporun.Engine;

namespace Poporun.Game.Tests.Core;

/// <summary>The state machine of the real main scene: starts, returns from the background, deaths and resets, watch mode.</summary>
public sealed class StateMachineTests
{
    private const double Day = 86400;
    /// <summary>
    /// Seven days in seconds. The boundary is inclusive: water exactly this old kills the pet,
    /// while one second less still gives a normal start.
    /// </summary>
    private const double WaterLife = 604800;
    /// <summary>
    /// Seconds in which one point of fullness is lost, which makes 25 points a day. A pet stored
    /// with fullness 10 therefore reaches zero after 34560 seconds and is still alive at 34559.
    /// </summary>
    private const double FullnessUnit = 3456;

    private static string NoticeUrl(GameFixture game, string lang) => game.Context.Define.SERVER_NOTICE_URL + "&lang=" + lang;

    private static bool IsBootHit(string h) => h.StartsWith("/Boot/Day", StringComparison.Ordinal);

    [Fact]
    public void A_fresh_install_starts_a_new_pet_without_the_returning_players_steps()
    {
        using var game = new GameFixture(SavedGame.Fresh);
        game.Start();
        game.Run(1);

        Assert.Equal(STATE.NORMAL, game.State);
        Assert.Equal(1, game.Settings.GetInt("firstBootFlag"));
        var growTitle = game.Strings.Get("DIALOG_GROW_TITLE", game.Pet.GetPlayerName());
        Assert.DoesNotContain(game.Dialogs.Opened, d => d.Title == growTitle);
        Assert.Contains(game.Dialogs.Opened, d => d.Title == game.Strings.Get("TUTO_INIT_TITLE", game.Strings.Get("DEFAULT_NAME")));
        // Only the prefix is compared, so a notice request in any language would fail the test.
        Assert.DoesNotContain(game.Gets, u => u.StartsWith(game.Context.Define.SERVER_NOTICE_URL, StringComparison.Ordinal));
        Assert.DoesNotContain(game.Hits, IsBootHit);
        Assert.Equal("Day 1", game.LabelOf("DayText").Text);
        Assert.Equal("100%", game.LabelOf("WaterText").Text);
        Assert.Equal("70%", game.LabelOf("FoodText").Text);
    }

    /// <summary>
    /// The day in the hit is the number of whole days lived plus one: 86399 seconds is still day 1,
    /// 86400 is day 2, and 11 days and 5 seconds is day 12.
    /// </summary>
    [Theory]
    [InlineData(3600, "/Boot/Day1")]
    [InlineData(Day - 1, "/Boot/Day1")]
    [InlineData(Day, "/Boot/Day2")]
    [InlineData(11 * Day + 5, "/Boot/Day12")]
    public void The_next_start_clears_reminders_shows_the_growth_and_fetches_the_notice(double age, string hit)
    {
        using var game = new GameFixture(new SavedGame { Age = age, SinceLastRun = Day / 2 });
        // A reminder planted before the start, so that the empty list checked below proves the
        // start cleared it.
        game.Host.Notifications.Scheduled.Add(new NotificationRequest("", "left from last time", "channel_0", game.LocalNow, "icon_0", "icon_1", 0));
        game.Start();

        Assert.Equal(STATE.NORMAL, game.State);
        Assert.Empty(game.Host.Notifications.Scheduled);
        // Single also rules out a tutorial or death dialog next to the growth message.
        var growth = Assert.Single(game.Dialogs.Opened);
        Assert.Equal(game.Strings.Get("DIALOG_GROW_TITLE", "Mimi"), growth.Title);
        // Half a day of growth: 5.5 / 365 / 2 size units, five centimetres each.
        Assert.Equal(game.Strings.Get("DIALOG_GROW_BODY", (0.5 * (5.5f / 365f) * 5).ToString("N6", System.Globalization.CultureInfo.CurrentCulture) + "cm"), growth.Message);
        Assert.Equal([hit], game.Hits.Where(IsBootHit));
        // The request and the hit travel outside the frame loop, so both are awaited over several
        // frames instead of being checked at once.
        Assert.True(game.StepUntil(() => game.Gets.Contains(NoticeUrl(game, "en"))), "the notice list was not fetched");
        Assert.True(game.StepUntil(() => game.Server.ReceivedHits.Contains(hit)), "the hit did not reach the server");
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void The_dialog_ad_is_asked_for_only_when_no_notice_was_shown(bool withNotice, int dialogAds)
    {
        // A new id for each run, so the "already shown" key built from it cannot match one stored
        // before.
        var id = "core-" + Guid.NewGuid().ToString("N");
        var server = LocalGameServer.WithNotices;
        if (withNotice) server.Notices["ja"] = "[{\"id\":\"" + id + "\",\"text\":\"hello\",\"link_url\":\"\",\"image_url\":\"\"}]";
        try
        {
            using var game = new GameFixture(new SavedGame(), lang: "ja", server: server);
            game.Start();
            // Whether an ad is asked for depends on the notice reply. Checking before this log
            // line appears would see zero ads in both cases, so the reply is awaited first and a
            // few frames are then given to act on it.
            Assert.True(game.StepUntil(() => game.LogCount("serverNoticeDataList:") == 1), "the notice reply did not arrive");
            game.Step(3);

            // The game stores 1 under the notice's own key once it has been shown; a missing key
            // reads as 0.
            Assert.Equal(withNotice ? 1 : 0, game.Settings.GetInt(ServerNotice.SAVE_KEY_PREFIX + id));
            Assert.Equal(dialogAds, game.LogCount("ShowDilaogAd:"));
        }
        finally
        {
            // Runs even when an assertion above fails, so the notice does not stay behind on the
            // server object.
            server.Notices.TryRemove("ja", out _);
        }
    }

    [Fact]
    public void A_return_from_the_background_refreshes_and_counts_but_shows_no_growth_and_fetches_no_notice()
    {
        using var game = new GameFixture(new SavedGame { Age = 3600 });
        game.StartNormal();
        // The notice request of the start must be out before the requests are counted; otherwise
        // it could arrive later and look like one caused by the return.
        Assert.True(game.StepUntil(() => game.Gets.Contains(NoticeUrl(game, "en"))));
        var dialogs = game.Dialogs.Opened.Count;
        var gets = game.Gets.Count;

        game.Runtime.SetPaused(true);
        // Pausing schedules the reminders and leaves the state alone. Only the return switches to
        // RESUME, and the next frame does the refresh and clears the reminders.
        Assert.NotEmpty(game.Host.Notifications.Scheduled);
        Assert.Equal(STATE.NORMAL, game.State);
        game.AdvanceClock(2 * Day);
        game.Runtime.SetPaused(false);
        Assert.Equal(STATE.RESUME, game.State);
        game.Step();

        Assert.Equal(STATE.NORMAL, game.State);
        Assert.Empty(game.Host.Notifications.Scheduled);
        Assert.Equal(dialogs, game.Dialogs.Opened.Count);
        // The pet was an hour old at the start, and two days pass in the background, so the second
        // hit reports day 3.
        Assert.Equal(["/Boot/Day1", "/Boot/Day3"], game.Hits.Where(IsBootHit));
        Assert.Equal("Day 3", game.LabelOf("DayText").Text);
        // Two days and an hour of the seven: 29 percent lost.
        Assert.Equal("71%", game.LabelOf("WaterText").Text);
        game.Run(1);
        // An extra second of frames gives a late notice request the chance to show up before the
        // count is compared.
        Assert.Equal(gets, game.Gets.Count);
        Assert.Contains("OnApplicationPause:True", game.Host.LogLines.Lines);
        Assert.Contains("OnApplicationPause:False", game.Host.LogLines.Lines);
    }

    // Stored states in which the pet has died while the app was closed, and the display that reads 0.
    [Theory]
    [InlineData(WaterLife, 80, 0, "WaterText")]
    [InlineData(30 * Day, 80, 0, "WaterText")]
    [InlineData(3600, 10, 10 * FullnessUnit, "FoodText")]
    [InlineData(3600, 1, 5 * Day, "FoodText")]
    public void The_first_death_is_forgiven_without_a_word(double sinceWater, int fullness, double sinceFullness, string zeroDisplay)
    {
        var save = new SavedGame { SinceWaterChange = sinceWater, Fullness = fullness, SinceFullness = sinceFullness };
        using var game = new GameFixture(save);
        game.Start();
        // Start ends with the death only detected. The following Step handles it, and here goes
        // straight back to NORMAL because the save has no earlier death.
        Assert.Equal(STATE.DIE, game.State);
        game.Step();

        Assert.Equal(STATE.NORMAL, game.State);
        // This stored count is what uses up the pardon: with it present, the next death takes the
        // dialog path.
        Assert.Equal(1, game.Settings.GetInt("DIE_COUNT_SAVE_KEY"));
        Assert.Equal(100, game.Settings.GetInt("hungryParam"));
        Assert.Equal(0, game.Water._getPassedSecFromLastWaterChangeDate(), 6);
        Assert.Empty(game.Dialogs.Opened);
        Assert.DoesNotContain(game.Hits, IsBootHit);
        Assert.True(game.Object("Canvas").ActiveSelf);
        Assert.True(game.App.player!.ActiveSelf);
        // The stored values are already full again, but the label still shows the value from the
        // moment of death. It catches up at a later refresh, which the 10.2 second run below
        // covers.
        Assert.Equal("0%", game.LabelOf(zeroDisplay).Text);
        // The pet keeps its age.
        Assert.Equal(SavedGame.Ago(GameFixture.StartTime.UtcDateTime, save.Age), game.Settings.GetString("firstSaveDate"));

        game.Run(10.2);
        Assert.Equal("100%", game.LabelOf("WaterText").Text);
        Assert.Equal("100%", game.LabelOf("FoodText").Text);
        Assert.Equal(STATE.NORMAL, game.State);
    }

    /// <summary>
    /// One second short of each limit used in the death tests, which pins the comparison from the
    /// living side.
    /// </summary>
    [Theory]
    [InlineData(WaterLife - 1, 80, 0)]
    [InlineData(3600, 10, 10 * FullnessUnit - 1)]
    public void A_pet_a_moment_from_death_still_starts_normally(double sinceWater, int fullness, double sinceFullness)
    {
        using var game = new GameFixture(new SavedGame { SinceWaterChange = sinceWater, Fullness = fullness, SinceFullness = sinceFullness });
        game.Start();

        Assert.Equal(STATE.NORMAL, game.State);
        // The key must be missing altogether, since a normal start may not use up the pardon.
        Assert.False(game.Settings.HasKey("DIE_COUNT_SAVE_KEY"));
        Assert.Single(game.Dialogs.Opened);
        Assert.Equal(["/Boot/Day1"], game.Hits.Where(IsBootHit));
    }

    /// <summary>
    /// DeathUsed marks the pardon as spent. The path is DIE, then CANT_UPDATE_WAITING while the
    /// dialog is open, then RESET once it is answered, and finally NORMAL in a newly loaded scene.
    /// </summary>
    [Theory]
    [InlineData(WaterLife, 80, 0, "WaterText")]
    [InlineData(3600, 10, 10 * FullnessUnit, "FoodText")]
    public void A_later_death_hides_the_pool_waits_for_the_dialog_and_starts_a_new_pet(double sinceWater, int fullness, double sinceFullness, string zeroDisplay)
    {
        using var game = new GameFixture(new SavedGame { SinceWaterChange = sinceWater, Fullness = fullness, SinceFullness = sinceFullness, DeathUsed = true, Age = 3 * Day + 60 });
        game.Start();
        game.Step();

        Assert.Equal(STATE.CANT_UPDATE_WAITING, game.State);
        Assert.False(game.Object("Canvas").ActiveSelf);
        Assert.False(game.App.player!.ActiveSelf);
        Assert.Equal("0%", game.LabelOf(zeroDisplay).Text);
        var die = Assert.Single(game.Dialogs.Opened);
        Assert.Null(die.Title);
        Assert.False(die.TwoButtons);
        Assert.Equal(game.Strings.Get("DIALOG_DIE", "Mimi", game.Strings.Get("DEFAULT_NAME")), die.Message);

        // Time alone must not end the wait, and the /Die/ hit is sent only after the player has
        // answered.
        game.Run(3);
        Assert.Equal(STATE.CANT_UPDATE_WAITING, game.State);
        Assert.Single(game.Dialogs.Opened);
        Assert.DoesNotContain(game.Hits, h => h.StartsWith("/Die/", StringComparison.Ordinal));

        // The reset replaces the AppManager, and game.App then returns the new one. The old
        // instance is kept to see its RESET state and to prove the replacement.
        var oldApp = game.App;
        game.Dialogs.Answer(true);
        game.Step();
        Assert.Equal(STATE.RESET, oldApp.state);
        // Three days and a minute of life is the fourth day, hence Day4.
        Assert.Equal(["/Die/Day4"], game.Hits.Where(h => h.StartsWith("/Die/", StringComparison.Ordinal)));
        game.Step(2);

        Assert.NotSame(oldApp, game.App);
        Assert.Equal(STATE.NORMAL, game.State);
        Assert.True(game.Object("Canvas").ActiveSelf);
        Assert.True(game.App.player!.ActiveSelf);
        Assert.Equal(1, game.Settings.GetInt("playerType"));
        Assert.Equal(game.Strings.Get("DEFAULT_NAME"), game.Settings.GetString("playerName"));
        Assert.Equal(1, game.Settings.GetInt("firstBootFlag"));
        Assert.Equal(0, game.Settings.GetInt("poolLv"));
        Assert.Equal(100, game.Settings.GetInt("hungryParam"));
        Assert.Equal(1, game.Grow.getDay());
        // The death count outlives the reset although the pet's own values start over, so the
        // pardon is given once per save and not once per pet.
        Assert.True(game.Settings.HasKey("DIE_COUNT_SAVE_KEY"));
        Assert.Contains(game.Dialogs.Opened, d => d.Title == game.Strings.Get("TUTO_INIT_TITLE", game.Strings.Get("DEFAULT_NAME")));
    }

    [Fact]
    public void After_a_reset_the_new_pets_first_death_is_not_forgiven()
    {
        using var game = new GameFixture(new SavedGame { SinceWaterChange = WaterLife, DeathUsed = true });
        game.Start();
        game.Step();
        game.Dialogs.Answer(true);
        game.Step(3);
        Assert.Equal(STATE.NORMAL, game.State);
        while (game.Dialogs.Open.Count > 0) game.AnswerNow(true);
        // Taken after the new pet's dialogs are answered, so Skip leaves just those opened by the
        // second death.
        var opened = game.Dialogs.Opened.Count;

        game.SetAgo("lastWaterChangeDate", WaterLife);
        game.Background();
        // Two frames are needed: the first turns RESUME into DIE, the second opens the dialog and
        // starts waiting.
        game.Step(2);

        Assert.Equal(STATE.CANT_UPDATE_WAITING, game.State);
        var die = Assert.Single(game.Dialogs.Opened.Skip(opened));
        // Both names are the default one here, because the dead pet was itself created by the
        // reset.
        Assert.Equal(game.Strings.Get("DIALOG_DIE", game.Strings.Get("DEFAULT_NAME"), game.Strings.Get("DEFAULT_NAME")), die.Message);
    }

    [Fact]
    public void Returning_while_the_death_dialog_is_open_shows_it_again()
    {
        using var game = new GameFixture(new SavedGame { SinceWaterChange = WaterLife, DeathUsed = true });
        game.Start();
        game.Step();
        Assert.Single(game.Dialogs.Open);

        game.Background();
        Assert.Equal(STATE.RESUME, game.State);
        game.Step();
        Assert.Equal(STATE.DIE, game.State);
        game.Step();

        Assert.Equal(STATE.CANT_UPDATE_WAITING, game.State);
        // The first dialog is not closed by the return, so the repeated death step adds a second
        // one on top.
        Assert.Equal(2, game.Dialogs.Open.Count);
        Assert.All(game.Dialogs.Open, d => Assert.Null(d.Title));
    }

    [Fact]
    public void A_return_during_the_water_change_lets_the_change_end_with_its_dialog()
    {
        // Three of the seven days are gone, so the water starts well below full and the 100% at
        // the end can come only from the change.
        using var game = new GameFixture(new SavedGame { SinceWaterChange = 3 * Day });
        game.StartNormal();
        game.Click("water");
        game.Step();
        Assert.Equal(STATE.WAITING, game.State);
        game.Run(0.2);

        game.Background();
        game.Step();
        // The return overwrites WAITING with NORMAL, yet the change under way still has to reach
        // WATER_CHANGE_END by itself.
        Assert.Equal(STATE.NORMAL, game.State);

        Assert.True(game.Host.RunUntil(() => game.State == STATE.WATER_CHANGE_END, 3, GameFixture.Dt));
        game.Step();
        Assert.Equal(STATE.NORMAL, game.State);
        Assert.Contains(game.Dialogs.Opened, d => d.Title == game.Strings.Get("DIALOG_WATER_TITLE"));
        Assert.Equal("100%", game.LabelOf("WaterText").Text);
    }

    [Fact]
    public void Watch_mode_hides_the_controls_and_its_end_asks_for_an_interstitial_a_tenth_of_a_second_after_the_overlay()
    {
        using var game = new GameFixture(new SavedGame());
        game.StartNormal();
        game.Run(1.2);
        var texts = game.Object("Texts");
        var buttons = game.Object("Buttons");

        game.Click("watch");
        Assert.False(texts.ActiveSelf);
        Assert.False(buttons.ActiveSelf);
        Assert.True(game.Object("Button watch_end").ActiveSelf);
        Assert.Equal(STATE.NORMAL, game.State);
        game.Run(1);
        Assert.False(game.Exists(AdLoadCanvas.Name));
        Assert.Equal(0, game.LogCount("ShowInst:"));

        game.Click("watch_end");
        var pressedAt = game.FrameTime;
        Assert.True(texts.ActiveSelf);
        Assert.True(buttons.ActiveSelf);
        Assert.False(game.Object("Button watch_end").ActiveSelf);
        Assert.True(game.Exists(AdLoadCanvas.Name));
        Assert.Equal(0, game.LogCount("ShowInst:"));
        Assert.True(game.Host.RunUntil(() => game.LogCount("ShowInst:") == 1, 1, GameFixture.Dt));
        var delay = game.FrameTime - pressedAt;
        // The wait is checked once per frame, so the request may come up to one frame after the
        // tenth of a second, but not before it.
        Assert.InRange(delay, 0.1, 0.1 + GameFixture.Dt);
        Assert.Equal(["/Button/watch", "/Button/watch_end"], game.Hits.Where(h => h.StartsWith("/Button/", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The return sets RESUME before the start has had its frame. The growth dialog tells the two
    /// paths apart, as a plain return never shows it; a fresh pet gets neither that dialog nor a
    /// boot hit.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_return_reported_before_the_first_frame_gives_way_to_the_start(bool fresh)
    {
        using var game = new GameFixture(fresh ? SavedGame.Fresh : new SavedGame());
        game.Runtime.LoadSceneNow(MainScene.SceneName);
        game.Background();
        Assert.Equal(STATE.RESUME, game.State);

        game.Step();

        Assert.Equal(STATE.NORMAL, game.State);
        var growTitle = game.Strings.Get("DIALOG_GROW_TITLE", game.Pet.GetPlayerName());
        Assert.Equal(fresh ? 0 : 1, game.Dialogs.Opened.Count(d => d.Title == growTitle));
        Assert.Equal(fresh ? 0 : 1, game.Hits.Count(IsBootHit));
    }

    [Fact]
    public void While_the_death_dialog_is_open_nothing_is_refreshed()
    {
        using var game = new GameFixture(new SavedGame { SinceWaterChange = WaterLife, Fullness = 60, DeathUsed = true });
        game.Start();
        game.Step();
        Assert.Equal(STATE.CANT_UPDATE_WAITING, game.State);
        var lastSave = game.Settings.GetString("lastSaveDate");
        var food = game.LabelOf("FoodText").Text;
        var size = game.LabelOf("SizeText").Text;

        // Enough time to take ten points off the fullness of 60, and the run is longer than the
        // 10.2 seconds after which labels are refreshed elsewhere, so a working refresh would be
        // noticed.
        game.AdvanceClock(10 * FullnessUnit);
        game.Run(11);

        Assert.Equal(STATE.CANT_UPDATE_WAITING, game.State);
        Assert.Equal(lastSave, game.Settings.GetString("lastSaveDate"));
        Assert.Equal(food, game.LabelOf("FoodText").Text);
        Assert.Equal(size, game.LabelOf("SizeText").Text);
        Assert.Equal(60, game.Settings.GetInt("hungryParam"));
    }

    private static List<string> StateLines(GameFixture game) =>
        [.. game.Host.LogLines.Lines.Where(l => l.StartsWith("SetState:", StringComparison.Ordinal))];

    [Fact]
    public void The_state_is_changed_only_through_SetState_which_logs_each_change_once()
    {
        var state = typeof(AppManager).GetProperty(nameof(AppManager.state))!;
        // With a private setter, code outside AppManager has to go through SetState, so its log
        // line cannot be bypassed from there.
        Assert.True(state.SetMethod!.IsPrivate);

        using var game = new GameFixture(new SavedGame());
        game.StartNormal();
        Assert.Equal(["SetState:START", "SetState:NORMAL"], StateLines(game));

        // Two changes in one frame: both take effect at once, the last one wins, and only its step runs.
        game.App.SetState(STATE.WATER_CHANGE);
        Assert.Equal(STATE.WATER_CHANGE, game.State);
        game.App.SetState(STATE.PICTURE);
        // Setting the current state again is no change and writes no log line, which is why
        // PICTURE appears once in the list below.
        game.App.SetState(STATE.PICTURE);
        Assert.Equal(STATE.PICTURE, game.State);
        game.Step();

        Assert.Equal(STATE.WAITING, game.State);
        Assert.Equal(["SetState:START", "SetState:NORMAL", "SetState:WATER_CHANGE", "SetState:PICTURE", "SetState:WAITING"], StateLines(game));
        // WAITING also follows a water change, so the state alone does not show which step ran;
        // the shared picture does.
        Assert.True(game.Host.RunUntil(() => game.Host.ShareSheet.Shared.Count > 0, 3, GameFixture.Dt), "the picture step did not run");
        Assert.Equal(0, game.Runtime.FindSingle<CameraFade>()!.m_TargetScreenOverlayColor.A);
    }

    [Fact]
    public void The_state_machine_is_made_first_but_runs_after_the_objects_it_refreshes()
    {
        using var game = new GameFixture(new SavedGame());
        game.Start();
        game.Run(1);

        // Objects run their steps in this order every frame: the save-failure notice, made with
        // the game, then the scene's own (the diary first, to read the stored values before anything rounds them); the ones made on first use join the order when they
        // are first asked for.
        string[] expected =
        [
            "SaveFailureNotice", "DiaryKeeper", "Main Camera", "Pool", "Caustics", "WaterTint", "TimeManager", "ConfigManager", "CameraFade", "GoogleAnalytics",
            "DataTransferManager", "Player", "MoodBubble", "Canvas", "ButtonManager", "PetWindowView", "GrowManager", "WaterManager", "FoodManager", "AdManager",
            "AppManager", "Background Color Camera", "AudioManager", "StringMasterManager", "MaxBanner", "MaxInterstitial", "ServerNotice",
        ];
        // Parentless objects are compared in creation order, and Take ignores whatever is added
        // after the listed ones. Moving an object in the scene setup changes this list and the
        // order of the frame steps with it.
        Assert.Equal(expected, game.Runtime.Objects.Where(o => o.Transform.Parent is null).Select(o => o.Name).Take(expected.Length));
    }
}
