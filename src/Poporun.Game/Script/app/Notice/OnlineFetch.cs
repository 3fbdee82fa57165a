using System.Net;
using System.Text;
using Poporun.Engine;

namespace Poporun.Game;

/// <summary>The end of one GET: the reply's bytes, or the error text of a request that failed.</summary>
internal sealed record FetchReply(byte[] Bytes, string Error)
{
    public bool Ok => Error.Length == 0;

    /// <summary>The reply as UTF-8 text, without a byte-order mark.</summary>
    public string Text
    {
        get
        {
            var span = Bytes.AsSpan();
            if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) span = span[3..];
            return Encoding.UTF8.GetString(span);
        }
    }
}

/// <summary>
/// The HTTP part that the notice, the transfer and the notice image share: one GET, read with a
/// cap on the reply's size, that never throws. The task finishes on a pool thread and touches no
/// game state, so the timed sequence that waits for it reads the result on the main thread.
/// </summary>
internal static class OnlineFetch
{
    /// <summary>GETs <paramref name="url"/>; a status other than 2xx, a transport failure, a time-out or a reply over <paramref name="maxBytes"/> is an error.</summary>
    public static async Task<FetchReply> GetAsync(HttpClient? http, string url, int maxBytes)
    {
        if (http is null) return Failed("no HTTP client");
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            return Failed("not an http or https address: " + url);
        }
        // The client's time-out ends at the headers; the same limit is kept for reading the body,
        // so a server that stalls half-way cannot hold the request open for ever.
        using var limit = new CancellationTokenSource(http.Timeout);
        try
        {
            // Headers first, so that a huge body is refused without being held in memory.
            using var response = await http.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, limit.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                return Failed(((int)response.StatusCode).ToString(System.Globalization.CultureInfo.InvariantCulture) + " " + response.ReasonPhrase);
            }
            if (response.Content.Headers.ContentLength > maxBytes) return TooLarge(maxBytes);
            await using var body = await response.Content.ReadAsStreamAsync(limit.Token).ConfigureAwait(false);
            var bytes = await ReadBoundedAsync(body, maxBytes, limit.Token).ConfigureAwait(false);
            return bytes is null ? TooLarge(maxBytes) : new FetchReply(bytes, "");
        }
        catch (HttpRequestException ex)
        {
            return Failed(ex.HttpRequestError == HttpRequestError.Unknown ? ex.Message : ex.HttpRequestError + ": " + ex.Message);
        }
        catch (OperationCanceledException)
        {
            return Failed("Request timeout");
        }
        catch (Exception ex) when (ex is IOException or InvalidOperationException or WebException)
        {
            return Failed(ex.Message);
        }
    }

    /// <summary>At most <paramref name="maxBytes"/> of the stream; null when there is more.</summary>
    private static async Task<byte[]?> ReadBoundedAsync(Stream body, int maxBytes, CancellationToken cancel)
    {
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        while (true)
        {
            var want = (int)Math.Min(chunk.Length, (long)maxBytes + 1 - buffer.Length);
            var read = await body.ReadAsync(chunk.AsMemory(0, want), cancel).ConfigureAwait(false);
            if (read == 0) return buffer.ToArray();
            buffer.Write(chunk, 0, read);
            if (buffer.Length > maxBytes) return null;
        }
    }

    private static FetchReply Failed(string error) => new([], error.Length == 0 ? "request failed" : error);

    private static FetchReply TooLarge(int maxBytes) =>
        Failed("reply larger than " + maxBytes.ToString(System.Globalization.CultureInfo.InvariantCulture) + " bytes");
}
