using System.Data.Common;
using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Poporun.NoticeServer.Stores;

namespace Poporun.NoticeServer;

/// <summary>Builds the notice server; the program and the tests start it the same way.</summary>
public static class NoticeServerApp
{
    public const string DefaultUrl = "http://127.0.0.1:5080";

    private const int MaxQueryLength = 4096;
    private const int MaxAdminBodyBytes = 64 * 1024;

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
        app.MapGet("/", GetNotices);
        app.MapGet("/adType_index", GetAdType);
        app.MapGet("/dataTransfer_add", AddTransfer).RequireRateLimiting(ClientLimits.Add);
        app.MapGet("/dataTransfer_get", GetTransfer);
        app.MapGet("/redirect_otherapps", RedirectOtherApps);
        app.MapGet(Pages.PolicyPath, Pages.Policy);
        app.MapGet(Pages.OtherAppsPath, Pages.OtherApps);
        app.MapPost("/collect", Collect).RequireRateLimiting(ClientLimits.Collect);
        app.MapGet("/collect/summary", Summary);
        app.MapGet("/admin/notices", AdminList);
        app.MapPost("/admin/notices", AdminAdd);
        app.MapDelete("/admin/notices", AdminRemove);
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

    /// <summary>The query every call of the game carries: app id, OS name and version.</summary>
    private readonly record struct GameQuery(FormFields Fields, string AppId);

    private static bool TryReadGameQuery(HttpContext ctx, out GameQuery query, out IResult error)
    {
        query = default;
        if (!FormFields.TryParse(ctx.Request.QueryString.Value, 16, out var fields, out var parseError))
        {
            error = Json.Error(400, "bad query: " + parseError);
            return false;
        }

        var appId = fields["appid"];
        if (appId is null || !Validation.AppId().IsMatch(appId))
        {
            error = Json.Error(400, "appid is missing or invalid");
            return false;
        }

        var os = fields["osname"];
        if (os is null || !Validation.OsName().IsMatch(os))
        {
            error = Json.Error(400, "osname is missing or invalid");
            return false;
        }

        var version = fields["version"];
        if (version is null || !Validation.Version().IsMatch(version))
        {
            error = Json.Error(400, "version is missing or invalid");
            return false;
        }

        query = new GameQuery(fields, appId);
        error = Results.Empty;
        return true;
    }

    private static bool TryReadLang(FormFields fields, bool required, out string? lang, out IResult error)
    {
        lang = fields["lang"];
        error = Results.Empty;
        if (lang is null && !required)
        {
            return true;
        }

        if (lang is null || !NoticeServerOptions.Languages.Contains(lang))
        {
            error = Json.Error(400, "lang must be one of ja, en, tc, sc, ko");
            return false;
        }

        return true;
    }

    private static async Task<IResult> GetNotices(HttpContext ctx, INoticeStore store)
    {
        if (!TryReadGameQuery(ctx, out var q, out var error) || !TryReadLang(q.Fields, required: true, out var lang, out error))
        {
            return error;
        }

        var notices = await store.GetNoticesAsync(q.AppId, lang!, ctx.RequestAborted);
        return Results.Bytes(NoticeListBody(notices), "application/json; charset=utf-8");
    }

    // The store's cache hands out the same list object while it is fresh, so its JSON is
    // written once per list rather than once per game start.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<IReadOnlyList<Notice>, byte[]> s_noticeBodies = [];

    private static byte[] NoticeListBody(IReadOnlyList<Notice> notices) =>
        s_noticeBodies.GetValue(notices, list => JsonSerializer.SerializeToUtf8Bytes(
            list.Select(n => new NoticeReply(n.NoticeId, n.Text, n.LinkUrl, n.ImageUrl)).ToList(), Json.Options));

