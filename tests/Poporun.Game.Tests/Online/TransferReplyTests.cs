/*
 * Feeds the transfer manager JSON replies that are complete, partial or of the wrong shape, and
 * checks which ones it accepts. The game starts with a stored local pet, so a refused restore can
 * be recognised by that pet being unchanged. Tests set the scripted answer first, start a restore
 * or an upload, step until the outcome dialog opens, and then compare its text with the game's own
 * strings. A last group of checks follows the scene reload after a successful restore.
 */
using Poporun.Engine;

namespace Poporun.Game.Tests.Online;

/// <summary>Replies of the transfer endpoints that are JSON but not a usable transfer.</summary>
public sealed class TransferReplyTests : IAsyncLifetime
{
    /// <summary>
    /// Differs from LocalBirth, so the stored value tells whether it came from the reply or was
    /// there before.
    /// </summary>
    private static readonly string Birth = StoredTime.Encode(new DateTime(2025, 6, 1, 0, 0, 0, DateTimeKind.Utc));
    private static readonly string LocalBirth = StoredTime.Encode(new DateTime(2026, 3, 1, 0, 0, 0, DateTimeKind.Utc));

    private ScriptedServer _server = null!;
    private OnlineGame _game = null!;

    public async Task InitializeAsync()
    {
        _server = await ScriptedServer.StartAsync();
        // Filled before the scene loads, so the game's objects find an existing pet from their
        // first frame.
        var settings = new MemorySettingsStore();
        settings.SetString("playerName", "local");
        settings.SetString("firstSaveDate", LocalBirth);
        _game = new OnlineGame(_server.Address, settings).LoadScene();
    }

    public async Task DisposeAsync()
    {
        _game.Dispose();
        await _server.DisposeAsync();
    }

    /// <summary>
    /// Reply, the reason shown when a case fails, and whether the pet is restored. Both members
    /// must be present and the birth moment must be a valid text, while the name may be empty.
    /// </summary>
    public static TheoryData<string, string, bool> RestoreReplies => new()
    {
        { $$"""{"date_text":"{{Birth}}","name":"moved"}""", "a full reply", true },
        { $$"""  {"name":"moved","date_text":"{{Birth}}","title":"extra"}  """, "extra members and spaces", true },
        { $$"""{"date_text":"{{Birth}}","name":""}""", "an empty name is a name", true },
        { $$"""{"date_text":"{{Birth}}"}""", "no name", false },
        { """{"name":"moved"}""", "no birth moment", false },
        { """{"name":"moved","date_text":"yesterday"}""", "a birth moment that is not a timestamp text", false },
        { """{"name":"moved","date_text":""}""", "an empty birth moment", false },
        { $$"""{"name":"moved","date_text":{{Birth}}}""", "a number where a text belongs", false },
        { """{}""", "an empty object", false },
        { $$"""[{"date_text":"{{Birth}}","name":"moved"}]""", "an array", false },
    };

    [Theory]
    [MemberData(nameof(RestoreReplies))]
    public void A_restore_stores_the_pet_only_from_a_complete_reply(string reply, string why, bool restored)
    {
        _server.Answer = _ => Reply.Text(reply);

        _game.Transfer.GetData("ABCDE23456");
        Assert.True(_game.StepUntil(() => _game.Host.Dialogs.Opened.Count > 0), why);
        // Leaves time for a second dialog, which Assert.Single below would then report.
        _game.StepFor(0.2);

        var dialog = Assert.Single(_game.Host.Dialogs.Opened);
        var strings = _game.Context.StringMasterManager;
        // Compared through Assert.True because that takes a message: a failure then names the case
        // by its reason.
        Assert.True(strings.Get(restored ? "DIALOG_DATA_INPUT_SUCCESS" : "DIALOG_DATA_INPUT_ERROR") == dialog.Message, why);
        Assert.Null(dialog.Title);
        Assert.False(dialog.TwoButtons);
        // After a success only the birth moment is compared, since the rows carry different names.
        // After a refusal both values must still be the local ones, so a half-applied reply fails
        // too.
        var stored = (_game.Settings.GetString("playerName"), _game.Settings.GetString("firstSaveDate"));
        if (restored) Assert.Equal(Birth, stored.Item2);
        else Assert.Equal(("local", LocalBirth), stored);
        // Also proves that a bad reply is not followed by a second request.
        Assert.EndsWith("dataTransfer_get?appid=mirunoki&osname=android&version=1.8&code=ABCDE23456", Assert.Single(_game.Recorder.Sent).OriginalString, StringComparison.Ordinal);
    }

    [Fact]
    public void Only_the_success_dialog_reloads_the_scene_once_it_is_closed()
    {
        _server.Answer = _ => Reply.Text($$"""{"date_text":"{{Birth}}","name":"moved"}""");
        // Kept to recognise the scene by: a reload destroys this manager and builds another.
        var manager = _game.Transfer;
        manager.GetData("ABCDE23456");
        Assert.True(_game.StepUntil(() => _game.Host.Dialogs.Opened.Count > 0));
        // The new name is in place while the dialog is still open, before any reload.
        Assert.Equal("moved", _game.Runtime.FindSingle<Player>()!.GetPlayerName());
        // A second of frames with the dialog open must not reload the scene. The reload waits for
        // the answer.
        _game.Host.Run(1);
        Assert.Same(manager, _game.Transfer);

        _game.Host.Dialogs.Answer(true);
        _game.Host.Step();

        Assert.True(manager.SceneObject.IsDestroyed);
        Assert.NotSame(manager, _game.Transfer);
    }

    /// <summary>
    /// The code alone decides: title and text may be missing, but a missing or empty code is a
    /// failure.
    /// </summary>
    public static TheoryData<string, string, bool> UploadReplies => new()
    {
        { """{"title":"t","text":"x","code":"ABCDE23456"}""", "a full reply", true },
        { """{"code":"ABCDE23456"}""", "only the code", true },
        { """{"title":"t","text":"x"}""", "no code", false },
        { """{"title":"t","text":"x","code":""}""", "an empty code", false },
        { """[]""", "an empty array", false },
    };

    [Theory]
    [MemberData(nameof(UploadReplies))]
    public void An_upload_shows_a_code_only_when_the_reply_has_one(string reply, string why, bool shown)
    {
        _server.Answer = _ => Reply.Text(reply);
        _game.Transfer.AddData();
        _game.Host.Step();
        // Accepts the consent dialog. The upload's outcome is therefore the second dialog, at
        // index 1, and the wait below is for a count above 1.
        _game.Host.Dialogs.Answer(true);
        Assert.True(_game.StepUntil(() => _game.Host.Dialogs.Opened.Count > 1), why);
        _game.StepFor(0.2);

        // Exactly consent and outcome, even after the extra frames.
        Assert.Equal(2, _game.Host.Dialogs.Opened.Count);
        var dialog = _game.Host.Dialogs.Opened[1];
        var strings = _game.Context.StringMasterManager;
        if (shown)
        {
            Assert.Equal(strings.Get("DIALOG_TRASFER_CODE_GET_SUCCESS_TITLE"), dialog.Title);
            Assert.Equal(strings.Get("DIALOG_TRASFER_CODE_GET_SUCCESS_BODY", "ABCDE23456"), dialog.Message);
        }
        else
        {
            // The error dialog has no title, unlike the one that shows the code.
            Assert.True(dialog.Title is null && dialog.Message == strings.Get("DIALOG_ERROR"), why);
        }
    }
}
