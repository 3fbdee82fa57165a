using System.Globalization;
using System.Text;
using System.Text.Json;
using Poporun.Desktop.Tests.Playthrough;
using Poporun.Testing;
using static Poporun.Desktop.Tests.MinimiseWindowTests;

namespace Poporun.Desktop.Tests;

/// <summary>
/// What happens while the real window is minimised by the window manager, in real time: a
/// reminder that falls due meanwhile reaches the desktop, and a day of the pet that begins
/// meanwhile is the day shown on the first frame after the window is restored.
/// </summary>
public sealed class MinimisedDayAndReminderTests(WindowFixture window) : IClassFixture<WindowFixture>
{
    /// <summary>Seconds from a water change until the quality is 50, when the first water reminder is due.</summary>
    private const int HalfWaterSeconds = 302400;

    /// <summary>The day label, at the left of the status bar.</summary>
    private static readonly Box DayLabel = new(28, 24, 150, 40);

    /// <summary>The title the desktop shows over every reminder: the app's name.</summary>
    private const string ReminderTitle = "ポポルン日記";

    /// <summary>The first water reminder in English, naming the pet.</summary>
    private const string WaterReminder = SavedGame.PetName + "'s water is getting cloudy. Time for a water change.";

    /// <summary>The pet is on day 3 when the game starts and on day 4 from the moment the reminder falls due.</summary>
    private static readonly TimeSpan Age = TimeSpan.FromDays(3);

    [Fact]
    public void A_reminder_falling_due_while_minimised_reaches_the_desktop_and_restoring_shows_the_day_begun_meanwhile()
    {
        using var wm = new WindowManager(window.Display);
        // The moment the reminder falls due (and the day begins) is fixed in the saved game before
        // the game starts; it must come after the game is up and minimised. A machine too slow for
        // the first lead gets a longer one.
        foreach (var lead in (int[])[30, 90, 240])
        {
            if (TryOnce(wm, TimeSpan.FromSeconds(lead))) return;
        }
        Assert.Fail("the game never started with time to spare before the reminder fell due");
    }

