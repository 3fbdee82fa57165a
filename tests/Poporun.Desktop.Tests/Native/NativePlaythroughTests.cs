using System.Text.Json;
using Poporun.Desktop.Tests.Playthrough;

namespace Poporun.Desktop.Tests.Native;

/// <summary>The natively compiled game in the real window: a short day with the pet, then quitting from the menu.</summary>
public sealed class NativePlaythroughTests(WindowFixture window) : IClassFixture<WindowFixture>
{
    [Fact]
    public void The_native_game_changes_the_water_feeds_the_pet_turns_on_autostart_and_quits_from_the_menu_without_an_error()
    {
        using var game = new GameSession(window, "native") { NativeProgram = NativeBuild.Program };
        var config = Path.Combine(game.DataDir, "config");
        game.Environment["XDG_CONFIG_HOME"] = config;
        game.WriteSettings(SavedGame.Healthy(hungry: 50));
        game.Key(1.0, "Enter"); // the welcome-back dialog
        game.Click(1.5, Spot.Water);
        game.Key(3.9, "Enter"); // the water change's end dialog
        game.Click(4.8, Spot.AdvertClose);
        game.Key(5.5, "F");
        var fed = game.Capture(6.0, "1-fed");
        game.Key(16.0, "M");
        game.Key(16.5, "A");
        var menu = game.Capture(17.0, "2-menu");
        game.Key(17.2, "Q");
        game.Click(17.8, Spot.DialogYes);

        var run = game.Run(40);

        run.AssertCleanRun();
        run.IndexOf("/Button/quit", run.IndexOf("/Button/autostart", run.IndexOf("/Button/water")));
        Assert.True(run.Count("SetPlayerAnimation:Eat") >= 1, "the pet ate nothing");
        var saved = game.ReadSettings();
        Assert.True(saved.Int("hungryParam") > 50, "eating did not count");
        Assert.True(File.Exists(fed) && File.Exists(menu), "the native game wrote no capture");

        // The reminders written at quitting, through the generated JSON writer.
        using (var reminders = JsonDocument.Parse(File.ReadAllText(game.DataFile("notifications.json"))))
        {
            Assert.Equal(JsonValueKind.Array, reminders.RootElement.ValueKind);
            Assert.NotEqual(0, reminders.RootElement.GetArrayLength());
            Assert.All(reminders.RootElement.EnumerateArray(), r => Assert.False(string.IsNullOrEmpty(r.GetProperty("fireTime").GetString())));
        }

        // The autostart entry starts this very executable, with no option.
        var entry = File.ReadAllLines(Path.Combine(config, "autostart", "poporun.desktop"));
        Assert.Contains($"Exec=\"{NativeBuild.Program}\"", entry);
    }
}
