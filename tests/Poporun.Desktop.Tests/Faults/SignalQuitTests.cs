using System.Diagnostics;
using System.Text;
using System.Text.Json;
using Poporun.Engine;
using Poporun.Game;
using Poporun.Testing;

namespace Poporun.Desktop.Tests.Faults;

/// <summary>
/// The real game asked to end by the system, as a logout, a shutdown, Ctrl+C in its terminal or
/// the terminal closing do: it quits as it does when its window is closed.
/// </summary>
public sealed class SignalQuitTests(WindowFixture window) : IClassFixture<WindowFixture>
{
    [Theory]
    [InlineData("TERM")]
    [InlineData("INT")]
    [InlineData("HUP")]
    public void A_signal_to_end_saves_the_game_and_schedules_the_reminders(string signal)
    {
        using var data = new TempDir();
        ReturningPet.Seed(data.Path);
        var output = new StringBuilder();
        using var process = WindowFixture.StartCapturing(window.GameStartInfo(["--data-dir", data.Path, "--quit-after", "60"]), output);
        var log = data.File("game.log");
        Assert.True(WindowManager.WaitFor(() => LiveFile.ReadAllText(log).Contains("desktop: first frame drawn", StringComparison.Ordinal), TimeSpan.FromSeconds(30)), "no first frame:\n" + output);
        // Past the start's own saves, so that only the quit can have written the last-save moment.
        Thread.Sleep(1500);

        var sentAt = TimeProvider.System.GetUtcNow();
        using (var kill = Process.Start("kill", ["-s", signal, process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
        {
            kill.WaitForExit();
        }
        Assert.True(process.WaitForExit(TimeSpan.FromSeconds(15)), "the game did not end");
        process.WaitForExit();

        Assert.Equal(0, process.ExitCode);
        var lines = File.ReadAllLines(log);
        Assert.Contains($"desktop: SIG{signal} received, quitting", lines);
        Assert.Contains("OnApplicationPause:True", lines);
        Assert.Equal("desktop: quit", lines[^1]);
        Assert.DoesNotContain(lines, l => l.StartsWith("[error]", StringComparison.Ordinal));

        var store = new JsonFileSettingsStore(data.Path, new Log());
        Assert.True(StoredTime.TryDecode(store.GetString("lastSaveDate"), ReturningPet.Utc, out var saved));
        Assert.InRange(new DateTimeOffset(saved, TimeSpan.Zero), sentAt.AddSeconds(-0.5), sentAt.AddSeconds(15));
        using var reminders = JsonDocument.Parse(File.ReadAllText(data.File("notifications.json")));
        Assert.True(reminders.RootElement.GetArrayLength() > 49, "the reminders were not scheduled");
    }
}
