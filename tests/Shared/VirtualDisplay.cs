using System.Diagnostics;

namespace Poporun.Testing;

/// <summary>
/// The display the game's windows open on: the session's own where DISPLAY is set, else a
/// private Xvfb server started here and stopped on dispose. Shared by the window tests and the
/// window benchmarks so both run the same way on a machine without a screen.
/// </summary>
public sealed class VirtualDisplay : IDisposable
{
    private readonly Process? _xvfb;

    public VirtualDisplay() : this(null)
    {
    }

    /// <param name="screen">
    /// A screen of this size ("WxHxDEPTH") on a private Xvfb even where DISPLAY is set, for a
    /// test that needs a known, larger screen; null: the session's display where there is one,
    /// else a private Xvfb of 1280x1024.
    /// </param>
    public VirtualDisplay(string? screen)
    {
        var existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (screen is null && !string.IsNullOrEmpty(existing))
        {
            Name = existing;
            return;
        }
        // -displayfd lets the server pick a free display number itself and tell us which.
        var info = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in (string[])["-displayfd", "1", "-screen", "0", screen ?? "1280x1024x24", "-nolisten", "tcp"]) info.ArgumentList.Add(a);
        try
        {
            _xvfb = Process.Start(info) ?? throw new InvalidOperationException("Xvfb did not start");
        }
        catch (System.ComponentModel.Win32Exception ex)
        {
            throw new InvalidOperationException("no DISPLAY and no Xvfb: install the Debian packages xvfb, xauth and libgl1-mesa-dri", ex);
        }
        // Its complaints go nowhere, but they must be read or a full pipe would stall it.
        _xvfb.ErrorDataReceived += (_, _) => { };
        _xvfb.BeginErrorReadLine();
        var line = _xvfb.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(10)) || string.IsNullOrWhiteSpace(line.Result))
        {
            Dispose();
            throw new InvalidOperationException("Xvfb did not report a display");
        }
        Name = ":" + line.Result.Trim();
        IsXvfb = true;
    }

    /// <summary>The value for DISPLAY in a child process's environment.</summary>
    public string Name { get; }

    /// <summary>True when the display is the private Xvfb (drawn by Mesa in software), false for the session's own.</summary>
    public bool IsXvfb { get; }

    public void Dispose()
    {
        if (_xvfb is null) return;
        try
        {
            if (!_xvfb.HasExited)
            {
                _xvfb.Kill();
                _xvfb.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
            // It has already gone.
        }
        _xvfb.Dispose();
    }
}
