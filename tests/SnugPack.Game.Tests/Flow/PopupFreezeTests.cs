/*
 * Checks that the items are released by the last cover to go and not by the first. Popups and the
 * in-game settings add to one shared FreezeCount when they open and take from it when they close,
 * and the items are enabled again only at zero. The tests stack two covers, close them one after
 * the other and look at the count or the item after each step.
 */
using SnugPack.Engine;
using SnugPack.Game.Tests.Support;

namespace SnugPack.Game.Tests.Flow;

/// <summary>The items stay frozen for as long as any popup, or the in-game settings, covers the level.</summary>
public sealed class PopupFreezeTests : IDisposable
{
    private readonly PlayWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void Closing_one_of_two_stacked_start_popups_keeps_the_items_frozen_until_the_other_closes_in_either_order()
    {
        // Each order gets a world of its own, so the second pass does not start from what the
        // first one left behind.
        foreach (var firstClosed in new[] { PopupId.PrePacked, PopupId.SecondBox })
        {
            using var world = new PlayWorld();
            var levels = FlowLevels.Make(2);
            levels[0].Pack.prePackedItem = true;
            levels[0].AddSecondBox(new(2, -1), new(0.5f, 0.5f));
            var scene = FlowLevels.Scene(levels).Start(world);
            scene.Flow.Play();
            Assert.Equal(2, scene.Flow.Popups.FreezeCount);
            Assert.False(scene.Item("Item1").Enabled);

            scene.Flow.ClosePopup(firstClosed);
            // A few frames are stepped so that a release made by a frame rule, and not by the
            // close itself, would also be caught.
            world.Harness.Step(3);
            Assert.Equal(1, scene.Flow.Popups.FreezeCount);
            Assert.False(scene.Item("Item1").Enabled, $"closing {firstClosed} released the items under the other popup");

            scene.Flow.ClosePopup(firstClosed == PopupId.PrePacked ? PopupId.SecondBox : PopupId.PrePacked);
            Assert.Equal(0, scene.Flow.Popups.FreezeCount);
            Assert.True(scene.Item("Item1").Enabled);
        }
    }

    [Fact]
    public void An_error_popup_over_the_settings_leaves_the_items_frozen_until_both_are_gone()
    {
        var scene = Stage.Play(_world, FlowLevels.Make(3));
        scene.Flow.MenuButton();
        scene.Flow.ErrorUI();
        // The settings panel counts like a popup: one for it and one for the error popup.
        Assert.Equal(2, scene.Flow.Popups.FreezeCount);

        scene.Flow.ErrorUIExit();
        _world.Harness.Step(3);
        Assert.False(scene.Item("Item1").Enabled, "closing the error popup released the items under the settings");

        scene.Flow.MenuExit();
        Assert.True(scene.Item("Item1").Enabled);
    }

    [Fact]
    public void The_hint_tutorial_opened_by_next_level_freezes_the_new_levels_items_from_its_first_frame()
    {
        var levels = FlowLevels.Make(4);
        _world.Store.SetInt(LevelChange.CurrentLevelKey, 3);
        var scene = FlowLevels.Scene(levels).Start(_world);

        scene.Flow.NextLevel();

        Assert.Equal("Level3", scene.Flow.levelClone!.Name);
        Assert.True(scene.Flow.Popups.IsShowing(PopupId.HintTutorial));
        // No frame has been stepped since NextLevel, so the new level's item must be frozen from
        // the moment it exists.
        Assert.False(scene.Item("Item3").Enabled);
        scene.Flow.HintUIExit();
        Assert.True(scene.Item("Item3").Enabled);
    }
}
