namespace Pocketplay;

/// <summary>What the local-notification service knows of a notification id.</summary>
public enum NotificationStatus
{
    /// <summary>The service cannot answer.</summary>
    Unavailable = -1,
    /// <summary>Never scheduled, cancelled, or forgotten.</summary>
    Unknown = 0,
    /// <summary>Pending: its fire time has not come.</summary>
    Scheduled = 1,
    /// <summary>Its fire time has passed and it has not been cancelled.</summary>
    Delivered = 2,
}
