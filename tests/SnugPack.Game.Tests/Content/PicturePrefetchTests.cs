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

    [Fact]
    public void Once_the_next_level_runs_the_textures_only_the_level_left_drew_are_let_go_and_those_it_shares_are_kept()
    {
        using var w = new GameWorld();
        w.PressPlay();
        var level1 = TexturePrefetch.TexturesOf(w.Flow.LevelArray[0]);
        var taken = new List<Texture>();
        w.Settle(1f);
        Assert.Equal(0, w.Rt.Prefetch.TakeUnused(taken, int.MaxValue));

        w.WinByDrags();
        w.Settle(WinScreen.NextAppears + WinScreen.NextPopSeconds + 0.1f);
        w.Harness.Click(w.Flow.winUI!.Find(WinScreen.NextPath)!);
        Assert.True(PicturePrefetchTests.StepUntil(w.Harness, () => w.Flow.HasInstance && w.Flow.levelClone!.Name == "Level 002"));
        // Not in the new level's first frames: those are busy enough.
        w.Harness.Step(PicturePrefetch.ReleaseAfterFrames / 2);
        Assert.Equal(0, w.Rt.Prefetch.TakeUnused(taken, int.MaxValue));
        w.Harness.Step(PicturePrefetch.ReleaseAfterFrames);
        w.Rt.Prefetch.TakeUnused(taken, int.MaxValue);

        var level2 = TexturePrefetch.TexturesOf(w.Flow.LevelArray[1]).ToHashSet(ReferenceEqualityComparer.Instance);
        var onlyLevel1 = level1.Where(t => !level2.Contains(t)).ToList();
        Assert.NotEmpty(onlyLevel1);
        Assert.True(level1.Count > onlyLevel1.Count, "levels 1 and 2 share no picture: the test proves nothing about the shared ones");
        Assert.Equal(onlyLevel1.ToHashSet(ReferenceEqualityComparer.Instance), taken.ToHashSet(ReferenceEqualityComparer.Instance));

        // Restarting the running level lets nothing go.
        w.Harness.Click(w.Get("Game/InGame/TopBar/Restart"));
        w.Settle(1f);
        w.Harness.Step(PicturePrefetch.ReleaseAfterFrames * 2);
        Assert.Equal(0, w.Rt.Prefetch.TakeUnused(taken, int.MaxValue));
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
