/*
 * Walks through the screens around a level and checks which of them show after each call. The back
 * key and the menu button work on the same in-game settings panel, which freezes the items while
 * it is open. Backgrounds and theme locks are checked after a stepped frame, while the level marks
 * must be right straight after Start. Progress is therefore written with Unlock before the scene
 * starts. Visible turns the state of the main screens into one string, so that a whole screen
 * state can be compared at once.
 */
using Pocketplay;
using SnugPack.Engine;
using SnugPack.Game.Tests.Support;

namespace SnugPack.Game.Tests.Flow;

/// <summary>The back key, the settings panels and their backgrounds, the theme selection and the level pages.</summary>
public sealed class ScreenTests : IDisposable
{
    private readonly PlayWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>As if levels up to <paramref name="highest"/> − 1 had been won before this start.</summary>
    private void Unlock(int highest)
    {
        // The number is set both in the store and in the facade, so that the start finds the same
        // progress in either. Call this before Start.
        _world.Store.SetInt("highest_unlocked", highest);
        _world.Facade!.iHighestUnlockedLevel = highest;
    }

    /// <summary>
    /// The order here is the order of the names in the result of Visible, so "Menu,Title" does not
    /// depend on how the scene is arranged.
    /// </summary>
    private static readonly string[] Screens = ["Menu", "Title", "InGame", "MenuSettings", "InGameSettings", "ThemeSelect", "Win"];

    private static string Visible(FlowScene scene) =>
        string.Join(",", Screens.Where(n => scene.Root.Find(n)!.IsShowing));

    [Fact]
    public void The_back_key_on_the_main_menu_changes_nothing_visible()
    {
        var scene = FlowLevels.Scene(FlowLevels.Make(3)).Start(_world);
        var before = Visible(scene);

        _world.Harness.PressBack();
        _world.Harness.PressBack();

        Assert.Equal("Menu,Title", before);
        Assert.Equal(before, Visible(scene));
        Assert.False(scene.Flow.settingsUI);
    }

    [Fact]
    public void During_play_the_back_key_opens_the_settings_and_freezes_the_items_and_the_next_press_closes_them()
    {
        var scene = Stage.Play(_world, FlowLevels.Make(3));

        // The key works as a switch: settingsUI and the panel change together, and the items are
        // enabled exactly while the panel is closed.
        _world.Harness.PressBack();
        Assert.True(scene.Flow.inGameSettingsUI!.IsShowing);
        Assert.True(scene.Flow.settingsUI);
        Assert.False(scene.Item("Item1").Enabled);

        _world.Harness.PressBack();
        Assert.False(scene.Flow.inGameSettingsUI.ActiveSelf);
        Assert.False(scene.Flow.settingsUI);
        Assert.True(scene.Item("Item1").Enabled);
    }

