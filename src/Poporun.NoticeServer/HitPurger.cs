using Poporun.NoticeServer.Stores;

namespace Poporun.NoticeServer;

/// <summary>
/// Drops the analytics hits of days older than <see cref="NoticeServerOptions.HitRetentionDays"/>;
/// with no retention set it does nothing, and every hit is kept. The days kept are the ones a
/// summary of that many days shows, today included.
/// </summary>
public sealed class HitPurger(INoticeStore store, NoticeServerOptions options, TimeProvider time, ILogger<HitPurger> log) : HourlyPurge(time, log)
{
    protected override string What => "hits";

    protected override bool Enabled => options.HitRetentionDays >= 1;

    protected override async Task PurgeAsync(CancellationToken ct)
    {
        var firstKept = Analytics.DayOf(Time.GetUtcNow().AddDays(1 - options.HitRetentionDays));
        var removed = await store.PurgeHitsAsync(firstKept, ct);
        Log.LogInformation("Purged {Count} hits of the days before {Day}", removed, firstKept);
    }
}
