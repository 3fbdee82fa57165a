using Poporun.Engine;
using Poporun.Engine.Headless;

namespace Poporun.Game.Tests.Diary;

/// <summary>The diary's writer thread on its own.</summary>
public sealed class HistoryQueueTests
{
    [Fact]
    public void Writes_run_in_order_and_a_failure_repeated_is_logged_once_until_a_write_succeeds()
    {
        var sink = new MemoryLogSink();
        var store = new ScriptedStore();
        using var queue = new HistoryQueue(store, new Log(sink));
        var state = default(CareState);
        store.Failing = true;
        foreach (var kind in (string[])["a0", "a1", "a2", "a3", "a4"]) queue.Post(s => s.AddEvent(state, DateTime.MinValue, kind, null, null));
        Assert.True(queue.WaitIdle(TimeSpan.FromSeconds(10)));
        queue.Post(_ => store.Failing = false);
        queue.Post(s => s.AddEvent(state, DateTime.MinValue, "ok", null, null));
        queue.Post(_ => store.Failing = true);
        queue.Post(s => s.AddEvent(state, DateTime.MinValue, "again", null, null));
        Assert.True(queue.WaitIdle(TimeSpan.FromSeconds(10)));

        Assert.Equal(["a0", "a1", "a2", "a3", "a4", "ok", "again"], store.Calls);
        Assert.Equal(2, sink.Lines.Count(l => l.Contains("history: a write failed: IOException: disk gone", StringComparison.Ordinal)));
    }

    private sealed class ScriptedStore : IHistoryStore
    {
        public List<string> Calls { get; } = [];

        public bool Failing { get; set; }

        public void AddEvent(CareState state, DateTime at, string kind, double? number, string? text)
        {
            Calls.Add(kind);
            if (Failing) throw new IOException("disk gone");
        }

        public void Observe(CareState state, DateTime now, string birthKind) => throw new NotSupportedException();
        public void RecordDay(CareState state, DateTime at) => throw new NotSupportedException();
        public void EndLife(CareState state, DateTime at, string kind) => throw new NotSupportedException();
        public void AddPicture(CareState state, DateTime at, string sourcePath) => throw new NotSupportedException();
        public bool DeletePicture(long id) => throw new NotSupportedException();
        public DiaryBook Read() => throw new NotSupportedException();
        public void WriteCsv(string path) => throw new NotSupportedException();

        public void Dispose()
        {
        }
    }
}
