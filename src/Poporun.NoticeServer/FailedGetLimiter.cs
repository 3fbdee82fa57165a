using System.Threading.RateLimiting;

namespace Poporun.NoticeServer;

/// <summary>
/// Counts failed code look-ups per client in a sliding window. Once a client has used up its
/// failures within the window, its look-ups are refused until the oldest failure leaves the
/// window, which holds a guesser to a handful of tries per window. Only failures count, so the
/// count is taken after the look-up, in the handler; to keep a burst of parallel guesses from
/// all passing the check before any failure is counted, one client's look-ups take turns.
/// Kept in memory: with several instances behind a load balancer each instance counts on its own.
/// </summary>
public sealed class FailedGetLimiter : IAsyncDisposable
{
    // Look-ups of one client (or of many players behind one address) that may wait for their
    // turn, each a moment; more at once are refused outright.
    private const int QueuedPerClient = 1024;

    private readonly PartitionedRateLimiter<string> _failures;
    private readonly PartitionedRateLimiter<string> _turns;
    private readonly TimeSpan _segment;

    public FailedGetLimiter(NoticeServerOptions options)
    {
        var window = TimeSpan.FromSeconds(options.FailedGetWindowSeconds);
        var segments = Math.Clamp(options.FailedGetWindowSeconds, 1, 10);
        _segment = window / segments;
        _failures = PartitionedRateLimiter.Create<string, string>(client => RateLimitPartition.GetSlidingWindowLimiter(client, _ => new SlidingWindowRateLimiterOptions
        {
            PermitLimit = options.FailedGetLimit,
            Window = window,
            SegmentsPerWindow = segments,
            QueueLimit = 0,
        }));
        _turns = PartitionedRateLimiter.Create<string, string>(client => RateLimitPartition.GetConcurrencyLimiter(client, _ => new ConcurrencyLimiterOptions
        {
            PermitLimit = 1,
            QueueLimit = QueuedPerClient,
            QueueProcessingOrder = QueueProcessingOrder.OldestFirst,
        }));
    }

    /// <summary>
    /// Waits for the client's turn to look a code up. The lease ends the turn when disposed;
    /// when it is not acquired (too many of the client's look-ups at once) the look-up is refused.
    /// </summary>
    public ValueTask<RateLimitLease> WaitTurnAsync(string client, CancellationToken ct) => _turns.AcquireAsync(client, 1, ct);

    /// <summary>Whether the client has failures left; when not, how long until one frees up.</summary>
    public bool HasTriesLeft(string client, out TimeSpan retryAfter)
    {
        using var probe = _failures.AttemptAcquire(client, 0);
        retryAfter = probe.IsAcquired ? TimeSpan.Zero
            : probe.TryGetMetadata(MetadataName.RetryAfter, out var after) && after > TimeSpan.Zero ? after : _segment;
        return probe.IsAcquired;
    }

    /// <summary>The look-up failed: it counts against the client for the window.</summary>
    public void CountFailure(string client)
    {
        using var _ = _failures.AttemptAcquire(client, 1);
    }

    public async ValueTask DisposeAsync()
    {
        await _failures.DisposeAsync();
        await _turns.DisposeAsync();
    }
}
