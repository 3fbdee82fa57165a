using System.Globalization;
using System.Text.RegularExpressions;

namespace Poporun.NoticeServer;

/// <summary>Checks of every outside value, shared by the endpoints, the admin API and the command.</summary>
public static partial class Validation
{
    public const int MaxNoticeIdLength = 64;
    public const int MaxNoticeTextLength = 4000;
    public const int MaxUrlLength = 2048;

    [GeneratedRegex("^[a-z0-9][a-z0-9_.-]{0,63}$", RegexOptions.CultureInvariant)]
    public static partial Regex AppId();

    [GeneratedRegex("^[a-z]{1,16}$", RegexOptions.CultureInvariant)]
    public static partial Regex OsName();

    [GeneratedRegex("^[0-9A-Za-z][0-9A-Za-z._-]{0,31}$", RegexOptions.CultureInvariant)]
    public static partial Regex Version();

    [GeneratedRegex("^[0-9a-z-]{1,40}$", RegexOptions.CultureInvariant)]
    public static partial Regex UserId();

    [GeneratedRegex("^[0-9A-Za-z_.-]{1,64}$", RegexOptions.CultureInvariant)]
    public static partial Regex NoticeId();

    public static bool IsHttpUrl(string? url) =>
        url is { Length: > 0 and <= MaxUrlLength }
        && Uri.TryCreate(url, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    /// <summary>
    /// The most characters a pet name may have, counted as the game's rename panel counts them:
    /// text elements (what a reader sees as one character: a flag, a family emoji, a letter with
    /// its accents), each at most <see cref="MaxUnitsPerNameCharacter"/> UTF-16 units. Any name
    /// the panel lets a player type is taken; so a name costs at most 320 UTF-16 units.
    /// </summary>
    public const int MaxNameLength = 20;

    /// <summary>The longest single character of a name, in UTF-16 units (the panel cuts longer ones).</summary>
    public const int MaxUnitsPerNameCharacter = 16;

    /// <summary>A pet name: any text without control characters, within <see cref="MaxNameLength"/>.</summary>
    public static string? CheckName(string? name)
    {
        if (name is null)
        {
            return "name is required";
        }

        var count = 0;
        for (var i = 0; i < name.Length;)
        {
            var length = StringInfo.GetNextTextElementLength(name, i);
            if (++count > MaxNameLength)
            {
                return $"name is longer than {MaxNameLength} characters";
            }

            if (length > MaxUnitsPerNameCharacter)
            {
                return $"name has a character longer than {MaxUnitsPerNameCharacter} UTF-16 units";
            }

            i += length;
        }

        foreach (var c in name)
        {
            if (char.IsControl(c))
            {
                return "name holds a control character";
            }
        }

        return null;
    }

    /// <summary>Checks a notice from the admin API or the command; null when it is fine.</summary>
    public static string? CheckNotice(Stores.NewNotice n)
    {
        if (!AppId().IsMatch(n.AppId))
        {
            return "appid must be 1-64 of a-z, 0-9, '_', '.', '-'";
        }

        if (!NoticeServerOptions.Languages.Contains(n.Lang))
        {
            return "lang must be one of ja, en, tc, sc, ko";
        }

        if (!NoticeId().IsMatch(n.NoticeId))
        {
            return "id must be 1-64 of A-Z, a-z, 0-9, '_', '.', '-'";
        }

        if (n.Text.Length > MaxNoticeTextLength)
        {
            return $"text is longer than {MaxNoticeTextLength} characters";
        }

        foreach (var c in n.Text)
        {
            // Line breaks are the dialog's own; other control characters (NUL above all,
            // which PostgreSQL cannot store) have no place in a notice.
            if (char.IsControl(c) && c is not ('\n' or '\r' or '\t'))
            {
                return "text holds a control character";
            }
        }

        if (n.LinkUrl.Length > 0 && !IsHttpUrl(n.LinkUrl))
        {
            return "link_url must be empty or an absolute http or https URL";
        }

        if (n.ImageUrl.Length > 0 && !IsHttpUrl(n.ImageUrl))
        {
            return "image_url must be empty or an absolute http or https URL";
        }

        if (n.Position is < 0 or > 1_000_000)
        {
            return "position must be from 0 to 1000000";
        }

        return null;
    }
}
