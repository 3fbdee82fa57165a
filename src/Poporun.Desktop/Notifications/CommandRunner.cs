using System.Diagnostics;

namespace Poporun.Desktop.Notifications;

/// <summary>Runs a system program with separate arguments (never through a shell).</summary>
public interface ICommandRunner
{
    /// <summary>True when the program is on the PATH.</summary>
    bool Exists(string program);

    /// <summary>Runs the program to its end (bounded wait); false when it could not run or failed.</summary>
    bool Run(string program, IReadOnlyList<string> arguments);
}

public sealed class ProcessCommandRunner : ICommandRunner
{
    private static readonly TimeSpan MaxWait = TimeSpan.FromSeconds(5);

    public bool Exists(string program)
    {
        var path = Environment.GetEnvironmentVariable("PATH") ?? "";
        foreach (var dir in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            if (File.Exists(Path.Combine(dir, program))) return true;
        }
        return false;
    }

    public bool Run(string program, IReadOnlyList<string> arguments)
    {
        var info = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in arguments) info.ArgumentList.Add(a);
        try
        {
            using var process = Process.Start(info);
            if (process is null) return false;
            if (!process.WaitForExit(MaxWait))
            {
                process.Kill(entireProcessTree: true);
                return false;
            }
            return process.ExitCode == 0;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return false;
        }
    }
}
