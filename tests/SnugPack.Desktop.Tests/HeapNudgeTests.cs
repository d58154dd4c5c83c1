namespace SnugPack.Desktop.Tests;

public class HeapNudgeTests
{
    private const long MB = 1L << 20;

    [Theory]
    [InlineData(3, 0, 4 * MB, true)]   // the queue emptied after enough went up
    [InlineData(1, 0, 20 * MB, true)]
    [InlineData(3, 0, 4 * MB - 1, false)] // a small batch gives back too little to pause for
    [InlineData(3, 1, 20 * MB, false)] // still waiting
    [InlineData(0, 0, 20 * MB, false)] // nothing was waiting: not the end of a batch
    [InlineData(0, 2, 20 * MB, false)]
    public void A_batch_is_done_when_the_queue_empties_after_enough_bytes(int before, int now, long bytes, bool done) =>
        Assert.Equal(done, HeapNudge.BatchDone(before, now, bytes));

    [Fact]
    public void Frames_of_uploads_ahead_collect_once_per_batch_and_small_batches_add_up()
    {
        var nudge = new HeapNudge();
        var fullBefore = GC.CollectionCount(2);
        // (textures still waiting after the frame, bytes uploaded ahead in it)
        (int, long)[] batch = [(5, 0), (3, 2 * MB), (1, 1 * MB), (0, 2 * MB), (0, 0), (0, 0)];
        foreach (var (pending, bytes) in batch) nudge.AheadDone(pending, bytes, 0.5);
        Assert.Equal(1, nudge.AheadCollections);
        Assert.True(GC.CollectionCount(2) > fullBefore, "the collection is a full one");

        // 1 MB, then 3 MB later: the second batch's end counts both.
        foreach (var (pending, bytes) in new (int, long)[] { (1, 0), (0, 1 * MB), (0, 0) }) nudge.AheadDone(pending, bytes, 0.5);
        Assert.Equal(1, nudge.AheadCollections);
        foreach (var (pending, bytes) in new (int, long)[] { (2, 1 * MB), (0, 2 * MB) }) nudge.AheadDone(pending, bytes, 0.5);
        Assert.Equal(2, nudge.AheadCollections);
        // Idle frames after it collect nothing more.
        for (int i = 0; i < 10; i++) nudge.AheadDone(0, 0, 0.5);
        Assert.Equal(2, nudge.AheadCollections);
    }

    [Fact]
    public void A_batch_that_ends_while_a_level_is_built_waits_for_the_first_light_step()
    {
        var nudge = new HeapNudge();
        nudge.AheadDone(2, 3 * MB, 30);
        nudge.AheadDone(0, 2 * MB, 30); // done, but in a frame whose step built a level
        Assert.Equal(0, nudge.AheadCollections);
        nudge.AheadDone(0, 0, HeapNudge.LightStepMs + 0.5);
        Assert.Equal(0, nudge.AheadCollections);
        nudge.AheadDone(0, 0, HeapNudge.LightStepMs);
        Assert.Equal(1, nudge.AheadCollections);
        nudge.AheadDone(0, 0, 0.1);
        Assert.Equal(1, nudge.AheadCollections);
    }
}
