using System.Text;
using Poporun.Engine;

namespace Poporun.Desktop.Services;

/// <summary>
/// Starting with the desktop session through an autostart entry, poporun.desktop in
/// $XDG_CONFIG_HOME/autostart (else ~/.config/autostart). The entry starts this very program
/// with no option, so the game comes up as it was left (window mode, size, place).
/// </summary>
public sealed class XdgAutostart : ISessionAutostart
{
    public const string EntryName = "poporun.desktop";

    /// <summary>The icon's name in the icon theme, as the installer puts it there.</summary>
    public const string IconName = "com.example.Poporun";

    private readonly string _path;
    private readonly IReadOnlyList<string> _command;
    private readonly Log _log;

    /// <param name="configHome">The user's configuration folder.</param>
    /// <param name="command">The program and its arguments, as the entry runs them.</param>
    public XdgAutostart(string configHome, IReadOnlyList<string> command, Log log)
    {
        ArgumentNullException.ThrowIfNull(command);
        if (command.Count == 0) throw new ArgumentException("no program to start", nameof(command));
        _path = Path.Combine(configHome, "autostart", EntryName);
        _command = command;
        _log = log;
        IsEnabled = File.Exists(_path);
    }

    /// <summary>The entry for the running program in the user's configuration folder of <paramref name="getEnv"/>.</summary>
    public static XdgAutostart ForThisProgram(Func<string, string?> getEnv, Log log) =>
        new(ConfigHome(getEnv, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile)), ThisProgram(), log);

    /// <summary>$XDG_CONFIG_HOME when it is an absolute path, else ~/.config.</summary>
    public static string ConfigHome(Func<string, string?> getEnv, string home)
    {
        ArgumentNullException.ThrowIfNull(getEnv);
        var xdg = getEnv("XDG_CONFIG_HOME");
        return !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg) ? xdg : Path.Combine(home, ".config");
    }

    /// <summary>The native executable, or the .NET host with the game's assembly for a JIT build.</summary>
    public static IReadOnlyList<string> ThisProgram()
    {
        var process = Environment.ProcessPath ?? Path.Combine(AppContext.BaseDirectory, "poporun");
        return Path.GetFileNameWithoutExtension(process) == "dotnet"
            ? [process, Path.Combine(AppContext.BaseDirectory, "poporun.dll")]
            : [process];
    }

    public string EntryPath => _path;

    public bool IsEnabled { get; private set; }

    public bool SetEnabled(bool enabled)
    {
        try
        {
            if (enabled)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
                WholeFile.Write(_path, Entry(_command));
            }
            else
            {
                File.Delete(_path);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"autostart: {_path}: {ex.Message}");
            IsEnabled = File.Exists(_path);
            return false;
        }
        IsEnabled = enabled;
        _log.Info(enabled ? $"autostart: on ({_path})" : "autostart: off");
        return true;
    }

    /// <summary>The entry's text for <paramref name="command"/>.</summary>
    public static string Entry(IReadOnlyList<string> command)
    {
        ArgumentNullException.ThrowIfNull(command);
        return "[Desktop Entry]\n"
            + "Type=Application\n"
            + "Name=Poporun\n"
            + "Name[ja]=ポポルン日記\n"
            + "Comment=Your pet, back when your desktop starts\n"
            + "Exec=" + ExecLine(command) + "\n"
            // A session skips the entry once the program is gone (removed by the uninstall
            // while the game still ran and wrote the entry again, say).
            + "TryExec=" + StringValue(command[0]) + "\n"
            + "Icon=" + IconName + "\n"
            + "StartupWMClass=" + Hosting.DesktopHost.WindowClass + "\n"
            + "Terminal=false\n"
            + "X-GNOME-Autostart-enabled=true\n";
    }

    /// <summary>A plain string value of the entry: backslashes and line breaks escaped.</summary>
    public static string StringValue(string text) =>
        text.Replace("\\", "\\\\", StringComparison.Ordinal).Replace("\n", "\\n", StringComparison.Ordinal).Replace("\r", "\\r", StringComparison.Ordinal).Replace("\t", "\\t", StringComparison.Ordinal);

    /// <summary>
    /// The Exec value: every argument in double quotes with ", `, $ and \ escaped by a backslash,
    /// % doubled, then the backslashes doubled once more for the entry's string escaping.
    /// </summary>
    public static string ExecLine(IReadOnlyList<string> command)
    {
        ArgumentNullException.ThrowIfNull(command);
        var line = new StringBuilder();
        foreach (var arg in command)
        {
            if (line.Length > 0) line.Append(' ');
            line.Append('"');
            foreach (var ch in arg)
            {
                if (ch is '"' or '`' or '$' or '\\') line.Append('\\');
                if (ch == '%') line.Append('%');
                line.Append(ch);
            }
            line.Append('"');
        }
        return line.ToString().Replace("\\", "\\\\", StringComparison.Ordinal);
    }
}
