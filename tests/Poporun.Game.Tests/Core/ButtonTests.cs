/*
 * Drives the main scene's button dispatcher and checks what a press leaves behind: state,
 * settings, dialogs, opened pages, log lines and recorded hits. Tests build their own GameFixture
 * from a saved game, call StartNormal, and then press by Click, by key, or by calling
 * OnButtonInput directly, which also reaches names that have no button. In the waiting states and
 * NONE the dispatcher drops the press; in NORMAL it records /Button/ plus the name, food excepted.
 * Effects that fade or wait need frames to run before they are checked.
 */
using Poporun.Engine;

namespace Poporun.Game.Tests.Core;

/// <summary>The button dispatcher and the menu panel of the real main scene, pressed as a player presses them.</summary>
public sealed class ButtonTests
{
    /// <summary>Every name an on-screen button sends, and a few no button sends.</summary>
    private static readonly string[] Names =
    [
        "food", "water", "picture", "pool", "menu", "menu_close", "name", "bgm", "sound", "lang", "review", "policy",
        "other_apps", "reset", "quit", "watch", "watch_end", "data_transfer_add", "data_transfer_get", "test_suite", "autostart",
        "diary", "option", "pet_window", "pet_size", "no_such_button", "Water", "", "bgm_volume", "se_volume", "zoom_in", "zoom_out",
    ];

    /// <summary>
    /// Pairs all 32 names with the three states, which makes 96 cases. The state travels as an int,
    /// and the test casts it back.
    /// </summary>
    public static TheoryData<string, int> NamesOutsideNormal()
    {
        var data = new TheoryData<string, int>();
        foreach (var name in Names)
        {
            foreach (var state in new[] { STATE.WAITING, STATE.CANT_UPDATE_WAITING, STATE.NONE })
            {
                data.Add(name, (int)state);
            }
        }
        return data;
    }

    public static TheoryData<string> AllNames() => [.. Names];

    /// <summary>
    /// Leaves other hits out and keeps their order, so a test can compare the whole list and
    /// thereby show that no further press was counted.
    /// </summary>
    private static List<string> ButtonHits(GameFixture game) => [.. game.Hits.Where(h => h.StartsWith("/Button/", StringComparison.Ordinal))];

    [Theory]
    [MemberData(nameof(NamesOutsideNormal))]
    public void Outside_normal_play_every_press_is_dropped_without_a_hit(string name, int state)
    {
        using var game = new GameFixture(new SavedGame());
        game.StartNormal();
        // Done before the baselines are taken, so that what the answers change is not blamed on
        // the press.
        game.AnswerNow(true);
        var before = game.Settings.Snapshot();
        var sent = game.Recorder.Sent.Count;
        var dialogs = game.Dialogs.Opened.Count;
        game.State = (STATE)state;

        game.Buttons.OnButtonInput(name);
        // Checked at once and again after half a second, as an action may set the state
        // immediately or only after a delay.
        Assert.Equal((STATE)state, game.State);
        game.Run(0.5);

        Assert.Equal((STATE)state, game.State);
        Assert.Equal(sent, game.Recorder.Sent.Count);
        Assert.Equal(dialogs, game.Dialogs.Opened.Count);
        Assert.Equal(before, game.Settings.Snapshot());
        Assert.Empty(game.Host.UrlOpener.Opened);
        Assert.Empty(game.Food.foodObjList);
        Assert.False(game.Buttons.menuPanel!.ActiveSelf);
        Assert.True(game.Object("Buttons").ActiveSelf);
        Assert.False(game.Exists(AdLoadCanvas.Name));
        Assert.False(game.Exists("NameInputPanel"));
        Assert.False(game.Exists("DiaryPanel"));
        Assert.Equal(0, game.LogCount("ShowInst:"));
        Assert.False(game.Host.WindowMode.PetWindowChosen);
        Assert.Equal(100, game.Host.WindowMode.PetWindowSizePercent);
    }

    /// <summary>
    /// Counting does not depend on a known action: no_such_button and the empty name are recorded
    /// too, the latter as plain /Button/. Food is the one exception and leaves no hit.
    /// </summary>
    [Theory]
    [MemberData(nameof(AllNames))]
    public void In_normal_play_every_press_but_food_is_counted_under_its_own_name(string name)
    {
        using var game = new GameFixture(new SavedGame());
        game.StartNormal();

        game.Buttons.OnButtonInput(name);

        Assert.Equal(name == "food" ? [] : ["/Button/" + name], ButtonHits(game));
    }

