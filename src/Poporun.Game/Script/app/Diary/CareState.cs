using Poporun.Engine;

namespace Poporun.Game;

/// <summary>
/// The pet's stored care values as one snapshot, and the fullness, water quality and size they
/// give at any moment. Everything here is a pure function of the snapshot: nothing is written
/// back, so the diary and the mood bubble can look at any moment, past or present, without
/// moving the stored fullness (whose own read keeps only whole units) or creating a missing
/// timestamp. Moments are local wall-clock readings, as the game's own elapsed times are.
/// </summary>
public readonly record struct CareState(
    string BornText,
    DateTime? Born,
    int StoredFullness,
    DateTime? FullnessSince,
    DateTime? WaterSince,
    int PoolLv,
    bool Development,
    string Name,
    int PlayerType)
{
    // The care rules' own figures, so that the diary and the care objects cannot drift apart.
    private const double SecondsPerDay = GrowManager.SECONDS_PER_DAY;
    private const double WaterDeathSeconds = WaterManager.DEATH_WATER_QUALITY_SECONDS;
    private const double HungerDeathSeconds = FoodManager.DEATH_HUNGRY_SECONDS;
    private const double HungerDeathSecondsDevelopment = FoodManager.DEATH_HUNGRY_SECONDS_DEVELOPMENT;
    private const int NewInstallFullness = FoodManager.NEW_INSTALL_HUNGRY_PARAM;

    /// <summary>Size units a day, in 32-bit floats as the growth itself works them out.</summary>
    public static readonly double GrowthRate = (6.5f - 1f) / 365f;

    /// <summary>True once a pet exists and its birth moment is stored.</summary>
    public bool HasPet => PlayerType != 0 && Born is not null;

    /// <summary>Reads the snapshot without writing anything (a missing moment stays missing).</summary>
    public static CareState Read(ISettingsStore settings, TimeProvider clock, bool development)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(clock);
        var born = settings.GetString("firstSaveDate");
        return new CareState(
            born,
            Decode(born, clock),
            settings.GetInt("hungryParam", NewInstallFullness),
            Decode(settings.GetString("lastHungryParamUpdateDate"), clock),
            Decode(settings.GetString("lastWaterChangeDate"), clock),
            settings.GetInt("poolLv", 0),
            development,
            settings.GetString("playerName", ""),
            settings.GetInt("playerType", 0));
    }

    private static DateTime? Decode(string text, TimeProvider clock) =>
        text.Length > 0 && StoredTime.TryDecode(text, clock, out var local) ? local : null;

    /// <summary>The fullness the game would read at <paramref name="at"/>: whole units lost since the last write, within 0 to 100.</summary>
    public int FullnessAt(DateTime at)
    {
        // A moment not yet stored is created at the game's next read, so it counts as "now".
        var since = FullnessSince ?? at;
        var span = Development ? HungerDeathSecondsDevelopment : HungerDeathSeconds;
        var drop = Math.Truncate((at - since).Ticks / 1e7 / span * 100);
        var value = StoredFullness - drop;
        return (int)Math.Clamp(value, 0, 100);
    }

    /// <summary>The water quality at <paramref name="at"/>: 100 less the whole percent lost, never below 0.</summary>
    public int WaterAt(DateTime at)
    {
        var since = WaterSince ?? at;
        var q = 100 - Math.Truncate((at - since).Ticks / 1e7 / WaterDeathSeconds * 100);
        return (int)Math.Clamp(q, 0, int.MaxValue);
    }

    /// <summary>The size at <paramref name="at"/>: 1 at birth, growing linearly without end.</summary>
    public double SizeAt(DateTime at)
    {
        var born = Born ?? at;
        return (at - born).Ticks / 1e7 / SecondsPerDay * GrowthRate + 1;
    }

    /// <summary>The day count at <paramref name="at"/> (the day of birth is day 1).</summary>
    public int DayAt(DateTime at)
    {
        var born = Born ?? at;
        return (int)Math.Truncate((at - born).Ticks / 1e7 / SecondsPerDay) + 1;
    }

    /// <summary>The local calendar day of a moment, as a day number.</summary>
    public static int CalendarDay(DateTime local) => DateOnly.FromDateTime(local).DayNumber;

    /// <summary>The first moment of the calendar day after <paramref name="day"/>.</summary>
    public static DateTime EndOfDay(int day) => DateOnly.FromDayNumber(day + 1).ToDateTime(TimeOnly.MinValue);
}
