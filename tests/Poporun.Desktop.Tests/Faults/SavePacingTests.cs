using System.Diagnostics;
using System.Text;
using Poporun.Engine;
using Poporun.Game;
using Poporun.Testing;

namespace Poporun.Desktop.Tests.Faults;

/// <summary>
/// When the real game writes its settings file: not every few seconds for a moment that only
/// moves on, and, when a save fails, again as soon as there is room, with the player told once.
/// </summary>
public sealed class SavePacingTests(WindowFixture window) : IClassFixture<WindowFixture>
{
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
        lock (output) DataFolderFaultTests.AssertCleanEnd(new GameRun(process.ExitCode, output.ToString()), log);
        Assert.Equal(1, DataFolderFaultTests.Count(log, "settings: save failed"));
        Assert.Equal(1, DataFolderFaultTests.Count(log, "ダイアログ: Can't Save"));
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

        lock (output) DataFolderFaultTests.AssertCleanEnd(new GameRun(process.ExitCode, output.ToString()), File.ReadAllText(logPath));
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
