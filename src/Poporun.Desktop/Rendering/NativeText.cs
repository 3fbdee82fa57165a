using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Poporun.Desktop.Rendering;

/// <summary>
/// Measures and draws text given as characters. raylib reads UTF-8 ending in a zero byte; the
/// library's string overloads make a native copy of every text for every call, and need a
/// string to begin with. Here each text is encoded into one buffer that is kept and reused.
/// </summary>
internal static unsafe class NativeText
{
    // Drawing happens on the window's thread only; one buffer per thread keeps that from mattering.
    [ThreadStatic]
    private static byte[]? _utf8;

    public static float MeasureWidth(Font font, ReadOnlySpan<char> text, float size)
    {
        fixed (byte* bytes = Encode(text)) return Raylib.MeasureTextEx(font, (sbyte*)bytes, size, 0).X;
    }

    public static void Draw(Font font, ReadOnlySpan<char> text, Vector2 at, float size, Color color)
    {
        fixed (byte* bytes = Encode(text)) Raylib.DrawTextEx(font, (sbyte*)bytes, at, size, 0, color);
    }

    /// <summary>The text as UTF-8 and its zero byte, in the reused buffer (valid until the next call).</summary>
    private static byte[] Encode(ReadOnlySpan<char> text)
    {
        var needed = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (_utf8 is null || _utf8.Length < needed) _utf8 = new byte[Math.Max(needed, 256)];
        var length = Encoding.UTF8.GetBytes(text, _utf8);
        _utf8[length] = 0;
        return _utf8;
    }
}
