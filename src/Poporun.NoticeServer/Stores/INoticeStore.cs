namespace Poporun.NoticeServer.Stores;

/// <summary>One notice as the operator entered it.</summary>
public sealed record Notice(
    long RowId, string AppId, string Lang, string NoticeId, int Position,
    string Text, string LinkUrl, string ImageUrl);

/// <summary>A notice to add; a null position puts it after the app's last notice in that language.</summary>
public sealed record NewNotice(
    string AppId, string Lang, string NoticeId, string Text, string LinkUrl, string ImageUrl, int? Position = null);

/// <summary>A transfer to store under a freshly drawn code. Times are Unix milliseconds.</summary>
public sealed record TransferRecord(
    string Code, string AppId, string Name, string DateText, string UserId, long CreatedMs, long ExpiresMs);

/// <summary>What a valid code gives back.</summary>
public sealed record ClaimedTransfer(string Name, string DateText);

/// <summary>One analytics hit, reduced to what the summary and an operator's own queries need.</summary>
public sealed record AnalyticsHit(
    long ReceivedMs, string Day, string TrackingId, string AppName, string AppVersion, string ClientId,
    string HitType, string? Screen, string? Category, string? Action, string? Label, long? Value);

/// <summary>Appview count for one screen name on one UTC day.</summary>
public sealed record ScreenCount(string Day, string Screen, long Count);

/// <summary>
/// Storage of notices, transfers and analytics hits. The SQLite and PostgreSQL stores share
/// the statements; each must keep every answered write durable before it returns.
/// </summary>
public interface INoticeStore : IAsyncDisposable
{
    /// <summary>Name of the backend, for logs.</summary>
    string Kind { get; }

    Task InitializeAsync(CancellationToken ct = default);

    /// <summary>The notices of one app and language in the operator's order.</summary>
    Task<IReadOnlyList<Notice>> GetNoticesAsync(string appId, string lang, CancellationToken ct = default);

    /// <summary>Every notice, optionally of one app, ordered by app, language and position.</summary>
    Task<IReadOnlyList<Notice>> ListNoticesAsync(string? appId, CancellationToken ct = default);

    /// <summary>Adds a notice; null when that app and language already have a notice with this id.</summary>
    Task<Notice?> AddNoticeAsync(NewNotice notice, CancellationToken ct = default);

    /// <summary>Removes one notice; false when there was none.</summary>
    Task<bool> RemoveNoticeAsync(string appId, string lang, string noticeId, CancellationToken ct = default);

    /// <summary>
    /// Stores the transfers in one transaction. The result tells, per record, whether it was
    /// stored (false: its code is already taken, and the caller draws another).
    /// </summary>
    Task<IReadOnlyList<bool>> TryAddTransfersAsync(IReadOnlyList<TransferRecord> records, CancellationToken ct = default);

    /// <summary>
    /// Takes a code's transfer for good: answers it and marks the code used, by
    /// <paramref name="client"/>, in one statement, so that two clients cannot both succeed.
    /// The same client asking again within <see cref="TransferClaims.ReplayWindow"/> of the
    /// first answer gets that answer again (its reply may have been lost on the way). Null for
    /// an unknown, expired or other app's code, and for one used by another client or longer ago.
    /// </summary>
    Task<ClaimedTransfer?> ClaimTransferAsync(string appId, string code, string client, long nowMs, CancellationToken ct = default);

    /// <summary>Deletes transfers that expired or were used before <paramref name="beforeMs"/>.</summary>
    Task<int> PurgeTransfersAsync(long beforeMs, CancellationToken ct = default);

    Task AddHitAsync(AnalyticsHit hit, CancellationToken ct = default);

    /// <summary>Deletes the hits of days before <paramref name="beforeDay"/> (yyyy-MM-dd); gives how many.</summary>
    Task<int> PurgeHitsAsync(string beforeDay, CancellationToken ct = default);

    /// <summary>Appview counts per day and screen name from <paramref name="fromDay"/> on (yyyy-MM-dd).</summary>
    Task<IReadOnlyList<ScreenCount>> GetScreenSummaryAsync(string fromDay, string? appName, CancellationToken ct = default);

    /// <summary>Reads from the database; throws when it does not answer.</summary>
    Task PingAsync(CancellationToken ct = default);
}

/// <summary>The start failed because the database cannot be used (damaged, unreachable, refused).</summary>
public sealed class StoreUnavailableException(string message, Exception inner) : Exception(message, inner);

public static class TransferClaims
{
    /// <summary>How long a client that took a code may ask for it again and get the same answer.</summary>
    public static readonly TimeSpan ReplayWindow = TimeSpan.FromMinutes(10);
}
