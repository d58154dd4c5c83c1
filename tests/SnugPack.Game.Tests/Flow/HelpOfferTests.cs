/*
 * Plays levels from the test templates and checks when the game flow offers the hint and the
 * trash, and how their buttons and tutorial look meanwhile. Each test starts a scene in a play
 * world, enters a level through Play, NextLevel or LevelSelect, then steps time and reads the
 * flow's timers, availability and animation flags. The cooldowns depend on whether ads are off, so
 * the world is created with that choice. A stored current level must be set before Play for the
 * level to start there.
 */
using Pocketplay;
using SnugPack.Engine;
using SnugPack.Game.Tests.Support;

namespace SnugPack.Game.Tests.Flow;

/// <summary>When the hint and the trash are offered: their cooldowns, the win screen, and the hint button's look.</summary>
public sealed class HelpOfferTests
{
    [Theory]
    [InlineData(true, 13f, 25f)]
    [InlineData(false, 2f, 3f)]
    public void Hint_and_trash_are_offered_after_their_cooldowns_from_the_level_start(bool adsOff, float hint, float trash)
    {
        using var world = new PlayWorld(adsOff: adsOff);
        world.Store.SetInt(LevelChange.CurrentLevelKey, 5);
        var scene = FlowLevels.Scene(HelpLevels.Make(6)).Start(world);
        var flow = scene.Flow;
        flow.Play();
        Assert.Equal(hint, flow.hintTimer);
        Assert.Equal(trash, flow.trashTimer);

        // The checks stand 0.1 seconds either side of the cooldown: with ads on, 1.9 seconds is
        // too early and 2.1 is enough.
        world.Harness.StepSeconds(hint - 0.1f);
        Assert.False(flow.hintAvailable);
        Assert.False(flow.hintButton!.Flag(AnimFlags.Available));
        world.Harness.StepSeconds(0.2f);
        Assert.True(flow.hintAvailable);
        Assert.True(flow.hintButton!.IsShowing);
        Assert.True(flow.hintButton.Flag(AnimFlags.Available));
        // The timer is back at its full value once the help is on offer, not left at zero.
        Assert.Equal(hint, flow.hintTimer);

        // The clock stands at hint + 0.1, so this leads to trash - 0.1. With ads off that is 13.1
        // + 11.8 = 24.9 seconds, and the next step makes 25.1.
        world.Harness.StepSeconds(trash - hint - 0.2f);
        Assert.False(flow.trashAvailable);
        world.Harness.StepSeconds(0.2f);
        Assert.True(flow.trashAvailable);
        Assert.Equal(trash, flow.trashTimer);
    }

    [Fact]
    public void Levels_one_and_two_have_no_hint_button_and_level_three_offers_its_first_hint_at_once()
    {
        using var world = new PlayWorld();
        var scene = FlowLevels.Scene(FlowLevels.Make(4, wonAtOnce: [1, 2])).Start(world);
        var flow = scene.Flow;
        flow.Play();
        world.Harness.Step();
        Assert.False(flow.hintButton!.ActiveSelf);
        flow.NextLevel();
        world.Harness.Step();
        // Level 2 is won in its first frame, after the controller's rules ran for level 2.
        Assert.False(flow.hintButton.ActiveSelf);
        flow.NextLevel();
        flow.HintUIExit();
        world.Harness.Step(2);

        Assert.Equal(3, flow.currentLevel);
        Assert.True(flow.hintAvailable);
        // Zero here means there was no cooldown to wait for, unlike the ordinary offer, which
        // leaves the timer at its full value.
        Assert.Equal(0f, flow.hintTimer);
        Assert.True(flow.hintButton.IsShowing);
        Assert.True(flow.hintButton.Flag(AnimFlags.Available));
        Assert.True(flow.hintButton.Flag(AnimFlags.Pulse));
    }

