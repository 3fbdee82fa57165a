/*
 * Checks which addresses SystemUrlOpener passes on, in what form, and how it reports a launch that
 * fails. The opener is given a log over a MemoryLogSink and a launch delegate, so a test can
 * record the ProcessStartInfo, throw, or run a small child process through OpenerLaunch.Run
 * without a browser. The returned bool and the log are checked together: a refusal or failure
 * gives false and a line, a success gives true and no line.
 */
using System.Diagnostics;
using Poporun.Desktop.Services;
using Poporun.Engine;

namespace Poporun.Desktop.Tests;

public sealed class UrlOpenerTests
{
    /// <summary>
    /// A null second value means the address is refused. Accepted ones are expected in normalised
    /// form: scheme and host in lower case, the path's case kept, outer spaces trimmed, and inner
    /// spaces and quotes percent-encoded.
    /// </summary>
    [Theory]
    [InlineData("http://example.com/", "http://example.com/")]
    [InlineData("https://example.com/store?id=1&x=2", "https://example.com/store?id=1&x=2")]
    [InlineData("HTTPS://Example.COM/Path", "https://example.com/Path")]
    [InlineData("  https://example.com/  ", "https://example.com/")]
    [InlineData("https://example.com/a b\"c", "https://example.com/a%20b%22c")]
    [InlineData("https://example.com/;rm -rf ~", "https://example.com/;rm%20-rf%20~")]
    [InlineData("file:///etc/passwd", null)]
    [InlineData("javascript:alert(1)", null)]
    [InlineData("ftp://example.com/", null)]
    [InlineData("mailto:a@example.com", null)]
    [InlineData("/relative/path", null)]
    [InlineData("example.com", null)]
    [InlineData("", null)]
    [InlineData("   ", null)]
    [InlineData("https://exa mple.com/", null)]
    [InlineData("https://example.com/\nsecond", null)]
    [InlineData("https:///nohost", null)]
    public async Task Only_absolute_web_addresses_are_opened(string url, string? opened)
    {
        var sink = new MemoryLogSink();
        var started = new List<ProcessStartInfo>();
        var opener = new SystemUrlOpener(new Log(sink), info =>
        {
            started.Add(info);
            // Reporting success here leaves the address as the only thing that can make Open
            // return false.
            return Task.FromResult(LaunchResult.Opened);
        });

        var result = await opener.Open(url);

        Assert.Equal(opened is not null, result);
        if (opened is null)
        {
            // A refused address must be stopped before the launch delegate is called, not after.
            Assert.Empty(started);
            Assert.Contains(sink.Lines, l => l.StartsWith("url refused: ", StringComparison.Ordinal));
        }
        else
        {
            var info = Assert.Single(started);
            if (OperatingSystem.IsWindows())
            {
                // On Windows the address itself is the file name, which Process can start only
                // through the shell.
                Assert.Equal(opened, info.FileName);
                Assert.True(info.UseShellExecute);
            }
            else
            {
                // One argument, no shell: whatever the address holds cannot become a second word.
                Assert.Equal(OperatingSystem.IsMacOS() ? "open" : "xdg-open", info.FileName);
                Assert.False(info.UseShellExecute);
                Assert.Equal([opened], info.ArgumentList);
                // Process.Start rejects a start info that fills both Arguments and ArgumentList,
                // so the string form must stay empty.
                Assert.Equal("", info.Arguments);
            }
            Assert.Empty(sink.Lines);
        }
    }

    [Fact]
    public async Task A_missing_opener_is_reported_as_not_opened_and_logged_not_thrown()
    {
        var sink = new MemoryLogSink();
        // The delegate throws before it returns a task, so Open has to catch errors from the call
        // as well as from the await.
        var opener = new SystemUrlOpener(new Log(sink), _ => throw new System.ComponentModel.Win32Exception(2, "No such file or directory"));

        Assert.False(await opener.Open("https://example.com/"));

        Assert.Contains(sink.Lines, l => l.StartsWith("url: could not open https://example.com/", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(3, false)] // xdg-open: "a required tool could not be found" (no browser)
    [InlineData(4, false)] // xdg-open: "the action failed"
    public async Task The_openers_exit_code_says_whether_a_browser_took_the_address(int exitCode, bool opened)
    {
        if (OperatingSystem.IsWindows()) return;
        var sink = new MemoryLogSink();
        // The shell exits long before the 20 seconds are up, so the exit code decides the result
        // and not the time limit.
        var opener = new SystemUrlOpener(new Log(sink), _ => OpenerLaunch.Run(Shell($"exit {exitCode}"), TimeSpan.FromSeconds(20)));

        Assert.Equal(opened, await opener.Open("https://example.com/"));

        if (opened) Assert.Empty(sink.Lines);
        else Assert.Contains($"url: could not open https://example.com/: the opener exited with code {exitCode}", sink.Lines);
    }

    [Fact]
    public async Task An_opener_that_keeps_running_has_started_a_browser()
    {
        if (OperatingSystem.IsWindows()) return;
        // The sleep must outlast the limit: after 300 ms the child is still running, and Run
        // counts that as opened.
        var result = await OpenerLaunch.Run(Shell("sleep 3"), TimeSpan.FromMilliseconds(300));

        Assert.Equal(LaunchResult.Opened, result);
    }

    [Fact]
    public async Task An_opener_program_that_does_not_exist_throws_for_the_opener_to_report()
    {
        // The random suffix keeps the name from matching a program that is installed.
        var missing = new ProcessStartInfo("poporun-no-such-opener-" + Guid.NewGuid().ToString("N")) { UseShellExecute = false };
        var sink = new MemoryLogSink();
        var opener = new SystemUrlOpener(new Log(sink), _ => OpenerLaunch.Run(missing, TimeSpan.FromSeconds(5)));

        Assert.False(await opener.Open("https://example.com/"));

        Assert.Contains(sink.Lines, l => l.StartsWith("url: could not open https://example.com/: ", StringComparison.Ordinal));
    }

    private static ProcessStartInfo Shell(string command)
    {
        var info = new ProcessStartInfo("/bin/sh") { UseShellExecute = false };
        // The command follows -c as a single argument, so "exit 3" reaches the shell whole.
        info.ArgumentList.Add("-c");
        info.ArgumentList.Add(command);
        return info;
    }
}
