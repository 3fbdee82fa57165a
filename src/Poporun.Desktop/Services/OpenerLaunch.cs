using System.Diagnostics;
using Poporun.Engine;

namespace Poporun.Desktop.Services;

/// <summary>
/// Starts the system's opener program (xdg-open on Linux, open on macOS) and tells from it
/// whether something took what was handed over: the opener is missing, or it exits with a
/// non-zero code when it finds no program for it; one still running after a while has started
/// a program that keeps it waiting, which counts as opened.
/// </summary>
public static class OpenerLaunch
{
    /// <summary>Starts the opener and waits (off the main thread) until it ends or <paramref name="patience"/> has passed.</summary>
    public static async Task<LaunchResult> Run(ProcessStartInfo info, TimeSpan patience)
    {
        using var process = Process.Start(info);
        // The shell hands it to a program that is already running, without a process of its own.
        if (process is null) return info.UseShellExecute ? LaunchResult.Opened : LaunchResult.NotStarted;
        using var timeout = new CancellationTokenSource(patience);
        try
        {
            await process.WaitForExitAsync(timeout.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            return LaunchResult.Opened;
        }
        return process.ExitCode == 0 ? LaunchResult.Opened : LaunchResult.Exited(process.ExitCode);
    }

    /// <summary>
    /// Hands <paramref name="info"/> to <paramref name="launch"/> and says whether a program took
    /// it; when not, logs "<paramref name="failure"/>: why". Where the opener's exit code says
    /// nothing (<paramref name="exitCodeCounts"/> false), a start is enough.
    /// </summary>
    public static async Task<bool> HandOver(Func<ProcessStartInfo, Task<LaunchResult>> launch, ProcessStartInfo info, Log log, string failure, bool exitCodeCounts = true)
    {
        LaunchResult result;
        try
        {
            result = await launch(info).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            log.Warning($"{failure}: {ex.Message}");
            return false;
        }
        if (result.Outcome == LaunchOutcome.Opened || (result.Outcome == LaunchOutcome.Failed && !exitCodeCounts)) return true;
        log.Warning(result.Outcome == LaunchOutcome.NotStarted
            ? $"{failure}: the opener did not start"
            : $"{failure}: the opener exited with code {result.ExitCode}");
        return false;
    }

    /// <summary>Outside text as a log line may show it: control characters as "?", at most 200 characters.</summary>
    public static string Printable(string? s)
    {
        if (s is null) return "(null)";
        var clean = new string([.. s.Take(200).Select(c => char.IsControl(c) ? '?' : c)]);
        return s.Length > 200 ? clean + "…" : clean;
    }
}

public enum LaunchOutcome
{
    /// <summary>A program has it (the opener ended well, or is still running with that program).</summary>
    Opened,

    /// <summary>No process was started.</summary>
    NotStarted,

    /// <summary>The opener ended with a non-zero exit code: it found no program for it.</summary>
    Failed,
}

/// <summary>What became of one start of the opener program.</summary>
public readonly record struct LaunchResult(LaunchOutcome Outcome, int ExitCode)
{
    public static LaunchResult Opened => new(LaunchOutcome.Opened, 0);

    public static LaunchResult NotStarted => new(LaunchOutcome.NotStarted, 0);

    public static LaunchResult Exited(int exitCode) => new(exitCode == 0 ? LaunchOutcome.Opened : LaunchOutcome.Failed, exitCode);
}
