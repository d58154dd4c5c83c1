/*
 * Records analytics calls in memory under one lock, so threads may log while others read; readers
 * get copies that later calls leave unchanged.
 */
namespace Pocketplay;

/// <summary>Headless analytics: keeps every received event in memory, in arrival order.</summary>
public sealed class MemoryAnalyticsService : IAnalyticsService
{
    private readonly object _gate = new();
    private readonly List<AnalyticsEvent> _events = new();
    private readonly Dictionary<string, string> _properties = new(StringComparer.Ordinal);
    private string? _userId;

    /// <summary>A snapshot of the events received so far.</summary>
    public IReadOnlyList<AnalyticsEvent> Events { get { lock (_gate) return _events.ToArray(); } }

    public string? UserId { get { lock (_gate) return _userId; } }

    public IReadOnlyDictionary<string, string> UserProperties { get { lock (_gate) return new Dictionary<string, string>(_properties); } }

    public void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters)
    {
        // Copies the parameters, so the caller may reuse its list, and stamps the current user id:
        // an event logged before SetUserId keeps null afterwards.
        lock (_gate) _events.Add(new AnalyticsEvent(name, parameters.ToArray(), DateTimeOffset.UtcNow, _userId));
    }

    public void SetUserId(string userId) { lock (_gate) _userId = userId; }

    /// <summary>
    /// A repeated name overwrites its earlier value; names differing only in case stay separate.
    /// </summary>
    public void SetUserProperty(string name, string value) { lock (_gate) _properties[name] = value; }
}
