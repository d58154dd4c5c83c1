namespace Pocketplay;

/// <summary>One event as an analytics service received it.</summary>
public sealed record AnalyticsEvent(string Name, IReadOnlyList<AnalyticsParameter> Parameters, DateTimeOffset Time, string? UserId);
