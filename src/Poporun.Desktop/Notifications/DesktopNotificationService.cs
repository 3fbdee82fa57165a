using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Poporun.Engine;

namespace Poporun.Desktop.Notifications;

/// <summary>One scheduled reminder as kept in notifications.json.</summary>
public sealed record ScheduledReminder(
    [property: JsonPropertyName("title")] string Title,
    [property: JsonPropertyName("text")] string Text,
    [property: JsonPropertyName("channel")] string Channel,
    [property: JsonPropertyName("fireTime")] string FireTime,
    [property: JsonPropertyName("smallIcon")] string SmallIcon,
    [property: JsonPropertyName("largeIcon")] string LargeIcon,
    [property: JsonPropertyName("badge")] int Badge,
    [property: JsonPropertyName("timerUnit")] string? TimerUnit);

/// <summary>
/// Reminders on the desktop. The schedule lives in notifications.json in the data folder, so a
/// reminder set before quitting is still known at the next start. While the game runs in the
/// background, reminders that fall due are shown through notify-send (a log line where there
/// is none). With a systemd user session each reminder is also a transient user timer, so it
/// fires after the game has quit; clearing the schedule stops those timers.
/// </summary>
public sealed class DesktopNotificationService : ILocalNotificationService
{
    public const string FileName = "notifications.json";
    private const string UnitPrefix = "poporun-reminder-";

    private readonly string _path;
    private readonly TimeProvider _clock;
    private readonly Log _log;
    private readonly ICommandRunner _commands;
    private readonly bool _useTimers;
    private readonly bool _hasNotifySend;
    private readonly List<ScheduledReminder> _schedule;
    private bool _saveFailing;
    private readonly Dictionary<string, NotificationChannel> _channels = new(StringComparer.Ordinal);

    public DesktopNotificationService(string dataFolder, TimeProvider clock, Log log, ICommandRunner commands, bool useSystemdTimers)
    {
        _path = Path.Combine(dataFolder, FileName);
        _clock = clock;
        _log = log;
        _commands = commands;
        _hasNotifySend = commands.Exists("notify-send");
        _useTimers = useSystemdTimers && _hasNotifySend && commands.Exists("systemd-run");
        _schedule = Load();
    }

    /// <summary>True when this process may schedule systemd user timers (a user session bus is there).</summary>
    public static bool HasSystemdUserSession() =>
        OperatingSystem.IsLinux() && Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR") is { Length: > 0 } run && Directory.Exists(Path.Combine(run, "systemd"));

    public IReadOnlyList<ScheduledReminder> Scheduled => _schedule;

    public void RegisterChannel(NotificationChannel channel) => _channels[channel.Id] = channel;

