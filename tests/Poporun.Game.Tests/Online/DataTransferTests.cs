/*
 * Plays both sides of a pet transfer against a running notice server. Device starts a game on a
 * given settings store; Upload takes it through the confirmation to the dialog with the code, and
 * TypeCode enters such a code on another game and returns the message that follows. The tests
 * chain these, usually disposing the sender before the receiver starts, and then compare the
 * stores, the recorded request addresses or the diary files. Dialogs and panels appear only as
 * frames are stepped, so the helpers step between actions.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using System.Text.RegularExpressions;
using Poporun.Engine;

namespace Poporun.Game.Tests.Online;

/// <summary>Moving a pet between two devices through the notice server itself.</summary>
public sealed partial class DataTransferTests : IAsyncLifetime
{
    // 2025-06-01 00:00:00 UTC and 2026-03-01 00:00:00 UTC as the game stores them.
    private static readonly string OldBirth = StoredTime.Encode(new DateTime(2025, 6, 1, 0, 0, 0, DateTimeKind.Utc));
    private static readonly string NewBirth = StoredTime.Encode(new DateTime(2026, 3, 1, 0, 0, 0, DateTimeKind.Utc));

    /// <summary>
    /// Filled by NewDataFolder and emptied from disk in DisposeAsync.
    /// </summary>
    private readonly List<string> _folders = [];
    private LiveNoticeServer _server = null!;

    public async Task InitializeAsync() => _server = await LiveNoticeServer.StartAsync();

    public async Task DisposeAsync()
    {
        // The server goes first, then the folders. A folder that was named but never written to
        // also ends in the catch below, because the exception for a missing directory is an
        // IOException.
        await _server.DisposeAsync();
        foreach (var f in _folders)
        {
            try
            {
                Directory.Delete(f, recursive: true);
            }
            catch (IOException)
            {
                // Litter in the temp folder is harmless.
            }
        }
    }

    /// <summary>
    /// Ten characters from digits and capitals without 0, 1, I, L and O. The word boundaries mean
    /// the code must not touch another letter or digit in the message, and Japanese letters count
    /// as such.
    /// </summary>
    [GeneratedRegex(@"\b[2-9A-HJKMNP-Z]{10}\b")]
    private static partial Regex TransferCode();

    /// <summary>A device: its own data folder with a settings file, as the desktop game keeps it.</summary>
    private string NewDataFolder()
    {
        // Only the path is made here, not the directory. The random part keeps devices and
        // parallel runs apart.
        var folder = Path.Combine(Path.GetTempPath(), "poporun-device-" + Guid.NewGuid().ToString("N"));
        _folders.Add(folder);
        return folder;
    }

    /// <summary>
    /// Each call opens the folder anew, so a second store on the same folder sees only what was
    /// saved to disk.
    /// </summary>
    private static JsonFileSettingsStore Store(string folder) => new(folder, new Log());

    /// <summary>
    /// The optional address is the one the device connects from, which matters where the server
    /// tells claimants apart.
    /// </summary>
    private OnlineGame Device(ISettingsStore settings, bool alone = false, System.Net.IPAddress? from = null) => new OnlineGame(_server.Address, settings, alone: alone, from: from).LoadScene();

    /// <summary>Runs the upload to the code dialog and gives the code it shows.</summary>
    private static string Upload(OnlineGame game)
    {
        // Dialogs are counted from here because Opened keeps the earlier ones too, and a game may
        // upload more than once.
        var before = game.Host.Dialogs.Opened.Count;
        game.Transfer.AddData();
        game.Host.Step();
        var confirm = game.Host.Dialogs.Answer(true);
        Assert.Equal(game.Context.StringMasterManager.Get("DIALOG_DATA_UP_BODY"), confirm.Message);
        Assert.True(confirm.TwoButtons);
        // The confirmation is the first new dialog and the answer to the upload the second, hence
        // more than one above the starting count.
        Assert.True(game.StepUntil(() => game.Host.Dialogs.Opened.Count > before + 1), "no answer to the upload");
        var shown = game.Host.Dialogs.Opened[^1];
        Assert.Equal(game.Context.StringMasterManager.Get("DIALOG_TRASFER_CODE_GET_SUCCESS_TITLE"), shown.Title);
        var code = TransferCode().Match(shown.Message).Value;
        // Putting the extracted code back into the text must rebuild the whole message, which
        // proves that the pattern picked the right part.
        Assert.Equal(game.Context.StringMasterManager.Get("DIALOG_TRASFER_CODE_GET_SUCCESS_BODY", code), shown.Message);
        // Closes the code dialog so that the game is ready for another action.
        game.Host.Dialogs.Answer(true);
        game.Host.Step();
        return code;
    }

    /// <summary>Opens the code panel, types the code, presses "ok"; the dialog that follows.</summary>
    private static string TypeCode(OnlineGame game, string typed)
    {
        var before = game.Host.Dialogs.Opened.Count;
        game.Transfer.StartGetData();
        game.Host.Step();
        var panel = game.Runtime.FindSingle<DataTransferCodeInputPanel>()!;
        // The field takes typed text only while it has focus, so it is clicked at its centre as a
        // player would do.
        game.Host.Click(panel.inputField!.SceneObject.GetComponent<UiImage>()!.Layout.ScreenRect.Center);
        Assert.True(panel.inputField.IsFocused);
        game.Host.Type(typed);
        game.Host.Run(0.1f);
        game.Host.ClickButton(DataTransferCodeInputPanel.OK_BUTTON_NAME);
        Assert.True(game.StepUntil(() => game.Host.Dialogs.Opened.Count > before), "no answer to the code");
        // The dialog is left open. The caller decides whether to answer it, and after a successful
        // transfer the answer is what restarts the scene.
        return game.Host.Dialogs.Opened[^1].Message;
    }

    [Fact]
    public void Name_and_birth_moment_move_to_the_second_device_and_its_water_and_hunger_stay()
    {
        var folderA = NewDataFolder();
        var folderB = NewDataFolder();
        var storeA = Store(folderA);
        storeA.SetString("firstSaveDate", OldBirth);
        storeA.SetString("playerName", "ポポ ちゃん");
        // Written to the file before the game starts on this store.
        storeA.Save();
        string code;
        // The sender is closed before the second device starts; the code is all that passes
        // between them in this test.
        using (var a = Device(storeA)) code = Upload(a);

        var storeB = Store(folderB);
        storeB.SetString("firstSaveDate", NewBirth);
        storeB.SetString("playerName", "new pet");
        storeB.SetString("lastWaterChangeDate", NewBirth);
        storeB.SetInt("hungryParam", 42);
        storeB.SetString("lastHungryParamUpdateDate", NewBirth);
        storeB.SetInt("poolLv", 2);
        storeB.Save();
        var keptKeys = new[] { "lastWaterChangeDate", "hungryParam", "lastHungryParamUpdateDate", "poolLv" };
        // Values are remembered from before the transfer, to be compared with the file afterwards.
        var kept = keptKeys.ToDictionary(k => k, k => storeB.Snapshot()[k]);
        using (var b = Device(storeB, alone: true))
        {
            var managerBefore = b.Transfer;
            Assert.Equal(b.Context.StringMasterManager.Get("DIALOG_DATA_INPUT_SUCCESS"), TypeCode(b, code));
            Assert.Equal("default", b.Runtime.SceneName);
            // The scene must not restart while the success dialog is still open; the same manager
            // shows that it has not.
            Assert.Same(managerBefore, b.Transfer);

            b.Host.Dialogs.Answer(true);
            // The answer is followed by two frames before the replaced scene is checked.
            b.Host.Step();
            b.Host.Step();
            // The scene started again from the stored values.
            Assert.NotSame(managerBefore, b.Transfer);
            Assert.True(managerBefore.SceneObject.IsDestroyed);
        }

        // Read from disk through a new store, so values held only in memory by the running game
        // would not pass.
        var reread = Store(folderB);
        Assert.Equal("ポポ ちゃん", reread.GetString("playerName"));
        Assert.Equal(OldBirth, reread.GetString("firstSaveDate"));
        foreach (var key in keptKeys) Assert.Equal(kept[key], reread.Snapshot()[key]);
    }

    [Fact]
    public void A_pet_that_comes_in_begins_a_new_life_in_this_devices_diary_and_the_senders_diary_keeps_its_own()
    {
        var folderA = NewDataFolder();
        var folderB = NewDataFolder();
        var storeA = Store(folderA);
        storeA.SetInt("firstBootFlag", 1);
        storeA.SetString("firstSaveDate", OldBirth);
        storeA.SetString("playerName", "Traveller");
        storeA.Save();
        string code;
        // The device's data path is the same folder as its settings, so each device writes its own
        // diary there.
        using (var a = new OnlineGame(_server.Address, storeA, device: new DeviceInfo { PersistentDataPath = folderA }).LoadScene())
        {
            a.Host.Run(1.5f);
            // The growth dialog of the start goes first.
            while (a.Host.Dialogs.Open.Count > 0) a.Host.Dialogs.Answer(true);
            a.Host.Step();
            code = Upload(a);
            // Diary entries go through a queue. It has to be idle before the file is read, or
            // entries could still be missing.
            Assert.True(a.Context.Diary.Queue!.WaitIdle(TimeSpan.FromSeconds(20)));
        }

        var storeB = Store(folderB);
        storeB.SetInt("firstBootFlag", 1);
        storeB.SetString("firstSaveDate", NewBirth);
        storeB.SetString("playerName", "Homebody");
        storeB.Save();
        using (var b = new OnlineGame(_server.Address, storeB, device: new DeviceInfo { PersistentDataPath = folderB }).LoadScene())
        {
            b.Host.Run(1.5f);
            while (b.Host.Dialogs.Open.Count > 0) b.Host.Dialogs.Answer(true);
            b.Host.Step();
            Assert.Equal(b.Context.StringMasterManager.Get("DIALOG_DATA_INPUT_SUCCESS"), TypeCode(b, code));
            b.Host.Dialogs.Answer(true);
            // Gives the restarted scene time to run and note the new life before the queue is
            // waited for.
            b.Host.Run(1.5f);
            Assert.True(b.Context.Diary.Queue!.WaitIdle(TimeSpan.FromSeconds(20)));
        }

        var livesB = Diary.HistoryFile.Lives(folderB);
        // The pet that lived here is closed with the reason "replaced", and the incoming one is
        // open, shown by its null end.
        Assert.Equal([(HistoryKinds.FirstSeen, HistoryKinds.EndReplaced, "Homebody"), (HistoryKinds.BornTransferIn, null, "Traveller")], livesB);
        // The incoming pet's months before it came are not made up: its life here has today only.
        Assert.Equal(1, Diary.HistoryFile.Query(folderB, "SELECT count(*) FROM days WHERE life_id=2", r => r.GetInt32(0)).Single());
        // Nothing of the diary went with the pet: the sender's diary is its own, and still open.
        Assert.Equal([(HistoryKinds.FirstSeen, null, "Traveller")], Diary.HistoryFile.Lives(folderA));
    }

    /// <summary>
    /// Covers inner, leading and doubled spaces, characters with a meaning in a query, text beyond
    /// the basic plane, and no name at all.
    /// </summary>
    public static TheoryData<string> Names => new()
    {
        "ポポ たろう",
        "  two  spaces  ",
        "a+b&c=d?e%f#g",
        "🐟 さかな 魚",
        "",
    };

    [Theory]
    [MemberData(nameof(Names))]
    public async Task A_name_goes_out_escaped_and_arrives_intact(string name)
    {
        var settings = new MemorySettingsStore();
        settings.SetString("playerName", name);
        settings.SetString("firstSaveDate", OldBirth);
        string code;
        Uri sent;
        using (var game = Device(settings))
        {
            code = Upload(game);
            // Exactly one request may leave the game for one upload.
            sent = Assert.Single(game.Recorder.Sent);
        }

        var query = sent.Query;
        // This encoding turns a space into a plus and a real plus into %2B, so "a+b" and "a b"
        // stay distinct on the way.
        var escaped = WebUtility.UrlEncode(name);
        Assert.Contains("&name=" + escaped + "&date_text=" + OldBirth + "&user_id=", query, StringComparison.Ordinal);
        // OriginalString is the text as the game built it; other Uri members could already have
        // escaped a space and hidden it.
        Assert.DoesNotContain(' ', sent.OriginalString);
        if (name.Contains(' ', StringComparison.Ordinal)) Assert.Contains('+', escaped);
        Assert.StartsWith(_server.Address + "dataTransfer_add?appid=mirunoki&osname=android&version=1.8&name=", sent.OriginalString, StringComparison.Ordinal);

        using var http = new HttpClient { BaseAddress = _server.Address };
        // Asks the server directly rather than through a second game, so the check covers what was
        // stored and not how a game reads it.
        var stored = await http.GetFromJsonAsync<JsonElement>($"dataTransfer_get?appid=mirunoki&osname=android&version=1.8&code={code}");
        Assert.Equal(name, stored.GetProperty("name").GetString());
        Assert.Equal(OldBirth, stored.GetProperty("date_text").GetString());
    }

    // Names at the rename panel's limit: twenty flags (eight bytes each), five and twenty family
    // emoji (25 bytes each), twenty letters under fifteen three-byte marks (920 bytes in all).
    public static TheoryData<string, string> NamesAtTheLimit => new()
    {
        { "20 flags", string.Concat(Enumerable.Repeat("🇯🇵", 20)) },
        { "5 families", string.Concat(Enumerable.Repeat("👨‍👩‍👧‍👦", 5)) },
        { "20 families", string.Concat(Enumerable.Repeat("👨‍👩‍👧‍👦", 20)) },
        { "20 heavy letters", string.Concat(Enumerable.Repeat("e" + new string('\u20D0', 15), 20)) },
    };

    [Theory]
    [MemberData(nameof(NamesAtTheLimit))]
    public void A_name_typed_into_the_rename_panel_up_to_its_limit_moves_to_another_device(string label, string typed)
    {
        var settings = new MemorySettingsStore();
        settings.SetString("playerName", "");
        settings.SetString("firstSaveDate", OldBirth);
        string code;
        string stored;
        using (var a = Device(settings))
        {
            // The panel is placed on the scene's canvas and has focus after one frame, so no click
            // on the field is needed.
            a.Runtime.Instantiate(NameInputPanel.CreateTemplate(a.Context, a.Runtime.FindSingle<Player>()), a.Runtime.FindObject("Canvas")!.Transform);
            a.Host.Step();
            var field = a.Runtime.FindSingle<NameInputPanel>()!.inputField!;
            Assert.True(field.IsFocused);
            // One more character than the limit: the field keeps the first twenty.
            a.Host.Type(typed + "x");
            a.Host.ClickButton("ok");
            a.Host.Step();
            stored = settings.GetString("playerName");
            // In the cases labelled 20 the added "x" is the twenty-first character and is dropped.
            // Five families leave room, so there it is kept as the sixth.
            Assert.Equal(label.StartsWith("20", StringComparison.Ordinal) ? typed : typed + "x", stored);
            code = Upload(a);
        }

        var b = new MemorySettingsStore();
        b.SetString("playerName", "other");
        using (var game = Device(b))
        {
            Assert.Equal(game.Context.StringMasterManager.Get("DIALOG_DATA_INPUT_SUCCESS"), TypeCode(game, code));
        }
        // The receiver must hold what the sender's panel stored, which is not always what was
        // typed.
        Assert.Equal(stored, b.GetString("playerName"));
        Assert.Equal(OldBirth, b.GetString("firstSaveDate"));
    }

    [Fact]
    public void A_stored_name_longer_than_a_transfer_takes_is_explained_and_not_sent()
    {
        var settings = new MemorySettingsStore();
        // One flag above the limit of twenty. It is put straight into the settings because the
        // rename panel would have cut it.
        var name = string.Concat(Enumerable.Repeat("🇯🇵", 21));
        settings.SetString("playerName", name);
        using var game = Device(settings);

        game.Transfer.AddData();
        game.Host.Step();
        game.Host.Dialogs.Answer(true);
        game.StepFor(0.5);

        var shown = game.Host.Dialogs.Opened[^1];
        Assert.Equal(game.Context.StringMasterManager.Get("DIALOG_DATA_UP_NAME_TOO_LONG", NameInputPanel.NameCharacterLimit), shown.Message);
        // Guards against the two strings being the same text, in which case the check above would
        // prove little.
        Assert.NotEqual(game.Context.StringMasterManager.Get("DIALOG_ERROR"), shown.Message);
        Assert.Empty(game.Recorder.Sent);
        // The name is neither cut nor cleared by the refusal.
        Assert.Equal(name, settings.GetString("playerName"));
    }

    /// <summary>
    /// Pairs on either side of a limit: 20 and 21 letters, 20 flags with and without a lone half
    /// that counts as a character of its own, and one letter with 15 or 16 marks, which is 16 or 17
    /// UTF-16 units. The line break and the zero character test control characters.
    /// </summary>
    public static TheoryData<string> RuleCases => new()
    {
        "",
        "Popo",
        new string('a', 20),
        new string('a', 21),
        string.Concat(Enumerable.Repeat("🇯🇵", 20)),
        string.Concat(Enumerable.Repeat("🇯🇵", 20)) + "🇯",
        string.Concat(Enumerable.Repeat("👨‍👩‍👧‍👦", 21)),
        "e" + new string('\u0301', 15),
        "e" + new string('\u0301', 16),
        "Po\npo",
        "Po\u0000po",
        "🐟漢ポ한",
    };

    [Theory]
    [MemberData(nameof(RuleCases))]
    public void The_game_and_the_server_count_a_name_the_same_way(string name)
    {
        // The game and the server each hold their own limits, so a change on one side alone fails
        // here.
        Assert.Equal(NameInputPanel.NameCharacterLimit, NoticeServer.Validation.MaxNameLength);
        Assert.Equal(InputField.MaxUnitsPerTextElement, NoticeServer.Validation.MaxUnitsPerNameCharacter);
        // Only agreement is asked for, not which verdict is right; CheckName returns null for a
        // name it accepts.
        Assert.Equal(NameInputPanel.FitsField(name), NoticeServer.Validation.CheckName(name) is null);
    }

    [Fact]
    public void The_first_upload_makes_a_five_digit_user_id_and_later_uploads_send_it_again()
    {
        using var game = Device(new MemorySettingsStore());
        // The id is made by the first upload, not by starting the game.
        Assert.False(game.Settings.HasKey(DataTransferManager.USER_ID_SAVE_KEY));

        Upload(game);
        var id = game.Settings.GetString(DataTransferManager.USER_ID_SAVE_KEY);
        Assert.Matches("^[0-9a-f]{5}$", id);
        Upload(game);

        // Everything after the marker is taken, so the comparison also requires the id to be the
        // last part of the query.
        var ids = game.Recorder.Sent.Select(u => u.Query.Split("&user_id=")[1]).ToList();
        Assert.Equal([id, id], ids);
    }

    public static TheoryData<string> NothingSent => new() { "decline the confirmation", "cancel the code panel" };

    [Theory]
    [MemberData(nameof(NothingSent))]
    public void Backing_out_sends_no_request(string how)
    {
        using var game = Device(new MemorySettingsStore());
        if (how == "decline the confirmation")
        {
            game.Transfer.AddData();
            game.Host.Step();
            game.Host.Dialogs.Answer(false);
        }
        else
        {
            game.Transfer.StartGetData();
            game.Host.Step();
            game.Host.ClickButton(DataTransferCodeInputPanel.CANCEL_BUTTON_NAME);
        }
        // Runs on for a while so that a request started late would still be recorded.
        game.StepFor(0.5);

        Assert.Empty(game.Recorder.Sent);
        Assert.Null(game.Runtime.FindSingle<DataTransferCodeInputPanel>());
        Assert.Empty(game.Host.Dialogs.Open);
        // Backing out must not leave an id behind either.
        Assert.False(game.Settings.HasKey(DataTransferManager.USER_ID_SAVE_KEY));
    }

    public static TheoryData<string> LineBreaks => new() { "the Enter key", "a text handed in with a line break" };

    [Theory]
    [MemberData(nameof(LineBreaks))]
    public void A_line_break_ends_the_edit_and_ok_sends_the_code_without_it(string how)
    {
        using var game = Device(new MemorySettingsStore());
        game.Transfer.StartGetData();
        game.Host.Step();
        var panel = game.Runtime.FindSingle<DataTransferCodeInputPanel>()!;
        var field = panel.inputField!;
        // The panel lies on the scene's interface canvas.
        Assert.Equal("Canvas", panel.Transform.Parent!.SceneObject.Name);
        game.Host.Click(field.SceneObject.GetComponent<UiImage>()!.Layout.ScreenRect.Center);
        Assert.True(field.IsFocused);

        if (how == "the Enter key")
        {
            game.Host.Type("ab 12");
            game.Host.PressKey(Key.Enter);
        }
        else
        {
            // What a platform keyboard may put into the field in one go.
            field.Text = "ab 12\r\n";
        }
        // The break is removed as the text enters the field, before a frame has run, and the inner
        // space stays.
        Assert.Equal("ab 12", field.Text);
        game.Host.Step();
        game.Host.Step();
        Assert.False(field.IsFocused);
        // Enter also presses the panel's "ok"; a text handed in leaves that to the player.
        if (how != "the Enter key")
        {
            // The panel is still open in this case, which is why "ok" has to be pressed here.
            Assert.True(field.SceneObject.ActiveSelf);
            game.Host.ClickButton(DataTransferCodeInputPanel.OK_BUTTON_NAME);
        }
        Assert.True(game.StepUntil(() => game.Host.Dialogs.Opened.Count > 0));
        // The code ends the query, so a trailing escaped line break would fail the match. The
        // inner space is sent as a plus.
        Assert.EndsWith("&code=ab+12", Assert.Single(game.Recorder.Sent).Query, StringComparison.Ordinal);
        // The server knows no such code.
        Assert.Equal(game.Context.StringMasterManager.Get("DIALOG_DATA_INPUT_ERROR"), game.Host.Dialogs.Opened[^1].Message);
        Assert.Null(game.Runtime.FindSingle<DataTransferCodeInputPanel>());
    }

    [Fact]
    public void A_used_code_fails_on_the_next_device_and_changes_nothing()
    {
        var settings = new MemorySettingsStore();
        settings.SetString("playerName", "first");
        settings.SetString("firstSaveDate", OldBirth);
        string code;
        using (var a = Device(settings)) code = Upload(a);
        var b1 = new MemorySettingsStore();
        using (var b = Device(b1))
        {
            // This successful claim is what uses the code up.
            Assert.Equal(b.Context.StringMasterManager.Get("DIALOG_DATA_INPUT_SUCCESS"), TypeCode(b, code));
        }

        // The third device is another player's, at another address: a second look-up from the
        // address that claimed the code would get the claim's reply again.
        var c1 = new MemorySettingsStore();
        c1.SetString("playerName", "third");
        c1.SetString("firstSaveDate", NewBirth);
        // The whole 127 range is loopback, so this address still reaches the local server but
        // appears to it as another client.
        using var c = Device(c1, from: System.Net.IPAddress.Parse("127.0.0.3"));
        Assert.Equal(c.Context.StringMasterManager.Get("DIALOG_DATA_INPUT_ERROR"), TypeCode(c, code.ToLowerInvariant()));
        // Both values are compared, since a failed transfer must not replace even one of them.
        Assert.Equal(("third", NewBirth), (c1.GetString("playerName"), c1.GetString("firstSaveDate")));
    }
}
