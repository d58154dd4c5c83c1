using System.Globalization;
using System.Reflection;
using System.Runtime.InteropServices;

namespace SnugPack.Desktop;

/// <summary>
/// Where the process's resident memory sits, for the session probe's lines: anonymous and file-backed resident
/// sets, the C heap's bytes in use and held free (all of glibc's arenas), and how many SkiaSharp objects are alive
/// (the native drawing objects a finalizer would otherwise release late).
/// </summary>
internal static class ProcessMemory
{
    /// <summary>"rss-anon=… rss-file=… malloc-used=… malloc-free=… malloc-mmap=… skia=…" (bytes; -1 where unknown).</summary>
    public static string Fields()
    {
        var (used, free, mapped) = Malloc();
        return string.Create(CultureInfo.InvariantCulture,
            $"rss-anon={Status("RssAnon:")} rss-file={Status("RssFile:")} malloc-used={used} malloc-free={free} malloc-mmap={mapped} skia={SkiaObjects()}");
    }

    /// <summary>A field of /proc/self/status in bytes (-1 when missing).</summary>
    public static long Status(string field)
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
                if (line.StartsWith(field, StringComparison.Ordinal)
                    && long.TryParse(line.AsSpan(field.Length).Trim().TrimEnd("kB").Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var kb))
                    return kb * 1024;
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return -1;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct MallInfo2
    {
        public nuint Arena, Ordblks, Smblks, Hblks, Hblkhd, Usmblks, Fsmblks, Uordblks, Fordblks, Keepcost;
    }

    [DllImport("libc", EntryPoint = "mallinfo2")]
    private static extern MallInfo2 MallInfo2Native();

    private static (long Used, long Free, long Mapped) Malloc()
    {
        if (!OperatingSystem.IsLinux()) return (-1, -1, -1);
        try
        {
            var m = MallInfo2Native();
            return ((long)m.Uordblks, (long)m.Fordblks, (long)m.Hblkhd);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException) { return (-1, -1, -1); }
    }

    /// <summary>Bytes of the C heap's blocks that have mappings of their own (-1 where unknown).</summary>
    public static long Mapped() => Malloc().Mapped;

    // SkiaSharp keeps every object it wrapped in a table of weak references; its live entries are the objects not yet
    // disposed or finalized.
    private static int SkiaObjects()
    {
        var table = typeof(SkiaSharp.SKObject).Assembly.GetType("SkiaSharp.HandleDictionary")
            ?.GetField("instances", BindingFlags.Static | BindingFlags.NonPublic)?.GetValue(null);
        if (table is not System.Collections.IDictionary entries) return -1;
        // A worker drawing a picture may change the table meanwhile (its own lock is private): count again.
        for (int attempt = 0; attempt < 5; attempt++)
        {
            try
            {
                var alive = 0;
                foreach (System.Collections.DictionaryEntry e in entries)
                    if (e.Value is WeakReference { IsAlive: true }) alive++;
                return alive;
            }
            catch (InvalidOperationException) { }
        }
        return -1;
    }
}
