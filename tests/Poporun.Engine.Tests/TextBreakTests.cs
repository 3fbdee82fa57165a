using Poporun.Engine;

namespace Poporun.Engine.Tests;

/// <summary>Where a text without spaces breaks: the rules Japanese and Chinese print by.</summary>
public sealed class TextBreakTests
{
    private const float Em = 20;

    private static string Broken(string text, int widthInEms)
    {
        var lines = new List<TextLine>();
        TextLayout.Break(text, "", Em, widthInEms * Em, new ApproximateTextMeasurer(), lines);
        Assert.Equal(text.Length, lines.Sum(l => l.Length));
        return string.Join("|", lines.Select(l => text.Substring(l.Start, l.Length)));
    }

    [Theory]
    // Plain: the character that does not fit starts the next line.
    [InlineData("あいうえおかき", "あいうえお|かき")]
    // A full stop, a comma, a small kana or a closing bracket takes the character before it along.
    [InlineData("あいうえお。", "あいうえ|お。")]
    [InlineData("あいうえお、か", "あいうえ|お、か")]
    [InlineData("あいうえおっか", "あいうえ|おっか")]
    [InlineData("あいうえお」。か", "あいうえ|お」。か")]
    // An opening bracket goes down with what it opens.
    [InlineData("あいうえ「お」", "あいうえ|「お」")]
    // A character outside the basic plane moves whole.
    [InlineData("あいうえ𠮷。", "あいうえ|𠮷。")]
    // Nothing left to move down: broken where it overflowed.
    [InlineData("。。。。。。。", "。。。。。|。。")]
    [InlineData("あ「「「「「い", "あ|「「「「「|い")]
    public void A_line_neither_starts_with_a_closing_mark_nor_ends_with_an_opening_one(string text, string expected)
    {
        Assert.Equal(expected, Broken(text, 5));
    }
}
