namespace Pocketplay;

/// <summary>
/// A notification to schedule. <see cref="FireTime"/> is a point in time with its offset (the device's local time
/// where the caller took it). The options a reminder leaves at their zero values are not modelled.
/// </summary>
public sealed record LocalNotification
{
    public string Title { get; init; } = "";
    public string Text { get; init; } = "";
    public string? SmallIcon { get; init; }
    public string? LargeIcon { get; init; }
    public DateTimeOffset FireTime { get; init; }
}
