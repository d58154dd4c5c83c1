using SnugPack.Engine;

namespace Pocketplay;

/// <summary>The configuration-loaded handlers of one runtime, held in its services; subscribable before the service exists.</summary>
internal sealed class ConfigurationLoadedHandlers
{
    private readonly List<OnConfigurationLoaded> _handlers = new();

    public static ConfigurationLoadedHandlers Of(Runtime rt) => rt.Services.GetOrAdd(static () => new ConfigurationLoadedHandlers());

    public void Add(OnConfigurationLoaded handler)
    {
        lock (_handlers) _handlers.Add(handler);
    }

    public void Remove(OnConfigurationLoaded handler)
    {
        lock (_handlers) _handlers.Remove(handler);
    }

    /// <summary>A snapshot, so a handler may unsubscribe itself while being called.</summary>
    public OnConfigurationLoaded[] Snapshot()
    {
        lock (_handlers) return _handlers.ToArray();
    }
}
