/*
 * Checks DesktopNotificationService with a temporary folder, a clock that moves only when told and
 * a command runner that records calls instead of starting programs. The schedule lives in
 * notifications.json, so a second service made over the same folder plays the part of a restarted
 * game. The tests schedule, advance the clock and call ShowDue or CancelAll, then look at the
 * file, the recorded commands and the log lines. xUnit builds a new instance for each case, so
 * folder, clock and records start fresh.
 */
using System.Text.Json;
using Poporun.Desktop.Notifications;
using Poporun.Engine;
using Poporun.Engine.Headless;

namespace Poporun.Desktop.Tests;

public sealed class NotificationServiceTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("poporun-notify-").FullName;
    /// <summary>
    /// 03:00 UTC is 12:00 in Tokyo, so LocalNow starts at noon.
    /// </summary>
    private readonly ManualClock _clock = new(new DateTimeOffset(2026, 5, 1, 3, 0, 0, TimeSpan.Zero), TimeZoneInfo.FindSystemTimeZoneById("Asia/Tokyo"));
    private readonly FakeCommands _commands = new();
    private readonly MemoryLogSink _log = new();

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Each call loads the schedule file anew but shares folder, clock, log and runner with the
    /// services made before. With timers on, a reminder goes to systemd-run when it is scheduled;
    /// otherwise it waits for ShowDue.
    /// </summary>
    private DesktopNotificationService Make(bool timers = false) => new(_dir, _clock, new Log(_log), _commands, timers);

    /// <summary>
    /// The title is empty, so a shown reminder has to take its heading from the channel. The time
    /// is the device's wall-clock time, not UTC.
    /// </summary>
    private static NotificationRequest Reminder(string text, DateTime at) => new("", text, "channel_0", at, "icon_0", "icon_1", 0);

    /// <summary>
    /// Wall-clock time of the manual clock and its zone, so the results do not depend on the zone
    /// of the machine running the tests.
    /// </summary>
    private DateTime LocalNow => TimeZoneInfo.ConvertTimeFromUtc(_clock.GetUtcNow().UtcDateTime, _clock.LocalTimeZone);

    [Fact]
    public void The_schedule_is_kept_as_a_json_array_with_the_fire_moments_in_utc()
    {
        var service = Make();
        service.Schedule(Reminder("お腹すいた", LocalNow.AddHours(1)));
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(_dir, "notifications.json")));
        var item = Assert.Single(doc.RootElement.EnumerateArray());
        Assert.Equal("お腹すいた", item.GetProperty("text").GetString());
        Assert.Equal("", item.GetProperty("title").GetString());
        Assert.Equal("channel_0", item.GetProperty("channel").GetString());
        // 13:00 in Tokyo.
        Assert.Equal("2026-05-01T04:00:00Z", item.GetProperty("fireTime").GetString());
        // A second service reads the file back, so what was written can also be loaded.
        Assert.Single(Make().Scheduled);
    }

    [Fact]
    public void Due_reminders_are_shown_once_and_leave_the_schedule()
    {
        _commands.Available.Add("notify-send");
        var service = Make();
        // The channel's name is what appears as the heading in the command checked below.
        service.RegisterChannel(new NotificationChannel("channel_0", "ポポルン日記", "ポポルン日記", 4));
        service.Schedule(Reminder("soon", LocalNow.AddMinutes(10)));
        service.Schedule(Reminder("later", LocalNow.AddDays(2)));
        // Ten minutes too early: nothing may run yet.
        service.ShowDue();
        Assert.Empty(_commands.Runs);
        _clock.Advance(TimeSpan.FromMinutes(11));
        service.ShowDue();
        // The repeated call at the same moment must not show the reminder again.
        service.ShowDue();
        var run = Assert.Single(_commands.Runs);
        Assert.Equal(["notify-send", "--app-name=poporun", "ポポルン日記", "soon"], run);
        Assert.Equal(["later"], service.Scheduled.Select(r => r.Text));
    }

    [Theory]
    // Scheduled in Tokyo, the game then closed and opened again in Los Angeles.
    [InlineData(false)]
    // A schedule an earlier build wrote, with Tokyo's wall-clock times: read as the device's time.
    [InlineData(true)]
    public void A_reminder_comes_after_the_hours_it_was_set_for_wherever_the_device_went_since(bool writtenInLocalTime)
    {
        _commands.Available.Add("notify-send");
        // Noon plus ten hours is 22:00 in Tokyo, stored as 13:00 UTC.
        Make().Schedule(Reminder("ten hours", LocalNow.AddHours(10)));
        var path = Path.Combine(_dir, "notifications.json");
        if (writtenInLocalTime) File.WriteAllText(path, File.ReadAllText(path).Replace("2026-05-01T13:00:00Z", "2026-05-01T22:00:00", StringComparison.Ordinal));
        // The same moment in another zone: 03:00 UTC is 20:00 of the previous day in Los Angeles.
        var moved = new ManualClock(_clock.GetUtcNow(), TimeZoneInfo.FindSystemTimeZoneById("America/Los_Angeles"));
        var service = new DesktopNotificationService(_dir, moved, new Log(_log), _commands, useSystemdTimers: false);

        // Reaches 12:54 UTC, six minutes short of the stored moment; the next step reaches 13:06.
        moved.Advance(TimeSpan.FromHours(9.9));
        service.ShowDue();
        var early = _commands.Runs.Count;
        moved.Advance(TimeSpan.FromHours(0.2));
        service.ShowDue();

        if (writtenInLocalTime)
        {
            // Without its zone the old entry can only be read as Los Angeles' 22:00: seven hours later.
            Assert.Equal(0, early);
            Assert.Empty(_commands.Runs);
            // 22:00 in Los Angeles is 05:00 UTC the next day. Seventeen hours after 13:06 UTC is
            // 06:06, just past it.
            moved.Advance(TimeSpan.FromHours(17));
            service.ShowDue();
        }
        else
        {
            Assert.Equal(0, early);
        }
        // The last argument is the reminder's text. Single covers the whole test, so the reminder
        // was shown once in all.
        Assert.Equal("ten hours", Assert.Single(_commands.Runs)[^1]);
    }

    /// <summary>
    /// Each expected moment is the local time less the zone's standard offset: 02:30 in Berlin less
    /// one hour gives 01:30 UTC, 02:00 at Troll less nothing stays 02:00, and 13:00 in Tokyo less
    /// nine hours gives 04:00.
    /// </summary>
    [Theory]
    // A time the clocks skip when summer time begins (an hour in Berlin, two at Troll).
    [InlineData("Europe/Berlin", "2026-03-29T02:30:00", "2026-03-29T01:30:00Z")]
    [InlineData("Antarctica/Troll", "2026-03-29T02:00:00", "2026-03-29T02:00:00Z")]
    // A time they pass twice when it ends: the standard offset.
    [InlineData("Europe/Berlin", "2026-10-25T02:30:00", "2026-10-25T01:30:00Z")]
    [InlineData("Asia/Tokyo", "2026-05-01T13:00:00", "2026-05-01T04:00:00Z")]
    public void Any_local_time_becomes_one_moment_in_utc(string zone, string local, string stored)
    {
        var clock = new ManualClock(new DateTimeOffset(2026, 3, 1, 0, 0, 0, TimeSpan.Zero), TimeZoneInfo.FindSystemTimeZoneById(zone));
        var service = new DesktopNotificationService(_dir, clock, new Log(_log), _commands, useSystemdTimers: false);

        // Text without an offset parses to a DateTime of unspecified kind, so the zone can only
        // come from the clock.
        service.Schedule(Reminder("r", DateTime.Parse(local, System.Globalization.CultureInfo.InvariantCulture)));

        Assert.Equal(stored, Assert.Single(service.Scheduled).FireTime);
    }

    [Fact]
    public void Without_notify_send_a_due_reminder_is_a_log_line()
    {
        var service = Make();
        // One second in the past, so it is due without moving the clock.
        service.Schedule(Reminder("water me", LocalNow.AddSeconds(-1)));
        service.ShowDue();
        Assert.Contains(_log.Lines, l => l.Contains("water me", StringComparison.Ordinal));
    }

    [Fact]
    public void With_a_user_session_each_reminder_is_a_timer_that_clearing_stops()
    {
        _commands.Available.UnionWith(["notify-send", "systemd-run"]);
        var service = Make(timers: true);
        service.Schedule(Reminder("text; rm -rf ~", LocalNow.AddDays(14)));
        var create = Assert.Single(_commands.Runs);
        Assert.Equal("systemd-run", create[0]);
        // Fourteen days after noon in Tokyo, written as 03:00 UTC with the zone spelled out, so
        // the timer does not depend on the device's zone.
        Assert.Contains("--on-calendar=2026-05-15 03:00:00 UTC", create);
        // The reminder text travels as one argument, never through a shell.
        Assert.Equal("text; rm -rf ~", create[^1]);
        // Must be read before CancelAll, which empties the schedule.
        var unit = service.Scheduled[0].TimerUnit!;
        service.CancelAll();
        Assert.Equal(["systemctl", "--user", "stop", unit + ".timer"], _commands.Runs[^1]);
        Assert.Empty(service.Scheduled);
        // Clearing leaves a file with an empty list rather than deleting it.
        Assert.Equal("[]", File.ReadAllText(Path.Combine(_dir, "notifications.json")).Trim());
    }

    [Fact]
    public void An_unreadable_schedule_starts_empty()
    {
        // Broken JSON must not make the constructor throw; it leaves a log line instead.
        File.WriteAllText(Path.Combine(_dir, "notifications.json"), "{not json");
        Assert.Empty(Make().Scheduled);
        Assert.Contains(_log.Lines, l => l.StartsWith("notifications:", StringComparison.Ordinal));
    }

    /// <summary>
    /// A sound entry, with the fire time in the form without Z. The cases below spoil one field
    /// each by replacing exact pieces of this text, so a change here must be carried over to them,
    /// or the replacement finds nothing and the entry stays sound.
    /// </summary>
    private const string Good = """{"title":"","text":"feed me","channel":"channel_0","fireTime":"2026-05-02T12:00:00","smallIcon":"icon_0","largeIcon":"icon_1","badge":0,"timerUnit":null}""";

    /// <summary>
    /// The first value names the case in a failure message; the second is the JSON put into the
    /// list.
    /// </summary>
    public static TheoryData<string, string> BadEntries => new()
    {
        { "null", "null" },
        { "a number", "5" },
        { "a list", "[]" },
        { "an empty object", "{}" },
        { "a title that is a number", Good.Replace("\"title\":\"\"", "\"title\":5", StringComparison.Ordinal) },
        { "no text", Good.Replace("\"text\":\"feed me\",", "", StringComparison.Ordinal) },
        { "a fire time in another format", Good.Replace("2026-05-02T12:00:00", "tomorrow", StringComparison.Ordinal) },
        { "a badge that is text", Good.Replace("\"badge\":0", "\"badge\":\"0\"", StringComparison.Ordinal) },
        { "a badge no int holds", Good.Replace("\"badge\":0", "\"badge\":1e40", StringComparison.Ordinal) },
        { "a timer of someone else", Good.Replace("\"timerUnit\":null", "\"timerUnit\":\"dbus\"", StringComparison.Ordinal) },
        { "a timer that is a number", Good.Replace("\"timerUnit\":null", "\"timerUnit\":7", StringComparison.Ordinal) },
    };

    [Theory]
    [MemberData(nameof(BadEntries))]
    public void Entries_of_the_wrong_shape_are_skipped_with_one_line_and_the_file_is_written_back_sound(string what, string bad)
    {
        var path = Path.Combine(_dir, "notifications.json");
        // The sound entry stands between two bad ones: reading must go on after the first, and
        // both must be counted in a single log line.
        File.WriteAllText(path, $"[{bad}, {Good}, {bad}]");
        _commands.Available.UnionWith(["notify-send", "systemd-run"]);

        var service = Make(timers: true);

        // Compared through Assert.True so that a failure can name the case.
        Assert.True(service.Scheduled.Select(r => r.Text).SequenceEqual(["feed me"]), what);
        Assert.Single(_log.Lines, l => l.StartsWith("notifications: skipped 2 unreadable entries", StringComparison.Ordinal));
        // Nothing but the constructor has run so far, so loading alone must have rewritten the
        // file.
        using (var doc = JsonDocument.Parse(File.ReadAllText(path)))
        {
            Assert.Equal("feed me", Assert.Single(doc.RootElement.EnumerateArray()).GetProperty("text").GetString());
        }
        // What the boot step does with it: clear everything; nothing throws and no unit of anyone else is stopped.
        service.CancelAll();
        service.ShowDue();
        Assert.Empty(service.Scheduled);
        // Had the entry with the unit "dbus" been accepted, CancelAll would have had a foreign
        // timer to stop.
        Assert.DoesNotContain(_commands.Runs, r => r[0] == "systemctl");
        // Drops the first load's complaint, so the check below sees only whether the rewritten
        // file loads silently.
        _log.Clear();
        Assert.Empty(Make().Scheduled);
        Assert.Empty(_log.Lines);
    }

    /// <summary>The fire time is read by hand; it must take exactly what the framework's exact parser takes for the format.</summary>
    [Theory]
    [InlineData("2026-05-02T12:00:00")]
    [InlineData("2028-02-29T23:59:59")]
    [InlineData("0001-01-01T00:00:00")]
    [InlineData("9999-12-31T23:59:59")]
    [InlineData("2026-02-29T12:00:00")]
    [InlineData("2026-04-31T12:00:00")]
    [InlineData("2026-13-01T12:00:00")]
    [InlineData("2026-00-10T12:00:00")]
    [InlineData("0000-01-01T00:00:00")]
    [InlineData("2026-05-02T24:00:00")]
    [InlineData("2026-05-02T12:60:00")]
    [InlineData("2026-05-02T12:00:60")]
    [InlineData("2026-05-02 12:00:00")]
    [InlineData("2026-05-02T12:00:00Z")]
    [InlineData("2026-05-02T12:00:00z")]
    [InlineData("2026-05-02T12:00:00ZZ")]
    [InlineData("2026-05-02T24:00:00Z")]
    [InlineData("2026-5-02T12:00:00")]
    [InlineData("2026-05-02T12:00:0")]
    [InlineData(" 2026-05-02T12:00:00")]
    [InlineData("2026-05-02T1a:00:00")]
    [InlineData("２０２６-05-02T12:00:00")]
    public void A_fire_time_is_taken_exactly_as_the_format_reads(string fire)
    {
        // The moment in UTC as written now, or an earlier build's local time without the Z.
        var expected = DateTime.TryParseExact(fire, ["yyyy-MM-dd'T'HH:mm:ss", "yyyy-MM-dd'T'HH:mm:ss'Z'"], System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.None, out _);
        File.WriteAllText(Path.Combine(_dir, "notifications.json"), $"[{Good.Replace("2026-05-02T12:00:00", fire, StringComparison.Ordinal)}]");

        // An accepted time leaves one entry, a refused one none; the framework's parser decides
        // which is expected.
        Assert.Equal(expected ? 1 : 0, Make().Scheduled.Count);
    }

    /// <summary>
    /// Broken syntax, a valid object and null. Here the whole file is refused, whereas a list loses
    /// only its bad entries.
    /// </summary>
    [Theory]
    [InlineData("{not json")]
    [InlineData("{\"title\": \"a\"}")]
    [InlineData("null")]
    public void A_schedule_that_is_no_list_starts_empty_and_is_written_anew(string text)
    {
        var path = Path.Combine(_dir, "notifications.json");
        File.WriteAllText(path, text);

        Assert.Empty(Make().Scheduled);

        Assert.Single(_log.Lines, l => l.StartsWith("notifications: notifications.json unreadable", StringComparison.Ordinal));
        Assert.Equal("[]", File.ReadAllText(path).Trim());
    }

    /// <summary>
    /// Available decides both whether a program exists and whether running it succeeds.
    /// </summary>
    private sealed class FakeCommands : ICommandRunner
    {
        public HashSet<string> Available { get; } = [];
        public List<string[]> Runs { get; } = [];

        public bool Exists(string program) => Available.Contains(program);

        public bool Run(string program, IReadOnlyList<string> arguments)
        {
            // The program comes first and its arguments follow, so [0] is the program and [^1] the
            // last argument. Failed calls are recorded too.
            Runs.Add([program, .. arguments]);
            // systemctl succeeds without being listed, so tests that stop timers need not add it.
            return Available.Contains(program) || program == "systemctl";
        }
    }
}
