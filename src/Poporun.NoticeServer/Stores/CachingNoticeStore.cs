using System.Collections.Concurrent;

namespace Poporun.NoticeServer.Stores;

/// <summary>
/// Keeps each app's notice list per language for a few seconds: every game start asks for it,
/// and it changes only when an operator edits it. Edits through this instance (the admin API)
/// take effect at once; edits elsewhere (the notice command, another instance behind the same
/// database) within <see cref="Lifetime"/>. Everything else goes straight to the store.
/// </summary>
public sealed class CachingNoticeStore(INoticeStore inner, TimeSpan lifetime) : INoticeStore
{
    private readonly ConcurrentDictionary<(string App, string Lang), (long Until, IReadOnlyList<Notice> Notices)> _notices = new();

    public INoticeStore Inner { get; } = inner;

    public TimeSpan Lifetime { get; } = lifetime;

    public string Kind => Inner.Kind;

    public Task InitializeAsync(CancellationToken ct = default) => Inner.InitializeAsync(ct);

    public async Task<IReadOnlyList<Notice>> GetNoticesAsync(string appId, string lang, CancellationToken ct = default)
    {
        var now = Environment.TickCount64;
        if (_notices.TryGetValue((appId, lang), out var hit) && hit.Until > now) return hit.Notices;
        var notices = await Inner.GetNoticesAsync(appId, lang, ct);
        if (Lifetime > TimeSpan.Zero) _notices[(appId, lang)] = (now + (long)Lifetime.TotalMilliseconds, notices);
        return notices;
    }

    public Task<IReadOnlyList<Notice>> ListNoticesAsync(string? appId, CancellationToken ct = default) => Inner.ListNoticesAsync(appId, ct);

    public async Task<Notice?> AddNoticeAsync(NewNotice notice, CancellationToken ct = default)
    {
        var added = await Inner.AddNoticeAsync(notice, ct);
        _notices.TryRemove((notice.AppId, notice.Lang), out _);
        return added;
    }

    public async Task<bool> RemoveNoticeAsync(string appId, string lang, string noticeId, CancellationToken ct = default)
    {
        var removed = await Inner.RemoveNoticeAsync(appId, lang, noticeId, ct);
        _notices.TryRemove((appId, lang), out _);
        return removed;
    }

    public Task<IReadOnlyList<bool>> TryAddTransfersAsync(IReadOnlyList<TransferRecord> records, CancellationToken ct = default) => Inner.TryAddTransfersAsync(records, ct);

    public Task<ClaimedTransfer?> ClaimTransferAsync(string appId, string code, string client, long nowMs, CancellationToken ct = default) => Inner.ClaimTransferAsync(appId, code, client, nowMs, ct);

    public Task<int> PurgeTransfersAsync(long beforeMs, CancellationToken ct = default) => Inner.PurgeTransfersAsync(beforeMs, ct);

    public Task<int> PurgeHitsAsync(string beforeDay, CancellationToken ct = default) => Inner.PurgeHitsAsync(beforeDay, ct);

    public Task AddHitAsync(AnalyticsHit hit, CancellationToken ct = default) => Inner.AddHitAsync(hit, ct);

    public Task<IReadOnlyList<ScreenCount>> GetScreenSummaryAsync(string fromDay, string? appName, CancellationToken ct = default) => Inner.GetScreenSummaryAsync(fromDay, appName, ct);

    public Task PingAsync(CancellationToken ct = default) => Inner.PingAsync(ct);

    public ValueTask DisposeAsync() => Inner.DisposeAsync();
}