    [Fact]
    public void The_win_screen_withholds_hint_and_trash_and_stops_the_pulse_until_the_next_level()
    {
        using var world = new PlayWorld();
        world.Store.SetInt(LevelChange.CurrentLevelKey, 5);
        var scene = FlowLevels.Scene(FlowLevels.Make(7)).Start(world);
        var flow = scene.Flow;
        flow.Play();
        // Trash has the longer cooldown, so waiting it out brings both helps on offer.
        world.Harness.StepSeconds(LevelChange.TrashCooldownAdsOn + 0.2f);
        Assert.True(flow.hintAvailable);
        Assert.True(flow.trashAvailable);
        Assert.True(flow.hintButton!.Flag(AnimFlags.Pulse));

        // Item5 is the only item of level 5, and its box is centred at (0, -1), so this one drop
        // wins the level.
        world.DragAndRelease(scene.Get("Item5"), new(0, -1));
        Assert.True(flow.winUI!.IsShowing);
        // Longer than either cooldown: were the timers still running behind the win screen, both
        // helps would be on offer again by now.
        world.Harness.StepSeconds(LevelChange.TrashCooldownAdsOn + 1f);

        Assert.False(flow.hintAvailable);
        Assert.False(flow.trashAvailable);
        Assert.False(flow.hintButton.Flag(AnimFlags.Pulse));
        Assert.False(flow.hintButton.Flag(AnimFlags.Available));
        Assert.Equal(LevelChange.HintCooldownAdsOn, flow.hintTimer);
        Assert.Equal(LevelChange.TrashCooldownAdsOn, flow.trashTimer);
        Assert.False(flow.hintButton!.GetComponent<Button>()!.Interactable);

        flow.NextLevel();
        world.Harness.Step();
        Assert.True(flow.hintButton.Flag(AnimFlags.Pulse));
        Assert.True(flow.hintButton.GetComponent<Button>()!.Interactable);
        // The pulse and the button come back with the new level's first frame, but the hint itself
        // must wait out a fresh cooldown.
        world.Harness.StepSeconds(LevelChange.HintCooldownAdsOn + 0.1f);
        Assert.True(flow.hintAvailable);
    }

    /// <summary>
    /// With ads off neither help has a badge. With ads on, each help loses its badge only on its
    /// own tutorial level, where it is free, while the other keeps its own.
    /// </summary>
    [Theory]
    [InlineData(true, LevelChange.HintLevel, false, false)]
    [InlineData(true, 5, false, false)]
    [InlineData(false, LevelChange.HintLevel, true, false)] // the free tutorial hint
    [InlineData(false, LevelChange.TrashLevel, false, true)] // the free tutorial trash
    [InlineData(false, 5, true, true)]
    public void A_help_wears_the_video_badge_exactly_when_its_press_opens_a_rewarded_video(bool adsOff, int level, bool trashBadge, bool hintBadge)
    {
        using var world = new PlayWorld(adsOff: adsOff);
        var scene = FlowLevels.Scene(FlowLevels.Make(6)).Start(world);
        var flow = scene.Flow;
        // Start from the opposite look, so a rule that leaves a badge alone shows.
        flow.trashButtonAd!.SetActive(!trashBadge);
        flow.hintButtonAd!.SetActive(!hintBadge);
        flow.LevelSelect(level - 1); // a tile index
        world.Harness.Step(2);
        Assert.Equal(trashBadge, flow.trashButtonAd.ActiveSelf);
        Assert.Equal(hintBadge, flow.hintButtonAd.ActiveSelf);
        // The rule is held to the same expectation as the badge, so the look and the answer of
        // HelpOpensVideo cannot drift apart.
        Assert.Equal(trashBadge, flow.HelpOpensVideo(LevelChange.TrashLevel));
        Assert.Equal(hintBadge, flow.HelpOpensVideo(LevelChange.HintLevel));
    }

    [Fact]
    public void The_trash_tutorial_hand_shows_while_an_item_is_held_for_five_seconds_of_panel_time_in_all()
    {
        using var world = new PlayWorld();
        var scene = FlowLevels.Scene(HelpLevels.Make(5)).Start(world);
        var flow = scene.Flow;
        flow.LevelSelect(LevelChange.TrashLevel - 1); // a tile index
        // The items come to rest first, so that the press finds A where its position says.
        world.Harness.StepSeconds(Stage.SettleSeconds);

        world.Harness.PressAt(scene.Get("A").XY());
        Assert.True(flow.trashUI!.Flag(AnimFlags.TrashTip));
        Assert.True(flow.trashTutorial!.Flag(AnimFlags.TrashHand));
        world.Harness.DragTo(new(-1, 1), frames: 60);
        Assert.True(flow.trashTutorial.Flag(AnimFlags.TrashHand));
        world.Harness.Release();
        world.Harness.Step();
        // Letting go hides only the hand; the tip on the trash panel stays until its time is up.
        Assert.False(flow.trashTutorial.Flag(AnimFlags.TrashHand));
        Assert.True(flow.trashUI.Flag(AnimFlags.TrashTip));

        // A second less than the full time is enough, because the frames spent holding the item
        // already count. Letting go does not restart the clock.
        world.Harness.StepSeconds(LevelChange.TrashTutorialSeconds - 1f);
        Assert.False(flow.trashUI.Flag(AnimFlags.TrashTip));
        Assert.False(flow.trashTutorial.Flag(AnimFlags.TrashHand));
        Assert.Equal(0f, flow.TrashHintTimer);
    }
}
