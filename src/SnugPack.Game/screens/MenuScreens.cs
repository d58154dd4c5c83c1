using SnugPack.Engine;

namespace SnugPack;

/// <summary>
/// Builds the menus around the play: the theme selection, one level page per theme with a tile and mark per level,
/// the main-menu and in-game settings panels with the sound switches, and the credits; and returns the parts the
/// flow controller is wired to (see <see cref="FlowWiring"/>).
/// </summary>
public static class MenuScreens
{
    public static MenuParts Build(SceneObject root, ScreenContext ctx, int levelCount)
    {
        MenuParts? parts = null;
        foreach (var _ in BuildSteps(root, ctx, levelCount, p => parts = p)) { }
        return parts!;
    }

    /// <summary>The same in steps, a screen each (the scene's load takes one per frame); the parts come at the end.</summary>
    public static IEnumerable<int> BuildSteps(SceneObject root, ScreenContext ctx, int levelCount, Action<MenuParts> done)
    {
        var flow = ctx.Flow;
        var pictures = new MenuPictures(ctx.Art.Pictures, ctx.Art.Ui.Resolution);

        // The cards' and tiles' pictures first, one a step, so no frame of the load draws them all.
        foreach (var theme in ctx.Themes.All)
        {
            pictures.ThemeCard(theme);
            yield return 0;
        }
        pictures.ThemeVeil();
        pictures.Tile();
        yield return 0;
        pictures.CompletedMark();
        pictures.LockedMark();
        yield return 0;
        var themeSelect = ThemeSelectScreen.Build(root, ctx, pictures, out var themes);
        yield return 1;
        var pages = LevelPagesScreen.Build(root, ctx, pictures, levelCount, out var marks);
        yield return 2;
        foreach (var theme in ctx.Themes.All)
        {
            var unlocker = themes[theme.Number].GetComponent<ThemeUnlocker>()!;
            for (int n = theme.FirstLevel; n <= Math.Min(theme.LastLevel, levelCount); n++) unlocker.levelsInTheme.Add(marks[n - 1]);
        }

        var texts = TextPages.Build(root, ctx);
        yield return 3;
        var menu = SettingsScreen.Build(root, ctx, pictures, "MenuSettings", 50, flow.SettingsExit, texts);
        yield return 4;
        var game = SettingsScreen.Build(root, ctx, pictures, "InGameSettings", 55, flow.MenuExit, texts);
        var sound = new SoundPictures(
            Looks.SpriteOf(menu.SfxButton)!,
            pictures.IconOff(ctx.Pictures, "sound", (p, c, r) => MenuGlyphs.Speaker(p, c, r, Color.White)),
            Looks.SpriteOf(menu.MusicButton)!,
            pictures.IconOff(ctx.Pictures, "music", (p, c, r) => MenuGlyphs.Note(p, c, r, Color.White)));
        done(new MenuParts(themeSelect, themes, pages, marks, pictures.CompletedMark(), pictures.LockedMark(), menu, game, sound));
    }
}
