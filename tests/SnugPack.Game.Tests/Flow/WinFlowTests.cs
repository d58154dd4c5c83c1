/*
 * Follows the game from a won level through the win screen into the next level, a restart or the
 * wrap to level 1. PlayStored stores a level number, starts the scene and presses play; levels
 * named in wonAtOnce then win by themselves within two frames, with no drags. After that the tests
 * make the calls in the order the win screen does: report the advance, unlock, send the box out,
 * start the next level. Current level, header labels and stored number change at different steps,
 * and the assertions between the calls pin down which one moves when.
 */
using SnugPack.Engine;
using SnugPack.Game.Tests.Support;

namespace SnugPack.Game.Tests.Flow;

/// <summary>From the win to the next level: the relay calls, the restart from the win screen and the end of the level list.</summary>
public sealed class WinFlowTests : IDisposable
{
    private readonly PlayWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The number is stored before Start, because Play goes to the level that the scene read from
    /// the store.
    /// </summary>
    private FlowScene PlayStored(LevelTemplateBuilder[] levels, int level)
    {
        _world.Store.SetInt(LevelChange.CurrentLevelKey, level);
        var scene = FlowLevels.Scene(levels).Start(_world);
        scene.Flow.Play();
        return scene;
    }

    [Fact]
    public void The_win_screen_relay_reports_the_advance_sends_the_box_out_and_starts_the_next_level()
    {
        var scene = PlayStored(FlowLevels.Make(3, wonAtOnce: 1), 1);
        var relay = scene.Flow.winUI!.AddComponent<AnimEvent>();
        _world.Harness.Step(2);
        Assert.True(scene.Flow.winUI.IsShowing);
        // The win has already raised the current level to 2, while the header still reads 1; the
        // two agree again only after NextLevel.
        Assert.Equal(2, scene.Flow.currentLevel);
        // The relay was given no target by the test; it found the scene root itself during the two
        // frames.
        Assert.Same(scene.Root, relay.levelChange);
        Assert.True(scene.Progress.levelCompleted);

        relay.ParticlesOn();
        // The level that follows is reported; the header keeps the level won until the next one starts.
        relay.FBNextLevel();
        Assert.Equal("LEVEL: 1", scene.LabelText(1));
        Assert.True(_world.Log.Contains("Firebase: Log event level_next[level_num:2]"));
        relay.FBUnlockLevel();
        Assert.Equal(2, scene.Flow.highestUnlocked);
        Assert.Equal("LEVEL: 1", scene.LabelText(1));

        // Kept in a local because NextLevel replaces the level, after which scene.Pack would no
        // longer lead to the old box.
        var box = scene.Pack.box!;
        relay.LevelBoxOut();
        Assert.False(scene.Progress.levelCompleted);
        Assert.Equal(0f, scene.Progress.ActiveTime);
        Assert.True(box.Flag(AnimFlags.Out));
        // An ordinary level uses the plain exit only; the last level of a theme sets ThemeFinal
        // instead.
        Assert.False(box.Flag(AnimFlags.ThemeFinal));
        Assert.False(scene.Flow.winUI.ActiveSelf);
        Assert.Equal(1, _world.Rt.Audio.CountPlays(scene.Art.BoxOut));

        relay.NextLevel();
        Assert.Equal("Level2", scene.Flow.levelClone!.Name);
        Assert.True(box.IsBeingDestroyed);
        Assert.Equal("LEVEL: 2", scene.LabelText(0));
        Assert.False(scene.Flow.particleEffect!.ActiveSelf);
        Assert.True(scene.Item("Item2").Enabled);
    }

    [Fact]
    public void After_the_last_level_the_level_played_next_is_reported_and_the_header_keeps_the_level_won()
    {
        var scene = PlayStored(FlowLevels.Make(3, wonAtOnce: 3), 3);
        var relay = scene.Flow.winUI!.AddComponent<AnimEvent>();
        _world.Harness.Step(2);
        Assert.True(scene.Flow.comingSoonUI!.IsShowing);
        // Winning level 3 of 3 wraps the current level to 1, so 1 is the number reported next.
        Assert.Equal(1, scene.Flow.currentLevel);

        relay.FBNextLevel();
        Assert.True(_world.Log.Contains("Firebase: Log event level_next[level_num:1]"));
        Assert.Equal("LEVEL: 3", scene.LabelText(1));
        relay.FBUnlockLevel();
        Assert.Equal("LEVEL: 3", scene.LabelText(1));
        // Unlocking stops at the number of levels: 3 stays 3 and does not become 4.
        Assert.Equal(3, scene.Flow.highestUnlocked);
    }

