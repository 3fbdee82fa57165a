using System.Diagnostics;

namespace Poporun.Desktop.Tests.Faults;

/// <summary>Starts the built game as a child process on the fixture's display without waiting for it, so a test can kill it.</summary>
internal static class GameProcess
{
    public static Process Start(WindowFixture window, params string[] args)
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h && File.Exists(h) ? h : "dotnet";
        var info = new ProcessStartInfo(host)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Path.GetDirectoryName(window.GameDll)!,
        };
        info.ArgumentList.Add(window.GameDll);
        foreach (var a in args) info.ArgumentList.Add(a);
        info.Environment["DISPLAY"] = window.Display;
        // A test run must leave nothing behind on the machine: no user timers for reminders.
        info.Environment.Remove("XDG_RUNTIME_DIR");
        info.Environment.Remove("DBUS_SESSION_BUS_ADDRESS");
        return Process.Start(info) ?? throw new InvalidOperationException("the game did not start");
    }
}
