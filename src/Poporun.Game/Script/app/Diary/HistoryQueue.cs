using System.Collections.Concurrent;
using Poporun.Engine;

namespace Poporun.Game;

/// <summary>
/// The diary's writer: one background thread that takes the store's operations in the order
/// they were posted and runs each on the store. Posting never waits, so a frame never waits on
/// the database; a slow or stuck disk only makes the queue longer. A failing operation is
/// written to the log and the next one runs. The store is opened by the first operation, on
/// this thread.
/// </summary>
public sealed class HistoryQueue : IDisposable
{
    private readonly BlockingCollection<Action<IHistoryStore>> _work = [];
    private readonly IHistoryStore _store;
    private readonly Log _log;
    private readonly Thread _thread;
    private int _pending;
    private bool _closed;
    private string? _lastFailure;

    public HistoryQueue(IHistoryStore store, Log log)
    {
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(log);
        _store = store;
        _log = log;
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
                done.SetResult(read(store));
            }
            catch (Exception ex)
            {
                done.SetException(ex);
                throw;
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
                work(_store);
                _lastFailure = null;
            }
            catch (Exception ex)
            {
                // A folder that cannot be written fails every write the same way: said once.
                var line = "history: a write failed: " + ex.GetType().Name + ": " + ex.Message;
                if (line != _lastFailure) _log.Warning(line);
                _lastFailure = line;
            }
            finally
            {
                Interlocked.Decrement(ref _pending);
            }
        }
    }

    /// <summary>Lets what is queued be written (up to <paramref name="timeout"/>), then closes the store.</summary>
    public void Close(TimeSpan timeout)
    {
        if (_closed) return;
        _closed = true;
        _work.CompleteAdding();
        if (_thread.Join(timeout))
        {
            _store.Dispose();
            _work.Dispose();
        }
        else
        {
            _log.Warning($"history: {Pending} writes still queued at the end");
        }
    }

    public void Dispose() => Close(TimeSpan.FromSeconds(5));
}
