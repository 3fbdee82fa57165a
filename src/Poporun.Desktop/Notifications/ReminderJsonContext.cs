using System.Text.Json;
using System.Text.Json.Serialization;

namespace Poporun.Desktop.Notifications;

/// <summary>The reminders file's writer, generated at compile time so the native build needs no reflection.</summary>
[JsonSerializable(typeof(List<ScheduledReminder>))]
internal sealed partial class ReminderJsonContext : JsonSerializerContext
{
    /// <summary>Indented, with the reminder texts kept readable (no \u escapes for kana and kanji).</summary>
    public static ReminderJsonContext File { get; } = new(new JsonSerializerOptions
    {
        WriteIndented = true,
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    });
}