    /// <summary>One run; false when the game took too long to start for the moment chosen.</summary>
    private bool TryOnce(WindowManager wm, TimeSpan lead)
    {
        using var game = new GameSession(window, "minimised-day");
        var shownFile = game.DataFile("notify-send.txt");
        var bin = FakeNotifySend(game.DataFile("bin"), shownFile);
        var due = SavedGame.Now + lead;
        // The water was changed just under half a week before the due moment, and the pet was
        // born three days before it: both the reminder and the new day come at that moment.
        game.WriteSettings(SavedGame.Pet(Age - lead, TimeSpan.FromSeconds(HalfWaterSeconds) - lead, TimeSpan.FromMinutes(1), TimeSpan.FromHours(1)));
        var frames = game.DataFile("frames");
        var log = game.DataFile("game.log");
        var output = new StringBuilder();
        var info = window.GameStartInfo(["--data-dir", game.DataDir, "--lang", "en", "--capture-every", "0.25", frames]);
        info.Environment["POPORUN_HTTP_TIMEOUT_SECONDS"] = "2";
        info.Environment["POPORUN_AD_LOAD_FAILURE_RATE"] = "0";
        info.Environment["PATH"] = bin + Path.PathSeparator + Environment.GetEnvironmentVariable("PATH");
        using var process = WindowFixture.StartCapturing(info, output);
        try
        {
            var id = wm.WindowOf(process.Id, TimeSpan.FromSeconds(60)) ?? throw new Xunit.Sdk.XunitException("the game's window did not appear\n" + output);
            Assert.True(WaitForLines(log, "/Boot/Day", 1, TimeSpan.FromSeconds(60)), "the game did not start\n" + Read(log));
            // A picture of the day label as the game started.
            Assert.True(WindowManager.WaitFor(() => Frames(frames).Count >= 4, TimeSpan.FromSeconds(30)), "no frames were captured");
            if (due - SavedGame.Now < TimeSpan.FromSeconds(10)) return false;

            wm.Minimise(id);
            Assert.True(WaitForLines(log, "OnApplicationPause:True", 1, TimeSpan.FromSeconds(10)), "minimising did not pause the game\n" + Read(log));
            Assert.True(WindowManager.WaitFor(() => wm.State(id) == "Iconic", TimeSpan.FromSeconds(10)), "the window manager did not iconify the window");
            // Nothing is captured while minimised: every frame taken so far is from before.
            var before = Frames(frames);
            var reminders = ScheduledReminders(game.DataFile("notifications.json"));
            Assert.True(WindowManager.WaitFor(() => (reminders = ScheduledReminders(game.DataFile("notifications.json"))).Any(r => r.Text == WaterReminder), TimeSpan.FromSeconds(10)),
                "the water reminder was not scheduled\n" + Read(game.DataFile("notifications.json")));
            // No user timers in a test run: the game itself shows what falls due.
            Assert.All(reminders, r => Assert.Null(r.TimerUnit));
            Assert.False(File.Exists(shownFile), "a reminder was shown at once: " + Read(shownFile));

            // It reaches the desktop when it falls due, with the window still minimised.
            var shown = WindowManager.WaitFor(() => Read(shownFile).Contains(WaterReminder, StringComparison.Ordinal), due - SavedGame.Now + TimeSpan.FromSeconds(20));
            var seenAt = SavedGame.Now;
            Assert.True(shown, "the due reminder was not shown\n" + Read(log));
            Assert.Equal("Iconic", wm.State(id));
            Assert.DoesNotContain(Read(log).Split('\n'), l => l.StartsWith("OnApplicationPause:False", StringComparison.Ordinal));
            // Fire times are kept to the second, so it may come up to a second early, never sooner.
            Assert.True(seenAt >= due - TimeSpan.FromSeconds(1.5), $"shown at {seenAt:O}, due at {due:O}");
            Assert.Equal(["--app-name=poporun", ReminderTitle, WaterReminder], Read(shownFile).Split('\n', StringSplitOptions.RemoveEmptyEntries));
            // Shown once: it has left the schedule, the other reminders stay.
            Assert.True(WindowManager.WaitFor(() => ScheduledReminders(game.DataFile("notifications.json")) is { Count: > 0 } left && left.All(r => r.Text != WaterReminder), TimeSpan.FromSeconds(5)),
                "the shown reminder is still scheduled");

            // The new day has begun; the return shows it on its first frame.
            WindowManager.WaitFor(() => SavedGame.Now > due + TimeSpan.FromSeconds(1.5), TimeSpan.FromSeconds(5));
            wm.Restore(id);
            Assert.True(WaitForLines(log, "OnApplicationPause:False", 1, TimeSpan.FromSeconds(10)), "restoring did not return\n" + Read(log));
            Assert.True(WindowManager.WaitFor(() => Frames(frames).Count > before.Count, TimeSpan.FromSeconds(20)), "nothing was drawn after the return");
            wm.Close(id);
            Assert.True(process.WaitForExit(TimeSpan.FromSeconds(20)), "the game did not quit\n" + Read(log));
            process.WaitForExit();
            Assert.Equal(0, process.ExitCode);

            var lines = File.ReadAllLines(log);
            Assert.DoesNotContain(lines, l => l.Contains("Exception", StringComparison.Ordinal) || l.StartsWith("[error]", StringComparison.Ordinal));
            var back = Array.IndexOf(lines, "OnApplicationPause:False");
            Assert.Equal("/Boot/Day3", lines.Take(back).Last(l => l.StartsWith("/Boot/Day", StringComparison.Ordinal)));
            Assert.Equal("/Boot/Day4", lines.Skip(back).First(l => l.StartsWith("/Boot/Day", StringComparison.Ordinal)));

            // Game time runs on while minimised, so the pictures owed for it are taken one a
            // frame from the return on: the first new one is the first frame drawn back.
            var started = Shot.Load(before[^1]);
            var returned = Shot.Load(Frames(frames).Except(before).Order(StringComparer.Ordinal).First());
            Keep(started.Path, "minimised-day-1-before");
            Keep(returned.Path, "minimised-day-2-first-frame-back");
            var (day3, day4) = (FreshStart(Age - TimeSpan.FromHours(1), "3"), FreshStart(Age + TimeSpan.FromHours(1), "4"));
            // The two labels differ in one digit only: each picture must be near the right one
            // by much less than that digit.
            var digit = day4.DifferingPixels(day3, DayLabel);
            Assert.True(digit > 30, $"day 3 and day 4 differ in {digit} pixels only");
            var (startedOff, returnedOff) = (started.DifferingPixels(day3, DayLabel), returned.DifferingPixels(day4, DayLabel));
            Assert.True(startedOff * 4 < digit, $"{started}: the day before minimising is {startedOff} pixels off a fresh start's day 3 (the digit is {digit})");
            Assert.True(returnedOff * 4 < digit, $"{returned}: the first frame back is {returnedOff} pixels off a fresh start's day 4 (the digit is {digit})");
            return true;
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

    /// <summary>The day label of a pet of <paramref name="age"/> as a normal start shows it.</summary>
    private Shot FreshStart(TimeSpan age, string day)
    {
        using var game = new GameSession(window, "minimised-day-fresh-" + day);
        game.WriteSettings(SavedGame.Pet(age, TimeSpan.FromHours(12), TimeSpan.FromMinutes(1), TimeSpan.FromHours(1)));
        var shot = game.Capture(1.6, "day-" + day);
        game.Run(1.8).AssertCleanRun();
        return Shot.Load(shot);
    }

    /// <summary>A notify-send that writes its arguments, one a line, to <paramref name="shownFile"/>; returns its folder.</summary>
    private static string FakeNotifySend(string folder, string shownFile)
    {
        Directory.CreateDirectory(folder);
        var script = Path.Combine(folder, "notify-send");
        File.WriteAllText(script, $"#!/bin/sh\nprintf '%s\\n' \"$@\" >> '{shownFile}'\n");
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return folder;
    }

    private static List<string> Frames(string folder) =>
        Directory.Exists(folder) ? Directory.GetFiles(folder, "frame-*.png").Order(StringComparer.Ordinal).ToList() : [];

    private static List<(string Text, string? TimerUnit)> ScheduledReminders(string path)
    {
        var text = Read(path);
        if (text.Length == 0) return [];
        try
        {
            using var doc = JsonDocument.Parse(text);
            return doc.RootElement.EnumerateArray()
                .Select(e => (e.GetProperty("text").GetString() ?? "", e.TryGetProperty("timerUnit", out var u) && u.ValueKind == JsonValueKind.String ? u.GetString() : null))
                .ToList();
        }
        catch (JsonException)
        {
            return []; // being replaced just now
        }
    }

    /// <summary>Keeps a frame among the captures people look at.</summary>
    private static void Keep(string frame, string name) =>
        File.Copy(frame, Path.Combine(GameSession.CaptureDir, name + ".png"), overwrite: true);
}
