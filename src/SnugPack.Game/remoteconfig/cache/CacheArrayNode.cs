namespace Pocketplay;

/// <summary>An array node of a cache file: its children in order; a child is null for a JSON null.</summary>
[Serializable]
public sealed class CacheArrayNode
{
    public object?[] items = [];
}
