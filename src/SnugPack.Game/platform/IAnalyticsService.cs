namespace Pocketplay;

/// <summary>
/// The platform's mobile analytics: events with typed parameters, a user id and user properties.
/// Implementations may be called from any thread and must not block the caller on I/O.
/// </summary>
public interface IAnalyticsService
{
    /// <summary>Logs one event; <paramref name="parameters"/> keep the order given (empty for none).</summary>
    void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters);

    void SetUserId(string userId);

    void SetUserProperty(string name, string value);
}
