/*
 * Hands the game's reminders to the platform's notification service, which is looked up again on
 * each call; where there is none, calls do nothing and report nothing. A reminder refers to its
 * channel by the id given to RegisterChannel.
 */
using Poporun.Engine;

namespace Poporun.Game;

/// <summary>The game's reminders, over the platform's local notification service.</summary>
public sealed class LocalNotification(Runtime runtime)
{
    private ILocalNotificationService? Service => runtime.Services.Notifications;

    public void RegisterChannel(string channelId, string title, string description) =>
        Service?.RegisterChannel(new NotificationChannel(channelId, title, description, Importance: 4));

    /// <summary>Cancels every scheduled reminder and removes those on screen.</summary>
    public void AllClear() => Service?.CancelAll();

    public void AddSchedule(string title, string message, int id, int badgeCount, double elapsedTime, string channelId) =>
        SetAndroidNotification(title, message, badgeCount, elapsedTime, channelId);

    public void SetAndroidNotification(string title, string message, int badgeCount, double elapsedTime, string channelId)
    {
        // The delay is in seconds from the runtime clock's local time: 3600 at 10:00 fires at
        // 11:00. Negative delays are not rejected here.
        var fireTime = StoredTime.LocalNow(runtime.Clock).AddSeconds(elapsedTime);
        Service?.Schedule(new NotificationRequest(title, message, channelId, fireTime, "icon_0", "icon_1", badgeCount));
    }
}
