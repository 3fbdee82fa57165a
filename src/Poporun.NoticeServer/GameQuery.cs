/*
 * Checks the query string that the game's requests share and keeps the parsed fields with the app
 * id. Handlers call TryRead first, return its error on false, and may then pass the fields to
 * TryReadLang.
 */
namespace Poporun.NoticeServer;

/// <summary>The query every call of the game carries: app id, OS name and version.</summary>
internal readonly record struct GameQuery(FormFields Fields, string AppId)
{
    /// <summary>
    /// On false the query is the default value, whose Fields and AppId are null despite their
    /// types, so it must not be used.
    /// </summary>
    public static bool TryRead(HttpContext ctx, out GameQuery query, out IResult error)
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

        // The OS name and version must be valid but get no member of their own; they stay
        // reachable through Fields.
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

    /// <summary>
    /// True with a null lang happens only when lang is optional and absent. A language outside the
    /// list is refused even when optional, and with required set, true means lang is not null.
    /// </summary>
    public static bool TryReadLang(FormFields fields, bool required, out string? lang, out IResult error)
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
}
