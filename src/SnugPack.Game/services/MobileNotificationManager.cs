using SnugPack.Engine;

namespace Pocketplay;

/// <summary>
/// Placeholder for the reminder scheduler on the facade's object until the local-notification service is built:
/// <see cref="ScheduleNotification"/> is called where the reminder is to move, and only counts the requests.
/// </summary>
public sealed class MobileNotificationManager : Component
{
    /// <summary>Scheduling requests received in this run.</summary>
    [NotCopied] public int scheduleRequests;

    public void ScheduleNotification() => scheduleRequests++;
}
