/*
 * Runs XdgAutostart against a folder under the temp path and checks the desktop entry it writes
 * there. SetEnabled creates or removes autostart/poporun.desktop below that folder and returns
 * whether the disk ended up as asked, while IsEnabled follows what is on disk. Log lines go to a
 * memory sink, so a refused write can be checked by its message. ConfigHome, which picks the
 * folder from the environment, is tested apart through a lookup function passed in.
 */
using System.Diagnostics;
using Poporun.Desktop.Services;
using Poporun.Desktop.Tests.Native;
using Poporun.Engine;

namespace Poporun.Desktop.Tests;

/// <summary>The autostart entry on disk: its place, its command line, and what a refused write leaves.</summary>
public sealed class AutostartEntryTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance per test case, so the GUID gives each case its own folder.
    /// Nothing creates it here; SetEnabled(true) has to.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "poporun-autostart-" + Guid.NewGuid().ToString("N"));
    private readonly MemoryLogSink _log = new();

    /// <summary>
    /// The ConfigHome cases never create the folder, so its absence is expected and swallowed;
    /// another failure to delete still surfaces.
    /// </summary>
    public void Dispose()
    {
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
        }
    }

    /// <summary>
    /// The first item is the program, the rest its arguments. The rows hold characters that Exec
    /// quoting must carry: spaces, quotes, $, backticks, %, backslashes and non-ASCII letters.
    /// </summary>
    public static TheoryData<string[]> Commands => new()
    {
        { ["/opt/poporun/poporun"] },
        { ["/home/a b/.local/lib/poporun/poporun"] },
        { ["/usr/bin/dotnet", "/srv/my \"game\"/poporun.dll"] },
        { ["/srv/$HOME/`x`/100%/back\\slash/poporun"] },
        { ["/home/ゆき/ポポルン/poporun"] },
    };

    [Theory]
    [MemberData(nameof(Commands))]
    public void The_entry_validates_and_its_command_reads_back_as_the_program_it_was_made_for(string[] command)
    {
        var autostart = new XdgAutostart(_folder, command, new Log(_log));

        Assert.True(autostart.SetEnabled(true));

        Assert.True(autostart.IsEnabled);
        Assert.Equal(Path.Combine(_folder, "autostart", "poporun.desktop"), autostart.EntryPath);
        var lines = File.ReadAllLines(autostart.EntryPath);
        var exec = lines.Single(l => l.StartsWith("Exec=", StringComparison.Ordinal))["Exec=".Length..];
        Assert.Equal(command, InstallTests.ExecArguments(exec));
        // The program itself, for the session to skip the entry once it is gone.
        var tryExec = lines.Single(l => l.StartsWith("TryExec=", StringComparison.Ordinal))["TryExec=".Length..];
        // TryExec holds a bare path without Exec's argument quoting, so undoing the doubled
        // backslashes is enough to get the program back.
        Assert.Equal(command[0], tryExec.Replace("\\\\", "\\", StringComparison.Ordinal));
        var validate = Process.Start(new ProcessStartInfo("desktop-file-validate", autostart.EntryPath) { RedirectStandardOutput = true, RedirectStandardError = true })!;
        var said = validate.StandardOutput.ReadToEnd() + validate.StandardError.ReadToEnd();
        validate.WaitForExit();
        // The validator can exit with 0 and still print hints, so output of any kind fails the
        // case and becomes its message.
        Assert.True(validate.ExitCode == 0 && said.Trim().Length == 0, said);
    }

    [Fact]
    public void Turning_it_off_removes_the_entry_and_a_new_instance_sees_what_is_on_disk()
    {
        var autostart = new XdgAutostart(_folder, ["/opt/poporun/poporun"], new Log(_log));
        Assert.False(autostart.IsEnabled);
        autostart.SetEnabled(true);
        // The other command, /x, shows that the answer comes from the entry's presence and not
        // from the program it names.
        Assert.True(new XdgAutostart(_folder, ["/x"], new Log(_log)).IsEnabled);

        Assert.True(autostart.SetEnabled(false));

        Assert.False(File.Exists(autostart.EntryPath));
        Assert.False(autostart.IsEnabled);
        Assert.False(new XdgAutostart(_folder, ["/x"], new Log(_log)).IsEnabled);
        // Turning off what is already off is no failure.
        Assert.True(autostart.SetEnabled(false));
    }

    [Fact]
    public void A_file_where_the_folder_should_be_is_logged_and_the_switch_stays_off()
    {
        Directory.CreateDirectory(_folder);
        // A plain file of that name stops the folder from being made whatever rights the test runs
        // with, which a permission change would not do for root.
        File.WriteAllText(Path.Combine(_folder, "autostart"), "not a folder");
        var autostart = new XdgAutostart(_folder, ["/opt/poporun/poporun"], new Log(_log));

        Assert.False(autostart.SetEnabled(true));

        Assert.False(autostart.IsEnabled);
        Assert.StartsWith("autostart: " + autostart.EntryPath, _log.Lines.Single());
    }

    public static TheoryData<string?, string> ConfigHomes => new()
    {
        { null, "/home/u/.config" },
        { "", "/home/u/.config" },
        { "relative/cfg", "/home/u/.config" },
        { "/srv/cfg", "/srv/cfg" },
    };

    [Theory]
    [MemberData(nameof(ConfigHomes))]
    public void The_configuration_folder_is_an_absolute_XDG_CONFIG_HOME_else_dot_config_in_the_home(string? xdg, string expected)
    {
        Assert.Equal(expected, XdgAutostart.ConfigHome(name => name == "XDG_CONFIG_HOME" ? xdg : null, "/home/u"));
    }
}
