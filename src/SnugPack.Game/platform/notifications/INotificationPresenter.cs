namespace Pocketplay;

/// <summary>Shows a delivered notification to the player. Called on the main loop; must not block it.</summary>
public interface INotificationPresenter
{
    void Show(ReceivedNotification notification);
}
