using System.Runtime.CompilerServices;
using SnugPack.Engine;

namespace Pocketplay;

/// <summary>The configuration-loaded handlers of each runtime; subscribable before the service exists.</summary>
internal static class ConfigurationLoadedHandlers
{
    private static readonly ConditionalWeakTable<Runtime, List<OnConfigurationLoaded>> Lists = new();

    public static void Add(Runtime rt, OnConfigurationLoaded handler)
    {
        var l = Lists.GetOrCreateValue(rt);
        lock (l) l.Add(handler);
    }

    public static void Remove(Runtime rt, OnConfigurationLoaded handler)
    {
        if (!Lists.TryGetValue(rt, out var l)) return;
        lock (l) l.Remove(handler);
    }

    /// <summary>A snapshot, so a handler may unsubscribe itself while being called.</summary>
    public static OnConfigurationLoaded[] Of(Runtime rt)
    {
        if (!Lists.TryGetValue(rt, out var l)) return [];
        lock (l) return l.ToArray();
    }
}
