namespace SnugPack.Desktop;

/// <summary>
/// Asks for a background full collection once the managed heap has grown by <see cref="GrowthBytes"/> since the
/// last one. A level's first start draws and reads its pictures into large arrays that live only until their upload;
/// the collector's own budget for large objects lets tens of them pile up as garbage (and the resident memory with
/// them) level after level. A background collection frees them with a pause of a millisecond or two.
/// The textures asked for ahead (a menu's next screens, the next level) fetch their pixels into such arrays too, all at
/// once; the collector frees them but keeps the memory they took. When that queue empties after at least
/// <see cref="AheadBytes"/> went up, one compacting collection gives the memory back (a few milliseconds, once per
/// batch, after a frame that built and started nothing).
/// </summary>
internal sealed class HeapNudge
{
    public const long GrowthBytes = 8L << 20;
    public const long AheadBytes = 4L << 20;

    private long _baseline = GC.GetTotalMemory(false);
    private int _fullCollections = GC.CollectionCount(2);
    private bool _asked;
    private int _pendingWas;
    private long _aheadBytes;

    /// <summary>Collections given after a batch of textures went up ahead.</summary>
    public int AheadCollections { get; private set; }

    /// <summary>
    /// Whether the textures asked for ahead have just all gone up (<paramref name="pendingBefore"/> waiting last
    /// frame, none now) after <paramref name="uploadedBytes"/> of them, enough to give memory back for.
    /// </summary>
    public static bool BatchDone(int pendingBefore, int pendingNow, long uploadedBytes) =>
        pendingBefore > 0 && pendingNow == 0 && uploadedBytes >= AheadBytes;

    /// <summary>A frame whose game step took at most this long was building and starting nothing.</summary>
    public const double LightStepMs = 2;

    private bool _collectDue;

    /// <summary>
    /// Once per frame, after its buffer swap: <paramref name="pending"/> textures still waiting,
    /// <paramref name="preparedBytes"/> uploaded ahead in this frame, <paramref name="stepMs"/> its game step. When a
    /// batch is done, collects (blocking) after the first frame whose step was light, so the frames of a level being
    /// built and started are not made longer.
    /// </summary>
    public void AheadDone(int pending, long preparedBytes, double stepMs)
    {
        _aheadBytes += preparedBytes;
        if (BatchDone(_pendingWas, pending, _aheadBytes))
        {
            _aheadBytes = 0;
            _collectDue = true;
        }
        _pendingWas = pending;
        if (!_collectDue || stepMs > LightStepMs) return;
        _collectDue = false;
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        AheadCollections++;
    }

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
