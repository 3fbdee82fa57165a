using System.Text.Json;
using Poporun.NoticeServer.Stores;

namespace Poporun.NoticeServer;

/// <summary>What the game asks for at start: the notices, the ad types and the page of other apps.</summary>
internal static class GameEndpoints
{
    internal static async Task<IResult> GetNotices(HttpContext ctx, INoticeStore store)
    {
        if (!GameQuery.TryRead(ctx, out var q, out var error) || !GameQuery.TryReadLang(q.Fields, required: true, out var lang, out error))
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

    internal static IResult GetAdType(HttpContext ctx, NoticeServerOptions options)
    {
        if (!GameQuery.TryRead(ctx, out var q, out var error))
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

    internal static IResult RedirectOtherApps(HttpContext ctx, NoticeServerOptions options)
    {
        if (!GameQuery.TryRead(ctx, out var q, out var error))
        {
            return error;
        }

        // Without a page of the operator's, the server's own list; the browser picks its language.
        var url = options.OtherAppsUrls.TryGetValue(q.AppId, out var own) ? own : options.OtherAppsUrl;
        return Results.Redirect(url ?? Pages.OtherAppsPath.TrimStart('/'));
    }
}
