/*
 * Runs the repository's install.sh, the programs it installs and the desktop validators as child
 * processes, with HOME pointed at a temporary folder. Each of them is described by Command, which
 * builds the environment, and carried out by Run, which waits for the end and returns exit code
 * and output; Script joins the two for the install script. The single test depends on its order:
 * write a save, install, validate, start the game, uninstall, compare. It sets _pathFirst only
 * just before uninstalling, so the earlier steps see the ordinary PATH.
 */
using System.Diagnostics;
using System.Text;
using Poporun.Desktop.Tests.Playthrough;

namespace Poporun.Desktop.Tests.Native;

/// <summary>The install script for one user, run for real on a home folder of its own.</summary>
public sealed class InstallTests(WindowFixture window) : IDisposable, IClassFixture<WindowFixture>
{
    private const string EntryName = "com.example.Poporun.desktop";

    /// <summary>
    /// Only a path at this point; the test creates the folder. The random part keeps runs at the
    /// same time apart.
    /// </summary>
    private readonly string _home = Path.Combine(Path.GetTempPath(), "poporun-home-" + Guid.NewGuid().ToString("N"));

    private string SaveFolder => Path.Combine(_home, ".local", "share", "poporun");

    public void Dispose()
    {
        try
        {
            // If the test failed before creating the folder, this throws
            // DirectoryNotFoundException, which is an IOException and so is swallowed too.
            Directory.Delete(_home, recursive: true);
            if (_pathFirst is not null) Directory.Delete(_pathFirst, recursive: true);
        }
        catch (IOException)
        {
            // Litter in the temp folder is harmless.
        }
    }

    // A folder of stand-in programs looked in before the real ones, when set.
    private string? _pathFirst;

