/*
 * Runs the game's notice check against a live notice server with its own database, so that
 * publishing, fetching, choosing and marking as seen are tested together. A test publishes
 * notices, calls Check, which steps the game until the callback has answered, and then looks at
 * the open dialog, the stored marks and the recorded requests. Close must come between two checks
 * that both show a notice, or OpenDialog could still find the earlier one. xUnit makes a new
 * instance for each test, so no notice or seen mark carries over.
 */
using Poporun.Engine;

namespace Poporun.Game.Tests.Online;

/// <summary>The notice check against the notice server itself.</summary>
public sealed class ServerNoticeTests : IAsyncLifetime
{
    private LiveNoticeServer _server = null!;
    private OnlineGame _game = null!;

    public async Task InitializeAsync()
    {
        // The server comes first because the game needs its address, and the port is known only
        // once it has started.
        _server = await LiveNoticeServer.StartAsync();
        _game = new OnlineGame(_server.Address);
    }

    public async Task DisposeAsync()
    {
        _game.Dispose();
        await _server.DisposeAsync();
    }

    /// <summary>
    /// Searched anew at each use, so it is null before a dialog opens and after it has closed.
    /// </summary>
    private ServerNoticeDialog? OpenDialog => _game.Runtime.FindSingle<ServerNoticeDialog>();

    /// <summary>Runs one check to its end; the callback's answers (it must run once).</summary>
    private List<bool> Check()
    {
        var answers = new List<bool>();
        _game.Context.ServerNotice.CheckServerNotice(answers.Add);
        Assert.True(_game.StepUntil(() => answers.Count > 0), "the check never called back");
        // Runs on after the first answer so that a second call would be caught. Callers can then
        // read index 0 knowing it is the one answer.
        _game.Host.Run(0.2f);
        Assert.Single(answers);
        return answers;
    }

    private void Close()
    {
        _game.Host.ClickButton(ServerNoticeDialog.CLOSE_BUTTON_NAME);
        _game.Host.Step();
        Assert.Null(OpenDialog);
    }

    [Fact]
    public async Task Each_check_shows_the_next_unseen_notice_and_then_nothing()
    {
        await _server.AddNoticeAsync("en", "first", "First news");
        await _server.AddNoticeAsync("en", "second", "Second news");
        await _server.AddNoticeAsync("en", "third", "Third news");
        // The mark's key is the notice id behind a fixed prefix. Setting it by hand makes "first"
        // count as seen, so the check must start with "second".
        _game.Settings.SetInt("serverNoticeResult_first", 1);

        Assert.True(Check()[0]);
        Assert.Equal("Second news", OpenDialog!.bodyTextOnly!.Text);
        Assert.Equal(1, _game.Settings.GetInt("serverNoticeResult_second"));
        Close();

        Assert.True(Check()[0]);
        Assert.Equal("Third news", OpenDialog!.bodyTextOnly!.Text);
        Assert.Equal(1, _game.Settings.GetInt("serverNoticeResult_third"));
        Close();

        // Done twice to show that a check that finds nothing leaves the next one with nothing as
        // well.
        for (var i = 0; i < 2; i++)
        {
            Assert.False(Check()[0]);
            Assert.Null(OpenDialog);
        }
    }

    [Fact]
    public async Task The_seen_mark_is_saved_as_soon_as_the_dialog_opens()
    {
        await _server.AddNoticeAsync("en", "saved", "Saved at once");
        // The cast holds because the game was built without a settings argument and then makes a
        // MemorySettingsStore.
        var store = (MemorySettingsStore)_game.Settings;
        var savesBefore = store.SaveCount;

        Assert.True(Check()[0]);

        Assert.NotNull(OpenDialog);
        Assert.Equal(1, store.GetInt("serverNoticeResult_saved"));
        Assert.True(store.SaveCount > savesBefore);
        // A clean store shows that the mark was part of the save, not written after it.
        Assert.False(store.IsDirty);
    }

    /// <summary>
    /// The seen mark holds the id without the language. "shared" was seen in English, so the
    /// Japanese check passes over it and shows "ja_only".
    /// </summary>
    [Fact]
    public async Task A_language_change_fetches_that_language_but_a_notice_seen_in_another_stays_seen()
    {
        await _server.AddNoticeAsync("en", "shared", "In English");
        await _server.AddNoticeAsync("ja", "shared", "日本語で");
        await _server.AddNoticeAsync("ja", "ja_only", "日本だけ");

        Assert.True(Check()[0]);
        Assert.Equal("In English", OpenDialog!.bodyTextOnly!.Text);
        Close();

        _game.Context.StringMasterManager.ChangeCurrentLangName();
        Assert.Equal("ja", _game.Context.StringMasterManager.GetCurrentLangName());
        Assert.True(Check()[0]);
        Assert.Equal("日本だけ", OpenDialog!.bodyTextOnly!.Text);

        var asked = _game.Recorder.Sent.Select(u => u.Query).ToList();
        // One request per check: the language change itself must not fetch anything.
        Assert.Equal(2, asked.Count);
        Assert.EndsWith("?appid=mirunoki&osname=android&version=1.8&lang=en", asked[0], StringComparison.Ordinal);
        Assert.EndsWith("?appid=mirunoki&osname=android&version=1.8&lang=ja", asked[1], StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_notice_with_an_empty_image_address_gets_the_text_layout_and_no_download()
    {
        await _server.AddNoticeAsync("en", "plain", "Only words", link: "https://example.com/news", image: "");

        Assert.True(Check()[0]);

        var dialog = OpenDialog!;
        Assert.True(dialog.bodyTextOnly!.SceneObject.ActiveSelf);
        Assert.False(dialog.bodyTextWithImage!.SceneObject.ActiveSelf);
        Assert.False(dialog.rawImage!.SceneObject.ActiveSelf);
        // No image load may even have been started, which the request count below confirms from
        // the network side.
        Assert.Null(dialog.imageLoading);
        // Only the notice list went out.
        Assert.Single(_game.Recorder.Sent);
    }

    [Fact]
    public async Task No_notices_for_the_language_gives_false_without_a_dialog()
    {
        await _server.AddNoticeAsync("ja", "elsewhere", "日本だけ");

        Assert.False(Check()[0]);
        Assert.Null(OpenDialog);
    }

    [Fact]
    public void The_notice_object_creates_itself_once_and_survives_a_scene_change()
    {
        _game.LoadScene();
        var first = _game.Context.ServerNotice;
        Assert.Equal("ServerNotice", first.SceneObject.Name);
        Assert.Same(first, _game.Context.ServerNotice);

        // Reloading destroys ordinary scene objects. The same instance must remain, and the
        // context must hand it out instead of making another.
        _game.Runtime.ReloadScene();
        _game.Host.Step();

        Assert.False(first.SceneObject.IsDestroyed);
        Assert.Same(first, _game.Context.ServerNotice);
    }
}
