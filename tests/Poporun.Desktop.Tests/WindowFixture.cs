using System.Diagnostics;
using System.Text;
using Poporun.Testing;

namespace Poporun.Desktop.Tests;

/// <summary>
/// Runs the built game as a child process (Raylib holds one window per process). Where there
/// is no display it starts a private Xvfb server for the test class (or collection) that uses
/// it and stops it afterwards: every window test class has a display of its own, so the
/// classes run side by side without seeing each other's windows or window manager.
/// </summary>
public class WindowFixture : IDisposable
{
    private readonly VirtualDisplay _display;

    public WindowFixture() : this(null)
    {
    }

    /// <param name="screen">A private Xvfb screen of this size ("WxHxDEPTH"), even where DISPLAY is set; null: see <see cref="VirtualDisplay"/>.</param>
    protected WindowFixture(string? screen)
    {
        // The game first: a missing build must not leave a display server running behind it.
        GameDll = FindGame();
        _display = new VirtualDisplay(screen);
    }

    public string Display => _display.Name;

    /// <summary>True on the private Xvfb, whose screen is 1280x1024.</summary>
    public bool IsXvfb => _display.IsXvfb;

    /// <summary>The game's main assembly (poporun.dll) with its runtime files and resources beside it.</summary>
    public string GameDll { get; }

    /// <summary>How to start the game with <paramref name="args"/> on this display, its output redirected.</summary>
    public ProcessStartInfo GameStartInfo(IEnumerable<string> args)
    {
        var info = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Path.GetDirectoryName(GameDll)!,
        };
        info.ArgumentList.Add(GameDll);
        foreach (var a in args) info.ArgumentList.Add(a);
        info.Environment["DISPLAY"] = Display;
        // A test run must leave nothing behind on the machine: no user timers for reminders.
        info.Environment.Remove("XDG_RUNTIME_DIR");
        info.Environment.Remove("DBUS_SESSION_BUS_ADDRESS");
        return info;
    }

    /// <summary>
    /// Starts <paramref name="info"/> with both its streams going line by line into
    /// <paramref name="output"/>; read it under <c>lock (output)</c>, as the lines arrive on other threads.
    /// </summary>
    public static Process StartCapturing(ProcessStartInfo info, StringBuilder output)
    {
        var process = new Process { StartInfo = info };
        process.OutputDataReceived += (_, e) =>
        {
            lock (output) output.AppendLine(e.Data);
        };
        process.ErrorDataReceived += (_, e) =>
        {
            lock (output) output.AppendLine(e.Data);
        };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    /// <summary>Runs the game with <paramref name="args"/> and waits for it to end.</summary>
    public GameRun Run(params string[] args)
    {
        var output = new StringBuilder();
        using var process = StartCapturing(GameStartInfo(args), output);
        if (!process.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            lock (output) return new GameRun(-1, "timed out\n" + output);
        }
        process.WaitForExit();
        lock (output) return new GameRun(process.ExitCode, output.ToString());
    }

    public void Dispose()
    {
        _display.Dispose();
        GC.SuppressFinalize(this);
    }

    private static string DotnetHost() =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";

    private static string FindGame()
    {
        // The test project references the game, so the build copies it (and its resources) here.
        var beside = Path.Combine(AppContext.BaseDirectory, "poporun.dll");
        if (File.Exists(beside) && File.Exists(Path.Combine(AppContext.BaseDirectory, "poporun.runtimeconfig.json"))
            && Directory.Exists(Path.Combine(AppContext.BaseDirectory, "resources")))
        {
            return beside;
        }
        var config = new DirectoryInfo(AppContext.BaseDirectory).Parent?.Name ?? "Debug";
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "src", "Poporun.Desktop", "bin", config, "net10.0", "poporun.dll");
            if (File.Exists(candidate)) return candidate;
        }
        throw new FileNotFoundException("the built game (poporun.dll) was not found; build src/Poporun.Desktop first");
    }
}

public sealed record GameRun(int ExitCode, string Output);

/// <summary>
/// Tests that measure how the game keeps up with the player's own timing (clicks of a few
/// milliseconds) run after the others, alone on the machine: a busy machine can wake the game
/// too late to see such a click, which says nothing about the game.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class QuietWindowCollection : ICollectionFixture<WindowFixture>
{
    public const string Name = "quiet window";
}

/// <summary>A temporary data folder for one run of the game, removed afterwards.</summary>
public sealed class TempDir : IDisposable
{
    public TempDir() => Directory.CreateDirectory(Path);

    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "poporun-window-" + Guid.NewGuid().ToString("N"));

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
            // Litter in the temp folder is harmless.
        }
    }
}
