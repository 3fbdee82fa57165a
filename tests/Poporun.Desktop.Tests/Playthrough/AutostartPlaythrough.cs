namespace Poporun.Desktop.Tests.Playthrough;

/// <summary>The menu's autostart switch in the real window, writing into the user's autostart folder.</summary>
public sealed class AutostartPlaythrough(WindowFixture window) : IClassFixture<WindowFixture>
{
    // The end of the caption, where "On" and "Off" differ.
    private static readonly Box AutostartCaption = new(395, 498, 40, 22);

    [Fact]
    public void The_switch_writes_an_entry_that_starts_this_build_then_removes_it_and_its_caption_says_which()
    {
        using var game = new GameSession(window, "autostart");
        game.Environment["XDG_CONFIG_HOME"] = game.DataFile("config");
        game.WriteSettings(SavedGame.Healthy());
        game.Key(1.0, "Enter");
        game.Key(1.3, "M");
        var off = game.Capture(1.8, "1-off");
        game.Key(2.0, "A");
        var on = game.Capture(2.4, "2-on");
        game.Key(2.6, "A");
        var offAgain = game.Capture(3.0, "3-off-again");

        var run = game.Run(3.4, Path.Combine("config", "autostart", "poporun.desktop"));

        run.AssertCleanRun();
        Assert.Equal(2, run.Count("/Button/autostart"));
        // The entry existed between the presses and starts this JIT build: the .NET host with the game's assembly.
        var entry = Assert.Single(run.WatchedVersions);
        var exec = entry.Split('\n').Single(l => l.StartsWith("Exec=", StringComparison.Ordinal))["Exec=".Length..];
        var command = Native.InstallTests.ExecArguments(exec);
        Assert.Equal(2, command.Count);
        Assert.Equal("dotnet", Path.GetFileNameWithoutExtension(command[0]));
        Assert.Equal(window.GameDll, command[1]);
        Assert.False(File.Exists(game.DataFile(Path.Combine("config", "autostart", "poporun.desktop"))));

        var offShot = Shot.Load(off);
        Assert.True(Shot.Load(on).DifferenceFrom(offShot, AutostartCaption) > 0.05, $"the caption did not change when turned on ({Shot.Load(on).DifferenceFrom(offShot, AutostartCaption):0.000})");
        Assert.True(Shot.Load(offAgain).DifferenceFrom(offShot, AutostartCaption) < 0.005, "the caption did not go back when turned off");
    }
}