    /// <summary>
    /// Names are matched exactly: another case or a trailing space turns water into an unknown
    /// name, which is counted but starts nothing.
    /// </summary>
    [Theory]
    [InlineData("test_suite")]
    [InlineData("option")]
    [InlineData("no_such_button")]
    [InlineData("Water")]
    [InlineData("WATER")]
    [InlineData("water ")]
    public void A_name_without_an_action_does_nothing_else(string name)
    {
        using var game = new GameFixture(new SavedGame());
        game.StartNormal();
        game.AnswerNow(true);
        var before = game.Settings.Snapshot();

        game.Buttons.OnButtonInput(name);
        game.Run(0.5);

        Assert.Equal(STATE.NORMAL, game.State);
        Assert.Equal(before, game.Settings.Snapshot());
        Assert.Empty(game.Dialogs.Open);
        Assert.Empty(game.Host.UrlOpener.Opened);
        Assert.False(game.Buttons.menuPanel!.ActiveSelf);
        Assert.Equal(0, game.LogCount("ShowInst:"));
    }

    [Theory]
    [InlineData("ja")]
    [InlineData("en")]
    public void The_menu_close_caption_fits_above_the_button_rim(string lang)
    {
        using var game = new GameFixture(new SavedGame(), lang: lang);
        game.StartNormal();
        game.OpenMenu();

        var button = game.Object("Button menu_close").GetComponent<UiImage>()!.Layout.ScreenRect;
        var caption = game.Object("Button menu_close").GetComponentInChildren<Label>()!;
        // Screen y grows downward, so YMax is the lower edge, and subtracting a sixth of the
        // height gives the line the caption must stay above. A button 60 px high that ends at y =
        // 300 allows a caption down to 290.
        var box = caption.Layout.ScreenRect;
        // The bottom sixth of a button this low is its rim and shadow.
        Assert.True(box.YMax <= button.YMax - button.Height / 6, $"caption {box} in button {button}");
        Assert.True(box.Height >= caption.FontSize, $"caption box {box.Height} px for a {caption.FontSize} px font");
        // Text that fits only at a reduced size fails as well: the size laid out must equal the
        // caption's own.
        var layout = caption.LayOut();
        Assert.True(layout.Fits && layout.FontSize == caption.FontSize, $"caption laid out at {layout.FontSize} px");
    }

    [Fact]
    public void Food_drops_a_pellet_and_sends_nothing()
    {
        using var game = new GameFixture(new SavedGame());
        game.StartNormal();

        game.Click("food");
        // F is the key of the same button, so click and key drop one pellet each.
        game.Host.PressKey(Key.F);

        Assert.Equal(2, game.Food.foodObjList.Count);
        Assert.Empty(ButtonHits(game));
    }

    /// <summary>
    /// Either button has moved the state to WAITING by the time Click returns, and that closes the
    /// dispatcher: the second call finds a state other than NORMAL and adds no hit.
    /// </summary>
    [Theory]
    [InlineData("water", STATE.WAITING)]
    [InlineData("picture", STATE.WAITING)]
    public void The_care_buttons_move_the_state_machine(string button, STATE after)
    {
        using var game = new GameFixture(new SavedGame());
        game.StartNormal();

        game.Click(button);

        Assert.Equal(after, game.State);
        // A second press while the first is being carried out is dropped.
        game.Buttons.OnButtonInput(button);
        Assert.Equal([("/Button/" + button)], ButtonHits(game));
    }

    [Theory]
    [InlineData(Key.W, "water")]
    [InlineData(Key.P, "picture")]
    [InlineData(Key.M, "menu")]
    [InlineData(Key.V, "watch")]
    public void The_buttons_have_keys(Key key, string button)
    {
        using var game = new GameFixture(new SavedGame());
        game.StartNormal();

        game.Host.PressKey(key);

        Assert.Equal(["/Button/" + button], ButtonHits(game));
    }

