using Poporun.Engine;

using System.Globalization;

namespace Poporun.Game;

/// <summary>
/// The one way a moment is kept in the settings store: the decimal text of a packed 64-bit
/// date value (UTC ticks in bits 0-61, bit 63 set to mark a local time kept as UTC), read back
/// as local time with the device's current time-zone rules. Elapsed times are differences of
/// local wall-clock readings, so a daylight-saving change between two moments counts.
/// </summary>
public static class StoredTime
{
    private const long TicksMask = 0x3FFF_FFFF_FFFF_FFFF;
    private const ulong LocalFlag = 0x8000_0000_0000_0000;

    /// <summary>The device's local date and time now.</summary>
    public static DateTime LocalNow(TimeProvider clock) => ToLocal(clock, clock.GetUtcNow().UtcDateTime);

    /// <summary>The timestamp text of a UTC moment.</summary>
    public static string Encode(DateTime utc) => Pack(utc).ToString(CultureInfo.InvariantCulture);

    /// <summary>The timestamp text of now.</summary>
    public static string Now(TimeProvider clock) => Encode(clock.GetUtcNow().UtcDateTime);

    /// <summary>
    /// Sets <paramref name="key"/> to the timestamp text of now. The store keeps the number and
    /// makes the text when it is read or saved: the last-save moment is set twice a second.
    /// </summary>
    public static void SetNow(ISettingsStore settings, string key, TimeProvider clock) =>
        settings.SetDecimalString(key, Pack(clock.GetUtcNow().UtcDateTime));

    private static long Pack(DateTime utc)
    {
        var ticks = utc.Ticks;
        if (ticks < 0) ticks += 1L << 62;
        return unchecked((long)((ulong)ticks | LocalFlag));
    }

    /// <summary>Decodes a timestamp text to local date and time; false when it is not one.</summary>
    public static bool TryDecode(string? text, TimeProvider clock, out DateTime local)
    {
        local = default;
        if (!long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var packed)) return false;
        var ticks = packed & TicksMask;
        if (ticks > DateTime.MaxValue.Ticks) return false;
        var kind = (int)((ulong)packed >> 62);
        switch (kind)
        {
            case 0:
                local = new DateTime(ticks, DateTimeKind.Unspecified);
                return true;
            case 1:
                local = ToLocal(clock, new DateTime(ticks, DateTimeKind.Utc));
                return true;
            default:
                // Kinds 2 and 3 both hold UTC ticks of a local time.
                local = ToLocal(clock, new DateTime(ticks, DateTimeKind.Utc));
                return true;
        }
    }

    /// <summary>Decodes a timestamp text; a text that is not one throws, as a corrupt stored value must not pass for a moment.</summary>
    public static DateTime Decode(string? text, TimeProvider clock) =>
        TryDecode(text, clock, out var local) ? local : throw new FormatException($"not a timestamp text: \"{text}\"");

    /// <summary>
    /// Reads a timestamp key; a missing or empty one is first set to now (not saved). So is one
    /// holding a text that is no timestamp (a damaged or hand-edited settings file): every read
    /// of it would fail for ever otherwise, and the game would never get past its boot check.
    /// </summary>
    public static string GetOrCreate(ISettingsStore settings, string key, TimeProvider clock, Log? log = null)
    {
        while (true)
        {
            var text = settings.GetString(key);
            if (text.Length > 0)
            {
                if (TryDecode(text, clock, out _)) return text;
                log?.Warning($"settings: \"{key}\" holds no timestamp text (\"{(text.Length <= 40 ? text : text[..40] + "…")}\"); set to now");
            }
            SetNow(settings, key, clock);
        }
    }

    /// <summary>Seconds from the moment under <paramref name="key"/> to now; negative when the clock was set back.</summary>
    public static double PassedSeconds(ISettingsStore settings, string key, TimeProvider clock, Log? log = null)
    {
        // "Now" is read before the key may be created, so a missing key gives zero or just below.
        var now = LocalNow(clock);
        var stored = Decode(GetOrCreate(settings, key, clock, log), clock);
        return (now.Ticks - stored.Ticks) / 1e7;
    }

    private static DateTime ToLocal(TimeProvider clock, DateTime utc) =>
        DateTime.SpecifyKind(TimeZoneInfo.ConvertTimeFromUtc(utc, clock.LocalTimeZone), DateTimeKind.Unspecified);
}
