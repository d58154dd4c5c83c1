using System.Globalization;
using System.Text;
using SnugPack.Engine;

namespace Pocketplay;

/// <summary>
/// Keeps one reminder notification pending, <c>config.notificationTimeMinutes</c> after the latest level start,
/// home-screen visit, pause or resume, through the platform's local-notification service; reports an opening by a
/// notification. Sits on the facade's object, which calls <see cref="ScheduleNotification"/> directly.
/// </summary>
public sealed class MobileNotificationManager : Component
{
    public const string ChannelId = "default_channel";
    public const string GameNameMark = "[GAME NAME]";

    /// <summary>Bounds of the reminder's delay: a remote value of 0, a negative one or years would misfire.</summary>
    public const int MinMinutes = 1, MaxMinutes = 30 * 24 * 60;

    /// <summary>The channel definition, filled and registered by the first scheduling.</summary>
    [NotCopied] public NotificationChannel defaultNotificationChannel = new();
    /// <summary>Id of the reminder scheduled in this run; -1 before the first.</summary>
    public int identifier = -1;

    [NotCopied] private ILocalNotificationService? _subscribed;

    private ILocalNotificationService Service => Runtime.Platform.Notifications;

    protected override void Start()
    {
        ScheduleNotification();
        var service = Service;
        service.OnNotificationReceived += Received;
        _subscribed = service;
        if (service.GetLastNotificationIntent() != null)
        {
            Log.Info("App was opened with notification");
            FirebaseSystem.In(Runtime)?.AnalyticsLogEvent("notification_clicked");
        }
        service.CancelAllNotifications();
    }

    protected override void OnApplicationPause(bool paused) => ScheduleNotification();

    protected override void OnDestroy()
    {
        if (_subscribed != null) _subscribed.OnNotificationReceived -= Received;
        _subscribed = null;
    }

    public void ScheduleNotification()
    {
        var config = (GameInterface.In(Runtime) ?? GetComponent<GameInterface>())?.config;
        if (config == null || config.disableNotifications) return;
        var service = Service;
        if (identifier == -1)
        {
            defaultNotificationChannel = Channel();
            service.RegisterNotificationChannel(defaultNotificationChannel);
            identifier = service.SendNotification(Reminder(config), ChannelId);
            return;
        }
        switch (service.CheckScheduledNotificationStatus(identifier))
        {
            case NotificationStatus.Scheduled:
                service.SendNotificationWithExplicitID(Reminder(config), ChannelId, identifier);
                break;
            case NotificationStatus.Delivered:
                service.CancelNotification(identifier);
                break;
            case NotificationStatus.Unknown:
                identifier = service.SendNotification(Reminder(config), ChannelId);
                break;
        }
    }

    public static NotificationChannel Channel() => new()
    {
        Id = ChannelId,
        Name = "Default Channel",
        Description = "For Generic notifications",
        Group = null,
        Importance = 3,
        LockScreenVisibility = 0,
    };

    /// <summary>The reminder as it would be scheduled now: names filled in, the delay kept within its bounds.</summary>
    public LocalNotification Reminder(ConfigAsset config)
    {
        var product = Runtime.Platform.AppInfo.ProductName;
        var minutes = Math.Clamp(config.notificationTimeMinutes, MinMinutes, MaxMinutes);
        if (minutes != config.notificationTimeMinutes)
            Log.Warning($"Notifications: a reminder delay of {config.notificationTimeMinutes} minutes is out of range; using {minutes}");
        return new LocalNotification
        {
            Title = (config.mainNotificationTitle ?? "").Replace(GameNameMark, product, StringComparison.Ordinal),
            Text = (config.mainNotificationMessage ?? "").Replace(GameNameMark, product, StringComparison.Ordinal),
            SmallIcon = "icon_small",
            LargeIcon = "icon_large",
            FireTime = Runtime.Platform.Clock.GetLocalNow().AddMinutes(minutes),
        };
    }

    private void Received(ReceivedNotification n)
    {
        var s = new StringBuilder();
        s.Append("Notification received :").Append(n.Id.ToString(CultureInfo.InvariantCulture)).Append('\n');
        s.Append("\n Notification received: ");
        s.Append("\n .Title: ").Append(n.Title);
        s.Append("\n .Body: ").Append(n.Text);
        s.Append("\n .Channel: ").Append(n.Channel);
        Log.Info(s.ToString());
    }
}
