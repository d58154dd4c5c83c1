/*
 * Drives the hint of the running level through a simulated world. A test builds its levels, enters
 * one, presses Hintbutton and steps frames until the chosen item has landed. On level 3 a press
 * takes effect at once; on level 5 the press asks for a rewarded video, and the reward brings the
 * hint unless ads are off. The tests read the controller's hintsUsed, hintAvailable and hintTimer
 * together with the items' hintActive and itemHinted, and the log shows which events were sent. A
 * further press needs the cooldown to have run out first, so the tests step through it between
 * presses.
 */
using Pocketplay;
using SnugPack.Engine;
using SnugPack.Game.Tests.Support;

namespace SnugPack.Game.Tests.Flow;

/// <summary>The hint: free on level 3, for a rewarded video above it, granted at once with ads off.</summary>
public sealed class HintTests
{
    /// <summary>
    /// Every read builds a new settings object, so tests cannot affect each other through it. The
    /// short times keep the number of stepped frames small.
    /// </summary>
    private static TestAdSettings QuickVideos => new() { VideoSeconds = 0.3f, LoadSeconds = 0.1f };

    [Fact]
    public void On_level_three_each_press_is_free_and_the_third_also_sends_every_hint_item_not_in_place()
    {
        using var world = new PlayWorld();
        var scene = HelpLevels.PlayAt(world, HelpLevels.Make(5), 3);
        var flow = scene.Flow;
        // A comes before B in the hint order: the first press sends A alone, the second sends B.
        var a = scene.Hint("A");
        var b = scene.Hint("B");
        Assert.True(flow.hintButton!.IsShowing);
        Assert.True(flow.hintButton.Flag(AnimFlags.Available));

        flow.Hintbutton();
        Assert.Equal(1, flow.hintsUsed);
        Assert.True(a.hintActive);
        Assert.False(b.hintActive);
        // The press itself starts the cooldown; no frame has been stepped yet.
        Assert.False(flow.hintAvailable);
        Assert.True(world.Harness.StepUntil(() => a.itemHinted, maxFrames: 200));

        // The extra 0.1 s carries the stepped time clearly past the end of the cooldown, so that
        // rounding in the summed frame times cannot leave it just short.
        world.Harness.StepSeconds(LevelChange.HintCooldownAdsOn + 0.1f);
        Assert.True(flow.hintAvailable);
        flow.Hintbutton();
        Assert.Equal(2, flow.hintsUsed);
        Assert.True(b.hintActive);
        Assert.True(world.Harness.StepUntil(() => b.itemHinted, maxFrames: 200));

        // The player takes A out of its place again; the third hint clears the board and sends it back in.
        world.DragAndRelease(scene.Get("A"), new(-2, 1.5f));
        // Dragging a hinted item out clears its itemHinted, which makes it a candidate for the
        // next hint again.
        Assert.False(a.itemHinted);
        world.Harness.StepSeconds(LevelChange.HintCooldownAdsOn + 0.1f);
        flow.Hintbutton();
        Assert.Equal(3, flow.hintsUsed);
        Assert.True(a.hintActive);
        Assert.True(scene.Item("A").returningToOriginalPlace);
        // The limit is 300 frames here instead of 200, because A first returns to its start and
        // only then flies into its place.
        Assert.True(world.Harness.StepUntil(() => a.itemHinted, maxFrames: 300));
        Assert.True(b.itemHinted);

        // No video was asked for in three presses, which is what makes the hint free on this
        // level.
        Assert.Equal(0, world.VideoRequests());
        Assert.True(world.Log.Contains("Hintpressed: True"));
        // The event carries only the level number, so three presses leave three identical lines,
        // one for each press.
        Assert.Equal(3, world.Log.Lines.Count(l => l.Text == "Firebase: Log event custom_hint[level_num:3]"));
    }

