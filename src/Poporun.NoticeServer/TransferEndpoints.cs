/*
 * Handles the two requests of a pet transfer. Add checks the uploaded fields, has
 * TransferCodeIssuer store them under a new code, and answers with texts that carry the code. Get
 * takes a turn from FailedGetLimiter, checks the client's tries left, and only then lets TryClaim
 * exchange the code for the stored name and date text. The class keeps no state of its own.
 */
using System.Globalization;
using Poporun.NoticeServer.Stores;

namespace Poporun.NoticeServer;

/// <summary>Moving a pet to another device: a code for the pet, and the pet for its code.</summary>
internal static class TransferEndpoints
{
    internal static async Task<IResult> Add(HttpContext ctx, NoticeServerOptions options, TransferCodeIssuer issuer)
    {
        // Both reads share one error variable and || stops at the first failure, so the reply
        // belongs to the check that failed.
        if (!GameQuery.TryRead(ctx, out var q, out var error) || !GameQuery.TryReadLang(q.Fields, required: false, out var lang, out error))
        {
            return error;
        }

        var name = q.Fields["name"];
        if (Validation.CheckName(name) is { } nameError)
        {
            return Json.Error(400, nameError);
        }

        var dateText = q.Fields["date_text"];
        // Only the form matters here: the parsed moment is dropped and the text is stored as it
        // came.
        if (!TimestampText.TryParse(dateText, out _))
        {
            return Json.Error(400, "date_text is missing or not a timestamp text");
        }

        var userId = q.Fields["user_id"];
        if (userId is null || !Validation.UserId().IsMatch(userId))
        {
            return Json.Error(400, "user_id is missing or invalid");
        }

        // Null name and date_text were already refused by the checks above, so the ! marks hold.
        var issued = await issuer.IssueAsync(new TransferRequest(q.AppId, name!, dateText!, userId), ctx.RequestAborted);
        var texts = options.TextFor(lang);
        // The cast drops any fraction: 1.5 days reads as "1".
        var days = ((int)options.CodeLifetimeDays).ToString(CultureInfo.InvariantCulture);
        return Json.Ok(new TransferAddReply(
            Fill(texts.Title, issued.Code, days), Fill(texts.Text, issued.Code, days), issued.Code));
    }

    private static string Fill(string template, string code, string days) =>
        template.Replace("{code}", code, StringComparison.Ordinal).Replace("{days}", days, StringComparison.Ordinal);

    internal static async Task<IResult> Get(HttpContext ctx, INoticeStore store, FailedGetLimiter limiter, TimeProvider time)
    {
        var client = ClientLimits.ClientOf(ctx);
        // Held until the method returns, so the tries check, the claim and the failure count all
        // happen within one turn.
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
        // Malformed requests (400) count as failures too, not just unknown codes (404).
        if (result.Status != 200)
        {
            limiter.CountFailure(client);
        }

        return result.Reply;
    }

    /// <summary>
    /// The status travels beside the reply so that Get can tell whether to count a failure.
    /// </summary>
    private static async Task<(int Status, IResult Reply)> TryClaim(HttpContext ctx, INoticeStore store, string client, TimeProvider time)
    {
        if (!GameQuery.TryRead(ctx, out var q, out var error))
        {
            return (400, error);
        }

        var typed = q.Fields["code"];
        if (typed is null)
        {
            return (400, Json.Error(400, "code is missing"));
        }

        // " abcd234567 " becomes "ABCD234567"; a wrong length or character gives null and spares
        // the store a look-up.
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
}
