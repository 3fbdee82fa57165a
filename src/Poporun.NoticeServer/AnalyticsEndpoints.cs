/*
 * Takes in the game's analytics hits and reports screen counts per day. Collect narrows a request
 * step by step, from content type to size to form syntax to the hit rules, and stores it only when
 * all of them pass. Summary needs the admin token and asks the store for counts from a computed
 * first day. Both take the time from the injected provider and derive days through
 * Analytics.DayOf, which keeps stored and queried days comparable.
 */
using System.Globalization;
using Poporun.NoticeServer.Stores;

namespace Poporun.NoticeServer;

/// <summary>The game's analytics hits, and their counts for the operator.</summary>
internal static class AnalyticsEndpoints
{
    internal static async Task<IResult> Collect(HttpContext ctx, INoticeStore store, NoticeServerOptions options, TimeProvider time)
    {
        var contentType = ctx.Request.ContentType ?? "";
        // A prefix match, so a charset parameter after the media type is accepted.
        if (!contentType.StartsWith("application/x-www-form-urlencoded", StringComparison.OrdinalIgnoreCase))
        {
            return Json.Error(415, "expected a form body");
        }

        var (status, body) = await RequestBody.ReadAsync(ctx, options.MaxHitBytes);
        if (status != RequestBody.Status.Ok)
        {
            return RequestBody.Error(status);
        }

        if (!FormFields.TryParse(body, 64, out var form, out var parseError))
        {
            return Json.Error(400, "bad form: " + parseError);
        }

        // Server time is used; no time is read from the client's form.
        var now = time.GetUtcNow();
        if (Analytics.TryReadHit(form, now, out var hit, out var hitError))
        {
            await store.AddHitAsync(hit, ctx.RequestAborted);
            return Results.NoContent();
        }

        return Json.Error(400, hitError);
    }

    internal static async Task<IResult> Summary(HttpContext ctx, INoticeStore store, NoticeServerOptions options, TimeProvider time)
    {
        // The counts are the operator's business, not every visitor's.
        if (!AdminEndpoints.IsAdmin(ctx, options, out var refusal))
        {
            return refusal;
        }

        if (!FormFields.TryParse(ctx.Request.QueryString.Value, 4, out var q, out var parseError))
        {
            return Json.Error(400, "bad query: " + parseError);
        }

        // Used when days is absent; a given value overwrites it through the out argument.
        // NumberStyles.None admits digits only, so "+7" or " 7" is refused.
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

        // Today counts as one of the days: days=1 starts today, and 30 starts 29 days back.
        var from = Analytics.DayOf(time.GetUtcNow().AddDays(1 - days));
        var counts = await store.GetScreenSummaryAsync(from, an, ctx.RequestAborted);
        return Json.Ok(new SummaryReply(from, counts.Select(c => new ScreenCountReply(c.Day, c.Screen, c.Count)).ToList()));
    }
}
