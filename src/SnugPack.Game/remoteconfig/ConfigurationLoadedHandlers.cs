using SnugPack.Engine;

namespace Pocketplay;

/// <summary>The configuration-loaded handlers of one runtime, held in its services; subscribable before the service exists.</summary>
internal sealed class ConfigurationLoadedHandlers
{
    private readonly List<OnConfigurationLoaded> _handlers = new();

    public static ConfigurationLoadedHandlers Of(Runtime rt) => rt.Services.GetOrAdd(static () => new ConfigurationLoadedHandlers());

    /// <summary>Handlers added off every loop: every runtime of the process raises them.</summary>
    public static ConfigurationLoadedHandlers Unscoped { get; } = new();

    /// <summary>The handlers of <paramref name="current"/>, or the unscoped ones off every loop.</summary>
    public static ConfigurationLoadedHandlers For(Runtime? current) => current == null ? Unscoped : Of(current);

    /// <summary>Removes a handler from the current runtime's list, else from the unscoped one.</summary>
    public static void RemoveEverywhere(Runtime? current, OnConfigurationLoaded handler)
    {
        if (current != null && Of(current).Remove(handler)) return;
        Unscoped.Remove(handler);
    }

    public void Add(OnConfigurationLoaded handler)
    {
        lock (_handlers) _handlers.Add(handler);
    }

    public bool Remove(OnConfigurationLoaded handler)
    {
        lock (_handlers) return _handlers.Remove(handler);
    }

    /// <summary>A snapshot, so a handler may unsubscribe itself while being called.</summary>
    public OnConfigurationLoaded[] Snapshot()
    {
        lock (_handlers) return _handlers.ToArray();
    }
}
