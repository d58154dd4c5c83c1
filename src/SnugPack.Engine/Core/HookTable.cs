/*
 * Finds by reflection whether a component type overrides Update or OnApplicationPause, and caches
 * the answer per type for the life of the process, so the reflection cost is not paid per
 * component.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace SnugPack.Engine;

/// <summary>Which hooks a component type overrides, so the runtime only visits components that have work.</summary>
internal sealed class HookTable
{
    private static readonly ConcurrentDictionary<Type, HookTable> Cache = new();

    public bool HasUpdate { get; private init; }
    public bool HasPause { get; private init; }

    public static HookTable Of(Type t) => Cache.GetOrAdd(t, static type => new HookTable
    {
        HasUpdate = Overrides(type, nameof(Component.Update)),
        HasPause = Overrides(type, nameof(Component.OnApplicationPause)),
    });

    private static bool Overrides(Type type, string name)
    {
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.DeclaredOnly);
            // GetBaseDefinition follows an override back to Component, so a method that merely
            // hides the hook with the same name does not count.
            if (m != null && m.GetBaseDefinition().DeclaringType == typeof(Component)) return true;
        }
        return false;
    }
}
