using System.Runtime.InteropServices;

namespace SnugPack.Desktop;

/// <summary>
/// Keeps glibc's C heap from holding on to memory freed by the drawing: the software GL driver keeps each texture
/// in one C allocation, and the pictures drawn on workers come and go in large ones. glibc raises its threshold for
/// giving a large block its own mapping each time such a block is freed, so after the first few level changes every
/// texture lands inside the heap's arenas, where the holes the textures of earlier levels leave are kept resident.
/// A fixed threshold keeps blocks of <see cref="MappedFromBytes"/> and more in their own mappings, returned to the
/// system when freed. A threshold the user set (MALLOC_MMAP_THRESHOLD_) is left alone.
/// </summary>
internal static class NativeHeap
{
    public const int MappedFromBytes = 128 * 1024;
    private const int MmapThreshold = -3;

    [DllImport("libc", EntryPoint = "mallopt")]
    private static extern int MallOpt(int param, int value);

    [DllImport("libc", EntryPoint = "malloc_trim")]
    private static extern int MallocTrim(nuint pad);

    private static int _trimming;

    /// <summary>Once, before the window and the GL driver start; true when the threshold was set.</summary>
    public static bool Configure(Func<string, string?> environment)
    {
        if (!OperatingSystem.IsLinux() || !string.IsNullOrEmpty(environment("MALLOC_MMAP_THRESHOLD_"))) return false;
        try { return MallOpt(MmapThreshold, MappedFromBytes) == 1; }
        // Another C library (musl) has no mallopt or ignores it: its own heap gives memory back on its own.
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException) { return false; }
    }

    /// <summary>Whether a trim is running.</summary>
    public static bool Trimming => Volatile.Read(ref _trimming) == 1;

    /// <summary>
    /// Gives the free pages inside the C heap back to the system, on a worker (glibc's malloc_trim walks every arena):
    /// after a level's textures were released, the small blocks they left free stay resident otherwise. One at a time;
    /// a call while one runs does nothing.
    /// </summary>
    public static void TrimSoon()
    {
        if (!OperatingSystem.IsLinux() || Interlocked.Exchange(ref _trimming, 1) == 1) return;
        ThreadPool.UnsafeQueueUserWorkItem(static _ =>
        {
            try { MallocTrim(0); }
            catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException) { }
            finally { Volatile.Write(ref _trimming, 0); }
        }, null);
    }
}