    [Fact]
    public void The_menu_opens_and_its_close_fades_it_out_and_asks_for_an_interstitial_after_the_overlay()
    {
        using var game = new GameFixture(new SavedGame());
        game.StartNormal();
        var menu = game.Buttons.menuPanel!;
        Assert.False(menu.ActiveSelf);

        game.OpenMenu();
        Assert.True(menu.ActiveSelf);
        // The opening tween has reached its end, so the fade timed below starts from a fully shown
        // panel.
        Assert.Equal(1f, game.Buttons.menuPanelTweenList[0].Factor);

        game.Click("menu_close");
        // Both delays are counted from here, each with one frame of slack: the interstitial is
        // asked for 0.1 s after the press while the panel is still active, and the panel goes
        // inactive at 0.25 s. The overlay is up before either.
        var pressedAt = game.FrameTime;
        Assert.True(game.Exists(AdLoadCanvas.Name));
        Assert.Equal(0, game.LogCount("ShowInst:"));
        Assert.True(game.Host.RunUntil(() => game.LogCount("ShowInst:") == 1, 1, GameFixture.Dt));
        Assert.InRange(game.FrameTime - pressedAt, 0.1, 0.1 + GameFixture.Dt);
        Assert.True(menu.ActiveSelf);
        Assert.True(game.Host.RunUntil(() => !menu.ActiveSelf, 1, GameFixture.Dt));
        Assert.InRange(game.FrameTime - pressedAt, 0.25, 0.25 + GameFixture.Dt);
        Assert.Equal(["/Button/menu", "/Button/menu_close"], ButtonHits(game));
    }

    public static TheoryData<string> Pages => ["review", "policy", "other_apps"];

    [Theory]
    [MemberData(nameof(Pages))]
    public void The_page_buttons_open_their_address_and_leave_the_menu_open(string button)
    {
        using var game = new GameFixture(new SavedGame());
        game.StartNormal();
        game.OpenMenu();

        game.Click(button);
        // Half a second is longer than the 0.25 s closing fade, so a menu that had begun to close
        // would be gone by now.
        game.Run(0.5);

        var expected = button switch
        {
            "review" => game.Context.Define.AN_STORE_URL,
            "policy" => game.Context.Define.POLICY_URL,
            _ => game.Context.Define.OTHER_APPS_URL,
        };
        Assert.Equal([expected], game.Host.UrlOpener.Opened);
        Assert.True(game.Buttons.menuPanel!.ActiveSelf);
    }

    [Fact]
    public void Reset_declined_changes_nothing_and_accepted_starts_a_new_pet()
    {
        using var game = new GameFixture(new SavedGame { Age = 20 * 86400, PoolLv = 1, Name = "Mimi" });
        game.StartNormal();
        game.AnswerNow(true);
        game.OpenMenu();
        var before = game.Settings.Snapshot();
        var app = game.App;

        game.Click("reset");
        var ask = Assert.Single(game.Dialogs.Open);
        Assert.True(ask.TwoButtons);
        Assert.Null(ask.Title);
        Assert.Equal(game.Strings.Get("DIALOG_RESET", game.Strings.Get("DEFAULT_NAME")), ask.Message);
        Assert.Equal(game.Strings.Get("BUTTON_OK"), ask.Positive);
        game.Dialogs.Answer(false);
        game.Run(0.5);
        Assert.Equal(STATE.NORMAL, game.State);
        Assert.Same(app, game.App);
        Assert.Equal(before, game.Settings.Snapshot());

        game.Click("reset");
        game.Dialogs.Answer(true);
        // Accepting rebuilds the game: within these frames App is a new object, and the pet starts
        // at day 1 with the default name, pool level 0, a closed menu and the tutorial dialog.
        game.Step(3);
        Assert.NotSame(app, game.App);
        Assert.Equal(STATE.NORMAL, game.State);
        Assert.Equal(game.Strings.Get("DEFAULT_NAME"), game.Settings.GetString("playerName"));
        Assert.Equal(0, game.Settings.GetInt("poolLv"));
        Assert.Equal(1, game.Grow.getDay());
        Assert.False(game.Buttons.menuPanel!.ActiveSelf);
        Assert.Contains(game.Dialogs.Open, d => d.Title == game.Strings.Get("TUTO_INIT_TITLE", game.Strings.Get("DEFAULT_NAME")));
    }

    /// <summary>
    /// Declining must leave no reminder scheduled, so scheduling belongs to the accepted answer and
    /// not to the question. The expected 55 goes with this save, whose Fullness is 70.
    /// </summary>
    [Theory]
    [InlineData(false, false, 0)]
    [InlineData(true, true, 55)]
    public void Quit_asks_first_and_schedules_the_reminders_before_quitting(bool answer, bool quits, int reminders)
    {
        using var game = new GameFixture(new SavedGame { Fullness = 70 });
        game.StartNormal();
        game.AnswerNow(true);
        game.OpenMenu();

        game.Click("quit");
        var ask = Assert.Single(game.Dialogs.Open);
        Assert.True(ask.TwoButtons);
        Assert.Equal(game.Strings.Get("DIALOG_QUT_APP"), ask.Message);
        game.Dialogs.Answer(answer);
        game.Step();

        Assert.Equal(quits, game.Runtime.QuitRequested);
        Assert.Equal(reminders, game.Host.Notifications.Scheduled.Count);
    }

