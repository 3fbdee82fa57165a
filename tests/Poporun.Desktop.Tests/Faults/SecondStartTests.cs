using System.Text;
using Poporun.Desktop.Hosting;
using Poporun.Desktop.Tests.Playthrough;
using Poporun.Testing;

namespace Poporun.Desktop.Tests.Faults;

/// <summary>
/// A second start of the game on a data folder that a running game uses (the session's
/// autostart and then a click in the menu): it must not run a second copy that writes its own
/// pet over the first one's, but bring the first one's window forward.
/// </summary>
public sealed class SecondStartTests(WindowFixture window) : IClassFixture<WindowFixture>
{
    [Fact]
    public void A_second_start_on_the_same_folder_brings_the_running_window_back_and_changes_nothing()
    {
        using var wm = new WindowManager(window.Display);
        using var game = new GameSession(window, "second-start");
        game.WriteSettings(SavedGame.Healthy());
        var log = game.DataFile("game.log");
        var output = new StringBuilder();
        using var first = WindowFixture.StartCapturing(window.GameStartInfo(["--data-dir", game.DataDir, "--lang", "en"]), output);
        try
        {
            var id = wm.WindowOf(first.Id, TimeSpan.FromSeconds(30)) ?? throw new Xunit.Sdk.XunitException("the game's window did not appear\n" + output);
            Assert.True(MinimiseWindowTests.WaitForLines(log, "/Boot/Day", 1, TimeSpan.FromSeconds(30)), "the game did not start\n" + MinimiseWindowTests.Read(log));
            wm.Minimise(id);
            Assert.True(MinimiseWindowTests.WaitForLines(log, "OnApplicationPause:True", 1, TimeSpan.FromSeconds(5)), "minimising did not pause the game");

            var second = window.Run("--data-dir", game.DataDir, "--lang", "en");

            Assert.True(second.ExitCode == 3, $"exit code {second.ExitCode}:\n{second.Output}");
            // It said so in one line and ran nothing: no log of its own, the first one's log not moved aside.
            var said = second.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            Assert.True(said.Length == 1 && said[0].Contains("already running with the data folder", StringComparison.Ordinal), second.Output);
            Assert.False(File.Exists(game.DataFile("game-prev.log")), "the second start moved the running game's log aside");
            Assert.True(MinimiseWindowTests.WaitForLines(log, "desktop: another start asked for the window", 1, TimeSpan.FromSeconds(5)), "the running game did not hear the second start\n" + MinimiseWindowTests.Read(log));
            Assert.True(MinimiseWindowTests.WaitForLines(log, "OnApplicationPause:False", 1, TimeSpan.FromSeconds(5)), "the window did not come back from the background");
            Assert.True(WindowManager.WaitFor(() => wm.State(id) == "Normal", TimeSpan.FromSeconds(5)), $"the window is {wm.State(id)}, not shown");
            Assert.False(File.Exists(game.DataFile(DataFolderLock.ShowRequestFileName)), "the request was left behind");

            wm.Close(id);
            Assert.True(first.WaitForExit(TimeSpan.FromSeconds(10)), "the game did not quit");
            first.WaitForExit();
            Assert.Equal(0, first.ExitCode);
        }
        finally
        {
            if (!first.HasExited) first.Kill(entireProcessTree: true);
        }

        // Once the first copy has quit the folder is free again.
        var next = window.Run("--data-dir", game.DataDir, "--lang", "en", "--quit-after", "1");
        Assert.True(next.ExitCode == 0, next.Output);
        Assert.True(File.Exists(game.DataFile("game-prev.log")), "the next start did not run as usual");
    }
}
