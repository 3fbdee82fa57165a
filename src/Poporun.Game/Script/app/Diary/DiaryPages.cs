namespace Poporun.Game;

/// <summary>A day of the care calendar: what was done and what the pet went through.</summary>
public readonly record struct CareDay(DateOnly Date, bool Known, bool Fed, bool Watered, bool Hungry, bool WaterLow);

/// <summary>A milestone of the open life: its string key and argument, and the day it was reached (null: not yet).</summary>
public readonly record struct Milestone(string Key, int Argument, DateOnly? Reached);

/// <summary>What the diary's pages show, worked out from a <see cref="DiaryBook"/>: pure functions, no drawing.</summary>
public static class DiaryPages
{
    /// <summary>Below this percentage a day counts as one the pet went hungry, or its water ran low.</summary>
    public const int LowThreshold = 30;

    /// <summary>The day counts of the milestones.</summary>
    public static readonly IReadOnlyList<int> MilestoneDays = [7, 30, 100, 365];

    /// <summary>The days of one month, from its first to its last, with what the book says about each.</summary>
    public static List<CareDay> Month(DiaryBook book, int year, int month)
    {
        ArgumentNullException.ThrowIfNull(book);
        var byDay = new Dictionary<int, DayRow>(book.Days.Count);
        foreach (var d in book.Days) byDay[d.Day] = d;
        var first = new DateOnly(year, month, 1);
        var days = new List<CareDay>(31);
        for (var date = first; date.Month == month; date = date.AddDays(1))
        {
            if (byDay.TryGetValue(date.DayNumber, out var row))
                days.Add(new CareDay(date, true, row.Feeds > 0, row.WaterChanges > 0, row.MinFullness < LowThreshold, row.MinWater < LowThreshold));
            else
                days.Add(new CareDay(date, false, false, false, false, false));
        }
        return days;
    }

    /// <summary>The most calendar days in a row with at least one feed.</summary>
    public static int LongestFedRun(DiaryBook book)
    {
        ArgumentNullException.ThrowIfNull(book);
        int best = 0, run = 0, previous = int.MinValue;
        foreach (var d in book.Days)
        {
            if (d.Feeds <= 0)
            {
                run = 0;
                previous = int.MinValue;
                continue;
            }
            run = d.Day == previous + 1 ? run + 1 : 1;
            previous = d.Day;
            best = Math.Max(best, run);
        }
        return best;
    }

    /// <summary>Days 7, 30, 100 and 365 of the open life, and its first pool move.</summary>
    public static List<Milestone> Milestones(DiaryBook book)
    {
        ArgumentNullException.ThrowIfNull(book);
        var list = new List<Milestone>(MilestoneDays.Count + 1);
        if (book.Current is not { } life) return list;
        var born = DateOnly.FromDateTime(life.Born ?? life.KnownFrom);
        var lived = life.DaysLived;
        foreach (var n in MilestoneDays) list.Add(new Milestone("DIARY_MILESTONE_DAY", n, lived >= n ? born.AddDays(n - 1) : null));
        var pool = book.Marks.FirstOrDefault(m => m.Kind == HistoryKinds.Pool);
        list.Add(new Milestone("DIARY_MILESTONE_POOL", 0, pool.Kind is null ? null : DateOnly.FromDateTime(pool.At)));
        return list;
    }

    /// <summary>The month of the last day in the book (or of <paramref name="fallback"/> without days), moved by <paramref name="offset"/> months.</summary>
    public static (int Year, int Month) MonthOf(DiaryBook book, DateTime fallback, int offset)
    {
        ArgumentNullException.ThrowIfNull(book);
        var last = book.Days.Count > 0 ? DateOnly.FromDayNumber(book.Days[^1].Day) : DateOnly.FromDateTime(fallback);
        var m = new DateOnly(last.Year, last.Month, 1).AddMonths(offset);
        return (m.Year, m.Month);
    }

    /// <summary>How many months back the calendar can go: to the month of the first day in the book.</summary>
    public static int MonthsBack(DiaryBook book)
    {
        ArgumentNullException.ThrowIfNull(book);
        if (book.Days.Count == 0) return 0;
        var a = DateOnly.FromDayNumber(book.Days[0].Day);
        var b = DateOnly.FromDayNumber(book.Days[^1].Day);
        return (b.Year - a.Year) * 12 + b.Month - a.Month;
    }
}
