/*
 * Plays a theme that exists only as data, from its table row to the win screen, to show that
 * adding one needs no code. It copies the shipped content to a temporary folder, adds a seventh
 * row and one level file, and starts a GameWorld on that copy with the level already unlocked. The
 * rest goes through the real interface in order: menu, scrolled cards, level page, level, win.
 * Each look and text is then compared with what the new row asks for.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using SnugPack.Engine;

namespace SnugPack.Game.Tests.Content;

/// <summary>A theme is one row of the theme table: a seventh row and its level file make a seventh theme to play.</summary>
public sealed class SeventhThemeTests : IDisposable
{
    /// <summary>
    /// The test framework makes a new instance for each test and disposes it afterwards, so the
    /// edited copy lives for one test.
    /// </summary>
    private readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void A_seventh_theme_row_with_one_level_file_is_played_from_its_card_and_won_in_its_look()
    {
        // The shipped content, then one row more (a crate in the toy chest's picture) and its one level.
        var content = _dir.CopyOfContent();
        var path = Path.Combine(content, ThemeTable.FileName);
        var table = JsonNode.Parse(File.ReadAllText(path))!.AsObject();
        var rows = table["themes"]!.AsArray();
        // A JSON node can have only one parent, so the row must be cloned before it is added
        // again; the clone also keeps the first theme unchanged by the edits below.
        var row = rows[0]!.DeepClone().AsObject();
        row["title"] = "Garden";
        row["levels"] = 1;
        var container = row["container"]!.AsObject();
        container["style"] = "crate";
        // The style is a new name, so the row has to say which known container's picture draws it.
        container["picture"] = ContainerStyles.ToyBox;
        container["name"] = "garden crate";
        container["plural"] = "crates";
        row["tint"] = "#9ED96B";
        row["musicTranspose"] = 7;
        row["plan"] = JsonNode.Parse("""{ "items": [3, 3], "greedy": [0.9, 0.5] }""");
        rows.Add(row);
        File.WriteAllText(path, table.ToJsonString());
        var level = ThemeTable.Shipped.LastLevel + 1;
        var first = File.ReadAllText(Path.Combine(ShippedContent.Root, LevelFile.Folder, LevelFile.FileName(1)));
        // Replace leaves the text as it is when nothing matches, so both patterns must agree with
        // the level file's exact spacing.
        File.WriteAllText(Path.Combine(content, LevelFile.Folder, LevelFile.FileName(level)),
            first.Replace("\"level\": 1,", $"\"level\": {level},").Replace("\"style\": \"basket\"", "\"style\": \"crate\""));

        // Storing the new level as the highest unlocked opens all the earlier themes too, which
        // the check on the cards relies on.
        using var w = new GameWorld(contentRoot: content, store: s => s.SetInt("highest_unlocked", level));
        var garden = w.Content.Themes[^1];
        Assert.Equal((7, "Garden", level, level), (w.Content.Themes.Count, garden.Title, garden.FirstLevel, garden.LastLevel));
        Assert.All(w.Content.Levels, l => Assert.True(l.Ok, string.Join("; ", l.Problems)));

        w.Settle(0.5f);
        w.Harness.Click(w.Get("Game/Menu/Content/LevelsButton"));
        w.Settle(0.5f);
        // The list holds one entry ahead of the theme cards, which is skipped.
        var cards = w.Flow.levelThemes.Skip(1).ToList();
        Assert.Equal(7, cards.Count);
        Assert.All(cards, c => Assert.True(c.IsShowing && c.GetComponent<ThemeUnlocker>()!.unlocked, c.Name));

        // Four rows do not fit under the heading: a drag up the gap between the columns brings the last row in.
        var view = w.Flow.themeSelectUI!.Find(ThemeSelectScreen.CardsPath)!;
        var scroll = view.GetComponent<ScrollRect>()!;
        Assert.True(scroll.MaxOffset > 0f);
        var card = cards[^1];
        Assert.False(OnScreen(w, card), "the seventh card is on screen before the cards scroll");
        var gap = w.Rt.Ui.ScreenRectOf(view)!.Value.Center;
        w.Harness.PressAtScreen(gap);
        // The drag is longer than the cards can scroll, so the offset must stop exactly at its
        // maximum.
        w.Harness.DragToScreen(gap - new Vector2(0, 700));
        w.Harness.Release();
        Assert.Equal(scroll.MaxOffset, scroll.Offset, 0.01f);
        Assert.True(OnScreen(w, card), "the seventh card did not scroll into view");

        w.Harness.Click(card);
        w.Settle(0.5f);
        var page = w.Flow.levelSubMenu[^1];
        Assert.True(page.IsShowing);
        // Levels count from 1 and the list from 0; the click goes to the parent of the listed
        // object.
        w.Harness.Click(w.Flow.unlockedLevels[level - 1].Parent!);
        w.Settle(1f);
        Assert.Equal(level, w.Flow.currentLevel);
        Assert.Equal("Level " + level.ToString("000"), w.Flow.levelClone!.Name);

        var root = w.Flow.Owner;
        // Same compares references, so these checks also need the art lookups to return one shared
        // object for equal requests.
        Assert.Same(w.Content.Art.Ui.Background(garden.Tint), root.Find("Background")!.GetComponent<SpriteRenderer>()!.Sprite);
        Assert.Same(w.Content.Art.MusicOf(garden), root.Find("Music")!.GetComponent<AudioSource>()!.Clip);
        Assert.Equal("Two crates!", w.Flow.secondBoxUI!.Find(PopupScreen.HeadingPath)!.GetComponent<UiText>()!.Text);
        // The expected picture is requested with the outline of the box in play, because a
        // container picture depends on both style and shape.
        Assert.Same(w.Content.Art.Containers.For("crate", w.Pack.box!.GetComponent<PolygonCollider>()!.Points).Body,
            w.Pack.box!.Find("Body")!.GetComponent<SpriteRenderer>()!.Sprite);

        w.WinByDrags();
        // With a single level in the theme, the first win is also its last, which sets themeFinal.
        Assert.Equal((1, 1), (w.Pack.currentLevelInTheme, w.Pack.maxLevels));
        Assert.True(w.Pack.themeFinal);
        Assert.Equal("Garden", w.Flow.winUI!.Find(WinScreen.ThemePath)!.GetComponent<UiText>()!.Text);
        w.Settle(1f);
        Assert.DoesNotContain(w.Rt.Log.Lines, l => l.Level == LogLevel.Error);
    }

    /// <summary>
    /// An object without a screen rectangle counts as off screen. Only the vertical extent is
    /// tested, and the card must fit completely, not just touch the screen.
    /// </summary>
    private static bool OnScreen(GameWorld w, SceneObject card) =>
        w.Rt.Ui.ScreenRectOf(card) is { } r && r.Y >= 0 && r.Y + r.Height <= w.Harness.Camera.ScreenSize.Y;
}
