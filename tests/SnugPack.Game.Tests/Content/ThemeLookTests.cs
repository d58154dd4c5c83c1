/*
 * Checks the shipped theme table against the running game: its level ranges, the unlocking of the
 * theme cards and the look applied to the background, menu, win screen, popups and music. The
 * world tests start a GameWorld, change its flow or play a level, then call Settle so that frames
 * run before anything is read. AssertLook holds the shared definition of a theme's look, so a
 * screen that gains a themed part needs its check there.
 */
using SnugPack.Engine;

namespace SnugPack.Game.Tests.Content;

/// <summary>The theme table drives the ranges, the level files' theme fields and the look of every screen.</summary>
public class ThemeLookTests
{
    [Fact]
    public void The_themes_follow_one_another_from_level_one_without_gap_or_overlap()
    {
        Assert.Equal(1, ThemeTable.Shipped.All[0].FirstLevel);
        for (int t = 1; t < ThemeTable.Shipped.Count; t++)
        {
            // Rows are counted from 0 and theme numbers from 1, so row 1 must be theme 2.
            Assert.Equal(t + 1, ThemeTable.Shipped.All[t].Number);
            Assert.Equal(ThemeTable.Shipped.All[t - 1].LastLevel + 1, ThemeTable.Shipped.All[t].FirstLevel);
        }
        Assert.Equal(ThemeTable.Shipped.Count, ThemeTable.Shipped.All.Select(t => t.ContainerStyle).Distinct().Count());
        // The pairs sit on both sides of two borders, 10/11 and 40/41. Level 40 lies in theme 3,
        // so a theme's number cannot be worked out as if each theme had ten levels.
        foreach (var (level, theme) in new[] { (1, 1), (10, 1), (11, 2), (40, 3), (41, 4), (100, 6) })
            Assert.Equal(theme, ThemeTable.Shipped.Of(level)!.Number);
        Assert.Null(ThemeTable.Shipped.Of(0));
        Assert.Null(ThemeTable.Shipped.Of(ThemeTable.Shipped.LastLevel + 1));
    }

    [Fact]
    public void Each_theme_card_unlocks_when_the_highest_unlocked_level_reaches_its_first_level_and_not_before()
    {
        using var w = new GameWorld();
        w.Settle(0.5f);
        // Cards are looked up by the theme's Number, not by its row in the table.
        bool Unlocked(ThemeInfo t) => w.Flow.levelThemes[t.Number].GetComponent<ThemeUnlocker>()!.unlocked;
        Assert.True(Unlocked(ThemeTable.Shipped.All[0]));
        foreach (var theme in ThemeTable.Shipped.All.Skip(1))
        {
            // For theme 2 this sets 10 and then 11. The value only rises through the loop, so a
            // later theme has not been reached before its own turn comes.
            w.Flow.highestUnlocked = theme.FirstLevel - 1;
            w.Settle(0.1f);
            Assert.False(Unlocked(theme), $"{theme.Title} opened at level {theme.FirstLevel - 1}");
            w.Flow.highestUnlocked = theme.FirstLevel;
            w.Settle(0.1f);
            Assert.True(Unlocked(theme), $"{theme.Title} stayed locked at its first level {theme.FirstLevel}");
        }
    }

    [Fact]
    public void The_look_changes_to_the_next_theme_when_its_first_level_starts_not_on_the_win_before_it()
    {
        using var w = new GameWorld(resumeLevel: 10);
        w.Settle(1f);
        Assert.Equal("Level 010", w.Flow.levelClone!.Name);
        var (picnic, school) = (ThemeTable.Shipped.All[0], ThemeTable.Shipped.All[1]);
        AssertLook(w, picnic);

        // The next theme's music is made ahead while the theme's last level plays.
        var preparing = w.Flow.Owner.GetComponent<ThemeLook>()!.PreparingMusic;
        Assert.NotNull(preparing);
        // Made on a worker; a loaded test machine may take a while to run it.
        Assert.True(SpinWait.SpinUntil(() => preparing!.IsCompleted, TimeSpan.FromSeconds(60)), "the school music was not made");
        Assert.True(w.Content.Art.HasMusic(school));
        // ToList takes a snapshot, so placing items cannot disturb the loop if the pack's list
        // changes.
        foreach (var item in w.Pack.itemsToPack.ToList()) w.PlaceAtHint(item);
        Assert.True(w.Flow.winUI!.IsShowing);
        w.Settle(2.2f);
        // The win of a theme's last level still belongs to that theme.
        AssertLook(w, picnic);

        w.Harness.Click(w.Flow.winUI.Find(WinScreen.NextPath)!);
        // The box first turns into the next theme's box, then leaves.
        w.Settle(BoxAnimations.ChangeSeconds + BoxAnimations.OutSeconds + 0.8f);
        Assert.Equal("Level 011", w.Flow.levelClone!.Name);
        AssertLook(w, school);
        // The clips must differ, or the music check in AssertLook could not tell the two themes
        // apart.
        Assert.NotSame(w.Content.Art.MusicOf(picnic), w.Content.Art.MusicOf(school));
    }

    [Fact]
    public void The_menu_at_a_later_theme_shows_that_themes_container_under_its_line()
    {
        using var w = new GameWorld(store: s => { s.SetInt(LevelChange.CurrentLevelKey, 95); s.SetInt("highest_unlocked", 95); });
        w.Settle(1f);
        Assert.True(w.Flow.menuUI!.IsShowing);
        AssertLook(w, ThemeTable.Shipped.LookOf(95));
    }

    /// <summary>
    /// Pictures and clips are compared by reference, so this passes only if the art store returns
    /// the same object when asked again with the same arguments. The texts are read from screens
    /// that may be closed: with the menu up, the win screen and popups must already carry the
    /// theme.
    /// </summary>
    private static void AssertLook(GameWorld w, ThemeInfo theme)
    {
        var root = w.Flow.Owner;
        Assert.Same(w.Content.Art.Ui.Background(theme.Tint), root.Find("Background")!.GetComponent<SpriteRenderer>()!.Sprite);
        Assert.Equal(theme.Title, Text(w.Flow.winUI!, WinScreen.ThemePath));
        Assert.Equal($"Pack the {theme.Container}!", Text(w.Flow.menuUI!, MainMenuScreen.TaglinePath));
        var container = w.Content.Art.Containers.For(theme.ContainerStyle, MainMenuScreen.MenuBasketInner);
        Assert.Same(container.Body, w.Flow.menuUI!.Find(MainMenuScreen.LogoPath)!.GetComponent<UiImage>()!.Sprite);
        Assert.Same(container.Lid, w.Flow.menuUI!.Find(MainMenuScreen.LogoPath + "/Lid")!.GetComponent<UiImage>()!.Sprite);
        Assert.Equal($"Two {theme.Containers}!", Text(w.Flow.secondBoxUI!, PopupScreen.HeadingPath));
        Assert.Contains($"spot in the {theme.Container}.", Text(w.Flow.forgotItemUI!, PopupScreen.BodyPath));
        Assert.Same(w.Content.Art.MusicOf(theme), root.Find("Music")!.GetComponent<AudioSource>()!.Clip);
    }

    private static string Text(SceneObject screen, string path) => screen.Find(path)!.GetComponent<UiText>()!.Text;
}
