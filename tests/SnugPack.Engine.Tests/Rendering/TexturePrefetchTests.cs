namespace SnugPack.Engine.Tests;

public class TexturePrefetchTests
{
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