    public void Schedule(NotificationRequest request)
    {
        // Kept as the moment itself (UTC), not the wall-clock time it reads here: a player who
        // travels to another time zone with the game closed gets the reminder at the moment it
        // was set for, rather than shifted by the zones' difference.
        var fireUtc = ToUtc(request.FireTimeLocal);
        var fire = fireUtc.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture);
        string? unit = null;
        if (_useTimers)
        {
            unit = UnitPrefix + Guid.NewGuid().ToString("N")[..12];
            var title = request.Title.Length > 0 ? request.Title : AppTitle(request.ChannelId);
            var ok = _commands.Run("systemd-run", ["--user", "--quiet", "--collect", "--unit=" + unit,
                "--on-calendar=" + fireUtc.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture) + " UTC",
                "--timer-property=AccuracySec=1s", "notify-send", "--app-name=poporun", title, request.Text]);
            if (!ok)
            {
                _log.Warning("notifications: systemd timer not created; the reminder shows only while the game runs");
                unit = null;
            }
        }
        _schedule.Add(new ScheduledReminder(request.Title, request.Text, request.ChannelId, fire, request.SmallIcon, request.LargeIcon, request.Badge, unit));
        Save();
    }

    public void CancelAll()
    {
        foreach (var r in _schedule)
        {
            if (r.TimerUnit is { } unit) _commands.Run("systemctl", ["--user", "stop", unit + ".timer"]);
        }
        _schedule.Clear();
        Save();
    }

    /// <summary>Shows the reminders whose time has come (called every frame while the game is in the background).</summary>
    public void ShowDue()
    {
        if (_schedule.Count == 0) return;
        var utcNow = _clock.GetUtcNow().UtcDateTime;
        var localNow = TimeZoneInfo.ConvertTimeFromUtc(utcNow, _clock.LocalTimeZone);
        var changed = false;
        for (var i = _schedule.Count - 1; i >= 0; i--)
        {
            var r = _schedule[i];
            if (!TryParseFireTime(r.FireTime, out var at) || at > (at.Kind == DateTimeKind.Utc ? utcNow : localNow)) continue;
            _schedule.RemoveAt(i);
            changed = true;
            // A timer of its own shows this one; stopping it keeps it from showing twice.
            if (r.TimerUnit is { } unit) _commands.Run("systemctl", ["--user", "stop", unit + ".timer"]);
            Show(r);
        }
        if (changed) Save();
    }

    private void Show(ScheduledReminder r)
    {
        var title = r.Title.Length > 0 ? r.Title : AppTitle(r.Channel);
        if (_hasNotifySend && _commands.Run("notify-send", ["--app-name=poporun", title, r.Text])) return;
        _log.Info($"reminder: {title}: {r.Text}");
    }

    private string AppTitle(string channel) => _channels.TryGetValue(channel, out var c) ? c.Title : "Poporun";

    private List<ScheduledReminder> Load()
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(_path)) return [];
            bytes = File.ReadAllBytes(_path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"notifications: {FileName} unreadable, starting empty: {ex.Message}");
            return [];
        }
        List<ScheduledReminder> schedule = [];
        var skipped = 0;
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind != JsonValueKind.Array) throw new JsonException("not a JSON array");
            foreach (var entry in doc.RootElement.EnumerateArray())
            {
                if (TryReadEntry(entry) is { } reminder) schedule.Add(reminder);
                else skipped++;
            }
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException)
        {
            // Not a list at all (bytes that are no JSON, text that is no UTF-8): nothing in it can be trusted.
            _log.Warning($"notifications: {FileName} unreadable, starting empty and writing it anew: {ex.Message}");
            Save([]);
            return [];
        }
        if (skipped > 0)
        {
            // One line for the lot, and the file written back without them, so the next start is clean.
            _log.Warning($"notifications: skipped {skipped.ToString(CultureInfo.InvariantCulture)} unreadable entries of {FileName}; writing it anew");
            Save(schedule);
        }
        return schedule;
    }

    /// <summary>An entry as this service writes one, or null: every text a string, the badge an int, the fire time in our format, a timer only of ours.</summary>
    private static ScheduledReminder? TryReadEntry(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object) return null;
        static string? Text(JsonElement e, string name) =>
            e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
        var title = Text(e, "title");
        var text = Text(e, "text");
        var channel = Text(e, "channel");
        var fire = Text(e, "fireTime");
        var small = Text(e, "smallIcon");
        var large = Text(e, "largeIcon");
        if (title is null || text is null || channel is null || fire is null || small is null || large is null) return null;
        if (!e.TryGetProperty("badge", out var badgeValue) || badgeValue.ValueKind != JsonValueKind.Number || !badgeValue.TryGetInt32(out var badge)) return null;
        if (!TryParseFireTime(fire, out _)) return null;
        string? unit = null;
        if (e.TryGetProperty("timerUnit", out var unitValue) && unitValue.ValueKind != JsonValueKind.Null)
        {
            // Clearing the schedule stops the entry's timer: a name that is not one this
            // service made would stop some other unit of the user's.
            if (unitValue.ValueKind != JsonValueKind.String) return null;
            unit = unitValue.GetString();
            if (unit is null || !IsOurUnit(unit)) return null;
        }
        return new ScheduledReminder(title, text, channel, fire, small, large, badge, unit);
    }

    /// <summary>
    /// The moment a wall-clock time of the device's zone stands for. A time the clocks skip
    /// (when summer time begins) is taken with the offset from before the change, so it lands
    /// just after it; a time they pass twice, with the standard offset. Never throws.
    /// </summary>
    private DateTime ToUtc(DateTime local)
    {
        var unspecified = DateTime.SpecifyKind(local, DateTimeKind.Unspecified);
        return new DateTimeOffset(unspecified, _clock.LocalTimeZone.GetUtcOffset(unspecified)).UtcDateTime;
    }

    /// <summary>
    /// A fire time as this service writes it ("2026-05-02T03:00:00Z", the moment in UTC; a file
    /// of an earlier build holds the device's local time, without the Z), read by hand: the
    /// framework's exact parser brings up the culture's collation tables on first use, over a
    /// megabyte of resident memory at start-up for a fixed numeric format.
    /// </summary>
    private static bool TryParseFireTime(string text, out DateTime at)
    {
        at = default;
        var utc = text.Length == 20 && text[19] == 'Z';
        if (!utc && text.Length != 19) return false;
        if (text[4] != '-' || text[7] != '-' || text[10] != 'T' || text[13] != ':' || text[16] != ':') return false;
        if (!Digits(text, 0, 4, out var year) || !Digits(text, 5, 2, out var month) || !Digits(text, 8, 2, out var day)
            || !Digits(text, 11, 2, out var hour) || !Digits(text, 14, 2, out var minute) || !Digits(text, 17, 2, out var second)) return false;
        if (year < 1 || month is < 1 or > 12 || day < 1 || day > DateTime.DaysInMonth(year, month) || hour > 23 || minute > 59 || second > 59) return false;
        at = new DateTime(year, month, day, hour, minute, second, utc ? DateTimeKind.Utc : DateTimeKind.Unspecified);
        return true;

        static bool Digits(string s, int start, int count, out int value)
        {
            value = 0;
            for (var i = start; i < start + count; i++)
            {
                if (s[i] is < '0' or > '9') return false;
                value = value * 10 + (s[i] - '0');
            }
            return true;
        }
    }

    private static bool IsOurUnit(string unit) =>
        unit.Length == UnitPrefix.Length + 12 && unit.StartsWith(UnitPrefix, StringComparison.Ordinal) && unit.AsSpan(UnitPrefix.Length).IndexOfAnyExcept("0123456789abcdef") < 0;

    private void Save() => Save(_schedule);

    private void Save(List<ScheduledReminder> schedule)
    {
        try
        {
            WholeFile.Write(_path, JsonSerializer.SerializeToUtf8Bytes(schedule, ReminderJsonContext.File.ListScheduledReminder));
            _saveFailing = false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Once until a write works again: the schedule is written once per reminder.
            if (_saveFailing) return;
            _saveFailing = true;
            _log.Error($"notifications: cannot write {FileName}: {ex.Message}");
        }
    }
}
