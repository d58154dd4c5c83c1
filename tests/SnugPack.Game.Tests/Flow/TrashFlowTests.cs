/*
 * Plays trash drops with simulated presses and checks when the trash is offered, when a video is
 * asked for and what becomes of the item. Select starts the scene, adds the trash surface and
 * enters a level; DropOnTrash then carries an item there and lets go. Each test owns its PlayWorld
 * because the ad settings differ. On level 5 the tests first step past the cooldown and, with ads
 * on, wait for a video before they drop anything.
 */
using Pocketplay;
using SnugPack.Engine;
using SnugPack.Game.Tests.Support;

namespace SnugPack.Game.Tests.Flow;

/// <summary>Throwing an item away: once per level, free on level 4, for a video above it, at once with ads off.</summary>
public sealed class TrashFlowTests
{
    /// <summary>
    /// LevelSelect counts from zero, so level 4 is passed as 3. The settle time must run out before
    /// the caller presses items, and the default of 6 levels leaves one to advance to after level
    /// 5.
    /// </summary>
    private static FlowScene Select(PlayWorld world, int level, int count = 6)
    {
        var scene = FlowLevels.Scene(HelpLevels.Make(count)).Start(world);
        HelpLevels.AddTrashSurface(world);
        scene.Flow.LevelSelect(level - 1);
        world.Harness.StepSeconds(Stage.SettleSeconds);
        return scene;
    }

    /// <summary>
    /// The item is held over the trash for three frames before the release, so the drop happens
    /// with the drag already registered there.
    /// </summary>
    private static void DropOnTrash(PlayWorld world, SceneObject item)
    {
        world.Harness.PressAt(item.XY());
        world.Harness.DragTo(HelpLevels.TrashAt);
        world.Harness.Step(3);
        world.Harness.Release();
    }

    [Fact]
    public void The_trash_is_used_once_per_level_and_a_restart_of_level_four_does_not_give_it_back()
    {
        using var world = new PlayWorld();
        // No interstitial over the restarted level, which would take the presses.
        world.Facade!.config.showInterstitialOnLevelRestart = false;
        var scene = Select(world, 4);
        var flow = scene.Flow;
        DropOnTrash(world, scene.Get("A"));
        // No cooldown is stepped and no video awaited here, which is what makes level 4 the free
        // case.
        Assert.True(flow.trashUsed);
        world.Harness.Step();

        world.Harness.PressAt(scene.Get("B").XY());
        world.Harness.Step(3);
        // The flag is read while B is still held, since the trash is offered only during a drag; a
        // spent trash must not react.
        Assert.False(flow.trashButton!.Flag(AnimFlags.Trash));
        world.Harness.Release();

        flow.ResetLevel();
        world.Harness.StepSeconds(Stage.SettleSeconds);
        Assert.True(flow.trashUsed);
        world.Harness.PressAt(scene.Get("B").XY());
        world.Harness.Step(3);
        Assert.False(flow.trashButton.Flag(AnimFlags.Trash));
        Assert.False(flow.trashUI!.Flag(AnimFlags.TrashTip));
        world.Harness.Release();

        // The next level above 4 clears it and offers the trash after its cooldown.
        world.DragAndRelease(scene.Get("A"), scene.Scaled(new(-0.9f, -1)));
        // The restart brought A back, so A, B and C all have to reach their places before the win
        // shows.
        world.DragAndRelease(scene.Get("B"), scene.Scaled(new(0, -1)));
        world.DragAndRelease(scene.Get("C"), scene.Scaled(HelpLevels.CPlace));
        Assert.True(flow.winUI!.IsShowing);
        flow.NextLevel();
        Assert.Equal(5, flow.currentLevel);
        Assert.False(flow.trashUsed);
        Assert.False(flow.trashAvailable);
        // The extra 0.1 s carries the clock past the cooldown, so the check does not hang on the
        // exact frame where it ends.
        world.Harness.StepSeconds(LevelChange.TrashCooldownAdsOn + 0.1f);
        world.Harness.PressAt(scene.Get("B").XY());
        world.Harness.Step(2);
        Assert.True(flow.trashButton.Flag(AnimFlags.Trash));
        world.Harness.Release();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_trashed_item_no_longer_counts_and_the_rest_alone_decide_the_win(bool adsOff)
    {
        using var world = new PlayWorld(adsOff: adsOff, adSettings: new TestAdSettings { VideoSeconds = 0.3f, LoadSeconds = 0.1f });
        var scene = Select(world, 5);
        var flow = scene.Flow;
        world.Harness.StepSeconds((adsOff ? LevelChange.TrashCooldownAdsOff : LevelChange.TrashCooldownAdsOn) + 0.1f);
        if (!adsOff) world.AwaitVideo();
        var a = scene.Get("A");

        DropOnTrash(world, a);
        if (adsOff) Assert.Equal(0, world.VideoRequests());
        else
        {
            Assert.Equal(1, world.VideoRequests());
            // Until the video has been watched, the drop is only pending and the item must still
            // exist.
            Assert.False(a.IsBeingDestroyed);
            world.WatchVideo();
        }

        // Destruction is completed by a frame step, so IsDestroyed is read only after one.
        world.Harness.Step();
        Assert.True(a.IsDestroyed);
        Assert.Equal(["B", "C"], scene.Pack.itemsToPack.Select(i => i.Name));
        // The win list has to shrink along with the pack list; if A stayed in it, placing B and C
        // could not win the level.
        Assert.Equal(2, scene.Pack.itemsWin.Count);
        Assert.True(world.Log.Contains("Firebase: Log event custom_trash[level_num:5]"));
        world.DragAndRelease(scene.Get("B"), scene.Scaled(new(0, -1)));
        // B alone must not win, which shows that C still counts after A has gone.
        Assert.False(flow.winUI!.ActiveSelf);
        world.DragAndRelease(scene.Get("C"), scene.Scaled(HelpLevels.CPlace));
        Assert.True(world.Harness.StepUntil(() => flow.winUI.IsShowing, maxFrames: 5));
    }

    [Fact]
    public void A_video_closed_early_puts_the_item_back_opens_the_error_popup_and_the_trash_stays_spent()
    {
        // The video lasts 5 s and is watched for 1 s, so it closes without a reward.
        using var world = new PlayWorld(adSettings: new TestAdSettings { VideoSeconds = 5f, LoadSeconds = 0.1f });
        var scene = Select(world, 5);
        var flow = scene.Flow;
        world.Harness.StepSeconds(LevelChange.TrashCooldownAdsOn + 0.1f);
        world.AwaitVideo();
        var a = scene.Get("A");
        // Read before the drag, to compare with the position after the refused drop.
        var start = a.GetComponent<DragAndDrop>()!.originalPlace;

        DropOnTrash(world, a);
        world.WatchVideo(seconds: 1f);
        // A video closed without its reward is answered after the ad system's grace time.
        Assert.True(world.Harness.StepUntil(() => flow.errorUI!.IsShowing, maxFrames: 600));

        Assert.False(a.IsBeingDestroyed);
        Assert.Equal(start, a.Transform.Position);
        Assert.True(flow.errorUI!.IsShowing);
        // The attempt is spent although the item stays, so all three items are needed to win
        // again.
        Assert.True(flow.trashUsed);
        Assert.Null(flow.objectToTrash);
        Assert.Equal(3, scene.Pack.itemsToPack.Count);
        Assert.True(world.Log.Contains("TrashPressed: False"));
    }
}