    [Fact]
    public void Each_press_plays_the_hint_sound_once_however_many_items_it_sends()
    {
        using var world = new PlayWorld();
        var scene = HelpLevels.PlayAt(world, HelpLevels.Make(5), 3);
        var flow = scene.Flow;
        var a = scene.Hint("A");
        var b = scene.Hint("B");
        // A local function and not a variable, so that each use counts the plays afresh.
        int Sounds() => world.Rt.Audio.CountPlays(scene.Art.Hint);

        flow.Hintbutton();
        Assert.True(world.Harness.StepUntil(() => a.itemHinted, maxFrames: 200));
        world.Harness.StepSeconds(LevelChange.HintCooldownAdsOn + 0.1f);
        flow.Hintbutton();
        Assert.True(world.Harness.StepUntil(() => b.itemHinted, maxFrames: 200));
        // Two presses with one item each give two sounds. This is the base for the count after the
        // third press.
        Assert.Equal(2, Sounds());

        // Both taken out again: the third press sends both, and they land in the same frames.
        world.DragAndRelease(scene.Get("A"), new(-2, 1.5f));
        world.DragAndRelease(scene.Get("B"), new(2, 1.5f));
        world.Harness.StepSeconds(LevelChange.HintCooldownAdsOn + 0.1f);
        flow.Hintbutton();
        Assert.True(a.hintActive && b.hintActive);
        Assert.True(world.Harness.StepUntil(() => a.itemHinted && b.itemHinted, maxFrames: 400));
        // Ten more frames give a late second sound time to show up. The expected total is 2 + 1 =
        // 3; a sound for each landing item would make it 4.
        world.Harness.Step(10);
        Assert.Equal(3, Sounds());
    }

    [Fact]
    public void A_hint_sends_the_items_the_player_placed_back_to_their_start_before_the_hinted_item_flies_in()
    {
        using var world = new PlayWorld();
        var scene = HelpLevels.PlayAt(world, HelpLevels.Make(5), 3);
        var a = scene.Item("A");
        var c = scene.Item("C");
        // Taken before the drags, as the place A has to return to before its hint flight begins.
        var aStart = a.originalPlace;
        world.DragAndRelease(scene.Get("C"), scene.Scaled(HelpLevels.CPlace));
        world.DragAndRelease(scene.Get("A"), scene.Scaled(new(0.1f, -1.2f)));
        Assert.True(c.inBox);
        // Read right before the press, so that any move of B in the check below can only come from
        // the press.
        var bAt = scene.Get("B").Transform.Position;

        scene.Flow.Hintbutton();

        // Checked without stepping a frame: the press marks both items as returning, and A is
        // already hinted while it is still on its way back.
        Assert.True(c.returningToOriginalPlace);
        Assert.True(a.returningToOriginalPlace);
        Assert.True(scene.Hint("A").hintActive);
        // B was neither placed nor hinted, so it goes "back" where it already is.
        Assert.Equal(bAt, scene.Get("B").Transform.Position);
        Assert.True(world.Harness.StepUntil(() => !a.returningToOriginalPlace, maxFrames: 300));
        // The hint flight may take its first step in the frame the return lands.
        Assert.InRange(System.Numerics.Vector3.Distance(scene.Get("A").Transform.Position, aStart), 0f, 5f / 60f + 1e-4f);
        // The end of the return must not end the hint: A is still active here and now flies to its
        // place.
        Assert.True(scene.Hint("A").hintActive);
        Assert.True(world.Harness.StepUntil(() => scene.Hint("A").itemHinted, maxFrames: 400));
        // Exact equality, so the return has to end on the start position itself and not merely
        // near it.
        Assert.Equal(c.originalPlace, scene.Get("C").Transform.Position);
        Assert.False(c.returningToOriginalPlace);
    }

    [Fact]
    public void Above_level_three_a_press_shows_a_video_and_the_hint_comes_with_its_reward()
    {
        using var world = new PlayWorld(adSettings: QuickVideos);
        var scene = HelpLevels.PlayAt(world, HelpLevels.Make(6), 5);
        var flow = scene.Flow;
        // Unlike on level 3, the hint is not ready on entry. Both the cooldown and a loaded video
        // are waited for before it is checked again.
        Assert.False(flow.hintAvailable);
        world.Harness.StepSeconds(LevelChange.HintCooldownAdsOn);
        world.AwaitVideo();
        Assert.True(flow.hintAvailable);

        flow.Hintbutton();
        // The press only asks for the video. The count stays at 0 until the reward arrives, so a
        // video that is never finished costs no hint.
        Assert.Equal(1, world.VideoRequests());
        Assert.Equal(0, flow.hintsUsed);
        world.WatchVideo();

        Assert.Equal(1, flow.hintsUsed);
        Assert.True(scene.Hint("A").hintActive);
        Assert.False(flow.hintAvailable);
        Assert.True(world.Log.Contains("Firebase: Log event custom_hint[level_num:5]"));
    }

