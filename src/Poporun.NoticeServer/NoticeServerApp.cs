using System.Data.Common;
using System.Globalization;
using System.Net;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Poporun.NoticeServer.Stores;

namespace Poporun.NoticeServer;

/// <summary>Builds the notice server; the program and the tests start it the same way.</summary>
public static class NoticeServerApp
{
    public const string DefaultUrl = "http://127.0.0.1:5080";

    private const int MaxQueryLength = 4096;

    // The query and header limits a client meets. Kestrel's own limits sit well above them, so
    // that an oversized request reaches this program and gets the same JSON error as every other
    // one; Kestrel only answers by itself (without a body) past its own, far larger, ceiling.
    private const int MaxHeaderBytes = 32 * 1024;
    private const int MaxHeaderCount = 100;

    /// <summary>
    /// Builds the server from the command line and configuration, and creates the store's
    /// tables. <paramref name="customize"/> runs last, so that it can replace services
    /// (the tests put in their own clock).
    /// </summary>
    public static async Task<WebApplication> BuildAsync(string[] args, Action<WebApplicationBuilder>? customize = null)
    {
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions
        {
            Args = args,
            ContentRootPath = AppContext.BaseDirectory,
        });

        if (string.IsNullOrEmpty(builder.Configuration["urls"]))
        {
            builder.WebHost.UseUrls(DefaultUrl);
        }

