/*
 * Turns the parsed form of one analytics hit into a record for the store, or into a message saying
 * why it was refused. TryReadHit first bounds all fields, then checks the version and the ids, and
 * then picks the required fields by hit type. Collect calls it and sends the message back with a
 * 400. DayOf gives the day key written on each hit, and the summary uses it for its first day, so
 * both must keep the same format.
 */
using System.Globalization;
using Poporun.NoticeServer.Stores;

namespace Poporun.NoticeServer;

/// <summary>
/// Reads one measurement-protocol hit as the game posts it. The game wraps every report in a
/// session start and a session end hit; the screen names ("/Boot/Day3", "/Die/Day5",
/// "/Button/name") arrive in appview hits.
/// </summary>
public static class Analytics
{
    /// <summary>
    /// Applies to tid, an and av; the summary endpoint holds its an filter to the same length.
    /// </summary>
    public const int MaxFieldLength = 256;
    /// <summary>
    /// Upper bound for the value of any field, and the only length limit on screen, category,
    /// action and label.
    /// </summary>
    public const int MaxScreenLength = 512;

    /// <summary>
    /// The day is the UTC one: 08:00 at +09:00 falls on the previous day. The invariant culture
    /// keeps the Gregorian calendar and plain digits whatever the server's locale, and year-first
    /// order makes the strings sort by date.
    /// </summary>
    public static string DayOf(DateTimeOffset moment) =>
        moment.UtcDateTime.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    public static bool TryReadHit(FormFields form, DateTimeOffset now, out AnalyticsHit hit, out string error)
    {
        // The hit stays null on every failure, so callers may read it only after true.
        hit = null!;
        // Fields that are not used below are checked too, so an overlong unknown field refuses the
        // whole hit.
        foreach (var (name, text) in form.All)
        {
            if (name.Length > 16 || text.Length > MaxScreenLength)
            {
                return Fail(out error, "a field is too long");
            }

            foreach (var c in text)
            {
                if (char.IsControl(c))
                {
                    return Fail(out error, $"field '{name}' holds a control character");
                }
            }
        }

        if (form["v"] != "1")
        {
            return Fail(out error, "v must be 1");
        }

        var tid = form["tid"];
        var cid = form["cid"];
        if (string.IsNullOrEmpty(tid) || tid.Length > MaxFieldLength)
        {
            return Fail(out error, "tid is missing or too long");
        }

        if (string.IsNullOrEmpty(cid) || cid.Length > 64)
        {
            return Fail(out error, "cid is missing or too long");
        }

        var an = form["an"] ?? "";
        var av = form["av"] ?? "";
        if (an.Length > MaxFieldLength || av.Length > MaxFieldLength)
        {
            return Fail(out error, "an or av is too long");
        }

        string type;
        string? screen = null, category = null, action = null, label = null;
        long? value = null;
        var t = form["t"];
        var sc = form["sc"];
        // Without t the hit is a bare session mark, stored as session_start or session_end.
        if (t is null)
        {
            if (sc is not ("start" or "end"))
            {
                return Fail(out error, "a hit needs t, or sc of start or end");
            }

            type = "session_" + sc;
        }
        else
        {
            // Beside a t, sc is checked but does not change the stored type.
            if (sc is not null and not ("start" or "end"))
            {
                return Fail(out error, "sc must be start or end");
            }

            switch (t)
            {
                case "appview":
                    screen = form["cd"];
                    if (string.IsNullOrEmpty(screen))
                    {
                        return Fail(out error, "an appview needs cd");
                    }

                    break;
                case "event":
                    category = form["ec"];
                    action = form["ea"];
                    label = form["el"];
                    if (string.IsNullOrEmpty(category) || string.IsNullOrEmpty(action))
                    {
                        return Fail(out error, "an event needs ec and ea");
                    }

                    // A missing ev is fine and leaves the value null; one that is present but not
                    // a number, even an empty one, refuses the hit.
                    if (!TryReadInteger(form["ev"], optional: true, out value))
                    {
                        return Fail(out error, "ev must be an integer");
                    }

                    break;
                case "timing":
                    category = form["utc"];
                    action = form["utv"];
                    label = form["utl"];
                    if (string.IsNullOrEmpty(category) || string.IsNullOrEmpty(action))
                    {
                        return Fail(out error, "a timing needs utc and utv");
                    }

                    // Unlike ev, utt has to be there, since a timing without its number says
                    // nothing.
                    if (!TryReadInteger(form["utt"], optional: false, out value))
                    {
                        return Fail(out error, "utt must be an integer");
                    }

                    break;
                default:
                    return Fail(out error, "t must be appview, event or timing");
            }

            type = t;
        }

        // The timestamp and the day come from the same moment, so they cannot disagree around
        // midnight.
        hit = new AnalyticsHit(now.ToUnixTimeMilliseconds(), DayOf(now), tid, an, av, cid, type,
            screen, category, action, label, value);
        error = "";
        return true;
    }

    /// <summary>
    /// A missing text succeeds only when optional, with a null value; callers tell "absent" from
    /// zero by that null.
    /// </summary>
    private static bool TryReadInteger(string? text, bool optional, out long? value)
    {
        value = null;
        if (text is null)
        {
            return optional;
        }

        // The longest long, -9223372036854775808, has 20 characters. Only digits and a leading
        // sign are accepted, so spaces, separators and decimals fail, as does overflow.
        if (text.Length > 20 || !long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v))
        {
            return false;
        }

        value = v;
        return true;
    }

    /// <summary>
    /// Sets the message and returns false, so each check can refuse in a single return statement.
    /// </summary>
    private static bool Fail(out string error, string message)
    {
        error = message;
        return false;
    }
}
