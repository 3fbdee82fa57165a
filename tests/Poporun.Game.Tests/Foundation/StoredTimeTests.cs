/*
 * Checks the text in which moments are stored and the elapsed-time readings built on it. The first
 * class encodes and decodes against a ManualClock held at one instant, so that only the time zone
 * varies. The second works one level up: Build puts a TimeManager into a headless scene, then a
 * test moves the host's clock and compares the readings and the settings keys with what it
 * expects. Time and frames move only when a test moves them, so the results are exact.
 */
using Poporun.Engine;
using Poporun.Engine.Headless;

namespace Poporun.Game.Tests.Foundation;

public sealed class StoredTimeTests
{
    /// <summary>
    /// This instant is 638396640000000000 ticks in UTC. With bit 63 set and read as a signed number
    /// it becomes 638396640000000000 - 9223372036854775808 = -8584975396854775808, the text the
    /// tests below expect.
    /// </summary>
    private static readonly DateTimeOffset NewYear2024 = new(2024, 1, 1, 0, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// Besides UTC the list has offsets on both sides of it and offsets that are not whole hours:
    /// Kolkata is 5:30 ahead, Chatham 13:45 in January.
    /// </summary>
    public static TheoryData<string> Zones => new() { "UTC", "Asia/Tokyo", "America/New_York", "Pacific/Chatham", "Asia/Kolkata" };

    [Theory]
    [MemberData(nameof(Zones))]
    public void A_moment_is_written_the_same_from_every_time_zone(string zone)
    {
        var clock = new ManualClock(NewYear2024, TimeZoneInfo.FindSystemTimeZoneById(zone));
        Assert.Equal("-8584975396854775808", StoredTime.Now(clock));
    }

    [Theory]
    [MemberData(nameof(Zones))]
    public void Decoding_gives_the_local_wall_clock_time(string zone)
    {
        var tz = TimeZoneInfo.FindSystemTimeZoneById(zone);
        var clock = new ManualClock(NewYear2024, tz);
        var local = StoredTime.Decode("-8584975396854775808", clock);
        // The platform's own conversion gives the expected value: 09:00 on 1 January for Tokyo,
        // 19:00 on 31 December for New York.
        Assert.Equal(TimeZoneInfo.ConvertTimeFromUtc(NewYear2024.UtcDateTime, tz), local);
    }

    /// <summary>
    /// The cases fail for different reasons: no number, a fraction, a value beyond 64 bits, ticks
    /// out of range, and a leading space before an otherwise valid text. TryDecode reports them by
    /// its result, Decode by a FormatException.
    /// </summary>
    [Theory]
    [InlineData("abc")]
    [InlineData("")]
    [InlineData("12.5")]
    [InlineData("99999999999999999999")]
    [InlineData("-1")] // bit 63 set but ticks far beyond the last date
    [InlineData(" -8584975396854775808")]
    public void Texts_that_are_not_timestamps_do_not_decode(string text)
    {
        var clock = new ManualClock(NewYear2024);
        Assert.False(StoredTime.TryDecode(text, clock, out _));
        Assert.Throws<FormatException>(() => StoredTime.Decode(text, clock));
    }

    [Fact]
    public void Values_without_the_local_flag_decode_by_their_kind()
    {
        var tokyo = new ManualClock(NewYear2024, TimeZoneInfo.FindSystemTimeZoneById("Asia/Tokyo"));
        var ticks = NewYear2024.UtcTicks;
        // With neither flag bit set the ticks are taken as they stand: midnight stays midnight,
        // although the clock is in Tokyo.
        Assert.Equal(new DateTime(ticks), StoredTime.Decode(ticks.ToString(System.Globalization.CultureInfo.InvariantCulture), tokyo));
        // Bit 62 marks the ticks as UTC, so decoding adds Tokyo's nine hours and gives 09:00.
        var utcKind = ticks | (1L << 62);
        Assert.Equal(new DateTime(2024, 1, 1, 9, 0, 0), StoredTime.Decode(utcKind.ToString(System.Globalization.CultureInfo.InvariantCulture), tokyo));
    }
}

public sealed class TimeManagerTests : IDisposable
{
    private readonly HeadlessHost _host = new(new HeadlessOptions { StartTime = new DateTimeOffset(2026, 3, 1, 12, 0, 0, TimeSpan.Zero) });

    public void Dispose() => _host.Dispose();

    private TimeManager Build()
    {
        _host.Runtime.RegisterScene(new DelegateSceneBuilder("default", rt => rt.CreateObject("TimeManager").AddComponent<TimeManager>()));
        // Loading runs no frame, which lets a test look at the settings before the first Step.
        _host.Runtime.LoadSceneNow("default");
        return _host.Runtime.FindSingle<TimeManager>()!;
    }

