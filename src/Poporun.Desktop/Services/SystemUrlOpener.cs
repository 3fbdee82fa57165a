using System.Diagnostics;
using Poporun.Engine;

namespace Poporun.Desktop.Services;

/// <summary>
/// Opens web addresses in the system browser. Only absolute http and https addresses are
/// passed on: anything else (files, scripts, custom schemes) could make the desktop run
/// something, so it is logged and dropped. The address goes to the opener as one argument,
/// never through a shell.
/// </summary>
public sealed class SystemUrlOpener(Log log, Func<ProcessStartInfo, bool>? start = null) : IUrlOpener
{
    private readonly Func<ProcessStartInfo, bool> _start = start ?? StartProcess;

    public void Open(string url)
    {
        if (!TryNormalize(url, out var address))
        {
            log.Warning($"url refused: {Printable(url)}");
            return;
        }
        try
        {
            if (!_start(StartInfoFor(address))) log.Warning($"url: could not open {address}");
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            log.Warning($"url: could not open {address}: {ex.Message}");
        }
    }

    /// <summary>The address to hand to the browser, or false when it is not an absolute http(s) address.</summary>
    public static bool TryNormalize(string? url, out string address)
    {
        address = "";
        if (string.IsNullOrWhiteSpace(url) || url.Length > 8192 || url.Any(char.IsControl)) return false;
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri)) return false;
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) return false;
        if (string.IsNullOrEmpty(uri.Host)) return false;
        // The escaped form: a space or quote in the text arrives as %20 / %22, never as a separate word.
        address = uri.AbsoluteUri;
        return true;
    }

    public static ProcessStartInfo StartInfoFor(string address)
    {
        if (OperatingSystem.IsWindows()) return new ProcessStartInfo(address) { UseShellExecute = true };
        var info = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
        info.ArgumentList.Add(address);
        return info;
    }

    private static bool StartProcess(ProcessStartInfo info)
    {
        using var process = Process.Start(info);
        return process is not null;
    }

    private static string Printable(string? s)
    {
        if (s is null) return "(null)";
        var clean = new string([.. s.Take(200).Select(c => char.IsControl(c) ? '?' : c)]);
        return s.Length > 200 ? clean + "…" : clean;
    }
}
