/*
 * Opens the diary panel in the running scene by key or menu and checks what it draws, deletes and
 * exports. Most tests start a game, answer its first dialog, press D and call Drawn, which waits
 * for the diary's queue and then steps frames until the panel has a book and a drawn page. Page
 * keys and button clicks act on that panel, and a step follows where the scene needs a frame to
 * react. Results are read from the labels, the temporary folder, or the host's share sheet, which
 * records what was handed to it.
 */
using Poporun.Engine;
using Poporun.Game.Tests.Core;

namespace Poporun.Game.Tests.Diary;

/// <summary>The diary panel of the real main scene: opened as a player opens it, its pages, the album and the exports.</summary>
public sealed class DiaryPanelTests : IDisposable
{
    private const double Day = 86400;
    private readonly string _folder = Directory.CreateTempSubdirectory("poporun-diary-panel-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Without a save of its own, a test gets a pet 40 days old. The game is offline unless a test
    /// asks otherwise.
    /// </summary>
    private GameFixture Game(SavedGame? save = null, bool offline = true) => new(save ?? new SavedGame { Age = 40 * Day }, dataFolder: _folder, offline: offline);

    private static DiaryPanel Panel(GameFixture game) => game.Runtime.FindSingle<DiaryPanel>() ?? throw new InvalidOperationException("no diary panel");

    /// <summary>Steps frames until the open diary has read its book and drawn a page.</summary>
    private static DiaryPanel Drawn(GameFixture game)
    {
        // Both waits are needed: the queue may still hold work that the panel depends on, and
        // drawing happens only while frames run. A panel object alone is not enough, since it can
        // exist before it has a book or a page.
        Assert.True(game.Context.Diary.Queue!.WaitIdle(TimeSpan.FromSeconds(20)));
        Assert.True(game.Host.RunUntil(() => game.Runtime.FindSingle<DiaryPanel>() is { Book: not null, PagesDrawn: > 0 }, 2, GameFixture.Dt), "the diary was not drawn");
        return Panel(game);
    }

    private static List<string> ButtonHits(GameFixture game) => [.. game.Hits.Where(h => h.StartsWith("/Button/", StringComparison.Ordinal))];

    [Fact]
    public void The_D_key_opens_the_diary_on_its_growth_page_and_escape_closes_it()
    {
        // Runs with offline: false because the test also checks the hit that opening the diary
        // sends.
        using var game = Game(offline: false);
        game.StartNormal();
        game.AnswerNow(true);

        game.Host.PressKey(Key.D);
        var panel = Drawn(game);

        Assert.Equal(DiaryPage.Growth, panel.Page);
        Assert.Equal("GrowthBox", panel.Box!.Name);
        Assert.Equal(1, game.LogCount("diary: growth page drawn, box "));
        var labels = new List<Label>();
        panel.SceneObject.GetComponentsInChildren(labels);
        Assert.Equal(game.Strings.Get("DIARY_TITLE", "Mimi"), labels.Single(l => l.SceneObject.Name == "Title").Text);
        // The hit does not come with the frame that opened the panel, so the test keeps stepping
        // for up to ten seconds until it is there.
        Assert.True(game.Host.StepUntilReal(() => ButtonHits(game).Count == 1, 10, GameFixture.Dt));
        // Opening by key is counted under the same path as the diary button, and only once.
        Assert.Equal(["/Button/diary"], ButtonHits(game));

        game.Host.PressKey(Key.Escape);
        game.Step();
        Assert.False(game.Exists("DiaryPanel"));
        Assert.Equal(STATE.NORMAL, game.State);
    }

    [Fact]
    public void The_menu_entry_closes_the_menu_and_opens_the_diary()
    {
        using var game = Game();
        game.StartNormal();
        game.AnswerNow(true);
        game.OpenMenu();

        game.ClickIn(game.Buttons.menuPanel!, "diary");
        Drawn(game);
        // Half a second more of frames shows that the menu is gone while the panel stays open.
        game.Run(0.5);

        Assert.False(game.Buttons.menuPanel!.ActiveSelf);
        Assert.True(game.Exists("DiaryPanel"));
    }

    /// <summary>
    /// A null box stands for a page with nothing to show: this pet has no pictures and no earlier
    /// lives, so Album and Past draw a message instead.
    /// </summary>
    [Theory]
    [InlineData(Key.D1, DiaryPage.Growth, "GrowthBox")]
    [InlineData(Key.D2, DiaryPage.Care, "CalendarBox")]
    [InlineData(Key.D3, DiaryPage.Album, null)]
    [InlineData(Key.D4, DiaryPage.Milestones, "MilestoneBox")]
    [InlineData(Key.D5, DiaryPage.Past, null)]
    public void Each_page_key_draws_its_page(Key key, DiaryPage page, string? box)
    {
        using var game = Game();
        game.StartNormal();
        game.AnswerNow(true);
        game.Host.PressKey(Key.D);
        var panel = Drawn(game);

        game.Host.PressKey(key);
        game.Step();

        Assert.Equal(page, panel.Page);
        Assert.Equal(box, panel.Box?.Name);
        // Without pictures or earlier pets, those pages say so.
        if (box is null) Assert.True(game.Exists("Message"));
    }

    [Fact]
    public void The_longest_run_of_fed_days_counts_one_day_as_a_day()
    {
        using var game = Game(new SavedGame { Age = 40 * Day, Fullness = 50 });
        game.StartNormal();
        game.AnswerNow(true);
        // One meal on one day makes a run of exactly 1, the length at which the label must use the
        // singular.
        game.FeedOnePellet();
        // The feed has to be stored before the panel opens, because the run is worked out from the
        // book read then.
        Assert.True(game.Context.Diary.Queue!.WaitIdle(TimeSpan.FromSeconds(20)));

        game.Host.PressKey(Key.D);
        Drawn(game);
        game.Host.PressKey(Key.D4);
        game.Step();

        var labels = new List<Label>();
        game.Object("MilestoneBox").GetComponentsInChildren(labels);
        var values = labels.Where(l => l.SceneObject.Name == "Value").Select(l => l.Text).ToList();
        Assert.Contains("1 day", values);
        Assert.DoesNotContain("1 days", values);
    }

    [Fact]
    public void A_picture_goes_into_the_album_with_its_date_and_is_deleted_from_it_after_a_yes()
    {
        using var game = Game();
        game.StartNormal();
        game.AnswerNow(true);
        game.Click("picture");
        Assert.True(game.Host.RunUntil(() => game.State == STATE.NORMAL, 3, GameFixture.Dt));
        // Reaching NORMAL ends only the scene's part. The album's copy and its event are written
        // through the queue, so the files are looked at after it is idle.
        Assert.True(game.Context.Diary.Queue!.WaitIdle(TimeSpan.FromSeconds(20)));

        var album = Path.Combine(_folder, SqliteHistoryStore.AlbumFolderName);
        var kept = Assert.Single(Directory.GetFiles(album));
        // The picture file the share step uses is still there, and the album keeps a copy of it.
        var shared = game.Context.ScreenShot._getNormalScreenShotPath();
        // Equal bytes under two paths show that the album owns a copy, which is why deleting it
        // later may leave the shared file alone.
        Assert.Equal(File.ReadAllBytes(shared), File.ReadAllBytes(kept));
        Assert.Equal(shared, game.Host.ShareSheet.Shared.Single().ImagePath);
        Assert.Equal([HistoryKinds.Picture], HistoryFile.Query(_folder, "SELECT kind FROM events WHERE kind='picture'", r => r.GetString(0)));

        game.Host.PressKey(Key.D);
        var panel = Drawn(game);
        game.Host.PressKey(Key.D3);
        game.Step();
        Assert.Equal("AlbumBox", panel.Box!.Name);
        var date = game.LocalNow;
        Assert.Equal(game.Strings.Get("DIARY_DATE", date.Year.ToString(System.Globalization.CultureInfo.InvariantCulture), date.Month.ToString(System.Globalization.CultureInfo.InvariantCulture), date.Day.ToString(System.Globalization.CultureInfo.InvariantCulture)), game.LabelOf("Date").Text);

        // The delete button carries the picture's row id in its name, so the id is taken from the
        // book that the panel has loaded.
        var id = panel.Book!.Album.Single().Id;
        game.Click("diary_delete_" + id);
        var ask = Assert.Single(game.Dialogs.Open);
        Assert.Equal(game.Strings.Get("DIARY_ALBUM_DELETE_ASK"), ask.Message);
        game.AnswerNow(true);
        // Waits until the delete has left the queue and the panel holds a book; the step after it
        // gives the panel a frame to show the empty album.
        Drawn(game);
        game.Step();

        Assert.Empty(Directory.GetFiles(album));
        Assert.Empty(panel.Book!.Album);
        Assert.True(game.Exists("Message"));
        // Deleting from the album removes its own copy only.
        Assert.True(File.Exists(shared));
    }

    [Fact]
    public void The_csv_export_hands_a_file_with_every_day_and_event_to_the_share_panel()
    {
        // The comma and the quotes in the name force the export to quote the field. It must come
        // out as "Po,po ""P""", with each inner quote doubled.
        using var game = Game(new SavedGame { Age = 40 * Day, Name = "Po,po \"P\"" });
        game.StartNormal();
        game.AnswerNow(true);
        game.Click("water");
        Assert.True(game.Host.RunUntil(() => game.Dialogs.Open.Count == 1, 4, GameFixture.Dt));
        game.AnswerNow(true);
        game.Run(3);
        game.Host.PressKey(Key.D);
        Drawn(game);
        // The wait below compares with this count, so a share made earlier cannot pass for the
        // export.
        var before = game.Host.ShareSheet.Shared.Count;

        game.Click("diary_csv");
        Assert.True(game.Host.RunUntil(() => game.Host.ShareSheet.Shared.Count > before, 5, GameFixture.Dt), "nothing was shared");

        var path = game.Host.ShareSheet.Shared[^1].ImagePath!;
        Assert.Equal(Path.Combine(_folder, DiaryPanel.CsvFileName), path);
        var lines = File.ReadAllLines(path);
        Assert.Equal("life,record,date,time,kind,min_fullness,min_water,size,value,text", lines[0]);
        Assert.Contains(lines, l => l.StartsWith("1,life,", StringComparison.Ordinal) && l.EndsWith(",\"Po,po \"\"P\"\"\"", StringComparison.Ordinal));
        var day = Assert.Single(lines, l => l.StartsWith("1,day,", StringComparison.Ordinal));
        // A day row leaves the time and kind columns empty, which gives the three commas between
        // the date and the lowest fullness of 80.
        Assert.StartsWith("1,day,2026-04-01,,,80,", day, StringComparison.Ordinal);
        Assert.Contains(lines, l => l.StartsWith("1,event,2026-04-01,", StringComparison.Ordinal) && l.Contains(",water,", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(false, "SHARE_FILE_TITLE", "SHARE_FILE_SAVED_TO")]
    [InlineData(true, "SHARE_TITLE", "SHARE_SAVED_TO")]
    public void The_share_panel_names_a_csv_a_file_and_a_picture_a_photo(bool picture, string title, string note)
    {
        using var game = Game();
        game.StartNormal();
        var path = Path.Combine(_folder, picture ? "shot.png" : "diary.csv");
        // The picture case needs a file that decodes: 4 x 4 pixels of 3 bytes each make the 48
        // bytes.
        if (picture) File.WriteAllBytes(path, PngEncoder.Encode(new RgbImage(4, 4, new byte[48])));
        else File.WriteAllText(path, "life,record\n");

        new SharePanel(game.Context).Share("text", "", path);
        game.Step();

        var labels = new List<Label>();
        game.Object("SharePanel").GetComponentsInChildren(labels);
        Assert.Equal(game.Strings.Get(title), labels.Single(l => l.SceneObject.Name == "Title").Text);
        Assert.Equal(game.Strings.Get(note, path), labels.Single(l => l.SceneObject.Name == "Note").Text);
        // A preview object exists for the picture only; a CSV has nothing to preview.
        Assert.Equal(picture, game.Exists("Picture"));
    }

    [Fact]
    public void The_picture_export_shares_the_growth_page_as_a_png()
    {
        using var game = Game();
        game.StartNormal();
        game.AnswerNow(true);
        game.Host.PressKey(Key.D);
        var panel = Drawn(game);
        // Leaves the growth page first, so that finding the panel on it after the export proves
        // that the export switched back by itself.
        game.Host.PressKey(Key.D2);
        game.Step();

        game.Click("diary_png");
        Assert.True(game.Host.RunUntil(() => game.Host.ShareSheet.Shared.Count > 0, 5, GameFixture.Dt), "nothing was shared");

        Assert.Equal(DiaryPage.Growth, panel.Page);
        var path = game.Host.ShareSheet.Shared[^1].ImagePath!;
        Assert.Equal(game.Context.ScreenShot._getRectScreenShotPath(), path);
        var png = File.ReadAllBytes(path);
        // A PNG file starts with the byte 0x89 followed by the letters PNG.
        Assert.Equal((byte)0x89, png[0]);
        Assert.Equal("PNG", System.Text.Encoding.ASCII.GetString(png, 1, 3));
    }
}
