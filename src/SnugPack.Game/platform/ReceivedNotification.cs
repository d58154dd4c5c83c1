namespace Pocketplay;

/// <summary>A notification as the service hands it back: delivered while the app runs, or the one that opened it.</summary>
public sealed record ReceivedNotification(int Id, string Channel, string Title, string Text);
