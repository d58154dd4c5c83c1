using System.Runtime.CompilerServices;
using SnugPack.Engine;

namespace Pocketplay;

/// <summary>
/// The registered single instances, kept per runtime so that runtimes living side by side (parallel tests, tools)
/// never see each other's services. Entries vanish with their runtime.
/// </summary>
internal static class ServiceRegistry
{
    private static readonly ConditionalWeakTable<Runtime, Dictionary<Type, Component>> Tables = new();

    public static Component? Get(Runtime? rt, Type service)
    {
        if (rt == null || !Tables.TryGetValue(rt, out var table)) return null;
        lock (table) return table.GetValueOrDefault(service);
    }

    public static void Set(Runtime rt, Type service, Component? instance)
    {
        var table = Tables.GetOrCreateValue(rt);
        lock (table)
        {
            if (instance == null) table.Remove(service);
            else table[service] = instance;
        }
    }
}
