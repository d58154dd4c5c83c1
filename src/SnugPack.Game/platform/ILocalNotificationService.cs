namespace Pocketplay;

/// <summary>
/// The platform's local notifications: channels, scheduling by id, status, cancellation, the notification that
/// opened the app, and a callback for each notification delivered while the app runs (raised on the main loop).
/// </summary>
public interface ILocalNotificationService
{
    void RegisterNotificationChannel(NotificationChannel channel);

    /// <summary>Schedules on a channel and returns the new notification's id.</summary>
    int SendNotification(LocalNotification notification, string channelId);

    /// <summary>Schedules under <paramref name="id"/>, replacing any notification with that id.</summary>
    void SendNotificationWithExplicitID(LocalNotification notification, string channelId, int id);

    NotificationStatus CheckScheduledNotificationStatus(int id);

    /// <summary>Removes the notification with this id, pending or shown; its status becomes unknown.</summary>
    void CancelNotification(int id);

    /// <summary>Removes every notification of the app, pending and shown. Channels stay registered.</summary>
    void CancelAllNotifications();

    /// <summary>The notification the app was opened with, or null.</summary>
    ReceivedNotification? GetLastNotificationIntent();

    event Action<ReceivedNotification>? OnNotificationReceived;
}
