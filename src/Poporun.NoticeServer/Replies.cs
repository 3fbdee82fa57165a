/*
 * Shapes the JSON that goes out to callers: the records fix the property names, and Json turns
 * them into results under one shared set of options. Those options keep the serializer's plain
 * defaults, with no camel-casing, so the JsonPropertyName attributes decide the names on the wire
 * and a C# property can be renamed without clients noticing. Failures go through Json.Error, which
 * wraps the message in an ErrorReply.
 */
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Unicode;

namespace Poporun.NoticeServer;

/// <summary>One notice as the game reads it.</summary>
public sealed record NoticeReply(
    [property: JsonPropertyName("id")] string Id,
    [property: JsonPropertyName("text")] string Text,
    [property: JsonPropertyName("link_url")] string LinkUrl,
    [property: JsonPropertyName("image_url")] string ImageUrl);

public sealed record TransferAddReply(
    [property: JsonPropertyName("title")] string Title,
    [property: JsonPropertyName("text")] string Text,
    [property: JsonPropertyName("code")] string Code);

public sealed record TransferGetReply(
    [property: JsonPropertyName("date_text")] string DateText,
    [property: JsonPropertyName("name")] string Name);

public sealed record ErrorReply([property: JsonPropertyName("error")] string Error);

public sealed record ScreenCountReply(
    [property: JsonPropertyName("day")] string Day,
    [property: JsonPropertyName("screen")] string Screen,
    [property: JsonPropertyName("count")] long Count);

public sealed record SummaryReply(
    [property: JsonPropertyName("from")] string From,
    [property: JsonPropertyName("counts")] IReadOnlyList<ScreenCountReply> Counts);

/// <summary>A notice as the admin API takes and gives it.</summary>
public sealed record AdminNotice(
    [property: JsonPropertyName("appid")] string? AppId,
    [property: JsonPropertyName("lang")] string? Lang,
    [property: JsonPropertyName("id")] string? Id,
    [property: JsonPropertyName("text")] string? Text,
    [property: JsonPropertyName("link_url")] string? LinkUrl,
    [property: JsonPropertyName("image_url")] string? ImageUrl,
    [property: JsonPropertyName("position")] int? Position);

/// <summary>
/// The encoder still escapes characters that matter in HTML, such as ampersands and angle brackets,
/// and those beyond the basic plane, such as emoji.
/// </summary>
public static class Json
{
    /// <summary>Japanese and other texts go out as themselves rather than as \u escapes.</summary>
    public static readonly JsonSerializerOptions Options = new()
    {
        Encoder = JavaScriptEncoder.Create(UnicodeRanges.All),
    };

    /// <summary>
    /// Declared as object, the value is serialized by its runtime type, so the properties of
    /// whichever record is passed appear.
    /// </summary>
    public static IResult Ok(object value) => Results.Json(value, Options);

    public static IResult Error(int status, string message) => Results.Json(new ErrorReply(message), Options, statusCode: status);
}
