/*
 * Plays the game through the shared WindowFixture on a data folder prepared to fail, then judges
 * the run by its exit code, its console output and the files it leaves. The order matters: seed a
 * returning pet where one is needed, do the damage, run with --quit-after so the game ends by
 * itself, and only then read the folder. Where the disk takes writes, game.log is the evidence; on
 * the read-only and the full mount the console output takes its place. AssertCleanEnd and Count
 * hold the checks the tests share.
 */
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
public sealed class DataFolderFaultTests(WindowFixture window) : IClassFixture<WindowFixture>
{
    /// <summary>
    /// Pass null for the log when the disk refused writes; only the exit code and the console are
    /// then checked. With a log, the quit line proves the game went through its own shutdown, and
    /// the word "Exception" anywhere in it fails the test, even for an error that was handled.
    /// </summary>
    internal static void AssertCleanEnd(GameRun run, string? log)
    {
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Output}");
        Assert.DoesNotContain("Unhandled exception", run.Output, StringComparison.Ordinal);
        if (log is null) return;
        Assert.Contains("desktop: quit", log, StringComparison.Ordinal);
        Assert.DoesNotContain("Exception", log, StringComparison.Ordinal);
    }

    /// <summary>
    /// Counts lines and not occurrences, so a fragment found twice in one line counts once.
    /// </summary>
    internal static int Count(string text, string fragment) => text.Split('\n').Count(l => l.Contains(fragment, StringComparison.Ordinal));

    [Fact]
    public void A_settings_file_that_is_not_utf8_is_set_aside_and_the_pet_comes_back_from_its_last_good_copy()
    {
        using var data = new TempDir();
        ReturningPet.Seed(data.Path);
        // In UTF-8 the byte 0xE9 opens a three-byte sequence, and the quote after it can't
        // continue one. The JSON is otherwise complete, so the encoding alone makes the file
        // unreadable. Its name differs from the seeded pet's, which shows later which copy was
        // loaded.
        byte[] damaged = [.. "{\"firstBootFlag\": 1, \"playerName\": \"Pok"u8, 0xE9, .. "\"}"u8];
        File.WriteAllBytes(data.File("settings.json"), damaged);

        var run = window.Run("--data-dir", data.Path, "--quit-after", "3");

        var log = File.ReadAllText(data.File("game.log"));
        AssertCleanEnd(run, log);
        Assert.Contains("settings: settings.json could not be read", log, StringComparison.Ordinal);
        Assert.Contains("loaded the last good copy settings.json.bak", log, StringComparison.Ordinal);
        // Compared byte by byte: the file must be set aside as it was, not decoded and written
        // again, or the odd byte would be lost.
        Assert.Equal(damaged, File.ReadAllBytes(data.File("settings.json.bad")));
        // The pet of the last good copy played on and was saved back whole.
        var saved = new JsonFileSettingsStore(data.Path, new Log());
        Assert.Equal("Mimi", saved.GetString("playerName"));
        Assert.Equal(1, saved.GetInt("firstBootFlag"));
        // The pattern would also match settings.json.bak.bad, so a single hit shows that the good
        // copy was not set aside too.
        Assert.Single(Directory.GetFiles(data.Path, "*.bad*"));
    }

    [Fact]
    public void When_both_settings_copies_are_unreadable_both_are_kept_aside_and_a_new_pet_begins()
    {
        using var data = new TempDir();
        byte[] main = [.. "{\"playerName\": \"Pok"u8, 0xE9, .. "\"}"u8];
        // Damaged in another way than the main file: valid UTF-8, but cut off inside a key, so it
        // fails as JSON.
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
        // The file parses as JSON, and it is the three entries that are wrong: a null, a number,
        // and an object whose text is no string. They must be skipped one by one but reported
        // together.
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
        // The pet's name in each text shows that the entries were made in this run for the seeded
        // pet, and that none of the three bad ones was written back.
        Assert.All(entries, e => Assert.Contains("Mimi", e.GetProperty("text").GetString(), StringComparison.Ordinal));
    }

    [MountFact]
    public void In_a_read_only_data_folder_the_game_plays_tells_the_console_once_and_exits_cleanly()
    {
        using var disk = new ScratchMount(1024 * 1024);
        ReturningPet.Seed(disk.Path);
        // Has to be written before the mount turns read-only. Finding the same text afterwards
        // proves that the run added nothing to the log.
        File.WriteAllText(disk.File("game.log"), "the last run\n");
        // The lock file a game that played here before leaves behind.
        File.WriteAllText(disk.File(Poporun.Desktop.Hosting.DataFolderLock.FileName), "");
        var settings = File.ReadAllBytes(disk.File("settings.json"));
        using var elsewhere = new TempDir();
        // The capture goes to another folder because the game's own one refuses writes; it is the
        // proof that a frame was drawn.
        var shot = elsewhere.File("shot.png");
        disk.MakeReadOnly();
        GameRun run;
        try
        {
            run = window.Run("--data-dir", disk.Path, "--quit-after", "8", "--capture", shot);
        }
        finally
        {
            // Done in finally, so that a run that throws does not leave the mount read-only.
            disk.MakeWritable();
        }

        AssertCleanEnd(run, null);
        Assert.Equal(1, Count(run.Output, "the log file"));
        Assert.Contains("cannot be written", run.Output, StringComparison.Ordinal);
        // The game runs for 8 seconds, so a message repeated for each refused save would push the
        // count above one.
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
        // Filling comes after seeding, which itself needs room on the disk.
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
        // A save that ran out of space must not leave its half-written temporary file beside the
        // settings.
        Assert.Empty(Directory.GetFiles(disk.Path, "*.tmp"));
    }
}
