using System.Globalization;
using System.Numerics;
using SnugPack.Engine;

namespace SnugPack;

/// <summary>
/// One level page per theme: the theme's title and range over its levels in a five-column grid of numbered tiles.
/// Each tile is the level's button and carries its mark (a check once completed, a grey veil with a padlock while
/// locked, none on the level to play next, which glows). A back button returns to the theme selection. A theme
/// whose levels are not in the game yet says so.
/// </summary>
public static class LevelPagesScreen
{
    public const int Columns = 5;
    public const float TileStepX = 190f, TileStepY = 215f;

    /// <summary>Builds the pages; <paramref name="marks"/> gets one mark per level of the game, in level order.</summary>
    public static SceneObject[] Build(SceneObject parent, ScreenContext ctx, MenuPictures pictures, int levelCount, out SceneObject[] marks)
    {
        marks = new SceneObject[levelCount];
        var pages = new SceneObject[ctx.Themes.Count];
        foreach (var theme in ctx.Themes.All) pages[theme.Number - 1] = Page(parent, ctx, pictures, theme, levelCount, marks);
        return pages;
    }

    private static SceneObject Page(SceneObject parent, ScreenContext ctx, MenuPictures pictures, ThemeInfo theme, int levelCount, SceneObject[] marks)
    {
        var page = Ui.Canvas(parent, "LevelPage" + theme.Number, 15, active: false);
        var content = Ui.Stretch(page, "Content");
        var heading = Ui.Place(content, "Heading", Ui.Top, new Vector2(0, -60), new Vector2(700, 130));
        Ui.Text(heading, theme.Title, 80f, ScreenContext.TextColor, outline: Color.White, outlineWidth: 4f);
        var range = Ui.Place(content, "Range", Ui.Top, new Vector2(0, -190), new Vector2(700, 70));
        Ui.Text(range, $"Levels {theme.FirstLevel}–{theme.LastLevel}", 46f, UiPictures.Muted);
        ctx.Button(content, "Back", Ui.TopLeft, new Vector2(40, -40), ctx.IconButton("back", (p, c, r) => MenuGlyphs.Back(p, c, r, Color.White)), null,
            () => ScreenMotion.Leave(page));
        ScreenMotion.Add(page, nameof(AnimEvent.BackToThemeSelect));

        var last = Math.Min(theme.LastLevel, levelCount);
        var count = last - theme.FirstLevel + 1;
        if (count <= 0)
        {
            var soon = Ui.Place(content, "ComingSoon", Ui.Centre, new Vector2(0, 100), new Vector2(900, 300));
            Ui.Text(soon, "New trips are on their way!\nCome back soon.", 52f, UiPictures.Muted);
            return page;
        }
        var note = LockedNote(content);
        var rows = (count + Columns - 1) / Columns;
        var top = (rows - 1) * TileStepY / 2f + 60f;
        for (int i = 0; i < count; i++)
        {
            var level = theme.FirstLevel + i;
            var at = new Vector2((i % Columns - (Columns - 1) / 2f) * TileStepX, top - i / Columns * TileStepY);
            marks[level - 1] = Tile(content, ctx, pictures, level, at, note);
        }
        return page;
    }

    public static string UnlockMessage(int level) =>
        "Finish level " + (level - 1).ToString(CultureInfo.InvariantCulture) + " to unlock it";

    /// <summary>The note a locked tile or card shows at the foot of its screen, hidden until then.</summary>
    public static UiText LockedNote(SceneObject content, Vector2? anchor = null, Vector2? at = null)
    {
        var note = Ui.Place(content, "LockedNote", anchor ?? Ui.Bottom, at ?? new Vector2(0, 300), new Vector2(960, 90));
        var text = Ui.Text(note, "", 50f, ScreenContext.TextColor, outline: Color.White, outlineWidth: 4f);
        note.SetActive(false);
        return text;
    }

    /// <summary>A level's tile: the button for <c>LevelSelect(level − 1)</c> with its number, glow and mark; returns the mark.</summary>
    private static SceneObject Tile(SceneObject parent, ScreenContext ctx, MenuPictures pictures, int level, Vector2 at, UiText note)
    {
        var button = ctx.Button(parent, "LevelButton" + level, Ui.Centre, at, pictures.Tile(), level.ToString(CultureInfo.InvariantCulture),
            () => ctx.Flow.LevelSelect(level - 1));
        var tile = button.Owner;
        LockedPress.On(tile, button, note, UnlockMessage(level), ctx);
        var glow = Ui.Place(tile, "Glow", Ui.Centre, new Vector2(0, -UiPictures.Lip / 2f), new Vector2(230, 240));
        Ui.Image(glow, pictures.Glow());
        glow.AddComponent<Animator>().Controller = AnimatorController.Build("glow")
            .State("pulse", AnimationClip.Build("glow pulse", 1.2f).Looping()
                .Alpha("", 0f, 0.45f, 0.6f, 1f, Ease.InOut).Alpha("", 0.6f, 1f, 1.2f, 0.45f, Ease.InOut));
        glow.SetActive(false);
        // The flow switches the button on the mark's parent, so the mark sits directly on the tile.
        var mark = Ui.Stretch(tile, "Mark" + level);
        Ui.Image(mark, null);
        var current = tile.AddComponent<CurrentLevelGlow>();
        current.mark = mark;
        current.glow = glow;
        return mark;
    }
}
