namespace Poporun.NoticeServer.Stores;

public abstract partial class SqlNoticeStore
{
    /// <summary>One write waiting for the writer; its task ends once its transaction is committed.</summary>
    private abstract class Write
    {
        public abstract Task Completion { get; }

        public abstract ValueTask ExecuteAsync(IWriteSession session, CancellationToken ct);

        public abstract void Complete();

        public abstract void Fail(Exception e);
    }

    private abstract class Write<T> : Write
    {
        private readonly TaskCompletionSource<T> _done = new(TaskCreationOptions.RunContinuationsAsynchronously);

        private T _result = default!;

        public override Task Completion => _done.Task;

        public Task<T> Task => _done.Task;

        public override async ValueTask ExecuteAsync(IWriteSession session, CancellationToken ct) => _result = await RunAsync(session, ct);

        protected abstract ValueTask<T> RunAsync(IWriteSession session, CancellationToken ct);

        public override void Complete() => _done.TrySetResult(_result);

        public override void Fail(Exception e) => _done.TrySetException(e);
    }

    private sealed class AddTransfers(IReadOnlyList<TransferRecord> records) : Write<IReadOnlyList<bool>>
    {
        protected override async ValueTask<IReadOnlyList<bool>> RunAsync(IWriteSession session, CancellationToken ct)
        {
            var stored = new bool[records.Count];
            for (var i = 0; i < records.Count; i++)
            {
                stored[i] = await session.InsertTransferAsync(records[i], ct);
            }

            return stored;
        }
    }

    private sealed class ClaimTransfer(string appId, string code, string client, long nowMs) : Write<ClaimedTransfer?>
    {
        protected override ValueTask<ClaimedTransfer?> RunAsync(IWriteSession session, CancellationToken ct) =>
            session.ClaimTransferAsync(appId, code, client, nowMs, nowMs - (long)TransferClaims.ReplayWindow.TotalMilliseconds, ct);
    }

    private sealed class AddHit(AnalyticsHit hit) : Write<bool>
    {
        protected override async ValueTask<bool> RunAsync(IWriteSession session, CancellationToken ct)
        {
            await session.InsertHitAsync(hit, ct);
            return true;
        }
    }

    /// <summary>
    /// Every add, claim and hit goes through one writer, which takes whatever has queued up
    /// while its last transaction ran and commits it as one transaction: one commit for many
    /// requests instead of one each, and no requests queueing for the database's write lock.
    /// Whichever request finds the writer idle does the writing itself, so that a lone write
    /// waits for no other thread; after a few groups it hands the rest to a pool thread, so
    /// that no request writes for everyone for long. A write's task ends only after its
    /// transaction is committed, so nothing is answered before it is stored. When a grouped
    /// transaction fails, its writes are run again one transaction each, so that one bad
    /// write fails alone.
    /// </summary>
    private sealed class GroupedWriter(SqlNoticeStore store) : IAsyncDisposable
    {
        private const int MaxGroup = 512;
        private const int GroupsPerTurn = 2;

        private readonly System.Collections.Concurrent.ConcurrentQueue<Write> _queue = new();
        private readonly List<Write> _group = new(MaxGroup);
        private IWriteSession? _session;

        // 1 while some thread is writing; only that thread touches the connection.
        private int _writing;
        private volatile bool _disposed;

        public async Task<T> RunAsync<T>(Write<T> write, CancellationToken ct)
        {
            // A write once queued runs to the end even if its caller gives up: it is either
            // stored and answered, or neither.
            ct.ThrowIfCancellationRequested();
            ObjectDisposedException.ThrowIf(_disposed, typeof(SqlNoticeStore));
            _queue.Enqueue(write);
            if (Interlocked.CompareExchange(ref _writing, 1, 0) == 0)
            {
                await WriteTurnAsync(GroupsPerTurn);
            }

            return await write.Task;
        }

        /// <summary>Writes queued groups while holding the writer; hands over or lets go when done.</summary>
        private async Task WriteTurnAsync(int groups)
        {
            while (true)
            {
                for (var g = 0; g < groups && !_queue.IsEmpty; g++)
                {
                    await WriteGroupAsync();
                }

                if (!_queue.IsEmpty)
                {
                    // Still more: a pool thread goes on with it, and this request gets its answer.
                    _ = Task.Run(() => WriteTurnAsync(int.MaxValue));
                    return;
                }

                Volatile.Write(ref _writing, 0);
                // A write queued just before the release found the writer busy: take it up.
                if (_queue.IsEmpty || Interlocked.CompareExchange(ref _writing, 1, 0) != 0)
                {
                    return;
                }
            }
        }

        private async Task WriteGroupAsync()
        {
            var group = _group;
            group.Clear();
            while (group.Count < MaxGroup && _queue.TryDequeue(out var write))
            {
                group.Add(write);
            }

            try
            {
                await CommitAsync(group);
                foreach (var w in group)
                {
                    w.Complete();
                }
            }
            catch (Exception) when (group.Count > 1)
            {
                foreach (var w in group)
                {
                    try
                    {
                        await CommitAsync([w]);
                        w.Complete();
                    }
                    catch (Exception e)
                    {
                        w.Fail(e);
                    }
                }
            }
            catch (Exception e)
            {
                group[0].Fail(e);
            }
        }

        private async Task CommitAsync(List<Write> group)
        {
            var ct = CancellationToken.None;
            var session = _session ??= await store.OpenWriteSessionAsync(ct);
            try
            {
                await session.BeginAsync(ct);
                foreach (var w in group)
                {
                    await w.ExecuteAsync(session, ct);
                }

                await session.CommitAsync(ct);
            }
            catch
            {
                // The connection may be broken: the session rolls back what it can and gives
                // it back, and the next group opens another.
                _session = null;
                await session.DisposeAsync();
                throw;
            }
        }

        public async ValueTask DisposeAsync()
        {
            _disposed = true;
            // Wait for the writer, then write what is left myself.
            while (Interlocked.CompareExchange(ref _writing, 1, 0) != 0)
            {
                await Task.Delay(1);
            }

            while (!_queue.IsEmpty)
            {
                await WriteGroupAsync();
            }

            if (_session is { } session)
            {
                _session = null;
                await session.DisposeAsync();
            }
        }
    }
}
