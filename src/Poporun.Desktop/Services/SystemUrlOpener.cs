using System.Diagnostics;
using Poporun.Engine;

namespace Poporun.Desktop.Services;

/// <summary>
/// Opens web addresses in the system browser. Only absolute http and https addresses are
/// passed on: anything else (files, scripts, custom schemes) could make the desktop run
/// something, so it is logged and dropped. The address goes to the opener as one argument,
/// never through a shell.
/// <para>
/// Whether a browser took the address is known only from the opener program
/// (<see cref="OpenerLaunch"/>), so the answer waits for it, for at most
/// <see cref="HandOverSeconds"/>.
/// </para>
/// </summary>
public sealed class SystemUrlOpener(Log log, Func<ProcessStartInfo, Task<LaunchResult>>? launch = null) : IUrlOpener
{
    /// <summary>How long the opener may take to say that it found no browser.</summary>
    public const double HandOverSeconds = 5;

    private readonly Func<ProcessStartInfo, Task<LaunchResult>> _launch = launch ?? (info => OpenerLaunch.Run(info, TimeSpan.FromSeconds(HandOverSeconds)));

    public Task<bool> Open(string url)
    {
        if (!TryNormalize(url, out var address))
        {
            log.Warning($"url refused: {OpenerLaunch.Printable(url)}");
            return Task.FromResult(false);
        }
        return OpenerLaunch.HandOver(_launch, StartInfoFor(address), log, $"url: could not open {address}");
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
}
