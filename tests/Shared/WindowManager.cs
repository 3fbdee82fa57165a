using System.Diagnostics;
using System.Globalization;

namespace Poporun.Testing;

/// <summary>
/// A real window manager (openbox) on a display, and its own requests sent with wmctrl and
/// xdotool: minimise, restore, close, the way a player's desktop sends them. Where a window
/// manager already runs on the display it is used as it is, and nothing is started.
/// </summary>
public sealed class WindowManager : IDisposable
{
    private readonly System.Text.StringBuilder _openboxOutput = new();
    private readonly Process? _openbox;

    public WindowManager(string display)
    {
        Display = display;
        if (Tool("wmctrl", "-m").ExitCode == 0) return;
        // On a busy machine openbox can take a while to answer; one that quits at once is started
        // again once before giving up, and what it said goes into the failure.
        for (var attempt = 1; ; attempt++)
        {
            _openbox = StartOpenbox(display, _openboxOutput);
            if (WaitFor(() => _openbox.HasExited || Tool("wmctrl", "-m").ExitCode == 0, TimeSpan.FromSeconds(30)) && !_openbox.HasExited) return;
            var exited = _openbox.HasExited;
            Dispose();
            if (!exited || attempt == 2)
            {
                string said;
                lock (_openboxOutput) said = _openboxOutput.ToString();
                throw new InvalidOperationException($"openbox did not take over the display {display} ({(exited ? "it quit" : "no answer in 30 s")}): {said}");
            }
        }
    }

    private static Process StartOpenbox(string display, System.Text.StringBuilder output)
    {
        var info = new ProcessStartInfo("openbox") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.Environment["DISPLAY"] = display;
        Process openbox;
        try
        {
            openbox = Process.Start(info) ?? throw new InvalidOperationException("openbox did not start");
        }
        catch (System.ComponentModel.Win32Exception ex)
        {
            throw new InvalidOperationException("no window manager: install the Debian packages openbox, xdotool, wmctrl and x11-utils", ex);
        }
        openbox.OutputDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        openbox.ErrorDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        openbox.BeginOutputReadLine();
        openbox.BeginErrorReadLine();
        return openbox;
    }

    public string Display { get; }

    /// <summary>The managed top-level window of process <paramref name="pid"/>, once it is mapped; null if none within the time.</summary>
    public string? WindowOf(int pid, TimeSpan within)
    {
        string? found = null;
        WaitFor(() =>
        {
            // wmctrl -lp: id, desktop, pid, host, title.
            foreach (var line in Tool("wmctrl", "-lp").Output.Split('\n'))
            {
                var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (parts.Length >= 3 && parts[2] == pid.ToString(CultureInfo.InvariantCulture))
                {
                    found = parts[0];
                    return true;
                }
            }
            return false;
        }, within);
        return found;
    }

    /// <summary>Asks the window manager to iconify the window (an ICCCM WM_CHANGE_STATE request).</summary>
    public void Minimise(string window) => Must(Tool("xdotool", "windowminimize", Decimal(window)));

    /// <summary>Asks the window manager to activate the window, which restores it from the taskbar.</summary>
    public void Restore(string window) => Must(Tool("wmctrl", "-i", "-a", window));

    /// <summary>Asks the window manager to close the window (it sends WM_DELETE_WINDOW).</summary>
    public void Close(string window) => Must(Tool("wmctrl", "-i", "-c", window));

    /// <summary>The window's WM_STATE as xprop reads it ("Normal", "Iconic"), or "" when it has none.</summary>
    public string State(string window)
    {
        var output = Tool("xprop", "-id", window, "WM_STATE").Output;
        var at = output.IndexOf("window state: ", StringComparison.Ordinal);
        return at < 0 ? "" : output[(at + 14)..].Split('\n')[0].Trim();
    }

    /// <summary>What xprop says of one property of the window ("" when it has none).</summary>
    public string Property(string window, string name)
    {
        var output = Tool("xprop", "-id", window, name).Output.Trim();
        return output.Contains("not found", StringComparison.Ordinal) || output.Contains("no such atom", StringComparison.Ordinal) ? "" : output;
    }

    /// <summary>True while the window manager keeps the window above the others (_NET_WM_STATE_ABOVE).</summary>
    public bool IsAbove(string window) => Property(window, "_NET_WM_STATE").Contains("_NET_WM_STATE_ABOVE", StringComparison.Ordinal);

