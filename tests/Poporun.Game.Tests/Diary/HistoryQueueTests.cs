/*
 * Checks how HistoryQueue orders, retries, logs and drops the writes posted to it. The tests post
 * closures that run later against a store, wait for the queue to go idle or for a visible sign of
 * progress, and only then read the store's calls and the log. Three tests use ScriptedStore, which
 * records each attempt and throws on demand; the last uses the real SQLite store on a small
 * mounted disk that is filled and then freed.
 */
using Poporun.Engine;
using Poporun.Engine.Headless;
using Poporun.Testing;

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
        // The switch is posted like a write, so it flips between the neighbouring writes. Set
        // directly from the test, it could overtake events still in the queue.
        queue.Post(_ => store.Failing = false);
        queue.Post(s => s.AddEvent(state, DateTime.MinValue, "ok", null, null));
        queue.Post(_ => store.Failing = true);
        queue.Post(s => s.AddEvent(state, DateTime.MinValue, "again", null, null));
        Assert.True(queue.WaitIdle(TimeSpan.FromSeconds(10)));

        Assert.Equal(["a0", "a1", "a2", "a3", "a4", "ok", "again"], store.Calls);
        // Six writes fail but only two lines appear: one for a0 to a4 together, and one for
        // \"again\", because the success of \"ok\" ended the first series.
        Assert.Equal(2, sink.Lines.Count(l => l.Contains("history: a write failed: IOException: disk gone", StringComparison.Ordinal)));
    }

    [Fact]
    public void On_a_full_disk_a_write_is_tried_again_until_there_is_room_and_the_writes_after_it_keep_their_order()
    {
        var sink = new MemoryLogSink();
        var store = new ScriptedStore { FullFor = 3 };
        using var queue = new HistoryQueue(store, new Log(sink), firstRetry: TimeSpan.FromMilliseconds(5));
        var state = default(CareState);
        queue.Post(s => s.AddEvent(state, DateTime.MinValue, "fed", null, null));
        queue.Post(s => s.AddEvent(state, DateTime.MinValue, "water", null, null));
        Assert.True(queue.WaitIdle(TimeSpan.FromSeconds(10)));

        // FullFor = 3 makes three attempts at \"fed\" throw and the fourth succeed. \"water\"
        // appears once, after them, so it was not tried while \"fed\" was waiting.
        Assert.Equal(["fed", "fed", "fed", "fed", "water"], store.Calls);
        Assert.Single(sink.Lines, l => l.Contains("history: the disk is full; the diary's writes wait for room", StringComparison.Ordinal));
        Assert.Single(sink.Lines, l => l.Contains("history: the disk has room again", StringComparison.Ordinal));
    }

    [Fact]
    public void A_write_still_waiting_for_room_when_the_game_closes_is_tried_once_more_and_let_go()
    {
        var sink = new MemoryLogSink();
        var store = new ScriptedStore { FullFor = int.MaxValue };
        // With five minutes until the first retry, the wait cannot run out during the test; only
        // closing can cut it short.
        var queue = new HistoryQueue(store, new Log(sink), firstRetry: TimeSpan.FromMinutes(5));
        queue.Post(s => s.AddEvent(default, DateTime.MinValue, "fed", null, null));
        // Closing must find the write already refused once and waiting. The lock is the one
        // AddEvent takes, since the writer thread may be adding to the list.
        Assert.True(SpinWait.SpinUntil(() => { lock (store.Calls) return store.Calls.Count > 0; }, TimeSpan.FromSeconds(10)));

        var closing = System.Diagnostics.Stopwatch.StartNew();
        queue.Close(TimeSpan.FromSeconds(10));

        Assert.True(closing.Elapsed < TimeSpan.FromSeconds(5), $"closing waited {closing.Elapsed.TotalSeconds:0.0} s for the disk");
        // The disk never gets room here, so an empty queue means the write was given up, and the
        // log line below records that loss.
        Assert.Equal(0, queue.Pending);
        Assert.Contains(sink.Lines, l => l.Contains("history: a write failed: IOException: No space left on device", StringComparison.Ordinal));
    }

    [MountFact]
    public void On_a_disk_that_really_fills_up_the_diary_keeps_its_writes_until_there_is_room()
    {
        using var disk = new ScratchMount(1024 * 1024);
        var sink = new MemoryLogSink();
        var born = new DateTime(2026, 3, 1, 8, 30, 0);
        var pet = new CareState("-8586000000000000000", born, 80, born, born, 1, false, "Popo", 1);
        var store = new SqliteHistoryStore(disk.Path, new Log(sink), TimeProvider.System);
        // The source picture lives outside the small disk, so filling that disk does not affect
        // it.
        var picture = Path.Combine(Directory.CreateTempSubdirectory("poporun-full-disk-").FullName, "shot.png");
        File.WriteAllBytes(picture, new byte[64 * 1024]);
        // This inner block closes the queue before the file is read below and before the disk is
        // unmounted.
        using (var queue = new HistoryQueue(store, new Log(sink), firstRetry: TimeSpan.FromMilliseconds(20)))
        {
            queue.Post(s => s.Observe(pet, born.AddHours(1), "new"));
            // The pet's first record is finished while there is still room, so only the later
            // writes meet the full disk.
            Assert.True(queue.WaitIdle(TimeSpan.FromSeconds(10)));
            disk.Fill();
            for (var i = 0; i < 3; i++)
            {
                // Computed outside the closure: the loop shares one i, so a closure reading it
                // later could see 3 for all the events instead of 0, 1 and 2.
                var at = born.AddHours(2 + i);
                queue.Post(s => s.AddEvent(pet, at, HistoryKinds.Feed, 10, null));
            }
            queue.Post(s => s.AddPicture(pet, born.AddHours(6), picture));
            Assert.True(SpinWait.SpinUntil(() => sink.Lines.Any(l => l.Contains("the disk is full", StringComparison.Ordinal)), TimeSpan.FromSeconds(10)), string.Join("\n", sink.Lines));
            Assert.True(queue.Pending > 0, "the writes were dropped on the full disk");

            disk.Free();
            Assert.True(queue.WaitIdle(TimeSpan.FromSeconds(20)), "the writes did not go on once there was room");
        }

        Assert.Equal(3, HistoryFile.Events(disk.Path).Count(e => e == HistoryKinds.Feed));
        // The picture is in the album once, named by its one row.
        var album = Directory.GetFiles(Path.Combine(disk.Path, SqliteHistoryStore.AlbumFolderName)).Select(Path.GetFileName).ToList();
        // Matching the album's files with the picture events catches both a file left by a failed
        // attempt and a row without its file.
        Assert.Equal([.. album.Select(f => HistoryKinds.Picture + ":" + f)], HistoryFile.Events(disk.Path).Where(e => e.StartsWith(HistoryKinds.Picture, StringComparison.Ordinal)));
        Assert.Single(album);
        Assert.DoesNotContain(sink.Lines, l => l.Contains("a write failed", StringComparison.Ordinal) || l.Contains("could not be kept", StringComparison.Ordinal));
        File.Delete(picture);
    }

    /// <summary>
    /// Stands in for the disk: AddEvent fails as scripted, and the other writing and reading
    /// methods throw because these tests do not expect them.
    /// </summary>
    private sealed class ScriptedStore : IHistoryStore
    {
        public List<string> Calls { get; } = [];

        public bool Failing { get; set; }

        /// <summary>How many more calls find the disk full.</summary>
        public int FullFor { get; set; }

        public void AddEvent(CareState state, DateTime at, string kind, double? number, string? text)
        {
            // Recorded before any throw, so Calls counts attempts, not successes. The lock lets a
            // test look while the writer thread is adding.
            lock (Calls) Calls.Add(kind);
            // A full disk takes precedence over Failing, and each refusal uses up one of the
            // count.
            if (FullFor > 0)
            {
                FullFor--;
                // ENOSPC, or ERROR_DISK_FULL on Windows.
                throw new IOException("No space left on device", OperatingSystem.IsWindows() ? unchecked((int)0x80070070) : 28);
            }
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
