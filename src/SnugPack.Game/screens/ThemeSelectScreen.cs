using System.Numerics;
using SnugPack.Engine;

namespace SnugPack;

/// <summary>
/// The theme selection: "Choose a trip" over one card per theme of the table in two columns, each with the theme's
/// container, its title and "completed/max" once unlocked (written by its <see cref="ThemeUnlocker"/>), or a grey
/// veil with a padlock and the level it opens at while locked; a back button to the main menu. A card opens its
/// theme's level page. Three rows fit under the heading; more scroll (a drag or the wheel over the cards).
/// </summary>
public static class ThemeSelectScreen
{
    /// <summary>Path of the scroll view of the cards from the screen; its content holds the cards.</summary>
    public const string CardsPath = "Content/Cards";

    /// <summary>Where the cards' view begins below the top of the screen, and its height down to the bottom.</summary>
    public const float ViewTop = 240f, ViewHeight = 1920f - ViewTop;

    /// <summary>Columns of cards, the centres' distance across and down, and the gap above the first row.</summary>
    public const int Columns = 2;
    public const float StepX = 480f, StepY = 500f, TopGap = 15f, BottomGap = 40f;

    /// <summary>The centre of theme <paramref name="number"/>'s card from the screen's centre while the cards are not scrolled.</summary>
    public static Vector2 CardPlace(int number)
    {
        var (row, column) = Math.DivRem(number - 1, Columns);
        var top = Ui.Reference.Y / 2f - ViewTop - TopGap - MenuPictures.CardSize.Y / 2f;
        return new Vector2((column - (Columns - 1) / 2f) * StepX, top - row * StepY);
    }

    /// <summary>The height of the cards of <paramref name="themes"/> themes, from the top of the view.</summary>
    public static float CardsHeight(int themes) =>
        TopGap + ((themes + Columns - 1) / Columns - 1) * StepY + MenuPictures.CardSize.Y + BottomGap;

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

        var cards = CardsView(content, ctx.Themes.Count);
        themes = new SceneObject[ctx.Themes.Count + 1];
        themes[0] = heading;
        var note = LevelPagesScreen.LockedNote(content, Ui.Top, new Vector2(0, -185));
        foreach (var theme in ctx.Themes.All) themes[theme.Number] = Card(cards, ctx, pictures, theme, note);
        return screen;
    }

    // Built before the heading and the back button's row is drawn over it only where they overlap; the view begins below them.
    private static SceneObject CardsView(SceneObject content, int count)
    {
        var view = Ui.Place(content, "Cards", Ui.Top, new Vector2(0, -ViewTop), new Vector2(Ui.Reference.X, ViewHeight));
        Ui.Image(view, null, Color.Clear, raycast: true);
        view.AddComponent<UiMask>();
        var scroll = view.AddComponent<ScrollRect>();
        var cards = new SceneObject("Content", view);
        var rect = cards.AddComponent<RectTransform>();
        rect.AnchorMin = new Vector2(0, 1);
        rect.AnchorMax = new Vector2(1, 1);
        rect.Pivot = new Vector2(0.5f, 1);
        var height = CardsHeight(count);
        rect.SizeDelta = new Vector2(0, height);
        scroll.Content = rect;
        scroll.ContentHeight = height;
        return cards;
    }

    public static string UnlockMessage(ThemeInfo theme) =>
        "Finish level " + (theme.FirstLevel - 1).ToString(System.Globalization.CultureInfo.InvariantCulture) + " to open " + theme.Title;

    private static SceneObject Card(SceneObject parent, ScreenContext ctx, MenuPictures pictures, ThemeInfo theme, UiText note)
    {
        // Placed from the top of the cards' content, so that unscrolled the card's centre is at CardPlace.
        var centre = CardPlace(theme.Number);
        var fromTop = Ui.Reference.Y / 2f - ViewTop - centre.Y - MenuPictures.CardSize.Y / 2f;
        var card = Ui.Place(parent, "Theme" + theme.Number, Ui.Top, new Vector2(centre.X, -fromTop), MenuPictures.CardSize);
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

    /// <summary>The theme's container as its levels draw it.</summary>
    private static Sprite ThemeArt(ScreenContext ctx, ThemeInfo theme) =>
        ctx.Art.Containers.For(theme.ContainerStyle, MainMenuScreen.MenuBasketInner).Body;
}