        var options = NoticeServerOptions.From(builder.Configuration);
        builder.Services.AddSingleton(options);
        builder.Services.TryAddSingleton(TimeProvider.System);
        builder.Services.TryAddSingleton<ITransferCodeSource, CryptoTransferCodeSource>();
        // Made by the container, so that it is disposed (its writer stopped, its connections closed) with the server.
        builder.Services.AddSingleton<INoticeStore>(_ => new CachingNoticeStore(CreateStore(options), TimeSpan.FromSeconds(options.NoticeCacheSeconds)));
        builder.Services.AddSingleton<TransferCodeIssuer>();
        builder.Services.AddSingleton<FailedGetLimiter>();
        builder.Services.AddClientLimits(options);
        builder.Services.AddHealthChecks().AddCheck<StoreHealthCheck>("database", timeout: TimeSpan.FromSeconds(5));
        builder.Services.AddHostedService<TransferPurger>();
        builder.Services.AddHostedService<HitPurger>();
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Limits.MaxRequestLineSize = 16 * MaxQueryLength;
            k.Limits.MaxRequestHeadersTotalSize = 8 * MaxHeaderBytes;
            k.Limits.MaxRequestHeaderCount = 10 * MaxHeaderCount;
        });
        builder.Services.Configure<ForwardedHeadersOptions>(o =>
        {
            o.ForwardedHeaders = ForwardedHeaders.XForwardedFor;
            o.KnownProxies.Clear();
            o.KnownIPNetworks.Clear();
            foreach (var proxy in options.KnownProxies)
            {
                o.KnownProxies.Add(IPAddress.Parse(proxy));
            }
        });
        customize?.Invoke(builder);

        var app = builder.Build();
        var store = app.Services.GetRequiredService<INoticeStore>();
        await store.InitializeAsync();
        app.Logger.LogInformation("Store: {Kind}{Where}; admin API {Admin}", store.Kind,
            (store as CachingNoticeStore)?.Inner is ShardedSqliteStore s ? " at " + string.Join(", ", s.FilePaths) : "",
            options.AdminToken is null ? "off (no NoticeServer:AdminToken)" : "on");

        if (options.KnownProxies.Count > 0)
        {
            app.UseForwardedHeaders();
        }

        app.Use(RefuseBadRequests);
        app.UseStatusCodePages(async ctx =>
        {
            var response = ctx.HttpContext.Response;
            await response.WriteAsJsonAsync(new ErrorReply(ReasonFor(response.StatusCode)), Json.Options);
        });
        app.UseRouting();
        app.UseRateLimiter();
        Map(app);
        return app;
    }

    public static INoticeStore CreateStore(NoticeServerOptions options) =>
        string.IsNullOrWhiteSpace(options.PostgresConnectionString)
            ? new ShardedSqliteStore(options.SqlitePath!)
            : new PostgresNoticeStore(options.PostgresConnectionString);

    private static void Map(WebApplication app)
    {
        app.MapGet("/", GameEndpoints.GetNotices);
        app.MapGet("/adType_index", GameEndpoints.GetAdType);
        app.MapGet("/dataTransfer_add", TransferEndpoints.Add).RequireRateLimiting(ClientLimits.Add);
        app.MapGet("/dataTransfer_get", TransferEndpoints.Get);
        app.MapGet("/redirect_otherapps", GameEndpoints.RedirectOtherApps);
        app.MapGet(Pages.PolicyPath, Pages.Policy);
        app.MapGet(Pages.OtherAppsPath, Pages.OtherApps);
        app.MapPost("/collect", AnalyticsEndpoints.Collect).RequireRateLimiting(ClientLimits.Collect);
        app.MapGet("/collect/summary", AnalyticsEndpoints.Summary);
        app.MapGet("/admin/notices", AdminEndpoints.List);
        app.MapPost("/admin/notices", AdminEndpoints.Add);
        app.MapDelete("/admin/notices", AdminEndpoints.Remove);
        app.MapHealthChecks("/healthz");
    }

    private static async Task RefuseBadRequests(HttpContext ctx, RequestDelegate next)
    {
        // Replies hold players' transfers and change with every call: no cache may keep one.
        ctx.Response.Headers.CacheControl = "no-store";
        if (ctx.Request.Headers.Count > MaxHeaderCount || HeaderBytes(ctx.Request.Headers) > MaxHeaderBytes)
        {
            await Json.Error(StatusCodes.Status431RequestHeaderFieldsTooLarge, "request headers are too large").ExecuteAsync(ctx);
            return;
        }

        if (ctx.Request.QueryString.HasValue && ctx.Request.QueryString.Value!.Length > MaxQueryLength)
        {
            await Json.Error(StatusCodes.Status414UriTooLong, "query is too long").ExecuteAsync(ctx);
            return;
        }

        try
        {
            await next(ctx);
        }
        catch (BadHttpRequestException e) when (!ctx.Response.HasStarted)
        {
            await Json.Error(e.StatusCode, "bad request").ExecuteAsync(ctx);
        }
        catch (Exception e) when (e is DbException or StoreUnavailableException && !ctx.Response.HasStarted)
        {
            var log = ctx.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger("Poporun.NoticeServer.Store");
            ctx.Response.Clear();
            ctx.Response.Headers.CacheControl = "no-store";
            if (IsPassing(e))
            {
                // The database cannot take the request now: the client is told to come back,
                // and the log gets one line per request rather than a stack trace.
                log.LogError("{Method} {Path}: the database failed: {Reason}", ctx.Request.Method, ctx.Request.Path.Value, e.Message.ReplaceLineEndings(" "));
                ctx.Response.Headers.RetryAfter = StoreRetryAfterSeconds.ToString(CultureInfo.InvariantCulture);
                await Json.Error(StatusCodes.Status503ServiceUnavailable, "the database is not available; try again later").ExecuteAsync(ctx);
                return;
            }

            // Anything else the database refused is a fault of the server's own: the whole
            // exception for the operator, a plain error for the client (who should not retry).
            log.LogError(e, "{Method} {Path}: the database refused the request", ctx.Request.Method, ctx.Request.Path.Value);
            await Json.Error(StatusCodes.Status500InternalServerError, "internal error").ExecuteAsync(ctx);
        }
    }

    /// <summary>
    /// A failure that passes by itself: a full disk, a file the server may not write or open, a
    /// lock held elsewhere, a lost or refused connection (what the provider calls transient).
    /// </summary>
    private static bool IsPassing(Exception e) => e switch
    {
        StoreUnavailableException => true,
        Microsoft.Data.Sqlite.SqliteException s => s.IsTransient || s.SqliteErrorCode is
            SQLitePCL.raw.SQLITE_FULL or SQLitePCL.raw.SQLITE_IOERR or SQLitePCL.raw.SQLITE_READONLY or SQLitePCL.raw.SQLITE_CANTOPEN,
        DbException d => d.IsTransient,
        _ => false,
    };

    /// <summary>What a client is told to wait after the database failed its request.</summary>
    public const int StoreRetryAfterSeconds = 5;

    /// <summary>The headers' size as they came on the wire: name, ": ", value and line end each.</summary>
    private static long HeaderBytes(IHeaderDictionary headers)
    {
        long total = 0;
        foreach (var (name, values) in headers)
        {
            foreach (var value in values)
            {
                total += name.Length + 4 + (value?.Length ?? 0);
            }
        }

        return total;
    }

    private static string ReasonFor(int status) => status switch
    {
        404 => "not found",
        405 => "method not allowed",
        _ => "request failed",
    };
}
