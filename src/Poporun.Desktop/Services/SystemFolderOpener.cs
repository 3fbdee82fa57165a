using System.Diagnostics;
using Poporun.Engine;

namespace Poporun.Desktop.Services;

/// <summary>
/// Shows a folder in the system's file manager: the folder a shared picture or file was saved
/// in. Only an existing folder named by its full path is handed on, as a file:// address in one
/// argument (never through a shell), so nothing in the name can become an option or a second
/// word. Whether a file manager took it is known from the opener (<see cref="OpenerLaunch"/>).
/// </summary>
public sealed class SystemFolderOpener(Log log, Func<ProcessStartInfo, Task<LaunchResult>>? launch = null) : IFolderOpener
{
    private readonly Func<ProcessStartInfo, Task<LaunchResult>> _launch = launch ?? (info => OpenerLaunch.Run(info, TimeSpan.FromSeconds(SystemUrlOpener.HandOverSeconds)));

    public Task<bool> OpenFolder(string path)
    {
        if (!TryAddress(path, out var address))
        {
            log.Warning($"folder: not opened, no such folder: {OpenerLaunch.Printable(path)}");
            return Task.FromResult(false);
        }
        // Windows' shell starts explorer, whose exit code says nothing: a start is all there is to go by.
        return OpenerLaunch.HandOver(_launch, StartInfoFor(address), log, $"folder: could not open {path}", exitCodeCounts: !OperatingSystem.IsWindows());
    }

    /// <summary>The file:// address of <paramref name="path"/>, or false unless it is the full path of an existing folder.</summary>
    public static bool TryAddress(string? path, out string address)
    {
        address = "";
        if (string.IsNullOrEmpty(path) || path.Any(char.IsControl) || !Path.IsPathFullyQualified(path)) return false;
        if (!Directory.Exists(path)) return false;
        var folder = Path.TrimEndingDirectorySeparator(Path.GetFullPath(path)) + Path.DirectorySeparatorChar;
        address = new Uri(folder).AbsoluteUri;
        return true;
    }

    public static ProcessStartInfo StartInfoFor(string address)
    {
        // Windows' shell opens a folder given as the thing to start (its explorer.exe exits
        // with 1 even when it has opened one, so its exit code says nothing).
        if (OperatingSystem.IsWindows()) return new ProcessStartInfo(new Uri(address).LocalPath) { UseShellExecute = true };
        var info = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
        info.ArgumentList.Add(address);
        return info;
    }
}