    [Fact]
    public void A_refused_video_opens_the_error_popup_and_changes_nothing_else()
    {
        // With Fill off no video can be had, so the press is refused and no reward follows.
        using var world = new PlayWorld(adSettings: new TestAdSettings { Fill = false });
        var scene = HelpLevels.PlayAt(world, HelpLevels.Make(6), 5);
        var flow = scene.Flow;
        // C is put in its place first, because a granted hint would send it back to its start.
        // That makes a wrongly granted hint visible.
        world.DragAndRelease(scene.Get("C"), scene.Scaled(HelpLevels.CPlace));
        world.Harness.StepSeconds(LevelChange.HintCooldownAdsOn + 0.1f);
        Assert.True(flow.hintAvailable);
        // Kept to show that a refused press does not restart the cooldown: the player can try
        // again as soon as the popup is closed.
        var timer = flow.hintTimer;
        var cAt = scene.Get("C").Transform.Position;

        flow.Hintbutton();

        Assert.True(flow.errorUI!.IsShowing);
        Assert.True(world.Log.Contains("Hintpressed: False"));
        Assert.Equal(0, flow.hintsUsed);
        Assert.True(flow.hintAvailable);
        Assert.Equal(timer, flow.hintTimer);
        Assert.False(scene.Item("C").returningToOriginalPlace);
        Assert.False(scene.Hint("A").hintActive);
        // C is disabled because the popup freezes the items, not because it is returning.
        Assert.False(scene.Item("C").Enabled);
        Assert.False(world.Log.Contains("Firebase: Log event custom_hint[level_num:5]"));

        // Frames pass under the open popup and after its closing, so a delayed effect of the
        // refused press would show in C's position below.
        world.Harness.Step(10);
        flow.ErrorUIExit();
        world.Harness.Step(2);
        Assert.True(scene.Item("C").Enabled);
        Assert.Equal(cAt, scene.Get("C").Transform.Position);
        Assert.True(flow.hintAvailable);
        Assert.True(flow.hintButton!.Flag(AnimFlags.Available));
    }

    [Fact]
    public void After_three_hints_the_count_stays_and_a_press_sends_every_remaining_item_before_its_video_ends()
    {
        using var world = new PlayWorld(adSettings: QuickVideos);
        var scene = HelpLevels.PlayAt(world, HelpLevels.Make(6), 5);
        var flow = scene.Flow;
        var a = scene.Hint("A");
        // Each round waits out the cooldown, loads a video and earns one reward, so hintsUsed goes
        // 1, 2, 3.
        for (int i = 1; i <= 3; i++)
        {
            world.Harness.StepSeconds(LevelChange.HintCooldownAdsOn + 0.1f);
            world.AwaitVideo();
            flow.Hintbutton();
            world.WatchVideo();
            Assert.Equal(i, flow.hintsUsed);
        }
        // Both items must have landed before A is dragged out, so that A is the item left for the
        // next press to send.
        Assert.True(world.Harness.StepUntil(() => a.itemHinted && scene.Hint("B").itemHinted, maxFrames: 300));

        world.DragAndRelease(scene.Get("A"), new(-2, 1.5f));
        world.Harness.StepSeconds(LevelChange.HintCooldownAdsOn + 0.1f);
        world.AwaitVideo();
        flow.Hintbutton();

        // Three videos from the loop and one for this press make 4. A is already active although
        // this video has not been watched: from here on the hint comes with the press.
        Assert.Equal(4, world.VideoRequests());
        Assert.True(a.hintActive);
        world.WatchVideo();
        // The reward of the fourth video adds nothing, so the count stays at 3.
        Assert.Equal(3, flow.hintsUsed);
        Assert.True(world.Harness.StepUntil(() => a.itemHinted, maxFrames: 300));
    }

    [Fact]
    public void With_ads_off_a_hint_is_granted_at_once_without_a_video()
    {
        using var world = new PlayWorld(adsOff: true);
        var scene = HelpLevels.PlayAt(world, HelpLevels.Make(6), 5);
        // The wait uses the ads-off cooldown, which is a constant of its own.
        world.Harness.StepSeconds(LevelChange.HintCooldownAdsOff);

        scene.Flow.Hintbutton();

        Assert.Equal(1, scene.Flow.hintsUsed);
        Assert.True(scene.Hint("A").hintActive);
        // No frame has been stepped since the press, so the timer still holds exactly the full
        // cooldown it was set to.
        Assert.Equal(LevelChange.HintCooldownAdsOff, scene.Flow.hintTimer);
        Assert.Equal(0, world.VideoRequests());
    }

