using System.Diagnostics;
using System.Text;
using Poporun.Engine;
using Poporun.Game;

namespace Poporun.Desktop.Tests.Faults;

/// <summary>The real game killed with SIGKILL at random moments of play, with a real data folder.</summary>
public sealed class KillFaultTests(WindowFixture window) : IClassFixture<WindowFixture>
{
    /// <summary>
    /// The most play a kill may take with it: a change waits up to the autosave interval, the
    /// last-save moment itself is up to half a second old when it is saved, and one slow frame may
    /// come between the interval's end and the save. (The last-save moment on its own is written
    /// only once a minute; the kills here come in the first seconds of play, while the changes
    /// the start made are written with it.)
    /// </summary>
    private static readonly double MaxLostSeconds = new JsonFileSettingsStore(Path.GetTempPath(), new Log()).AutosaveSeconds + 0.5 + 1.0;

    private sealed record Outcome(int Run, double KillAfter, DateTimeOffset KilledAt, DateTimeOffset? SceneBuiltAt, string Data);

    [Fact]
    public async Task A_kill_at_any_moment_leaves_a_settings_file_that_loads_and_holds_all_but_the_last_seconds()
    {
        // Seeded, so a failing moment can be replayed.
        var rng = new Random(20260401);
        var delays = Enumerable.Range(0, 8).Select(_ => 1.5 + rng.NextDouble() * 4.5).ToArray();
        var folders = delays.Select(_ => new TempDir()).ToArray();
        try
        {
            // Two batches of four at once keep the whole test short without starving the frames.
            var outcomes = new List<Outcome>();
            foreach (var batch in Enumerable.Range(0, delays.Length).Chunk(4))
            {
                var tasks = batch.Select(i => Task.Run(() => PlayAndKill(i, delays[i], folders[i].Path))).ToArray();
                outcomes.AddRange(await Task.WhenAll(tasks));
            }

            foreach (var o in outcomes)
            {
                var log = new MemoryLogSink();
                var store = new JsonFileSettingsStore(o.Data, new Log(log));
                var what = $"run {o.Run} (killed {o.KillAfter:0.00} s after start)";
                Assert.Empty(Directory.GetFiles(o.Data, "*.bad*"));
                Assert.DoesNotContain(log.Entries, e => e.Level != LogLevel.Info);
                Assert.Equal(1, store.GetInt("firstBootFlag"));
                Assert.Equal("Mimi", store.GetString("playerName"));
                Assert.True(StoredTime.TryDecode(store.GetString("lastSaveDate"), ReturningPet.Utc, out var saved), $"{what}: no last-save moment");
                var savedAt = new DateTimeOffset(saved, TimeSpan.Zero);
                Assert.True(savedAt <= o.KilledAt.AddSeconds(0.5), $"{what}: the last-save moment {savedAt:O} lies after the kill {o.KilledAt:O}");
                // Nothing can be lost from before the game started playing (a kill before that loses nothing).
                var from = o.SceneBuiltAt is not { } built ? o.KilledAt : built > savedAt ? built : savedAt;
                var lost = (o.KilledAt - from).TotalSeconds;
                Assert.True(lost <= MaxLostSeconds, $"{what}: {lost:0.00} s of play lost (saved {savedAt:O}, scene built {o.SceneBuiltAt:O}, killed {o.KilledAt:O})");
            }
            // The kills came late enough, at least once, that the game had saved on its own.
            Assert.Contains(outcomes, o => StoredTime.TryDecode(new JsonFileSettingsStore(o.Data, new Log()).GetString("lastSaveDate"), ReturningPet.Utc, out var s) && new DateTimeOffset(s, TimeSpan.Zero) > o.SceneBuiltAt);
        }
        finally
        {
            foreach (var f in folders) f.Dispose();
        }
    }

    private Outcome PlayAndKill(int run, double killAfter, string data)
    {
        // A returning pet, so the game starts straight into play and keeps writing its last-save moment.
        ReturningPet.Seed(data);

        using var process = WindowFixture.StartCapturing(window.GameStartInfo(["--data-dir", data, "--quit-after", "60"]), new StringBuilder());
        var started = Stopwatch.StartNew();
        // The log file is written line by line; the moment its "first scene built" line shows is when play can begin.
        DateTimeOffset? built = null;
        var logPath = Path.Combine(data, "game.log");
        while (started.Elapsed.TotalSeconds < killAfter)
        {
            Assert.False(process.HasExited, $"run {run}: the game ended by itself");
            if (built is null && LiveFile.ReadAllText(logPath).Contains("desktop: first scene built", StringComparison.Ordinal)) built = TimeProvider.System.GetUtcNow();
            Thread.Sleep(20);
        }
        var killedAt = TimeProvider.System.GetUtcNow();
        process.Kill();
        process.WaitForExit();
        return new Outcome(run, started.Elapsed.TotalSeconds, killedAt, built, data);
    }
}