    /// <summary>True when the window asks for no frame (Motif hints with no decorations) and the window manager draws none.</summary>
    public bool IsUndecorated(string window)
    {
        var extents = Property(window, "_NET_FRAME_EXTENTS");
        var motif = Property(window, "_MOTIF_WM_HINTS");
        // Motif hints: flags, functions, decorations, ...; flag 2 says the decorations field counts.
        var motifSaysNone = motif.Split('=') is [_, var values] && values.Split(',', StringSplitOptions.TrimEntries) is [var flags, _, "0x0", ..] && (Convert.ToInt32(flags, 16) & 2) != 0;
        return motifSaysNone && (extents.Length == 0 || extents.EndsWith("= 0, 0, 0, 0", StringComparison.Ordinal));
    }

    /// <summary>The window's place on the screen and its size (xwininfo's absolute corner and size).</summary>
    public (int X, int Y, int Width, int Height) Geometry(string window)
    {
        var output = Tool("xwininfo", "-id", window).Output;
        int Read(string label)
        {
            var at = output.IndexOf(label, StringComparison.Ordinal);
            if (at < 0) return int.MinValue;
            var line = output[(at + label.Length)..].Split('\n')[0].Trim();
            return int.Parse(line, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
        }
        return (Read("Absolute upper-left X:"), Read("Absolute upper-left Y:"), Read("Width:"), Read("Height:"));
    }

    /// <summary>Presses and releases a key (an X keysym name: Return, k, f) in the window.</summary>
    public void Key(string window, string key) => Must(Tool("xdotool", "key", "--window", Decimal(window), key));

    /// <summary>Moves the pointer to a point of the window (window pixels) and clicks there, the button held for a moment.</summary>
    public void ClickAt(string window, int x, int y) =>
        Must(Tool("xdotool", "mousemove", "--window", Decimal(window), Str(x), Str(y), "sleep", "0.1", "mousedown", "1", "sleep", "0.05", "mouseup", "1"));

    /// <summary>Two clicks at a point of the window, a tenth of a second apart.</summary>
    public void DoubleClickAt(string window, int x, int y) =>
        Must(Tool("xdotool", "mousemove", "--window", Decimal(window), Str(x), Str(y), "sleep", "0.1", "mousedown", "1", "sleep", "0.03", "mouseup", "1", "sleep", "0.1", "mousedown", "1", "sleep", "0.03", "mouseup", "1"));

    /// <summary>Presses at a point of the window, moves the pointer by (dx, dy) in a few steps and lets go.</summary>
    public void Drag(string window, int x, int y, int dx, int dy)
    {
        Must(Tool("xdotool", "mousemove", "--window", Decimal(window), Str(x), Str(y), "mousedown", "1"));
        for (var i = 1; i <= 4; i++)
        {
            Thread.Sleep(80);
            Must(Tool("xdotool", "mousemove_relative", "--", Str(dx / 4), Str(dy / 4)));
        }
        Thread.Sleep(150);
        Must(Tool("xdotool", "mouseup", "1"));
    }

    private static string Str(int n) => n.ToString(CultureInfo.InvariantCulture);

    public static bool WaitFor(Func<bool> condition, TimeSpan within)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            if (condition()) return true;
            if (clock.Elapsed > within) return false;
            Thread.Sleep(50);
        }
    }

    public void Dispose()
    {
        if (_openbox is null) return;
        try
        {
            if (!_openbox.HasExited)
            {
                _openbox.Kill();
                _openbox.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
            // It has already gone.
        }
        _openbox.Dispose();
    }

    private static string Decimal(string window) =>
        window.StartsWith("0x", StringComparison.OrdinalIgnoreCase)
            ? long.Parse(window.AsSpan(2), NumberStyles.HexNumber, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture)
            : window;

    private static void Must((int ExitCode, string Output) result)
    {
        if (result.ExitCode != 0) throw new InvalidOperationException($"window manager request failed: {result.Output}");
    }

    private (int ExitCode, string Output) Tool(string name, params string[] args) => RunTool(Display, name, args);

    /// <summary>
    /// Runs an X client tool (xdotool, wmctrl, xprop) against <paramref name="display"/> and gives its
    /// exit code and what it wrote; one that hangs is stopped after ten seconds and gives -1.
    /// </summary>
    public static (int ExitCode, string Output) RunTool(string display, string name, params string[] args)
    {
        var info = new ProcessStartInfo(name) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        info.Environment["DISPLAY"] = display;
        try
        {
            using var p = Process.Start(info)!;
            var output = p.StandardOutput.ReadToEndAsync();
            var error = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(10_000))
            {
                p.Kill();
                return (-1, $"{name} did not finish");
            }
            return (p.ExitCode, output.Result + error.Result);
        }
        catch (System.ComponentModel.Win32Exception ex)
        {
            throw new InvalidOperationException($"{name} is missing: install the Debian packages openbox, xdotool, wmctrl and x11-utils", ex);
        }
    }
}