    private static IResult GetAdType(HttpContext ctx, NoticeServerOptions options)
    {
        if (!TryReadGameQuery(ctx, out var q, out var error))
        {
            return error;
        }

        if (!options.AdTypes.TryGetValue(q.AppId, out var doc) && !options.AdTypes.TryGetValue("default", out doc))
        {
            return Json.Error(404, "no ad type for this app");
        }

        // Only the members the operator set: the game keeps its own initial value for the rest.
        var reply = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var field in NoticeServerOptions.AdTypeFields)
        {
            if (doc.TryGetValue(field, out var value))
            {
                reply[field] = value ?? "";
            }
        }

        return Json.Ok(reply);
    }

    private static async Task<IResult> AddTransfer(HttpContext ctx, NoticeServerOptions options, TransferCodeIssuer issuer)
    {
        if (!TryReadGameQuery(ctx, out var q, out var error) || !TryReadLang(q.Fields, required: false, out var lang, out error))
        {
            return error;
        }

        var name = q.Fields["name"];
        if (Validation.CheckName(name) is { } nameError)
        {
            return Json.Error(400, nameError);
        }

        var dateText = q.Fields["date_text"];
        if (!TimestampText.TryParse(dateText, out _))
        {
            return Json.Error(400, "date_text is missing or not a timestamp text");
        }

        var userId = q.Fields["user_id"];
        if (userId is null || !Validation.UserId().IsMatch(userId))
        {
            return Json.Error(400, "user_id is missing or invalid");
        }

        var issued = await issuer.IssueAsync(new TransferRequest(q.AppId, name!, dateText!, userId), ctx.RequestAborted);
        var texts = options.TextFor(lang);
        var days = ((int)options.CodeLifetimeDays).ToString(CultureInfo.InvariantCulture);
        return Json.Ok(new TransferAddReply(
            Fill(texts.Title, issued.Code, days), Fill(texts.Text, issued.Code, days), issued.Code));
    }

    private static string Fill(string template, string code, string days) =>
        template.Replace("{code}", code, StringComparison.Ordinal).Replace("{days}", days, StringComparison.Ordinal);

    private static async Task<IResult> GetTransfer(HttpContext ctx, INoticeStore store, FailedGetLimiter limiter, TimeProvider time)
    {
        var client = ClientLimits.ClientOf(ctx);
        using var turn = await limiter.WaitTurnAsync(client, ctx.RequestAborted);
        if (!turn.IsAcquired)
        {
            ClientLimits.SetRetryAfter(ctx, TimeSpan.FromSeconds(1));
            return Json.Error(429, "too many look-ups at once; try again later");
        }

        if (!limiter.HasTriesLeft(client, out var retryAfter))
        {
            ClientLimits.SetRetryAfter(ctx, retryAfter);
            return Json.Error(429, "too many failed codes; try again later");
        }

        var result = await TryClaim(ctx, store, client, time);
        if (result.Status != 200)
        {
            limiter.CountFailure(client);
        }

        return result.Reply;
    }

    private static async Task<(int Status, IResult Reply)> TryClaim(HttpContext ctx, INoticeStore store, string client, TimeProvider time)
    {
        if (!TryReadGameQuery(ctx, out var q, out var error))
        {
            return (400, error);
        }

        var typed = q.Fields["code"];
        if (typed is null)
        {
            return (400, Json.Error(400, "code is missing"));
        }

        var code = CryptoTransferCodeSource.Normalize(typed);
        if (code is null)
        {
            return (400, Json.Error(400, "code is not a transfer code"));
        }

        var claimed = await store.ClaimTransferAsync(q.AppId, code, client, time.GetUtcNow().ToUnixTimeMilliseconds(), ctx.RequestAborted);
        if (claimed is null)
        {
            // Unknown, expired and used codes read the same, so the answer tells a guesser nothing.
            return (404, Json.Error(404, "unknown or expired code"));
        }

        return (200, Json.Ok(new TransferGetReply(claimed.DateText, claimed.Name)));
    }

    private static IResult RedirectOtherApps(HttpContext ctx, NoticeServerOptions options)
    {
        if (!TryReadGameQuery(ctx, out var q, out var error))
        {
            return error;
        }

        // Without a page of the operator's, the server's own list; the browser picks its language.
        var url = options.OtherAppsUrls.TryGetValue(q.AppId, out var own) ? own : options.OtherAppsUrl;
        return Results.Redirect(url ?? Pages.OtherAppsPath.TrimStart('/'));
    }

    private static async Task<IResult> Collect(HttpContext ctx, INoticeStore store, NoticeServerOptions options, TimeProvider time)
    {
        var contentType = ctx.Request.ContentType ?? "";
        if (!contentType.StartsWith("application/x-www-form-urlencoded", StringComparison.OrdinalIgnoreCase))
        {
            return Json.Error(415, "expected a form body");
        }

        var (status, body) = await ReadBodyAsync(ctx, options.MaxHitBytes);
        if (status != Body.Ok)
        {
            return BodyError(status);
        }

        if (!FormFields.TryParse(body, 64, out var form, out var parseError))
        {
            return Json.Error(400, "bad form: " + parseError);
        }

        var now = time.GetUtcNow();
        if (Analytics.TryReadHit(form, now, out var hit, out var hitError))
        {
            await store.AddHitAsync(hit, ctx.RequestAborted);
            return Results.NoContent();
        }

        return Json.Error(400, hitError);
    }

    private static async Task<IResult> Summary(HttpContext ctx, INoticeStore store, NoticeServerOptions options, TimeProvider time)
    {
        // The counts are the operator's business, not every visitor's.
        if (!IsAdmin(ctx, options, out var refusal))
        {
            return refusal;
        }

        if (!FormFields.TryParse(ctx.Request.QueryString.Value, 4, out var q, out var parseError))
        {
            return Json.Error(400, "bad query: " + parseError);
        }

        var days = 30;
        if (q["days"] is { } d && (!int.TryParse(d, NumberStyles.None, CultureInfo.InvariantCulture, out days) || days is < 1 or > 366))
        {
            return Json.Error(400, "days must be from 1 to 366");
        }

        var an = q["an"];
        if (an is { Length: > Analytics.MaxFieldLength })
        {
            return Json.Error(400, "an is too long");
        }

        var from = Analytics.DayOf(time.GetUtcNow().AddDays(1 - days));
        var counts = await store.GetScreenSummaryAsync(from, an, ctx.RequestAborted);
        return Json.Ok(new SummaryReply(from, counts.Select(c => new ScreenCountReply(c.Day, c.Screen, c.Count)).ToList()));
    }

    private static bool IsAdmin(HttpContext ctx, NoticeServerOptions options, out IResult refusal)
    {
        refusal = Results.Empty;
        if (options.AdminToken is null)
        {
            refusal = Json.Error(403, "admin API is off: no NoticeServer:AdminToken configured");
            return false;
        }

        var header = ctx.Request.Headers.Authorization.ToString();
        const string prefix = "Bearer ";
        if (!header.StartsWith(prefix, StringComparison.Ordinal))
        {
            refusal = Json.Error(401, "bearer token required");
            return false;
        }

        // Compare hashes in fixed time, so neither length nor content leaks through timing.
        var given = SHA256.HashData(Encoding.UTF8.GetBytes(header[prefix.Length..]));
        var wanted = SHA256.HashData(Encoding.UTF8.GetBytes(options.AdminToken));
        if (!CryptographicOperations.FixedTimeEquals(given, wanted))
        {
            refusal = Json.Error(401, "wrong token");
            return false;
        }

        return true;
    }

    private static async Task<IResult> AdminList(HttpContext ctx, NoticeServerOptions options, INoticeStore store)
    {
        if (!IsAdmin(ctx, options, out var refusal))
        {
            return refusal;
        }

        if (!FormFields.TryParse(ctx.Request.QueryString.Value, 4, out var q, out var parseError))
        {
            return Json.Error(400, "bad query: " + parseError);
        }

        var app = q["appid"];
        if (app is not null && !Validation.AppId().IsMatch(app))
        {
            return Json.Error(400, "appid is invalid");
        }

        var list = await store.ListNoticesAsync(app, ctx.RequestAborted);
        return Json.Ok(list.Select(ToAdmin).ToList());
    }

    private static AdminNotice ToAdmin(Notice n) => new(n.AppId, n.Lang, n.NoticeId, n.Text, n.LinkUrl, n.ImageUrl, n.Position);

    private static async Task<IResult> AdminAdd(HttpContext ctx, NoticeServerOptions options, INoticeStore store)
    {
        if (!IsAdmin(ctx, options, out var refusal))
        {
            return refusal;
        }

        var (status, body) = await ReadBodyAsync(ctx, MaxAdminBodyBytes);
        if (status != Body.Ok)
        {
            return BodyError(status);
        }

        AdminNotice? given;
        try
        {
            given = JsonSerializer.Deserialize<AdminNotice>(body, Json.Options);
        }
        catch (JsonException)
        {
            return Json.Error(400, "body is not a notice object");
        }

        if (given is null)
        {
            return Json.Error(400, "body is not a notice object");
        }

        var notice = new NewNotice(given.AppId ?? "", given.Lang ?? "", given.Id ?? "", given.Text ?? "",
            given.LinkUrl ?? "", given.ImageUrl ?? "", given.Position);
        if (Validation.CheckNotice(notice) is { } invalid)
        {
            return Json.Error(400, invalid);
        }

        var added = await store.AddNoticeAsync(notice, ctx.RequestAborted);
        return added is null
            ? Json.Error(409, "a notice with this id exists for this app and language")
            : Results.Json(ToAdmin(added), Json.Options, statusCode: 201);
    }

    private static async Task<IResult> AdminRemove(HttpContext ctx, NoticeServerOptions options, INoticeStore store)
    {
        if (!IsAdmin(ctx, options, out var refusal))
        {
            return refusal;
        }

        if (!FormFields.TryParse(ctx.Request.QueryString.Value, 4, out var q, out var parseError))
        {
            return Json.Error(400, "bad query: " + parseError);
        }

        var probe = new NewNotice(q["appid"] ?? "", q["lang"] ?? "", q["id"] ?? "", "", "", "");
        if (Validation.CheckNotice(probe) is { } invalid)
        {
            return Json.Error(400, invalid);
        }

        return await store.RemoveNoticeAsync(probe.AppId, probe.Lang, probe.NoticeId, ctx.RequestAborted)
            ? Results.NoContent()
            : Json.Error(404, "no such notice");
    }

    private enum Body
    {
        Ok,
        TooLarge,
        NotUtf8,
    }

    /// <summary>Reads at most <paramref name="limit"/> bytes of body as strict UTF-8.</summary>
    private static async Task<(Body Status, string Text)> ReadBodyAsync(HttpContext ctx, int limit)
    {
        if (ctx.Request.ContentLength > limit)
        {
            return (Body.TooLarge, "");
        }

        var buffer = new byte[limit + 1];
        var total = 0;
        int read;
        while (total <= limit && (read = await ctx.Request.Body.ReadAsync(buffer.AsMemory(total, limit + 1 - total), ctx.RequestAborted)) > 0)
        {
            total += read;
        }

        if (total > limit)
        {
            return (Body.TooLarge, "");
        }

        try
        {
            return (Body.Ok, new UTF8Encoding(false, true).GetString(buffer, 0, total));
        }
        catch (DecoderFallbackException)
        {
            return (Body.NotUtf8, "");
        }
    }

    private static IResult BodyError(Body status) => status == Body.TooLarge
        ? Json.Error(413, "body is too large")
        : Json.Error(400, "body is not UTF-8");
}
