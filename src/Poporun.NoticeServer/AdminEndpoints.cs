/*
 * Answers the operator's requests to list, add and remove notices, and holds the token check that
 * the analytics summary uses as well. Each handler runs that check first and returns its refusal
 * unchanged, so nothing is parsed or stored for a caller without the token. Input then goes
 * through the strict query or body reader and the shared validation rules before the store is
 * called. Nothing is kept between requests; the store and options are passed in.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Poporun.NoticeServer.Stores;

namespace Poporun.NoticeServer;

/// <summary>The operator's API: notices listed, added and removed, behind the admin token.</summary>
internal static class AdminEndpoints
{
    /// <summary>
    /// 65,536 bytes; the limit handed to the body reader in Add.
    /// </summary>
    private const int MaxAdminBodyBytes = 64 * 1024;

    /// <summary>
    /// On true, refusal is only an empty placeholder; on false it is the response to send. Callers
    /// must return it at once, because nothing else stops the request.
    /// </summary>
    internal static bool IsAdmin(HttpContext ctx, NoticeServerOptions options, out IResult refusal)
    {
        refusal = Results.Empty;
        // Without a configured token the admin API is closed to everyone, with 403 rather than
        // 401, since no token could succeed.
        if (options.AdminToken is null)
        {
            refusal = Json.Error(403, "admin API is off: no NoticeServer:AdminToken configured");
            return false;
        }

        var header = ctx.Request.Headers.Authorization.ToString();
        const string prefix = "Bearer ";
        // The scheme is matched exactly, case and single space included, so "bearer x" gets 401. A
        // missing header reads as an empty string and ends here too.
        if (!header.StartsWith(prefix, StringComparison.Ordinal))
        {
            refusal = Json.Error(401, "bearer token required");
            return false;
        }

        // Compare hashes in fixed time, so neither length nor content leaks through timing.
        var given = SHA256.HashData(Encoding.UTF8.GetBytes(header[prefix.Length..]));
        var wanted = SHA256.HashData(Encoding.UTF8.GetBytes(options.AdminToken));
        // Both hashes are 32 bytes long, which matters because FixedTimeEquals returns early when
        // lengths differ.
        if (!CryptographicOperations.FixedTimeEquals(given, wanted))
        {
            refusal = Json.Error(401, "wrong token");
            return false;
        }

        return true;
    }

    internal static async Task<IResult> List(HttpContext ctx, NoticeServerOptions options, INoticeStore store)
    {
        if (!AdminEndpoints.IsAdmin(ctx, options, out var refusal))
        {
            return refusal;
        }

        if (!FormFields.TryParse(ctx.Request.QueryString.Value, 4, out var q, out var parseError))
        {
            return Json.Error(400, "bad query: " + parseError);
        }

        var app = q["appid"];
        // A missing appid is allowed and reaches the store as null; one that is given must match
        // the pattern.
        if (app is not null && !Validation.AppId().IsMatch(app))
        {
            return Json.Error(400, "appid is invalid");
        }

        var list = await store.ListNoticesAsync(app, ctx.RequestAborted);
        return Json.Ok(list.Select(ToAdmin).ToList());
    }

    private static AdminNotice ToAdmin(Notice n) => new(n.AppId, n.Lang, n.NoticeId, n.Text, n.LinkUrl, n.ImageUrl, n.Position);

    internal static async Task<IResult> Add(HttpContext ctx, NoticeServerOptions options, INoticeStore store)
    {
        if (!AdminEndpoints.IsAdmin(ctx, options, out var refusal))
        {
            return refusal;
        }

        var (status, body) = await RequestBody.ReadAsync(ctx, MaxAdminBodyBytes);
        if (status != RequestBody.Status.Ok)
        {
            return RequestBody.Error(status);
        }

        // The JSON literal null deserializes without an exception but yields null, hence the
        // separate check after the catch.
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

        // Absent members become empty strings, so CheckNotice alone decides which of them may be
        // empty and the store never gets a null text.
        var notice = new NewNotice(given.AppId ?? "", given.Lang ?? "", given.Id ?? "", given.Text ?? "",
            given.LinkUrl ?? "", given.ImageUrl ?? "", given.Position);
        if (Validation.CheckNotice(notice) is { } invalid)
        {
            return Json.Error(400, invalid);
        }

        var added = await store.AddNoticeAsync(notice, ctx.RequestAborted);
        // A null from the store means the app, language and id are already taken, so an existing
        // notice is not overwritten.
        return added is null
            ? Json.Error(409, "a notice with this id exists for this app and language")
            : Results.Json(ToAdmin(added), Json.Options, statusCode: 201);
    }

    internal static async Task<IResult> Remove(HttpContext ctx, NoticeServerOptions options, INoticeStore store)
    {
        if (!AdminEndpoints.IsAdmin(ctx, options, out var refusal))
        {
            return refusal;
        }

        if (!FormFields.TryParse(ctx.Request.QueryString.Value, 4, out var q, out var parseError))
        {
            return Json.Error(400, "bad query: " + parseError);
        }

        // Only the three key fields matter here. They are put in an otherwise empty notice so that
        // removal applies the same key rules as Add; CheckNotice must therefore keep accepting
        // empty text and URLs, or every removal would end in 400.
        var probe = new NewNotice(q["appid"] ?? "", q["lang"] ?? "", q["id"] ?? "", "", "", "");
        if (Validation.CheckNotice(probe) is { } invalid)
        {
            return Json.Error(400, invalid);
        }

        return await store.RemoveNoticeAsync(probe.AppId, probe.Lang, probe.NoticeId, ctx.RequestAborted)
            ? Results.NoContent()
            : Json.Error(404, "no such notice");
    }
}
