using System.Text.Json;

namespace Poporun.Desktop.Tests.Playthrough;

/// <summary>Minimising the window and coming back.</summary>
public sealed class BackgroundPlaythrough(WindowFixture window) : IClassFixture<WindowFixture>
{
    /// <summary>Every seven days from day 14 to day 350 the pet asks to be remembered.</summary>
    private const int RememberReminders = 49;

    [Fact]
    public void Reminders_are_scheduled_while_the_game_is_in_the_background_and_cleared_on_its_return()
    {
        // In real time: the reminders file is watched from outside while the game is away.
        using var game = new GameSession(window, "background") { FixedStep = false };
        game.WriteSettings(SavedGame.Healthy());
        game.Key(1.0, "Enter");
        var before = game.Capture(1.3, "1-before");
        game.At(1.5, "background");
        game.At(4.0, "foreground");
        var after = game.Capture(4.6, "2-returned");

        var run = game.Run(6.5, watchFile: "notifications.json");

        run.AssertCleanRun();
        var away = run.IndexOf("OnApplicationPause:True");
        var back = run.IndexOf("OnApplicationPause:False", away);
        // Quitting passes through the background once more.
        run.IndexOf("OnApplicationPause:True", back);

        // The file's contents in the order they were seen: cleared at the start, the reminders
        // while away, cleared again on the return, and the reminders once more at the quit.
        // Reminders are written one at a time, so a run of growing lists counts as one step.
        var steps = new List<(bool Empty, List<Reminder> Last)>();
        foreach (var version in run.WatchedVersions.Select(Reminders))
        {
            if (steps.Count > 0 && steps[^1].Empty == (version.Count == 0)) steps[^1] = (version.Count == 0, version);
            else steps.Add((version.Count == 0, version));
        }
        var shape = string.Join(" ", steps.Select(s => s.Empty ? "empty" : "reminders"));
        Assert.Matches("^(empty )?reminders empty reminders$", shape);
        var whileAway = steps[^3].Last;
        Assert.True(whileAway.Count > RememberReminders, $"{whileAway.Count} reminders");
        // The feeding and water reminders name the pet.
        Assert.Contains(whileAway, r => r.Text.Contains(SavedGame.PetName, StringComparison.Ordinal));
        Assert.All(whileAway, r => Assert.False(string.IsNullOrWhiteSpace(r.Text)));
        Assert.Equal(RememberReminders, whileAway.GroupBy(r => r.Text).Max(g => g.Count()));
        Assert.Contains(run.WatchedVersions, v => v.Trim() == "[]");

        // Back in the game, everything is drawn again as before.
        Assert.True(Shot.Load(after).DifferenceFrom(Shot.Load(before), Spot.ButtonRow) < 0.05, "the game did not come back as it was");
    }

    private static List<Reminder> Reminders(string json)
    {
        using var doc = JsonDocument.Parse(json);
        return doc.RootElement.EnumerateArray().Select(e => new Reminder(e.GetProperty("text").GetString() ?? "", e.GetProperty("fireTime").GetString() ?? "")).ToList();
    }

    private sealed record Reminder(string Text, string FireTime);
}
