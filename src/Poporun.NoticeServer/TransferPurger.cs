using Poporun.NoticeServer.Stores;

namespace Poporun.NoticeServer;

/// <summary>Drops used and expired transfers, so the table holds only live codes and those just taken.</summary>
public sealed class TransferPurger(INoticeStore store, TimeProvider time, ILogger<TransferPurger> log) : HourlyPurge(time, log)
{
    protected override string What => "transfers";

    protected override async Task PurgeAsync(CancellationToken ct)
    {
        // A code taken lately stays for its taker to ask again.
        var removed = await store.PurgeTransfersAsync((Time.GetUtcNow() - TransferClaims.ReplayWindow).ToUnixTimeMilliseconds(), ct);
        Log.LogInformation("Purged {Count} used or expired transfers", removed);
    }
}
