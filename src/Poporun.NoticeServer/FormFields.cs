/*
 * Splits a query string or form body into named values, decoding each name and value strictly.
 * TryParse cuts the text at "&" and the first "=", passes both halves through TryDecode, and
 * refuses the whole input at the first bad pair. An instance is made only once everything has
 * passed and its dictionary is not changed afterwards, so the shared Empty can be handed out
 * freely. Handlers for the game, the analytics and the operator all read their input through it.
 */
using System.Text;

namespace Poporun.NoticeServer;

/// <summary>
/// A strict reader for query strings and form bodies. The framework's reader silently turns
/// bad percent escapes and invalid UTF-8 into replacement characters and keeps duplicates;
/// here each of those is a refusal, so what gets stored is exactly what the client meant.
/// Control characters are refused too: nothing the game sends holds one, and PostgreSQL
/// cannot store a NUL in a text column.
/// </summary>
public sealed class FormFields
{
    /// <summary>
    /// Throws on invalid bytes, where Encoding.UTF8 would put in replacement characters; TryDecode
    /// relies on that exception.
    /// </summary>
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private readonly Dictionary<string, string> _values;

    private FormFields(Dictionary<string, string> values) => _values = values;

    public static FormFields Empty { get; } = new(new Dictionary<string, string>(StringComparer.Ordinal));

    public int Count => _values.Count;

    public IEnumerable<KeyValuePair<string, string>> All => _values;

    /// <summary>
    /// Null means the field was absent; "a" and "a=" both give an empty string. Names are
    /// case-sensitive.
    /// </summary>
    public string? this[string name] => _values.TryGetValue(name, out var v) ? v : null;

    /// <summary>Parses "a=1&amp;b=2" (a leading "?" is skipped).</summary>
    public static bool TryParse(string? raw, int maxFields, out FormFields fields, out string error)
    {
        // Set before any parsing, so a failure returns Empty and not the pairs read so far. Null
        // or empty input is a success without fields.
        fields = Empty;
        error = "";
        if (string.IsNullOrEmpty(raw))
        {
            return true;
        }

        var text = raw.AsSpan();
        if (text[0] == '?')
        {
            text = text[1..];
        }

        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        var bytes = new List<byte>(64);
        while (!text.IsEmpty)
        {
            // Splitting comes before decoding, so an escaped %26 or %3D stays inside its value and
            // does not act as a separator.
            var amp = text.IndexOf('&');
            var pair = amp < 0 ? text : text[..amp];
            text = amp < 0 ? ReadOnlySpan<char>.Empty : text[(amp + 1)..];
            // Stray separators, as in "a=1&&b=2&", are skipped and do not count as fields.
            if (pair.IsEmpty)
            {
                continue;
            }

            // Only the first "=" splits: "a=b=c" gives the name a and the value "b=c".
            var eq = pair.IndexOf('=');
            var rawName = eq < 0 ? pair : pair[..eq];
            var rawValue = eq < 0 ? ReadOnlySpan<char>.Empty : pair[(eq + 1)..];
            if (!TryDecode(rawName, bytes, out var name) || !TryDecode(rawValue, bytes, out var value))
            {
                error = "malformed escape or invalid UTF-8";
                return false;
            }

            // Checked on the decoded text, since an escape such as %0A shows its control character
            // only then.
            if (HasControl(name) || HasControl(value))
            {
                error = "control character";
                return false;
            }

            // Names are compared after decoding, so "a=1&%61=2" is a duplicate.
            if (!values.TryAdd(name, value))
            {
                error = $"duplicate field '{Truncate(name)}'";
                return false;
            }

            // Exactly maxFields fields are allowed; the check after each insert stops the parse at
            // the first one beyond that.
            if (values.Count > maxFields)
            {
                error = "too many fields";
                return false;
            }
        }

        fields = new FormFields(values);
        return true;
    }

    /// <summary>
    /// Gathers all bytes first and decodes them together, because one character may span several
    /// escapes: %E3%81%82 is three bytes but one character. The caller's list is cleared and reused
    /// for each call.
    /// </summary>
    private static bool TryDecode(ReadOnlySpan<char> raw, List<byte> bytes, out string decoded)
    {
        decoded = "";
        bytes.Clear();
        Span<byte> utf8 = stackalloc byte[4];
        for (var i = 0; i < raw.Length; i++)
        {
            var c = raw[i];
            if (c == '+')
            {
                bytes.Add((byte)' ');
            }
            else if (c == '%')
            {
                // Both hex digits must lie inside the text: "%41" passes with i + 2 = 2 and length
                // 3, while "%4" fails.
                if (i + 2 >= raw.Length)
                {
                    return false;
                }

                var hi = HexValue(raw[i + 1]);
                var lo = HexValue(raw[i + 2]);
                if (hi < 0 || lo < 0)
                {
                    return false;
                }

                // For %41, hi is 4 and lo is 1, giving 0x41, the letter A. The index then skips
                // both digits, and the loop steps past the last one.
                bytes.Add((byte)((hi << 4) | lo));
                i += 2;
            }
            else if (c < 0x80)
            {
                bytes.Add((byte)c);
            }
            else
            {
                // A raw non-ASCII character (some clients do not escape): keep its UTF-8 form.
                if (char.IsSurrogate(c))
                {
                    return false;
                }

                var n = Encoding.UTF8.GetBytes([c], utf8);
                for (var k = 0; k < n; k++)
                {
                    bytes.Add(utf8[k]);
                }
            }
        }

        try
        {
            decoded = StrictUtf8.GetString(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(bytes));
            return true;
        }
        catch (DecoderFallbackException)
        {
            return false;
        }
    }

    /// <summary>
    /// Covers U+0000 to U+001F and U+007F to U+009F, so tabs and line breaks count as well.
    /// </summary>
    public static bool HasControl(string text)
    {
        foreach (var c in text)
        {
            if (char.IsControl(c))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Gives -1 for anything but a hex digit, which TryDecode tests before combining the two
    /// halves.
    /// </summary>
    private static int HexValue(char c) => c switch
    {
        >= '0' and <= '9' => c - '0',
        >= 'a' and <= 'f' => c - 'a' + 10,
        >= 'A' and <= 'F' => c - 'A' + 10,
        _ => -1,
    };

    /// <summary>
    /// Keeps a long name sent by the client from swelling the error message.
    /// </summary>
    private static string Truncate(string s) => s.Length <= 32 ? s : s[..32];
}
