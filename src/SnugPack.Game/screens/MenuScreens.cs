using SnugPack.Engine;

namespace SnugPack;

/// <summary>
/// Builds the menus around the play: the theme selection, one level page per theme with a tile and mark per level,
/// the main-menu and in-game settings panels with the sound switches, and the credits; and wires them to the flow
/// controller (screens, theme buttons, pages, marks and their pictures, the sound buttons and their pictures).
/// </summary>
public static class MenuScreens
{
    public static void Build(SceneObject root, ScreenContext ctx, int levelCount)
    {
        var flow = ctx.Flow;
        var pictures = new MenuPictures(ctx.Art.Pictures);

        flow.themeSelectUI = ThemeSelectScreen.Build(root, ctx, pictures, out var themes);
        flow.levelThemes = themes;
        flow.levelSubMenu = LevelPagesScreen.Build(root, ctx, pictures, levelCount, out var marks);
        flow.unlockedLevels = marks;
        flow.completedSprite = pictures.CompletedMark();
        flow.lockedSprite = pictures.LockedMark();
        foreach (var theme in Themes.All)
        {
            var unlocker = themes[theme.Number].GetComponent<ThemeUnlocker>()!;
            for (int n = theme.FirstLevel; n <= Math.Min(theme.LastLevel, levelCount); n++) unlocker.levelsInTheme.Add(marks[n - 1]);
        }

        var credits = SettingsScreen.Credits(root, ctx, ctx.Art.Credits);
        var menu = SettingsScreen.Build(root, ctx, pictures, "MenuSettings", 50, flow.SettingsExit, credits);
        var game = SettingsScreen.Build(root, ctx, pictures, "InGameSettings", 55, flow.MenuExit, credits);
        flow.menuSettingsUI = menu.Screen;
        flow.menuSettingsBG = menu.Background;
        flow.menuSettingsBG2 = menu.BackgroundAdsOff;
        flow.inGameSettingsUI = game.Screen;
        flow.inGameSettingsBG = game.Background;
        flow.inGameSettingsBG2 = game.BackgroundAdsOff;

        var m = flow.menuButtons;
        m.OnSFX = Looks.SpriteOf(menu.SfxButton);
        m.OffSFX = pictures.IconOff(ctx.Pictures, "sound", (p, c, r) => MenuGlyphs.Speaker(p, c, r, Color.White));
        m.musicOn = Looks.SpriteOf(menu.MusicButton);
        m.musicOff = pictures.IconOff(ctx.Pictures, "music", (p, c, r) => MenuGlyphs.Note(p, c, r, Color.White));
        m.sfxButton = menu.SfxButton;
        m.sfxButton2 = game.SfxButton;
        m.sfxButtonCross = menu.SfxCross;
        m.sfxButtonCross2 = game.SfxCross;
        m.musicButton = menu.MusicButton;
        m.musicButton2 = game.MusicButton;
        m.musicButtonCross = menu.MusicCross;
        m.musicButtonCross2 = game.MusicCross;
    }
}