    [Fact]
    public void Settings_opened_by_their_button_close_at_the_first_back_press()
    {
        var scene = Stage.Play(_world, FlowLevels.Make(3));
        scene.Flow.MenuButton();
        Assert.False(scene.Item("Item1").Enabled);

        // The panel was opened by the button and not by the key, yet one press has to close it.
        // Both ways of opening must therefore leave the same open state.
        _world.Harness.PressBack();
        Assert.False(scene.Flow.inGameSettingsUI!.ActiveSelf);
        Assert.False(scene.Flow.settingsUI);
        Assert.True(scene.Item("Item1").Enabled);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Closing_the_in_game_settings_releases_the_items_except_over_the_win_screen(bool overWin, bool released)
    {
        var scene = Stage.Play(_world, FlowLevels.Make(3));
        var item = scene.Item("Item1");
        // The win screen is only switched on; the level is not really won. That is enough for
        // MenuExit to keep the items frozen, since a finished level must not be played on.
        if (overWin) scene.Flow.winUI!.SetActive(true);

        scene.Flow.MenuButton();
        Assert.False(item.Enabled);
        scene.Flow.MenuExit();

        Assert.False(scene.Flow.inGameSettingsUI!.ActiveSelf);
        Assert.Equal(released, item.Enabled);
    }

    [Fact]
    public void The_back_key_over_a_full_screen_ad_is_swallowed()
    {
        var scene = Stage.Play(_world, FlowLevels.Make(3));
        // The block is set directly, so no ad has to be shown for this test.
        _world.Rt.Input.BackBlocked = true;
        _world.Harness.PressBack();
        Assert.False(scene.Flow.inGameSettingsUI!.ActiveSelf);
    }

    [Fact]
    public void The_main_menu_settings_open_and_close_and_home_returns_from_play_to_the_menu()
    {
        var scene = FlowLevels.Scene(FlowLevels.Make(3)).Start(_world);
        scene.Flow.SettingsButton();
        Assert.True(scene.Flow.menuSettingsUI!.IsShowing);
        scene.Flow.SettingsExit();
        Assert.False(scene.Flow.menuSettingsUI.ActiveSelf);

        // Play is called without the menu's own way out, so both screens are hidden by hand.
        // Otherwise they would still be showing at the end and prove nothing about Home.
        scene.Flow.menuUI!.SetActive(false);
        scene.Flow.titleUI!.SetActive(false);
        scene.Flow.Play();
        _world.Harness.Step();
        // Any value other than zero will do: it makes the reset by Home visible.
        scene.Flow.hintsUsed = 2;
        scene.Flow.MenuButton();
        scene.Flow.Home();
        _world.Harness.Step();

        Assert.Equal("Menu,Title", Visible(scene));
        Assert.False(scene.Flow.HasInstance);
        Assert.Null(scene.Flow.activeLevel);
        Assert.Equal(0, scene.Flow.hintsUsed);
        Assert.False(scene.Flow.trashButton!.Flag(AnimFlags.Trash));
        Assert.Equal(0, _world.Store.GetInt(LevelChange.MidLevelKey));
        Assert.True(_world.Log.Contains("Firebase: Log event level_aborted[level_num:1]") || _world.Log.Lines.Any(l => l.Text.Contains("level_abort")));
    }

    [Theory]
    [InlineData(false, true, false)]
    [InlineData(true, false, true)]
    public void The_settings_backgrounds_follow_the_ads_off_switch(bool adsOff, bool first, bool second)
    {
        // The ads-off switch is given when the world is built, so the shared world of the class
        // cannot be used here.
        using var world = new PlayWorld(adsOff: adsOff);
        var scene = FlowLevels.Scene(FlowLevels.Make(3)).Start(world);
        // The backgrounds are checked after one frame. In each case one pair is on and the other
        // is off, for the menu and the in-game panel alike.
        world.Harness.Step();
        Assert.Equal(first, scene.Flow.menuSettingsBG!.ActiveSelf);
        Assert.Equal(first, scene.Flow.inGameSettingsBG!.ActiveSelf);
        Assert.Equal(second, scene.Flow.menuSettingsBG2!.ActiveSelf);
        Assert.Equal(second, scene.Flow.inGameSettingsBG2!.ActiveSelf);
    }

    // Each theme of the table at the level before its first (still locked) and at its first (open).
    public static TheoryData<int, int> UnlockCases()
    {
        // Each case is a highest unlocked level and the number of themes open at it. If theme 2
        // began at level 11, it would add (10, 1) and (11, 2).
        var cases = new TheoryData<int, int>();
        foreach (var t in ThemeTable.Shipped.All)
        {
            // Theme 1 has no case before its first level, since no theme comes before it.
            if (t.Number > 1) cases.Add(t.FirstLevel - 1, t.Number - 1);
            cases.Add(t.FirstLevel, t.Number);
        }
        // The last level of the table must have all the themes open.
        cases.Add(ThemeTable.Shipped.LastLevel, ThemeTable.Shipped.Count);
        return cases;
    }

    [Theory]
    [MemberData(nameof(UnlockCases))]
    public void Themes_unlock_as_the_highest_unlocked_level_passes_their_first_level(int highest, int unlockedThemes)
    {
        Unlock(highest);
        var scene = FlowLevels.Scene(FlowLevels.Make(ThemeTable.Shipped.LastLevel)).Start(_world);
        _world.Harness.Step();

        // Entry 0 is skipped because it carries no ThemeUnlocker, so the index of the others
        // equals their theme number. ToArray fixes the values now; a lazy query would be read
        // again at the last check and compare the unlockers with themselves.
        var flags = scene.Flow.levelThemes.Skip(1).Select(t => t.GetComponent<ThemeUnlocker>()!.unlocked).ToArray();
        // Theme t is expected open if t is at most unlockedThemes: for 2 the row is true, true,
        // then false for the rest.
        Assert.Equal(Enumerable.Range(1, ThemeTable.Shipped.Count).Select(t => t <= unlockedThemes), flags);
        Assert.Null(scene.Flow.levelThemes[0].GetComponent<ThemeUnlocker>());

        // Only ever set: a lower number later takes no theme back.
        scene.Flow.highestUnlocked = 1;
        _world.Harness.Step();
        Assert.Equal(flags, scene.Flow.levelThemes.Skip(1).Select(t => t.GetComponent<ThemeUnlocker>()!.unlocked));
    }

    [Fact]
    public void With_five_levels_unlocked_four_marks_show_completed_the_fifth_none_and_the_rest_locked()
    {
        Unlock(5);
        var scene = FlowLevels.Scene(FlowLevels.Make(10)).Start(_world);
        // The start refreshes the marks before any frame rule runs.
        AssertMarks(scene, completed: 4, current: true);
        _world.Harness.Step();
        AssertMarks(scene, completed: 4, current: true);
    }

    [Fact]
    public void After_every_level_was_won_every_mark_shows_completed_and_every_level_button_is_on()
    {
        // Level 10 is the last one, so the number alone cannot tell whether it was won or is just
        // open. The completed key tells that, and gives the tenth mark its completed picture.
        Unlock(10);
        _world.Store.SetInt(LevelChange.AllCompletedKey, 1);
        var scene = FlowLevels.Scene(FlowLevels.Make(10)).Start(_world);
        _world.Harness.Step();

        Assert.All(scene.Flow.unlockedLevels, mark =>
        {
            Assert.True(mark.ActiveSelf);
            Assert.Same(scene.Art.Completed, mark.GetComponent<UiImage>()!.Sprite);
            Assert.True(mark.Parent!.GetComponent<Button>()!.Enabled);
        });
    }

    /// <summary>
    /// Counts marks from zero. With completed 4 and current true, marks 0 to 3 show completed, mark
    /// 4 is off with its button on, and the others are locked with their buttons off. With current
    /// false, the mark at index completed is expected locked too.
    /// </summary>
    private static void AssertMarks(FlowScene scene, int completed, bool current)
    {
        var marks = scene.Flow.unlockedLevels;
        for (int i = 0; i < marks.Length; i++)
        {
            var button = marks[i].Parent!.GetComponent<Button>()!;
            if (i < completed)
            {
                Assert.True(marks[i].ActiveSelf, $"mark {i + 1}");
                Assert.Same(scene.Art.Completed, marks[i].GetComponent<UiImage>()!.Sprite);
                Assert.True(button.Enabled, $"button {i + 1}");
            }
            else if (i == completed && current)
            {
                // The level to play next has no mark over it, but its button must work.
                Assert.False(marks[i].ActiveSelf, $"mark {i + 1}");
                Assert.True(button.Enabled, $"button {i + 1}");
            }
            else
            {
                Assert.True(marks[i].ActiveSelf, $"mark {i + 1}");
                Assert.Same(scene.Art.LockedMark, marks[i].GetComponent<UiImage>()!.Sprite);
                Assert.False(button.Enabled, $"button {i + 1}");
            }
        }
    }

    [Fact]
    public void The_theme_selection_leads_to_a_level_page_and_back_and_a_level_button_starts_its_level()
    {
        var scene = FlowLevels.Scene(FlowLevels.Make(3)).Start(_world);
        var flow = scene.Flow;
        // Hidden by hand, so that "Menu,Title" further down shows that BackFromLevelSelect has
        // brought them back.
        flow.menuUI!.SetActive(false);
        flow.titleUI!.SetActive(false);

        flow.ThemeSelect();
        Assert.True(flow.themeSelectUI!.IsShowing);
        // Themes count from one here. Neither 0 nor 7 has a page, so both calls leave the
        // selection open and no page showing.
        flow.LevelThemeSelect(0);
        flow.LevelThemeSelect(7);
        Assert.True(flow.themeSelectUI.IsShowing);
        Assert.All(flow.levelSubMenu, p => Assert.False(p.ActiveSelf));

        // Theme 2 opens the page at index 1, one less than its number.
        flow.LevelThemeSelect(2);
        Assert.False(flow.themeSelectUI.ActiveSelf);
        Assert.True(flow.levelSubMenu[1].IsShowing);

        // Going back to the selection must close the open page, or the two would cover each other.
        flow.ThemeSelect();
        Assert.False(flow.levelSubMenu[1].ActiveSelf);
        flow.BackFromLevelSelect();
        Assert.Equal("Menu,Title", Visible(scene));

        flow.LevelThemeSelect(1);
        // LevelSelect counts from zero, unlike the theme number above it: 1 starts Level2. It also
        // closes the page it was called from.
        flow.LevelSelect(1);
        Assert.False(flow.levelSubMenu[0].ActiveSelf);
        Assert.Equal("Level2", flow.levelClone!.Name);
    }
}