    [Fact]
    public void Sound_toggles_its_flag()
    {
        using var game = new GameFixture(new SavedGame());
        game.StartNormal();
        game.OpenMenu();
        var config = game.Runtime.FindSingle<ConfigManager>()!;
        var was = config.GetConfigFlag(ConfigManager.TYPE.SOUND);

        game.Click("sound");
        Assert.Equal(!was, config.GetConfigFlag(ConfigManager.TYPE.SOUND));
        game.Click("sound");
        Assert.Equal(was, config.GetConfigFlag(ConfigManager.TYPE.SOUND));
    }

    /// <summary>
    /// The saved index runs 0, 1, 2 and back to 0, where 2 means off. The caption shows index + 1
    /// or OFF, so index 1 reads 2 and plays bgm_02. The third step wraps round and shows the music
    /// starting again after off.
    /// </summary>
    [Fact]
    public void Music_steps_through_the_tracks_and_off_relabelling_its_button()
    {
        using var game = new GameFixture(new SavedGame());
        game.StartNormal();
        game.OpenMenu();
        var label = game.Buttons.bgmConfigButtonText!;
        Assert.Equal(game.Strings.Get("BUTTON_BGM", "1"), label.Text);
        Assert.Equal("bgm_01", game.Host.Audio.Events.Last(e => e.Action == "play").Clip);

        (string Text, int Index, string? Playing)[] steps = [("2", 1, "bgm_02"), ("OFF", 2, null), ("1", 0, "bgm_01"), ("2", 1, "bgm_02")];
        foreach (var (text, index, playing) in steps)
        {
            game.Click("bgm");
            Assert.Equal(game.Strings.Get("BUTTON_BGM", text), label.Text);
            Assert.Equal(index, game.Settings.GetInt(BgmManager.CURRENT_BGM_INDEX_SAVE_KEY));
            var source = game.Context.AudioManager.CurrentAudioSource;
            // With music off there may be no source at all, or one that is not playing; the
            // pattern turns both into null.
            Assert.Equal(playing, source is { IsPlaying: true } ? source.Clip?.Name : null);
        }
    }

    /// <summary>
    /// The pairs form one full cycle, en, ja, ko, tc, sc and back to en, so each language is tested
    /// both as the start and as the result.
    /// </summary>
    [Theory]
    [InlineData("en", "ja")]
    [InlineData("ja", "ko")]
    [InlineData("ko", "tc")]
    [InlineData("tc", "sc")]
    [InlineData("sc", "en")]
    public void Language_relabels_the_interface_and_the_day_but_not_the_music_button(string from, string to)
    {
        // An age of 4 * 86400 + 10 s is four full days and a little, which counts as day 5, the
        // number expected in UI_DAY below.
        using var game = new GameFixture(new SavedGame { Age = 4 * 86400 + 10 }, lang: from);
        game.StartNormal();
        game.OpenMenu();
        // The texts are kept as strings before the click: afterwards the music caption must still
        // equal its old text, while the language and food captions must differ from theirs and
        // match the new language.
        var music = game.Buttons.bgmConfigButtonText!.Text;
        var langText = game.Buttons.langConfigButtonText!.Text;
        var feed = game.CaptionOf("food").Text;

        game.Click("lang");

        Assert.Equal(to, game.Strings.GetCurrentLangName());
        Assert.Equal(to, game.Settings.GetString(StringMasterManager.LANG_NAME_SAVE_KEY));
        Assert.NotEqual(langText, game.Buttons.langConfigButtonText!.Text);
        Assert.Equal(game.Strings.Get("LANG_NAME"), game.Buttons.langConfigButtonText!.Text);
        Assert.NotEqual(feed, game.CaptionOf("food").Text);
        Assert.Equal(game.Strings.Get("BUTTON_FEED"), game.CaptionOf("food").Text);
        Assert.Equal(game.Strings.Get("MENU_NAME"), game.CaptionOf("name").Text);
        Assert.Equal(game.Strings.Get("UI_DAY", "5"), game.LabelOf("DayText").Text);
        Assert.Equal(game.Strings.GetFontPath(1), game.CaptionOf("food").FontPath);
        Assert.Equal(music, game.Buttons.bgmConfigButtonText!.Text);
    }

