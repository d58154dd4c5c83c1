using SnugPack.Engine;

namespace Pocketplay;

/// <summary>Once per frame, lets the desktop notification service deliver what has come due, on the main loop.</summary>
public sealed class NotificationDelivery : Component
{
    protected override void Update()
    {
        if (Runtime.Platform.Notifications is DesktopNotificationService desktop) desktop.Deliver();
    }
}
