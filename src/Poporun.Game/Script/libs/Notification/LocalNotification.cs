using Poporun.Engine;

namespace Poporun.Game;

/// <summary>The game's reminders, over the platform's local notification service.</summary>
public static class LocalNotification
{
    private static ILocalNotificationService? Service => Runtime.Current.Services.Notifications;

    public static void RegisterChannel(string channelId, string title, string description) =>
        Service?.RegisterChannel(new NotificationChannel(channelId, title, description, Importance: 4));

    /// <summary>Cancels every scheduled reminder and removes those on screen.</summary>
    public static void AllClear() => Service?.CancelAll();

    public static void AddSchedule(string title, string message, int id, int badgeCount, double elapsedTime, string channelId) =>
        SetAndroidNotification(title, message, badgeCount, elapsedTime, channelId);

    public static void SetAndroidNotification(string title, string message, int badgeCount, double elapsedTime, string channelId)
    {
        var fireTime = StoredTime.LocalNow(Runtime.Current.Clock).AddSeconds(elapsedTime);
        Service?.Schedule(new NotificationRequest(title, message, channelId, fireTime, "icon_0", "icon_1", badgeCount));
    }
}
