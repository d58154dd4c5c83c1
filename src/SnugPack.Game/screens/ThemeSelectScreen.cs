using System.Numerics;
using SnugPack.Engine;

namespace SnugPack;

/// <summary>
/// The theme selection: "Choose a trip" over six cards in two columns, each with the theme's container, its title
/// and "completed/max" once unlocked (written by its <see cref="ThemeUnlocker"/>), or a grey veil with a padlock and
/// the level it opens at while locked; a back button to the main menu. A card opens its theme's level page.
/// </summary>
public static class ThemeSelectScreen
{
    public static readonly Vector2[] CardPlaces =
    [
        new(-240, 470), new(240, 470),
        new(-240, -30), new(240, -30),
        new(-240, -530), new(240, -530),
    ];

    /// <summary>Builds the screen; <paramref name="themes"/> gets element 0 (not a theme) and the six theme buttons.</summary>
    public static SceneObject Build(SceneObject parent, ScreenContext ctx, MenuPictures pictures, out SceneObject[] themes)
    {
        var screen = Ui.Canvas(parent, "ThemeSelect", 15, active: false);
        screen.AddComponent<LevelSelectReport>();
        var content = Ui.Stretch(screen, "Content");
        var heading = Ui.Place(content, "Heading", Ui.Top, new Vector2(0, -70), new Vector2(700, 140));
        Ui.Text(heading, "Choose a trip", 80f, ScreenContext.TextColor, outline: Color.White, outlineWidth: 4f);
        ctx.Button(content, "Back", Ui.TopLeft, new Vector2(40, -40), ctx.IconButton("back", (p, c, r) => MenuGlyphs.Back(p, c, r, Color.White)), null,
            () => ScreenMotion.Leave(screen));
        ScreenMotion.Add(screen, nameof(AnimEvent.BackFromLevelSelect), fromRight: true);

        themes = new SceneObject[Themes.All.Length + 1];
        themes[0] = heading;
        var note = LevelPagesScreen.LockedNote(content, Ui.Top, new Vector2(0, -185));
        foreach (var theme in Themes.All) themes[theme.Number] = Card(content, ctx, pictures, theme, note);
        return screen;
    }

    public static string UnlockMessage(ThemeInfo theme) =>
        "Finish level " + (theme.FirstLevel - 1).ToString(System.Globalization.CultureInfo.InvariantCulture) + " to open " + theme.Title;

    private static SceneObject Card(SceneObject parent, ScreenContext ctx, MenuPictures pictures, ThemeInfo theme, UiText note)
    {
        var card = Ui.Place(parent, "Theme" + theme.Number, Ui.Centre, CardPlaces[theme.Number - 1], MenuPictures.CardSize);
        // Switched on by the theme's unlocker; until then the veil below draws the locked card.
        Ui.Image(card, pictures.ThemeCard(theme), raycast: true).Enabled = false;
        var button = card.AddComponent<Button>();
        button.Enabled = false;
        button.OnClick.Add(ctx.Flow.AnyUIButtonClick);
        button.OnClick.Add(() => ctx.Flow.LevelThemeSelect(theme.Number));
        if (theme.Number > 1) LockedPress.On(card, button, note, UnlockMessage(theme), ctx);

        var art = Ui.Place(card, "Art", Ui.Top, new Vector2(0, -40), new Vector2(340, 240));
        Ui.Image(art, ThemeArt(ctx, theme)).PreserveAspect = true;
        var veil = Ui.Stretch(card, "Lock");
        Ui.Image(veil, pictures.ThemeVeil());
        var label = Ui.Place(card, "Label", Ui.Bottom, new Vector2(0, MenuPictures.CardShadow + 20), new Vector2(400, 150));
        var text = Ui.Text(label, theme.Title + "\nfrom level " + theme.FirstLevel, 52f, ScreenContext.TextColor);
        text.Alignment = TextAnchor.MiddleCenter;

        var unlocker = card.AddComponent<ThemeUnlocker>();
        unlocker.button = card;
        unlocker.lockImage = veil;
        unlocker.unlockedText = theme.Title;
        unlocker.maxLevelNumber = theme.LevelCount;
        unlocker.levelArray = ctx.Flow.Owner;
        return card;
    }

    /// <summary>The theme's container as its levels draw it; a badge for a theme whose container is not drawn yet.</summary>
    private static Sprite ThemeArt(ScreenContext ctx, ThemeInfo theme)
    {
        if (ContainerStyles.IsKnown(theme.ContainerStyle))
            return ctx.Art.Containers.For(theme.ContainerStyle, MainMenuScreen.MenuBasketInner).Body;
        using var d = new Drawing(340, 240);
        MenuGlyphs.ThemeBox(d, new Vector2(170, 130), 170f, theme.Number, Color.Lerp(theme.Tint, Color.Black, 0.1f), Color.White);
        return new Sprite(d.ToTexture("theme-" + theme.Number), 100f, name: "theme-" + theme.Number);
    }
}