    /// <summary>
    /// Outside a development build the button object exists but is inactive, and FindButton does
    /// not return it.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_test_suite_button_is_there_only_in_a_development_build(bool development)
    {
        using var game = new GameFixture(new SavedGame(), development);
        game.StartNormal();
        game.OpenMenu();

        Assert.Equal(development, game.Buttons.testSuiteButton!.ActiveSelf);
        Assert.Equal(!Define.IS_JP_ONLY, game.Buttons.langConfigButton!.ActiveSelf);
        Assert.Equal(development, game.Runtime.Ui.FindButton("test_suite") is not null);
    }

    [Fact]
    public void The_transfer_buttons_ask_to_upload_and_open_the_code_panel_closing_the_menu()
    {
        using var game = new GameFixture(new SavedGame());
        game.StartNormal();
        game.AnswerNow(true);
        game.OpenMenu();

        game.Click("data_transfer_add");
        var ask = Assert.Single(game.Dialogs.Open);
        Assert.Equal(game.Strings.Get("DIALOG_DATA_UP_BODY"), ask.Message);
        // Declining keeps the menu open; it is data_transfer_get that closes it, within the 0.3 s
        // run below.
        game.Dialogs.Answer(false);
        game.Run(0.5);
        Assert.True(game.Buttons.menuPanel!.ActiveSelf);

        game.Click("data_transfer_get");
        game.Run(0.3);
        Assert.False(game.Buttons.menuPanel!.ActiveSelf);
        Assert.NotNull(game.Runtime.FindSingle<DataTransferCodeInputPanel>());
        Assert.Equal(["/Button/menu", "/Button/data_transfer_add", "/Button/data_transfer_get"], ButtonHits(game));
    }

    /// <summary>
    /// The keys are stopped before the dispatcher: the state is still NORMAL, so a press that
    /// reached it would be counted. Food leaves no hit, so for F the empty pellet list is the
    /// proof.
    /// </summary>
    [Theory]
    [InlineData(Key.W)]
    [InlineData(Key.F)]
    [InlineData(Key.P)]
    [InlineData(Key.M)]
    public void While_the_menu_is_open_the_keys_of_the_buttons_behind_it_do_nothing(Key key)
    {
        using var game = new GameFixture(new SavedGame());
        game.StartNormal();
        game.OpenMenu();

        game.Host.PressKey(key);
        game.Run(0.3);

        Assert.Equal(STATE.NORMAL, game.State);
        Assert.Empty(game.Food.foodObjList);
        Assert.Equal(["/Button/menu"], ButtonHits(game));
        Assert.True(game.Buttons.menuPanel!.ActiveSelf);
    }

    /// <summary>
    /// The 0.3 s run covers the 0.25 s closing fade, so after Escape the panel is already inactive,
    /// while B and S leave it open.
    /// </summary>
    [Theory]
    [InlineData(Key.B, "bgm", true)]
    [InlineData(Key.S, "sound", true)]
    [InlineData(Key.Escape, "menu_close", false)]
    public void While_the_menu_is_open_its_own_keys_work(Key key, string button, bool menuStaysOpen)
    {
        using var game = new GameFixture(new SavedGame());
        game.StartNormal();
        game.OpenMenu();

        game.Host.PressKey(key);
        game.Run(0.3);

        Assert.Equal(["/Button/menu", "/Button/" + button], ButtonHits(game));
        Assert.Equal(menuStaysOpen, game.Buttons.menuPanel!.ActiveSelf);
    }

    [Fact]
    public void Watch_mode_from_the_menu_ends_after_the_menu_is_closed()
    {
        using var game = new GameFixture(new SavedGame());
        game.StartNormal();
        game.OpenMenu();

        // Presses the watch button inside the menu panel. Watch mode hides the Buttons object but
        // not the panel, so the test closes the menu first and only then ends watch mode, which
        // brings Buttons back.
        game.ClickIn(game.Buttons.menuPanel!, "watch");
        Assert.False(game.Object("Buttons").ActiveSelf);
        Assert.True(game.Buttons.menuPanel!.ActiveSelf);
        game.Click("menu_close");
        game.Run(1.2);
        game.Click("watch_end");

        Assert.True(game.Object("Buttons").ActiveSelf);
        Assert.True(game.Object("Texts").ActiveSelf);
        Assert.Equal(["/Button/menu", "/Button/watch", "/Button/menu_close", "/Button/watch_end"], ButtonHits(game));
    }
}
