using System.Globalization;
using Poporun.Engine;
using Poporun.Game;

namespace Poporun.Desktop.Hosting;

/// <summary>Facts the host reads from the machine: where the game keeps its files, the system language, tunables from the environment.</summary>
public static class DesktopEnvironment
{
    /// <summary>
    /// Whether there is a display to open a window on: always on Windows and macOS, on Linux an
    /// X server (DISPLAY) or a Wayland compositor (WAYLAND_DISPLAY) named in the environment.
    /// </summary>
    public static bool HasDisplay(Func<string, string?> environment)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        return !string.IsNullOrEmpty(environment("DISPLAY")) || !string.IsNullOrEmpty(environment("WAYLAND_DISPLAY"));
    }

    /// <summary>The per-user data folder: $XDG_DATA_HOME/poporun (else ~/.local/share/poporun) on Linux, the app-data folder elsewhere.</summary>
    public static string DefaultDataDir(Func<string, string?> getEnv, bool isLinux, string home, string appData)
    {
        if (isLinux)
        {
            var xdg = getEnv("XDG_DATA_HOME");
            // A relative XDG_DATA_HOME is invalid by the base-directory rules and must be ignored.
            if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "poporun");
            return Path.Combine(home, ".local", "share", "poporun");
        }
        return Path.Combine(appData, "poporun");
    }

    public static string DefaultDataDir() => DefaultDataDir(
        Environment.GetEnvironmentVariable,
        OperatingSystem.IsLinux(),
        Environment.GetFolderPath(Environment.SpecialFolder.UserProfile),
        Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData));

    /// <summary>
    /// The system language: an explicit override, else the UI culture, else the POSIX locale
    /// variables in their order of precedence (LC_ALL, LC_MESSAGES, LANG).
    /// </summary>
    public static SystemLanguage DetectLanguage(string? overrideName, string uiCultureName, Func<string, string?> getEnv)
    {
        if (!string.IsNullOrWhiteSpace(overrideName)) return DeviceInfo.LanguageFromCulture(overrideName);
        if (!string.IsNullOrEmpty(uiCultureName)) return DeviceInfo.LanguageFromCulture(uiCultureName);
        foreach (var name in (ReadOnlySpan<string>)["LC_ALL", "LC_MESSAGES", "LANG"])
        {
            var value = getEnv(name);
            if (!string.IsNullOrEmpty(value)) return DeviceInfo.LanguageFromCulture(value);
        }
        return SystemLanguage.Unknown;
    }

    /// <summary>The client of every request of the game, with the operator's time limit.</summary>
    public static HttpClient CreateHttpClient(GameConfig config, HttpMessageHandler? handler = null)
    {
        ArgumentNullException.ThrowIfNull(config);
        return new HttpClient(handler ?? new SocketsHttpHandler())
        {
            Timeout = TimeSpan.FromSeconds(config.HttpTimeoutSeconds),
            MaxResponseContentBufferSize = 16 * 1024 * 1024,
        };
    }

    /// <summary>The current resolution of the monitor the window is on; a monitor that reports none leaves the device's values.</summary>
    public static void ReadDisplaySize(DeviceInfo device, int monitor, Func<int, int> width, Func<int, int> height)
    {
        var (w, h) = (width(monitor), height(monitor));
        if (w <= 0 || h <= 0) return;
        device.DisplayWidth = w;
        device.DisplayHeight = h;
    }

    public static string CurrentUiCultureName() => CultureInfo.CurrentUICulture.Name;
}
