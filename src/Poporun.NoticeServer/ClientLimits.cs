using System.Globalization;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.RateLimiting;

namespace Poporun.NoticeServer;

/// <summary>
/// Per-client rate limits on the endpoints that store something for anyone who asks: transfer
/// adds and analytics hits. A client is its address (after a known proxy's X-Forwarded-For).
/// Each client has a token bucket: it may spend its whole limit at once and then keep up the
/// configured pace. The buckets live in this instance's memory.
/// </summary>
public static class ClientLimits
{
    public const string Add = "transfer-add";
    public const string Collect = "collect";

    public static string ClientOf(HttpContext ctx) => ctx.Connection.RemoteIpAddress?.ToString() ?? "unknown";

    public static IServiceCollection AddClientLimits(this IServiceCollection services, NoticeServerOptions options) =>
        services.AddRateLimiter(o =>
        {
            o.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            o.AddPolicy(Add, ctx => Bucket(ClientOf(ctx), options.AddLimit, options.AddPerSecond));
            o.AddPolicy(Collect, ctx => Bucket(ClientOf(ctx), options.CollectLimit, options.CollectPerSecond));
            o.OnRejected = (context, _) =>
            {
                var after = context.Lease.TryGetMetadata(MetadataName.RetryAfter, out var a) ? a : TimeSpan.FromSeconds(1);
                SetRetryAfter(context.HttpContext, after);
                return new ValueTask(Json.Error(StatusCodes.Status429TooManyRequests, "too many requests; try again later").ExecuteAsync(context.HttpContext));
            };
        });

    /// <summary>Retry-After in whole seconds, at least one.</summary>
    public static void SetRetryAfter(HttpContext ctx, TimeSpan after) =>
        ctx.Response.Headers.RetryAfter = Math.Max(1, (int)Math.Ceiling(after.TotalSeconds)).ToString(CultureInfo.InvariantCulture);

    private static RateLimitPartition<string> Bucket(string client, int limit, double perSecond)
    {
        // Refilled in steps of about a tenth of a second's worth (at least one token), so that
        // a client keeping the pace finds a token at every request rather than a dry bucket
        // between large refills.
        var tokens = (int)Math.Min(int.MaxValue, Math.Max(1, Math.Ceiling(perSecond / 10)));
        return RateLimitPartition.GetTokenBucketLimiter(client, _ => new TokenBucketRateLimiterOptions
        {
            TokenLimit = limit,
            TokensPerPeriod = tokens,
            ReplenishmentPeriod = TimeSpan.FromSeconds(tokens / perSecond),
            QueueLimit = 0,
            AutoReplenishment = true,
        });
    }
}
