/*
 * Checks the game's log file: repeated lines are folded into a count, a full file is moved aside,
 * and a failing disk costs lines but does not throw. The first class writes to a temporary folder
 * that Dispose deletes. The second uses a small mount that can be filled or made read-only, and a
 * StringWriter that catches the sink's own notice of trouble.
 */
using Poporun.Desktop.Hosting;
using Poporun.Engine;

namespace Poporun.Desktop.Tests;

public sealed class LogFileSinkTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so no two tests share a folder.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("poporun-log-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string PathOf(string name) => Path.Combine(_dir, name);

    [Fact]
    public void Repeated_lines_are_written_once_with_their_count()
    {
        // The sink is closed before the file is read, because the last repeat count is written
        // only on closing; no other line comes to push it out.
        using (var sink = new LogFileSink(PathOf("game.log")))
        {
            sink.Write(LogLevel.Info, "SetPlayerAnimation:Dash");
            for (var i = 0; i < 59; i++) sink.Write(LogLevel.Info, "SetPlayerAnimation:Dash");
            // The same text at another level is a new line and ends the run of repeats.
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
            // About 48 bytes a line makes some 4800 in all, so the 1000-byte limit is reached
            // several times and game.log.1 is replaced on the way.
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

/// <summary>The log on a disk that fills up or a folder that cannot be written: the game's log never throws, and says what it lost.</summary>
public sealed class LogFileSinkFaultTests
{
    [Poporun.Testing.MountFact]
    public void On_a_full_disk_lines_are_dropped_without_a_throw_and_the_count_is_written_when_there_is_room()
    {
        using var disk = new Poporun.Testing.ScratchMount(128 * 1024);
        var console = new StringWriter();
        // With no pause between retries, the first write after room is freed goes to the disk at
        // once.
        var sink = new LogFileSink(disk.File("game.log"), problems: console) { RetryPause = TimeSpan.Zero };
        sink.Write(LogLevel.Info, "before");
        disk.Fill();

        // The number makes each line different; equal lines would be folded into a count instead
        // of being lost one by one.
        for (var i = 0; i < 2000; i++) sink.Write(LogLevel.Error, "settings: save failed " + i);
        // Read now, because the next write that succeeds reports the count and sets it back to 0.
        var lost = sink.LostLines;
        Assert.True(lost > 1000, $"only {lost} lines lost on a full disk");
        // One notice stands for all the lost lines.
        Assert.Single(console.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("cannot be written", console.ToString(), StringComparison.Ordinal);

        disk.Free();
        sink.Write(LogLevel.Info, "after");
        var lines = File.ReadAllLines(disk.File("game.log"));
        Assert.Equal("before", lines[0]);
        Assert.Equal($"(log: {lost} lines could not be written)", lines[^2]);
        Assert.Equal("after", lines[^1]);
        Assert.Equal(0, sink.LostLines);

        // Full again with a repeat count pending: closing at exit does not throw either.
        sink.Write(LogLevel.Info, "again");
        // Leaves a repeat count unwritten, so that Dispose has something to write to the full
        // disk.
        sink.Write(LogLevel.Info, "again");
        disk.Fill();
        sink.Dispose();
        // A write after Dispose must not throw either.
        sink.Write(LogLevel.Info, "after the end");
    }

    [Poporun.Testing.MountFact]
    public void In_a_read_only_folder_a_new_run_keeps_the_old_log_and_goes_on_without_one()
    {
        using var disk = new Poporun.Testing.ScratchMount(128 * 1024);
        File.WriteAllText(disk.File("game.log"), "the last run\n");
        disk.MakeReadOnly();
        try
        {
            var console = new StringWriter();
            using (var sink = LogFileSink.OpenForRun(disk.Path, console))
            {
                for (var i = 0; i < 100; i++) sink.Write(LogLevel.Info, "line " + i);
                // No log could be opened, so each of the 100 lines counts as lost.
                Assert.Equal(100, sink.LostLines);
            }
            Assert.Single(console.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.Equal("the last run\n", File.ReadAllText(disk.File("game.log")));
            Assert.False(File.Exists(disk.File("game-prev.log")));
        }
        finally
        {
            // Runs even when an assertion fails, and before the mount is disposed.
            disk.MakeWritable();
        }
    }
}
