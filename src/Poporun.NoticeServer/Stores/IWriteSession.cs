namespace Poporun.NoticeServer.Stores;

/// <summary>
/// One connection's statements for the three writes the players' requests make, prepared once
/// and run again with new values, inside transactions the session begins and commits.
/// Disposing it rolls back a transaction left open and hands the connection back to its store.
/// </summary>
public interface IWriteSession : IAsyncDisposable
{
    ValueTask BeginAsync(CancellationToken ct);

    ValueTask CommitAsync(CancellationToken ct);

    /// <summary>Stores a new code; false when the code is taken already (nothing is written then).</summary>
    ValueTask<bool> InsertTransferAsync(TransferRecord record, CancellationToken ct);

    /// <summary>
    /// Marks a code used by <paramref name="client"/> and gives its pet; the same client again
    /// after <paramref name="sinceMs"/> gets it again; anyone else, or an unknown, expired or
    /// used code, gets null.
    /// </summary>
    ValueTask<ClaimedTransfer?> ClaimTransferAsync(string appId, string code, string client, long nowMs, long sinceMs, CancellationToken ct);

    ValueTask InsertHitAsync(AnalyticsHit hit, CancellationToken ct);
}
