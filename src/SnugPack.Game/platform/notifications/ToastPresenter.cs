using SnugPack;
using SnugPack.Engine;

namespace Pocketplay;

/// <summary>Shows delivered notifications as the in-window toast of the runtime.</summary>
public sealed class ToastPresenter(Runtime runtime) : INotificationPresenter
{
    public void Show(ReceivedNotification notification) => NotificationToast.In(runtime).Show(notification);
}
