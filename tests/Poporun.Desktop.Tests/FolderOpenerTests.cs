/*
 * Checks which paths SystemFolderOpener accepts, the process start it builds from them and what it
 * logs when a folder is not opened. The launch step is passed in as a delegate: the first test
 * records the start information and launches nothing, while the second runs a small shell command
 * so that a real exit code travels back through OpenerLaunch. Both judge the result by the
 * returned flag and the log lines held in memory.
 */
using System.Diagnostics;
using Poporun.Desktop.Services;
using Poporun.Engine;
using Poporun.Testing;

namespace Poporun.Desktop.Tests;

public sealed class FolderOpenerTests
{
    /// <summary>
    /// Attribute arguments must be constants, but the paths lie in a temporary folder made at run
    /// time, so each case is named here and turned into a path inside the test.
    /// </summary>
    public enum Given
    {
        Folder,
        FolderWithOddName,
        FolderWithTrailingSlash,
        Missing,
        File,
        Relative,
        ControlCharacter,
        Empty,
    }

    /// <summary>
    /// A null ending means the path must be refused. In the odd name the "%20" is literal text, so
    /// its "%" becomes "%25" and the address holds "%2520".
    /// </summary>
    [Theory]
    [InlineData(Given.Folder, "pictures/")]
    // Spaces, '#', '%' and a leading '-' are escaped in the address: no option, no fragment.
    [InlineData(Given.FolderWithOddName, "-n%20%23x%2520y/")]
    [InlineData(Given.FolderWithTrailingSlash, "pictures/")]
    [InlineData(Given.Missing, null)]
    [InlineData(Given.File, null)]
    [InlineData(Given.Relative, null)]
    [InlineData(Given.ControlCharacter, null)]
    [InlineData(Given.Empty, null)]
    public async Task Only_an_existing_folder_by_its_full_path_is_handed_to_the_opener_as_one_file_address(Given given, string? addressEnd)
    {
        using var dir = new TempDir();
        var pictures = Directory.CreateDirectory(Path.Combine(dir.Path, "pictures")).FullName;
        var odd = Directory.CreateDirectory(Path.Combine(dir.Path, "-n #x%20y")).FullName;
        // The file really exists, so the File case is refused for not being a folder rather than
        // for being missing.
        File.WriteAllText(Path.Combine(pictures, "shot.png"), "");
        // The last arm serves Empty, and a new case without its own arm would silently test the
        // empty path too.
        var path = given switch
        {
            Given.Folder => pictures,
            Given.FolderWithOddName => odd,
            Given.FolderWithTrailingSlash => pictures + "/",
            Given.Missing => Path.Combine(dir.Path, "gone"),
            Given.File => Path.Combine(pictures, "shot.png"),
            Given.Relative => "pictures",
            Given.ControlCharacter => pictures + "\n/etc",
            _ => "",
        };
        var sink = new MemoryLogSink();
        var started = new List<ProcessStartInfo>();
        // This launcher reports success every time, so a false result can only come from the
        // opener's own check of the path.
        var opener = new SystemFolderOpener(new Log(sink), info =>
        {
            started.Add(info);
            return Task.FromResult(LaunchResult.Opened);
        });

        var opened = await opener.OpenFolder(path);

        Assert.Equal(addressEnd is not null, opened);
        if (addressEnd is null)
        {
            Assert.Empty(started);
            Assert.Contains(sink.Lines, l => l.StartsWith("folder: not opened, no such folder: ", StringComparison.Ordinal));
            return;
        }
        var info = Assert.Single(started);
        Assert.Equal("xdg-open", info.FileName);
        Assert.False(info.UseShellExecute);
        var address = Assert.Single(info.ArgumentList);
        // The address must travel in the argument list alone, since a process start with both
        // forms of arguments filled throws.
        Assert.Equal("", info.Arguments);
        Assert.StartsWith("file:///", address, StringComparison.Ordinal);
        Assert.EndsWith(addressEnd, address, StringComparison.Ordinal);
        // The address names the folder itself.
        Assert.Equal(Path.TrimEndingDirectorySeparator(path), Path.TrimEndingDirectorySeparator(new Uri(address).LocalPath));
        Assert.Empty(sink.Lines);
    }

    [Theory]
    [InlineData("exit 0", true, null)]
    [InlineData("exit 3", false, "the opener exited with code 3")]
    public async Task The_openers_exit_code_says_whether_a_file_manager_took_the_folder(string command, bool opened, string? logged)
    {
        using var dir = new TempDir();
        var sink = new MemoryLogSink();
        var shell = new ProcessStartInfo("/bin/sh") { UseShellExecute = false };
        shell.ArgumentList.Add("-c");
        shell.ArgumentList.Add(command);
        // The start information built for the folder is ignored and the shell runs in its place;
        // its exit code decides the outcome.
        var opener = new SystemFolderOpener(new Log(sink), _ => OpenerLaunch.Run(shell, TimeSpan.FromSeconds(20)));

        Assert.Equal(opened, await opener.OpenFolder(dir.Path));

        // Success leaves the log empty. The failure line must match as a whole, not just by its
        // beginning.
        if (logged is null) Assert.Empty(sink.Lines);
        else Assert.Contains($"folder: could not open {dir.Path}: {logged}", sink.Lines);
    }
}
