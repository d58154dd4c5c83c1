namespace Pocketplay;

/// <summary>A value node of a cache file: one boxed bool, string, int, long or decimal.</summary>
[Serializable]
public sealed class CacheValueNode
{
    public object value = "";
}
