namespace Poporun.NoticeServer;

/// <summary>
/// A clean-up that runs at start and every hour after, on the server's clock: an instance
/// restarted more often than hourly still gets to it. A failed run is logged and left to the
/// next hour.
/// </summary>
public abstract class HourlyPurge(TimeProvider time, ILogger log) : BackgroundService
{
    protected TimeProvider Time { get; } = time;

    protected ILogger Log { get; } = log;

    /// <summary>What is purged, for the log ("transfers", "hits").</summary>
    protected abstract string What { get; }

    /// <summary>Whether this purge runs at all (a setting may turn it off).</summary>
    protected virtual bool Enabled => true;

    /// <summary>One run, which logs what it removed.</summary>
    protected abstract Task PurgeAsync(CancellationToken ct);

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        if (!Enabled)
        {
            return;
        }

        using var timer = new PeriodicTimer(TimeSpan.FromHours(1), Time);
        try
        {
            do
            {
                try
                {
                    await PurgeAsync(stoppingToken);
                }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    Log.LogWarning(e, "Purging {What} failed; will try again", What);
                }
            }
            while (await timer.WaitForNextTickAsync(stoppingToken));
        }
        catch (OperationCanceledException)
        {
        }
    }
}
