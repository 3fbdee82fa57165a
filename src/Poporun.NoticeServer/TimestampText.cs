namespace Poporun.NoticeServer;

/// <summary>
/// The game stores a moment as the decimal text of a packed 64-bit date value: UTC ticks in
/// bits 0-61, bit 62 clear, bit 63 set. A birth moment that arrives for a transfer must be in
/// exactly that form, or the receiving device could not decode it.
/// </summary>
public static class TimestampText
{
    private const ulong KindMask = 0xC000_0000_0000_0000UL;
    private const ulong LocalKindBits = 0x8000_0000_0000_0000UL;
    private const ulong TicksMask = 0x3FFF_FFFF_FFFF_FFFFUL;

    /// <summary>Longest text a valid value can have: "-" and 19 digits.</summary>
    public const int MaxLength = 20;

    public static bool TryParse(string? text, out DateTime utc)
    {
        utc = default;
        if (string.IsNullOrEmpty(text) || text.Length > MaxLength)
        {
            return false;
        }

        // The game writes no sign but "-", no leading zeros, no spaces or group separators.
        var digits = text[0] == '-' ? text.AsSpan(1) : text.AsSpan();
        if (digits.Length == 0 || (digits[0] == '0' && digits.Length > 1))
        {
            return false;
        }

        foreach (var c in digits)
        {
            if (c is < '0' or > '9')
            {
                return false;
            }
        }

        if (!long.TryParse(text, System.Globalization.NumberStyles.AllowLeadingSign,
                System.Globalization.CultureInfo.InvariantCulture, out var value))
        {
            return false;
        }

        var bits = unchecked((ulong)value);
        if ((bits & KindMask) != LocalKindBits)
        {
            return false;
        }

        var ticks = (long)(bits & TicksMask);
        if (ticks > DateTime.MaxValue.Ticks)
        {
            return false;
        }

        utc = new DateTime(ticks, DateTimeKind.Utc);
        return true;
    }

    public static string Format(DateTime utc)
    {
        var bits = LocalKindBits | ((ulong)utc.Ticks & TicksMask);
        return unchecked((long)bits).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
