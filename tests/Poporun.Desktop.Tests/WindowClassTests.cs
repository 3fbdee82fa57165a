using System.Text;
using Poporun.Desktop.Hosting;
using Poporun.Desktop.Services;
using Poporun.Desktop.Tests.Native;
using Poporun.Desktop.Tests.Playthrough;
using Poporun.Testing;

namespace Poporun.Desktop.Tests;

/// <summary>
/// What a dock or task bar reads off the running game's window under a real window manager:
/// the class its menu entries name (so that the window shows the game's name and icon, and can
/// be kept in the dock) and the game's own title.
/// </summary>
public sealed class WindowClassTests(WindowFixture window) : IClassFixture<WindowFixture>
{
    [Fact]
    public void The_window_has_the_class_its_menu_entries_name_and_the_games_title()
    {
        using var wm = new WindowManager(window.Display);
        using var game = new GameSession(window, "window-class");
        game.WriteSettings(SavedGame.Healthy());
        var output = new StringBuilder();
        using var process = WindowFixture.StartCapturing(window.GameStartInfo(["--data-dir", game.DataDir, "--lang", "en"]), output);
        try
        {
            var id = wm.WindowOf(process.Id, TimeSpan.FromSeconds(30)) ?? throw new Xunit.Sdk.XunitException("the game's window did not appear\n" + output);
            // Instance and class; the class, the second, is what an entry's StartupWMClass names.
            // (GLFW takes the instance from RESOURCE_NAME where that is set.)
            var expected = $", \"{DesktopHost.WindowClass}\"";
            Assert.True(WindowManager.WaitFor(() => wm.Property(id, "WM_CLASS") is var c && c.StartsWith("WM_CLASS(STRING) = \"", StringComparison.Ordinal) && c.EndsWith(expected, StringComparison.Ordinal), TimeSpan.FromSeconds(5)),
                "WM_CLASS: " + wm.Property(id, "WM_CLASS"));
            // The title is given right after the window is made, before its first frame.
            var title = "";
            Assert.True(WindowManager.WaitFor(() => (title = WindowManager.RunTool(window.Display, "xdotool", "getwindowname", Convert.ToInt64(id, 16).ToString(System.Globalization.CultureInfo.InvariantCulture)).Output.Trim()) == DesktopHost.Title, TimeSpan.FromSeconds(5)),
                "the window's title is " + title);

            // Both entries the game's install and autostart write name that class.
            var menuEntry = File.ReadAllLines(Path.Combine(NativeBuild.Repository, "tools", "install", "poporun.desktop.in"));
            var autostartEntry = XdgAutostart.Entry(["/opt/poporun/poporun"]).Split('\n');
            foreach (var entry in new[] { menuEntry, autostartEntry })
            {
                Assert.Equal("StartupWMClass=" + DesktopHost.WindowClass, Assert.Single(entry, l => l.StartsWith("StartupWMClass=", StringComparison.Ordinal)));
            }

            wm.Close(id);
            Assert.True(process.WaitForExit(TimeSpan.FromSeconds(10)), "closing the window did not quit the game\n" + output);
            Assert.Equal(0, process.ExitCode);
        }
        finally
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
        }
    }
}
