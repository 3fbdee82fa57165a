/*
 * Reports the store's state by awaiting its ping and turning database, I/O, timeout and
 * invalid-operation exceptions into an unhealthy result that carries the exception.
 */
using Microsoft.Extensions.Diagnostics.HealthChecks;
using Poporun.NoticeServer.Stores;

namespace Poporun.NoticeServer;

/// <summary>Healthy while the database answers a read of the transfers table.</summary>
public sealed class StoreHealthCheck(INoticeStore store) : IHealthCheck
{
    public async Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken cancellationToken = default)
    {
        try
        {
            // Cancellation is not among the caught types, so a cancelled check throws instead of
            // counting as unhealthy.
            await store.PingAsync(cancellationToken);
            return HealthCheckResult.Healthy();
        }
        catch (Exception e) when (e is System.Data.Common.DbException or InvalidOperationException or IOException or TimeoutException)
        {
            return HealthCheckResult.Unhealthy("the database does not answer", e);
        }
    }
}
