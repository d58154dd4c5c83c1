namespace SnugPack.Engine;

/// <summary>
/// Order of live objects in the tree, as drawing uses it to break ties: roots in the order they were added, an object
/// before its descendants, siblings in child order. Later means drawn on top.
/// </summary>
internal static class TreeOrder
{
    public static int Compare(SceneObject a, SceneObject b)
    {
        if (ReferenceEquals(a, b)) return 0;
        int da = Depth(a), db = Depth(b);
        var x = a;
        var y = b;
        while (da > db) { x = x.Parent!; da--; }
        while (db > da) { y = y.Parent!; db--; }
        if (ReferenceEquals(x, y)) return Depth(a) < Depth(b) ? -1 : 1; // one is an ancestor of the other
        while (!ReferenceEquals(x.Parent, y.Parent)) { x = x.Parent!; y = y.Parent!; }
        return IndexOf(x).CompareTo(IndexOf(y));
    }

    private static int Depth(SceneObject o)
    {
        int d = 0;
        for (var p = o.Parent; p != null; p = p.Parent) d++;
        return d;
    }

    private static int IndexOf(SceneObject o)
    {
        if (o.Parent != null) return IndexIn(o.Parent.Children, o);
        return o.Runtime == null ? -1 : IndexIn(o.Runtime.Roots, o);
    }

    private static int IndexIn(IReadOnlyList<SceneObject> list, SceneObject o)
    {
        for (int i = 0; i < list.Count; i++)
            if (ReferenceEquals(list[i], o)) return i;
        return -1;
    }
}
