namespace SnugPack.Engine.Tests;

public class TexturePrefetchTests
{
    private static readonly TimeSpan Hang = TimeSpan.FromMinutes(1);

    // Textures whose pixels come from a source that counts its fetches.
    private static (List<Texture> Textures, Func<int> Fetched) Counted(int count)
    {
        int fetched = 0;
        var list = Enumerable.Range(0, count)
            .Select(i => new Texture($"t{i}", 2, 2, () => { Interlocked.Increment(ref fetched); return new byte[16]; }))
            .ToList();
        return (list, () => Volatile.Read(ref fetched));
    }

    [Fact]
    public async Task A_host_that_takes_nothing_holds_no_worker_and_gets_only_the_bound_fetched_ahead()
    {
        var prefetch = new TexturePrefetch();
        var (textures, fetched) = Counted(TexturePrefetch.MaxReady * 5);

        // The worker ends once the bound is reached instead of waiting for the host (a pool thread held per call).
        await prefetch.Prepare(textures).WaitAsync(Hang);
        Assert.Equal(TexturePrefetch.MaxReady, fetched());
        Assert.Equal(textures.Count, prefetch.Pending);
        // A second call with the same textures queues nothing more.
        await prefetch.Prepare(textures).WaitAsync(Hang);
        Assert.Equal(TexturePrefetch.MaxReady, fetched());
    }

    [Fact]
    public void Each_take_fetches_the_next_until_every_texture_went_over_once_in_order_with_its_pixels()
    {
        var prefetch = new TexturePrefetch();
        var (textures, fetched) = Counted(TexturePrefetch.MaxReady * 3 + 1);
        var (more, _) = Counted(3);
        prefetch.Prepare(textures);
        prefetch.Prepare(more);

        var taken = new List<Texture>();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (prefetch.Pending > 0)
        {
            Assert.True(clock.Elapsed < Hang, $"{taken.Count} taken, {prefetch.Pending} pending: the fetching stopped");
            if (prefetch.TryTake(out var t))
            {
                Assert.NotNull(t.Rgba);
                taken.Add(t);
                // Never more fetched ahead than the host has room for.
                Assert.InRange(fetched() - taken.Count(x => textures.Contains(x)), 0, TexturePrefetch.MaxReady);
            }
            else Thread.Sleep(1);
        }
        Assert.Equal(textures.Concat(more), taken);
        Assert.Equal(textures.Count, fetched());
        Assert.False(prefetch.TryTake(out _));
    }

    private static Texture Tex(string name) => new(name, 2, 2, rgba: new byte[16]);

    [Fact]
    public async Task Released_textures_reach_the_host_a_few_at_a_time_once_each_and_a_new_prepare_takes_them_back()
    {
        var prefetch = new TexturePrefetch();
        var old = Enumerable.Range(0, 5).Select(i => Tex($"old{i}")).ToList();
        var back = Tex("back");
        prefetch.Release(old);
        prefetch.Release([old[0], back]);
        // Asked for again before the host took it: it is no longer let go.
        await prefetch.Prepare([back]);

        var taken = new List<Texture>();
        Assert.Equal(4, prefetch.TakeUnused(taken, 4));
        Assert.Equal(1, prefetch.TakeUnused(taken, 4));
        Assert.Equal(0, prefetch.TakeUnused(taken, 4));
        Assert.Equal(old.ToHashSet(ReferenceEqualityComparer.Instance), taken.ToHashSet(ReferenceEqualityComparer.Instance));
        Assert.Equal(5, taken.Count);
        Assert.True(prefetch.TryTake(out var queued));
        Assert.Same(back, queued);
    }
}