    /// <summary>
    /// Only describes the process. _pathFirst is read here, so setting it affects the commands
    /// built afterwards.
    /// </summary>
    private ProcessStartInfo Command(string program, params string[] args)
    {
        // Redirected output and a changed environment both need UseShellExecute to be off.
        var info = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = _home,
        };
        foreach (var a in args) info.ArgumentList.Add(a);
        // A user with nothing set but a home: the XDG folders default below it.
        info.Environment["HOME"] = _home;
        // Inherited values would lead the child to the real user's folders and session bus.
        foreach (var name in new[] { "XDG_DATA_HOME", "XDG_CONFIG_HOME", "XDG_RUNTIME_DIR", "DBUS_SESSION_BUS_ADDRESS" }) info.Environment.Remove(name);
        info.Environment["DISPLAY"] = window.Display;
        if (_pathFirst is not null) info.Environment["PATH"] = _pathFirst + Path.PathSeparator + Environment.GetEnvironmentVariable("PATH");
        return info;
    }

    /// <summary>
    /// A process that hangs is killed and reported as code -1 with its output so far, so the
    /// caller's check for 0 fails with something to read.
    /// </summary>
    private static (int Code, string Output) Run(ProcessStartInfo info)
    {
        var output = new StringBuilder();
        using var process = WindowFixture.StartCapturing(info, output);
        if (!process.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            lock (output) return (-1, "timed out\n" + output);
        }
        // The timed wait can return while asynchronous output handlers are still running; the wait
        // without a limit also lets them finish.
        process.WaitForExit();
        lock (output) return (process.ExitCode, output.ToString());
    }

    private (int Code, string Output) Script(params string[] args) =>
        Run(Command("bash", [Path.Combine(NativeBuild.Repository, "tools", "install", "install.sh"), .. args]));

    /// <summary>The Exec value of a desktop entry split into its quoted arguments, escapes undone.</summary>
    internal static List<string> ExecArguments(string exec)
    {
        var args = new List<string>();
        // Two layers of escaping are undone in turn, this one first. The text "a\\$b" becomes
        // "a\$b" here, and the quoted branch below then turns it into a$b.
        var s = exec.Replace("\\\\", "\\", StringComparison.Ordinal);
        var i = 0;
        while (i < s.Length)
        {
            if (s[i] == ' ')
            {
                i++;
                continue;
            }
            var arg = new StringBuilder();
            if (s[i] == '"')
            {
                // Starts behind the opening quote and stops at the closing one, which the step
                // after the loop skips. Without a closing quote the argument runs to the end of
                // the text.
                for (i++; i < s.Length && s[i] != '"'; i++)
                {
                    // Takes the next character literally, so \" does not end the argument. A
                    // backslash at the very end is kept.
                    if (s[i] == '\\' && i + 1 < s.Length) i++;
                    arg.Append(s[i]);
                }
                i++;
            }
            else
            {
                for (; i < s.Length && s[i] != ' '; i++) arg.Append(s[i]);
            }
            // Comes last, on the finished argument: 100%% becomes 100%. A single % is left alone,
            // so a field code would show up in the result.
            args.Add(arg.ToString().Replace("%%", "%", StringComparison.Ordinal));
        }
        return args;
    }

    /// <summary>
    /// Reads the contents at once, so the result still holds the old bytes after the files change.
    /// </summary>
    private Dictionary<string, byte[]> Snapshot(string folder) =>
        Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).ToDictionary(f => Path.GetRelativePath(folder, f), File.ReadAllBytes);

    [Fact]
    public void Install_leaves_a_valid_menu_entry_that_starts_the_game_and_uninstall_removes_the_program_but_keeps_the_pet()
    {
        // Also creates _home, which must exist before the first command because it is the working
        // directory.
        Directory.CreateDirectory(SaveFolder);
        // The indexer replaces a playerName already in the copy, where Add would throw.
        var saved = new Dictionary<string, object>(SavedGame.Healthy()) { ["playerName"] = "Kept" };
        // The block ends before the install so that the writer is flushed and the file closed by
        // then.
        using (var stream = File.Create(Path.Combine(SaveFolder, "settings.json")))
        using (var writer = new System.Text.Json.Utf8JsonWriter(stream))
        {
            writer.WriteStartObject();
            foreach (var (key, value) in saved)
            {
                if (value is int n) writer.WriteNumber(key, n);
                else writer.WriteString(key, (string)value);
            }
            writer.WriteEndObject();
        }

        var install = Script("install", "--from", NativeBuild.Folder);
        Assert.True(install.Code == 0, install.Output);

        var entryPath = Path.Combine(_home, ".local", "share", "applications", EntryName);
        var validate = Run(Command("desktop-file-validate", entryPath));
        // Output counts as a failure even with exit code 0, so a mere warning fails the test.
        Assert.True(validate.Code == 0 && validate.Output.Trim().Length == 0, "desktop-file-validate: " + validate.Output);
        var lines = File.ReadAllLines(entryPath);
        var icon = lines.Single(l => l.StartsWith("Icon=", StringComparison.Ordinal))["Icon=".Length..];
        foreach (var size in new[] { 16, 24, 32, 48, 64, 128, 256 })
        {
            var png = Path.Combine(_home, ".local", "share", "icons", "hicolor", $"{size}x{size}", "apps", icon + ".png");
            Assert.True(File.Exists(png), "no icon " + png);
            // Width lies at byte 16, behind the 8-byte signature, the chunk's 4-byte length and
            // its 4-byte type; height follows at byte 20.
            var bytes = File.ReadAllBytes(png);
            // The PNG header's width and height.
            Assert.Equal(size, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(16)));
            Assert.Equal(size, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(20)));
        }
        var metainfo = Path.Combine(_home, ".local", "share", "metainfo", "com.example.Poporun.metainfo.xml");
        var checkedInfo = Run(Command("appstreamcli", "validate", "--no-net", metainfo));
        Assert.True(checkedInfo.Code == 0, "appstreamcli validate: " + checkedInfo.Output);

        // The entry's command starts the installed program, which keeps its log in the save folder.
        var exec = ExecArguments(lines.Single(l => l.StartsWith("Exec=", StringComparison.Ordinal))["Exec=".Length..]);
        // Exactly one argument: a path split at a space, or an added option, fails here.
        var program = Assert.Single(exec);
        Assert.StartsWith(Path.Combine(_home, ".local", "lib", "poporun") + Path.DirectorySeparatorChar, program);
        var started = Run(Command(program, "--quit-after", "3", "--fixed-step"));
        Assert.True(started.Code == 0, started.Output);
        var log = File.ReadAllLines(Path.Combine(SaveFolder, "game.log"));
        Assert.Contains("desktop: quit", log);
        Assert.DoesNotContain(log, l => l.StartsWith("[error]", StringComparison.Ordinal) || l.Contains("Exception", StringComparison.Ordinal));

        // The launcher on the PATH starts the same program.
        var launched = Run(Command(Path.Combine(_home, ".local", "bin", "poporun"), "--quit-after", "1", "--fixed-step"));
        Assert.True(launched.Code == 0, launched.Output);

        // An autostart entry the game wrote goes with the program.
        var autostart = Path.Combine(_home, ".config", "autostart", "poporun.desktop");
        Directory.CreateDirectory(Path.GetDirectoryName(autostart)!);
        File.WriteAllText(autostart, "[Desktop Entry]\nType=Application\nName=Poporun\nExec=\"" + program + "\"\n");

        // Taken after both runs, because the game itself writes to this folder; a later difference
        // then comes from the uninstall.
        var pet = Snapshot(SaveFolder);
        // The session's timer service, as a stand-in that writes down what it was asked.
        _pathFirst = Directory.CreateDirectory(_home + "-bin").FullName;
        var asked = Path.Combine(_pathFirst, "asked.txt");
        File.WriteAllText(Path.Combine(_pathFirst, "systemctl"), $"#!/bin/sh\nprintf '%s\\n' \"$*\" >> '{asked}'\n");
        // Without the execute bit the PATH lookup would pass the script over.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(Path.Combine(_pathFirst, "systemctl"), UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var uninstall = Script("uninstall");
        Assert.True(uninstall.Code == 0, uninstall.Output);
        // The reminders handed to it stop with the program.
        Assert.Contains("--user stop poporun-reminder-*.timer", File.ReadAllLines(asked));

        // Equal names rule out lost and added files, and make the lookup by name in the next step
        // certain to succeed.
        Assert.Equal(pet.Keys.Order(), Snapshot(SaveFolder).Keys.Order());
        foreach (var (name, bytes) in Snapshot(SaveFolder)) Assert.Equal(pet[name], bytes);
        // Nothing else of the game is left in the home folder: no program, entry, icon or launcher.
        var left = Directory.EnumerateFiles(_home, "*", SearchOption.AllDirectories)
            .Where(f => !f.StartsWith(SaveFolder + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            .Where(f => Path.GetFileName(f).Contains("oporun", StringComparison.OrdinalIgnoreCase) || File.ReadAllText(f).Contains("oporun", StringComparison.OrdinalIgnoreCase))
            .ToList();
        Assert.Empty(left);
        // The search above lists files only, so an empty program folder would escape it.
        Assert.False(Directory.Exists(Path.Combine(_home, ".local", "lib", "poporun")));
    }
}
