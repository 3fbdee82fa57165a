using System.Collections.Concurrent;
using Poporun.Engine;

namespace Poporun.Game;

/// <summary>
/// The diary's writer: one background thread that takes the store's operations in the order
/// they were posted and runs each on the store. Posting never waits, so a frame never waits on
/// the database; a slow or stuck disk only makes the queue longer. A failing operation is
/// written to the log and the next one runs, except on a full disk: then the operation is tried
/// again, after a pause that doubles up to half a minute, until there is room (the operations
/// after it wait, so the diary keeps its order; a read waits too), or until the game closes.
/// The store is opened by the first operation, on this thread.
/// </summary>
public sealed class HistoryQueue : IDisposable
{
    private readonly BlockingCollection<Action<IHistoryStore>> _work = [];
    private readonly IHistoryStore _store;
    private readonly Log _log;
    private readonly Thread _thread;
    private readonly ManualResetEventSlim _closing = new();
    private readonly TimeSpan _firstRetry;
    private int _pending;
    private bool _closed;
    private string? _lastFailure;
    private bool _waitingForRoom;

    /// <summary>The longest pause between two tries of a write on a full disk.</summary>
    public static readonly TimeSpan LongestRetry = TimeSpan.FromSeconds(30);

    /// <param name="firstRetry">The first pause before a write on a full disk is tried again (a second unless given).</param>
    public HistoryQueue(IHistoryStore store, Log log, TimeSpan? firstRetry = null)
    {
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(log);
        _store = store;
        _log = log;
        _firstRetry = firstRetry ?? TimeSpan.FromSeconds(1);
        _thread = new Thread(Run) { IsBackground = true, Name = "history writer" };
        _thread.Start();
    }

    /// <summary>Operations posted and not yet finished.</summary>
    public int Pending => Volatile.Read(ref _pending);

    /// <summary>Queues <paramref name="work"/>; returns at once.</summary>
    public void Post(Action<IHistoryStore> work)
    {
        ArgumentNullException.ThrowIfNull(work);
        Interlocked.Increment(ref _pending);
        try
        {
            _work.Add(work);
        }
        catch (Exception ex) when (ex is InvalidOperationException or ObjectDisposedException)
        {
            // Closed: the game is going away and nothing more is written.
            Interlocked.Decrement(ref _pending);
        }
    }

    /// <summary>Queues a read; the task completes on the writer thread, after every write posted before it.</summary>
    public Task<T> Read<T>(Func<IHistoryStore, T> read)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        Post(store =>
        {
            try
            {
                done.TrySetResult(read(store));
            }
            catch (Exception ex)
            {
                done.TrySetException(ex);
                // The reader has its answer; only a write is worth trying again on a full disk.
                if (!IsDiskFull(ex)) throw;
            }
        });
        return done.Task;
    }

    /// <summary>Waits until every operation posted so far has run; false when that takes longer than <paramref name="timeout"/>.</summary>
    public bool WaitIdle(TimeSpan timeout)
    {
        var until = Environment.TickCount64 + (long)timeout.TotalMilliseconds;
        while (Pending > 0)
        {
            if (Environment.TickCount64 > until) return false;
            Thread.Sleep(1);
        }
        return true;
    }

    private void Run()
    {
        foreach (var work in _work.GetConsumingEnumerable())
        {
            try
            {
                RunUntilDone(work);
            }
            finally
            {
                Interlocked.Decrement(ref _pending);
            }
        }
    }

    private void RunUntilDone(Action<IHistoryStore> work)
    {
        var pause = _firstRetry;
        while (true)
        {
            try
            {
                work(_store);
                _lastFailure = null;
                if (_waitingForRoom) _log.Info("history: the disk has room again; the diary's writes go on");
                _waitingForRoom = false;
                return;
            }
            catch (Exception ex) when (IsDiskFull(ex) && !_closing.IsSet)
            {
                if (!_waitingForRoom) _log.Warning("history: the disk is full; the diary's writes wait for room (" + ex.Message + ")");
                _waitingForRoom = true;
                _closing.Wait(pause);
                pause = TimeSpan.FromTicks(Math.Min(pause.Ticks * 2, LongestRetry.Ticks));
            }
            catch (Exception ex)
            {
                // A folder that cannot be written fails every write the same way: said once.
                var line = "history: a write failed: " + ex.GetType().Name + ": " + ex.Message;
                if (line != _lastFailure) _log.Warning(line);
                _lastFailure = line;
                return;
            }
        }
    }

    /// <summary>SQLite's "database or disk is full", or a file (an album picture) that found no room.</summary>
    private static bool IsDiskFull(Exception ex) => ex is SqliteFailure { Code: SqliteFailure.Full } || WholeFile.IsDiskFull(ex);

    /// <summary>Lets what is queued be written (up to <paramref name="timeout"/>), then closes the store.</summary>
    public void Close(TimeSpan timeout)
    {
        if (_closed) return;
        _closed = true;
        // A write waiting for room on a full disk is tried once more, and then let go.
        _closing.Set();
        _work.CompleteAdding();
        if (_thread.Join(timeout))
        {
            _store.Dispose();
            _work.Dispose();
            _closing.Dispose();
        }
        else
        {
            _log.Warning($"history: {Pending} writes still queued at the end");
        }
    }

    public void Dispose() => Close(TimeSpan.FromSeconds(5));
}
