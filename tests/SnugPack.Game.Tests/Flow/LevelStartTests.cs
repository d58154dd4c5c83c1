/*
 * Checks what the controller takes from the store when it starts, and what each way into a level
 * then does. The store is filled first, because Start reads the current level and the mid-level
 * mark from it. The level itself is only created by Play, LevelSelect, NextLevel or ResetLevel.
 * Those calls also decide which info popups open, and an open popup keeps the level's items
 * disabled until it is closed.
 */
using SnugPack.Engine;
using SnugPack.Game.Tests.Support;

namespace SnugPack.Game.Tests.Flow;

/// <summary>The controller's start, the level starts and their info popups.</summary>
public sealed class LevelStartTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test case, so every case has its own world and an
    /// empty start; Dispose ends it afterwards.
    /// </summary>
    private readonly PlayWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void A_fresh_installation_starts_at_level_one_with_the_cross_promotion_and_labels_of_level_one()
    {
        var scene = FlowLevels.Scene(FlowLevels.Make(3)).Start(_world);

        Assert.Equal(1, scene.Flow.currentLevel);
        Assert.Equal(1, scene.Flow.highestUnlocked);
        Assert.Equal("LEVEL: 1", scene.LabelText(0));
        Assert.Equal("LEVEL: 1", scene.LabelText(1));
        Assert.False(scene.Flow.menuUI!.Flag(AnimFlags.MidLevel));
        Assert.True(_world.Dialog!.IsShowRequested);
        // Starting the controller shows the menu only. No level exists before one of the entry
        // calls.
        Assert.False(scene.Flow.HasInstance);
    }

    [Fact]
    public void A_level_left_midway_reopens_the_menu_in_its_mid_level_state_without_the_cross_promotion()
    {
        // Both keys must be written before Start, which picks the menu's state from them.
        _world.Store.SetInt(LevelChange.MidLevelKey, 1);
        _world.Store.SetInt(LevelChange.CurrentLevelKey, 2);
        var scene = FlowLevels.Scene(FlowLevels.Make(3)).Start(_world);

        Assert.Equal(2, scene.Flow.currentLevel);
        Assert.True(scene.Flow.menuUI!.Flag(AnimFlags.MidLevel));
        Assert.False(_world.Dialog!.IsShowRequested);
    }

    [Theory]
    [InlineData(4, 1, false)] // the level after the last: the wrap rule, without a popup as no level runs
    [InlineData(0, 1, true)]  // a damaged store: said in the log
    [InlineData(-7, 1, true)]
    public void A_stored_level_outside_the_list_becomes_level_one_before_any_level_starts(int stored, int expected, bool warned)
    {
        _world.Store.SetInt(LevelChange.CurrentLevelKey, stored);
        var scene = FlowLevels.Scene(FlowLevels.Make(3)).Start(_world);

        Assert.Equal(expected, scene.Flow.currentLevel);
        Assert.False(scene.Flow.comingSoonUI!.ActiveSelf);
        // Comparing with warned checks both directions: the line must be there for 0 and -7, and
        // must be missing for 4, which is an ordinary value after the last of three levels.
        Assert.Equal(warned, _world.Log.Contains($"LevelChange: stored \"currentLevel\" is {stored}; starting from level 1", LogLevel.Warning));
        scene.Flow.Play();
        Assert.Equal("Level1", scene.Flow.levelClone!.Name);
    }

    /// <summary>
    /// Public because the public test method takes it as a parameter; C# refuses a less accessible
    /// type there.
    /// </summary>
    public enum Entry { Play, LevelSelect, NextLevel, ResetLevel }

    /// <summary>
    /// In each row prePacked and secondBox set up the level, and the last two values are the popups
    /// expected. With both set on level 2, LevelSelect shows both popups, while Play shows the
    /// pre-packed one only.
    /// </summary>
    [Theory]
    // Form A: every popup the level asks for.
    [InlineData(Entry.Play, 1, true, true, true, true)]
    [InlineData(Entry.LevelSelect, 2, true, true, true, true)]
    [InlineData(Entry.NextLevel, 2, false, true, false, true)]
    [InlineData(Entry.ResetLevel, 3, true, false, true, false)]
    [InlineData(Entry.LevelSelect, 2, false, false, false, false)]
    // Form B (Play beyond level 1): the pre-packed explanation alone wins over the second box.
    [InlineData(Entry.Play, 2, true, true, true, false)]
    [InlineData(Entry.Play, 3, false, true, false, true)]
    [InlineData(Entry.Play, 2, false, false, false, false)]
    public void Level_start_popups_show_and_freeze_the_items(Entry entry, int level, bool prePacked, bool secondBox, bool showsPrePacked, bool showsSecondBox)
    {
        var levels = FlowLevels.Make(3);
        var pack = levels[level - 1].Pack;
        pack.prePackedItem = prePacked;
        if (secondBox) levels[level - 1].AddSecondBox(new(2, -1), new(0.5f, 0.5f));
        // NextLevel starts the stored level as it stands and does not add one: with 2 stored it
        // starts Level2.
        _world.Store.SetInt(LevelChange.CurrentLevelKey, level);
        var scene = FlowLevels.Scene(levels).Start(_world);

        switch (entry)
        {
            case Entry.Play: scene.Flow.Play(); break;
            // LevelSelect takes an index from zero, the other entries use the stored number from
            // one.
            case Entry.LevelSelect: scene.Flow.LevelSelect(level - 1); break;
            case Entry.NextLevel: scene.Flow.NextLevel(); break;
            case Entry.ResetLevel: scene.Flow.ResetLevel(); break;
        }

        Assert.Equal("Level" + level, scene.Flow.levelClone!.Name);
        Assert.Equal(showsPrePacked, scene.Flow.prePackedItemUI!.ActiveSelf);
        Assert.Equal(showsSecondBox, scene.Flow.secondBoxUI!.ActiveSelf);
        var frozen = showsPrePacked || showsSecondBox;
        Assert.Equal(!frozen, scene.Item("Item" + level).Enabled);

        // Only popups that were opened are closed. After the last of them the items must be
        // enabled at once, without a frame in between.
        if (showsPrePacked) scene.Flow.closePrePackedItem();
        if (showsSecondBox) scene.Flow.closeSecondBoxUI();
        Assert.True(scene.Item("Item" + level).Enabled);
    }

    [Fact]
    public void Level_select_saves_the_chosen_level_at_once_and_play_does_not()
    {
        var scene = FlowLevels.Scene(FlowLevels.Make(3)).Start(_world);
        scene.Flow.LevelSelect(2);
        Assert.Equal(3, scene.Flow.currentLevel);
        Assert.Equal(3, _world.Store.GetInt(LevelChange.CurrentLevelKey));
        Assert.Equal(1, _world.Store.GetInt(LevelChange.MidLevelKey));
        Assert.Equal("LEVEL: 3", scene.LabelText(0));
        Assert.True(scene.Flow.inGameUI!.Flag(AnimFlags.NextLevel));

        scene.Flow.Home();
        Assert.False(scene.Flow.HasInstance);
        Assert.Equal(0, _world.Store.GetInt(LevelChange.MidLevelKey));
        // The store and the running value are set apart on purpose, 1 against 2. If Play saved its
        // level, the store would read 2 at the end.
        _world.Store.SetInt(LevelChange.CurrentLevelKey, 1);
        scene.Flow.currentLevel = 2;
        scene.Flow.Play();
        Assert.Equal("Level2", scene.Flow.levelClone!.Name);
        Assert.Equal(1, _world.Store.GetInt(LevelChange.CurrentLevelKey));
    }

    [Fact]
    public void A_level_index_outside_the_list_is_refused_with_a_log_line()
    {
        var scene = FlowLevels.Scene(FlowLevels.Make(3)).Start(_world);

        // With three levels the valid indices are 0 to 2, so 3 is the first one refused. The
        // current level must stay as it was.
        scene.Flow.LevelSelect(3);

        Assert.False(scene.Flow.HasInstance);
        Assert.Equal(1, scene.Flow.currentLevel);
        Assert.True(_world.Log.Contains("LevelChange: LevelSelect(3) is outside the 3 levels; ignored", LogLevel.Warning));
    }
}
