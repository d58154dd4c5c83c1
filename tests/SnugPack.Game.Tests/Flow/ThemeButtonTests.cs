/*
 * Builds a scene with hand-wired theme buttons and checks how ThemeUnlocker turns stored progress
 * into a button's look and its "done/total" label. Scene writes the progress first, dresses each
 * button in its locked look, hands it its slice of level marks and only then starts the scene.
 * Each test opens the theme selection with ThemeSelect and steps the world, since the results are
 * read after a frame has run. The win test also leaves the selection, wins a level and returns, to
 * see when the count is renewed.
 */
using SnugPack.Engine;
using SnugPack.Game.Tests.Support;

namespace SnugPack.Game.Tests.Flow;

/// <summary>The theme buttons of the theme selection: their unlocked look and their count of completed levels.</summary>
public sealed class ThemeButtonTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class per test, so each test gets its own world and
    /// Dispose ends it.
    /// </summary>
    private readonly PlayWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// A scene of <paramref name="levels"/> levels whose theme buttons sit under the theme selection, each with a
    /// picture, a click, a label below it and a lock picture; theme 1 counts the marks of levels 1 to 10.
    /// </summary>
    private FlowScene Scene(LevelTemplateBuilder[] levels, int highest)
    {
        // Progress is put in both the store and the facade before the scene starts, so both agree
        // on the highest level from the first frame.
        _world.Store.SetInt("highest_unlocked", highest);
        _world.Facade!.iHighestUnlockedLevel = highest;
        var scene = FlowLevels.Scene(levels);
        var flow = scene.Flow;
        // Starts at 1: entry 0 of levelThemes gets no parts here, and t doubles as the theme
        // number in the title.
        for (int t = 1; t < flow.levelThemes.Length; t++)
        {
            var button = flow.levelThemes[t];
            button.SetParent(flow.themeSelectUI, false);
            // Image and button start disabled and the label reads "locked", so a test can tell an
            // unlock from a button that was left alone.
            button.AddComponent<UiImage>().Enabled = false;
            button.AddComponent<Button>().Enabled = false;
            new SceneObject("Label", button).AddComponent<UiText>().Text = "locked";
            var padlock = new SceneObject("Lock", button);
            padlock.AddComponent<UiImage>();
            var unlocker = button.GetComponent<ThemeUnlocker>()!;
            unlocker.button = button;
            unlocker.lockImage = padlock;
            unlocker.unlockedText = "Theme " + t;
            unlocker.maxLevelNumber = 10;
            unlocker.levelArray = scene.Root;
            // Theme 1 takes marks 0 to 9 (levels 1 to 10) and theme 2 marks 10 to 19; with 20
            // levels a later theme would get an empty list.
            unlocker.levelsInTheme = flow.unlockedLevels.Skip((t - 1) * 10).Take(10).ToList();
        }
        return scene.Start(_world);
    }

    private static ThemeUnlocker Theme(FlowScene scene, int t) => scene.Flow.levelThemes[t].GetComponent<ThemeUnlocker>()!;

    private static string Label(FlowScene scene, int t) => scene.Flow.levelThemes[t].Find("Label")!.GetComponent<UiText>()!.Text;

    [Fact]
    public void An_unlocked_theme_with_four_completed_marks_reads_its_title_a_line_break_and_four_of_ten()
    {
        var scene = Scene(FlowLevels.Make(20), highest: 5);
        scene.Flow.ThemeSelect();
        _world.Harness.Step();

        var theme = Theme(scene, 1);
        // With level 5 the highest unlocked, levels 1 to 4 are the completed ones, hence 4 and not
        // 5.
        Assert.Equal(4, theme.levelsCompleted);
        Assert.True(theme.ticksCounted);
        Assert.Equal("Theme 1\n4/10", Label(scene, 1));
        Assert.True(theme.button!.GetComponent<UiImage>()!.Enabled);
        Assert.True(theme.button.GetComponent<Button>()!.Enabled);
        Assert.False(theme.lockImage!.GetComponent<UiImage>()!.Enabled);
    }

    [Fact]
    public void A_locked_theme_keeps_the_look_the_scene_gives_it()
    {
        var scene = Scene(FlowLevels.Make(20), highest: 5);
        scene.Flow.ThemeSelect();
        // Theme 2 begins at level 11, beyond the highest level 5; several frames run so that a
        // late unlock would show too.
        _world.Harness.Step(3);

        var theme = Theme(scene, 2);
        Assert.False(theme.unlocked);
        Assert.Equal("locked", Label(scene, 2));
        Assert.False(theme.button!.GetComponent<UiImage>()!.Enabled);
        Assert.False(theme.button.GetComponent<Button>()!.Enabled);
        Assert.True(theme.lockImage!.GetComponent<UiImage>()!.Enabled);
        Assert.Equal(0, theme.levelsCompleted);
    }

    [Fact]
    public void After_a_win_the_count_is_taken_again_when_the_theme_selection_next_shows()
    {
        var levels = FlowLevels.Make(20, wonAtOnce: 5);
        _world.Store.SetInt(LevelChange.CurrentLevelKey, 5);
        var scene = Scene(levels, highest: 5);
        var flow = scene.Flow;
        flow.ThemeSelect();
        _world.Harness.Step();
        Assert.Equal("Theme 1\n4/10", Label(scene, 1));

        // The selection is hidden before play, so the marks change while the theme button is not
        // showing.
        flow.themeSelectUI!.SetActive(false);
        flow.Play();
        _world.Harness.Step(2);
        Assert.True(flow.winUI!.IsShowing);
        // The win clears the flag, which makes the old count due for renewal.
        Assert.False(Theme(scene, 1).ticksCounted);
        flow.FBUnlockLevel();
        _world.Harness.Step();
        // Level 5 is now completed, yet the count stays at 4 until the selection shows again.
        Assert.Equal(4, Theme(scene, 1).levelsCompleted);

        flow.Home();
        flow.ThemeSelect();
        _world.Harness.Step();
        Assert.Equal("Theme 1\n5/10", Label(scene, 1));
    }

    [Fact]
    public void A_theme_without_marks_counts_nothing_and_stays_uncounted()
    {
        var scene = Scene(FlowLevels.Make(20), highest: 5);
        var theme = Theme(scene, 1);
        // The list is emptied after the start but before the selection first shows, so the count
        // meets no marks at all.
        theme.levelsInTheme.Clear();
        scene.Flow.ThemeSelect();
        _world.Harness.Step();

        Assert.Equal(0, theme.levelsCompleted);
        Assert.False(theme.ticksCounted);
        // The total still reads 10 because it comes from maxLevelNumber, not from the length of
        // the list.
        Assert.Equal("Theme 1\n0/10", Label(scene, 1));
    }
}
