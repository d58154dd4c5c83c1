using SnugPack.Engine;

namespace SnugPack.Game.Tests.Content;

public class PicturePrefetchTests
{
    [Fact]
    public void Winning_a_level_prepares_the_next_one_and_hands_its_textures_with_their_pixels_to_the_host()
    {
        using var w = new GameWorld();
        var prefetch = w.Rt.FindFirst<PicturePrefetch>()!;
        w.PressPlay();
        Assert.False(w.Flow.LevelArray.IsBuilt(1));
        // Headless, nobody uploads: the test takes what the host would.
        Assert.True(StepUntil(w.Harness, () =>
        {
            while (w.Rt.Prefetch.TryTake(out _)) { }
            return w.Rt.Prefetch.Pending == 0;
        }));

        w.WinByDrags();
        Assert.True(StepUntil(w.Harness, () => prefetch.PreparedLevel == 2), "level 2 was not prepared at the win");
        Assert.True(w.Flow.LevelArray.IsBuilt(1));
        var level2 = TexturePrefetch.TexturesOf(w.Flow.LevelArray[1]);
        Assert.NotEmpty(level2);
        var queued = new List<Texture>();
        Assert.True(StepUntil(w.Harness, () =>
        {
            while (w.Rt.Prefetch.TryTake(out var t)) queued.Add(t);
            return w.Rt.Prefetch.Pending == 0;
        }));
        // Every picture of the next level not shown before is handed over, with its pixels ready for the upload.
        Assert.NotEmpty(queued);
        Assert.All(queued.Where(t => t.Encoded == null), t => Assert.NotNull(t.Rgba));
        Assert.All(level2, t => Assert.True(queued.Contains(t) || WasQueuedBefore(w, t), $"{t.Name} was not handed over"));
    }

    /// <summary>Frames until <paramref name="done"/>, waiting in real time between them for the workers (up to a minute).</summary>
    internal static bool StepUntil(EngineHarness h, Func<bool> done)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed > TimeSpan.FromMinutes(1)) return false;
            h.Step(1, 1 / 60f);
            Thread.Sleep(2);
        }
        return true;
    }

    // Pictures level 1 already had (the basket, shared items) went over before the win.
    private static bool WasQueuedBefore(GameWorld w, Texture t) => TexturePrefetch.TexturesOf(w.Flow.LevelArray[0]).Contains(t) || TexturePrefetch.TexturesOf(w.Rt.FindFirst<LevelChange>()!.Owner).Contains(t);

    [Fact]
    public void The_textures_of_a_tree_are_found_in_sprite_fields_lists_and_records_without_walking_lazy_sequences()
    {
        using var w = new GameWorld();
        var built = w.Flow.LevelArray.BuiltCount;
        var scene = TexturePrefetch.TexturesOf(w.Flow.Owner);
        // The level templates (a lazy list on the flow) are not built by the walk.
        Assert.Equal(built, w.Flow.LevelArray.BuiltCount);
        // The win screen's and the in-game settings panel's pictures are among them before either shows.
        foreach (var screen in new[] { w.Flow.winUI!, w.Flow.inGameSettingsUI! })
        {
            Assert.False(screen.IsShowing);
            var images = screen.GetComponentsInChildren<UiImage>(true).Where(i => i.Sprite != null).ToList();
            Assert.NotEmpty(images);
            Assert.All(images, i => Assert.Contains(i.Sprite!.Texture, scene));
        }
        Assert.Equal(scene.Count, scene.Distinct().Count());
    }
}
