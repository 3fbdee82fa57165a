using Poporun.NoticeServer.Stores;

namespace Poporun.NoticeServer;

/// <summary>
/// Drops the analytics hits of days older than <see cref="NoticeServerOptions.HitRetentionDays"/>
/// at start and every hour after (an instance restarted more often than hourly still purges);
/// with no retention set it does nothing, and every hit is kept. The days kept are the ones a
/// summary of that many days shows, today included.
/// </summary>
public sealed class HitPurger(INoticeStore store, NoticeServerOptions options, TimeProvider time, ILogger<HitPurger> log) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        if (options.HitRetentionDays < 1)
        {
            return;
        }

        using var timer = new PeriodicTimer(TimeSpan.FromHours(1), time);
        try
        {
            do
            {
                var firstKept = Analytics.DayOf(time.GetUtcNow().AddDays(1 - options.HitRetentionDays));
                try
                {
                    var removed = await store.PurgeHitsAsync(firstKept, stoppingToken);
                    log.LogInformation("Purged {Count} hits of the days before {Day}", removed, firstKept);
                }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    log.LogWarning(e, "Purging hits failed; will try again");
                }
            }
            while (await timer.WaitForNextTickAsync(stoppingToken));
        }
        catch (OperationCanceledException)
        {
        }
    }
}
