namespace Poporun.Game.Tests.Diary;

/// <summary>What the diary's pages work out from a book.</summary>
public sealed class DiaryPagesTests
{
    private static readonly DateOnly First = new(2026, 1, 30);

    /// <summary>A book of consecutive days from <see cref="First"/>, each given as "F" fed, "W" water changed, "h" hungry, "l" water low, "-" nothing, " " no row.</summary>
    private static DiaryBook Book(string days, DateTime? born = null)
    {
        var rows = new List<DayRow>();
        for (var i = 0; i < days.Length; i++)
        {
            if (days[i] == ' ') continue;
            var code = days[i];
            rows.Add(new DayRow(First.AddDays(i).DayNumber, code == 'h' ? 29 : 30, code == 'l' ? 29 : 30, 1 + i * 0.01, code == 'F' ? 1 : 0, code == 'W' ? 2 : 0));
        }
        var start = born ?? First.ToDateTime(new TimeOnly(9, 0));
        var life = new LifeSummary(1, "Mimi", start, start, First.AddDays(days.Length - 1).ToDateTime(new TimeOnly(20, 0)), null, HistoryKinds.BornNew, null, null);
        return new DiaryBook(life, rows, [], [], []);
    }

    [Theory]
    [InlineData("", 0)]
    [InlineData("---", 0)]
    [InlineData("F", 1)]
    [InlineData("FF-FFF", 3)]
    [InlineData("FFF FF", 3)] // a day without a row breaks the run
    [InlineData("FWFFFF", 4)]
    public void The_longest_run_counts_calendar_days_in_a_row_with_a_feed(string days, int longest) =>
        Assert.Equal(longest, DiaryPages.LongestFedRun(Book(days)));

    [Fact]
    public void A_month_has_every_date_with_the_marks_of_the_days_the_book_knows()
    {
        // 30 Jan to 2 Feb: fed, hungry, no row, water low + changed on the 2nd is "l" only.
        var book = Book("Fh W");
        var january = DiaryPages.Month(book, 2026, 1);
        Assert.Equal(31, january.Count);
        Assert.Equal(new CareDay(new DateOnly(2026, 1, 30), true, true, false, false, false), january[29]);
        Assert.Equal(new CareDay(new DateOnly(2026, 1, 31), true, false, false, true, false), january[30]);
        var february = DiaryPages.Month(book, 2026, 2);
        Assert.Equal(28, february.Count);
        Assert.False(february[0].Known);
        Assert.Equal(new CareDay(new DateOnly(2026, 2, 2), true, false, true, false, false), february[1]);
        Assert.Equal(1, DiaryPages.MonthsBack(book));
        Assert.Equal((2026, 1), DiaryPages.MonthOf(book, DateTime.MinValue, -1));
    }

    [Fact]
    public void Milestones_are_reached_on_the_day_counted_from_birth()
    {
        var born = new DateTime(2025, 12, 1, 9, 0, 0);
        // Lived to 2 Feb 2026: day 64.
        var book = Book("FFFF", born);
        var m = DiaryPages.Milestones(book);
        Assert.Equal([new DateOnly(2025, 12, 7), new DateOnly(2025, 12, 30), null, null, null], m.Select(x => x.Reached));
        Assert.Equal([7, 30, 100, 365, 0], m.Select(x => x.Argument));
    }
}
