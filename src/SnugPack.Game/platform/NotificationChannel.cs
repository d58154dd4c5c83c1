namespace Pocketplay;

/// <summary>A notification channel as the platform registers it. Importance: none 0, low 2, default 3, high 4;
/// lock-screen visibility: secret -1, private 0, public 1.</summary>
public sealed record NotificationChannel
{
    public string Id { get; init; } = "";
    public string Name { get; init; } = "";
    public string Description { get; init; } = "";
    public string? Group { get; init; }
    public int Importance { get; init; }
    public bool CanBypassDnd { get; init; }
    public bool CanShowBadge { get; init; }
    public bool EnableLights { get; init; }
    public bool EnableVibration { get; init; }
    public long[]? VibrationPattern { get; init; }
    public int LockScreenVisibility { get; init; }
}