    [Fact]
    public void A_fresh_install_gets_its_birth_moment_on_the_first_frame()
    {
        Build();
        Assert.False(_host.Settings.HasKey("firstSaveDate"));
        _host.Step();
        Assert.Equal(StoredTime.Now(_host.Clock), _host.Settings.GetString("firstSaveDate"));
        Assert.False(_host.Settings.HasKey("lastSaveDate"));
    }

    [Fact]
    public void A_missing_key_reads_as_no_time_passed()
    {
        var tm = Build();
        var passed = tm.getPassedSecFromLastSaveDate();
        // The missing key is filled with the current moment and then measured against it. The
        // range allows a result up to a millisecond below zero, but none above.
        Assert.InRange(passed, -0.001, 0);
        Assert.Equal(StoredTime.Now(_host.Clock), _host.Settings.GetString("lastSaveDate"));
    }

    [Fact]
    public void Elapsed_seconds_follow_the_clock_including_a_clock_set_back()
    {
        var tm = Build();
        tm.reset();
        _host.Clock.Advance(TimeSpan.FromSeconds(90.25));
        Assert.Equal(90.25, tm.getPassedSecFromFirstSaveDate(), 6);
        Assert.Equal(90.25, tm.getPassedSecFromLastSaveDate(), 6);
        // The difference is not clamped at zero: 90.25 - 7200 gives -7109.75 seconds.
        _host.Clock.Advance(TimeSpan.FromHours(-2));
        Assert.Equal(90.25 - 7200, tm.getPassedSecFromFirstSaveDate(), 6);
    }

    [Fact]
    public void Moving_to_another_time_zone_does_not_change_elapsed_time()
    {
        var tm = Build();
        tm.reset();
        _host.Clock.Advance(TimeSpan.FromMinutes(30));
        // The stored text holds UTC ticks, so both ends of the interval are converted with the new
        // zone and the nine hours cancel out.
        _host.Clock.Zone = TimeZoneInfo.FindSystemTimeZoneById("Asia/Tokyo");
        Assert.Equal(1800, tm.getPassedSecFromFirstSaveDate(), 6);
    }

    [Fact]
    public void A_daylight_saving_change_counts_as_wall_clock_difference()
    {
        var tm = Build();
        var newYork = TimeZoneInfo.FindSystemTimeZoneById("America/New_York");
        _host.Clock.Zone = newYork;
        // 2026-03-08 02:00 local: clocks jump forward one hour.
        _host.Clock.SetUtcNow(new DateTimeOffset(2026, 3, 8, 6, 0, 0, TimeSpan.Zero));
        // Reset happens at 06:00 UTC, which is 01:00 in New York. Two hours later it is 08:00 UTC
        // but 04:00 local, so the wall clock has moved three hours, or 10800 seconds.
        tm.reset();
        _host.Clock.Advance(TimeSpan.FromHours(2));
        Assert.Equal(3 * 3600, tm.getPassedSecFromFirstSaveDate(), 6);
    }

    [Fact]
    public void Forcing_a_birth_moment_stores_the_text_as_received_and_saves()
    {
        var tm = Build();
        tm.reset();
        var store = (MemorySettingsStore)_host.Settings;
        // Taken after reset, so that only the save made by the forced date is counted.
        var saves = store.SaveCount;
        var tenDaysAgo = StoredTime.Encode(_host.Clock.GetUtcNow().UtcDateTime.AddDays(-10));
        tm.forceSetFirstSaveDate(tenDaysAgo);
        Assert.Equal(tenDaysAgo, store.GetString("firstSaveDate"));
        Assert.Equal(saves + 1, store.SaveCount);
        Assert.Equal(10 * 86400, tm.getPassedSecFromFirstSaveDate(), 3);
    }

    [Theory]
    [InlineData("abc")]
    [InlineData("")]
    [InlineData(null)]
    public void Forcing_a_text_that_does_not_decode_changes_nothing(string? text)
    {
        var tm = Build();
        // Gives the key a valid value first, which a refused text must leave in place.
        tm.reset();
        var before = _host.Settings.GetString("firstSaveDate");
        tm.forceSetFirstSaveDate(text);
        Assert.Equal(before, _host.Settings.GetString("firstSaveDate"));
    }

    [Fact]
    public void A_corrupt_stored_value_is_logged_and_read_as_now()
    {
        var tm = Build();
        _host.Settings.SetString("lastSaveDate", "garbage");
        Assert.InRange(tm.getPassedSecFromLastSaveDate(), -0.001, 0);
        Assert.Equal(StoredTime.Now(_host.Clock), _host.Settings.GetString("lastSaveDate"));
        Assert.Contains(_host.LogLines.Lines, l => l.Contains("\"lastSaveDate\" holds no timestamp text", StringComparison.Ordinal));
    }
}
