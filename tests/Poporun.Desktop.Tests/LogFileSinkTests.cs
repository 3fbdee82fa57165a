using Poporun.Desktop.Hosting;
using Poporun.Engine;

namespace Poporun.Desktop.Tests;

public sealed class LogFileSinkTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("poporun-log-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string PathOf(string name) => Path.Combine(_dir, name);

    [Fact]
    public void Repeated_lines_are_written_once_with_their_count()
    {
        using (var sink = new LogFileSink(PathOf("game.log")))
        {
            sink.Write(LogLevel.Info, "SetPlayerAnimation:Dash");
            for (var i = 0; i < 59; i++) sink.Write(LogLevel.Info, "SetPlayerAnimation:Dash");
            sink.Write(LogLevel.Warning, "SetPlayerAnimation:Dash");
            sink.Write(LogLevel.Info, "SetPlayerAnimation:Eat");
            sink.Write(LogLevel.Info, "SetPlayerAnimation:Eat");
        }
        Assert.Equal(
            ["SetPlayerAnimation:Dash", "(the line above repeated 59 more times)", "[warn] SetPlayerAnimation:Dash", "SetPlayerAnimation:Eat", "(the line above repeated 1 more times)"],
            File.ReadAllLines(PathOf("game.log")));
    }

    [Fact]
    public void A_full_log_moves_aside_and_starts_again()
    {
        using (var sink = new LogFileSink(PathOf("game.log"), maxBytes: 1000))
        {
            for (var i = 0; i < 100; i++) sink.Write(LogLevel.Info, "line " + i + new string('.', 40));
        }
        var current = new FileInfo(PathOf("game.log"));
        var old = new FileInfo(PathOf("game.log.1"));
        Assert.True(old.Exists);
        Assert.InRange(current.Length, 1, 1100);
        Assert.InRange(old.Length, 900, 1100);
        Assert.StartsWith("line 99", File.ReadAllLines(PathOf("game.log"))[^1], StringComparison.Ordinal);
    }

    [Fact]
    public void The_console_gets_warnings_and_errors_only()
    {
        var inner = new MemoryLogSink();
        var filter = new LevelFilterSink(inner, LogLevel.Warning);
        filter.Write(LogLevel.Info, "a");
        filter.Write(LogLevel.Warning, "b");
        filter.Write(LogLevel.Error, "c");
        Assert.Equal(["b", "c"], inner.Lines);
    }
}
