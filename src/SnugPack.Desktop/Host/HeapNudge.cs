namespace SnugPack.Desktop;

/// <summary>
/// Asks for a background full collection once the managed heap has grown by <see cref="GrowthBytes"/> since the
/// last one. A level's first start draws and reads its pictures into large arrays that live only until their upload;
/// the collector's own budget for large objects lets tens of them pile up as garbage (and the resident memory with
/// them) level after level. A background collection frees them with a pause of a millisecond or two.
/// </summary>
internal sealed class HeapNudge
{
    public const long GrowthBytes = 8L << 20;

    private long _baseline = GC.GetTotalMemory(false);
    private int _fullCollections = GC.CollectionCount(2);
    private bool _asked;

    /// <summary>Once per frame.</summary>
    public void FrameDone()
    {
        var full = GC.CollectionCount(2);
        var heap = GC.GetTotalMemory(false);
        if (full != _fullCollections)
        {
            _fullCollections = full;
            _baseline = heap;
            _asked = false;
            return;
        }
        if (_asked || heap - _baseline < GrowthBytes) return;
        _asked = true;
        GC.Collect(2, GCCollectionMode.Forced, blocking: false, compacting: false);
    }
}
