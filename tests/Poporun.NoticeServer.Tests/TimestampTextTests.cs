/*
 * Checks that TimestampText writes a UTC moment as ticks offset by long.MinValue, reads it back,
 * and refuses other spellings.
 */
namespace Poporun.NoticeServer.Tests;

public class TimestampTextTests
{
    /// <summary>
    /// 2024-01-01 is 638396640000000000 ticks; adding long.MinValue gives -8584975396854775808.
    /// Year 1 has zero ticks, so it gives long.MinValue itself.
    /// </summary>
    [Theory]
    [InlineData(2024, 1, 1, "-8584975396854775808")]
    [InlineData(1, 1, 1, "-9223372036854775808")]
    [InlineData(2026, 3, 1, "-8584292836854775808")]
    public void Moment_and_its_text_convert_both_ways(int year, int month, int day, string text)
    {
        var utc = new DateTime(year, month, day, 0, 0, 0, DateTimeKind.Utc);
        Assert.Equal(text, TimestampText.Format(utc));
        Assert.True(TimestampText.TryParse(text, out var parsed));
        Assert.Equal(utc, parsed);
        // DateTime equality compares ticks only, so Kind needs its own check.
        Assert.Equal(DateTimeKind.Utc, parsed.Kind);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("-")]
    [InlineData("+8584975396854775808")]
    [InlineData("-8584975396854775808 ")]
    [InlineData("-8,584,975,396,854,775,808")]
    [InlineData("638396640000000000")]
    [InlineData("-0")]
    public void Text_the_game_never_writes_is_refused(string? text)
    {
        Assert.False(TimestampText.TryParse(text, out _));
    }
}
