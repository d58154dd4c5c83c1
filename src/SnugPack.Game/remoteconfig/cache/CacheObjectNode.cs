namespace Pocketplay;

/// <summary>
/// An object node of a cache file: its members as name and child in turn (name0, child0, name1, child1, …), in the
/// document's member order; a child is null for a JSON null.
/// </summary>
[Serializable]
public sealed class CacheObjectNode
{
    public object?[] members = [];
}