    [Fact]
    public void No_interstitial_is_asked_for_after_the_last_level_of_a_theme()
    {
        var levels = FlowLevels.Make(10, wonAtOnce: 9);
        // The array counts from zero, so index 8 is level 9, the one that is played and won.
        levels[8].Pack.themeFinal = true;
        var scene = PlayStored(levels, 9);
        _world.Harness.Step(2);
        // A marker value: a request for an interstitial would overwrite it, so finding it
        // unchanged shows that none was made.
        _world.Ads!.interstitialPlace = "none";

        scene.Flow.FBNextLevel();
        Assert.Equal("none", _world.Ads.interstitialPlace);
        scene.Flow.LevelBoxOut();
        Assert.True(scene.Pack.box!.Flag(AnimFlags.ThemeFinal));
    }

    /// <summary>
    /// In the first case the win raises level 1 to 2, so the restart reports 2 and then goes back
    /// to 1. In the last, winning level 2 of 2 wraps to 1, so it reports 1 and goes back to 2.
    /// Without a win both numbers are the same.
    /// </summary>
    [Theory]
    [InlineData(3, 1, new[] { 1 }, 2, 1)] // from the win screen: the level just won
    [InlineData(3, 2, new int[0], 2, 2)]  // during play: the current level
    [InlineData(2, 2, new[] { 2 }, 1, 2)] // from the win screen of the last level, after the wrap to level 1
    public void A_restart_replays_the_level_under_its_own_number(int count, int played, int[] wonAtOnce, int reported, int replayed)
    {
        var scene = PlayStored(FlowLevels.Make(count, wonAtOnce), played);
        _world.Harness.Step(2);

        scene.Flow.ResetLevel();

        Assert.Equal(replayed, scene.Flow.currentLevel);
        Assert.Equal("Level" + replayed, scene.Flow.levelClone!.Name);
        Assert.False(scene.Flow.winUI!.ActiveSelf);
        // The restart is reported with the number as it stood, before the win is taken back.
        Assert.Equal(reported, _world.Facade!.iCurrentLevel);
    }

    [Fact]
    public void Winning_the_last_level_opens_the_coming_soon_popup_and_play_goes_on_from_level_one()
    {
        var levels = FlowLevels.Make(2, wonAtOnce: 2);
        var scene = PlayStored(levels, 2);
        // Stepped one frame at a time to see both stages: the first stores 3, one past the last of
        // two levels, and the second wraps the current level to 1.
        _world.Harness.Step();
        Assert.True(scene.Pack.WinCondition);
        Assert.Equal(3, _world.Store.GetInt(LevelChange.CurrentLevelKey));

        _world.Harness.Step();
        Assert.True(scene.Flow.comingSoonUI!.IsShowing);
        Assert.False(scene.Flow.trashUI!.ActiveSelf);
        Assert.Equal(1, scene.Flow.currentLevel);
        Assert.True(scene.Flow.allCompleted);
        Assert.Equal(1, _world.Store.GetInt(LevelChange.AllCompletedKey));
        // Only the number in memory wraps here; the stored one stays at 3 while the popup is open.
        Assert.Equal(3, _world.Store.GetInt(LevelChange.CurrentLevelKey));
        // The win animations refresh the highest unlocked level, which the marks follow.
        scene.Flow.FBUnlockLevel();
        _world.Harness.Step();
        Assert.Equal(2, scene.Flow.highestUnlocked);
        Assert.All(scene.Flow.unlockedLevels, mark => Assert.Same(scene.Art.Completed, mark.GetComponent<UiImage>()!.Sprite));

        var saves = _world.Store.SaveCount;
        _world.Harness.Step(30);
        // Waiting on the popup must not write the store again, even over 30 frames.
        Assert.Equal(saves, _world.Store.SaveCount);
        Assert.True(scene.Flow.comingSoonUI.IsShowing);

        var box = scene.Pack.box!;
        // Closing the popup hides both screens and sends the box out but does not load a level;
        // NextLevel does that as a separate step.
        scene.Flow.CloseComingSoonUI();
        Assert.False(scene.Flow.comingSoonUI.ActiveSelf);
        Assert.False(scene.Flow.winUI!.ActiveSelf);
        Assert.True(box.Flag(AnimFlags.Out));

        scene.Flow.NextLevel();
        Assert.Equal("Level1", scene.Flow.levelClone!.Name);
        Assert.Equal("LEVEL: 1", scene.LabelText(0));
        // Level 1 is not won at once, so two more frames must neither reopen the popup nor move
        // the level on.
        _world.Harness.Step(2);
        Assert.False(scene.Flow.comingSoonUI.ActiveSelf);
        Assert.Equal(1, scene.Flow.currentLevel);
    }
}
