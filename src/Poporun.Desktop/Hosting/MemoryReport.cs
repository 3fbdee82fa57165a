using Poporun.Engine;

namespace Poporun.Desktop.Hosting;

/// <summary>A memory line in the log now and then, for operators watching a game left open for weeks.</summary>
public sealed class MemoryReport(Log log, TimeSpan every)
{
    private readonly TimeSpan _every = every;
    private TimeSpan _next = every;

    /// <summary>Writes a line when <paramref name="running"/> (wall time since the start) has reached the next one's time.</summary>
    public bool Tick(TimeSpan running)
    {
        if (running < _next) return false;
        // The next line keeps the rhythm; after a long stall it is not written twice in a row.
        _next += _every;
        if (_next <= running) _next = running + _every;
        log.Info($"memory: working set {Environment.WorkingSet / 1048576.0:0.0} MiB, managed {GC.GetTotalMemory(false) / 1048576.0:0.0} MiB, allocated so far {GC.GetTotalAllocatedBytes() / 1048576.0:0.0} MiB, collections {GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)}");
        return true;
    }
}
