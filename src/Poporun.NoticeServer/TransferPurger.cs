using Poporun.NoticeServer.Stores;

namespace Poporun.NoticeServer;

/// <summary>
/// Drops used and expired transfers at start and every hour after (an instance restarted more
/// often than hourly still purges), so the table holds only live codes and those just taken.
/// </summary>
public sealed class TransferPurger(INoticeStore store, TimeProvider time, ILogger<TransferPurger> log) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(TimeSpan.FromHours(1), time);
        try
        {
            do
            {
                try
                {
                    // A code taken lately stays for its taker to ask again.
                    var removed = await store.PurgeTransfersAsync((time.GetUtcNow() - TransferClaims.ReplayWindow).ToUnixTimeMilliseconds(), stoppingToken);
                    log.LogInformation("Purged {Count} used or expired transfers", removed);
                }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    log.LogWarning(e, "Purging transfers failed; will try again");
                }
            }
            while (await timer.WaitForNextTickAsync(stoppingToken));
        }
        catch (OperationCanceledException)
        {
        }
    }
}