    [Fact]
    public void A_hint_puts_the_first_item_that_is_never_hinted_back_at_its_start_at_once()
    {
        using var world = new PlayWorld();
        var levels = HelpLevels.Make(5);
        // The list counts from zero, so index 2 is level 3. C is entered before the level starts.
        levels[2].Pack.dontHintThis.Add(levels[2].Root.Find("C")!);
        var scene = HelpLevels.PlayAt(world, levels, 3);
        world.DragAndRelease(scene.Get("C"), scene.Scaled(HelpLevels.CPlace));

        scene.Flow.Hintbutton();

        // No frame is stepped between the press and this check, so C must have been set to its
        // start directly. An item that flies back would still be on its way.
        Assert.Equal(scene.Item("C").originalPlace, scene.Get("C").Transform.Position);
    }

    [Fact]
    public void Entering_level_three_by_next_level_opens_the_hint_tutorial_and_its_items_stay_frozen_until_it_closes()
    {
        using var world = new PlayWorld();
        // Level 2 is won as soon as it runs. Two frames after Play the current level is therefore
        // already 3, and NextLevel goes there the way a player does after a win.
        var levels = FlowLevels.Make(4, wonAtOnce: 2);
        world.Store.SetInt(LevelChange.CurrentLevelKey, 2);
        var scene = FlowLevels.Scene(levels).Start(world);
        scene.Flow.Play();
        world.Harness.Step(2);
        Assert.Equal(3, scene.Flow.currentLevel);

        scene.Flow.NextLevel();
        // Twenty frames under the open popup, to show that the freeze lasts and is not undone by a
        // later frame.
        world.Harness.Step(20);

        Assert.True(scene.Flow.hintUI!.IsShowing);
        Assert.Equal("Level3", scene.Flow.levelClone!.Name);
        Assert.False(scene.Item("Item3").Enabled);
        scene.Flow.HintUIExit();
        world.Harness.Step();
        Assert.True(scene.Item("Item3").Enabled);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Entering_level_three_from_the_menu_opens_no_hint_tutorial(bool byLevelSelect)
    {
        using var world = new PlayWorld();
        world.Store.SetInt(LevelChange.CurrentLevelKey, 3);
        var scene = FlowLevels.Scene(FlowLevels.Make(4)).Start(world);
        // LevelSelect counts from zero, so 2 means level 3. Both ways in lead to the same level,
        // and only NextLevel opens the tutorial.
        if (byLevelSelect) scene.Flow.LevelSelect(2);
        else scene.Flow.Play();
        world.Harness.Step(3);
        Assert.False(scene.Flow.hintUI!.ActiveSelf);
        Assert.True(scene.Item("Item3").Enabled);
    }

    [Fact]
    public void A_hint_leaves_a_pre_packed_item_that_is_never_hinted_in_its_place()
    {
        using var world = new PlayWorld();
        var levels = HelpLevels.Make(5);
        var locked = levels[2].AddItem("Locked", new(0.9f, -1));
        locked.GetComponent<DragAndDrop>()!.prePacked = true;
        levels[2].Pack.dontHintThis.Add(locked);
        var scene = HelpLevels.PlayAt(world, levels, 3);
        // The locked item rides in its container, which ends its entrance elsewhere than the item's authored place.
        scene.Pack.box!.Transform.Position += new System.Numerics.Vector3(0, 0.4f, 0);
        world.Harness.Step();
        var at = scene.Get("Locked").Transform.Position;
        // A check on the setup: if the two places were the same, the test would pass even if the
        // hint sent the item to its originalPlace.
        Assert.NotEqual(scene.Item("Locked").originalPlace, at);

        Assert.Same(scene.Art.Locked, scene.Get("Locked").Picture());

        scene.Flow.Hintbutton();
        // Three frames, so that a return flight would have moved the item visibly by now.
        world.Harness.Step(3);

        // A locked item cannot be moved by the player: moved out, it would leave the level unwinnable.
        Assert.Equal(at, scene.Get("Locked").Transform.Position);
        Assert.Equal(1, scene.Flow.hintsUsed);
        Assert.Same(scene.Art.Locked, scene.Get("Locked").Picture());
        scene.Flow.HintUI(); // frozen under a popup, it keeps its padlock
        world.Harness.Step(3);
        Assert.Same(scene.Art.Locked, scene.Get("Locked").Picture());
    }
}
