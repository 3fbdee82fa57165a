/*
 * Reads a body into memory and reports oversized or malformed input as a status rather than an
 * exception; Error turns a failed status into the reply.
 */
using System.Text;

namespace Poporun.NoticeServer;

/// <summary>A request body read whole, up to a limit, as strict UTF-8.</summary>
internal static class RequestBody
{
    internal enum Status
    {
        Ok,
        TooLarge,
        NotUtf8,
    }

    /// <summary>Reads at most <paramref name="limit"/> bytes of body as strict UTF-8.</summary>
    public static async Task<(Status Status, string Text)> ReadAsync(HttpContext ctx, int limit)
    {
        // A chunked body declares no length, and null compares false here, so the read loop has to
        // enforce the limit too.
        if (ctx.Request.ContentLength > limit)
        {
            return (Status.TooLarge, "");
        }

        // The spare byte tells a full body from an oversized one: with limit 10, a total of 10
        // passes and 11 is refused.
        var buffer = new byte[limit + 1];
        var total = 0;
        int read;
        while (total <= limit && (read = await ctx.Request.Body.ReadAsync(buffer.AsMemory(total, limit + 1 - total), ctx.RequestAborted)) > 0)
        {
            total += read;
        }

        if (total > limit)
        {
            return (Status.TooLarge, "");
        }

        try
        {
            return (Status.Ok, new UTF8Encoding(false, true).GetString(buffer, 0, total));
        }
        catch (DecoderFallbackException)
        {
            return (Status.NotUtf8, "");
        }
    }

    /// <summary>
    /// Any status but TooLarge gives 400, so call this only after a failed read.
    /// </summary>
    public static IResult Error(Status status) => status == Status.TooLarge
        ? Json.Error(413, "body is too large")
        : Json.Error(400, "body is not UTF-8");
}
