namespace Pocketplay;

/// <summary>One notification as the desktop service keeps it: its fire time in UTC, and whether it was shown.</summary>
public sealed record StoredNotification(int Id, string Channel, string Title, string Text, string? SmallIcon, string? LargeIcon,
    DateTime FireTimeUtc, bool Shown);
