using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Poporun.Desktop.Tests.Playthrough;
using Poporun.Testing;

namespace Poporun.Desktop.Tests;

/// <summary>
/// The game's window under a real window manager: minimised, restored and closed by the
/// window manager's own requests, as a player's desktop does it.
/// </summary>
public sealed class MinimiseWindowTests(WindowFixture window) : IClassFixture<WindowFixture>
{
    /// <summary>Clock ticks a second in /proc/&lt;pid&gt;/stat (USER_HZ, 100 on Linux).</summary>
    private const double TicksPerSecond = 100;

    [Fact]
    public void Minimising_goes_to_the_background_restoring_returns_and_closing_while_minimised_saves_and_quits()
    {
        using var wm = new WindowManager(window.Display);
        using var game = new GameSession(window, "minimise");
        game.WriteSettings(SavedGame.Healthy());
        var log = game.DataFile("game.log");
        var output = new StringBuilder();
        var info = window.GameStartInfo(["--data-dir", game.DataDir, "--lang", "en"]);
        info.Environment["POPORUN_HTTP_TIMEOUT_SECONDS"] = "2";
        using var process = WindowFixture.StartCapturing(info, output);
        try
        {
            var id = wm.WindowOf(process.Id, TimeSpan.FromSeconds(30)) ?? throw new Xunit.Sdk.XunitException("the game's window did not appear\n" + output);
            // The returning player's start has run once the first day hit is sent.
            Assert.True(WaitForLines(log, "/Boot/Day", 1, TimeSpan.FromSeconds(30)), "the game did not start\n" + Read(log));

            // Playing a moment first, so that the game has a last-save moment of its own to keep.
            Thread.Sleep(1500);
            var minimised = SavedGame.Now;
            wm.Minimise(id);
            Assert.True(WaitForLines(log, "OnApplicationPause:True", 1, TimeSpan.FromSeconds(5)), "minimising did not pause the game\n" + Read(log));
            Assert.True(WindowManager.WaitFor(() => wm.State(id) == "Iconic", TimeSpan.FromSeconds(5)), "the window manager did not iconify the window");
            // The store was saved on the way out, and the reminders were written for the desktop.
            // The last-save moment is rewritten every half second while the game runs; on disk it
            // is as fresh as that, not the one of the last autosave seconds before.
            // The pause line is logged just before the store is written.
            var onDisk = DateTime.MinValue;
            Assert.True(WindowManager.WaitFor(() => (onDisk = LastSave(game)) >= minimised.AddSeconds(-1), TimeSpan.FromSeconds(1)),
                $"settings.json was not saved on minimising: its last save is {onDisk:O}, minimised at {minimised:O}");
            Assert.True(WindowManager.WaitFor(() => ReminderCount(game.DataFile("notifications.json")) > 49, TimeSpan.FromSeconds(5)), "no reminders were written");
            var names = Reminders(game.DataFile("notifications.json"));
            Assert.Contains(names, t => t.Contains(SavedGame.PetName, StringComparison.Ordinal));

            // Minimised, the game ticks slowly and draws nothing: a small share of one core (the
            // benchmark measures the figure; this only tells a running game from a drawing one).
            var cpu = CpuShare(process.Id, TimeSpan.FromSeconds(4));
            Assert.True(cpu < 0.10, $"{cpu:P1} of a core while minimised");
            Assert.True(process.HasExited == false, "the game quit while minimised");

            wm.Restore(id);
            Assert.True(WaitForLines(log, "OnApplicationPause:False", 1, TimeSpan.FromSeconds(5)), "restoring did not return\n" + Read(log));
            // The return runs the boot check again: reminders cleared, displays refreshed, the day hit sent.
            Assert.True(WaitForLines(log, "/Boot/Day", 2, TimeSpan.FromSeconds(5)), "the return did not refresh the game\n" + Read(log));
            Assert.True(WindowManager.WaitFor(() => ReminderCount(game.DataFile("notifications.json")) == 0, TimeSpan.FromSeconds(5)), "the reminders were not cleared on the return");

            wm.Minimise(id);
            Assert.True(WaitForLines(log, "OnApplicationPause:True", 2, TimeSpan.FromSeconds(5)), "minimising again did not pause the game\n" + Read(log));
            var closing = SavedGame.Now;
            wm.Close(id);
            var closed = Stopwatch.StartNew();
            var exited = process.WaitForExit(TimeSpan.FromSeconds(10));
            closed.Stop();
            Assert.True(exited, "closing the minimised window did not quit the game\n" + Read(log));
            process.WaitForExit();
            Assert.True(closed.Elapsed < TimeSpan.FromSeconds(2.5), $"the game took {closed.Elapsed.TotalSeconds:0.00} s to quit");
            Assert.Equal(0, process.ExitCode);
            var lines = File.ReadAllLines(log);
            Assert.Contains("desktop: window closed", lines);
            Assert.Contains("desktop: quit", lines);
            Assert.DoesNotContain(lines, l => l.Contains("Exception", StringComparison.Ordinal) || l.StartsWith("[error]", StringComparison.Ordinal));
            // Saved on the way out: the last-save moment is that of the close.
            var saved = game.ReadSettings().Moment("lastSaveDate");
            Assert.True(saved >= closing.AddSeconds(-1.5), $"the last save {saved:O} is older than the close at {closing:O}");
            Assert.Equal(SavedGame.PetName, game.ReadSettings().Str("playerName"));
        }
        finally
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
                process.WaitForExit();
            }
        }
    }

    /// <summary>Waits until <paramref name="line"/> stands at least <paramref name="count"/> times in the log.</summary>
    internal static bool WaitForLines(string log, string line, int count, TimeSpan within) =>
        WindowManager.WaitFor(() => Read(log).Split('\n').Count(l => l.TrimEnd('\r').StartsWith(line, StringComparison.Ordinal)) >= count, within);

    internal static string Read(string path) => LiveFile.ReadAllText(path);

    private static List<string> Reminders(string path)
    {
        var text = Read(path);
        if (text.Length == 0) return [];
        try
        {
            using var doc = JsonDocument.Parse(text);
            return doc.RootElement.EnumerateArray().Select(e => e.GetProperty("text").GetString() ?? "").ToList();
        }
        catch (JsonException)
        {
            return []; // being replaced just now
        }
    }

    private static DateTime LastSave(GameSession game)
    {
        try
        {
            return game.ReadSettings().Moment("lastSaveDate");
        }
        catch (IOException)
        {
            return DateTime.MinValue; // being replaced just now
        }
    }

    private static int ReminderCount(string path) => Reminders(path).Count;

    /// <summary>The process's CPU time over <paramref name="span"/> as a share of one core.</summary>
    private static double CpuShare(int pid, TimeSpan span)
    {
        var before = CpuTicks(pid);
        var clock = Stopwatch.StartNew();
        Thread.Sleep(span);
        var after = CpuTicks(pid);
        return (after - before) / TicksPerSecond / clock.Elapsed.TotalSeconds;
    }

    private static long CpuTicks(int pid)
    {
        var stat = File.ReadAllText($"/proc/{pid}/stat");
        // Fields after the command name (which may hold spaces), from field 3 on: utime is 14, stime 15.
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        return long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
    }
}
