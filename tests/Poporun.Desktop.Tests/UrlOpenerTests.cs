using System.Diagnostics;
using Poporun.Desktop.Services;
using Poporun.Engine;

namespace Poporun.Desktop.Tests;

public sealed class UrlOpenerTests
{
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
    public void Only_absolute_web_addresses_are_opened(string url, string? opened)
    {
        var sink = new MemoryLogSink();
        var started = new List<ProcessStartInfo>();
        var opener = new SystemUrlOpener(new Log(sink), info =>
        {
            started.Add(info);
            return true;
        });

        opener.Open(url);

        if (opened is null)
        {
            Assert.Empty(started);
            Assert.Contains(sink.Lines, l => l.StartsWith("url refused: ", StringComparison.Ordinal));
        }
        else
        {
            var info = Assert.Single(started);
            if (OperatingSystem.IsWindows())
            {
                Assert.Equal(opened, info.FileName);
                Assert.True(info.UseShellExecute);
            }
            else
            {
                // One argument, no shell: whatever the address holds cannot become a second word.
                Assert.Equal(OperatingSystem.IsMacOS() ? "open" : "xdg-open", info.FileName);
                Assert.False(info.UseShellExecute);
                Assert.Equal([opened], info.ArgumentList);
                Assert.Equal("", info.Arguments);
            }
            Assert.Empty(sink.Lines);
        }
    }

    [Fact]
    public void A_missing_opener_is_logged_not_thrown()
    {
        var sink = new MemoryLogSink();
        var opener = new SystemUrlOpener(new Log(sink), _ => throw new System.ComponentModel.Win32Exception(2, "No such file or directory"));

        opener.Open("https://example.com/");

        Assert.Contains(sink.Lines, l => l.StartsWith("url: could not open https://example.com/", StringComparison.Ordinal));
    }
}
