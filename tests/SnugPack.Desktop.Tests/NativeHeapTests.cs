namespace SnugPack.Desktop.Tests;

public class NativeHeapTests
{
    [Fact]
    public void The_mapping_threshold_is_fixed_on_glibc_unless_the_user_set_one()
    {
        Assert.False(NativeHeap.Configure(name => name == "MALLOC_MMAP_THRESHOLD_" ? "65536" : null));
        // On Linux with glibc mallopt takes the value (returns 1); elsewhere nothing is set.
        Assert.Equal(OperatingSystem.IsLinux(), NativeHeap.Configure(_ => null));
    }

    [Fact]
    public unsafe void A_large_block_freed_goes_back_to_the_system_once_the_threshold_is_fixed()
    {
        if (!OperatingSystem.IsLinux()) return;
        Assert.True(NativeHeap.Configure(_ => null));
        // Freeing a big mapped block would otherwise raise glibc's threshold to its size, and the next such block
        // would come from the heap; with the threshold fixed every one is a mapping of its own.
        var before = ProcessMemory.Mapped();
        var blocks = new List<nint>();
        for (int i = 0; i < 8; i++)
        {
            var first = System.Runtime.InteropServices.NativeMemory.Alloc(4 << 20);
            System.Runtime.InteropServices.NativeMemory.Free(first);
            blocks.Add((nint)System.Runtime.InteropServices.NativeMemory.Alloc(1 << 20));
        }
        var during = ProcessMemory.Mapped();
        foreach (var b in blocks) System.Runtime.InteropServices.NativeMemory.Free((void*)b);
        Assert.True(during - before >= 8L << 20, $"mapped apart {before} → {during}: the 1 MB blocks came from the heap");
    }

    [Fact]
    public unsafe void A_trim_gives_back_the_pages_freed_in_the_middle_of_the_heap()
    {
        if (!OperatingSystem.IsLinux()) return;
        Assert.True(NativeHeap.Configure(_ => null));
        // 64 MB in 64 KB blocks (under the threshold: from the heap), touched, then freed but for the last one, which
        // keeps the heap from shrinking at its top on its own.
        var blocks = new List<nint>();
        for (int i = 0; i < 1024; i++)
        {
            var b = (byte*)System.Runtime.InteropServices.NativeMemory.Alloc(64 * 1024);
            new Span<byte>(b, 64 * 1024).Fill(1);
            blocks.Add((nint)b);
        }
        var last = blocks[^1];
        foreach (var b in blocks.Take(blocks.Count - 1)) System.Runtime.InteropServices.NativeMemory.Free((void*)b);
        var freed = ProcessMemory.Status("RssAnon:");
        NativeHeap.TrimSoon();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (NativeHeap.Trimming && clock.Elapsed < TimeSpan.FromSeconds(30)) Thread.Sleep(5);
        var trimmed = ProcessMemory.Status("RssAnon:");
        System.Runtime.InteropServices.NativeMemory.Free((void*)last);
        Assert.False(NativeHeap.Trimming);
        Assert.True(freed - trimmed > 32L << 20, $"resident {freed >> 20} MB → {trimmed >> 20} MB after the trim");
    }
}
