using System.Diagnostics;
using System.Text;
using System.Text.Json;
using Poporun.Engine;
using Poporun.Game;
using Poporun.Testing;

namespace Poporun.Desktop.Tests.Faults;

/// <summary>
/// The real game on a data folder that is damaged or cannot be written: a settings file that is
/// not UTF-8, both copies unreadable, a reminder schedule of the wrong shape, a read-only folder,
/// a full disk. It plays, tells the player what it must, keeps what could be recovered and ends
/// with exit code 0.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class DataFolderFaultTests(WindowFixture window)
{
    private static void AssertCleanEnd(GameRun run, string? log)
    {
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Output}");
        Assert.DoesNotContain("Unhandled exception", run.Output, StringComparison.Ordinal);
        if (log is null) return;
        Assert.Contains("desktop: quit", log, StringComparison.Ordinal);
        Assert.DoesNotContain("Exception", log, StringComparison.Ordinal);
    }

    private static int Count(string text, string fragment) => text.Split('\n').Count(l => l.Contains(fragment, StringComparison.Ordinal));

    [Fact]
    public void A_settings_file_that_is_not_utf8_is_set_aside_and_the_pet_comes_back_from_its_last_good_copy()
    {
        using var data = new TempDir();
        ReturningPet.Seed(data.Path);
        byte[] damaged = [.. "{\"firstBootFlag\": 1, \"playerName\": \"Pok"u8, 0xE9, .. "\"}"u8];
        File.WriteAllBytes(data.File("settings.json"), damaged);

        var run = window.Run("--data-dir", data.Path, "--quit-after", "3");

        var log = File.ReadAllText(data.File("game.log"));
        AssertCleanEnd(run, log);
        Assert.Contains("settings: settings.json could not be read", log, StringComparison.Ordinal);
        Assert.Contains("loaded the last good copy settings.json.bak", log, StringComparison.Ordinal);
        Assert.Equal(damaged, File.ReadAllBytes(data.File("settings.json.bad")));
        // The pet of the last good copy played on and was saved back whole.
        var saved = new JsonFileSettingsStore(data.Path, new Log());
        Assert.Equal("Mimi", saved.GetString("playerName"));
        Assert.Equal(1, saved.GetInt("firstBootFlag"));
        Assert.Single(Directory.GetFiles(data.Path, "*.bad*"));
    }

    [Fact]
    public void When_both_settings_copies_are_unreadable_both_are_kept_aside_and_a_new_pet_begins()
    {
        using var data = new TempDir();
        byte[] main = [.. "{\"playerName\": \"Pok"u8, 0xE9, .. "\"}"u8];
        byte[] backup = [.. "{\"playerName\": \"Mimi\", \"hungryP"u8];
        File.WriteAllBytes(data.File("settings.json"), main);
        File.WriteAllBytes(data.File("settings.json.bak"), backup);

        var run = window.Run("--data-dir", data.Path, "--quit-after", "3");

        var log = File.ReadAllText(data.File("game.log"));
        AssertCleanEnd(run, log);
        Assert.Equal(main, File.ReadAllBytes(data.File("settings.json.bad")));
        Assert.Equal(backup, File.ReadAllBytes(data.File("settings.json.bak.bad")));
        Assert.Contains("moved to settings.json.bak.bad", log, StringComparison.Ordinal);
        // The new pet's store is written beside them, readable.
        Assert.Equal(1, new JsonFileSettingsStore(data.Path, new Log()).GetInt("firstBootFlag"));
    }

    [Fact]
    public void A_reminder_schedule_of_the_wrong_shape_is_skipped_with_one_line_and_written_back_sound()
    {
        using var data = new TempDir();
        ReturningPet.Seed(data.Path);
        File.WriteAllText(data.File("notifications.json"), "[null, 5, {\"text\": 7}]");

        var run = window.Run("--data-dir", data.Path, "--quit-after", "4");

        var log = File.ReadAllText(data.File("game.log"));
        AssertCleanEnd(run, log);
        Assert.Equal(1, Count(log, "notifications: skipped 3 unreadable entries of notifications.json"));
        // The boot check cleared the schedule and the game played on to the quit, where the
        // background step scheduled this run's reminders: 6 for food and water at most, 49 to come back.
        using var doc = JsonDocument.Parse(File.ReadAllText(data.File("notifications.json")));
        var entries = doc.RootElement.EnumerateArray().ToList();
        Assert.InRange(entries.Count, 49, 55);
        Assert.All(entries, e => Assert.Contains("Mimi", e.GetProperty("text").GetString(), StringComparison.Ordinal));
    }

    [Fact]
    public void When_saving_fails_the_player_is_told_once_plays_on_and_the_game_saves_as_soon_as_it_can()
    {
        using var data = new TempDir();
        ReturningPet.Seed(data.Path);
        // A folder where the store's temporary file must go: every save fails, whoever runs the test.
        var blocker = Directory.CreateDirectory(data.File("settings.json.tmp"));
        var settingsFile = data.File("settings.json");
        var before = File.ReadAllBytes(settingsFile);
        var output = new StringBuilder();
        // The growth dialog of the returning pet is answered; the store's first save comes soon after.
        var script = data.File("script.txt");
        File.WriteAllText(script, "at 2.0 key Enter\nat 3.0 background\nat 3.2 foreground\n");
        using var process = WindowFixture.StartCapturing(window.GameStartInfo(["--data-dir", data.Path, "--quit-after", "16", "--script", script, "--capture", data.File("last.png")]), output);
        var logPath = data.File("game.log");

        // Once the failure has been told, there is room again: the game saves without a quit or a pause.
        var clock = Stopwatch.StartNew();
        while (!LiveFile.ReadAllText(logPath).Contains("settings: save failed", StringComparison.Ordinal))
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(30) && !process.HasExited, "the save never failed\n" + LiveFile.ReadAllText(logPath));
            Thread.Sleep(50);
        }
        blocker.Delete();
        var freed = clock.Elapsed;
        while (File.ReadAllBytes(settingsFile).AsSpan().SequenceEqual(before))
        {
            Assert.False(process.HasExited, "the game did not save before it quit\n" + LiveFile.ReadAllText(logPath));
            Thread.Sleep(50);
        }
        var savedAfter = clock.Elapsed - freed;
        Assert.True(process.WaitForExit(TimeSpan.FromSeconds(60)), "the game did not quit");
        process.WaitForExit();

        var log = File.ReadAllText(logPath);
        lock (output) AssertCleanEnd(new GameRun(process.ExitCode, output.ToString()), log);
        Assert.Equal(1, Count(log, "settings: save failed"));
        Assert.Equal(1, Count(log, "ダイアログ: Can't Save"));
        Assert.Contains("settings: saved again after", log, StringComparison.Ordinal);
        // The first pause after a failure is a few seconds, so the save came well before the quit.
        Assert.True(savedAfter < TimeSpan.FromSeconds(10), $"saved {savedAfter.TotalSeconds:0.0} s after there was room");
        Assert.Equal("Mimi", new JsonFileSettingsStore(data.Path, new Log()).GetString("playerName"));
        // Nobody answered it: the player still sees the dialog, its title drawn on a panel over the pool.
        var kept = Path.Combine(Playthrough.GameSession.CaptureDir, "cannot-save-dialog.png");
        File.Copy(data.File("last.png"), kept, overwrite: true);
        var shot = Playthrough.Shot.Load(kept);
        Assert.True(shot.Blueness(Playthrough.Spot.DialogPanelEdge) < 10 && shot.DarkPixels(Playthrough.Spot.DialogTitle) > 50, $"{kept}: no dialog telling the player");
    }

    [MountFact]
    public void In_a_read_only_data_folder_the_game_plays_tells_the_console_once_and_exits_cleanly()
    {
        using var disk = new ScratchMount(1024 * 1024);
        ReturningPet.Seed(disk.Path);
        File.WriteAllText(disk.File("game.log"), "the last run\n");
        var settings = File.ReadAllBytes(disk.File("settings.json"));
        using var elsewhere = new TempDir();
        var shot = elsewhere.File("shot.png");
        disk.MakeReadOnly();
        GameRun run;
        try
        {
            run = window.Run("--data-dir", disk.Path, "--quit-after", "8", "--capture", shot);
        }
        finally
        {
            disk.MakeWritable();
        }

        AssertCleanEnd(run, null);
        Assert.Equal(1, Count(run.Output, "the log file"));
        Assert.Contains("cannot be written", run.Output, StringComparison.Ordinal);
        Assert.Equal(1, Count(run.Output, "settings: save failed"));
        Assert.Contains("Read-only file system", run.Output, StringComparison.Ordinal);
        Assert.True(File.Exists(shot), "no frame was drawn\n" + run.Output);
        Assert.Equal(settings, File.ReadAllBytes(disk.File("settings.json")));
        Assert.Equal("the last run\n", File.ReadAllText(disk.File("game.log")));
    }

    [MountFact]
    public void On_a_full_disk_the_game_plays_tries_with_pauses_and_exits_cleanly_with_the_old_file_whole()
    {
        using var disk = new ScratchMount(1024 * 1024);
        ReturningPet.Seed(disk.Path);
        disk.Fill();
        using var elsewhere = new TempDir();
        var shot = elsewhere.File("shot.png");

        var run = window.Run("--data-dir", disk.Path, "--quit-after", "12", "--capture", shot);

        AssertCleanEnd(run, null);
        Assert.Equal(1, Count(run.Output, "settings: save failed"));
        Assert.Contains("No space left on device", run.Output, StringComparison.Ordinal);
        Assert.Equal(1, Count(run.Output, "the log file"));
        Assert.True(File.Exists(shot), "no frame was drawn\n" + run.Output);
        disk.Free();
        var saved = new JsonFileSettingsStore(disk.Path, new Log());
        Assert.Equal("Mimi", saved.GetString("playerName"));
        Assert.Empty(Directory.GetFiles(disk.Path, "*.tmp"));
    }

    [Fact]
    public void In_plain_play_the_settings_file_is_not_rewritten_every_few_seconds_and_quitting_saves_the_last_moment()
    {
        using var data = new TempDir();
        ReturningPet.Seed(data.Path);
        var settingsFile = data.File("settings.json");
        var output = new StringBuilder();
        using var process = WindowFixture.StartCapturing(window.GameStartInfo(["--data-dir", data.Path, "--quit-after", "16"]), output);
        var logPath = data.File("game.log");
        var clock = Stopwatch.StartNew();
        while (!LiveFile.ReadAllText(logPath).Contains("desktop: first frame drawn", StringComparison.Ordinal))
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(30) && !process.HasExited, "the game did not start\n" + LiveFile.ReadAllText(logPath));
            Thread.Sleep(20);
        }
        var playing = clock.Elapsed;

        var writes = new List<TimeSpan>();
        var last = Identity(settingsFile);
        while (!process.HasExited)
        {
            var now = Identity(settingsFile);
            if (now != last) writes.Add(clock.Elapsed - playing);
            last = now;
            Thread.Sleep(20);
        }
        process.WaitForExit();
        var ended = TimeProvider.System.GetUtcNow().UtcDateTime;

        lock (output) AssertCleanEnd(new GameRun(process.ExitCode, output.ToString()), File.ReadAllText(logPath));
        // What the start changed is written within five seconds; after that, in the next ten
        // seconds, only the last-save moment changes, which waits a minute. The quit writes the rest.
        var middle = writes.Where(w => w > TimeSpan.FromSeconds(6) && w < TimeSpan.FromSeconds(14)).ToList();
        Assert.True(middle.Count == 0, $"written at {string.Join(", ", writes.Select(w => w.TotalSeconds.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture)))} s of play");
        Assert.True(StoredTime.TryDecode(new JsonFileSettingsStore(data.Path, new Log()).GetString("lastSaveDate"), ReturningPet.Utc, out var saved));
        Assert.InRange((ended - saved).TotalSeconds, -0.5, 3);
    }

    /// <summary>The file's size and modification time: each save writes a new file and renames it into place.</summary>
    private static (long Length, DateTime Written) Identity(string path)
    {
        try
        {
            var info = new FileInfo(path);
            return info.Exists ? (info.Length, info.LastWriteTimeUtc) : (0, default);
        }
        catch (IOException)
        {
            return (0, default);
        }
    }
}
